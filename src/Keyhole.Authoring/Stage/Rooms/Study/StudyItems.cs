using System.Numerics;
using System.Text.Json.Nodes;
using Keyhole.Engine;
using static Keyhole.Authoring.Stage.Build;
using static Keyhole.Authoring.Stage.EventEntries;
using static Keyhole.Authoring.Stage.ItemModels;

namespace Keyhole.Authoring.Stage;

/// <summary>The items of the study as seen in the popup: the pocket watch (with its compass lock), the small key,
/// the brass latchkey of the study door, the watchmaker's loupe and the tagged key of the tall clock's hood.</summary>
public static class StudyItems
{
    public static readonly string[] Ids = ["item001", "item002", "item003", "item004", "item005"];

    private static readonly Vector3 BackAt = new(0, -0.13f, -0.2f), BackTurn = new(-84, 180, 0);

    public static readonly Dictionary<string, State[]> States = new()
    {
        // The watch face on, then turned over to show its back, held close; the compass lock is worked in
        // that same pose, so its studs stay where the player saw them and the first press counts.
        ["item001"] = [new("item001a", new(0, -0.1f, 0), new(-78, 0, 0)), new("item001b", BackAt, BackTurn), new("item001c", BackAt, BackTurn)],
        ["item002"] = [new("item002a", Vector3.Zero, new(-70, 0, 35))],
        ["item003"] = [new("item003a", Vector3.Zero, new(-70, 0, 30))],
        // The loupe seen from a little above its lens, so both the glass and the horn body show.
        ["item004"] = [new("item004a", Vector3.Zero, new(-25, 55, 0))],
        ["item005"] = [new("item005a", new(0.25f, 0.05f, 0), new(-75, 0, 20))],
    };

    /// <param name="inScene">The copy in the stage, whose panel may name parts of the model (a bundle's templates cannot).</param>
    public static (SceneNode Model, SceneNode Panel) Build(string id, bool inScene = false) => id switch
    {
        "item001" => Watch(inScene),
        "item002" => Key(),
        "item003" => Latchkey(),
        "item004" => Loupe(),
        "item005" => HoodKey(),
        _ => throw new ArgumentException(id),
    };

    private static SceneNode Model(string id, float light, out JsonObject info) =>
        ItemModels.Model(StudyTexts.Items.First(i => i.Id == id), States[id], light, out info);

    private static SceneNode ItemArea(SceneNode statePanel, string name, SceneNode model, string state, SceneNode[] nodes, JsonObject entry, float pad = 20, bool active = true) =>
        ItemModels.ItemArea(statePanel, States[model.Name].First(x => x.Id == state), model, name, nodes, entry, pad, active);

    private static (SceneNode, SceneNode) Watch(bool inScene)
    {
        var m = Model("item001", 1.15f, out var info);
        // Local y is the face's normal: the face at +y, the back at −y, the crown towards +z.
        Part(m, "Case", "cylinder 0.5 0.16 48", "Brass", Vector3.Zero);
        Part(m, "Bezel", "cylinder 0.47 0.02 48", "BrassDark", new Vector3(0, 0.08f, 0));
        Part(m, "Face", "cylinder 0.43 0.02 48", "ClockFace", new Vector3(0, 0.085f, 0));
        Dials.Face(m, 0.43f, 0.095f, Layers.Item);
        Part(m, "Glass", "cylinder 0.45 0.012 48", "Glass", new Vector3(0, 0.145f, 0));
        Part(m, "Stem", "cylinder 0.04 0.08 16", "Brass", new Vector3(0, 0, 0.53f), new Vector3(90, 0, 0));
        Part(m, "Bow", "cylinder 0.13 0.035 32", "BrassDark", new Vector3(0, 0, 0.72f));
        var back = new SceneNode("Back", m) { Layer = Layers.Item };
        Part(back, "Plate", "cylinder 0.46 0.02 48", "Iron", new Vector3(0, -0.082f, 0));
        Part(back, "Engraving", "cylinder 0.36 0.004 40", "BrassDark", new Vector3(0, -0.093f, 0));
        Part(back, "EngravingInner", "cylinder 0.33 0.005 40", "Iron", new Vector3(0, -0.094f, 0));
        // The little key held under a clip in the middle of the back, behind a hatch; gone once taken.
        var key = new SceneNode("Key", back) { Layer = Layers.Item };
        key.Position = new Vector3(0, -0.098f, 0);
        key.Euler = new Vector3(0, 35, 0);
        key.Scale = new Vector3(0.42f);
        Part(key, "Ring", "cylinder 0.075 0.02 24", "Brass", new Vector3(-0.2f, 0, 0));
        Part(key, "Shank", BoxMesh(0.32f, 0.02f, 0.035f), "Brass", new Vector3(0.03f, 0, 0));
        Part(key, "Bit", BoxMesh(0.05f, 0.02f, 0.08f), "Brass", new Vector3(0.16f, 0, 0.045f));
        Part(key, "Clip", BoxMesh(0.05f, 0.01f, 0.1f), "Iron", new Vector3(0.02f, -0.015f, -0.02f));
        var hatch = new SceneNode("Hatch", back) { Layer = Layers.Item };
        Part(hatch, "Lid", "cylinder 0.15 0.014 40", "Brass", new Vector3(0, -0.11f, 0));
        Part(hatch, "Rose", "cylinder 0.05 0.004 24", "BrassDark", new Vector3(0, -0.118f, 0));

        // The compass lock: four studs at the points of the compass (north towards the crown, east on
        // the right as the back is seen), a lamp for every entry and a jewel that shows right and wrong.
        var gimmick = new SceneNode("CompassLock", back) { Layer = Layers.Item };
        var points = new[] { new Vector3(0, 0, 0.3f), new Vector3(-0.3f, 0, 0), new Vector3(0, 0, -0.3f), new Vector3(0.3f, 0, 0) };
        var studs = new List<SceneNode>();
        for (int i = 0; i < 4; i++)
        {
            var b = new SceneNode($"GimmickButton_{Study.WatchId}_{i}", gimmick) { Layer = Layers.Item, Position = points[i] + new Vector3(0, -0.1f, 0) };
            b.Component("BoxCollider", new JsonObject { ["Size"] = Json.Vec(0.15f, 0.04f, 0.15f) });
            b.Component("ButtonAnimator", new JsonObject
            {
                ["_targetObject"] = ".", ["_usePosition"] = true, ["_additionValueForPosition"] = Json.Vec(0, 0.008f, 0),
                ["_gimmickManager"] = "..", ["_buttonIndex"] = i, ["_onSound"] = "button_switch1", ["_offSound"] = "",
            });
            Part(b, "Head", "cylinder 0.062 0.02 28", "Brass", Vector3.Zero);
            var letter = new SceneNode("Letter", b) { Layer = Layers.Item, Position = new Vector3(0, -0.0115f, 0), Euler = new Vector3(-90, 180, 0) };
            letter.Component("TextLabel", new JsonObject { ["Text"] = Study.CompassLetters[i], ["FontSize"] = 0.085f, ["Color"] = "#2a1c10" });
            studs.Add(b);
        }
        var corners = new[] { new Vector3(0.21f, 0, 0.21f), new Vector3(-0.21f, 0, 0.21f), new Vector3(-0.21f, 0, -0.21f), new Vector3(0.21f, 0, -0.21f) };
        var lamps = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            var lamp = new SceneNode($"Lamp{i}", gimmick) { Layer = Layers.Item, Position = corners[i] + new Vector3(0, -0.096f, 0) };
            Part(lamp, "Jewel", "sphere 0.03 12 8", "Jewel", Vector3.Zero);
            var lit = new SceneNode("Lit", lamp) { Layer = Layers.Item, Active = false };
            Part(lit, "Glow", "sphere 0.033 12 8", "JewelLit", Vector3.Zero);
            lamps.Add($"./Lamp{i}/Lit");
        }
        var result = Part(gimmick, "ResultLamp", "sphere 0.034 14 10", "LampOff", new Vector3(0, -0.1f, 0.41f));
        gimmick.Component("GimmickManager", new JsonObject
        {
            ["_gimmickId"] = Study.WatchId,
            ["_buttonList"] = Json.Strings(studs.Select(b => "./" + b.Name).ToArray()),
            ["_answerList"] = new JsonArray(Study.WatchAnswer.Select(a => (JsonNode)a).ToArray()),
            ["_isPasscodeGimmick"] = true, ["_useInputLampList"] = true, ["_inputLampList"] = Json.Strings([.. lamps]),
            ["_passcodeList"] = Json.Strings(Study.CompassLetters),
            ["_useAnswerButton"] = true, ["_gimmickLampMesh"] = "./ResultLamp",
            ["_useIncorrectMessage"] = true, ["_incorrectMessageId"] = "msg_study_watch_wrong",
        });
        // The crown is the answer button: pressed in, it tries the entered route.
        var crown = new SceneNode($"GimmickAnswer_{Study.WatchId}", m) { Layer = Layers.Item, Position = new Vector3(0, 0, 0.6f) };
        // It takes presses on the bow above it too: players reach for the big round bow as the crown.
        crown.Component("BoxCollider", new JsonObject { ["Center"] = Json.Vec(0, 0, 0.12f), ["Size"] = Json.Vec(0.3f, 0.22f, 0.4f) });
        crown.Component("ButtonAnimator", new JsonObject
        {
            ["_targetObject"] = ".", ["_usePosition"] = true, ["_additionValueForPosition"] = Json.Vec(0, 0, -0.035f),
            ["_gimmickManager"] = "../Back/CompassLock", ["_isAnswerButton"] = true, ["_onSound"] = "switch_click", ["_offSound"] = "",
        });
        Part(crown, "Crown", "cylinder 0.075 0.07 24", "Brass", Vector3.Zero, new Vector3(90, 0, 0));
        // A pale glint on its end marks the crown as something to press, apart from the plain brass case.
        Part(crown, "Glint", "sphere 0.028 12 8", "Bulb", new Vector3(0, 0, 0.04f));

        m.Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(
                StateTarget("./Back/Hatch", Study.WatchId, false),
                StateTarget("./Back/Key", "ke002", false)),
        });
        info["fields"]!["refreshObjectStateManager"] = ".";

        var panel = Panel("item001");
        var front = StatePanel(panel, "item001a");
        ItemArea(front, "TurnOverArea", m, "item001a", [m], new JsonObject
        {
            ["eventType"] = "ITEM_CHANGE_STATE", ["eventId"] = "item001b", ["eventRoomIdList"] = Json.Strings("item001a"),
        });
        var rear = StatePanel(panel, "item001b");
        ItemArea(rear, "TurnBackArea", m, "item001b", [m], new JsonObject
        {
            ["eventType"] = "ITEM_CHANGE_STATE", ["eventId"] = "item001a", ["eventRoomIdList"] = Json.Strings("item001b"),
        });
        ItemArea(rear, "BackKeyArea", m, "item001b", [key], new JsonObject
        {
            ["eventType"] = "KEY_EVENT", ["eventId"] = "ke002", ["isOnetimeEvent"] = true, ["eventItemId"] = "item002",
            ["eventRoomIdList"] = Json.Strings("item001b"),
            ["useAndAllRestrictEnableList"] = true, ["andAllRestrictEnableList"] = Json.Strings("ke002"),
            ["useAndOrLockRestrictEnableList"] = true, ["andOrLockRestrictEnableList"] = Conditions((Study.WatchId, true)),
        }, pad: 40, active: false);
        // Until the compass lock is open, the back opens the lock, held closer.
        var opener = ItemArea(rear, "BackLockArea", m, "item001b", [back], new JsonObject
        {
            ["eventType"] = "GIMMICK", ["eventId"] = "item001c", ["eventRoomIdList"] = Json.Strings("item001b"),
            ["useAndOrLockRestrictEnableList"] = true, ["andOrLockRestrictEnableList"] = Conditions((Study.WatchId, false), ("ke013", true)),
        }, active: false);
        // Before the note has told the route, the lock is only looked at.
        ItemArea(rear, "BackLockIdleArea", m, "item001b", [back], new JsonObject
        {
            ["eventType"] = "DISPLAY_MESSAGE", ["eventId"] = "msg_watch_lock", ["eventRoomIdList"] = Json.Strings("item001b"),
            ["useAndOrLockRestrictEnableList"] = true, ["andOrLockRestrictEnableList"] = Conditions((Study.WatchId, false), ("ke013", false)),
        });
        // The lock's own state has no tap areas, so taps reach the studs and the crown in the picture.
        StatePanel(panel, "item001c");
        // What the solved lock sets going: no tap area (it draws nothing), beside the one that opens it.
        var opened = Ui(rear, "HatchOpens", UiRect.Stretch(), active: false);
        opened.Component("TouchEvent", new JsonObject
        {
            ["IsOnItem"] = true,
            ["EventItemList"] = Json.List(new JsonObject
            {
                ["eventType"] = "KEY_EVENT", ["eventId"] = "ke008", ["isOnetimeEvent"] = true,
                ["useCustomSound"] = true, ["customSoundId"] = "latch_open",
                ["usePostEventMessage"] = true, ["postEventMessageId"] = "msg_watch_opened",
                ["useImmediatelyRefreshObjectState"] = true, ["objectStateManager"] = inScene ? ScenePath + "item001" : null,
            }),
        });
        if (inScene)
        {
            var touch = (JsonObject)opener.Components.First(c => (string?)c["type"] == "TouchEvent")["fields"]!;
            touch["LinkedGimmickManager"] = ScenePath + "item001/Back/CompassLock";
            touch["SubsequentTouchEvent"] = "../HatchOpens";
        }
        return (m, panel);
    }

    private static (SceneNode, SceneNode) Key()
    {
        var m = Model("item002", 1.2f, out _);
        // Lying flat in x-z: the bow to the left, the bit to the right.
        Part(m, "Bow", "cylinder 0.22 0.06 40", "Brass", new Vector3(-0.42f, 0, 0));
        Part(m, "BowHole", "cylinder 0.1 0.07 32", "Soot", new Vector3(-0.42f, 0, 0));
        Part(m, "Collar", "cylinder 0.07 0.08 24", "BrassDark", new Vector3(-0.16f, 0, 0), new Vector3(0, 0, 90));
        Part(m, "Shank", "cylinder 0.045 0.7 24", "Brass", new Vector3(0.2f, 0, 0), new Vector3(0, 0, 90));
        Part(m, "BitA", BoxMesh(0.08f, 0.05f, 0.2f), "Brass", new Vector3(0.46f, 0, 0.12f));
        Part(m, "BitB", BoxMesh(0.05f, 0.05f, 0.12f), "Brass", new Vector3(0.36f, 0, 0.08f));
        var panel = Panel("item002");
        StatePanel(panel, "item002a");
        return (m, panel);
    }

    private static (SceneNode, SceneNode) Single(string id, SceneNode model)
    {
        var panel = Panel(id);
        StatePanel(panel, id + "a");
        return (model, panel);
    }

    private static (SceneNode, SceneNode) Latchkey()
    {
        var m = Model("item003", 1.2f, out _);
        // A door key, longer and heavier than the cabinet's: an oval bow with a wide eye, a collar,
        // a long shank and a bit cut in two steps. Lying flat in x-z, the bow to the left.
        Part(m, "Bow", "cylinder 0.2 0.05 40", "Brass", new Vector3(-0.5f, 0, 0)).Scale = new Vector3(1.25f, 1, 1);
        Part(m, "BowEye", "cylinder 0.11 0.06 32", "Soot", new Vector3(-0.5f, 0, 0)).Scale = new Vector3(1.3f, 1, 1);
        Part(m, "Collar", "cylinder 0.06 0.1 24", "BrassDark", new Vector3(-0.22f, 0, 0), new Vector3(0, 0, 90));
        Part(m, "Shank", "cylinder 0.04 0.8 24", "Brass", new Vector3(0.2f, 0, 0), new Vector3(0, 0, 90));
        Part(m, "BitA", BoxMesh(0.16f, 0.045f, 0.2f), "Brass", new Vector3(0.5f, 0, 0.12f));
        Part(m, "BitNotch", BoxMesh(0.05f, 0.05f, 0.08f), "BrassDark", new Vector3(0.5f, 0, 0.19f));
        Part(m, "BitB", BoxMesh(0.06f, 0.045f, 0.12f), "Brass", new Vector3(0.36f, 0, 0.08f));
        return Single("item003", m);
    }

    private static (SceneNode, SceneNode) Loupe()
    {
        var m = Model("item004", 1.25f, out _);
        // A watchmaker's eyeglass: a black horn cup narrowing to the eye, a brass ring and the lens at its wide end.
        // Its axis is local z, the lens towards −z (the camera).
        Part(m, "Cup", "cone 0.36 0.5 40", "DarkWood", new Vector3(0, 0, 0.05f), new Vector3(90, 0, 0));
        Part(m, "EyeRim", "cylinder 0.2 0.06 36", "DarkWood", new Vector3(0, 0, 0.3f), new Vector3(90, 0, 0));
        Part(m, "Ring", "cylinder 0.38 0.07 44", "Brass", new Vector3(0, 0, -0.2f), new Vector3(90, 0, 0));
        Part(m, "Lens", "cylinder 0.33 0.02 44", "Glass", new Vector3(0, 0, -0.24f), new Vector3(90, 0, 0));
        // A highlight on the glass so the lens reads as glass and not as a hole.
        Part(m, "Glint", "sphere 0.05 12 8", "Bulb", new Vector3(-0.12f, 0.12f, -0.25f)).Scale = new Vector3(1, 0.5f, 0.2f);
        return Single("item004", m);
    }

    private static (SceneNode, SceneNode) HoodKey()
    {
        var m = Model("item005", 1.2f, out _);
        // A small clock key with a square socket, tied by a string to a paper tag marked for the clock's hood.
        Part(m, "Bow", "cylinder 0.14 0.05 6", "BrassDark", new Vector3(-0.3f, 0, 0));
        Part(m, "Eye", "cylinder 0.05 0.06 16", "Soot", new Vector3(-0.3f, 0, 0));
        Part(m, "Shank", "cylinder 0.035 0.4 20", "Brass", new Vector3(-0.05f, 0, 0), new Vector3(0, 0, 90));
        Part(m, "Bit", BoxMesh(0.07f, 0.04f, 0.12f), "Brass", new Vector3(0.13f, 0, 0.07f));
        Part(m, "String", BoxMesh(0.22f, 0.01f, 0.012f), "Ink", new Vector3(-0.52f, 0, -0.06f)).Euler = new Vector3(0, 25, 0);
        var tag = new SceneNode("Tag", m) { Layer = Layers.Item, Position = new Vector3(-0.78f, 0, -0.18f), Euler = new Vector3(0, -10, 0) };
        Part(tag, "Card", BoxMesh(0.34f, 0.012f, 0.22f), "PaperAged", Vector3.Zero);
        Part(tag, "Hole", "cylinder 0.02 0.016 12", "Ink", new Vector3(0.13f, 0, 0.06f));
        PuzzleParts.Text(tag, "Kanji", new Vector3(-0.05f, 0.008f, 0.035f), "頭", 0.1f, "#2a1c10", new Vector3(90, 0, 0), Layers.Item);
        PuzzleParts.Text(tag, "Word", new Vector3(-0.03f, 0.008f, -0.06f), "hood", 0.07f, "#2a1c10", new Vector3(90, 0, 0), Layers.Item);
        return Single("item005", m);
    }
}
