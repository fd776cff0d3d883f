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

    public override void Puzzles()
    {
        Padlock();
        if (TapAreas.OutsideCloseUp("room62", [_room.Padlock]) is { } why)
            throw new InvalidOperationException($"outside the free part of the screen; move the viewpoint: {why}");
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
        var opens = FollowUp("room52", "GateOpens", Entry("KEY_EVENT", GateOpenId, e =>
        {
            e["isOnetimeEvent"] = true;
            Animator(e, _room.Gate.Path);
            e["usePostEventMessage"] = true; e["postEventMessageId"] = "msg_hall_gate_open";
            e["useImmediatelyRefreshObjectState"] = true;
            e["objectStateManager"] = "/StageStates/" + GateStates;
        }));
        Opener("room52", "PadlockArea", [_room.Padlock], PadlockId, body.Path, "room62", opens, pad: 40);
    }
}
