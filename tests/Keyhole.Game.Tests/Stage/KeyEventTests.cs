/*
 * Checks how events on tap areas are recorded, toggled, undone and reflected in the scene. Key
 * events and set-or-get places are checked through their saved record or IsExecutedEvent, object
 * actions through the stage's own action list, and ObjectStateManager through the objects it
 * changes at start. Tests either tap an area built in the fixture's callback or pass a
 * TouchEventItem straight to the stage, which leaves out the tap and the area. Where an animator
 * takes part, the clock is run past its duration before the result is read.
 */
using System.Numerics;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Game.Animators;
using Keyhole.Game.Foundation;
using Keyhole.Game.Stage;
using Keyhole.Game.Tests.Animators;
using static Keyhole.Game.Tests.Stage.StageRoomTests;

using Keyhole.Game.Tests.Tools;

namespace Keyhole.Game.Tests.Stage;

[Collection(ProcessWideStatics.Name)]
public sealed class KeyEventTests
{
    private static readonly Vector2 Here = new(540, 900);

    [Fact]
    public void A_one_time_key_event_gives_its_item_once_and_then_locks()
    {
        TouchEvent area = null!;
        TestAnimator anim = null!;
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            anim = new SceneObject("Box", p.Scene).AddComponent<TestAnimator>();
            anim.Seconds = 0.25f;
            area = p.AddTapArea(p.RoomEventsPanel.FindChild("room1")!, "Box", Here,
                new TouchEventItem { eventType = TouchEventType.KEY_EVENT, eventId = "ke100", isOnetimeEvent = true, eventItemId = "ring", useEventAnimator = true, eventAnimator = anim });
        }).Start();
        game.Tap(area);
        // The animator takes 0.25 seconds, so 0.3 carries it past its end before the item is
        // checked.
        game.Run(0.3f);
        Assert.Equal(1, game.Stage._saveItemList.Single(i => i.itemId == "ring").itemCount);
        Assert.Equal("ring", game.Stage._popupItemId);
        // Receiving the ring opened the item view, so it is closed before the area in the room is
        // tapped again.
        game.Stage.HideItemCamera();
        game.Tap(area);
        game.Run(0.3f);
        // Starts stays at 1 after two taps: the second use of a finished one-time event reaches
        // the animator as a lock, not as another run.
        Assert.Equal((1, 1), (anim.Starts, anim.Locks));
        Assert.Equal(1, game.Stage._saveItemList.Single(i => i.itemId == "ring").itemCount);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void An_undo_key_event_toggles_its_record_on_every_use(int uses, bool executed)
    {
        using var game = new StageFixture(Rooms.FourViews).Start();
        var entry = new TouchEventItem { eventType = TouchEventType.KEY_EVENT, eventId = "ke200", isUndoEvent = true };
        // Each call flips the stored flag, beginning from no record: true after one use, false
        // after two, true after three.
        for (int i = 0; i < uses; i++) game.Stage.KeyEvent(entry);
        Assert.Equal(executed, game.Load<SaveKeyEvent>("ke200", Define.FILE_NAME_KEY_EVENTS)!.isExecuted);
    }

    [Fact]
    public void A_one_time_undo_entry_first_marks_then_toggles_back()
    {
        using var game = new StageFixture(Rooms.FourViews).Start();
        game.Stage.KeyEvent(new TouchEventItem { eventId = "ke201", isOnetimeEvent = true, isUndoEvent = true });
        // Both flags act within the single call: the one-time part sets the record to true and the
        // undo part flips it to false. The record is still written, so loading it gives an entry
        // and not null.
        Assert.False(game.Load<SaveKeyEvent>("ke201", Define.FILE_NAME_KEY_EVENTS)!.isExecuted);
    }

    [Fact]
    public void A_set_or_get_place_takes_the_item_puts_it_back_and_shows_its_message_only_the_first_time()
    {
        SceneObject vase = null!;
        TouchEvent area = null!;
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            vase = new SceneObject("Vase", p.Scene);
            p.AddMessage("msgVase", ["A vase."]);
            area = p.AddLinkedTapArea(p.RoomEventsPanel.FindChild("room1")!, "Shelf", Here,
                new TouchEventItem
                {
                    eventType = TouchEventType.SET_OR_GET_ITEM, eventId = "ke300", eventItemId = "vase", eventItemObject = vase,
                    useRequiredItem = true, requiredItemList = [new RequiredItem { itemId = "vase", useItemRemove = true }],
                    useCustomSound = true, customSoundId = "place", usePostEventMessage = true, postEventMessageId = "msgVase",
                });
        }).Start();

        // No vase is held yet, so this tap takes it from the shelf even though the entry lists the
        // vase as a required item; that requirement matters for putting it back.
        game.Tap(area);
        Assert.False(vase.ActiveSelf);
        Assert.Equal(1, game.Stage._saveItemList.Single().itemCount);
        Assert.Equal("vase", game.Stage._popupItemId);
        Assert.Contains("item_get1", game.Sounds);
        // For this kind of place, executed means the vase has been taken. Putting it back clears
        // the record, so the same check is false at the end.
        Assert.True(game.Stage.IsExecutedEvent("ke300"));
        Assert.True(game.Parts.MessageArea.ActiveSelf);
        // The message and the item view both opened on the first tap; each is closed before the
        // strip and the shelf are used again.
        game.Tap(game.Parts.MessageNext);
        game.Stage.HideItemCamera();

        // The vase must be selected before the shelf is tapped, since it is the required item. Its
        // useItemRemove flag then brings the count from 1 to 0, leaving the entry in the list.
        game.Tap(game.Parts.ItemListContent.FindChild("ItemCell_vase")!);
        game.Tap(area);
        Assert.True(vase.ActiveSelf);
        Assert.Equal(0, game.Stage._saveItemList.Single().itemCount);
        Assert.Contains("place", game.Sounds);
        Assert.False(game.Stage.IsExecutedEvent("ke300"));
        Assert.False(game.Parts.MessageArea.ActiveSelf);
    }

    [Fact]
    public void Two_uses_of_an_object_action_leave_it_undone_in_the_list()
    {
        using var game = new StageFixture(Rooms.FourViews).Start();
        var entry = new TouchEventItem { eventType = TouchEventType.OBJECT_ACTION, eventId = "ac1" };
        game.Stage.AddOrSwitchObjectActionItem(entry);
        game.Stage.AddOrSwitchObjectActionItem(entry);
        // The second use flips the flag on the existing entry; it neither adds a second one nor
        // removes the first.
        var a = Assert.Single(game.Stage._objectActionItemList);
        Assert.False(a.isExecuted);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Leaving_a_room_closes_an_open_drawer_unless_the_target_room_keeps_object_actions(bool keep, bool reset)
    {
        ObjectAnimator drawer = null!;
        TouchEvent area = null!;
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            // The flag is set on room2, the room being entered, because the target decides whether
            // open actions survive the move.
            p.Cameras.FindChild("room2")!.GetComponent<RoomInfo>()!.useCancelResetObjectAction = keep;
            var body = new SceneObject("Drawer", p.Scene);
            drawer = body.AddComponent<ObjectAnimator>();
            // The animator moves the object it sits on, so drawer.Transform further down is the
            // door's own position.
            drawer._door1 = body.Transform;
            drawer._useMoveDoor1 = true;
            drawer._toPositionDoor1 = new Vector3(0, 0, 0.4f);
            drawer._openTime = 0.25f;
            area = p.AddTapArea(p.RoomEventsPanel.FindChild("room1")!, "Drawer", Here,
                new TouchEventItem { eventType = TouchEventType.OBJECT_ACTION, eventId = "ac10", isUndoEvent = true, useEventAnimator = true, eventAnimator = drawer });
        }).Start();
        game.Tap(area);
        // Opening takes 0.25 seconds, so after 0.3 the drawer rests at 0.4 on z, the value
        // expected again when the room keeps its actions.
        game.Run(0.3f);
        Assert.True(drawer.IsOpened);
        Assert.True(game.Stage.IsExecutedEvent("ac10"));

        game.Tap(game.Parts.MoveLeft);
        // Position, open state and action record must agree: with a reset, the drawer is closed at
        // zero and ac10 is no longer executed; without one, all three stay as they were.
        Assert.Equal(reset, !drawer.IsOpened);
        Assert.Equal(reset ? Vector3.Zero : new Vector3(0, 0, 0.4f), drawer.Transform.LocalPosition);
        Assert.Equal(!reset, game.Stage.IsExecutedEvent("ac10"));
    }

    [Fact]
    public void A_cancel_step_undoes_an_action_without_an_animator_which_the_room_moves_never_undo()
    {
        using var game = new StageFixture(Rooms.FourViews).Start();
        game.Stage.AddOrSwitchObjectActionItem(new TouchEventItem { eventId = "ac2", isUndoEvent = true });
        game.Tap(game.Parts.MoveLeft);
        // With no animator attached the action outlives the move, unlike the drawer's in the test
        // above.
        Assert.True(game.Stage.IsExecutedEvent("ac2"));
        game.Stage.TouchEventProcess(new TouchEventItem { useCancelObjectAction = true, cancelObjectActionId = "ac2" }, null);
        // Cancelling takes the entry out of the list, whereas a second use keeps it there marked
        // as not executed.
        Assert.Empty(game.Stage._objectActionItemList);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_state_manager_applies_the_after_state_only_once_its_condition_holds(bool done)
    {
        SceneObject door = null!, note = null!;
        ObjectAnimator animator = null!;
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            door = new SceneObject("Door", p.Scene);
            door.AddComponent<BoxCollider>();
            animator = door.AddComponent<ObjectAnimator>();
            animator._door1 = door.Transform;
            animator._useRotateDoor1 = true;
            animator._toRotationDoor1 = new Vector3(0, 90, 0);
            note = new SceneObject("Note", p.Scene);
            // The note starts hidden, so finding it active later can only come from the state
            // manager.
            note.SetActive(false);
            var states = new SceneObject("States", p.Scene).AddComponent<ObjectStateManager>();
            // Both targets share this one condition, so the door and the note must change together
            // or not at all.
            var condition = new List<AndOrLockRestrictListItem> { Group(("ke400", true)) };
            states._targetObjects =
            [
                new TargetObject { target = door, isEnabled = true, isColliderDisable = true, useEventAnimator = true, eventAnimator = animator, andOrLockRestrictEnableList = condition },
                new TargetObject { target = note, isEnabled = true, useVariablePosition = true, variablePosition = new Vector3(1, 2, 3), andOrLockRestrictEnableList = condition },
            ];
        });
        // Recorded between building and starting the fixture, because the state manager has to
        // find the event when the stage starts.
        if (done) game.SaveKeyEvent("ke400");
        game.Start();
        Assert.Equal(done, note.ActiveSelf);
        Assert.Equal(done ? new Vector3(1, 2, 3) : Vector3.Zero, note.Transform.LocalPosition);
        Assert.Equal(done, animator.IsOpened);
        // The angle is compared to three decimals, since a rotation read back as Euler angles can
        // carry rounding error.
        Assert.Equal(done ? 90f : 0f, door.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(!done, door.GetComponent<BoxCollider>()!.Enabled);
    }
}
