using System.Numerics;
using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.Build;
using static Keyhole.Authoring.Stage.EventEntries;
using static Keyhole.Authoring.Stage.PuzzleParts;

namespace Keyhole.Authoring.Stage;

// The hall's puzzles, each with what solving it sets going.
public sealed partial class Hall
{
    public const string PadlockId = "gimmick010";

    /// <summary>The padlock's wheels, left to right: E.'s cabin on the ticket.</summary>
    public static readonly int[] PadlockAnswer = [3, 8, 5];

    public const float GateOpenYaw = 95f;

    public const string ClockFaceId = "gimmick011";

    /// <summary>
    /// The clock's hands, hour then minute, in turns of one hour mark from where they stopped (ten past
    /// ten): five o'clock, the harbour tower's hour, is the hour hand seven marks on and the minute hand ten.
    /// </summary>
    public static readonly int[] ClockFaceAnswer = [(5 - HallRoom.HourRest + 12) % 12, (0 - HallRoom.MinuteRest + 12) % 12];

    public const string HoodUnlockedId = "ke037", BobHungId = "ke038", WoundId = "ke039", ClockGoingId = "ke040", TrunkOpenId = "ke041", OilTakenId = "ke042";

    public override void Puzzles()
    {
        Padlock();
        ClockFace();
        foreach (var (room, nodes) in new[] { ("room62", new[] { _room.Padlock }), ("room64", new[] { _room.ClockDial.Find("Square") }) })
            if (TapAreas.OutsideCloseUp(room, nodes) is { } why)
                throw new InvalidOperationException($"outside the free part of the screen; move the viewpoint: {why}");
    }

    /// <summary>What a solved puzzle sets going: a one-time key event that swings something open, tells of it and shows it open from then on.</summary>
    private SceneNode SwingsOpen(string room, string name, string keyEvent, SceneNode animated, string message, string states) =>
        FollowUp(room, name, Entry("KEY_EVENT", keyEvent, e =>
        {
            e["isOnetimeEvent"] = true;
            Animator(e, animated.Path);
            e["usePostEventMessage"] = true; e["postEventMessageId"] = message;
            e["useImmediatelyRefreshObjectState"] = true;
            e["objectStateManager"] = "/StageStates/" + states;
        }));

    private void ClockFace()
    {
        // Each hand is its own button: a tap on it moves it on one hour mark. The hour hand answers on
        // its inner half, the minute hand on the part of it that reaches past the hour hand's tip, so the
        // two never overlap even where the hands lie over each other.
        var dial = _room.ClockDial;
        SceneNode HandKey(SceneNode hand, int index, float from, float to) => Key(hand, Name(ClockFaceId, index), dial.Path, index,
            new Vector3(0, 0.004f, (from + to) / 2), new Vector3(0.035f, 0.012f, to - from), new Vector3(0, -0.001f, 0), f =>
            {
                f["_onSound"] = "dial_tick";
                f["_useLinkedObject"] = true; f["_linkedObject"] = hand.Path; f["_maxCountForLinkedObject"] = 12;
                f["_useAdditionValueForLinkedObjectRotation"] = true; f["_additionValueForLinkedObjectRotation"] = Json.Vec(0, 30, 0);
            });
        var hour = HandKey(_room.HourHand, 0, 0, 0.08f);
        var minute = HandKey(_room.MinuteHand, 1, 0.085f, 0.125f);
        Gimmick(dial, ClockFaceId, [hour, minute], ClockFaceAnswer, _ => { });

        // Set to the harbour's hour, the clock starts and strikes five; at the last stroke the trunk door springs open.
        var trunk = SwingsOpen("room63", "TrunkOpens", TrunkOpenId, _room.TrunkDoor, "msg_hall_clock_strikes", ClockStates);
        var strikes = FollowUp("room63", "ClockStrikes", Entry("KEY_EVENT", ClockGoingId, e =>
        {
            e["isOnetimeEvent"] = true;
            Animator(e, _room.Clock.Path);
        }));
        TouchFields(strikes)["SubsequentTouchEvent"] = trunk.Path;
        // The hands turn only with the hood open, the bob hung and the clock wound.
        Opener("room63", "ClockFaceArea", [dial.Find("Square"), dial.Find("Chapter")], ClockFaceId, dial.Path, "room64", strikes, pad: 0,
            also: [(HoodGlassId, true), (BobHungId, true), (WoundId, true)], active: false);
    }

    private void Padlock()
    {
        // Three number wheels across the padlock's body, and its plate above them: "My cabin".
        var body = _room.Padlock;
        var wheels = new List<SceneNode>();
        for (int i = 0; i < 3; i++)
        {
            var b = Key(body, Name(PadlockId, i), body.Path, i, new Vector3(-0.032f + i * 0.032f, -0.018f, -0.024f), new Vector3(0.028f, 0.04f, 0.02f), new Vector3(0, 0, 0.0015f), f =>
            {
                f["_onSound"] = "dial_tick";
                f["_useTextMesh"] = true; f["_textMesh"] = "./Digit"; f["_charList"] = Json.Strings("0", "1", "2", "3", "4", "5", "6", "7", "8", "9");
                f["_useLinkedObject"] = true; f["_linkedObject"] = "./Drum"; f["_maxCountForLinkedObject"] = 10;
                f["_useAdditionValueForLinkedObjectRotation"] = true; f["_additionValueForLinkedObjectRotation"] = Json.Vec(36, 0, 0);
            });
            Solid(b, "Drum", "cylinder 0.013 0.026 20", "Iron", Vector3.Zero, new Vector3(0, 0, 90));
            Text(b, "Digit", new Vector3(0, 0, -0.0135f), "0", 0.02f, "#f0e2c0");
            wheels.Add(b);
        }
        Text(body, "PlateJP", new Vector3(0, 0.042f, -0.0265f), "わが船室", 0.011f, "#2a1c10");
        Text(body, "PlateEN", new Vector3(0, 0.028f, -0.0265f), "My cabin", 0.01f, "#2a1c10");
        Gimmick(body, PadlockId, wheels, PadlockAnswer, _ => { });

        // Solved: the shackle springs and the gate swings open into the stair bay.
        var opens = SwingsOpen("room52", "GateOpens", GateOpenId, _room.Gate, "msg_hall_gate_open", GateStates);
        Opener("room52", "PadlockArea", [_room.Padlock], PadlockId, body.Path, "room62", opens, pad: 40);
    }
}
