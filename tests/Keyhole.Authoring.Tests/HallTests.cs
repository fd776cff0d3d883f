using System.Text.Json.Nodes;
using Keyhole.Authoring.Stage;

namespace Keyhole.Authoring.Tests;

/// <summary>The hall and its landing, generated beside the study.</summary>
public class HallTests
{
    private static readonly Lazy<(GameStage Stage, List<JsonObject> All)> Built = new(() =>
    {
        var stage = new GameStage([new Study(), new Hall()]);
        return (stage, StageObjects.Objects(stage));
    });

    private static JsonObject? Fields(JsonObject o, string type) => StageObjects.Fields(o, type);

    private static readonly string[] HallViews = ["room51", "room52", "room53", "room54", "room55", "room56", "room61", "room62", "room63", "room64"];

    /// <summary>The tap areas of one viewpoint, by name, with their touch events' entries.</summary>
    private static Dictionary<string, JsonArray> Areas(string room)
    {
        var group = Built.Value.All.SingleOrDefault(o => (string?)o["name"] == room && Fields(o, "RoomInfo") == null && Fields(o, "Camera") == null
            && o["children"] != null && o["children"]!.AsArray().Any(c => Fields(c!.AsObject(), "TouchEvent") != null));
        if (group == null) return [];
        return group["children"]!.AsArray().Select(c => c!.AsObject()).Where(c => Fields(c, "TouchEvent") != null)
            .ToDictionary(c => (string)c["name"]!, c => Fields(c, "TouchEvent")!["EventItemList"]!.AsArray());
    }

    private static JsonObject Info(string room) =>
        Fields(Built.Value.All.Single(o => (string?)o["name"] == room && Fields(o, "RoomInfo") != null), "RoomInfo")!;

    [Fact]
    public void Every_viewpoint_of_the_hall_is_reached_from_its_first_one_and_the_study_door_leads_back()
    {
        var seen = new HashSet<string> { "room51" };
        var todo = new Queue<string>(seen);
        while (todo.TryDequeue(out var at))
        {
            var info = Info(at);
            var next = new[] { "leftRoomId", "rightRoomId", "backRoomId" }.Select(k => (string?)info[k]).OfType<string>()
                .Concat(Areas(at).Values.SelectMany(list => list).Where(e => (string?)e!["eventType"] is "MOVE_ROOM" or "GIMMICK").Select(e => (string)e!["eventId"]!));
            foreach (var to in next.Where(t => HallViews.Contains(t) && seen.Add(t))) todo.Enqueue(to);
        }
        Assert.Equal(HallViews.Order(), seen.Order());
        var door = Areas("room53")["StudyDoorArea"].Single()!;
        Assert.Equal(("MOVE_ROOM", "room01"), ((string?)door["eventType"], (string?)door["eventId"]));
    }

    [Fact]
    public void The_close_ups_step_back_to_their_wall_and_a_restart_never_wakes_in_one()
    {
        foreach (var (closeUp, back, proxy) in new[] { ("room61", "room54", "room54"), ("room62", "room52", "room52"), ("room63", "room54", "room54"), ("room64", "room63", "room54") })
        {
            var info = Info(closeUp);
            Assert.Equal((back, proxy), ((string?)info["backRoomId"], (string?)info["proxyRoomId"]));
        }
        foreach (var wall in HallViews.Take(6)) Assert.Null(Info(wall)["backRoomId"]);
    }

    [Fact]
    public void Areas_that_swap_with_a_state_hang_on_opposite_conditions()
    {
        static (string Id, bool Executed) Condition(JsonNode entry)
        {
            var c = entry["andOrLockRestrictEnableList"]![0]!["andOrLockRestrictEnableListItem"]![0]!;
            return ((string)c["andOrLockRestrictId"]!, (bool)c["isExecuted"]!);
        }
        var west = Areas("room52");
        var table = Areas("room61");
        Assert.Equal((Hall.SideDrawerId, false), Condition(table["SideDrawerArea"].Single()!));
        Assert.Equal((Hall.SideDrawerId, true), Condition(table["SideDrawerOpenArea"].Single()!));
        Assert.All(new[] { "SideDrawerArea", "SideDrawerOpenArea" }, a => Assert.True((bool?)table[a].Single()!["isUndoEvent"]));
        Assert.Equal((Hall.GateOpenId, true), Condition(west["StairArea"].Single()!));
        Assert.Equal((Hall.GateOpenId, false), Condition(west["StairLockedArea"].Single()!));
        Assert.Equal((Hall.PadlockId, false), Condition(west["PadlockArea"].Single()!));
        var landing = Areas("room55");
        Assert.Equal((Hall.HatchDownId, false), Condition(landing["HatchArea"].Single()!));
        var pull = landing["HatchPullArea"].Single()!;
        Assert.Equal(("item015", true), ((string?)pull["requiredItemList"]![0]!["itemId"], (bool?)pull["requiredItemList"]![0]!["useItemRemove"]));
        Assert.Equal(Hall.HatchDownId, (string?)pull["andAllRestrictEnableList"]![0]);
    }

    [Fact]
    public void The_padlock_opens_to_the_cabin_on_the_ticket_and_then_swings_the_gate()
    {
        var padlock = Built.Value.All.Single(o => Fields(o, "GimmickManager")?["_gimmickId"]?.GetValue<string>() == Hall.PadlockId);
        Assert.Equal([3, 8, 5], Fields(padlock, "GimmickManager")!["_answerList"]!.AsArray().Select(n => (int)n!));
        // The answer is printed on the ticket the player finds in the coat.
        Assert.Contains(HallItems.Build("item010").Model.SelfAndDescendants(), n => n.Components.Any(c => c["fields"]?["Text"]?.GetValue<string>() == "Cabin 385"));
        var opener = Fields(Built.Value.All.Single(o => (string?)o["name"] == "PadlockArea"), "TouchEvent")!;
        var followUp = Built.Value.All.Single(o => (string?)o["name"] == "GateOpens");
        var entry = Fields(followUp, "TouchEvent")!["EventItemList"]![0]!;
        Assert.EndsWith("/GateOpens", (string?)opener["SubsequentTouchEvent"]);
        Assert.Equal((Hall.GateOpenId, "/Hall/West/Gate"), ((string?)entry["eventId"], (string?)entry["eventAnimator"]));
    }

    [Fact]
    public void With_the_hook_selected_the_cane_is_exchanged_for_the_hooked_cane_once()
    {
        var (_, panel) = HallItems.Build("item013");
        var entry = EventEntries.TouchFields(panel.SelfAndDescendants().Single(n => n.Name == "FerruleArea"))["EventItemList"]![0]!;
        Assert.Equal(Hall.CaneHookedId, (string?)entry["eventId"]);
        Assert.True((bool?)entry["isOnetimeEvent"]);
        Assert.Equal(("item014", true), ((string?)entry["requiredItemList"]![0]!["itemId"], (bool?)entry["requiredItemList"]![0]!["useItemRemove"]));
        var exchange = entry["autoRemoveItemIdList"]![0]!;
        Assert.Equal(("item013", true, "item015"), ((string?)exchange["itemId"], (bool?)exchange["useItemExchange"], (string?)exchange["exchangeItemId"]));
    }

    [Fact]
    public void The_front_door_keyhole_is_recorded_once_then_only_told_again()
    {
        var first = Areas("room51")["FrontDoorArea"].Single()!;
        var again = Areas("room51")["FrontDoorAgainArea"].Single()!;
        Assert.Equal((true, Hall.KeyholeSeenId), ((bool?)first["isOnetimeEvent"] ?? false, (string?)first["eventId"]));
        Assert.Equal("msg_hall_front_door_again", (string?)again["eventId"]);
        Assert.Equal(Hall.KeyholeSeenId, (string?)again["andOrLockRestrictEnableList"]![0]!["andOrLockRestrictEnableListItem"]![0]!["andOrLockRestrictId"]);
    }

    [Fact]
    public void Each_hall_item_is_picked_up_once_and_is_then_gone_from_where_it_lay()
    {
        // A pick-up with a message is a key event that gives the item: only key events show one after their effect.
        var gets = HallViews.SelectMany(v => Areas(v).Values).SelectMany(list => list).Where(e => e!["eventItemId"] != null).ToList();
        Assert.All(gets, e => Assert.Equal(e!["postEventMessageId"] == null ? "GET_ITEM" : "KEY_EVENT", (string?)e["eventType"]));
        var states = Built.Value.All.Where(o => ((string?)o["name"])?.StartsWith("Hall") == true && Fields(o, "ObjectStateManager") != null)
            .SelectMany(o => Fields(o, "ObjectStateManager")!["_targetObjects"]!.AsArray()).Where(t => t!["isEnabled"] != null)
            .ToDictionary(t => (string)t!["andOrLockRestrictEnableList"]![0]!["andOrLockRestrictEnableListItem"]![0]!["andOrLockRestrictId"]!, t => (bool)t!["isEnabled"]!);
        Assert.Equal(HallItems.Ids.Where(i => i != "item015").Order(), gets.Select(e => (string)e!["eventItemId"]!).Order());
        foreach (var get in gets)
        {
            var ke = (string)get!["eventId"]!;
            Assert.True((bool?)get["isOnetimeEvent"]);
            Assert.Equal(ke, (string?)get["andAllRestrictEnableList"]![0]);
            Assert.False(states[ke], ke);
        }
    }

    [Fact]
    public void Every_hall_message_shown_exists_in_both_languages()
    {
        var table = Fields(Built.Value.All.Single(o => (string?)o["name"] == "Messages"), "MessageDataBase")!["Messages"]!.AsArray()
            .ToDictionary(m => (string)m!["name"]!);
        var shown = HallViews.SelectMany(v => Areas(v).Values).SelectMany(list => list)
            .SelectMany(e => new[] { (string?)e!["eventType"] == "DISPLAY_MESSAGE" ? (string?)e["eventId"] : null, (string?)e!["postEventMessageId"] })
            .OfType<string>().Distinct().ToList();
        Assert.NotEmpty(shown);
        foreach (var id in shown) Assert.True(table.ContainsKey(id), id);
        foreach (var m in HallTexts.Messages)
        {
            Assert.StartsWith("msg_hall_", m.Id);
            Assert.Equal(m.Japanese.Length, m.English.Length);
            Assert.All(m.Japanese.Concat(m.English), t => Assert.False(string.IsNullOrWhiteSpace(t)));
        }
    }
}
