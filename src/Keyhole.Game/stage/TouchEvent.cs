/*
 * Turns a press on a tap area, or the end of an earlier link in a chain, into one run through an
 * ordered entry list. The run walks the entries from the top, testing room, one-time record,
 * system record, required item and lock conditions, and either starts the first entry that passes
 * or plays a locked reaction. Starting and locking both come in two halves, joined by the
 * animator's completion callback, or run back to back when there is no animator. The busy flag
 * here and the stage's event processing state stay set between the halves, so a second run is
 * refused until the finishing half clears them. A finished entry may then start the next link,
 * which goes through the same tests without a press.
 */
using Keyhole.Engine;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;
using Keyhole.Game.Gimmicks;

namespace Keyhole.Game.Stage;

/// <summary>
/// Something the player can tap: an ordered list of entries. A press runs the first entry whose
/// conditions hold (after its animation), or plays the locked reaction of one that cannot run.
/// </summary>
public class TouchEvent : Component, IPointerDownHandler, IPointerUpHandler, IPointerTargetState
{
    /// <summary>Off while the objects it stands for are hidden from the viewpoint.</summary>
    bool IPointerTargetState.TakesPresses =>
        !(GetComponent<TouchAreaTarget>() is { } target && StageManager.Instance?.IsTouchAreaHidden(target) == true);

    public bool IsOnItem;
    public List<TouchEventItem> EventItemList = [];
    /// <summary>
    /// When set, its entries are used in place of this object's own; the busy flag and the
    /// follow-up link still come from this object.
    /// </summary>
    public TouchEvent? LinkedTouchEvent;
    /// <summary>
    /// The next link of the chain. At a continued start the stage also walks these links, from the
    /// one behind a solved puzzle, to resume a way that was cut short.
    /// </summary>
    public TouchEvent? SubsequentTouchEvent;
    public bool useRefreshObjectStateBeforeGimmick;
    public ObjectStateManager? objectStateManager;
    public GimmickManager? LinkedGimmickManager;
    public EventBindingList ButtonPressed = new();
    public EventBindingList ButtonReleased = new();
    /// <summary>
    /// Set just before an entry starts or locks and cleared by the finishing half; a path that
    /// leaves it set would make this object ignore every later press.
    /// </summary>
    [NonSerialized] public bool _isProcessing;
    [NonSerialized] public TouchEventItem? _savedFirstLockEventItem;
    /// <summary>
    /// True while an inactive item object is shown only for its animation, so that the finishing
    /// half knows to hide it again.
    /// </summary>
    [NonSerialized] public bool _isActiveEventItemObject;

    [NonSerialized] private bool _isPressPending;

    /// <summary>
    /// The press bindings run before the entry tests, so they fire even when the gate or the
    /// conditions then refuse the press. A call without event data runs the entries at once, on an
    /// item too.
    /// </summary>
    public void OnPointerDown(PointerEventData? e)
    {
        // The objects may have been hidden since the room was last refreshed (a door restored open).
        if (GetComponent<TouchAreaTarget>() is { } target && StageManager.Instance?.IsTouchAreaHidden(target) == true) return;
        ButtonPressed?.Invoke();
        // On the item popup a press may become a drag that turns the model, so an item's entries run
        // when the press is released without having dragged.
        if (IsOnItem && e != null) { _isPressPending = true; return; }
        AvailableTouchEventProcess(false);
    }

    public void OnPointerUp(PointerEventData? e)
    {
        ButtonReleased?.Invoke();
        if (!_isPressPending) return;
        _isPressPending = false;
        // A release that ends a drag, or one without event data, drops the pending press without
        // running anything.
        if (e is { IsDragging: false }) AvailableTouchEventProcess(false);
    }

    private List<TouchEventItem> Entries => LinkedTouchEvent != null ? LinkedTouchEvent.EventItemList : EventItemList;

    /// <summary>
    /// Runs at most one passing entry. With subsequentProcess true the call is a follow-up: it
    /// needs the stage's touch gate open, and a refused entry is passed over without its lock
    /// animation unless it is a puzzle with a message.
    /// </summary>
    public void AvailableTouchEventProcess(bool subsequentProcess)
    {
        var stage = StageManager.Instance;
        if (stage == null) return;
        if ((subsequentProcess ? !stage.IsAvailableTouch() : stage.GateRefusesPress()) || _isProcessing || stage.IsEventProcessing()) return;
        bool itemCamera = stage.IsAvailableItemCamera();
        // Room areas answer only outside the item camera and item areas only inside it.
        if (IsOnItem != itemCamera) return;
        // The item's tap areas fit its pose only once the model has come to rest in it. A follow-up
        // is no tap: it runs while the model still turns into the pose its puzzle left it in.
        if (IsOnItem && !subsequentProcess && !stage.IsItemAtRest()) return;

        var entries = Entries;
        _savedFirstLockEventItem = null;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e == null) continue;
            bool isLast = i == entries.Count - 1;
            if (!CheckRoomItem(e)) continue;
            bool lockCandidate = false;
            // A spent one-time entry or a missing item leaves the entry as a candidate for the
            // locked reaction, while a spent system event drops it silently.
            if (!CheckOnetimeEvent(e)) lockCandidate = true;
            else if (!CheckSystemEvent(e)) continue;
            else if (!CheckRequiredItem(e)) lockCandidate = true;
            else if (stage.CheckAndOrLockRestrictItem(e.useAndOrLockRestrictEnableList, e.andOrLockRestrictEnableList,
                         e.useAndAllRestrictEnableList, e.andAllRestrictEnableList))
            {
                _isProcessing = true;
                StartEvent(e, subsequentProcess);
                return;
            }
            else if (subsequentProcess || !e.useEventAnimator || _savedFirstLockEventItem != null)
            {
                // A refused puzzle without its own lock reaction still shows the puzzle's message.
                if (e.eventType == TouchEventType.GIMMICK && stage.GimmickPostLockMessageId(this) != null)
                {
                    _isProcessing = true;
                    LockEvent(e);
                    break;
                }
                continue;
            }
            else lockCandidate = true;

            if (!lockCandidate) continue;
            if (subsequentProcess || !e.useEventAnimator || _savedFirstLockEventItem != null) continue;
            // With nothing after it that could still run, the last entry locks at once. An earlier
            // one is only remembered: for a locked A followed by a runnable B, B starts and A's
            // reaction is never played; if B is locked too, A's reaction plays after the loop.
            if (isLast)
            {
                _isProcessing = true;
                LockEvent(e);
                break;
            }
            _savedFirstLockEventItem = e;
        }
        if (_savedFirstLockEventItem != null)
        {
            _isProcessing = true;
            LockEvent(_savedFirstLockEventItem);
        }
    }

    /// <summary>
    /// An empty list means everywhere. On an item the ids are compared with the item's current
    /// state, not with the room.
    /// </summary>
    public bool CheckRoomItem(TouchEventItem receivedTouchEventItem)
    {
        var rooms = receivedTouchEventItem.eventRoomIdList;
        if (rooms == null || rooms.Count == 0) return true;
        var stage = StageManager.Instance;
        var current = IsOnItem ? stage?.GetCurrentItemStateId() : stage?.GetCurrentRoomId();
        foreach (var id in rooms)
            if (id == current) return true;
        return false;
    }

    /// <summary>
    /// An entry whose id is empty or has no saved record counts as not yet happened, so it may run.
    /// </summary>
    public bool CheckOnetimeEvent(TouchEventItem receivedTouchEventItem) =>
        !receivedTouchEventItem.isOnetimeEvent
        || !StageManager.IsRecordExecuted<SaveKeyEvent>(receivedTouchEventItem.eventId, AppProperty.Define.FILE_NAME_KEY_EVENTS, r => r.isExecuted);

    public bool CheckSystemEvent(TouchEventItem receivedTouchEventItem) =>
        !receivedTouchEventItem.isSystemEvent
        || !StageManager.IsRecordExecuted<SaveSystemEvent>(receivedTouchEventItem.systemEventId, AppProperty.Define.FILE_NAME_SYSTEM_EVENTS, r => r.isExecuted);

    /// <summary>
    /// Any one of the listed items is enough, but it must be the selected one, not merely held.
    /// Blank ids are skipped, so they cannot match when nothing is selected.
    /// </summary>
    public bool CheckRequiredItem(TouchEventItem receivedTouchEventItem)
    {
        var e = receivedTouchEventItem;
        if (!e.useRequiredItem || e.requiredItemList == null || e.requiredItemList.Count == 0) return true;
        // An item in place can be taken back without holding anything.
        if (e.eventType == TouchEventType.SET_OR_GET_ITEM && e.eventItemObject is { ActiveSelf: true }) return true;
        var selected = StageManager.Instance?.GetSelectedItemId();
        foreach (var r in e.requiredItemList)
            if (r != null && !string.IsNullOrEmpty(r.itemId) && r.itemId == selected) return true;
        return false;
    }

    public void StartEvent(TouchEventItem receivedEventItem, bool isSubsequentProcess)
    {
        var stage = StageManager.Instance!;
        var e = receivedEventItem;
        stage.EnableEventProcessing();
        if (isSubsequentProcess)
        {
            // A chained entry writes its lasting effects before it animates.
            if (e.eventId != null && e.eventId.StartsWith(AppProperty.PREFIX.KEY_EVENT, StringComparison.Ordinal))
            {
                // Written before the animation, so a game closed halfway through counts this link
                // as done, and the resume at the next start goes on from the link after it.
                stage.SaveProcessForKeyEvent(e.eventId);
                if (e.useAutoRemoveItem) stage.RemoveItem(e.autoRemoveItemIdList, true);
            }
            // On an item the auto-move names the item's next state, not a room: saving it would send the next
            // start to the default room.
            if (e.useAutoMove && !string.IsNullOrEmpty(e.autoMoveRoomId) && stage.IsRoomId(e.autoMoveRoomId)) stage.SaveProcessForRoom(e.autoMoveRoomId);
        }
        if (e.useEventAnimator && e.eventAnimator != null)
        {
            var animator = e.eventAnimator;
            animator.OnComplete.AddListener(() => FinishEvent(e));
            if (e.eventType == TouchEventType.SET_OR_GET_ITEM && e.eventItemObject is { ActiveSelf: false } shown)
            {
                shown.SetActive(true);
                _isActiveEventItemObject = true;
            }
            animator.StartAnimation();
            if (!IsOnItem)
            {
                stage.HideRoomEventsCanvas();
                stage.HideMoveButtons();
            }
            // The gate stays shut for the length of the animation; FinishEvent opens it again.
            stage.SetAvailableTouch(false);
        }
        else FinishEvent(e);
    }

    public void FinishEvent(TouchEventItem receivedEventItem)
    {
        var stage = StageManager.Instance!;
        var e = receivedEventItem;
        stage.DisableEventProcessing();
        if (e.useEventAnimator && e.eventAnimator != null)
        {
            // The listener was added for this run alone; left in place, the next run of the same
            // animator would finish the entry twice.
            e.eventAnimator.OnComplete.RemoveAllListeners();
            if (_isActiveEventItemObject)
            {
                // Back to inactive before TouchEventProcess runs, so that it meets the object as
                // it was before the animation.
                e.eventItemObject?.SetActive(false);
                _isActiveEventItemObject = false;
            }
            if (!IsOnItem)
            {
                stage.ShowRoomEventsCanvas();
                stage.ShowMoveButtons();
            }
            // Has to come before the follow-up below, which is refused while the gate is shut.
            stage.SetAvailableTouch(true);
        }
        stage.TouchEventProcess(e, this);
        // Cleared before the chain goes on, so a chain that leads back to this object is not
        // refused as busy. Puzzles and messages do not chain here; their follow-up waits for
        // SubsequentProcessForDisplayMessageAndGimmick.
        _isProcessing = false;
        if (SubsequentTouchEvent != null && e.eventType != TouchEventType.GIMMICK && e.eventType != TouchEventType.DISPLAY_MESSAGE)
            SubsequentTouchEvent.AvailableTouchEventProcess(true);
    }

    /// <summary>
    /// Unlike StartEvent, this leaves the touch gate and the room's buttons as they are and writes
    /// nothing to the save files.
    /// </summary>
    public void LockEvent(TouchEventItem receivedEventItem)
    {
        var stage = StageManager.Instance!;
        var e = receivedEventItem;
        stage.EnableEventProcessing();
        if (e.useEventAnimator && e.eventAnimator != null)
        {
            e.eventAnimator.OnComplete.AddListener(() => FinishLockEvent(e));
            e.eventAnimator.LockAnimation();
        }
        else FinishLockEvent(e);
    }

    public void FinishLockEvent(TouchEventItem receivedEventItem)
    {
        var stage = StageManager.Instance!;
        var e = receivedEventItem;
        stage.DisableEventProcessing();
        // An entry that uses an animator takes its message from that animator; the puzzle's own
        // message is for entries that use none.
        if (e.useEventAnimator)
        {
            if (e.eventAnimator != null)
            {
                e.eventAnimator.OnComplete.RemoveAllListeners();
                if (e.eventAnimator.usePostLockMessage) stage.ShowMessage(e.eventAnimator.postLockMessageId);
            }
        }
        else if (e.eventType == TouchEventType.GIMMICK && stage.GimmickPostLockMessageId(this) is { } message)
            stage.ShowMessage(message);
        _isProcessing = false;
    }

    /// <summary>
    /// Starts the link that FinishEvent holds back for puzzles and messages. It is a follow-up like
    /// any other, so it does nothing while the gate is shut or another event is processing.
    /// </summary>
    public void SubsequentProcessForDisplayMessageAndGimmick()
    {
        if (SubsequentTouchEvent != null) SubsequentTouchEvent.AvailableTouchEventProcess(true);
    }
}
