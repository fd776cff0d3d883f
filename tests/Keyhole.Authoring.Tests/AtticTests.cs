using System.Text.Json.Nodes;
using Keyhole.Authoring.Stage;
using static Keyhole.Authoring.Tests.StageObjects;

namespace Keyhole.Authoring.Tests;

/// <summary>The attic workshop joins a stage beside the study without a clash, and every one of its viewpoints can be reached.</summary>
public class AtticTests
{
    private static readonly string[] Links = ["leftRoomId", "rightRoomId", "backRoomId"];

    /// <summary>The whole house once, shared by the tests that only read it.</summary>
    private static readonly Lazy<List<JsonObject>> Built = new(() => Objects(new GameStage([new Study(), new Hall(), new Attic()])));

    private static JsonObject Named(string name) => Built.Value.Single(o => (string?)o["name"] == name);

    private static JsonArray Entries(string name) => Fields(Named(name), "TouchEvent")!["EventItemList"]!.AsArray();

    /// <summary>A tap area of an item's popup, by the item and the area's name.</summary>
    private static JsonArray ItemEntries(string item, string name) =>
        Fields(Tree(Named(item + "_event")).Single(o => (string?)o["name"] == name), "TouchEvent")!["EventItemList"]!.AsArray();

    private static JsonObject Gimmick(string id) =>
        Fields(Built.Value.Single(o => Fields(o, "GimmickManager") is { } g && (string?)g["_gimmickId"] == id), "GimmickManager")!;

    private static int[] Answer(string id) => Gimmick(id)["_answerList"]!.AsArray().Select(a => (int)a!).ToArray();

    private static JsonObject Child(JsonObject o, string name) => o["children"]!.AsArray().Select(c => c!.AsObject()).Single(c => (string?)c["name"] == name);

    private static IEnumerable<JsonObject> Tree(JsonObject o) => new[] { o }.Concat((o["children"]?.AsArray() ?? []).Select(c => c!.AsObject()).SelectMany(Tree));

    /// <summary>The conditions of an entry's first group, as (id, run) pairs.</summary>
    private static (string, bool)[] Conditions(JsonNode entry) =>
        entry["andOrLockRestrictEnableList"]![0]!["andOrLockRestrictEnableListItem"]!.AsArray()
            .Select(c => ((string)c!["andOrLockRestrictId"]!, (bool)c["isExecuted"]!)).ToArray();

    /// <summary>Which picture a strip of the chest's lid shows, told by the parts painted on it.</summary>
    private static string Motif(JsonObject strip)
    {
        var parts = Tree(strip).Select(o => (string?)o["name"]).ToHashSet();
        string[] found = [.. new[] { ("Hill", "hill"), ("Wall0", "houses"), ("Hull", "boat"), ("Tower", "tower") }.Where(m => parts.Contains(m.Item1)).Select(m => m.Item2)];
        return Assert.Single(found);
    }

    /// <summary>Which shape a drawn mark is, told by its mesh and its turn: a disc, a three-sided cone, a square box, or one turned a quarter of a right angle.</summary>
    private static string Shape(JsonObject mark)
    {
        var node = Child(mark, "Mark");
        var mesh = (string)Fields(node, "MeshRenderer")!["Mesh"]!;
        if (mesh.StartsWith("cone") && mesh.EndsWith(" 3")) return "triangle";
        if (mesh.StartsWith("cylinder")) return "circle";
        return node["transform"]?["rotation"] is JsonArray r && Math.Abs((float)r[2]!) > 1 ? "diamond" : "square";
    }

    [Fact]
    public void Every_viewpoint_of_the_attic_is_reached_from_its_first_by_turns_and_tap_areas()
    {
        var attic = new Attic();
        var stage = new GameStage([new Study(), new Hall(), attic]);
        var all = Objects(stage);
        var panel = all.Single(o => (string?)o["name"] == "RoomEventsPanel");
        var moves = new Dictionary<string, HashSet<string>>();
        foreach (var v in attic.Viewpoints)
        {
            var info = attic.RoomInfo(v.Id);
            var to = Links.Select(l => info[l]?.GetValue<string>()).OfType<string>().ToHashSet();
            var group = panel["children"]!.AsArray().Select(c => c!.AsObject()).Single(c => (string?)c["name"] == v.Id);
            foreach (var area in group["children"]?.AsArray() ?? [])
            foreach (var entry in Fields(area!.AsObject(), "TouchEvent")?["EventItemList"]?.AsArray() ?? [])
                if ((string?)entry!["eventType"] is "MOVE_ROOM" or "GIMMICK") to.Add((string)entry["eventId"]!);
            moves[v.Id] = to;
        }
        var reached = new HashSet<string> { "room71" };
        var queue = new Queue<string>(reached);
        while (queue.TryDequeue(out var at))
            foreach (var next in moves.GetValueOrDefault(at) ?? [])
                if (reached.Add(next)) queue.Enqueue(next);
        Assert.All(attic.Viewpoints, v => Assert.Contains(v.Id, reached));
        // The ladder hatch is the way down to the landing.
        Assert.Contains(Attic.LandingView, moves["room74"]);
    }

    [Fact]
    public void The_attic_keeps_to_its_own_ids_and_layer()
    {
        var attic = new Attic();
        Assert.All(attic.Viewpoints, v => Assert.InRange(int.Parse(v.Id[4..]), 71, 89));
        Assert.All(attic.Messages, m => Assert.StartsWith("msg_attic_", m.Id));
        Assert.All(attic.Messages, m => Assert.True(m.Japanese.Length > 0 && m.English.Length > 0, m.Id));
        Assert.All(attic.Root.SelfAndDescendants(), n => Assert.Equal(AtticRoom.Layer, n.Layer));
        var lights = attic.Root.SelfAndDescendants().SelectMany(n => n.Components).Where(c => (string?)c["type"] == "Light");
        Assert.All(lights, l => Assert.Equal(AtticRoom.LightMask, (int)l["fields"]!["CullingMask"]!));
    }

    [Fact]
    public void Every_motion_of_the_attic_has_a_sound_the_stage_plays()
    {
        var attic = new Attic();
        var all = Objects(new GameStage([new Study(), new Hall(), attic]));
        var played = Fields(all.Single(o => (string?)o["name"] == "SoundManager"), "SoundManager")!["seSoundDatas"]!.AsArray()
            .Select(s => (string)s!["seName"]!).ToHashSet();
        string[] soundFields = ["_openSound", "_closeSound1", "_animationSound", "_onSound"];
        var motions = attic.Root.SelfAndDescendants()
            .SelectMany(n => n.Components.Where(c => ((string)c["type"]!).EndsWith("Animator") || (string?)c["type"] == "RoomAnimationAndSoundPlayer").Select(c => (n.Path, Fields: c["fields"]!.AsObject())))
            .ToList();
        Assert.NotEmpty(motions);
        foreach (var (path, fields) in motions)
        {
            // A free animator's sounds belong to its items.
            var items = fields["_freeAnimatorItems"]?.AsArray().Select(i => (string?)i!["openSound"]) ?? [];
            var sounds = soundFields.Select(f => (string?)fields[f]).Concat(items).OfType<string>().Where(s => s != "").ToList();
            Assert.True(sounds.Count > 0, $"{path} moves without a sound");
            Assert.All(sounds, s => Assert.Contains(s, played));
        }
    }

    [Fact]
    public void The_case_opens_to_the_chronometers_number_only_once_it_has_been_read()
    {
        var all = Built.Value;
        var gimmick = Fields(all.Single(o => Fields(o, "GimmickManager") is { } g && (string?)g["_gimmickId"] == Attic.CaseId), "GimmickManager")!;
        Assert.Equal([2, 7, 0, 6], gimmick["_answerList"]!.AsArray().Select(a => (int)a!).ToArray());
        // Key n shows the digit n, so pressing the number's digits is the answer.
        var keys = all.Where(o => ((string?)o["name"])?.StartsWith($"GimmickButton_{Attic.CaseId}_") == true).ToList();
        Assert.Equal(10, keys.Count);
        Assert.All(keys, k => Assert.Equal(((string)k["name"]!)[^1..], (string?)Fields(k["children"]!.AsArray().Select(c => c!.AsObject()).Single(c => (string?)c["name"] == "Label"), "TextLabel")!["Text"]));
        var opener = all.Single(o => (string?)o["name"] == "CaseArea");
        var conditions = Fields(opener, "TouchEvent")!["EventItemList"]![0]!["andOrLockRestrictEnableList"]![0]!["andOrLockRestrictEnableListItem"]!.AsArray();
        Assert.Contains(conditions, c => (string?)c!["andOrLockRestrictId"] == Attic.NumberRead && (bool)c["isExecuted"]!);
    }

    [Fact]
    public void The_chest_opens_to_the_painting_order_and_lifts_its_lid_and_the_music_box()
    {
        var lid = Child(Named("SeaChest"), "Lid");
        var strips = Enumerable.Range(0, 4).Select(i => Child(lid, $"Strip{i}")).ToArray();
        // Slot by slot, the piece the answer puts there shows the painting from left to right.
        Assert.Equal(["hill", "houses", "boat", "tower"], Answer(Attic.ChestId).Select(piece => Motif(strips[piece])));
        // The study's harbour painting, seen facing north (+x to the right), shows the same order from left to right.
        var town = Named("Town");
        float X(string part) => (float)Child(town, part)["transform"]!["position"]![0]!;
        Assert.Equal(["hill", "houses", "boat", "tower"], new[] { ("hill", X("Hill")), ("houses", X("House1")), ("boat", X("Boat")), ("tower", X("Tower")) }.OrderBy(p => p.Item2).Select(p => p.Item1));
        // It does not start solved.
        Assert.NotEqual(["hill", "houses", "boat", "tower"], strips.Select(Motif));
        var opener = Fields(Named("ChestArea"), "TouchEvent")!;
        var opened = Fields(Built.Value.Single(o => ((string?)o["name"]) == "ChestOpens"), "TouchEvent")!["EventItemList"]![0]!;
        Assert.EndsWith("/ChestOpens", (string?)opener["SubsequentTouchEvent"]);
        Assert.Equal(Attic.ChestOpened, (string?)opened["eventId"]);
        var lift = Fields(Built.Value.Single(o => (string?)o["name"] == "SeaChest"), "MultiFreeAnimator")!["_freeAnimatorItems"]!.AsArray();
        Assert.Equal(["chest_lid", "drawer_slide"], lift.Select(i => (string?)i!["openSound"]));
        Assert.Contains(lift, i => ((string)i!["target"]!).EndsWith("/Tray"));
        // The box is there to be taken only once the lid has lifted.
        var take = Entries("MusicBoxArea")[0]!;
        Assert.Equal(("GET_ITEM", AtticItems.MusicBox), ((string?)take["eventType"], (string?)take["eventItemId"]));
        Assert.Contains((Attic.ChestOpened, true), Conditions(take));
    }

    [Fact]
    public void The_music_box_plays_the_sheets_tune_and_its_drawer_gives_the_bob_for_the_box()
    {
        var sheet = Child(Child(Named("MusicStand"), "Desk"), "Sheet");
        var tune = Enumerable.Range(0, 5).Select(i => Shape(Child(sheet, $"Note{i}"))).ToArray();
        Assert.Equal(["circle", "square", "triangle", "square", "diamond"], tune);
        var box = Built.Value.Single(o => (string?)o["name"] == AtticItems.MusicBox && Fields(o, "ItemInfo") != null);
        var keys = Child(box, "Keys");
        string KeyShape(int i) => Shape(Child(Child(keys, $"GimmickButton_{Attic.TuneId}_{i}"), "Shape"));
        // Pressing the keys in the order of the answer plays the sheet's shapes, and no two keys share a shape.
        Assert.Equal(tune, Answer(Attic.TuneId).Select(KeyShape));
        Assert.Equal(4, Enumerable.Range(0, 4).Select(KeyShape).Distinct().Count());
        var tuneFields = Gimmick(Attic.TuneId);
        Assert.True((bool?)tuneFields["_isSequenceGimmick"] == true && (bool?)tuneFields["_isAlwaysResetIncorrectInput"] == true);

        // The keys open only once the lid has been lifted; the played tune springs the drawer and turns the box over.
        Assert.Equal([(Attic.BoxOpenedId, true), (Attic.TuneId, false)], Conditions(ItemEntries(AtticItems.MusicBox, "KeysArea")[0]!));
        var sprung = ItemEntries(AtticItems.MusicBox, "DrawerSprings")[0]!;
        Assert.Equal((Attic.DrawerSprungId, "music_box", "item023c"), ((string?)sprung["eventId"], (string?)sprung["customSoundId"], (string?)sprung["autoMoveRoomId"]));
        Assert.EndsWith("/DrawerSprings", (string?)Fields(Tree(Named(AtticItems.MusicBox + "_event")).Single(o => (string?)o["name"] == "KeysArea"), "TouchEvent")!["SubsequentTouchEvent"]);

        var bob = ItemEntries(AtticItems.MusicBox, "BobArea")[0]!;
        Assert.Equal([(Attic.DrawerSprungId, true)], Conditions(bob));
        var exchange = bob["autoRemoveItemIdList"]![0]!;
        Assert.Equal((AtticItems.MusicBox, true, AtticItems.Bob), ((string?)exchange["itemId"], (bool?)exchange["useItemExchange"], (string?)exchange["exchangeItemId"]));
    }

    public static TheoryData<string, string, bool, string> ItemUses => new()
    {
        // tap area, item selected, used up, key event it records
        { "TelescopeFitArea", Attic.Eyepiece, true, Attic.EyepieceFitted },
        { "LogTicketArea", Attic.Ticket, true, Attic.TicketMounted },
        { "EngravingLoupeArea", AtticItems.Loupe, false, Attic.NumberRead },
    };

    [Theory]
    [MemberData(nameof(ItemUses))]
    public void Items_from_the_other_rooms_are_used_once_where_they_belong(string area, string item, bool usedUp, string keyEvent)
    {
        var entry = Entries(area)[0]!;
        Assert.Equal((keyEvent, true), ((string?)entry["eventId"], (bool?)entry["isOnetimeEvent"]));
        Assert.Equal((item, usedUp), ((string?)entry["requiredItemList"]![0]!["itemId"], (bool?)entry["requiredItemList"]![0]!["useItemRemove"]));
        Assert.Equal(keyEvent, (string?)entry["andAllRestrictEnableList"]![0]);
    }

    [Fact]
    public void Fitting_the_eyepiece_looks_through_it_at_the_harbour_at_once()
    {
        var chained = (string)Fields(Named("TelescopeFitArea"), "TouchEvent")!["SubsequentTouchEvent"]!;
        var look = Fields(Built.Value.Single(o => (string?)o["name"] == chained.Split('/')[^1]), "TouchEvent")!["EventItemList"]![0]!;
        Assert.Equal((Attic.HarbourSeen, "room81", "msg_attic_telescope_fitted"), ((string?)look["eventId"], (string?)look["autoMoveRoomId"], (string?)look["postEventMessageId"]));
        // The fitting itself says nothing, or its message would be lost to the look's.
        Assert.Null(Entries("TelescopeFitArea")[0]!["postEventMessageId"]);
        foreach (var id in new[] { "msg_attic_telescope_fitted", "msg_attic_harbour" })
        {
            var m = AtticTexts.Messages.Single(m => m.Id == id);
            Assert.Contains("五時", string.Concat(m.Japanese));
            Assert.Contains("five o'clock", string.Concat(m.English), StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void The_chronometer_is_laid_in_its_open_case_and_taken_back_out()
    {
        var set = Entries("CaseSetArea")[0]!;
        var get = Entries("CaseChronometerArea")[0]!;
        foreach (var e in new[] { set, get })
            Assert.Equal(("SET_OR_GET_ITEM", Attic.ChronometerHome, AtticItems.Chronometer), ((string?)e["eventType"], (string?)e["eventId"], (string?)e["eventItemId"]));
        Assert.Equal((string?)set["eventItemObject"], (string?)get["eventItemObject"]);
        Assert.Equal((AtticItems.Chronometer, true), ((string?)set["requiredItemList"]![0]!["itemId"], (bool?)set["requiredItemList"]![0]!["useItemRemove"]));
        // Only into the opened case, and only back out once it lies there.
        Assert.Equal([(Attic.CaseOpened, true), (Attic.ChronometerHome, false)], Conditions(set));
        Assert.Equal([(Attic.ChronometerHome, true)], Conditions(get));
        // A restored game shows it in its case.
        var shown = Fields(Named("AtticCaseStates"), "ObjectStateManager")!["_targetObjects"]!.AsArray()
            .Single(t => (string?)t!["target"] == (string?)set["eventItemObject"])!;
        Assert.Equal((true, Attic.ChronometerHome), ((bool?)shown["isEnabled"], Conditions(shown)[0].Item1));
    }

    [Fact]
    public void The_logs_last_page_opens_with_the_ticket_and_names_the_three_timepieces()
    {
        var last = Entries("LogLastPageArea").Single()!;
        Assert.Equal([(Attic.TicketMounted, true)], Conditions(last));
        Assert.Equal(("DISPLAY_MESSAGE", "msg_attic_log_last"), ((string?)last["eventType"], (string?)last["eventId"]));
        var page = AtticTexts.Messages.Single(m => m.Id == "msg_attic_log_last");
        foreach (var (ja, en) in new[] { ("懐中時計", "pocket watch"), ("クロノメーター", "chronometer"), ("大時計", "tall clock") })
        {
            Assert.Contains(page.Japanese, p => p.Contains(ja));
            Assert.Contains(page.English, p => p.Contains(en));
        }
    }

    [Fact]
    public void The_attic_and_the_hall_below_it_keep_to_their_side_of_the_floor_between_them()
    {
        // The attic's open trapdoor once swung the wrong way and hung down through the landing's ceiling,
        // a dark slab over the hatch; the ladder's rails poked out under it too. Only what stands over the
        // house's plan counts: the harbour seen through the telescope lies far off below the hill.
        static IEnumerable<(string Path, float Low, float High)> Heights(SceneNode root) =>
            from n in root.SelfAndDescendants()
            where n.MeshBounds != null
            let corners = n.WorldCorners().ToList()
            where corners.Any(c => c.X is > -3.65f and < 3.05f && c.Z is > -8.05f and < -2.55f)
            select (n.Path, corners.Min(c => c.Y), corners.Max(c => c.Y));
        const float slack = 0.001f;
        Assert.DoesNotContain(Heights(new AtticRoom().Root), p => p.Low < HallRoom.CeilingY - slack);
        // The hall stays under the attic's floor boards, the hatch's well included.
        Assert.DoesNotContain(Heights(new HallRoom().Root), p => p.High > AtticRoom.Floor + slack);
    }
}
