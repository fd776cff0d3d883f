/*
 * Checks the generated hall by reading the JSON objects of a stage built from the study, the hall
 * and the attic, without running the game. Helpers look up a viewpoint's settings, its tap areas
 * and the conditions on an entry, and the tests compare these with the ids that Hall declares.
 * Together they follow the puzzles through their states: the padlock and gate, the hatch and
 * ladder, the clock and its trunk. The built stage is shared by the tests, so they must only read
 * it.
 */
using System.Text.Json.Nodes;
using Keyhole.Authoring.Stage;

namespace Keyhole.Authoring.Tests;

/// <summary>The hall and its landing, generated between the study and the attic.</summary>
public class HallTests
{
    /// <summary>
    /// Built on first use and then kept, since JSON nodes can be changed in place and one test's
    /// edit would show up in the others. The study and attic are included because the hall's doors
    /// and ladder lead into them.
    /// </summary>
    private static readonly Lazy<(GameStage Stage, List<JsonObject> All)> Built = new(() =>
    {
        var stage = new GameStage([new Study(), new Hall(), new Attic()]);
        return (stage, StageObjects.Objects(stage));
    });

    private static JsonObject? Fields(JsonObject o, string type) => StageObjects.Fields(o, type);

    /// <summary>
    /// The order matters: the first six are the walls, which a test below takes with Take(6), and
    /// the last four are close-ups.
    /// </summary>
    private static readonly string[] HallViews = ["room51", "room52", "room53", "room54", "room55", "room56", "room61", "room62", "room63", "room64"];

    /// <summary>The tap areas of one viewpoint, by name, with their touch events' entries.</summary>
    private static Dictionary<string, JsonArray> Areas(string room)
    {
        // Several objects may carry a viewpoint's name, such as the one with its RoomInfo or its
        // Camera. The group of tap areas is the one with neither, and with at least one direct
        // child that has a TouchEvent. Two such groups would make SingleOrDefault throw; none
        // gives an empty dictionary.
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
        // A breadth-first walk from the first viewpoint. It follows the links whatever their
        // conditions, so it shows that the rooms are connected, not that a player can already
        // pass.
        var seen = new HashSet<string> { "room51" };
        var todo = new Queue<string>(seen);
        while (todo.TryDequeue(out var at))
        {
            var info = Info(at);
            // A GIMMICK entry counts as a link too, because its eventId names the viewpoint it
            // opens, as room64 for the clock face.
            var next = new[] { "leftRoomId", "rightRoomId", "backRoomId" }.Select(k => (string?)info[k]).OfType<string>()
                .Concat(Areas(at).Values.SelectMany(list => list).Where(e => (string?)e!["eventType"] is "MOVE_ROOM" or "GIMMICK").Select(e => (string)e!["eventId"]!));
            // Leaving out rooms that are not the hall's keeps the walk from wandering into the
            // study or attic. seen.Add is false for a room already met, so a room is queued once
            // and the loop ends.
            foreach (var to in next.Where(t => HallViews.Contains(t) && seen.Add(t))) todo.Enqueue(to);
        }
        Assert.Equal(HallViews.Order(), seen.Order());
        var door = Areas("room53")["StudyDoorArea"].Single()!;
        Assert.Equal(("MOVE_ROOM", "room01"), ((string?)door["eventType"], (string?)door["eventId"]));
        // Up the ladder into the attic, first with the lantern and then by itself, and down again from there.
        var up = new[] { "LadderLanternArea", "LadderUpArea" }.Select(a => Areas("room55")[a].Single()!).ToList();
        // The lantern's entry is a KEY_EVENT, so its eventId is an event and the room stands in
        // autoMoveRoomId. The plain way up has no such field and falls back to eventId.
        Assert.Equal([Hall.AtticLadderView, Hall.AtticLadderView], up.Select(e => (string?)e["autoMoveRoomId"] ?? (string?)e["eventId"]));
        Assert.Contains(Areas(Hall.AtticLadderView).Values.SelectMany(list => list), e => (string?)e!["eventType"] == "MOVE_ROOM" && (string?)e["eventId"] == "room55");
    }

    [Fact]
    public void The_close_ups_step_back_to_their_wall_and_a_restart_never_wakes_in_one()
    {
        // The back room and the proxy room differ only for room64: it steps back to room63, which
        // is itself a close-up, so its proxy has to be the wall room54.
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
        // Reads only the first condition of the first group, which is enough for the areas checked
        // here; Group below reads the whole first group.
        static (string Id, bool Executed) Condition(JsonNode entry)
        {
            var c = entry["andOrLockRestrictEnableList"]![0]!["andOrLockRestrictEnableListItem"]![0]!;
            return ((string)c["andOrLockRestrictId"]!, (bool)c["isExecuted"]!);
        }
        var west = Areas("room52");
        var table = Areas("room61");
        // The same id with opposite values means that exactly one of the two areas answers at any
        // time. If both had the same value, the drawer would have two areas in one state and none
        // in the other.
        Assert.Equal((Hall.SideDrawerId, false), Condition(table["SideDrawerArea"].Single()!));
        Assert.Equal((Hall.SideDrawerId, true), Condition(table["SideDrawerOpenArea"].Single()!));
        Assert.All(new[] { "SideDrawerArea", "SideDrawerOpenArea" }, a => Assert.True((bool?)table[a].Single()!["isUndoEvent"]));
        Assert.Equal((Hall.GateOpenId, true), Condition(west["StairArea"].Single()!));
        Assert.Equal((Hall.GateOpenId, false), Condition(west["StairLockedArea"].Single()!));
        Assert.Equal((Hall.PadlockId, false), Condition(west["PadlockArea"].Single()!));
        var landing = Areas("room55");
        Assert.Equal((Hall.HatchDownId, false), Condition(landing["HatchArea"].Single()!));
        // The pull needs the hooked cane and uses it up. Its own event stands in
        // andAllRestrictEnableList, which blocks an entry once the listed event has happened, so
        // the hatch comes down only once.
        var pull = landing["HatchPullArea"].Single()!;
        Assert.Equal(("item015", true), ((string?)pull["requiredItemList"]![0]!["itemId"], (bool?)pull["requiredItemList"]![0]!["useItemRemove"]));
        Assert.Equal(Hall.HatchDownId, (string?)pull["andAllRestrictEnableList"]![0]);
    }

    private static (string Id, bool Executed)[] Group(JsonNode entry) => Items(entry["andOrLockRestrictEnableList"]!);

    /// <summary>
    /// Takes the list itself rather than the entry, because the pendulum's player keeps its list
    /// under a different key. Only the first group of the list is read.
    /// </summary>
    private static (string Id, bool Executed)[] Items(JsonNode list) =>
        list[0]!["andOrLockRestrictEnableListItem"]!.AsArray().Select(c => ((string)c!["andOrLockRestrictId"]!, (bool)c["isExecuted"]!)).ToArray();

    [Theory]
    // The clock: locked, unlocked with its glass shut, open, and what the open clock still lacks.
    [InlineData("room63", "HoodLockedArea", "ke037:false")]
    [InlineData("room63", "HoodGlassArea", "ke037:true ac011:false")]
    [InlineData("room63", "HoodGlassOpenArea", "ac011:true")]
    [InlineData("room63", "ClockNoBobArea", "ac011:true ke038:false")]
    [InlineData("room63", "ClockUnwoundArea", "ac011:true ke038:true ke039:false")]
    [InlineData("room63", "ClockGoingArea", "ac011:true gimmick011:true")]
    // The trunk: shut until the clock strikes, then the oil in it.
    [InlineData("room63", "TrunkArea", "ke041:false")]
    [InlineData("room63", "OilArea", "ke041:true")]
    // The ladder: dark until the lantern is hung, then the way up.
    [InlineData("room55", "LadderDarkArea", "ke092:true ke093:false")]
    [InlineData("room55", "LadderUpArea", "ke093:true")]
    public void The_clock_and_the_ladder_show_what_fits_their_state(string room, string area, string conditions)
    {
        // "ke037:true ac011:false" becomes the pairs (ke037, true) and (ac011, false). The
        // comparison below is of sequences, so the conditions must be written in the order in
        // which the stage lists them.
        var expected = conditions.Split(' ').Select(c => c.Split(':')).Select(c => (c[0], bool.Parse(c[1]))).ToArray();
        Assert.Equal(expected, Group(Areas(room)[area].Single()!));
    }

    [Theory]
    [InlineData("room63", "HoodKeyArea", "item005", "ke037")]
    [InlineData("room63", "BobArea", "item024", "ke038")]
    [InlineData("room63", "WindArea", "item022", "ke039")]
    [InlineData("room55", "LadderLanternArea", "item012", "ke093")]
    public void Each_thing_brought_to_the_clock_or_the_ladder_is_used_up_once_and_only_where_it_can_work(string room, string area, string item, string keyEvent)
    {
        var entry = Areas(room)[area].Single()!;
        Assert.Equal(("KEY_EVENT", keyEvent, true), ((string?)entry["eventType"], (string?)entry["eventId"], (bool?)entry["isOnetimeEvent"]));
        Assert.Equal((item, true), ((string?)entry["requiredItemList"]![0]!["itemId"], (bool?)entry["requiredItemList"]![0]!["useItemRemove"]));
        // The entry is barred by the very event it records, so after one use it no longer answers.
        Assert.Equal(keyEvent, (string?)entry["andAllRestrictEnableList"]![0]);
        Assert.NotNull(entry["postEventMessageId"]);
        // The bob and the crank go in through the open hood; the lantern only once the ladder is down.
        if (item is "item024" or "item022") Assert.Contains((Hall.HoodGlassId, true), Group(entry));
        if (item == "item012")
        {
            Assert.Contains((Hall.HatchDownId, true), Group(entry));
            Assert.Equal(Hall.AtticLadderView, (string?)entry["autoMoveRoomId"]);
        }
    }

    [Fact]
    public void The_clock_face_opens_only_once_the_clock_can_go_and_striking_it_springs_the_trunk()
    {
        // The area is looked up by name across the whole stage, because this test also needs the
        // fields beside the entry list: the linked puzzle and the follow-up event.
        var opener = Built.Value.All.Single(o => (string?)o["name"] == "ClockFaceArea");
        var touch = Fields(opener, "TouchEvent")!;
        var entry = touch["EventItemList"]![0]!;
        Assert.Equal(("GIMMICK", "room64"), ((string?)entry["eventType"], (string?)entry["eventId"]));
        // Both sides are sorted, so here the order of the conditions does not matter. The face
        // must still be unsolved, the hood open, the bob hung and the clock wound; a solved face
        // therefore cannot be opened again.
        Assert.Equal(new[] { (Hall.ClockFaceId, false), (Hall.HoodGlassId, true), (Hall.BobHungId, true), (Hall.WoundId, true) }.Order(), Group(entry).Order());
        Assert.Equal("/Hall/East/Clock/Dial", (string?)touch["LinkedGimmickManager"]);
        // Solved: the clock strikes (its clip), and then the trunk door springs open and says so.
        JsonObject FollowUp(string path) => Fields(Built.Value.All.Single(o => (string?)o["name"] == path.Split('/')[^1]), "TouchEvent")!;
        // Follows the chain by SubsequentTouchEvent: the face area leads to the strike, and the
        // strike to the trunk. FollowUp looks up the last part of the path only, so that name must
        // be unique in the stage.
        var strikes = FollowUp((string)touch["SubsequentTouchEvent"]!);
        var strike = strikes["EventItemList"]![0]!;
        Assert.Equal((Hall.ClockGoingId, "/Hall/East/Clock"), ((string?)strike["eventId"], (string?)strike["eventAnimator"]));
        var trunk = FollowUp((string)strikes["SubsequentTouchEvent"]!)["EventItemList"]![0]!;
        Assert.Equal((Hall.TrunkOpenId, "/Hall/East/Clock/TrunkPivot", "msg_hall_clock_strikes"),
            ((string?)trunk["eventId"], (string?)trunk["eventAnimator"], (string?)trunk["postEventMessageId"]));
        var clip = Fields(Built.Value.All.Single(o => Fields(o, "AnimationAnimator") != null && Fields(o, "AnimationAnimator")!["_clipName"]?.GetValue<string>() == "strike"), "AnimationAnimator")!;
        // Five strikes, to match the five o'clock that solves the clock face.
        Assert.Equal(5, clip["AnimatorSoundItemList"]!.AsArray().Count(s => (string?)s!["animationSound"] == "clock_strike"));
    }

    [Fact]
    public void The_answer_turns_the_hands_from_where_they_stopped_to_five_o_clock_the_hour_painted_on_the_arch()
    {
        // A fresh room gives access to the hand and arch nodes themselves, with their starting
        // angles, which the JSON objects are compared against.
        var room = new HallRoom();
        var dial = Fields(Built.Value.All.Single(o => Fields(o, "GimmickManager")?["_gimmickId"]?.GetValue<string>() == Hall.ClockFaceId), "GimmickManager")!;
        var answer = dial["_answerList"]!.AsArray().Select(n => (int)n!).ToArray();
        var (hour, minute) = Dials.HandAngles(5, 0);
        foreach (var (index, hand, want) in new[] { (0, room.HourHand, hour), (1, room.MinuteHand, minute) })
        {
            var button = Fields(Built.Value.All.Single(o => (string?)o["name"] == PuzzleParts.Name(Hall.ClockFaceId, index)), "ButtonAnimator")!;
            Assert.EndsWith("/Clock/Dial/" + hand.Name, (string?)button["_linkedObject"]);
            // Element 1 is the Y part of the rotation that one press adds, the same axis as the
            // hand's Euler.Y below.
            float step = (float)button["_additionValueForLinkedObjectRotation"]![1]!;
            // The answer counts presses, so the final angle is the start plus answer times step.
            // The remainder keeps its sign in C#, hence the second round: -30 stays -30, becomes
            // 330 after adding 360 and stays 330, while 390 becomes 30. The last argument compares
            // to three decimal places.
            Assert.Equal(want, ((hand.Euler.Y + answer[index] * step) % 360 + 360) % 360, 3);
        }
        // Stopped at ten past ten, like every clock in the house.
        Assert.Equal(Dials.HandAngles(10, 10).Minute, room.MinuteHand.Euler.Y, 3);
        // The clue: the tower and E.'s words on the arch, in both languages, and the message that reads them.
        var words = room.ClockArch.SelfAndDescendants().Select(n => n.Components.FirstOrDefault(c => (string?)c["type"] == "TextLabel")?["fields"]?["Text"]?.GetValue<string>()).OfType<string>().ToList();
        Assert.Equal(["港の時を刻む", "I keep the harbour's time"], words);
        var arch = HallTexts.Messages.Single(m => m.Id == "msg_hall_clock_arch");
        Assert.Contains(arch.Japanese, t => t.Contains("港の時を刻む"));
        Assert.Contains(arch.English, t => t.Contains("I keep the harbour's time"));
    }

    [Fact]
    public void Once_the_clock_goes_its_pendulum_swings_and_ticks_wherever_it_is_in_view()
    {
        var effect = "/Hall/East/Clock/Pendulum";
        foreach (var room in new[] { "room54", "room63", "room64" }) Assert.Equal(effect, (string?)Info(room)["roomAnimationAndSoundPlayer"]);
        // The other viewpoints must have no player at all, or the ticking would be tied to rooms
        // where the clock is out of view.
        foreach (var room in HallViews.Except(["room54", "room63", "room64"])) Assert.Null(Info(room)["roomAnimationAndSoundPlayer"]);
        var player = Fields(Built.Value.All.Single(o => Fields(o, "RoomAnimationAndSoundPlayer")?["_animationSound"]?.GetValue<string>() == "clock_tick"), "RoomAnimationAndSoundPlayer")!;
        Assert.Equal([(Hall.ClockGoingId, true)], Items(player["_andOrLockRestrictEnableList"]!));
        // The open hood stays open between the clock and its face, and shuts when the player walks off.
        Assert.Equal([true, true, null], new[] { "room63", "room64", "room54" }.Select(r => (bool?)Info(r)["useCancelResetObjectAction"]));
    }

    [Fact]
    public void Every_sound_the_hall_plays_is_made_by_the_sound_generator_and_listed_by_the_room()
    {
        // Collects sound names from a JSON tree by key. A non-empty string under a matching key is
        // taken; any other value is searched further down, so an object under such a key is still
        // walked. A sound stored under a new kind of key must be added to this pattern, or the
        // test will not see it.
        static IEnumerable<string> SoundsIn(JsonNode? node) => node switch
        {
            JsonObject o => o.SelectMany(kv => (kv.Key.EndsWith("Sound", StringComparison.OrdinalIgnoreCase) || kv.Key.StartsWith("_closeSound") || kv.Key is "animationSound" or "customSoundId" or "_animationSound") && kv.Value is JsonValue v && v.TryGetValue<string>(out var name) && name != ""
                ? [name] : SoundsIn(kv.Value)),
            JsonArray a => a.SelectMany(SoundsIn),
            _ => [],
        };
        var hall = new Hall();
        var played = SoundsIn(Built.Value.All.Single(o => (string?)o["name"] == "Hall" && o["children"] != null)).Distinct().ToList();
        // These two also guard the checks below, since Assert.All passes on an empty list and
        // would hide a search that found nothing.
        Assert.Contains("clock_tick", played);
        Assert.Contains("clock_strike", played);
        var made = Audio.Effects.All.Select(e => e.Name).ToHashSet();
        Assert.All(played, name => Assert.Contains(name, made));
        // A sound has to be in both places: made by a generator recipe, and named in the list that
        // the room declares.
        Assert.All(played, name => Assert.Contains(name, hall.Sounds));
        // The hall's own sounds, each made by a recipe of its own.
        Assert.All(new[] { "clock_tick", "clock_strike", "padlock_open", "gate_swing", "ladder_slide", "lantern_light", "oil_drip", "needle_tap" }, name => Assert.Contains(name, made));
    }

    [Fact]
    public void The_padlock_opens_to_the_cabin_on_the_ticket_and_then_swings_the_gate()
    {
        var padlock = Built.Value.All.Single(o => Fields(o, "GimmickManager")?["_gimmickId"]?.GetValue<string>() == Hall.PadlockId);
        // The three answers are the digits of "Cabin 385" in reading order, so the ticket and the
        // padlock must be changed together.
        Assert.Equal([3, 8, 5], Fields(padlock, "GimmickManager")!["_answerList"]!.AsArray().Select(n => (int)n!));
        // The answer is printed on the ticket the player finds in the coat.
        Assert.Contains(HallItems.Build("item010").Model.SelfAndDescendants(), n => n.Components.Any(c => c["fields"]?["Text"]?.GetValue<string>() == "Cabin 385"));
        var opener = Fields(Built.Value.All.Single(o => (string?)o["name"] == "PadlockArea"), "TouchEvent")!;
        var followUp = Built.Value.All.Single(o => (string?)o["name"] == "GateOpens");
        var entry = Fields(followUp, "TouchEvent")!["EventItemList"]![0]!;
        // Opening the padlock does not move the gate itself: the follow-up event records that the
        // gate is open and names the gate as the object to animate. The stair areas depend on that
        // second event, not on the padlock's.
        Assert.EndsWith("/GateOpens", (string?)opener["SubsequentTouchEvent"]);
        Assert.Equal((Hall.GateOpenId, "/Hall/West/Gate"), ((string?)entry["eventId"], (string?)entry["eventAnimator"]));
    }

    [Fact]
    public void With_the_hook_selected_the_cane_is_exchanged_for_the_hooked_cane_once()
    {
        var (_, panel) = HallItems.Build("item013");
        // This entry belongs to the cane's own popup panel and not to a viewpoint, so it is read
        // from the built item instead of through Areas.
        var entry = EventEntries.TouchFields(panel.SelfAndDescendants().Single(n => n.Name == "FerruleArea"))["EventItemList"]![0]!;
        Assert.Equal(Hall.CaneHookedId, (string?)entry["eventId"]);
        Assert.True((bool?)entry["isOnetimeEvent"]);
        Assert.Equal(("item014", true), ((string?)entry["requiredItemList"]![0]!["itemId"], (bool?)entry["requiredItemList"]![0]!["useItemRemove"]));
        // Two items go and one comes: the hook (item014) is used up as the required item, and the
        // cane (item013) is exchanged for the hooked cane (item015).
        var exchange = entry["autoRemoveItemIdList"]![0]!;
        Assert.Equal(("item013", true, "item015"), ((string?)exchange["itemId"], (bool?)exchange["useItemExchange"], (string?)exchange["exchangeItemId"]));
    }

    [Fact]
    public void Each_hall_item_is_picked_up_once_and_is_then_gone_from_where_it_lay()
    {
        // A pick-up with a message is a key event that gives the item: only key events show one after their effect.
        var gets = HallViews.SelectMany(v => Areas(v).Values).SelectMany(list => list).Where(e => e!["eventItemId"] != null).ToList();
        Assert.All(gets, e => Assert.Equal(e!["postEventMessageId"] == null ? "GET_ITEM" : "KEY_EVENT", (string?)e["eventType"]));
        // Maps an event id to the enabled flag of the object that hangs on it, taken from the
        // hall's state managers. Targets without the flag are skipped, and two flagged targets
        // with the same first condition would make ToDictionary throw.
        var states = Built.Value.All.Where(o => ((string?)o["name"])?.StartsWith("Hall") == true && Fields(o, "ObjectStateManager") != null)
            .SelectMany(o => Fields(o, "ObjectStateManager")!["_targetObjects"]!.AsArray()).Where(t => t!["isEnabled"] != null)
            .ToDictionary(t => (string)t!["andOrLockRestrictEnableList"]![0]!["andOrLockRestrictEnableListItem"]![0]!["andOrLockRestrictId"]!, t => (bool)t!["isEnabled"]!);
        // All but the hooked cane, made in the popup, and the lit lantern, lit at the study's fire.
        Assert.Equal(HallItems.Ids.Where(i => i is not ("item015" or "item012")).Order(), gets.Select(e => (string)e!["eventItemId"]!).Order());
        foreach (var get in gets)
        {
            // One event ties the pick-up together: it is recorded by the entry, it bars the entry
            // from answering again, and it disables the object that lay there. A pick-up without a
            // matching state fails at the lookup below.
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
        // A message id reaches the player by two routes: as the eventId of a DISPLAY_MESSAGE
        // entry, or as postEventMessageId after another effect. For other event types eventId is
        // no message, so it is left out.
        var shown = HallViews.SelectMany(v => Areas(v).Values).SelectMany(list => list)
            .SelectMany(e => new[] { (string?)e!["eventType"] == "DISPLAY_MESSAGE" ? (string?)e["eventId"] : null, (string?)e!["postEventMessageId"] })
            .OfType<string>().Distinct().ToList();
        // Without this, a search that found no messages would let the loop below pass unnoticed.
        Assert.NotEmpty(shown);
        foreach (var id in shown) Assert.True(table.ContainsKey(id), id);
        foreach (var m in HallTexts.Messages)
        {
            Assert.StartsWith("msg_hall_", m.Id);
            // Both languages need the same number of texts, so that a message has the same length
            // in either.
            Assert.Equal(m.Japanese.Length, m.English.Length);
            Assert.All(m.Japanese.Concat(m.English), t => Assert.False(string.IsNullOrWhiteSpace(t)));
        }
    }
}
