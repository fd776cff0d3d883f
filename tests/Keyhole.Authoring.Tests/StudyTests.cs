using System.Text.Json.Nodes;
using Keyhole.Authoring.Stage;

namespace Keyhole.Authoring.Tests;

/// <summary>The study as the stage ships it: its finds, its door into the hall, the fire's uses and the three ways to take the last key.</summary>
public class StudyTests
{
    private static readonly Lazy<List<JsonObject>> All = new(() => StageObjects.Objects(new GameStage()));

    private static JsonObject? Fields(JsonObject o, string type) => StageObjects.Fields(o, type);

    /// <summary>The tap areas and follow-ups of one viewpoint, by name, with their touch events.</summary>
    private static Dictionary<string, JsonObject> Touches(string room)
    {
        var group = All.Value.Single(o => (string?)o["name"] == room && Fields(o, "RoomInfo") == null && Fields(o, "Camera") == null
            && o["children"] != null && o["children"]!.AsArray().Any(c => Fields(c!.AsObject(), "TouchEvent") != null));
        return group["children"]!.AsArray().Select(c => c!.AsObject()).Where(c => Fields(c, "TouchEvent") != null)
            .ToDictionary(c => (string)c["name"]!, c => Fields(c, "TouchEvent")!);
    }

    private static JsonObject Entry(string room, string area) => Touches(room)[area]["EventItemList"]!.AsArray().Single()!.AsObject();

    /// <summary>Whether an entry's conditions hold for the given facts (absent facts have not happened): any group whose every condition holds.</summary>
    private static bool Holds(JsonObject entry, IReadOnlySet<string> facts)
    {
        if ((bool?)entry["useAndOrLockRestrictEnableList"] != true) return true;
        return entry["andOrLockRestrictEnableList"]!.AsArray().Any(g => g!["andOrLockRestrictEnableListItem"]!.AsArray()
            .All(c => facts.Contains((string)c!["andOrLockRestrictId"]!) == (bool)c["isExecuted"]!));
    }

    private static IEnumerable<HashSet<string>> Combinations(params string[] ids) =>
        Enumerable.Range(0, 1 << ids.Length).Select(m => ids.Where((_, i) => (m & (1 << i)) != 0).ToHashSet());

    [Fact]
    public void The_last_key_ends_the_game_by_exactly_one_way_in_every_state_of_the_hearth()
    {
        var bad = Touches("room04")["FireKeyArea"]["EventItemList"]!.AsArray().Select(e => e!.AsObject()).Single(e => (string?)e["eventType"] == "CLEAR_GAME");
        var ways = new (string Ending, JsonObject Entry)[]
        {
            (Endings.Bad, bad), (Endings.Normal, Entry("room04", "AshKeyArea")), (Endings.True, Entry("room04", "AshKeyWatchArea")),
        };
        foreach (var facts in Combinations(Endings.StudsSolved, Endings.FireOut, Endings.WatchOnStand, Endings.ChronometerInCase))
        {
            // The fire dies only once the studs have shown the key.
            if (facts.Contains(Endings.FireOut) && !facts.Contains(Endings.StudsSolved)) continue;
            string? expected = !facts.Contains(Endings.StudsSolved) ? null
                : !facts.Contains(Endings.FireOut) ? Endings.Bad
                : facts.Contains(Endings.WatchOnStand) && facts.Contains(Endings.ChronometerInCase) ? Endings.True
                : Endings.Normal;
            var open = ways.Where(w => Holds(w.Entry, facts)).Select(w => w.Ending).ToList();
            Assert.Equal(expected == null ? [] : [expected], open);
        }
    }

    [Fact]
    public void The_latchkey_turns_in_the_study_door_which_swings_into_the_hall_and_is_walked_through_from_then_on()
    {
        var touches = Touches("room03");
        var locked = Entry("room03", "DoorArea");
        var unlock = Entry("room03", "DoorUnlockArea");
        var through = Entry("room03", "DoorOpenArea");
        Assert.Equal(("DISPLAY_MESSAGE", "msg_door"), ((string?)locked["eventType"], (string?)locked["eventId"]));
        Assert.Equal(("item003", true), ((string?)unlock["requiredItemList"]![0]!["itemId"], (bool?)unlock["requiredItemList"]![0]!["useItemRemove"]));
        Assert.True((bool?)unlock["isOnetimeEvent"]);
        // The key's own animator turns it in the lock; the chained swing opens the leaf and walks into the hall.
        Assert.EndsWith("/LeafPivot/LockKey", (string?)unlock["eventAnimator"]);
        var leaf = All.Value.Single(o => (string?)o["name"] == "LeafPivot");
        var key = leaf["children"]!.AsArray().Select(c => c!.AsObject()).Single(c => (string?)c["name"] == "LockKey");
        Assert.NotNull(Fields(key, "UnlockKeyAnimator"));
        Assert.NotNull(Fields(leaf, "ObjectAnimator"));
        Assert.EndsWith("/DoorSwing", (string?)touches["DoorUnlockArea"]["SubsequentTouchEvent"]);
        var swing = Entry("room03", "DoorSwing");
        Assert.Equal((Study.DoorOpenId, true, "room51"), ((string?)swing["eventId"], (bool?)swing["useAutoMove"], (string?)swing["autoMoveRoomId"]));
        Assert.EndsWith("/LeafPivot", (string?)swing["eventAnimator"]);
        Assert.Equal(("MOVE_ROOM", "room51"), ((string?)through["eventType"], (string?)through["eventId"]));
        foreach (var facts in Combinations(Study.DoorUnlockedId, Study.DoorOpenId).Where(f => !f.Contains(Study.DoorOpenId) || f.Contains(Study.DoorUnlockedId)))
        {
            Assert.Equal(!facts.Contains(Study.DoorUnlockedId), Holds(locked, facts));
            Assert.Equal(facts.Contains(Study.DoorOpenId), Holds(through, facts));
        }
        // A restored game shows the door standing open.
        var door = All.Value.Single(o => (string?)o["name"] == "DoorStates");
        var restore = Fields(door, "ObjectStateManager")!["_targetObjects"]![0]!;
        Assert.EndsWith("/LeafPivot", (string?)restore["eventAnimator"]);
    }

    [Fact]
    public void The_studs_answer_only_once_the_letter_is_read_and_the_soot_oiled_and_say_why_until_then()
    {
        var stuck = Entry("room04", "StudsStuckArea");
        var soot = Entry("room04", "StudsSootArea");
        var open = Entry("room04", "StudsArea");
        var oil = Entry("room04", "StudsOilArea");
        Assert.Equal(("item017", true), ((string?)oil["requiredItemList"]![0]!["itemId"], (bool?)oil["requiredItemList"]![0]!["useItemRemove"]));
        Assert.Equal(("oil_drip", Study.OiledId), ((string?)oil["customSoundId"], (string?)oil["andAllRestrictEnableList"]![0]));
        foreach (var facts in Combinations("ke006", Study.OiledId).Where(f => !f.Contains(Study.OiledId) || f.Contains("ke006")))
        {
            // One of the three answers a tap on the unsolved studs in every state.
            var shown = new[] { ("stuck", stuck), ("soot", soot), ("open", open) }.Where(a => Holds(a.Item2, facts)).Select(a => a.Item1).ToList();
            Assert.Equal([!facts.Contains("ke006") ? "stuck" : !facts.Contains(Study.OiledId) ? "soot" : "open"], shown);
            Assert.Equal(facts.Contains("ke006"), Holds(oil, facts));
        }
    }

    [Fact]
    public void What_lies_on_or_over_a_thing_comes_off_before_it_answers()
    {
        // The loupe lies on the note and the hood key hangs over the strongbox's keypad: until they are
        // taken, a tap there takes them, and the note or the keypad does not answer.
        foreach (var (room, first, then) in new[] { ("room11", "ke016", Entry("room11", "NoteArea")), ("room21", "ke018", Entry("room21", "StrongboxArea")) })
        {
            var facts = new HashSet<string> { "ac001", "ke003", "ke011", "ke009" };
            Assert.False(Holds(then, facts), room);
            facts.Add(first);
            Assert.True(Holds(then, facts), room);
        }
    }

    [Fact]
    public void The_cold_lantern_is_lit_at_the_fire_only_while_it_burns_and_given_back_lit()
    {
        var light = Entry("room04", "LanternLightArea");
        Assert.Equal(("item011", true), ((string?)light["requiredItemList"]![0]!["itemId"], (bool?)light["requiredItemList"]![0]!["useItemRemove"]));
        Assert.Equal(("item012", "lantern_light"), ((string?)light["eventItemId"], (string?)light["customSoundId"]));
        Assert.True(Holds(light, new HashSet<string>()));
        Assert.False(Holds(light, new HashSet<string> { Endings.FireOut }));
    }

    /// <summary>Each find, and what must have happened before it can be taken: the drawer open, the letter lifted and read, the cabinet open.</summary>
    public static TheoryData<string, string, string, string, string[]> Finds => new()
    {
        { "room11", "LoupeArea", "ke016", "item004", ["ac001"] },
        { "room21", "LatchkeyArea", "ke017", "item003", ["ke004", "ke006"] },
        { "room21", "HoodKeyArea", "ke018", "item005", ["ke011"] },
    };

    [Theory]
    [MemberData(nameof(Finds))]
    public void Each_find_is_taken_once_once_it_can_be_seen_and_is_then_gone_from_where_it_lay(string room, string area, string keyEvent, string item, string[] after)
    {
        var get = Entry(room, area);
        Assert.Equal((keyEvent, item, true), ((string?)get["eventId"], (string?)get["eventItemId"], (bool?)get["isOnetimeEvent"]));
        foreach (var missing in after) Assert.False(Holds(get, after.Where(a => a != missing).ToHashSet()), missing);
        Assert.True(Holds(get, after.ToHashSet()));
        // It says what was found, in both languages.
        var message = StudyTexts.Messages.Single(m => m.Id == (string?)get["postEventMessageId"]);
        Assert.All(new[] { message.Japanese, message.English }, pages => Assert.NotEmpty(pages));
        var hidden = All.Value.Where(o => Fields(o, "ObjectStateManager") != null).SelectMany(o => Fields(o, "ObjectStateManager")!["_targetObjects"]!.AsArray())
            .Where(t => (bool?)t!["isEnabled"] == false && (string?)t["andOrLockRestrictEnableList"]![0]!["andOrLockRestrictEnableListItem"]![0]!["andOrLockRestrictId"] == keyEvent);
        Assert.Single(hidden);
    }
}
