using System.Numerics;
using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.Build;
using static Keyhole.Authoring.Stage.EventEntries;
using static Keyhole.Authoring.Stage.PuzzleParts;

namespace Keyhole.Authoring.Stage;

// The attic's puzzles:
//  gimmick022, the chronometer case's lock (room84): a passcode of four digits on keys 0 to 9, shown
//  in the case's window, with a key that takes back the last digit. The plate on the lid says the
//  case is for one chronometer's number only, and that number has worn off the plate; it is engraved
//  on the chronometer's back, too small to read without the loupe (ke053). Until it has been read,
//  the keypad is not worth trying: a tap on the case shows the plate's words.
public sealed partial class Attic
{
    public const string CaseId = "gimmick022";
    /// <summary>The chronometer's number, engraved on its back and asked for by its case.</summary>
    public const string ChronometerNumber = "2706";
    /// <summary>The number read off the chronometer's back through the loupe.</summary>
    public const string NumberRead = "ke053";
    public const string CaseOpened = "ke059";

    /// <summary>The case's keys are numbered as they read, 0 to 9, so the answer is the number itself.</summary>
    public static int[] CaseAnswer => ChronometerNumber.Select(c => c - '0').ToArray();

    public override void Puzzles()
    {
        CaseLock();
        FrameCloseUps();
    }

    private void CaseLock()
    {
        var pad = _room.CaseKeypad;
        var digits = new List<SceneNode>();
        for (int i = 0; i < 4; i++)
            digits.Add(Text(pad, $"Digit{i}", new Vector3(-0.039f + i * 0.026f, 0.035f, -0.0055f), "-", 0.022f, "#f2c060", layer: AtticRoom.Layer));
        var keys = new List<SceneNode>();
        for (int n = 0; n <= 9; n++)
        {
            int col = n % 5, row = n / 5;
            var k = Key(pad, Name(CaseId, n), _room.Case.Path, n, new Vector3(-0.072f + col * 0.036f, -0.005f - row * 0.03f, -0.006f),
                new Vector3(0.03f, 0.026f, 0.01f), new Vector3(0, 0, 0.002f), layer: AtticRoom.Layer);
            Box(k, "Cap", 0.028f, 0.024f, 0.006f, "AtticBrass", 0, 0, 0, AtticRoom.Layer);
            Text(k, "Label", new Vector3(0, 0, -0.0035f), n.ToString(), 0.017f, "#2a1c10", layer: AtticRoom.Layer);
            keys.Add(k);
        }
        var reset = Key(pad, "GimmickResetButton_" + CaseId, _room.Case.Path, 0, new Vector3(0.075f, 0.035f, -0.006f), new Vector3(0.034f, 0.024f, 0.01f), new Vector3(0, 0, 0.002f), f =>
        {
            f["_isResetButton"] = true; f["_useClear1Char"] = true; f["_onSound"] = "button_switch2";
        }, AtticRoom.Layer);
        Box(reset, "Cap", 0.032f, 0.022f, 0.006f, "AtticIron", 0, 0, 0, AtticRoom.Layer);
        Text(reset, "Label", new Vector3(0, 0, -0.0035f), "←", 0.017f, "#f2e6cc", layer: AtticRoom.Layer);
        Gimmick(_room.Case, CaseId, keys, CaseAnswer, f =>
        {
            f["_isPasscodeGimmick"] = true; f["_useOutputList"] = true; f["_defaultPasscodeChar"] = "-";
            f["_outputList"] = Json.Strings(digits.Select(d => d.Path).ToArray());
            f["_passcodeList"] = Json.Strings(Enumerable.Range(0, 10).Select(i => i.ToString()).ToArray());
        });

        // Solved, the lid lifts on its hinge at the back and shows the velvet bed.
        var lid = _room.CaseLid;
        var lidOpener = new SceneNode("LidOpens", _room.Case) { Layer = AtticRoom.Layer };
        lidOpener.Component("ObjectAnimator", new JsonObject
        {
            ["_door1"] = lid.Path, ["_openDelayTime"] = 0.3f, ["_openTime"] = 0.9f, ["_openSound"] = "latch_open",
            ["_useRotateDoor1"] = true, ["_toRotationDoor1"] = Json.Vec(-100, 0, 0),
        });
        var opened = FollowUp("room74", "CaseOpens", Entry("KEY_EVENT", CaseOpened, e =>
        {
            e["isOnetimeEvent"] = true;
            Animator(e, lidOpener.Path);
            e["usePostEventMessage"] = true; e["postEventMessageId"] = "msg_attic_case_opened";
        }));
        Opener("room74", "CaseArea", [_room.Case], CaseId, _room.Case.Path, "room84", opened, also: [(NumberRead, true)]);
        // Until the number has been read, the case only shows the words on its plate.
        Area("room74", "CasePlateArea", [_room.Case], Entry("DISPLAY_MESSAGE", "msg_attic_case_plate", e => OrLock(e, (CaseId, false), (NumberRead, false))));
        Area("room74", "CaseOpenArea", [_room.Case], Entry("DISPLAY_MESSAGE", "msg_attic_case_empty", e => OrLock(e, (CaseOpened, true))), active: false);
    }

    /// <summary>Every puzzle close-up shows its whole puzzle inside the free part of the screen.</summary>
    private void FrameCloseUps()
    {
        if (TapAreas.OutsideCloseUp("room84", [_room.CaseKeypad]) is { } why)
            throw new InvalidOperationException($"outside the free part of the screen; move the viewpoint: {why}");
    }
}
