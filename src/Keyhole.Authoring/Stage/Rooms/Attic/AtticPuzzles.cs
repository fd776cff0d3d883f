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
//  gimmick020, the sea chest's lid (room83): four painted strips to be swapped into one harbour, the
//  hill, the houses, the boat and the tower left to right, as the harbour painting in the study shows
//  them. The lid's rim says to put the harbour back together. Solved, the lid lifts and the music box
//  rises on its tray (ke054).
//  gimmick021, the music box's keys (on the item, item023b): the tune on the music stand's sheet,
//  written as shapes: circle, square, triangle, square, diamond. A wrong key starts the tune over.
//  Played, the drawer in its base springs open (ke056) with the bob in it.
public sealed partial class Attic
{
    public const string ChestId = "gimmick020";
    public const string TuneId = "gimmick021";
    public const string ChestOpened = "ke054";
    /// <summary>The music box's lid lifted in the popup, for good.</summary>
    public const string BoxOpenedId = "ke063";
    public const string DrawerSprungId = "ke056";
    public const string BobTakenId = "ke057";
    /// <summary>Where each strip belongs: slot i takes the piece that shows the i-th motif of the painting.</summary>
    public static int[] ChestAnswer => Enumerable.Range(0, AtticRoom.StripMotifs.Length).Select(slot => Array.IndexOf(AtticRoom.StripStart, slot)).ToArray();
    /// <summary>How the tray with the music box stands once the lid has lifted.</summary>
    public static readonly System.Numerics.Vector3 TrayRaised = new(0, 0.6f, -0.04f);
    public const float ChestLidOpen = 100;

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
        ChestLid();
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
        Area("room74", "CaseOpenArea", [_room.Case], Entry("DISPLAY_MESSAGE", "msg_attic_case_empty", e => OrLock(e, (CaseOpened, true), (ChronometerHome, false))), active: false);
        // The chronometer laid in its velvet bed, and taken out again: it stays there for the true way out.
        Area("room74", "CaseSetArea", [_room.Case], CaseEntry(e =>
        {
            e["useRequiredItem"] = true;
            e["requiredItemList"] = Json.List(new JsonObject { ["itemId"] = AtticItems.Chronometer, ["useItemRemove"] = true });
            e["usePostEventMessage"] = true; e["postEventMessageId"] = "msg_attic_case_set";
            OrLock(e, (CaseOpened, true), (ChronometerHome, false));
        }), active: false);
        Area("room74", "CaseChronometerArea", [_room.Case], CaseEntry(e => OrLock(e, (ChronometerHome, true))), active: false);
    }

    private JsonObject CaseEntry(Action<JsonObject> more) => Entry("SET_OR_GET_ITEM", ChronometerHome, e =>
    {
        e["eventItemId"] = AtticItems.Chronometer;
        e["eventItemObject"] = _room.CaseChronometer.Path;
        e["useCustomSound"] = true; e["customSoundId"] = "switch_click";
        more(e);
    });

    private void ChestLid()
    {
        var lid = _room.ChestLid;
        var strips = _room.Strips;
        for (int i = 0; i < strips.Length; i++)
        {
            var s = strips[i];
            s.Component("BoxCollider", new JsonObject { ["Size"] = Json.Vec(0.16f, 0.03f, 0.4f) });
            s.Component("ButtonAnimator", new JsonObject
            {
                ["_targetObject"] = ".", ["_usePosition"] = true, ["_additionValueForPosition"] = Json.Vec(0, 0.012f, 0),
                ["_gimmickManager"] = lid.Path, ["_buttonIndex"] = i, ["_isSortingButton"] = true,
                ["_onSound"] = "switch_click", ["_offSound"] = "",
            });
        }
        Gimmick(lid, ChestId, strips, ChestAnswer, f => f["_isSortingGimmick"] = true);
        // The words on the rim, at the hinge side of the lid, in both languages.
        Box(lid, "WordsBand", 0.74f, 0.002f, 0.05f, "AtticBenchDark", 0, 0.061f, -0.035f, AtticRoom.Layer);
        Box(lid, "WordsBandEN", 0.74f, 0.002f, 0.05f, "AtticBenchDark", 0, 0.061f, -0.535f, AtticRoom.Layer);
        Text(lid, "Words", new Vector3(0, 0.062f, -0.035f), "わが港を元どおりに", 0.032f, "#e8d8b0", new Vector3(90, 0, 0), AtticRoom.Layer);
        Text(lid, "WordsEN", new Vector3(0, 0.062f, -0.535f), "Put my harbour back together", 0.03f, "#e8d8b0", new Vector3(90, 0, 0), AtticRoom.Layer);

        // Solved: the lid swings up on its hinge, then the tray rises with the music box on it.
        var tray = _room.ChestTray;
        _room.Chest.Component("MultiFreeAnimator", new JsonObject
        {
            ["_freeAnimatorItems"] = Json.List(
                new JsonObject
                {
                    ["target"] = lid.Path, ["fromPosition"] = Json.Vec(lid.Position), ["fromRotation"] = Json.Vec(0, 0, 0), ["fromScale"] = Json.Vec(Vector3.One),
                    ["toPosition"] = Json.Vec(lid.Position), ["toRotation"] = Json.Vec(ChestLidOpen, 0, 0), ["toScale"] = Json.Vec(Vector3.One),
                    ["openDelayTime"] = 0.3f, ["openTime"] = 1.1f, ["openSound"] = "chest_lid", ["openSoundDelayTime"] = 0.2f,
                },
                new JsonObject
                {
                    ["target"] = tray.Path,
                    ["fromPosition"] = Json.Vec(tray.Position), ["fromRotation"] = Json.Vec(0, 0, 0), ["fromScale"] = Json.Vec(Vector3.One),
                    ["toPosition"] = Json.Vec(TrayRaised), ["toRotation"] = Json.Vec(0, 0, 0), ["toScale"] = Json.Vec(Vector3.One),
                    ["openDelayTime"] = 1.3f, ["openTime"] = 0.9f, ["openSound"] = "drawer_slide", ["openSoundDelayTime"] = 1.3f,
                }),
        });
        var opened = FollowUp("room73", "ChestOpens", Entry("KEY_EVENT", ChestOpened, e =>
        {
            e["isOnetimeEvent"] = true;
            Animator(e, _room.Chest.Path);
            e["usePostEventMessage"] = true; e["postEventMessageId"] = "msg_attic_chest_opened";
        }));
        Opener("room73", "ChestArea", [_room.Chest], ChestId, lid.Path, "room83", opened);
        Area("room83", "ChestWordsArea", [lid.Find("WordsBand")], Message("msg_attic_chest_words"), pad: 30);

        // Once it has risen, the music box is taken from the tray; then the tray stands empty.
        var at = tray.Position;
        tray.Position = TrayRaised;
        Area("room73", "MusicBoxArea", [_room.MusicBox], Entry("GET_ITEM", BoxTaken, e =>
        {
            e["isOnetimeEvent"] = true;
            e["eventItemId"] = AtticItems.MusicBox;
            AndAll(e, BoxTaken);
            OrLock(e, (ChestOpened, true));
            e["useImmediatelyRefreshObjectState"] = true; e["objectStateManager"] = ChestStates;
        }), active: false, pad: 30);
        Area("room73", "ChestEmptyArea", [tray.Find("Tray")], Entry("DISPLAY_MESSAGE", "msg_attic_chest_empty", e => OrLock(e, (BoxTaken, true))), active: false);
        tray.Position = at;
    }

    /// <summary>Every puzzle close-up shows its whole puzzle inside the free part of the screen.</summary>
    private void FrameCloseUps()
    {
        foreach (var (room, nodes) in new[] { ("room84", new[] { _room.CaseKeypad }), ("room83", _room.Strips) })
            if (TapAreas.OutsideCloseUp(room, nodes) is { } why)
                throw new InvalidOperationException($"outside the free part of the screen; move the viewpoint: {why}");
    }
}
