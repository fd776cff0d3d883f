using System.Numerics;
using System.Text.Json.Nodes;
using Keyhole.Engine;
using static Keyhole.Authoring.Stage.Build;
using static Keyhole.Authoring.Stage.EventEntries;
using static Keyhole.Authoring.Stage.ItemModels;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// The items found in the attic, as seen in the popup: the marine chronometer (its glazed lid, its
/// dial, its back with the engraved number), the winding crank, the music box (closed, open with its
/// four keys, its base with the little drawer) and the pendulum bob from that drawer.
/// </summary>
public static class AtticItems
{
    public const string Chronometer = "item021", Crank = "item022", MusicBox = "item023", Bob = "item024";
    /// <summary>The loupe from the study's desk drawer: the only way to read the chronometer's number.</summary>
    public const string Loupe = "item004";

    public static readonly string[] Ids = [Chronometer, Crank, MusicBox, Bob];

    public static readonly Dictionary<string, State[]> States = new()
    {
        // The chronometer at an angle under its glazed lid, then its dial face on and closer, then its back.
        [Chronometer] = [new("item021a", new(0, -0.05f, 0), new(-42, 25, 0)), new("item021b", new(0, 0, -0.7f), new(-86, 0, 0)), new("item021c", new(0, 0, -0.35f), new(-80, 180, 0))],
        [Crank] = [new("item022a", Vector3.Zero, new(-20, 30, 10))],
        // The music box seen from the front and above: closed, then open with its keys, then turned up on its back to show the base.
        [MusicBox] = [new("item023a", new(0, -0.05f, 0), new(-28, 18, 0)), new("item023b", new(0, -0.12f, -0.5f), new(-58, 0, 0)), new("item023c", new(0, 0, 0), new(62, 15, 0))],
        [Bob] = [new("item024a", Vector3.Zero, new(-12, 20, 0))],
    };

    /// <summary>The shapes on the music box's keys, left to right; the tune on the sheet names them in its own order.</summary>
    public static readonly string[] KeyShapes = ["triangle", "circle", "diamond", "square"];

    /// <summary>The tune as key presses: each shape of the sheet's tune, by the key that bears it.</summary>
    public static int[] TuneAnswer => AtticRoom.TuneShapes.Select(s => Array.IndexOf(KeyShapes, s)).ToArray();

    public static (SceneNode Model, SceneNode Panel) Build(string id, bool inScene) => id switch
    {
        Chronometer => ChronometerItem(),
        Crank => CrankItem(),
        MusicBox => MusicBoxItem(inScene),
        Bob => BobItem(),
        _ => throw new ArgumentException(id),
    };

    private static SceneNode Model(string id, float light, out JsonObject info) =>
        ItemModels.Model(AtticTexts.Items.First(i => i.Id == id), States[id], light, out info);

    private static State StateOf(string id, string state) => States[id].First(s => s.Id == state);

    private static SceneNode Area(SceneNode panel, SceneNode model, string state, string name, SceneNode[] nodes, JsonObject entry, float pad = 20, bool active = true) =>
        ItemArea(panel.Children.First(c => c.Name == state), StateOf(model.Name, state), model, name, nodes, entry, pad, active);

    private static JsonObject Turn(string from, string to) => new()
    {
        ["eventType"] = "ITEM_CHANGE_STATE", ["eventId"] = to, ["eventRoomIdList"] = Json.Strings(from),
    };

    private static JsonObject Say(string state, string message, params (string Id, bool Executed)[] when)
    {
        var e = new JsonObject { ["eventType"] = "DISPLAY_MESSAGE", ["eventId"] = message, ["eventRoomIdList"] = Json.Strings(state) };
        if (when.Length > 0) OrLock(e, when);
        return e;
    }

    private static SceneNode PanelWithStates(string id)
    {
        var panel = Panel(id);
        foreach (var s in States[id]) StatePanel(panel, s.Id);
        return panel;
    }

    /// <summary>Everything under the model on the item layer, the parts built by the room's helpers too.</summary>
    private static void ItemLayer(SceneNode m)
    {
        foreach (var n in m.SelfAndDescendants()) n.Layer = Layers.Item;
    }

    // ---------------------------------------------------------------- the chronometer

    private static (SceneNode, SceneNode) ChronometerItem()
    {
        var m = Model(Chronometer, 1.15f, out _);
        // Local y is the dial's normal: the dial at +y, the back at −y, twelve towards +z.
        Part(m, "Drum", "cylinder 0.44 0.3 48", "AtticBrass", Vector3.Zero);
        Part(m, "Foot", "cylinder 0.46 0.04 48", "AtticBrassDark", new Vector3(0, -0.15f, 0));
        Part(m, "Bezel", "cylinder 0.46 0.04 48", "AtticBrassDark", new Vector3(0, 0.15f, 0));
        Part(m, "Dial", "cylinder 0.4 0.01 48", "AtticDial", new Vector3(0, 0.17f, 0));
        var face = new SceneNode("Face", m);
        Dials.Face(face, 0.4f, 0.175f, Layers.Item, hour: 5, minute: 0);
        // The small seconds dial above six, a sign that it runs.
        Part(m, "Seconds", "cylinder 0.085 0.004 24", "AtticBrassDark", new Vector3(0, 0.177f, -0.2f));
        Part(m, "SecondsHand", BoxMesh(0.008f, 0.004f, 0.07f), "AtticInk", new Vector3(0.02f, 0.181f, -0.18f), new Vector3(0, 35, 0));
        PuzzleParts.Text(m, "Maker", new Vector3(-0.17f, 0.178f, 0.02f), "E.", 0.05f, "#2a1c10", new Vector3(90, 0, 0), Layers.Item);
        // The glazed lid: a brass ring with glass over the dial, on a hinge at the left.
        var lid = new SceneNode("Lid", m) { Position = new Vector3(0, 0.215f, 0) };
        // The ring of the lid, in short straight pieces round the glass.
        for (int i = 0; i < 32; i++)
        {
            var seg = new SceneNode($"Ring{i}", lid) { Euler = new Vector3(0, i * 360f / 32, 0) };
            Part(seg, "Piece", BoxMesh(0.095f, 0.034f, 0.05f), "AtticBrass", new Vector3(0, 0, 0.445f));
        }
        Part(lid, "Glass", "cylinder 0.43 0.008 48", "Glass", new Vector3(0, 0.012f, 0));
        Part(lid, "Hinge", "cylinder 0.03 0.14 12", "AtticBrassDark", new Vector3(-0.47f, 0, 0), new Vector3(90, 0, 0));
        Part(lid, "Catch", BoxMesh(0.05f, 0.03f, 0.06f), "AtticBrassDark", new Vector3(0.48f, 0, 0));
        // The trunnions it swings on in its case.
        Part(m, "TrunnionE", "cylinder 0.04 0.08 12", "AtticBrassDark", new Vector3(0.48f, 0, 0), new Vector3(0, 0, 90));
        Part(m, "TrunnionW", "cylinder 0.04 0.08 12", "AtticBrassDark", new Vector3(-0.48f, 0, 0), new Vector3(0, 0, 90));
        // The back: a plate, a ring of engraving and, in the middle, the maker's number, too fine to read by eye.
        var back = new SceneNode("Back", m);
        Part(back, "Plate", "cylinder 0.42 0.01 48", "AtticBrassDark", new Vector3(0, -0.175f, 0));
        Part(back, "Ring", "cylinder 0.3 0.004 40", "AtticBrass", new Vector3(0, -0.181f, 0));
        Part(back, "RingInner", "cylinder 0.27 0.005 40", "AtticBrassDark", new Vector3(0, -0.182f, 0));
        var engraving = new SceneNode("Engraving", back) { Position = new Vector3(0, -0.186f, 0) };
        Part(engraving, "Cartouche", BoxMesh(0.16f, 0.002f, 0.06f), "AtticBrass", Vector3.Zero);
        PuzzleParts.Text(engraving, "Number", new Vector3(0, -0.002f, 0), "No. " + Attic.ChronometerNumber, 0.009f, "#3a2a14", new Vector3(-90, 180, 0), Layers.Item);
        PuzzleParts.Text(back, "Legend", new Vector3(0, -0.187f, 0.13f), "E. · HARBOUR", 0.035f, "#3a2a14", new Vector3(-90, 180, 0), Layers.Item);
        ItemLayer(m);

        var panel = PanelWithStates(Chronometer);
        Area(panel, m, "item021a", "LidArea", [lid], Turn("item021a", "item021b"));
        Area(panel, m, "item021b", "TurnOverArea", [m], Turn("item021b", "item021c"));
        Area(panel, m, "item021c", "TurnBackArea", [m], Turn("item021c", "item021a"));
        // The number in the middle of the back: a blur until the loupe is held to it, then read for good.
        Area(panel, m, "item021c", "EngravingIdleArea", [engraving], Say("item021c", "msg_attic_engraving_blur", (Attic.NumberRead, false)), pad: 60);
        Area(panel, m, "item021c", "EngravingLoupeArea", [engraving], new JsonObject
        {
            ["eventType"] = "KEY_EVENT", ["eventId"] = Attic.NumberRead, ["isOnetimeEvent"] = true, ["eventRoomIdList"] = Json.Strings("item021c"),
            ["useRequiredItem"] = true, ["requiredItemList"] = Json.List(new JsonObject { ["itemId"] = Loupe, ["useItemRemove"] = false }),
            ["useAndAllRestrictEnableList"] = true, ["andAllRestrictEnableList"] = Json.Strings(Attic.NumberRead),
            ["useCustomSound"] = true, ["customSoundId"] = "switch_click",
            ["useAutoMove"] = true, ["autoMoveRoomId"] = "item021c",
            ["usePostEventMessage"] = true, ["postEventMessageId"] = "msg_attic_engraving_read",
        }, pad: 60, active: false);
        Area(panel, m, "item021c", "EngravingReadArea", [engraving], Say("item021c", "msg_attic_engraving_number", (Attic.NumberRead, true)), pad: 60, active: false);
        return (m, panel);
    }

    // ---------------------------------------------------------------- the crank and the bob

    private static (SceneNode, SceneNode) CrankItem()
    {
        var m = Model(Crank, 1.2f, out _);
        // The square socket that fits the clock's winding arbor, the bent arm, the turned wooden handle.
        Part(m, "Socket", BoxMesh(0.12f, 0.12f, 0.2f), "AtticBrassDark", new Vector3(-0.45f, 0, -0.05f));
        Part(m, "Shaft", "cylinder 0.045 0.5 16", "AtticBrass", new Vector3(-0.45f, 0, 0.25f), new Vector3(90, 0, 0));
        Part(m, "Arm", BoxMesh(0.85f, 0.06f, 0.1f), "AtticBrass", new Vector3(0, 0, 0.5f));
        Part(m, "Handle", "cylinder 0.06 0.32 16", "AtticWheelWood", new Vector3(0.42f, 0.18f, 0.5f));
        Part(m, "Knob", "sphere 0.07 12 8", "AtticWheelWood", new Vector3(0.42f, 0.36f, 0.5f));
        return (m, PanelWithStates(Crank));
    }

    /// <summary>The pendulum bob: a flat brass lens on a short rod with the hook that hangs it on the clock's rod.</summary>
    public static void BuildBob(SceneNode at, string material = "AtticBrass")
    {
        Solid(at, "Lens", "cylinder 0.36 0.1 40", material, Vector3.Zero, new Vector3(90, 0, 0));
        Solid(at, "Rim", "cylinder 0.38 0.06 40", "AtticBrassDark", Vector3.Zero, new Vector3(90, 0, 0));
        Solid(at, "Boss", "cylinder 0.08 0.13 16", "AtticBrassDark", Vector3.Zero, new Vector3(90, 0, 0));
        Solid(at, "Rod", "cylinder 0.025 0.4 8", "AtticIron", new Vector3(0, 0.55f, 0));
        Solid(at, "Hook", BoxMesh(0.12f, 0.03f, 0.03f), "AtticIron", new Vector3(0.04f, 0.75f, 0));
        Solid(at, "HookTip", BoxMesh(0.03f, 0.08f, 0.03f), "AtticIron", new Vector3(0.1f, 0.72f, 0));
    }

    private static (SceneNode, SceneNode) BobItem()
    {
        var m = Model(Bob, 1.2f, out _);
        var bob = new SceneNode("Bob", m) { Position = new Vector3(0, -0.15f, 0) };
        BuildBob(bob);
        ItemLayer(m);
        return (m, PanelWithStates(Bob));
    }

    // ---------------------------------------------------------------- the music box

    private static (SceneNode, SceneNode) MusicBoxItem(bool inScene)
    {
        var m = Model(MusicBox, 1.15f, out var info);
        // Local y is up, the front towards −z (the viewer), the lid hinged at the back (+z).
        Part(m, "Body", BoxMesh(1.0f, 0.4f, 0.66f), "AtticMusicBox", new Vector3(0, -0.05f, 0));
        Part(m, "Plinth", BoxMesh(1.04f, 0.06f, 0.7f), "AtticBenchDark", new Vector3(0, -0.27f, 0));
        Part(m, "Well", BoxMesh(0.9f, 0.02f, 0.56f), "AtticVelvet", new Vector3(0, 0.145f, 0));
        // The works inside: the pinned drum and the steel comb that it plucks.
        Part(m, "Drum", "cylinder 0.06 0.5 20", "AtticBrass", new Vector3(-0.05f, 0.12f, 0.15f), new Vector3(0, 0, 90));
        Part(m, "Comb", BoxMesh(0.5f, 0.012f, 0.1f), "AtticIron", new Vector3(-0.05f, 0.152f, 0.04f));
        // The four ivory keys along the front of the well, each with a shape drawn on it.
        var keyboard = new SceneNode("Keys", m) { Position = new Vector3(0, 0.16f, -0.18f) };
        var keys = new List<SceneNode>();
        for (int i = 0; i < KeyShapes.Length; i++)
        {
            var k = PuzzleParts.Key(keyboard, PuzzleParts.Name(Attic.TuneId, i), "..", i, new Vector3(-0.33f + i * 0.22f, 0.02f, 0), new Vector3(0.19f, 0.06f, 0.17f), new Vector3(0, -0.015f, 0), f =>
            {
                f["_onSound"] = "button_switch1";
            }, Layers.Item);
            Part(k, "Cap", BoxMesh(0.18f, 0.04f, 0.16f), "AtticIvory", Vector3.Zero);
            // The shape lies on the key's top, drawn in ink.
            var mark = AtticRoom.Shape(k, "Shape", KeyShapes[i], new Vector3(0, 0.022f, 0), 0.1f, "AtticInk");
            mark.Euler = new Vector3(90, 0, 0);
            keys.Add(k);
        }
        // The gauge: a brass bar that fills a groove behind the keys as the tune is played; the lamp at its end.
        Part(keyboard, "Groove", BoxMesh(0.72f, 0.01f, 0.04f), "AtticBenchDark", new Vector3(-0.04f, 0.0f, 0.13f));
        var gauge = new SceneNode("Gauge", keyboard) { Position = new Vector3(-0.4f, 0.008f, 0.13f), Scale = new Vector3(0, 1, 1) };
        Part(gauge, "Bar", BoxMesh(0.7f, 0.01f, 0.025f), "AtticBrass", new Vector3(0.35f, 0, 0));
        Part(keyboard, "Lamp", "sphere 0.03 12 8", "LampOff", new Vector3(0.39f, 0.02f, 0.13f));
        PuzzleParts.Gimmick(keyboard, Attic.TuneId, keys, TuneAnswer, f =>
        {
            f["_buttonList"] = Json.Strings(keys.Select(b => "./" + b.Name).ToArray());
            f["_isSequenceGimmick"] = true; f["_isAlwaysResetIncorrectInput"] = true;
            f["_gimmickGauge"] = "./Gauge"; f["_gimmickLampMesh"] = "./Lamp";
        });

        // The lid with its mother-of-pearl rose: shut at first, stood open on its hinge once lifted.
        var shut = new SceneNode("LidShut", m) { Position = new Vector3(0, 0.19f, 0) };
        Part(shut, "Board", BoxMesh(1.02f, 0.07f, 0.68f), "AtticMusicBox", Vector3.Zero);
        Part(shut, "Rose", "cylinder 0.13 0.012 20", "AtticPearl", new Vector3(0, 0.04f, 0));
        Part(shut, "RoseHeart", "cylinder 0.05 0.014 14", "AtticBrass", new Vector3(0, 0.045f, 0));
        for (int i = 0; i < 5; i++)
        {
            var petal = new SceneNode($"Petal{i}", shut) { Euler = new Vector3(0, i * 72, 0) };
            Part(petal, "Leaf", "sphere 0.06 10 6", "AtticPearl", new Vector3(0, 0.04f, 0.13f)).Scale = new Vector3(0.8f, 0.12f, 1.3f);
        }
        Part(shut, "Clasp", BoxMesh(0.08f, 0.08f, 0.02f), "AtticBrass", new Vector3(0, -0.03f, -0.35f));
        var open = new SceneNode("LidOpen", m) { Position = new Vector3(0, 0.16f, 0.34f), Euler = new Vector3(100, 0, 0), Active = false };
        Part(open, "Board", BoxMesh(1.02f, 0.07f, 0.68f), "AtticMusicBox", new Vector3(0, 0.03f, -0.34f));
        Part(open, "Mirror", BoxMesh(0.86f, 0.01f, 0.54f), "Glass", new Vector3(0, -0.01f, -0.34f));
        Part(open, "Rose", "cylinder 0.13 0.012 20", "AtticPearl", new Vector3(0, 0.07f, -0.34f));

        // The base: four feet, a maker's roundel, and the little drawer, flush until the tune is played.
        var bottom = new SceneNode("Base", m) { Position = new Vector3(0, -0.3f, 0) };
        foreach (var (x, z) in new[] { (-0.44f, -0.28f), (0.44f, -0.28f), (-0.44f, 0.28f), (0.44f, 0.28f) })
            Part(bottom, $"Foot{(x < 0 ? "W" : "E")}{(z < 0 ? "S" : "N")}", "cylinder 0.05 0.04 12", "AtticBrassDark", new Vector3(x, -0.02f, z));
        var drawerShut = new SceneNode("DrawerShut", bottom);
        Part(drawerShut, "Front", BoxMesh(0.5f, 0.012f, 0.34f), "AtticBenchDark", new Vector3(0, -0.006f, -0.1f));
        Part(drawerShut, "Pull", "sphere 0.025 10 6", "AtticBrass", new Vector3(0, -0.02f, -0.22f));
        var drawerOut = new SceneNode("DrawerOut", bottom) { Active = false };
        Part(drawerOut, "Tray", BoxMesh(0.5f, 0.06f, 0.34f), "AtticBenchDark", new Vector3(0, -0.04f, -0.3f));
        Part(drawerOut, "Lining", BoxMesh(0.44f, 0.01f, 0.28f), "AtticVelvet", new Vector3(0, -0.075f, -0.3f));
        var bobInDrawer = new SceneNode("Bob", drawerOut) { Position = new Vector3(0, -0.1f, -0.3f), Euler = new Vector3(90, 0, 90), Scale = new Vector3(0.32f) };
        BuildBob(bobInDrawer);
        ItemLayer(m);

        m.Component("ObjectStateManager", new JsonObject
        {
            ["_targetObjects"] = Json.List(
                StateTarget("./LidShut", Attic.BoxOpenedId, false),
                StateTarget("./LidOpen", Attic.BoxOpenedId, true),
                StateTarget("./Base/DrawerShut", Attic.DrawerSprungId, false),
                StateTarget("./Base/DrawerOut", Attic.DrawerSprungId, true)),
        });
        info["fields"]!["refreshObjectStateManager"] = ".";

        var panel = PanelWithStates(MusicBox);
        // Closed: its clasp lifts the lid (once for good); its base turns it over. Opened, the lid leads to the keys.
        Area(panel, m, "item023a", "TurnOverArea", [m.Find("Plinth"), m.Find("Body")], Turn("item023a", "item023c"));
        Area(panel, m, "item023a", "ClaspArea", [shut], new JsonObject
        {
            ["eventType"] = "KEY_EVENT", ["eventId"] = Attic.BoxOpenedId, ["isOnetimeEvent"] = true, ["eventRoomIdList"] = Json.Strings("item023a"),
            ["useAndAllRestrictEnableList"] = true, ["andAllRestrictEnableList"] = Json.Strings(Attic.BoxOpenedId),
            ["useCustomSound"] = true, ["customSoundId"] = "latch_open",
            // Turning to the same state again shows the tap areas the opened lid brings.
            ["useAutoMove"] = true, ["autoMoveRoomId"] = "item023a",
            ["useImmediatelyRefreshObjectState"] = true, ["objectStateManager"] = inScene ? ScenePath + MusicBox : null,
            ["usePostEventMessage"] = true, ["postEventMessageId"] = "msg_attic_box_opened",
        });
        var opener = Area(panel, m, "item023a", "KeysArea", [open, keyboard], new JsonObject
        {
            ["eventType"] = "GIMMICK", ["eventId"] = "item023b", ["eventRoomIdList"] = Json.Strings("item023a"),
            ["useAndOrLockRestrictEnableList"] = true, ["andOrLockRestrictEnableList"] = Conditions((Attic.BoxOpenedId, true), (Attic.TuneId, false)),
        }, active: false);
        Area(panel, m, "item023a", "KeysPlayedArea", [open, keyboard], Say("item023a", "msg_attic_box_played", (Attic.TuneId, true)), active: false);
        // The keys' own state has no tap areas, so taps reach the keys in the picture.
        // The base: the drawer will not move until the tune has been played; then the bob is taken from it.
        Area(panel, m, "item023c", "TurnBackArea", [m.Find("Plinth"), m.Find("Body")], Turn("item023c", "item023a"));
        Area(panel, m, "item023c", "DrawerStuckArea", [drawerShut], Say("item023c", "msg_attic_box_drawer", (Attic.DrawerSprungId, false)), pad: 30);
        Area(panel, m, "item023c", "BobArea", [drawerOut], new JsonObject
        {
            ["eventType"] = "KEY_EVENT", ["eventId"] = Attic.BobTakenId, ["isOnetimeEvent"] = true, ["eventRoomIdList"] = Json.Strings("item023c"),
            ["useAndAllRestrictEnableList"] = true, ["andAllRestrictEnableList"] = Json.Strings(Attic.BobTakenId),
            ["useAndOrLockRestrictEnableList"] = true, ["andOrLockRestrictEnableList"] = Conditions((Attic.DrawerSprungId, true)),
            ["useAutoRemoveItem"] = true,
            ["autoRemoveItemIdList"] = Json.List(new JsonObject { ["itemId"] = MusicBox, ["useItemExchange"] = true, ["exchangeItemId"] = Bob }),
            ["useCustomSound"] = true, ["customSoundId"] = "item_get1",
            ["usePostEventMessage"] = true, ["postEventMessageId"] = "msg_attic_bob",
        }, pad: 30, active: false);

        // What the played tune sets going: the drawer in the base springs open and the box turns to show it.
        var sprung = Ui(panel.Children.First(c => c.Name == "item023a"), "DrawerSprings", UiRect.Stretch(), active: false);
        sprung.Component("TouchEvent", new JsonObject
        {
            ["IsOnItem"] = true,
            ["EventItemList"] = Json.List(new JsonObject
            {
                ["eventType"] = "KEY_EVENT", ["eventId"] = Attic.DrawerSprungId, ["isOnetimeEvent"] = true,
                ["useCustomSound"] = true, ["customSoundId"] = "music_box",
                ["useAutoMove"] = true, ["autoMoveRoomId"] = "item023c",
                ["usePostEventMessage"] = true, ["postEventMessageId"] = "msg_attic_box_tune",
                ["useImmediatelyRefreshObjectState"] = true, ["objectStateManager"] = inScene ? ScenePath + MusicBox : null,
            }),
        });
        if (inScene)
        {
            var touch = TouchFields(opener);
            touch["LinkedGimmickManager"] = ScenePath + MusicBox + "/Keys";
            touch["SubsequentTouchEvent"] = "../DrawerSprings";
        }
        return (m, panel);
    }
}
