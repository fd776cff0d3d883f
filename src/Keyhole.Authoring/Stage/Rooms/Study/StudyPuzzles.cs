using System.Numerics;
using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.Build;
using static Keyhole.Authoring.Stage.EventEntries;
using static Keyhole.Authoring.Stage.PuzzleParts;

namespace Keyhole.Authoring.Stage;

/// <summary>Close-up viewpoints whose place depends on the room's layout.</summary>
public static class PuzzleViews
{
    /// <summary>In front of the bookcase, level with the four volumes and the gap below them.</summary>
    public static readonly (Vector3 Position, Vector3 Euler) Shelf = (new Vector3(-0.74f, 0.92f, -1.5f), new Vector3(0, 180, 0));
}

// The study's puzzles, in the order a player meets them. Every clue lies in the room:
//
//  1. gimmick001, dial (four wheels) on the desk drawer, close-up room12. Every timepiece in the study
//     stops at ten past ten (the watch on the desk, the mantel clock; the clock says so): 1 0 1 0.
//     Solved: the drawer can be pulled out (ke007); inside, the note.
//  2. gimmick002, passcode with input lamps, answer button (the crown) and a lamp that shows right and
//     wrong, on the back of the pocket watch in the popup (state item001c), once the note has been read
//     (ke013). The note: the voyage went
//     north, then west, then south, then east, and then to press in the crown (a pale glint on its end
//     marks it as a button). Solved: the hatch in the back opens (ke008) and the
//     small key can be taken (ke002).
//  3. The small key in the cabinet door: it slides into the lock and turns (unlock-key animator, ke003),
//     then the door swings open (ke011). Inside: a strongbox with a keypad.
//  4. gimmick004, sorting of the four volumes of "On Clocks" (I–IV, shelved II, IV, I, III) on the
//     bookcase, close-up room31; the words on the strongbox's lid point at them ("set my clocks in their
//     proper order"), so the volumes answer only once the cabinet is open (ke011). Solved: the hatch at the back of the
//     gap below falls open while the view leans in (free animator with a camera animation, ke009),
//     showing a brass plate engraved 4 7 1 9.
//  5. gimmick003, passcode with a display of the entered digits and an in-scene reset key, on the
//     strongbox, close-up room22: 4 7 1 9; its keypad opens once the plate has been uncovered. Solved: the lid opens and the letter rises (multi-free
//     animator, ke004). The letter (ke006): the last key sleeps in every EMBER.
//  6. gimmick005, sequence with a gauge that resets every wrong press, the four lettered studs E M B R
//     on the fireplace lintel, close-up room41: E M B E R. The studs open only once the letter has been
//     read (before that they are caked with soot). Solved: the grate shifts and an iron key shows in
//     the embers, glowing hot (ke012).
//  7. The key in the fire, and the three endings. Reaching in while the fire burns is warned against
//     once (ke015), then snatches the key: the bad ending (ed003). Sitting by the mantel clock waits the
//     fire out (ke014): the flames and the glow go, the key lies cool in the ash. Taking it then ends
//     the study: the true ending (ed001) with the pocket watch hung back on its stand (ke005) as the
//     letter asks, the normal one (ed002) without. The empty stand, the letter and the wait's own
//     message all point at it.
//
// Things that move without holding state: the globe turns once round on every tap (repeat animator),
// the mantel clock's pendulum swings and it chimes (clip animator), the fire burns while the player
// faces it (room effect: moving flames, glowing embers, its crackle) and its light flickers.
public sealed partial class Study
{
    public const string DialId = "gimmick001", WatchId = "gimmick002", StrongboxId = "gimmick003", VolumesId = "gimmick004", StudsId = "gimmick005";
    /// <summary>The key event of the fire burned out, and the object states that show it.</summary>
    public const string FireOutId = "ke014", FireStatesPath = "/StageStates/FireStates", FlamesPath = "/Study/West/Fireplace/Flames";
    /// <summary>The studs oiled, the lantern lit at the fire, the latchkey turned and the study door swung open.</summary>
    public const string OiledId = "ke020", LanternLitId = "ke019", DoorUnlockedId = "ke090", DoorOpenId = "ke091";

    /// <summary>The answers, as the puzzles store them.</summary>
    public static readonly int[] DialAnswer = [1, 0, 1, 0], WatchAnswer = [0, 3, 2, 1], StrongboxAnswer = [3, 6, 0, 8], VolumesAnswer = [2, 0, 3, 1], StudsAnswer = [0, 1, 2, 0, 3];
    public const string StrongboxCode = "4719";
    public static readonly string[] VolumeLabels = ["III", "I", "IV", "II"], StudLetters = ["E", "M", "B", "R"], CompassLetters = ["N", "E", "S", "W"];

    private SceneNode _strongboxLid = null!, _strongboxLetter = null!, _shelfHatch = null!, _latchkey = null!;
    /// <summary>The soot caked on the studs until they are oiled.</summary>
    private readonly List<SceneNode> _soot = new();
    private Vector3 _strongboxLetterRaised;

    public override void Puzzles()
    {
        DrawerDial();
        Volumes();
        Strongbox();
        Studs();
        Globe();
        MantelClock();
        Fire();
        FrameCloseUps();
    }

    /// <summary>Every puzzle close-up shows its whole puzzle, unsolved and solved, inside the free part of the screen.</summary>
    private void FrameCloseUps()
    {
        var strongbox = _room.Cabinet.Find("Strongbox");
        var letter = _strongboxLetter;
        var (at, turned, shown) = (letter.Position, letter.Euler, letter.Active);
        letter.Position = _strongboxLetterRaised; letter.Euler = new Vector3(-20, 0, 0); letter.Active = true;
        var views = new (string Room, SceneNode[] Nodes)[]
        {
            ("room12", [_room.Drawer.Find("DialLock")]),
            ("room22", [strongbox.Find("Body"), strongbox.Find("LidPivot").Find("Handle"), letter]),
            ("room31", [_room.Bookcase.Find("Volumes"), _room.Bookcase.Find("Recess")]),
            ("room41", [_room.Fireplace.Find("Studs")]),
        };
        var outside = new List<string>();
        foreach (var (room, nodes) in views)
            if (TapAreas.OutsideCloseUp(room, nodes) is { } why) outside.Add(why);
        (letter.Position, letter.Euler, letter.Active) = (at, turned, shown);
        // The studs' close-up looks at the lintel, not at the fire below it: no flame, however high it
        // leaps (a fifth above its resting height), shows at the bottom edge.
        var (low, high) = GameStage.Project(TapAreas.Viewpoint("room41"), [_room.Fireplace.Find("Flames")]);
        float top = high.Y + (high.Y - low.Y) * 0.2f;
        AreaLog?.WriteLine($"room41 flames: leaping up to y {top:0}");
        if (top > 0) outside.Add($"room41: the fire's flames leap up to y {top:0}, into the picture");
        if (outside.Count > 0)
            throw new InvalidOperationException($"outside the free part of the screen (x {TapAreas.CloseUpFrame.Min.X}..{TapAreas.CloseUpFrame.Max.X}, y {TapAreas.CloseUpFrame.Min.Y}..{TapAreas.CloseUpFrame.Max.Y}); move the viewpoint: {string.Join("; ", outside)}");
    }

    // ---------------------------------------------------------------- 1. the drawer's dial lock

    private void DrawerDial()
    {
        // A brass plate left of the pull with four numbered wheels showing through it.
        var plate = new SceneNode("DialLock", _room.Drawer) { Position = new Vector3(-0.15f, 0, -0.014f) };
        Box(plate, "Plate", 0.13f, 0.06f, 0.006f, "Brass", 0, 0, 0);
        Box(plate, "Window", 0.112f, 0.03f, 0.002f, "Soot", 0, 0, -0.0035f);
        var wheels = new List<SceneNode>();
        for (int i = 0; i < 4; i++)
        {
            float x = -0.042f + i * 0.028f;
            var b = Key(plate, Name(DialId, i), plate.Path, i, new Vector3(x, 0, -0.006f), new Vector3(0.026f, 0.05f, 0.02f), new Vector3(0, 0, 0.0015f), f =>
            {
                f["_onSound"] = "dial_tick";
                f["_useTextMesh"] = true; f["_textMesh"] = "./Digit"; f["_charList"] = Json.Strings("0", "1", "2", "3", "4", "5", "6", "7", "8", "9");
                f["_useLinkedObject"] = true; f["_linkedObject"] = "./Drum"; f["_maxCountForLinkedObject"] = 10;
                f["_useAdditionValueForLinkedObjectRotation"] = true; f["_additionValueForLinkedObjectRotation"] = Json.Vec(36, 0, 0);
            });
            Solid(b, "Drum", "cylinder 0.012 0.022 20", "BrassDark", Vector3.Zero, new Vector3(0, 0, 90));
            for (int r = 0; r < 5; r++) Box(b.Find("Drum"), $"Rib{r}", 0.004f, 0.023f, 0.004f, "Brass", 0, 0, 0).Euler = new Vector3(0, r * 36, 0);
            Text(b, "Digit", new Vector3(0, 0, -0.0125f), "0", 0.02f, "#1a1410");
            wheels.Add(b);
        }
        Text(plate, "Engraving", new Vector3(0, 0.022f, -0.0035f), "—  :  —", 0.008f, "#4a3a22");
        Gimmick(plate, DialId, wheels, DialAnswer, _ => { });

        var unlocked = FollowUp("room11", "DrawerUnlocked", Entry("KEY_EVENT", "ke007", e =>
        {
            e["isOnetimeEvent"] = true;
            e["useCustomSound"] = true; e["customSoundId"] = "latch_open";
            e["usePostEventMessage"] = true; e["postEventMessageId"] = "msg_drawer_unlocked";
        }));
        Opener("room11", "DrawerLockArea", [_room.DrawerFront], DialId, plate.Path, "room12", unlocked);
    }

    // ---------------------------------------------------------------- 4. the four volumes and the hatch

    private void Volumes()
    {
        var bookcase = _room.Bookcase;
        float shelfTop = 0.05f + 2 * 0.42f + 0.0125f;
        var set = new SceneNode("Volumes", bookcase) { Position = new Vector3(_room.VolumesX, shelfTop, 0) };
        var pieces = new List<SceneNode>();
        for (int i = 0; i < 4; i++)
        {
            // Slot i holds piece i at first; the labels are shelved out of order.
            var v = Key(set, Name(VolumesId, i), set.Path, i, new Vector3(0.03f + i * 0.06f, 0.13f, 0), new Vector3(0.056f, 0.26f, 0.23f), new Vector3(0, 0.035f, 0.02f), f =>
            {
                f["_isSortingButton"] = true; f["_onSound"] = "paper_rustle"; f["_offSound"] = "";
            });
            Box(v, "Cover", 0.056f, 0.26f, 0.22f, "BookBlue", 0, 0, 0);
            Box(v, "BandTop", 0.057f, 0.012f, 0.002f, "FrameGold", 0, 0.1f, 0.111f);
            Box(v, "BandBottom", 0.057f, 0.012f, 0.002f, "FrameGold", 0, -0.1f, 0.111f);
            Text(v, "Number", new Vector3(0, -0.02f, 0.113f), VolumeLabels[i], 0.03f, "#f0d488", new Vector3(0, 180, 0));
            pieces.Add(v);
        }
        // Seen from the room the bookcase's +x runs leftwards, so slot 3 is the leftmost: I II III IV reads
        // left to right when slots 3, 2, 1, 0 hold volumes I, II, III, IV.
        Gimmick(set, VolumesId, pieces, VolumesAnswer, f => f["_isSortingGimmick"] = true);

        // Behind the gap on the shelf below: a panel hinged at its foot, and a brass plate behind it.
        float gapTop = 0.05f + 0.42f + 0.0125f;
        float gapX = _room.ShelfGapX + StudyRoom.ShelfGapWidth / 2;
        var recess = new SceneNode("Recess", bookcase) { Position = new Vector3(gapX, gapTop, -0.13f) };
        var plate = Box(recess, "CodePlate", 0.13f, 0.07f, 0.004f, "Brass", 0, 0.12f, 0.006f);
        // The engraving is shown once the hatch is down.
        var code = Text(recess, "Code", new Vector3(0, 0.12f, 0.0095f), string.Join(" ", StrongboxCode.ToCharArray()), 0.025f, "#2a1c10", new Vector3(0, 180, 0));
        code.Active = false;
        _shelfHatch = new SceneNode("Hatch", recess) { Position = new Vector3(0, 0, 0.02f) };
        Box(_shelfHatch, "Panel", 0.15f, 0.24f, 0.012f, "DrawerInside", 0, 0.12f, 0);
        Solid(_shelfHatch, "Knob", "sphere 0.008 10 6", "Brass", new Vector3(0, 0.22f, 0.008f));
        _ = plate;

        // The free animator lets the hatch fall forward; the camera leans in to the plate and back.
        var camera = new SceneNode("ShelfLook", _room.Bookcase);
        var shelf = TapAreas.Viewpoint("room03");
        var near = Vector3.Transform(new Vector3(0, gapTop + 0.12f, -0.13f), Matrix4x4.CreateTranslation(bookcase.Transform.Position)) + new Vector3(gapX, 0, 0.55f);
        camera.Component("CameraAnimator", new JsonObject
        {
            ["_targetCamera"] = "/MainCamera", ["_useCameraStream"] = true,
            ["_changeCameraList"] = Json.List(
                new JsonObject { ["cameraChangeTime"] = 1.1f, ["cameraChangePosition"] = Json.Vec(near), ["cameraChangeRotation"] = Json.Vec(12, 180, 0) },
                new JsonObject { ["cameraChangeTime"] = 1.2f, ["cameraChangePosition"] = Json.Vec(near), ["cameraChangeRotation"] = Json.Vec(12, 180, 0) },
                new JsonObject { ["cameraChangeTime"] = 1.0f, ["cameraChangePosition"] = Json.Vec(shelf.Position), ["cameraChangeRotation"] = Json.Vec(shelf.Euler) }),
        });
        _shelfHatch.Component("FreeAnimator", new JsonObject
        {
            ["_cameraAnimator"] = camera.Path,
            ["_freeAnimatorItems"] = Json.List(new JsonObject
            {
                ["target"] = ".", ["fromPosition"] = Json.Vec(_shelfHatch.Position), ["fromRotation"] = Json.Vec(0, 0, 0), ["fromScale"] = Json.Vec(Vector3.One),
                ["toPosition"] = Json.Vec(_shelfHatch.Position + new Vector3(0, 0.006f, 0.01f)), ["toRotation"] = Json.Vec(84, 0, 0), ["toScale"] = Json.Vec(Vector3.One),
                ["openDelayTime"] = 0.5f, ["openTime"] = 0.55f, ["openSound"] = "refuse_thud", ["openSoundDelayTime"] = 1.0f,
            }, new JsonObject
            {
                ["target"] = code.Path, ["useShowTargetAtFirst"] = true,
                ["fromPosition"] = Json.Vec(code.Position), ["fromRotation"] = Json.Vec(code.Euler), ["fromScale"] = Json.Vec(Vector3.One),
                ["toPosition"] = Json.Vec(code.Position), ["toRotation"] = Json.Vec(code.Euler), ["toScale"] = Json.Vec(Vector3.One),
                ["openDelayTime"] = 0.8f, ["openTime"] = 0.1f,
            }),
        });

        var opened = FollowUp("room03", "ShelfHatchOpens", Entry("KEY_EVENT", "ke009", e =>
        {
            e["isOnetimeEvent"] = true;
            Animator(e, _shelfHatch.Path);
            e["usePostEventMessage"] = true; e["postEventMessageId"] = "msg_shelf_hatch";
        }));
        Opener("room03", "VolumesArea", [set], VolumesId, set.Path, "room31", opened, pad: 8, also: [("ke011", true)], active: false);
        Area("room31", "ShelfPlateArea", [plate], Entry("DISPLAY_MESSAGE", "msg_shelf_plate", e => OrLock(e, ("ke009", true))), active: false, pad: 30);
    }

    // ---------------------------------------------------------------- 5. the strongbox in the cabinet

    private void Strongbox()
    {
        // On the cabinet's middle shelf; the cabinet's front faces local −z.
        var box = new SceneNode("Strongbox", _room.Cabinet) { Position = new Vector3(0.05f, 0.735f, 0.04f) };
        Box(box, "Body", 0.34f, 0.2f, 0.24f, "Iron", 0, 0.1f, 0);
        Box(box, "Face", 0.3f, 0.186f, 0.004f, "BrassDark", 0, 0.1f, -0.121f);
        _strongboxLid = new SceneNode("LidPivot", box) { Position = new Vector3(0, 0.2f, 0.12f) };
        Box(_strongboxLid, "Lid", 0.35f, 0.03f, 0.25f, "Iron", 0, 0.015f, -0.12f);
        Box(_strongboxLid, "Handle", 0.08f, 0.012f, 0.012f, "Brass", 0, 0.036f, -0.12f);
        // The face is laid out like a door keypad: the window for four digits across the top, the keys
        // 1–9 in three rows under it, and the back key alone in a fourth row, all on the face's centre line.
        const float pitchX = 0.056f, pitchY = 0.033f, topRow = 0.126f;
        Box(box, "Display", 0.16f, 0.034f, 0.003f, "Soot", 0, 0.166f, -0.124f);
        Box(box, "KeyBed", 0.186f, 0.14f, 0.002f, "Soot", 0, topRow - 1.5f * pitchY, -0.1235f);
        foreach (var (sx, sy) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
            Solid(box, $"Screw{(sx + 1) / 2}{(sy + 1) / 2}", "cylinder 0.005 0.003 10", "Brass", new Vector3(sx * 0.135f, 0.1f + sy * 0.078f, -0.1235f), new Vector3(90, 0, 0));
        var digits = new List<SceneNode>();
        for (int i = 0; i < 4; i++)
            digits.Add(Text(box, $"Digit{i}", new Vector3(-0.051f + i * 0.034f, 0.166f, -0.1265f), "-", 0.028f, "#f2c060"));
        var keys = new List<SceneNode>();
        for (int n = 1; n <= 9; n++)
        {
            int col = (n - 1) % 3, row = (n - 1) / 3;
            var k = Key(box, Name(StrongboxId, n - 1), box.Path, n - 1, new Vector3((col - 1) * pitchX, topRow - row * pitchY, -0.128f),
                new Vector3(0.05f, 0.029f, 0.012f), new Vector3(0, 0, 0.003f));
            Box(k, "Cap", 0.048f, 0.027f, 0.008f, "Brass", 0, 0, 0);
            Text(k, "Label", new Vector3(0, 0, -0.0045f), n.ToString(), 0.02f, "#2a1c10");
            keys.Add(k);
        }
        // One step back: clears the last digit.
        var reset = Key(box, "GimmickResetButton_" + StrongboxId, box.Path, 0, new Vector3(0, topRow - 3 * pitchY, -0.128f), new Vector3(0.05f, 0.029f, 0.012f), new Vector3(0, 0, 0.003f), f =>
        {
            f["_isResetButton"] = true; f["_useClear1Char"] = true; f["_onSound"] = "button_switch2";
        });
        Box(reset, "Cap", 0.048f, 0.027f, 0.008f, "Brass", 0, 0, 0);
        Text(reset, "Label", new Vector3(0, 0, -0.0045f), "←", 0.022f, "#2a1c10");
        Gimmick(box, StrongboxId, keys, StrongboxAnswer, f =>
        {
            f["_isPasscodeGimmick"] = true; f["_useOutputList"] = true; f["_defaultPasscodeChar"] = "-";
            f["_outputList"] = Json.Strings(digits.Select(d => d.Path).ToArray());
            f["_passcodeList"] = Json.Strings("1", "2", "3", "4", "5", "6", "7", "8", "9");
        });

        // Tied by a string to the handle on the lid and hanging down over the keypad: a small key with a
        // paper tag marked for the tall clock's hood. It has to come off before the keypad can be worked.
        var hood = new SceneNode("HoodKey", box) { Position = new Vector3(-0.1f, 0.16f, -0.13f) };
        Box(hood, "String", 0.003f, 0.1f, 0.002f, "Ink", 0.04f, 0.05f, 0).Euler = new Vector3(0, 0, -35);
        Solid(hood, "Bow", "cylinder 0.016 0.006 6", "BrassDark", new Vector3(0, 0, -0.002f), new Vector3(90, 0, 0));
        Solid(hood, "Eye", "cylinder 0.006 0.008 12", "Soot", new Vector3(0, 0, -0.003f), new Vector3(90, 0, 0));
        Box(hood, "Shank", 0.007f, 0.06f, 0.007f, "Brass", 0, -0.045f, -0.002f);
        Box(hood, "Bit", 0.016f, 0.012f, 0.006f, "Brass", 0.008f, -0.07f, -0.002f);
        Box(hood, "Tag", 0.06f, 0.04f, 0.002f, "PaperAged", 0.05f, -0.03f, -0.005f);
        Text(hood, "TagMark", new Vector3(0.05f, -0.028f, -0.0065f), "頭", 0.026f, "#2a1c10");
        _room.HoodKey = hood;
        // Under the letter: the brass latchkey of the study door, shut in by the lid.
        // It shows as the lid lifts, leaning against the box's back beside the letter.
        _latchkey = new SceneNode("Latchkey", box) { Position = new Vector3(-0.095f, 0.222f, 0.07f), Euler = new Vector3(-62, 12, 0), Scale = new Vector3(1.25f), Active = false };
        Solid(_latchkey, "Bow", "cylinder 0.022 0.005 20", "Brass", new Vector3(-0.055f, 0, 0));
        Solid(_latchkey, "Eye", "cylinder 0.011 0.006 16", "Soot", new Vector3(-0.055f, 0.0005f, 0));
        Solid(_latchkey, "Shank", "cylinder 0.005 0.09 10", "Brass", new Vector3(0.01f, 0, 0), new Vector3(0, 0, 90));
        Box(_latchkey, "Bit", 0.018f, 0.005f, 0.022f, "Brass", 0.05f, 0, 0.012f);
        // The letter lies inside, hidden until the lid opens and it rises out of the box.
        var letter = _room.Letter;
        letter.Position = new Vector3(0.05f, 0.8f, 0.04f);
        letter.Active = false;
        _strongboxLetter = letter;
        _strongboxLetterRaised = new Vector3(0.05f, 0.96f, -0.02f);
        box.Component("MultiFreeAnimator", new JsonObject
        {
            ["_freeAnimatorItems"] = Json.List(
                new JsonObject
                {
                    ["target"] = _strongboxLid.Path, ["fromPosition"] = Json.Vec(_strongboxLid.Position), ["fromRotation"] = Json.Vec(0, 0, 0), ["fromScale"] = Json.Vec(Vector3.One),
                    ["toPosition"] = Json.Vec(_strongboxLid.Position), ["toRotation"] = Json.Vec(-105, 0, 0), ["toScale"] = Json.Vec(Vector3.One),
                    ["openDelayTime"] = 0.3f, ["openTime"] = 0.8f, ["openSound"] = "latch_open", ["openSoundDelayTime"] = 0.1f,
                },
                new JsonObject
                {
                    ["target"] = _latchkey.Path, ["useShowTargetAtFirst"] = true,
                    ["fromPosition"] = Json.Vec(_latchkey.Position), ["fromRotation"] = Json.Vec(_latchkey.Euler), ["fromScale"] = Json.Vec(_latchkey.Scale),
                    ["toPosition"] = Json.Vec(_latchkey.Position), ["toRotation"] = Json.Vec(_latchkey.Euler), ["toScale"] = Json.Vec(_latchkey.Scale),
                    ["openDelayTime"] = 0.5f, ["openTime"] = 0.1f,
                },
                new JsonObject
                {
                    ["target"] = letter.Path, ["useShowTargetAtFirst"] = true,
                    ["fromPosition"] = Json.Vec(letter.Position), ["fromRotation"] = Json.Vec(0, 0, 0), ["fromScale"] = Json.Vec(Vector3.One),
                    ["toPosition"] = Json.Vec(_strongboxLetterRaised), ["toRotation"] = Json.Vec(-20, 0, 0), ["toScale"] = Json.Vec(Vector3.One),
                    ["openDelayTime"] = 1.0f, ["openTime"] = 0.7f, ["openSound"] = "paper_rustle", ["openSoundDelayTime"] = 1.0f,
                }),
        });

        var opened = FollowUp("room21", "StrongboxOpens", Entry("KEY_EVENT", "ke004", e =>
        {
            e["isOnetimeEvent"] = true;
            Animator(e, box.Path);
            e["usePostEventMessage"] = true; e["postEventMessageId"] = "msg_strongbox_opened";
        }));
        var strongboxArea = Area("room21", "StrongboxArea", [box], Entry("GIMMICK", "room22", e =>
        {
            e["moveType"] = "MOVE_WALK";
            OrLock(e, (StrongboxId, false), ("ke003", true), ("ke009", true), ("ke018", true));
        }), active: false);
        // Without the code from the shelf (ke009) the keypad is not worth trying.
        Area("room21", "StrongboxCodeArea", [box], Entry("DISPLAY_MESSAGE", "msg_strongbox_code", e => OrLock(e, ("ke003", true), ("ke009", false), ("ke018", true))), active: false);
        // The key hanging over the keypad comes off first (ke018).
        Area("room21", "HoodKeyArea", [hood, box], Entry("KEY_EVENT", "ke018", e =>
        {
            e["isOnetimeEvent"] = true;
            e["eventItemId"] = "item005";
            AndAll(e, "ke018");
            OrLock(e, ("ke011", true));
            e["usePostEventMessage"] = true; e["postEventMessageId"] = "msg_study_hood_key";
            e["useImmediatelyRefreshObjectState"] = true;
            e["objectStateManager"] = "/StageStates/CabinetStates";
        }), active: false);
        var touch = TouchFields(strongboxArea);
        touch["LinkedGimmickManager"] = box.Path;
        touch["SubsequentTouchEvent"] = opened.Path;

        // Reading the letter the first time is recorded (ke006): it is what sends the player to the fire.
        letter.Position = _strongboxLetterRaised;
        letter.Euler = new Vector3(-20, 0, 0);
        Area("room21", "LetterArea", [letter], Entry("KEY_EVENT", "ke006", e =>
        {
            e["isOnetimeEvent"] = true;
            AndAll(e, "ke006");
            OrLock(e, ("ke004", true));
            e["usePostEventMessage"] = true;
            e["postEventMessageId"] = "msg_letter";
        }), active: false, pad: 40);
        Area("room21", "LetterAgainArea", [letter], Entry("DISPLAY_MESSAGE", "msg_letter", e => OrLock(e, ("ke004", true), ("ke006", true))), active: false, pad: 40);
        // The latchkey under it, once the lid is up (ke017).
        Area("room21", "LatchkeyArea", [_latchkey], Entry("KEY_EVENT", "ke017", e =>
        {
            e["isOnetimeEvent"] = true;
            e["eventItemId"] = "item003";
            AndAll(e, "ke017");
            // It lies under the letter: the letter is taken up and read first.
            OrLock(e, ("ke004", true), ("ke006", true));
            e["usePostEventMessage"] = true; e["postEventMessageId"] = "msg_study_latchkey";
            e["useImmediatelyRefreshObjectState"] = true;
            e["objectStateManager"] = "/StageStates/CabinetStates";
        }), active: false, pad: 24);
        letter.Position = new Vector3(0.05f, 0.8f, 0.04f);
        letter.Euler = Vector3.Zero;

        // The small key, out of sight until it is used on the door's lock: it slides in and turns.
        var lockKey = new SceneNode("LockKey", _room.CabinetDoor) { Position = new Vector3(0.77f, 1.24f, -0.03f), Active = false };
        var key = new SceneNode("Key", lockKey);
        Solid(key, "Bow", "cylinder 0.011 0.004 20", "Brass", new Vector3(0, 0, -0.045f), new Vector3(90, 0, 0));
        Solid(key, "Shank", "cylinder 0.0025 0.04 8", "Brass", new Vector3(0, 0, -0.02f), new Vector3(90, 0, 0));
        lockKey.Component("UnlockKeyAnimator", new JsonObject
        {
            ["_key"] = "./Key",
            ["_fromInsertPosition1"] = Json.Vec(0, 0, -0.05f), ["_fromInsertRotation1"] = Json.Vec(0, 0, 0),
            ["_toInsertPosition1"] = Json.Vec(0, 0, 0.012f), ["_toInsertRotation1"] = Json.Vec(0, 0, 0),
            ["_insertDelayTime"] = 0.2f, ["_insertTime"] = 0.6f,
            ["_unlockPosition1"] = Json.Vec(0, 0, 0.012f), ["_unlockRotation1"] = Json.Vec(0, 0, 90),
            ["_unlockDelayTime"] = 0.1f, ["_unlockTime"] = 0.6f,
        });
        // The key object shows itself when the animation starts and goes at its end.
        lockKey.Active = true;
        key.Active = false;
    }

    // ---------------------------------------------------------------- 6. the studs on the fireplace

    private void Studs()
    {
        var lintel = new SceneNode("Studs", _room.Fireplace) { Position = new Vector3(0, 1.0f, -0.262f) };
        var studs = new List<SceneNode>();
        for (int i = 0; i < 4; i++)
        {
            var s = Key(lintel, Name(StudsId, i), lintel.Path, i, new Vector3(-0.195f + i * 0.13f, 0.025f, 0), new Vector3(0.09f, 0.09f, 0.03f), new Vector3(0, 0, 0.006f), f =>
            {
                f["_onSound"] = "button_switch2";
            });
            Solid(s, "Head", "cylinder 0.034 0.016 24", "Brass", Vector3.Zero, new Vector3(90, 0, 0));
            Text(s, "Letter", new Vector3(0, 0, -0.009f), StudLetters[i], 0.04f, "#2a1c10");
            // Soot caked round the rim of each head, so that its letter still shows; gone once oiled.
            var soot = new SceneNode("Soot", s);
            for (int k = 0; k < 6; k++)
            {
                float a = k * MathF.PI / 3 + 0.4f;
                Solid(soot, $"Crust{k}", "sphere 0.011 8 6", "Soot", new Vector3(0.033f * MathF.Cos(a), 0.033f * MathF.Sin(a), -0.006f)).Scale = new Vector3(1.4f, 1, 0.6f);
            }
            _soot.Add(soot);
            studs.Add(s);
        }
        // The gauge: a brass bar filling a groove below the studs, from its left end.
        Box(lintel, "Groove", 0.5f, 0.018f, 0.004f, "Soot", 0, -0.06f, 0);
        var gauge = new SceneNode("Gauge", lintel) { Position = new Vector3(-0.245f, -0.06f, -0.003f), Scale = new Vector3(0, 1, 1) };
        Box(gauge, "Bar", 0.49f, 0.012f, 0.004f, "Brass", 0.245f, 0, 0);
        var lamp = Solid(lintel, "Lamp", "sphere 0.014 12 8", "LampOff", new Vector3(0.29f, -0.06f, -0.004f));
        Gimmick(lintel, StudsId, studs, StudsAnswer, f =>
        {
            f["_isSequenceGimmick"] = true; f["_isAlwaysResetIncorrectInput"] = true;
            f["_gimmickGauge"] = gauge.Path; f["_gimmickLampMesh"] = lamp.Path;
        });

        var solved = FollowUp("room04", "GrateShifts", Entry("KEY_EVENT", "ke012", e =>
        {
            e["isOnetimeEvent"] = true;
            e["useCustomSound"] = true; e["customSoundId"] = "latch_open";
            e["usePostEventMessage"] = true; e["postEventMessageId"] = "msg_fire_letter";
            // The key shows in the embers at once.
            e["useImmediatelyRefreshObjectState"] = true;
            e["objectStateManager"] = FireStatesPath;
        }));
        // The studs are caked fast with soot. Before the letter has been read (ke006) they mean nothing; after
        // it they still will not move until a few drops of the clock oil free them (ke020).
        SceneNode[] row = [lintel.Find(Name(StudsId, 0)).Find("Head"), lintel.Find(Name(StudsId, 3)).Find("Head"), lintel.Find("Groove")];
        Opener("room04", "StudsArea", row, StudsId, lintel.Path, "room41", solved, pad: 24, also: [("ke006", true), (OiledId, true)], active: false);
        Area("room04", "StudsStuckArea", row, Entry("DISPLAY_MESSAGE", "msg_studs_stuck", e => OrLock(e, ("ke006", false))), pad: 24);
        Area("room04", "StudsSootArea", row, Entry("DISPLAY_MESSAGE", "msg_study_studs_oil", e => OrLock(e, ("ke006", true), (OiledId, false))), active: false, pad: 24);
        // With the clock oil selected, over the soot-caked studs: a drop on each, the oil used up.
        Area("room04", "StudsOilArea", row, Entry("KEY_EVENT", OiledId, e =>
        {
            e["isOnetimeEvent"] = true;
            AndAll(e, OiledId);
            OrLock(e, ("ke006", true));
            e["useRequiredItem"] = true;
            e["requiredItemList"] = Json.List(new JsonObject { ["itemId"] = "item017", ["useItemRemove"] = true });
            e["useCustomSound"] = true; e["customSoundId"] = "oil_drip";
            e["usePostEventMessage"] = true; e["postEventMessageId"] = "msg_study_studs_oiled";
            e["useImmediatelyRefreshObjectState"] = true;
            e["objectStateManager"] = FireStatesPath;
        }), active: false, pad: 24);
    }

    // ---------------------------------------------------------------- things that only move

    private void Globe()
    {
        _room.GlobeSpin.Component("RepeatObjectAnimator", new JsonObject
        {
            ["_door1"] = ".", ["_openTime"] = 1.6f, ["_openSound"] = "fly_short2",
            ["_useRotateDoor1"] = true, ["_additionalValueRotationDoor1"] = Json.Vec(0, 360, 0),
        });
    }

    private void MantelClock()
    {
        // A pendulum behind a small glass in the case; the clip swings it while the clock chimes twice.
        var clock = _room.MantelClock;
        var bob = new SceneNode("Pendulum", clock) { Position = new Vector3(0, 0.12f, -0.046f) };
        Solid(bob, "Rod", "cylinder 0.003 0.07 6", "BrassDark", new Vector3(0, -0.035f, 0));
        Solid(bob, "Bob", "cylinder 0.013 0.004 16", "Brass", new Vector3(0, -0.07f, 0), new Vector3(90, 0, 0));
        Box(clock, "PendulumGlass", 0.07f, 0.09f, 0.002f, "Glass", 0, 0.085f, -0.052f);
        clock.Component("AnimationPlayer", new JsonObject
        {
            ["Clips"] = Json.List(new JsonObject
            {
                ["Name"] = "chime", ["Length"] = 2.4f,
                ["Tracks"] = Json.List(ClipTrack("Pendulum", "LocalEulerAngles",
                    (0f, [0, 0, 0]), (0.3f, [0, 0, 14]), (0.9f, [0, 0, -14]), (1.5f, [0, 0, 12]), (2.1f, [0, 0, -8]), (2.4f, [0, 0, 0]))),
                ["Events"] = Json.List(new JsonObject { ["Time"] = 2.4f, ["Operation"] = "CallFinishAnimationFromAnimationClip" }),
            }),
            ["States"] = Json.List(new JsonObject { ["Name"] = "Rest" }, new JsonObject { ["Name"] = "chime", ["Clip"] = "chime" }),
            ["DefaultState"] = "Rest",
        }, enabled: false);
        clock.Component("AnimationAnimator", new JsonObject
        {
            ["_animator"] = ".", ["_clipName"] = "chime",
            ["AnimatorSoundItemList"] = Json.List(
                new JsonObject { ["delayTime"] = 0.3f, ["animationSound"] = "suzu2" },
                new JsonObject { ["delayTime"] = 1.2f, ["animationSound"] = "suzu2" }),
        });
    }

    private void Fire()
    {
        var place = _room.Fireplace;
        // Flames: emissive cards standing over the embers, each swaying and breathing on its own beat.
        var flames = new SceneNode("Flames", place) { Position = new Vector3(0, 0.2f, -0.27f) };
        var shapes = new (float x, float h, float w, string material)[]
        {
            (-0.14f, 0.13f, 0.07f, "Flame"), (-0.04f, 0.19f, 0.09f, "Flame"), (0.06f, 0.16f, 0.08f, "Flame"), (0.15f, 0.11f, 0.06f, "Flame"),
            (-0.06f, 0.1f, 0.05f, "FlameCore"), (0.05f, 0.12f, 0.05f, "FlameCore"),
        };
        var tracks = new List<JsonNode>();
        for (int i = 0; i < shapes.Length; i++)
        {
            var (x, h, w, material) = shapes[i];
            var f = new SceneNode($"Flame{i}", flames) { Position = new Vector3(x, h / 2, material == "FlameCore" ? -0.01f : 0) };
            Solid(f, "Card", "sphere 0.5 14 10", material, Vector3.Zero).Scale = new Vector3(w, h, 0.01f);
            // Periods that do not divide one another keep the fire from looking like a loop.
            float a = 0.12f + 0.05f * (i % 3), p = 0.35f + 0.09f * i;
            int steps = (int)MathF.Round(2.4f / p);
            var scale = new List<(float, float[])>();
            var sway = new List<(float, float[])>();
            for (int k = 0; k <= steps; k++)
            {
                float t = 2.4f * k / steps;
                float s = k % 2 == 0 ? 1f : 1f + a * (k % 4 == 1 ? 1 : 0.55f);
                scale.Add((t, [1f - (s - 1f) * 0.4f, s, 1f]));
                sway.Add((t, [x + (k % 2 == 0 ? 0 : (k % 4 == 1 ? 0.008f : -0.008f)), h / 2 * s, material == "FlameCore" ? -0.01f : 0]));
            }
            tracks.Add(ClipTrack($"Flame{i}", "LocalScale", [.. scale]));
            tracks.Add(ClipTrack($"Flame{i}", "LocalPosition", [.. sway]));
        }
        flames.Component("AnimationPlayer", new JsonObject
        {
            ["Clips"] = Json.List(new JsonObject { ["Name"] = "burn", ["Length"] = 2.4f, ["Loop"] = true, ["Tracks"] = new JsonArray([.. tracks]) }),
            ["States"] = Json.List(new JsonObject { ["Name"] = "Rest" }, new JsonObject { ["Name"] = "burn", ["Clip"] = "burn" }),
            ["DefaultState"] = "Rest",
        }, enabled: false);
        flames.Component("RoomAnimationAndSoundPlayer", new JsonObject
        {
            ["_animator"] = ".", ["_clipName"] = "burn", ["_animationSound"] = "fire_crackle",
            ["_useMeshEmissionColor"] = true, ["_mesh"] = place.Find("EmberBed").Path, ["_defaultMeshEmissionColor"] = "#d2501a",
            // Once the fire has burned out it burns no more.
            ["_andOrLockRestrictEnableList"] = Conditions((FireOutId, false)),
        });
        _fireEffect = flames.Path;
        // Once the fire has been waited out, the flames sink into the embers and are gone.
        flames.Component("FreeAnimator", new JsonObject
        {
            ["_freeAnimatorItems"] = Json.List(new JsonObject
            {
                ["target"] = ".", ["fromPosition"] = Json.Vec(flames.Position), ["fromRotation"] = Json.Vec(0, 0, 0), ["fromScale"] = Json.Vec(Vector3.One),
                ["toPosition"] = Json.Vec(flames.Position - new Vector3(0, 0.02f, 0)), ["toRotation"] = Json.Vec(0, 0, 0), ["toScale"] = Json.Vec(0.7f, 0.02f, 1),
                ["openDelayTime"] = 0.3f, ["openTime"] = 1.8f,
            }),
        });

        // The last key, lying in the embers once the grate has shifted: glowing while the fire burns,
        // dark in the grey ash once it is out. The ash covers the embers then, and the fire's light is gone.
        _hotKey = HearthKey(place, "HotKey", "HotIron");
        _ashKey = HearthKey(place, "AshKey", "Iron");
        _ash = Box(place, "Ash", 0.52f, 0.024f, 0.19f, "Ash", 0, 0.178f, -0.27f);
        _ash.Active = false;
        _fireParts = [.. Enumerable.Range(0, shapes.Length).Select(i => flames.Find($"Flame{i}")), .. Enumerable.Range(0, 5).Select(i => place.Find($"Ember{i}"))];
    }

    private static SceneNode HearthKey(SceneNode place, string name, string material)
    {
        // Leaning against the front log on the grate, its face to the room and its bow to the left.
        // A big old door key, 20 cm from bow to bit.
        var key = new SceneNode(name, place) { Position = new Vector3(0.04f, 0.2f, -0.37f), Euler = new Vector3(-58, 8, 0), Active = false };
        Solid(key, "Bow", "cylinder 0.032 0.01 24", material, new Vector3(-0.1f, 0, 0));
        Solid(key, "Eye", "cylinder 0.016 0.012 20", "Soot", new Vector3(-0.1f, 0.0015f, 0));
        Solid(key, "Shank", "cylinder 0.0075 0.17 10", material, Vector3.Zero, new Vector3(0, 0, 90));
        Box(key, "Bit", 0.03f, 0.01f, 0.04f, material, 0.068f, 0, -0.022f);
        return key;
    }

    private string _fireEffect = "";
    private SceneNode _hotKey = null!, _ashKey = null!, _ash = null!;
    private SceneNode[] _fireParts = [];
}
