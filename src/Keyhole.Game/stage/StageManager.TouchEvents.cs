/*
 * Carries out touch event entries and decides, from saved progress, whether conditions hold.
 * TouchEventProcess chooses the effect by event type, and most effects end in a room move or a
 * forced room refresh, so tap areas are judged again against the new state. That judging comes
 * back here through CheckAndOrLockRestrictItem, which looks up each event id by its prefix in a
 * save file or among the object actions. Entries that show a message or puzzle first store their
 * follow-up work in shared fields, which the message box code picks up when it closes.
 */
using AppProperty;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.Stage;

// Touch events: the effect of each entry kind, the condition language and the stage-wide flag that
// keeps every other touch event out while an entry animates.
public partial class StageManager
{
    [NonSerialized] public bool _isEventProcessing;

    public void EnableEventProcessing() => _isEventProcessing = true;
    public void DisableEventProcessing() => _isEventProcessing = false;
    public bool IsEventProcessing() => _isEventProcessing;

    /// <summary>
    /// The entry is required, while the touch event may be null, in which case no follow-up is
    /// stored. The two steps after the switch run for every event type, even when the move inside a
    /// case failed.
    /// </summary>
    public void TouchEventProcess(TouchEventItem receivedEventItem, TouchEvent? receivedTouchEvent)
    {
        var e = receivedEventItem;
        var t = receivedTouchEvent;
        switch (e.eventType)
        {
            case TouchEventType.GET_ITEM:
                GetItem(e);
                RefreshItemListView();
                CheckAndAutoMove(e);
                break;
            case TouchEventType.OBJECT_ACTION:
                AddOrSwitchObjectActionItem(e);
                MoveOrRefresh(e);
                break;
            case TouchEventType.KEY_EVENT:
                if (KeyEvent(e)) RefreshItemListView();
                // In the item view the auto-move id names an item state and not a room, so it
                // changes the item instead of moving the camera.
                if (IsAvailableItemCamera() && e.useAutoMove && !string.IsNullOrEmpty(e.autoMoveRoomId))
                    ChangeItemState(e.autoMoveRoomId);
                else MoveOrRefresh(e);
                if (e.usePostEventMessage)
                {
                    // Stored before ShowMessage, which reads it as soon as no page is left to
                    // show; for a message without pages that is within the same call. Item view
                    // and room have separate slots, matching the test ShowMessage makes.
                    if (e.useImmediatelyRefreshObjectState && e.useRefreshAfterPostEventMessageForKeyEvent && e.objectStateManager != null)
                    {
                        if (IsAvailableItemCamera()) _savedTouchEventItemOnItem = e;
                        else _savedTouchEventItem = e;
                    }
                    ShowMessage(e.postEventMessageId);
                }
                break;
            case TouchEventType.GIMMICK:
                if (t != null)
                {
                    // Kept so that HideMessage can continue with the follow-up; while this puzzle
                    // is open and unsolved, closing a message leaves it stored.
                    _savedSubsequentTouchEvent = t;
                    if (t.useRefreshObjectStateBeforeGimmick) t.objectStateManager?.LoadProcess();
                }
                if (IsAvailableItemCamera())
                {
                    ResetObjectActionItem(false);
                    RefreshItemEvents(e.eventId);
                    RefreshItemState(e.eventId, true);
                    Gimmick(e, t?.LinkedGimmickManager, true);
                }
                else
                {
                    // A multi-part puzzle has a viewpoint per part: event id "box" with suffix
                    // "_2" looks for the room "box_2". The puzzle opens only if that room exists.
                    var viewpoint = e.eventId + (e.isMultiGimmick && !string.IsNullOrEmpty(e.multiGimmickSuffix) ? e.multiGimmickSuffix : "");
                    if (RefreshMainCameraAndRoom(viewpoint, false, e.moveType, e.useRelayMove, e.relayMoveRoomId, true))
                        Gimmick(e, t?.LinkedGimmickManager, false);
                }
                break;
            case TouchEventType.MOVE_ROOM:
                if (RefreshMainCameraAndRoom(e.eventId, false, e.moveType, e.useRelayMove, e.relayMoveRoomId, false))
                    Save(_currentSceneName, e.eventId, Define.FILE_NAME_ROOMS);
                break;
            case TouchEventType.SET_OR_GET_ITEM:
                SetOrGetItem(e);
                RefreshItemListView();
                MoveOrRefresh(e);
                break;
            case TouchEventType.ITEM_CHANGE_STATE:
                ChangeItemState(e.eventId);
                break;
            case TouchEventType.DISPLAY_MESSAGE:
                // Must precede ShowMessage, since a message without pages closes at once and
                // HideMessage then uses the stored event.
                if (t != null) _savedSubsequentTouchEvent = t;
                ShowMessage(e.eventId);
                break;
            case TouchEventType.CLEAR_GAME:
                ClearGame(e.eventId);
                break;
        }

        if (e.useCancelObjectAction && !string.IsNullOrEmpty(e.cancelObjectActionId))
            ResetObjectActionItemWithActionID(e.cancelObjectActionId);
        // Recorded after the effect, so conditions judged during the switch still see the event's
        // earlier state.
        if (e.isSystemEvent)
        {
            Save(e.systemEventId, new SaveSystemEvent { systemEventId = e.systemEventId, isExecuted = true }, Define.FILE_NAME_SYSTEM_EVENTS);
            Trace("sysevent", new { id = e.systemEventId });
        }
    }

    /// <summary>
    /// Every move refreshes the room anyway; without one, the forced refresh makes areas and
    /// effects react to what the entry has just saved.
    /// </summary>
    private void MoveOrRefresh(TouchEventItem e)
    {
        if (!CheckAndAutoMove(e)) RefreshMainCameraAndRoom(null, true, e.moveType, false, null, false);
    }

    /// <summary>Switches the item in the popup to another state, undoing the object actions made on items.</summary>
    private void ChangeItemState(string stateId)
    {
        CancelGimmickCanvas();
        ResetObjectActionItem(true);
        if (_savedItemObject?.GetComponent<ItemInfo>() is { } info) info.itemCurrentStateID = stateId;
        RefreshItemEvents(stateId);
        RefreshItemState(stateId, false);
    }

    /// <summary>
    /// The condition language: an OR-lock list of groups of (event, expected state) conditions,
    /// then an AND-all list of event ids that blocks once every one of them has happened.
    /// </summary>
    public bool CheckAndOrLockRestrictItem(bool useAndOrLockRestrictEnableList, List<AndOrLockRestrictListItem>? andOrLockRestrictEnableList,
        bool useAndAllRestrictEnableList, List<string>? andAllRestrictEnableList)
    {
        // One group that holds is enough. With the groups (A done, B not done) and (C done),
        // having done A and B but not C fails both and returns false; doing C as well passes. A
        // null, empty or switched-off list sets no restriction.
        if (andOrLockRestrictEnableList != null && useAndOrLockRestrictEnableList && andOrLockRestrictEnableList.Count > 0)
        {
            bool anyGroup = false;
            foreach (var group in andOrLockRestrictEnableList)
            {
                if (GroupHolds(group)) { anyGroup = true; break; }
            }
            if (!anyGroup) return false;
        }
        if (andAllRestrictEnableList == null || !useAndAllRestrictEnableList || andAllRestrictEnableList.Count == 0) return true;
        // One event still missing keeps the entry open: for A and B, having done only A gives
        // true, and having done both gives false. Empty ids count as done.
        foreach (var id in andAllRestrictEnableList)
            if (!IsExecutedEvent(id)) return true;
        return false;
    }

    /// <summary>
    /// All conditions in a group must hold. Conditions that are null or have no id are skipped, so
    /// a null group or one with nothing to check holds.
    /// </summary>
    private bool GroupHolds(AndOrLockRestrictListItem? group)
    {
        if (group?.andOrLockRestrictEnableListItem == null) return true;
        foreach (var c in group.andOrLockRestrictEnableListItem)
        {
            if (c == null || string.IsNullOrEmpty(c.andOrLockRestrictId)) continue;
            if (!ConditionHolds(c.andOrLockRestrictId, c.isExecuted)) return false;
        }
        return true;
    }

    /// <summary>
    /// The id's prefix selects the save file to ask; object actions are looked up in the action
    /// list instead. An id with no known prefix fails even when the expected state is "not
    /// executed".
    /// </summary>
    private bool ConditionHolds(string id, bool expected)
    {
        if (id.StartsWith(PREFIX.GIMMICK, StringComparison.Ordinal))
            return RecordMatches<SaveGimmick>(id, Define.FILE_NAME_GIMMICKS, r => r.isExecuted, expected);
        if (id.StartsWith(PREFIX.KEY_EVENT, StringComparison.Ordinal))
            return RecordMatches<SaveKeyEvent>(id, Define.FILE_NAME_KEY_EVENTS, r => r.isExecuted, expected);
        if (id.StartsWith(PREFIX.SYSTEM_EVENT, StringComparison.Ordinal))
            return RecordMatches<SaveSystemEvent>(id, Define.FILE_NAME_SYSTEM_EVENTS, r => r.isExecuted, expected);
        if (id.StartsWith(PREFIX.OBJECT_ACTION, StringComparison.Ordinal))
            return IsAvailableActionItem(id) == expected;
        return false;
    }

    // A saved record must agree with the expectation (a record stored as null agrees with nothing);
    // an event with no record counts as not executed.
    private static bool RecordMatches<T>(string id, string file, Func<T, bool> executed, bool expected) where T : class
    {
        if (!SaveFiles.KeyExists(id, file)) return !expected;
        var record = SaveFiles.Load<T?>(id, file);
        return record != null && executed(record) == expected;
    }

    /// <summary>The one test of whether an event has happened; an empty id has.</summary>
    public bool IsExecutedEvent(string? eventId)
    {
        if (string.IsNullOrEmpty(eventId)) return true;
        if (eventId.StartsWith(PREFIX.GIMMICK, StringComparison.Ordinal))
            return IsRecordExecuted<SaveGimmick>(eventId, Define.FILE_NAME_GIMMICKS, r => r.isExecuted);
        if (eventId.StartsWith(PREFIX.KEY_EVENT, StringComparison.Ordinal))
            return IsRecordExecuted<SaveKeyEvent>(eventId, Define.FILE_NAME_KEY_EVENTS, r => r.isExecuted);
        if (eventId.StartsWith(PREFIX.SYSTEM_EVENT, StringComparison.Ordinal))
            return IsRecordExecuted<SaveSystemEvent>(eventId, Define.FILE_NAME_SYSTEM_EVENTS, r => r.isExecuted);
        if (eventId.StartsWith(PREFIX.OBJECT_ACTION, StringComparison.Ordinal))
            return IsAvailableActionItem(eventId);
        // An id with an unknown prefix never counts as done, so one of these in an AND-all list
        // keeps that list from ever blocking.
        return false;
    }

    /// <summary>
    /// An action that isn't in the list counts as not executed.
    /// </summary>
    public bool IsAvailableActionItem(string? actionId) => GetObjectActionItem(actionId)?.isExecuted ?? false;
}
