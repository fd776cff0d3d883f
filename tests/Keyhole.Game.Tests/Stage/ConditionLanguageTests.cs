/*
 * Checks how the stage decides whether a lock or restriction lets the player pass, given what has
 * already happened. Each case writes its facts into the save files after the stage has started,
 * then asks the stage, so the answers must come from the records as they stand at that moment. Two
 * forms are covered: groups of conditions, of which one must hold entirely, and a plain list that
 * blocks once all its events have happened. Object actions are the exception, being held by the
 * running stage and not saved.
 */
using AppProperty;
using Keyhole.Game.Foundation;
using Keyhole.Game.Stage;
using static Keyhole.Game.Tests.Stage.StageRoomTests;

using Keyhole.Game.Tests.Tools;

namespace Keyhole.Game.Tests.Stage;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// the saves here go through static calls.
/// </summary>
[Collection(ProcessWideStatics.Name)]
public sealed class ConditionLanguageTests : IDisposable
{
    private readonly StageFixture _game = new StageFixture(Rooms.FourViews).Start();

    public void Dispose() => _game.Dispose();

    // Saved facts are written as "ke1", "ke2=false", "gimmick3", "sy4", "ke5=null" (a record stored as null).
    private void Given(string facts)
    {
        // The save calls below take no world as an argument, so this fixture's world is made the
        // current one first.
        _game.World.MakeCurrent();
        foreach (var fact in facts.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = fact.Split('=');
            var id = parts[0];
            bool isNull = parts.Length > 1 && parts[1] == "null";
            // A bare id means executed. After an equals sign only "true" does; "null" also gives
            // false here, but the value is then unused because a null record is stored.
            bool executed = parts.Length == 1 || parts[1] == "true";
            // The prefix picks the save file. A fact with any other prefix is skipped silently, so
            // a mistyped one leaves the case without that record.
            if (id.StartsWith("gimmick"))
                SaveFiles.Save(id, isNull ? null : new SaveGimmick { gimmickId = id, isExecuted = executed }, Define.FILE_NAME_GIMMICKS);
            else if (id.StartsWith("ke"))
                SaveFiles.Save(id, isNull ? null : new SaveKeyEvent { keyEventId = id, isExecuted = executed }, Define.FILE_NAME_KEY_EVENTS);
            else if (id.StartsWith("sy"))
                SaveFiles.Save(id, isNull ? null : new SaveSystemEvent { systemEventId = id, isExecuted = executed }, Define.FILE_NAME_SYSTEM_EVENTS);
        }
    }

    /// <summary>
    /// The rule under test is ke1, or ke2 without gimmick3. "ke2" alone passes because a gimmick
    /// with no record counts as not executed; once gimmick3 is done the second group fails, and
    /// without ke1 nothing else can pass.
    /// </summary>
    public static TheoryData<string, bool> OrLockCases => new()
    {
        { "ke1", true },
        { "ke2", true },
        { "ke2 gimmick3=false", true },
        { "ke2 gimmick3", false },
        { "ke2=false", false },
        { "", false },
        { "ke1=null", false },
    };

    [Theory]
    [MemberData(nameof(OrLockCases))]
    public void Two_or_groups_pass_when_either_group_holds_entirely(string facts, bool passes)
    {
        Given(facts);
        var groups = new List<AndOrLockRestrictListItem> { Group(("ke1", true)), Group(("ke2", true), ("gimmick3", false)) };
        Assert.Equal(passes, _game.Stage.CheckAndOrLockRestrictItem(true, groups, false, null));
    }

    [Theory]
    [InlineData("", "ke5", false, true)]      // no record counts as not executed
    [InlineData("ke5=null", "ke5", false, false)] // a record stored as null holds for nothing
    [InlineData("ke5=null", "ke5", true, false)]
    [InlineData("sy4", "sy4", true, true)]
    [InlineData("", "xx9", false, false)]     // an id of no known kind never holds
    [InlineData("gimmick7", "gimmick7", true, true)]
    [InlineData("", "", true, true)]          // conditions without an id are ignored
    public void A_single_condition(string facts, string id, bool expected, bool holds)
    {
        // A missing record satisfies an expected false, while a record stored as null satisfies
        // neither value. The two null rows differ only in the expected value to show this.
        Given(facts);
        Assert.Equal(holds, _game.Stage.CheckAndOrLockRestrictItem(true, [Group((id, expected))], false, null));
    }

    [Fact]
    public void Switched_off_or_empty_lists_pass()
    {
        // Nothing is saved here, so the ke1 group would fail if it were evaluated; it passes only
        // because its switch is off.
        Assert.True(_game.Stage.CheckAndOrLockRestrictItem(false, [Group(("ke1", true))], false, ["ke1"]));
        Assert.True(_game.Stage.CheckAndOrLockRestrictItem(true, [], true, []));
        Assert.True(_game.Stage.CheckAndOrLockRestrictItem(true, null, true, null));
    }

    /// <summary>
    /// The sense is the reverse of the groups: having the events done closes the way, and one of
    /// the two is not enough. An empty list, tested above, does not block.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("ke1", true)]
    [InlineData("ke2", true)]
    [InlineData("ke1 ke2", false)]
    public void An_and_all_list_blocks_once_every_event_has_happened(string facts, bool passes)
    {
        Given(facts);
        Assert.Equal(passes, _game.Stage.CheckAndOrLockRestrictItem(false, null, true, ["ke1", "ke2"]));
    }

    /// <summary>
    /// An empty id counts as executed, so an unset reference blocks nothing, whereas an id of
    /// unknown kind does not count.
    /// </summary>
    [Theory]
    [InlineData("", "", true)]
    [InlineData("", "zz1", false)]
    [InlineData("", "ke1", false)]
    [InlineData("ke1", "ke1", true)]
    [InlineData("ke1=null", "ke1", false)]
    [InlineData("sy1", "sy1", true)]
    [InlineData("gimmick1", "gimmick1", true)]
    [InlineData("kexyz", "kexyz", true)] // the kind is the prefix alone
    public void Executed_event_test(string facts, string id, bool executed)
    {
        Given(facts);
        Assert.Equal(executed, _game.Stage.IsExecutedEvent(id));
    }

    [Fact]
    public void Object_actions_count_only_while_in_memory_so_a_restart_forgets_them()
    {
        // Added straight to the stage, as the fact helper writes only the three saved kinds. The
        // id works both in the direct test and as a group condition until the restart.
        _game.Stage.AddOrSwitchObjectActionItem(new TouchEventItem { eventId = "ac1" });
        Assert.True(_game.Stage.IsExecutedEvent("ac1"));
        Assert.True(_game.Stage.CheckAndOrLockRestrictItem(true, [Group(("ac1", true))], false, null));

        using var again = _game.Restart().Start();
        Assert.False(again.Stage.IsExecutedEvent("ac1"));
        Assert.False(again.Stage.CheckAndOrLockRestrictItem(true, [Group(("ac1", true))], false, null));
    }
}
