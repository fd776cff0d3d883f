/*
 * Checks how a touch event answers on the stage: whether its entries run, lock or stay silent, and
 * what that leaves in the saved records, the touch gate and the animators. Each test builds its
 * stage inside the callback given to StageFixture, calls Start, then taps or calls
 * AvailableTouchEventProcess directly and reads the outcome. The callback fills the test's local
 * variables, so they are null until the fixture has run it. Game time passes through Run and
 * RunFrames, and a test that waits for an animation runs a little longer than the animator's
 * Seconds.
 */
using System.Numerics;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Game.Foundation;
using Keyhole.Game.Stage;
using Keyhole.Game.Tests.Animators;
using static Keyhole.Game.Tests.Stage.StageRoomTests;

using Keyhole.Game.Tests.Tools;

namespace Keyhole.Game.Tests.Stage;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. The story tests carry
/// the same collection name, so the three classes take turns.
/// </summary>
[Collection(ProcessWideStatics.Name)]
public sealed class TouchEventTests
{
    /// <summary>
    /// Two points 240 apart on one row, so that a test can place two areas in room1 and tap them
    /// separately.
    /// </summary>
    private static readonly Vector2 Here = new(540, 900), There = new(300, 900);

    /// <summary>
    /// Puts a TestAnimator on a new object of its own. The default of 0.5 seconds goes with the
    /// Run(0.6f) calls below; a test that passes a longer time must also wait longer.
    /// </summary>
    private static TestAnimator Animator(StageParts p, string name, float seconds = 0.5f)
    {
        var a = new SceneObject(name, p.Scene).AddComponent<TestAnimator>();
        a.Seconds = seconds;
        return a;
    }

    /// <summary>
    /// Every use comes after Rooms.FourViews in the same callback. The ! only silences the
    /// compiler: if room1 is missing, the result is still null.
    /// </summary>
    private static SceneObject Room1(StageParts p) => p.RoomEventsPanel.FindChild("room1")!;

    /// <summary>
    /// Follows one animated entry through its whole course: the tap closes the gate and starts the
    /// animator, and the key event is saved when the animation has ended.
    /// </summary>
    [Fact]
    public void A_tapped_entry_animates_behind_a_closed_gate_then_takes_effect()
    {
        TouchEvent drawer = null!, other = null!;
        TestAnimator anim = null!;
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            anim = Animator(p, "Drawer");
            drawer = p.AddTapArea(Room1(p), "DrawerArea", Here,
                new TouchEventItem { eventType = TouchEventType.KEY_EVENT, eventId = "ke010", isOnetimeEvent = true, useEventAnimator = true, eventAnimator = anim });
            other = p.AddTapArea(Room1(p), "OtherArea", There,
                new TouchEventItem { eventType = TouchEventType.KEY_EVENT, eventId = "ke011", isOnetimeEvent = true });
        }).Start();

        game.Tap(drawer);
        // No game time is run between the tap and these checks, so they see the state while the
        // 0.5 second animation is still under way.
        Assert.Equal(1, anim.Starts);
        Assert.False(game.Stage.IsAvailableTouch());
        Assert.False(game.Stage._roomEventsCanvas!.Enabled);
        Assert.False(game.Parts.MoveButtons.ActiveSelf);
        // Load gives null while there is no record. The save has to wait for the end of the
        // animation, so finding one here would mean the entry took effect too early.
        Assert.Null(game.Load<SaveKeyEvent>("ke010", Define.FILE_NAME_KEY_EVENTS));

        // While the entry animates no other touch event answers, even with the gate forced open.
        game.Stage.SetAvailableTouch(true);
        // Called directly and not tapped, so the check rests on the touch event's own refusal and
        // not on whether a tap can reach the area.
        other.AvailableTouchEventProcess(false);
        Assert.Null(game.Load<SaveKeyEvent>("ke011", Define.FILE_NAME_KEY_EVENTS));
        // Closes the gate again after it was forced open. Otherwise the check for an open gate
        // further down would pass even if the end of the animation did not open it.
        game.Stage.SetAvailableTouch(false);

        // 0.6 seconds is just past the animator's 0.5, so the completion has run by the next line.
        game.Run(0.6f);
        Assert.True(game.Load<SaveKeyEvent>("ke010", Define.FILE_NAME_KEY_EVENTS)!.isExecuted);
        Assert.True(game.Stage.IsAvailableTouch());
        Assert.True(game.Stage._roomEventsCanvas!.Enabled);
        Assert.True(game.Parts.MoveButtons.ActiveSelf);
        Assert.Equal(0, anim.OnComplete.Count); // the run-time listener was taken off again
    }

    /// <summary>
    /// Settles which entry answers when none can run: the first is already done and the second is
    /// restricted, and the lock is played on the first one's animator.
    /// </summary>
    [Fact]
    public void A_done_one_time_entry_is_locked_before_a_later_restricted_one()
    {
        TouchEvent area = null!;
        TestAnimator a = null!, b = null!;
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            a = Animator(p, "A");
            b = Animator(p, "B");
            // Two animators, one per entry, make it visible which entry was chosen. The
            // restriction of the second names ke9, which this test does not save.
            area = p.AddLinkedTapArea(Room1(p), "Area", Here,
                new TouchEventItem { eventType = TouchEventType.KEY_EVENT, eventId = "ke1", isOnetimeEvent = true, useEventAnimator = true, eventAnimator = a },
                new TouchEventItem { useAndOrLockRestrictEnableList = true, andOrLockRestrictEnableList = [Group(("ke9", true))], useEventAnimator = true, eventAnimator = b });
        });
        // Saved before Start, so the stage already finds ke1 done when it comes up.
        game.SaveKeyEvent("ke1");
        game.Start();

        game.Tap(area);
        // In the order of the tuple: A is not started but locked once, and B is neither started
        // nor locked.
        Assert.Equal((0, 1, 0, 0), (a.Starts, a.Locks, b.Starts, b.Locks));
        Assert.True(game.Stage.IsAvailableTouch()); // a lock leaves the gate alone
        // Runs past the 0.5 seconds of the animator, after which the area must have dropped its
        // processing flag again.
        game.Run(0.6f);
        Assert.False(area._isProcessing);
    }

    /// <summary>
    /// The message belongs to the animator and not to the entry: it appears when the lock animation
    /// is over, so the test looks once before and once after that moment.
    /// </summary>
    [Fact]
    public void A_single_restricted_entry_locks_and_then_shows_the_animators_message()
    {
        TouchEvent area = null!;
        TestAnimator cabinet = null!;
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            // A shorter time than the default: the message box is still hidden right after the tap
            // and is up after 0.3 seconds, which is past 0.25.
            cabinet = Animator(p, "Cabinet", 0.25f);
            cabinet.usePostLockMessage = true;
            cabinet.postLockMessageId = "msgLocked";
            p.AddMessage("msgLocked", ["It is locked."]);
            // A linked area is used because a plain tap area whose own entry requires an item is
            // hidden by the room refresh, as a later test shows, and there would be nothing to
            // tap.
            area = p.AddLinkedTapArea(Room1(p), "Area", Here,
                new TouchEventItem { useRequiredItem = true, requiredItemList = [new RequiredItem { itemId = "key" }], useEventAnimator = true, eventAnimator = cabinet });
        }).Start();

        game.Tap(area);
        Assert.Equal(1, cabinet.Locks);
        Assert.False(game.Parts.MessageArea.ActiveSelf);
        game.Run(0.3f);
        Assert.True(game.Parts.MessageArea.ActiveSelf);
        Assert.Equal("It is locked.", game.Stage._messageText!.Value);
    }

    /// <summary>
    /// Both entries are barred, ke1 because it is done and ke2 by its restriction on ke9, and
    /// neither names an animator that could play a lock.
    /// </summary>
    [Fact]
    public void Entries_that_cannot_run_and_have_no_animator_do_nothing_at_all()
    {
        TouchEvent area = null!;
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            area = p.AddLinkedTapArea(Room1(p), "Area", Here,
                new TouchEventItem { eventType = TouchEventType.KEY_EVENT, eventId = "ke1", isOnetimeEvent = true },
                new TouchEventItem { eventType = TouchEventType.KEY_EVENT, eventId = "ke2", isOnetimeEvent = true, useAndOrLockRestrictEnableList = true, andOrLockRestrictEnableList = [Group(("ke9", true))] });
        });
        game.SaveKeyEvent("ke1");
        game.Start();
        game.Tap(area);
        Assert.False(game.Stage.IsExecutedEvent("ke2"));
        // Besides saving nothing, the tap must leave no processing flag set, neither on the area
        // nor on the stage.
        Assert.False(area._isProcessing);
        Assert.False(game.Stage.IsEventProcessing());
    }

    /// <summary>
    /// No tap is needed: the key is not held, and the refresh that comes with Start is enough to
    /// switch the area off.
    /// </summary>
    [Fact]
    public void A_tap_area_whose_own_entries_require_an_item_is_hidden_by_the_room_refresh()
    {
        TouchEvent area = null!;
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            area = p.AddTapArea(Room1(p), "Area", Here,
                new TouchEventItem { useRequiredItem = true, requiredItemList = [new RequiredItem { itemId = "key" }] });
        }).Start();
        Assert.False(area.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The two effects of the entry are separate: the move fails and leaves no saved room, yet
    /// sy001 is still marked as executed.
    /// </summary>
    [Fact]
    public void A_move_to_a_room_that_does_not_exist_saves_nothing_but_records_its_system_event()
    {
        TouchEvent area = null!;
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            area = p.AddTapArea(Room1(p), "Area", Here,
                new TouchEventItem { eventType = TouchEventType.MOVE_ROOM, eventId = "room99", isSystemEvent = true, systemEventId = "sy001" });
        }).Start();
        game.Tap(area);
        Assert.Equal("room1", game.Stage.GetCurrentRoomId());
        Assert.Null(game.Load<string>(StageFixture.SceneName, Define.FILE_NAME_ROOMS));
        Assert.True(game.Load<SaveSystemEvent>("sy001", Define.FILE_NAME_SYSTEM_EVENTS)!.isExecuted);
        // The system event now keeps the entry from running again.
        area.EventItemList[0].eventId = "room2";
        // The target is room2 by now, so staying in room1 is put down to the recorded sy001 and no
        // longer to the unknown room99.
        game.Tap(area);
        Assert.Equal("room1", game.Stage.GetCurrentRoomId());
    }

    /// <summary>
    /// Counterpart of the failed move: the room id is saved under the scene's name, the same key
    /// that stays empty when the target does not exist.
    /// </summary>
    [Fact]
    public void A_move_entry_travels_and_saves_the_room()
    {
        TouchEvent area = null!;
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            area = p.AddTapArea(Room1(p), "Area", Here, new TouchEventItem { eventType = TouchEventType.MOVE_ROOM, eventId = "close", moveType = MoveRoomType.MOVE_WALK });
        }).Start();
        game.Tap(area);
        // Gives the walk time to finish; the room, the save and the reopened gate are read after
        // it.
        game.Run(0.6f);
        Assert.Equal("close", game.Stage.GetCurrentRoomId());
        Assert.Equal("close", game.Load<string>(StageFixture.SceneName, Define.FILE_NAME_ROOMS));
        Assert.True(game.Stage.IsAvailableTouch());
    }

    /// <summary>
    /// Covers two chains: First leads to ke2 and then ke3 with nothing to wait for, while Speak
    /// leads to ke4, which has to wait for the message box.
    /// </summary>
    [Fact]
    public void A_follow_up_runs_after_its_entry_and_a_message_entry_holds_it_until_the_box_closes()
    {
        TouchEvent first = null!, speak = null!;
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            // The follow-ups sit on one object apart from the tapped areas. The test does not tap
            // it, so they run through SubsequentTouchEvent alone.
            var hidden = StageFixture.Ui("Hidden", p.Scene.RootObjects.First(o => o.Name == "UI"), Vector2.Zero, Vector2.One);
            // The chain is built from its end, because each link needs the next one to exist
            // before it can point to it.
            var third = hidden.AddComponent<TouchEvent>();
            third.EventItemList = [new TouchEventItem { eventType = TouchEventType.KEY_EVENT, eventId = "ke3", isOnetimeEvent = true }];
            var second = hidden.AddComponent<TouchEvent>();
            second.EventItemList = [new TouchEventItem { eventType = TouchEventType.KEY_EVENT, eventId = "ke2", isOnetimeEvent = true }];
            second.SubsequentTouchEvent = third;
            first = p.AddTapArea(Room1(p), "First", Here, new TouchEventItem { eventType = TouchEventType.EVENT_NULL });
            first.SubsequentTouchEvent = second;
            p.AddMessage("msgHello", ["Hello.", "Again."]);
            var after = hidden.AddComponent<TouchEvent>();
            after.EventItemList = [new TouchEventItem { eventType = TouchEventType.KEY_EVENT, eventId = "ke4", isOnetimeEvent = true }];
            speak = p.AddTapArea(Room1(p), "Speak", There, new TouchEventItem { eventType = TouchEventType.DISPLAY_MESSAGE, eventId = "msgHello" });
            speak.SubsequentTouchEvent = after;
        }).Start();

        game.Tap(first);
        // Both events are done after a single tap and without a call to Run, so the chain of plain
        // key events is not spread over later game time.
        Assert.True(game.Stage.IsExecutedEvent("ke2"));
        Assert.True(game.Stage.IsExecutedEvent("ke3"));

        game.Tap(speak);
        Assert.Equal("Hello.", game.Stage._messageText!.Value);
        Assert.False(game.Stage.IsExecutedEvent("ke4"));
        // The message has two texts, so the first tap on Next moves on from "Hello." and must not
        // release ke4. The second tap closes the box and does.
        game.Tap(game.Parts.MessageNext);
        Assert.False(game.Stage.IsExecutedEvent("ke4"));
        game.Tap(game.Parts.MessageNext);
        Assert.False(game.Parts.MessageArea.ActiveSelf);
        Assert.True(game.Stage.IsExecutedEvent("ke4"));
    }

    /// <summary>
    /// A tapped entry that cannot run plays its animator's lock, but one reached through a chain is
    /// passed over: both counters stay at zero.
    /// </summary>
    [Fact]
    public void A_chained_entry_that_cannot_run_is_skipped_without_a_lock()
    {
        TouchEvent first = null!;
        TestAnimator anim = null!;
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            anim = Animator(p, "Anim");
            var next = new SceneObject("Next", p.Scene).AddComponent<TouchEvent>();
            next.EventItemList = [new TouchEventItem { useAndAllRestrictEnableList = true, andAllRestrictEnableList = [""], useEventAnimator = true, eventAnimator = anim }];
            first = p.AddTapArea(Room1(p), "First", Here, new TouchEventItem());
            first.SubsequentTouchEvent = next;
        }).Start();
        game.Tap(first);
        Assert.Equal((0, 0), (anim.Starts, anim.Locks));
    }

    /// <summary>
    /// Taps the same area twice, first without the coin and then with it selected, so the item is
    /// what makes the difference.
    /// </summary>
    [Fact]
    public void A_required_item_entry_runs_only_with_that_item_selected()
    {
        TouchEvent area = null!;
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            area = p.AddLinkedTapArea(Room1(p), "Area", Here,
                new TouchEventItem { eventType = TouchEventType.KEY_EVENT, eventId = "ke7", isOnetimeEvent = true, useRequiredItem = true, requiredItemList = [new RequiredItem { itemId = "coin" }] });
        }).Start();
        game.Tap(area);
        Assert.False(game.Stage.IsExecutedEvent("ke7"));
        game.Stage.AddItem("coin", true);
        // The cell to be tapped is looked up by name, ItemCell_ followed by the item id. The list
        // is refreshed and one frame is run first, so that the cell is there.
        game.Stage.RefreshItemListView();
        game.Host.RunFrames(1);
        game.Tap(game.Parts.ItemListContent.FindChild("ItemCell_coin")!);
        game.Tap(area);
        Assert.True(game.Stage.IsExecutedEvent("ke7"));
    }

    /// <summary>
    /// IsOnItem decides which side a touch event belongs to. Both are called directly, so the test
    /// does not depend on what a tap could reach while the item camera is on.
    /// </summary>
    [Fact]
    public void Item_touch_events_answer_only_while_the_item_camera_is_on_and_room_ones_only_while_it_is_off()
    {
        TouchEvent room = null!, item = null!;
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            room = p.AddTapArea(Room1(p), "Room", Here, new TouchEventItem { eventType = TouchEventType.KEY_EVENT, eventId = "ke1", isUndoEvent = true });
            item = new SceneObject("Item", p.Scene).AddComponent<TouchEvent>();
            item.IsOnItem = true;
            item.EventItemList = [new TouchEventItem { eventType = TouchEventType.KEY_EVENT, eventId = "ke2", isUndoEvent = true }];
        }).Start();
        item.AvailableTouchEventProcess(false);
        Assert.False(game.Stage.IsExecutedEvent("ke2"));
        // From here on the sides are swapped: the room event is refused, and the item event that
        // was refused a moment ago goes through.
        game.Stage.ItemCamera!.Enabled = true;
        room.AvailableTouchEventProcess(false);
        item.AvailableTouchEventProcess(false);
        Assert.False(game.Stage.IsExecutedEvent("ke1"));
        Assert.True(game.Stage.IsExecutedEvent("ke2"));
    }

    /// <summary>
    /// Goes the whole way from a press on the flat picture to a collider on the model shown in it,
    /// instead of calling the touch event directly.
    /// </summary>
    [Fact]
    public void A_press_on_the_item_picture_reaches_the_touch_event_of_the_model_it_hits_and_a_miss_reaches_nothing()
    {
        TouchEvent onModel = null!;
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            var (info, _) = p.AddItemModel("box", "boxa");
            // Puts the model at the origin, so that the later tap on the picture itself meets it.
            info.itemStateIDAndTransformList[0].itemPosition = Vector3.Zero;
            // The collider and the touch event are on a child of the model, so the hit has to be
            // resolved to that part.
            var lid = new SceneObject("Lid", info.SceneObject);
            lid.AddComponent<BoxCollider>();
            onModel = lid.AddComponent<TouchEvent>();
            onModel.IsOnItem = true;
            onModel.EventItemList = [new TouchEventItem { eventType = TouchEventType.KEY_EVENT, eventId = "ke20", isUndoEvent = true }];
        }).Start();
        game.Stage.AddItem("box", true);
        game.Stage.ShowItemCamera("box");
        game.Host.RunFrames(1);

        var picture = game.Parts.ItemPicture.GetComponent<RenderTextureRaycaster>()!;
        // Works out to the screen point (150, 530).
        game.Host.Tap(140 + 10, 1920 - 1000 - 390); // the picture's top-left corner: empty space
        // The miss is tried before the hit. In the other order, savedTouchEvent and ke20 would
        // already be set and the miss could not be told apart.
        Assert.Null(picture.savedTouchEvent);
        Assert.False(game.Stage.IsExecutedEvent("ke20"));

        game.Tap(game.Parts.ItemPicture);
        Assert.Same(onModel, picture.savedTouchEvent);
        Assert.True(game.Stage.IsExecutedEvent("ke20"));
    }
}
