/*
 * Covers the message box: paging, closing, language choice, and what waits for the box to close.
 * Game builds a started stage with three messages, and tests open them with ShowMessage or through
 * TouchEventProcess when an event's follow-up matters. They advance by tapping the next control or
 * by calling RefreshMessage, which closes a message on its last page. The move buttons are hidden
 * while a box is open, and several tests check when they may return.
 */
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Game.Foundation;
using Keyhole.Game.Stage;

using Keyhole.Game.Tests.Tools;

namespace Keyhole.Game.Tests.Stage;

[Collection(ProcessWideStatics.Name)]
public sealed class MessageTests
{
    /// <summary>
    /// Only msg3 has a second, Japanese page list; msg1 has a single page, so one step forward
    /// closes it.
    /// </summary>
    private static StageFixture Game(string language = "English") => new StageFixture(p =>
    {
        Rooms.FourViews(p);
        p.AddMessage("msg3", ["one", "two", "three"], ["いち", "に", "さん"]);
        p.AddMessage("msg1", ["only"]);
        p.AddMessage("msgB", ["B first", "B second"]);
    }, language: language).Start();

    [Fact]
    public void A_three_page_message_pages_with_the_next_control_and_closes_after_the_last()
    {
        using var game = Game();
        var close = game.Stage._messageCloseButton!;
        game.Stage.ShowMessage("msg3");
        // The close mark is active while more pages follow and inactive on the last one, so over
        // three pages it reads true, true, false.
        Assert.Equal(("one", true, false), (game.Stage._messageText!.Value, close.ActiveSelf, game.Parts.MoveButtons.ActiveSelf));
        game.Tap(game.Parts.MessageNext);
        Assert.Equal(("two", true), (game.Stage._messageText.Value, close.ActiveSelf));
        game.Tap(game.Parts.MessageNext);
        Assert.Equal(("three", false), (game.Stage._messageText.Value, close.ActiveSelf));
        game.Tap(game.Parts.MessageNext);
        Assert.False(game.Parts.MessageArea.ActiveSelf);
        Assert.True(game.Parts.MoveButtons.ActiveSelf);
        Assert.Null(game.Stage._currentMessageId);
    }

    [Theory]
    [InlineData(MoveRoomType.MOVE_NULL)]
    [InlineData(MoveRoomType.MOVE_WALK)]
    [InlineData(MoveRoomType.MOVE_FADE)]
    public void A_move_made_while_a_message_is_open_leaves_the_arrows_hidden_until_the_box_closes(MoveRoomType moveType)
    {
        using var game = Game();
        game.Stage.ShowMessage("msg1");
        // A chained event moves the camera under the open box.
        Assert.True(game.Stage.RefreshMainCameraAndRoom("room2", false, moveType, false, null, false));
        // Gives the walk and the fade time to play out while the box is still open, so buttons
        // restored at the end of a move would be caught.
        game.Run(3.5f);
        Assert.Equal("room2", game.Stage.GetCurrentRoomId());
        Assert.False(game.Parts.MoveButtons.ActiveSelf, "the move buttons came back under the message");

        game.Tap(game.Parts.MessageNext);
        Assert.False(game.Parts.MessageArea.ActiveSelf);
        Assert.True(game.Parts.MoveButtons.ActiveSelf);
    }

    [Fact]
    public void A_one_page_message_has_no_close_mark_and_an_unknown_id_closes_the_box()
    {
        using var game = Game();
        game.Stage.ShowMessage("msg1");
        // A single page is already the last page, hence no mark.
        Assert.False(game.Stage._messageCloseButton!.ActiveSelf);
        game.Stage.ShowMessage("nothing");
        Assert.False(game.Parts.MessageArea.ActiveSelf);
    }

    [Fact]
    public void Another_message_replaces_the_open_one_at_its_first_page_without_running_the_first_ones_follow_up()
    {
        using var game = Game();
        var follow = new SceneObject("Follow", game.Parts.Scene).AddComponent<TouchEvent>();
        follow.EventItemList = [new TouchEventItem { eventType = TouchEventType.KEY_EVENT, eventId = "ke1", isOnetimeEvent = true }];
        var owner = new SceneObject("Owner", game.Parts.Scene).AddComponent<TouchEvent>();
        owner.SubsequentTouchEvent = follow;
        // Opened through TouchEventProcess and not ShowMessage so that the owner, which carries
        // the follow-up event, is handed over with the message.
        game.Stage.TouchEventProcess(new TouchEventItem { eventType = TouchEventType.DISPLAY_MESSAGE, eventId = "msg3" }, owner);
        game.Stage.ShowMessage("msgB");
        Assert.Equal("B first", game.Stage._messageText!.Value);
        // The follow-up belongs to finishing msg3. Replacing it on its first page must not count
        // as finishing, so ke1 stays unrecorded.
        Assert.False(game.Stage.IsExecutedEvent("ke1"));
    }

    [Theory]
    [InlineData("Japanese", "いち")]
    [InlineData("English", "one")]
    [InlineData("Korean", "one")]
    [InlineData("German", "one")]
    public void Pages_come_in_Japanese_only_for_Japanese(string language, string first)
    {
        // Any language here other than Japanese gets the first page list, so Korean and German
        // show the English "one".
        using var game = Game(language);
        game.Stage.ShowMessage("msg3");
        Assert.Equal(first, game.Stage._messageText!.Value);
    }

    [Fact]
    public void Closing_the_box_while_an_item_is_inspected_leaves_the_move_buttons_hidden()
    {
        using var game = Game();
        game.Stage.AddItem("coin", true);
        game.Stage.ShowItemCamera("coin");
        game.Stage.ShowMessage("msg1");
        // Closes the one-page message directly. The item view opened before it is still up, and
        // that keeps the buttons hidden.
        game.Stage.RefreshMessage();
        Assert.False(game.Parts.MoveButtons.ActiveSelf);
    }

    [Fact]
    public void A_key_event_message_defers_its_object_state_restore_until_the_box_closes()
    {
        using var game = Game();
        var lid = new SceneObject("Lid", game.Parts.Scene);
        lid.SetActive(false);
        var states = new SceneObject("States", game.Parts.Scene).AddComponent<ObjectStateManager>();
        // The target has no condition, so the lid would become active as soon as the states are
        // restored, which makes it a marker for the moment of the restore.
        states._targetObjects = [new TargetObject { target = lid, isEnabled = true }];
        game.Stage.TouchEventProcess(new TouchEventItem
        {
            eventType = TouchEventType.KEY_EVENT, eventId = "ke9", isOnetimeEvent = true, usePostEventMessage = true, postEventMessageId = "msg1",
            useImmediatelyRefreshObjectState = true, useRefreshAfterPostEventMessageForKeyEvent = true, objectStateManager = states,
        }, null);
        // The immediate refresh is requested too, yet the lid is still hidden: with the
        // after-message flag set, the restore waits for the box to close.
        Assert.False(lid.ActiveSelf);
        game.Stage.RefreshMessage();
        Assert.True(lid.ActiveSelf);
    }
}
