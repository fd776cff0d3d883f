using System.Numerics;
using System.Text.Json.Nodes;
using Keyhole.Engine;
using static Keyhole.Authoring.Stage.Build;
using static Keyhole.Authoring.Stage.ItemModels;

namespace Keyhole.Authoring.Stage;

/// <summary>The items found in the hall, as seen in the popup: the steamer ticket, the cold lantern and the same lantern lit at the study's fire, the cane, the loose hook, the telescope's eyepiece and the clock oil.</summary>
public static class HallItems
{
    public static readonly string[] Ids = ["item010", "item011", "item012", "item013", "item014", "item015", "item016", "item017"];

    public static readonly Dictionary<string, State[]> States = new()
    {
        // The ticket's printed front, then turned over to E.'s note on its back.
        ["item010"] = [new("item010a", Vector3.Zero, new(-80, 0, 0)), new("item010b", Vector3.Zero, new(-80, 180, 0))],
        ["item011"] = [new("item011a", new(0, -0.1f, 0), new(-10, 20, 0))],
        ["item012"] = [new("item012a", new(0, -0.1f, 0), new(-10, 20, 0))],
        ["item013"] = [new("item013a", Vector3.Zero, new(0, 0, 55))],
        ["item014"] = [new("item014a", Vector3.Zero, new(-20, 30, 0))],
        ["item015"] = [new("item015a", Vector3.Zero, new(0, 0, 55))],
        ["item016"] = [new("item016a", Vector3.Zero, new(-15, 35, 0))],
        ["item017"] = [new("item017a", new(0, -0.05f, 0), new(-12, 25, 0))],
    };

    public static (SceneNode Model, SceneNode Panel) Build(string id) => id switch
    {
        "item010" => Ticket(),
        "item011" => Lantern("item011", lit: false),
        "item012" => Lantern("item012", lit: true),
        "item013" => Cane(),
        "item014" => Hook(),
        "item015" => HookedCane(),
        "item016" => Eyepiece(),
        "item017" => ClockOil(),
        _ => throw new ArgumentException(id),
    };

    private static SceneNode Model(string id, float light) => ItemModels.Model(HallTexts.Items.First(i => i.Id == id), States[id], light, out _);

    private static SceneNode Panel(string id)
    {
        var panel = ItemModels.Panel(id);
        foreach (var s in States[id]) StatePanel(panel, s.Id);
        return panel;
    }

    /// <summary>Text printed on a face of the model: <paramref name="front"/> on +y, else on −y.</summary>
    private static void Print(SceneNode m, string name, float x, float z, string text, float size, bool front) =>
        PuzzleParts.Text(m, name, new Vector3(x, front ? 0.012f : -0.012f, z), text, size, "#2a1c10", new Vector3(front ? 90 : -90, front ? 0 : 180, 0), Layers.Item);

    private static (SceneNode, SceneNode) Ticket()
    {
        var m = Model("item010", 1.2f);
        // A card lying in x-z, its long side along x; its front is +y.
        Part(m, "Card", BoxMesh(1.3f, 0.02f, 0.7f), "PaperAged", Vector3.Zero);
        Part(m, "Band", BoxMesh(1.3f, 0.022f, 0.12f), "BookRed", new Vector3(0, 0, 0.25f));
        Print(m, "Line", 0, 0.25f, "S.S. MERIDIAN", 0.09f, true);
        Print(m, "Class", 0, 0.05f, "First class", 0.11f, true);
        Print(m, "Cabin", 0, -0.15f, "Cabin 385", 0.16f, true);
        Print(m, "ClassJP", 0, -0.29f, "一等船室 385号", 0.07f, true);
        Print(m, "NoteJP", 0, 0.12f, "日誌にはさんでおくこと", 0.09f, false);
        Print(m, "Note", 0, -0.05f, "Keep this with my log", 0.1f, false);
        Print(m, "Sign", 0.4f, -0.22f, "E.", 0.12f, false);
        // A tap on the card turns it over, and over again.
        var panel = Panel("item010");
        foreach (var (from, to) in new[] { ("item010a", "item010b"), ("item010b", "item010a") })
            ItemArea(panel.Children.First(c => c.Name == from), States["item010"].First(x => x.Id == from), m, "TurnOverArea", [m], new JsonObject
            {
                ["eventType"] = "ITEM_CHANGE_STATE", ["eventId"] = to, ["eventRoomIdList"] = Json.Strings(from),
            });
        return (m, panel);
    }

    /// <summary>The oil lantern, cold as found on the side table or with its wick alight behind the warm glass of its globe.</summary>
    private static (SceneNode, SceneNode) Lantern(string id, bool lit)
    {
        var m = Model(id, 1.2f);
        Part(m, "Base", "cylinder 0.3 0.1 8", "Iron", new Vector3(0, -0.35f, 0));
        Part(m, "Globe", "cylinder 0.24 0.55 24", lit ? "HallLanternLit" : "Glass", new Vector3(0, 0, 0));
        Part(m, "Burner", "cylinder 0.1 0.06 12", "Brass", new Vector3(0, -0.27f, 0));
        Part(m, "Wick", "cylinder 0.03 0.12 8", "Soot", new Vector3(0, -0.22f, 0));
        if (lit)
        {
            // A teardrop of flame on the wick, its white-hot heart low in it, seen through the glass.
            Part(m, "Flame", "sphere 0.055 12 10", "HallFlame", new Vector3(0, -0.07f, 0)).Scale = new Vector3(1, 2.3f, 1);
            Part(m, "FlameHeart", "sphere 0.03 10 8", "HallFlameHeart", new Vector3(0, -0.11f, -0.03f)).Scale = new Vector3(1, 1.8f, 1);
        }
        Part(m, "Cap", "cone 0.3 0.25 8", "Iron", new Vector3(0, 0.4f, 0));
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2 + MathF.PI / 4;
            Part(m, $"Guard{i}", BoxMesh(0.03f, 0.56f, 0.03f), "Iron", new Vector3(MathF.Cos(a) * 0.26f, 0, MathF.Sin(a) * 0.26f));
        }
        // The bail: two legs rising from the cap's slope to the grip across the top.
        Part(m, "BailL", BoxMesh(0.025f, 0.31f, 0.025f), "Iron", new Vector3(-0.1675f, 0.525f, 0));
        Part(m, "BailR", BoxMesh(0.025f, 0.31f, 0.025f), "Iron", new Vector3(0.1675f, 0.525f, 0));
        Part(m, "BailTop", BoxMesh(0.36f, 0.025f, 0.025f), "Iron", new Vector3(0, 0.68f, 0));
        return (m, Panel(id));
    }

    /// <summary>The cane's shaft, upright along y: the ferrule at the foot, the crooked handle at the top.</summary>
    private static SceneNode CaneShaft(SceneNode m)
    {
        Part(m, "Shaft", "cylinder 0.035 1.5 12", "Walnut", Vector3.Zero);
        var ferrule = Part(m, "Ferrule", "cylinder 0.04 0.08 12", "Brass", new Vector3(0, -0.78f, 0));
        Part(m, "Collar", "cylinder 0.045 0.06 12", "Brass", new Vector3(0, 0.72f, 0));
        Part(m, "Handle", BoxMesh(0.3f, 0.07f, 0.07f), "Walnut", new Vector3(0.12f, 0.78f, 0));
        return ferrule;
    }

    private static (SceneNode, SceneNode) Cane()
    {
        var m = Model("item013", 1.1f);
        var ferrule = CaneShaft(m);
        // With the hook selected, a tap on the ferrule screws the hook into it: both go, the hooked cane comes.
        var panel = Panel("item013");
        ItemArea(panel.Children[0], States["item013"][0], m, "FerruleArea", [ferrule], new JsonObject
        {
            ["eventType"] = "KEY_EVENT", ["eventId"] = Hall.CaneHookedId, ["isOnetimeEvent"] = true,
            ["useAndAllRestrictEnableList"] = true, ["andAllRestrictEnableList"] = Json.Strings(Hall.CaneHookedId),
            ["useRequiredItem"] = true, ["requiredItemList"] = Json.List(new JsonObject { ["itemId"] = "item014", ["useItemRemove"] = true }),
            ["useAutoRemoveItem"] = true,
            ["autoRemoveItemIdList"] = Json.List(new JsonObject { ["itemId"] = "item013", ["useItemExchange"] = true, ["exchangeItemId"] = "item015" }),
            ["useCustomSound"] = true, ["customSoundId"] = "switch_click",
            ["usePostEventMessage"] = true, ["postEventMessageId"] = "msg_hall_cane_hooked",
        }, pad: 60);
        return (m, panel);
    }

    private static (SceneNode, SceneNode) HookedCane()
    {
        var m = Model("item015", 1.1f);
        CaneShaft(m);
        // The brass hook screwed into the ferrule, its claw turned up.
        Part(m, "HookArm", BoxMesh(0.05f, 0.2f, 0.05f), "Brass", new Vector3(0, -0.9f, 0));
        Part(m, "HookBend", BoxMesh(0.16f, 0.05f, 0.05f), "Brass", new Vector3(0.06f, -1.0f, 0));
        Part(m, "HookTip", BoxMesh(0.05f, 0.12f, 0.05f), "Brass", new Vector3(0.13f, -0.94f, 0));
        return (m, Panel("item015"));
    }

    private static (SceneNode, SceneNode) Hook()
    {
        var m = Model("item014", 1.2f);
        Part(m, "Plate", "cylinder 0.12 0.04 20", "BrassDark", new Vector3(0, 0, 0.25f), new Vector3(90, 0, 0));
        Part(m, "Arm", BoxMesh(0.07f, 0.07f, 0.5f), "Brass", new Vector3(0, 0, 0));
        Part(m, "Bend", BoxMesh(0.07f, 0.22f, 0.07f), "Brass", new Vector3(0, 0.08f, -0.25f));
        Part(m, "Tip", "sphere 0.06 12 8", "Brass", new Vector3(0, 0.2f, -0.25f));
        Part(m, "Screw", "cylinder 0.03 0.18 8", "Iron", new Vector3(0, 0, 0.36f), new Vector3(90, 0, 0));
        return (m, Panel("item014"));
    }

    /// <summary>A small stoppered bottle of clock oil with a paper label, a feather for dabbing it on beside it.</summary>
    private static (SceneNode, SceneNode) ClockOil()
    {
        var m = Model("item017", 1.2f);
        Part(m, "Bottle", "cylinder 0.2 0.55 24", "Glass", Vector3.Zero);
        Part(m, "Oil", "cylinder 0.17 0.36 24", "HallOil", new Vector3(0, -0.08f, 0));
        Part(m, "Neck", "cylinder 0.08 0.16 16", "Glass", new Vector3(0, 0.35f, 0));
        Part(m, "Cork", "cylinder 0.085 0.14 12", "DarkWood", new Vector3(0, 0.48f, 0));
        Part(m, "Label", "cylinder 0.205 0.2 24", "PaperAged", new Vector3(0, 0.02f, 0));
        PuzzleParts.Text(m, "LabelText", new Vector3(0, 0.02f, -0.21f), "CLOCK OIL", 0.07f, "#2a1c10", layer: Layers.Item);
        PuzzleParts.Text(m, "LabelTextJP", new Vector3(0, 0.1f, -0.21f), "時計油", 0.07f, "#2a1c10", layer: Layers.Item);
        return (m, Panel("item017"));
    }

    private static (SceneNode, SceneNode) Eyepiece()
    {
        var m = Model("item016", 1.2f);
        Part(m, "Barrel", "cylinder 0.2 0.7 32", "Brass", Vector3.Zero, new Vector3(0, 0, 90));
        Part(m, "Grip", "cylinder 0.22 0.2 32", "BrassDark", new Vector3(-0.2f, 0, 0), new Vector3(0, 0, 90));
        Part(m, "Lens", "cylinder 0.17 0.72 32", "Glass", Vector3.Zero, new Vector3(0, 0, 90));
        Part(m, "Thread", "cylinder 0.19 0.06 32", "Iron", new Vector3(0.36f, 0, 0), new Vector3(0, 0, 90));
        return (m, Panel("item016"));
    }
}
