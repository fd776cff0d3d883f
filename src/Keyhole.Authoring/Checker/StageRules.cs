/*
 * Works out what a player step does to a StageState, using the model's scene data, so that the
 * checker can explore the stage step by step. Each step installs a state and a StepTrail through
 * Begin, lets the rule methods change that state and log to that trail, and finishes in End, which
 * closes messages until none is open. A tap runs from the choice of entry to StartEvent or
 * LockEvent and on to the entry's effect; follow-ups and closing messages lead back into the same
 * choice. The state, the trail and the open message live in fields shared by the rule methods, so
 * one instance handles one step at a time.
 */
using AppProperty;
using Keyhole.Game.Foundation;
using Keyhole.Game.Gimmicks;
using Keyhole.Game.Stage;

namespace Keyhole.Authoring.Checker;

/// <summary>What one player step did, for the coverage findings and for the script of a solution.</summary>
internal sealed class StepTrail
{
    /// <summary>
    /// Filled by StartEvent in the order entries run, so follow-ups come after the entry that led
    /// to them.
    /// </summary>
    public List<(TouchEvent Touch, TouchEventItem Entry)> Ran { get; } = [];
    /// <summary>
    /// Holds entries picked as the locked answer, also when that answer turns out to have no
    /// animation or message.
    /// </summary>
    public List<(TouchEvent Touch, TouchEventItem Entry)> Locked { get; } = [];
    /// <summary>
    /// Holds each non-empty id passed to ShowMessage. An id whose message has no pages, or that a
    /// later message replaces before End, appears here but not in MessagesRead.
    /// </summary>
    public List<string> MessagesShown { get; } = [];
    /// <summary>
    /// Messages the player reads to their end, in order, with the number of taps that takes and how
    /// many of the step's animations have run by the time each is shown.
    /// </summary>
    public List<(string Id, int Taps, int AfterAnimations)> MessagesRead { get; } = [];
    /// <summary>
    /// One id per piece added, so exchanges and items taken back from a place count as well as
    /// plain pick-ups.
    /// </summary>
    public List<string> ItemsGot { get; } = [];
    /// <summary>
    /// The destination is logged before the relay room when a move goes through one, so this is not
    /// the order of travel.
    /// </summary>
    public List<string> RoomsEntered { get; } = [];
    /// <summary>
    /// References the model could not resolve. The kinds written are gimmick, item model, room and
    /// message; the step carries on without the thing named.
    /// </summary>
    public List<(string What, string Id)> Missing { get; } = [];
    /// <summary>Travel the step causes, for the waits of a script: (move type, legs).</summary>
    public List<(MoveRoomType Type, int Legs)> Travel { get; } = [];
    public bool Animated => Animations > 0;
    /// <summary>Animations the step runs one after another (an entry's, then its follow-up's).</summary>
    public int Animations { get; set; }
}

/// <summary>
/// The stage's rules applied to a <see cref="StageState"/>: the entry choice and lock of a touch
/// event, the effect of every entry kind, the condition language, inventory, key events, object
/// actions, set-or-get places, object-state restores, room moves, messages that release follow-ups
/// and puzzle visits. Each operation follows the stage controller's operation of the same name.
/// </summary>
internal sealed class StageRules(StageModel model)
{
    public StageModel Model { get; } = model;
    /// <summary>
    /// Null until the first Begin. Afterwards it still points at the last step's result, which the
    /// caller also holds; IsExecutedIn swaps it for a moment.
    /// </summary>
    private StageState S = null!;
    private StepTrail T = null!;
    /// <summary>
    /// At most one message is open. A second ShowMessage in the same step overwrites it without
    /// running CloseMessage for the first.
    /// </summary>
    private string? _openMessage;
    private int _openPages;
    private int _openAfterAnimations;
    /// <summary>
    /// Counts entry choices over the whole step. It goes up on each call and returns to zero only
    /// in Begin, so it measures the total, not the nesting.
    /// </summary>
    private int _depth;

    /// <summary>
    /// Chooses which page list ShowMessage counts, and with it the number of taps reported in
    /// MessagesRead.
    /// </summary>
    public const bool Japanese = false;

    // ---------------------------------------------------------------- start

    /// <summary>The stage as it starts on an empty data folder, or as it restarts on saved facts.</summary>
    public StageState Start(StageState? saved, StepTrail trail)
    {
        // Built in the order of Model.Tracked, because IsActive and SetActive find an object's
        // slot through TrackedIndex. Authored active states are the base even for a restart; the
        // restores and the room walk below then adjust them.
        var s = new StageState { Active = Model.Tracked.Select(o => o.ActiveSelf).ToArray() };
        if (saved != null)
        {
            // These five facts are carried over from the saved state. Selection, popup, item
            // states, object actions, open puzzles and active states are not copied and start
            // afresh. New collections keep later writes out of the saved state.
            s.SavedRoom = saved.SavedRoom;
            s.Items = new(saved.Items, StringComparer.Ordinal);
            s.Keys = new(saved.Keys, StringComparer.Ordinal);
            s.SystemEvents = new(saved.SystemEvents, StringComparer.Ordinal);
            s.Puzzles = new(saved.Puzzles, StringComparer.Ordinal);
        }
        Begin(s, trail);
        // Filtered once and reused by later starts. Managers under item models are left out here;
        // ShowItemCamera and an item exchange run a model's refresh manager instead.
        _roomStates ??= Model.StateManagers.Where(m => !IsUnderItemModel(m.SceneObject)).ToList();
        // Restores come before the room is entered, since the walk on entry reads the active state
        // it finds and can reach a different result from a different start.
        foreach (var m in _roomStates) LoadProcess(m);
        // The landing room is entered without writing SavedRoom, so a new game keeps it as it was
        // until a move saves a room.
        RefreshMainCameraAndRoom(Model.Landing(s.SavedRoom), false, false);
        // A new game opens with its story, after which the stage shows its first message.
        if (saved == null) ShowMessage(OpeningMessage);
        return End();
    }

    /// <summary>The message the stage shows when the opening story of a new game has closed.</summary>
    public const string OpeningMessage = "MeOp001";

    // The object-state managers a start restores: those of the rooms, not of the item models.
    private List<ObjectStateManager>? _roomStates;

    private bool IsUnderItemModel(Keyhole.Engine.SceneObject o) =>
        Model.Items.Values.Any(i => i.Info != null && (o == i.Info.SceneObject || o.Transform.IsChildOf(i.Info.SceneObject.Transform)));

    /// <summary>
    /// _openAfterAnimations needs no reset, because it is read only while a message is open and
    /// ShowMessage sets both together.
    /// </summary>
    private void Begin(StageState s, StepTrail trail)
    {
        S = s;
        T = trail;
        _openMessage = null;
        _openPages = 0;
        _depth = 0;
    }

    private StageState End()
    {
        // The player reads every message to its end before the next tap.
        int guard = 0;
        // Closing a message can run a follow-up that opens another, hence the loop. The guard
        // stops a circle of messages after 64 closings.
        while (_openMessage != null && guard++ < 64)
        {
            var id = _openMessage;
            T.MessagesRead.Add((id, _openPages, _openAfterAnimations));
            // Cleared before closing, so that a message opened by CloseMessage is still there for
            // the next turn of the loop.
            _openMessage = null;
            CloseMessage();
        }
        return S;
    }

    // ---------------------------------------------------------------- player steps

    public StageState Tap(StageState s, Area area, StepTrail trail)
    {
        Begin(s.Clone(), trail);
        AvailableTouchEventProcess(area.Touch, false);
        return End();
    }

    /// <summary>
    /// Selecting an item can meet or break an area's required item, so the areas in view are walked
    /// again at once. The item is not checked against the inventory here.
    /// </summary>
    public StageState Select(StageState s, string itemId, StepTrail trail)
    {
        Begin(s.Clone(), trail);
        S.Selected = itemId;
        RefreshTapAreasInView();
        return End();
    }

    /// <summary>A second tap on the selected item's cell: the popup opens on it, or closes when it shows it.</summary>
    public StageState TapSelectedCell(StageState s, StepTrail trail)
    {
        Begin(s.Clone(), trail);
        if (S.ItemCamera && S.Selected == S.Popup) HideItemCamera();
        else
        {
            // Needs a selected item. If the popup shows another item, it switches to the selected
            // one without going through HideItemCamera, so the earlier item's recorded state stays
            // as it is.
            ShowItemCamera(S.Selected!);
            CancelGimmickCanvas();
        }
        return End();
    }

    public StageState ClosePopup(StageState s, StepTrail trail)
    {
        Begin(s.Clone(), trail);
        HideItemCamera();
        return End();
    }

    public StageState Move(StageState s, string side, StepTrail trail)
    {
        Begin(s.Clone(), trail);
        // The current room must be in the model or the lookup throws. Any side other than back or
        // left is taken as right.
        var info = Model.Rooms[S.Room!];
        if (side == "back") ButtonClickForMoveToBackRoom();
        else
        {
            var target = side == "left" ? info.leftRoomId : info.rightRoomId;
            // The room is saved only when the move succeeds. An empty or unknown neighbour is
            // logged as missing and the player stays where they are.
            if (RefreshMainCameraAndRoom(target, false, false)) S.SavedRoom = S.Room;
        }
        return End();
    }

    /// <summary>The open puzzle's answer entered and found right.</summary>
    public StageState Solve(StageState s, StepTrail trail)
    {
        Begin(s.Clone(), trail);
        // A puzzle must be open on the side in view: on the item while the popup is up, otherwise
        // in the room.
        var g = S.ItemCamera ? S.VisitOnItem! : S.Visit!;
        // Marked solved before the after-effects, because item removals, area walks and follow-ups
        // there may test this puzzle's id.
        S.Puzzles[g._gimmickId] = true;
        T.Animations++;
        GimmickExcuted(g);
        return End();
    }

    public StageState Restart(StageState s, StepTrail trail) => Start(s, trail);

    // ---------------------------------------------------------------- touch events (entry choice and lock)

    private void AvailableTouchEventProcess(TouchEvent t, bool subsequentProcess)
    {
        // Once an ending is set nothing answers. The counter lets 32 choices through in a step and
        // refuses the 33rd, which ends follow-ups that lead back to themselves.
        if (S.Ending != null || ++_depth > 32) return;
        // Item areas answer only with the popup up and room areas only without it. Follow-ups meet
        // the same test after the first entry's effect, which may itself have opened the popup.
        if (t.IsOnItem != S.ItemCamera) return;
        // A linked event lends only its entries. The side test, the puzzle and the follow-up still
        // come from t, and the refresh walk reads t's own list.
        var entries = t.LinkedTouchEvent != null ? t.LinkedTouchEvent.EventItemList : t.EventItemList;
        // The first refused entry that has an animator waits here while later entries are tried.
        // With entries A, which lacks its item, and B, whose conditions hold, B runs and A shows
        // no reaction; if B is refused too, A reacts.
        TouchEventItem? savedLock = null;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e == null) continue;
            bool isLast = i == entries.Count - 1;
            if (!CheckRoomItem(t, e)) continue;
            bool lockCandidate = false;
            // The order of tests decides the answer: a finished one-time entry or a missing item
            // may give a locked reaction, while a used system event is passed over silently.
            if (!CheckOnetimeEvent(e)) lockCandidate = true;
            else if (!CheckSystemEvent(e)) continue;
            else if (!CheckRequiredItem(e)) lockCandidate = true;
            else if (CheckAndOrLockRestrictItem(e.useAndOrLockRestrictEnableList, e.andOrLockRestrictEnableList, e.useAndAllRestrictEnableList, e.andAllRestrictEnableList))
            {
                StartEvent(t, e, subsequentProcess);
                return;
            }
            else if (subsequentProcess || !e.useEventAnimator || savedLock != null)
            {
                // A puzzle with a lock message answers at once and ends the search, even for a
                // follow-up or an entry without an animator. The break still reaches the check
                // below the loop, so a reaction saved earlier is given after this one.
                if (e.eventType == TouchEventType.GIMMICK && t.LinkedGimmickManager is { usePostLockMessage: true })
                {
                    LockEvent(t, e);
                    break;
                }
                continue;
            }
            else lockCandidate = true;

            if (!lockCandidate) continue;
            // Locked reactions belong to direct taps on entries with an animator, and the first
            // such entry wins over later ones.
            if (subsequentProcess || !e.useEventAnimator || savedLock != null) continue;
            if (isLast) { LockEvent(t, e); break; }
            savedLock = e;
        }
        if (savedLock != null) LockEvent(t, savedLock);
    }

    private bool CheckRoomItem(TouchEvent t, TouchEventItem e)
    {
        // No room list means the entry works anywhere. On an item the list holds item state ids
        // instead of rooms, compared with CurrentItemState.
        if (e.eventRoomIdList == null || e.eventRoomIdList.Count == 0) return true;
        var current = t.IsOnItem ? S.CurrentItemState : S.Room;
        return e.eventRoomIdList.Contains(current!);
    }

    private bool CheckOnetimeEvent(TouchEventItem e) => !e.isOnetimeEvent || !(S.Keys.TryGetValue(e.eventId, out var v) && v);

    private bool CheckSystemEvent(TouchEventItem e) => !e.isSystemEvent || !S.SystemEvents.Contains(e.systemEventId);

    private bool CheckRequiredItem(TouchEventItem e)
    {
        if (!e.useRequiredItem || e.requiredItemList == null || e.requiredItemList.Count == 0) return true;
        // While the object is in its place the entry takes it back, which needs no item; the
        // required item matters only for putting it there.
        if (e.eventType == TouchEventType.SET_OR_GET_ITEM && e.eventItemObject != null && IsActive(e.eventItemObject)) return true;
        // One match is enough, and the item must be selected, not merely held. A list with only
        // empty ids therefore fails.
        foreach (var r in e.requiredItemList)
            if (r != null && !string.IsNullOrEmpty(r.itemId) && r.itemId == S.Selected) return true;
        return false;
    }

    private void StartEvent(TouchEvent t, TouchEventItem e, bool isSubsequentProcess)
    {
        T.Ran.Add((t, e));
        if (isSubsequentProcess)
        {
            // A follow-up records its key event before its effect whatever its event type, so the
            // removal below and the effect itself already see it as done.
            if (e.eventId != null && e.eventId.StartsWith(PREFIX.KEY_EVENT, StringComparison.Ordinal))
            {
                SaveProcessForKeyEvent(e.eventId);
                if (e.useAutoRemoveItem) RemoveItem(e.autoRemoveItemIdList);
            }
            // The destination is saved ahead of the effect if the model knows the room, so a
            // restart lands there.
            if (e.useAutoMove && !string.IsNullOrEmpty(e.autoMoveRoomId) && Model.Rooms.ContainsKey(e.autoMoveRoomId)) S.SavedRoom = e.autoMoveRoomId;
        }
        if (e.useEventAnimator && e.eventAnimator != null) T.Animations++;
        TouchEventProcess(e, t);
        // Puzzle and message entries keep their follow-up in SavedFollowUp until the puzzle is
        // solved or the message closed. For all other kinds it runs now, against the state the
        // effect has just produced.
        if (t.SubsequentTouchEvent != null && e.eventType != TouchEventType.GIMMICK && e.eventType != TouchEventType.DISPLAY_MESSAGE)
            AvailableTouchEventProcess(t.SubsequentTouchEvent, true);
    }

    private void LockEvent(TouchEvent t, TouchEventItem e)
    {
        T.Locked.Add((t, e));
        if (e.useEventAnimator)
        {
            if (e.eventAnimator != null)
            {
                T.Animations++;
                if (e.eventAnimator.usePostLockMessage) ShowMessage(e.eventAnimator.postLockMessageId);
            }
        }
        else if (e.eventType == TouchEventType.GIMMICK && t.LinkedGimmickManager is { usePostLockMessage: true } g)
            ShowMessage(g.postLockMessageId);
    }

    // ---------------------------------------------------------------- effects

    private void TouchEventProcess(TouchEventItem e, TouchEvent? t)
    {
        switch (e.eventType)
        {
            case TouchEventType.GET_ITEM:
                GetItem(e);
                RefreshItemListView();
                // Without an auto move a pick-up stops here; unlike MoveOrRefresh, this does not
                // walk the room's areas again.
                CheckAndAutoMove(e);
                break;
            case TouchEventType.OBJECT_ACTION:
                AddOrSwitchObjectActionItem(e);
                MoveOrRefresh(e);
                break;
            case TouchEventType.KEY_EVENT:
                if (KeyEvent(e)) RefreshItemListView();
                // With the popup up, autoMoveRoomId names an item state, not a room. The test
                // comes after KeyEvent, which may have opened the popup by giving an item.
                if (S.ItemCamera && e.useAutoMove && !string.IsNullOrEmpty(e.autoMoveRoomId)) ChangeItemState(e.autoMoveRoomId);
                else MoveOrRefresh(e);
                if (e.usePostEventMessage)
                {
                    // KeyEvent skipped this restore because of the same flag. The entry is stored
                    // before ShowMessage, since a message without pages closes immediately and
                    // CloseMessage looks for it there.
                    if (e.useImmediatelyRefreshObjectState && e.useRefreshAfterPostEventMessageForKeyEvent && e.objectStateManager != null)
                    {
                        if (S.ItemCamera) S.VisitEntryOnItem = e;
                        else S.VisitEntry = e;
                    }
                    ShowMessage(e.postEventMessageId);
                }
                break;
            case TouchEventType.GIMMICK:
                if (t != null)
                {
                    // Kept so that solving the puzzle can run the follow-up; leaving the puzzle
                    // drops it through CancelGimmickCanvas.
                    S.SavedFollowUp = t;
                    if (t.useRefreshObjectStateBeforeGimmick && t.objectStateManager != null) LoadProcess(t.objectStateManager);
                }
                if (t?.LinkedGimmickManager == null) T.Missing.Add(("gimmick", e.eventId));
                if (S.ItemCamera)
                {
                    ResetObjectActionItem(false);
                    RefreshItemEvents(e.eventId);
                    // Passing true leaves CurrentItemState null for an item with model info while
                    // its puzzle is open, although the line above has just set and walked that
                    // state.
                    RefreshItemState(e.eventId, true);
                    Gimmick(e, t?.LinkedGimmickManager, true);
                }
                else
                {
                    // The puzzle's close-up is a room named by the event id plus any suffix, so P
                    // with suffix _2 looks for P_2. The visit opens only if that room exists, and
                    // SavedRoom is left alone, so a restart does not land in the close-up.
                    var viewpoint = e.eventId + (e.isMultiGimmick && !string.IsNullOrEmpty(e.multiGimmickSuffix) ? e.multiGimmickSuffix : "");
                    if (RefreshMainCameraAndRoom(viewpoint, false, false, e.moveType, e.useRelayMove && !string.IsNullOrEmpty(e.relayMoveRoomId) ? e.relayMoveRoomId : null))
                        Gimmick(e, t?.LinkedGimmickManager, false);
                }
                break;
            case TouchEventType.MOVE_ROOM:
                if (RefreshMainCameraAndRoom(e.eventId, false, false, e.moveType, e.useRelayMove && !string.IsNullOrEmpty(e.relayMoveRoomId) ? e.relayMoveRoomId : null))
                    S.SavedRoom = e.eventId;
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
                // Stored before the message is shown, because a message without pages closes, and
                // runs the follow-up, inside ShowMessage.
                if (t != null) S.SavedFollowUp = t;
                ShowMessage(e.eventId);
                break;
            case TouchEventType.CLEAR_GAME:
                S.Ending = e.eventId;
                break;
        }
        // Runs after the effect, so it can also remove an action that this very entry switched on.
        if (e.useCancelObjectAction && !string.IsNullOrEmpty(e.cancelObjectActionId)) ResetObjectActionItemWithActionID(e.cancelObjectActionId);
        if (e.isSystemEvent) S.SystemEvents.Add(e.systemEventId);
    }

    private void MoveOrRefresh(TouchEventItem e)
    {
        if (!CheckAndAutoMove(e)) RefreshMainCameraAndRoom(null, true, false);
    }

    private bool CheckAndAutoMove(TouchEventItem e)
    {
        // A null target means no move, an empty one means the current room's back room, and
        // anything else is a room id. True means a target was chosen, even if the model lacks it,
        // and MoveOrRefresh then skips its refresh in place.
        if (!e.useAutoMove || e.autoMoveRoomId == null) return false;
        string? target;
        if (e.autoMoveRoomId == "" && S.Room != null && Model.Rooms.TryGetValue(S.Room, out var info) && info.backRoomId != "") target = info.backRoomId;
        else if (e.autoMoveRoomId != "") target = e.autoMoveRoomId;
        else return false;
        RefreshMainCameraAndRoom(target, false, false, e.moveType);
        S.SavedRoom = S.Room;
        return true;
    }

    private void ChangeItemState(string stateId)
    {
        CancelGimmickCanvas();
        // Undoable actions made on items go before the areas are walked, so the new state's
        // conditions no longer see them.
        ResetObjectActionItem(true);
        if (S.Popup != null) S.ItemStates[S.Popup] = stateId;
        RefreshItemEvents(stateId);
        RefreshItemState(stateId, false);
    }

    // ---------------------------------------------------------------- conditions

    public bool CheckAndOrLockRestrictItem(bool useOr, List<AndOrLockRestrictListItem>? or, bool useAnd, List<string>? and)
    {
        // One group must hold, and within a group every condition must. An unused or empty list
        // sets no limit.
        if (or != null && useOr && or.Count > 0)
        {
            bool any = false;
            foreach (var g in or)
                if (GroupHolds(g)) { any = true; break; }
            if (!any) return false;
        }
        // This list works as a stop: it passes while at least one id is still undone and fails
        // once all are done. With A done and B not, the result is true; with both done, false.
        // Empty ids count as done and so cannot keep it open.
        if (and == null || !useAnd || and.Count == 0) return true;
        foreach (var id in and)
            if (!IsExecutedEvent(id)) return true;
        return false;
    }

    private bool GroupHolds(AndOrLockRestrictListItem? g)
    {
        // A null group holds, and so does one whose conditions are all null or without an id,
        // since those are skipped.
        if (g?.andOrLockRestrictEnableListItem == null) return true;
        foreach (var c in g.andOrLockRestrictEnableListItem)
        {
            if (c == null || string.IsNullOrEmpty(c.andOrLockRestrictId)) continue;
            if (!ConditionHolds(c.andOrLockRestrictId, c.isExecuted)) return false;
        }
        return true;
    }

    private bool ConditionHolds(string id, bool expected)
    {
        // No record counts as not done, so a condition expecting false holds for a puzzle never
        // visited as well as for one visited and unsolved. An id with none of the four prefixes
        // fails whatever is expected.
        if (id.StartsWith(PREFIX.GIMMICK, StringComparison.Ordinal)) return S.Puzzles.TryGetValue(id, out var p) ? p == expected : !expected;
        if (id.StartsWith(PREFIX.KEY_EVENT, StringComparison.Ordinal)) return S.Keys.TryGetValue(id, out var k) ? k == expected : !expected;
        if (id.StartsWith(PREFIX.SYSTEM_EVENT, StringComparison.Ordinal)) return S.SystemEvents.Contains(id) == expected;
        if (id.StartsWith(PREFIX.OBJECT_ACTION, StringComparison.Ordinal)) return IsAvailableActionItem(id) == expected;
        return false;
    }

    public bool IsExecutedEvent(string? id)
    {
        // An empty id counts as done, so a blank in an item's removal events does not block the
        // removal.
        if (string.IsNullOrEmpty(id)) return true;
        if (id.StartsWith(PREFIX.GIMMICK, StringComparison.Ordinal)) return S.Puzzles.TryGetValue(id, out var p) && p;
        if (id.StartsWith(PREFIX.KEY_EVENT, StringComparison.Ordinal)) return S.Keys.TryGetValue(id, out var k) && k;
        if (id.StartsWith(PREFIX.SYSTEM_EVENT, StringComparison.Ordinal)) return S.SystemEvents.Contains(id);
        if (id.StartsWith(PREFIX.OBJECT_ACTION, StringComparison.Ordinal)) return IsAvailableActionItem(id);
        return false;
    }

    private bool IsAvailableActionItem(string id) => S.Actions.FirstOrDefault(a => a.Id == id)?.Executed ?? false;

    /// <summary>The rules' view of a state, for the hint and softlock findings.</summary>
    public bool IsExecutedIn(StageState s, string id)
    {
        // Lends the given state to the shared condition code and puts the old one back even if it
        // throws.
        var keep = S;
        S = s;
        try { return IsExecutedEvent(id); }
        finally { S = keep; }
    }

    // ---------------------------------------------------------------- inventory

    private void AddItem(string id)
    {
        S.Items[id] = S.Count(id) + 1;
        T.ItemsGot.Add(id);
    }

    private void RemoveOne(string id)
    {
        if (!S.Items.TryGetValue(id, out var n)) return;
        if (n > 0) n--;
        // The entry stays in the dictionary at zero, which is what RefreshItemListView looks for.
        // Losing the last piece also clears the selection.
        S.Items[id] = n;
        if (n == 0 && S.Selected == id) S.Selected = null;
    }

    private void RemoveItem(List<RemoveItem>? list)
    {
        // The popup switches only after the whole list is handled, so the areas it walks see every
        // removal. From two pieces, an exchange leaves one and the popup stays on the old item;
        // from one, it moves to the new item.
        string? becameInPopup = null;
        foreach (var r in list ?? [])
        {
            if (r == null || !S.Items.TryGetValue(r.itemId, out var n)) continue;
            // Every listed event must be done before the item may go; otherwise the item is kept
            // and the next one is tried.
            if ((r.itemRemoveEventIdList ?? []).Any(id => !IsExecutedEvent(id))) continue;
            if (n <= 0) continue;
            S.Items[r.itemId] = n - 1;
            if (r.useItemExchange && !string.IsNullOrEmpty(r.exchangeItemId))
            {
                AddItem(r.exchangeItemId);
                if (Model.Items.TryGetValue(r.exchangeItemId, out var x) && x.Info?.refreshObjectStateManager is { } m) LoadProcess(m);
                // As the game does: the popup goes on with what the item in it became.
                if (S.Items[r.itemId] == 0 && S.ItemCamera && S.Popup == r.itemId && S.VisitOnItem == null) becameInPopup = r.exchangeItemId;
            }
            if (S.Items[r.itemId] == 0 && S.Selected == r.itemId) S.Selected = null;
        }
        if (becameInPopup != null) ShowItemCamera(becameInPopup);
    }

    private bool CheckRequiredItemAndRemove(TouchEventItem e)
    {
        foreach (var r in e.requiredItemList ?? [])
        {
            // Takes at most one piece, and only of the selected item. The result tells KeyEvent
            // whether the inventory changed.
            if (r == null || !r.useItemRemove || string.IsNullOrEmpty(r.itemId) || r.itemId != S.Selected) continue;
            if ((r.itemRemoveEventIdList ?? []).Any(id => !IsExecutedEvent(id))) continue;
            RemoveOne(r.itemId);
            return true;
        }
        return false;
    }

    private void GetItem(TouchEventItem e)
    {
        if (string.IsNullOrEmpty(e.eventItemId)) return;
        AddItem(e.eventItemId);
        if (e.isOnetimeEvent)
        {
            // Recorded before the restore and before the popup opens, so the conditions read by
            // both see the item as taken.
            SaveProcessForKeyEvent(e.eventId);
            if (e.useImmediatelyRefreshObjectState && e.objectStateManager != null) LoadProcess(e.objectStateManager);
        }
        ShowItemCamera(e.eventItemId);
    }

    private void RefreshItemListView()
    {
        // Drops one undoable action made on the popup of an item that has run out, since that item
        // can no longer be opened to undo it.
        foreach (var (id, n) in S.Items.ToList())
            if (n <= 0)
            {
                var a = S.Actions.FirstOrDefault(x => x.OnItem && x.ItemId == id && x.Undoable);
                if (a != null) S.Actions.Remove(a);
            }
    }

    private void ShowItemCamera(string itemId)
    {
        S.Popup = itemId;
        // The popup stays on the unknown item with no state, so room areas do not take over its
        // taps.
        if (!Model.Items.TryGetValue(itemId, out var item)) { T.Missing.Add(("item model", itemId)); S.CurrentItemState = null; return; }
        if (!S.ItemStates.ContainsKey(itemId))
        {
            if (item.Panel != null)
            {
                // On the first look an authored state wins, else the id plus the letter a: K1
                // opens on K1a. StageModel.IsFirstState repeats this rule, so change both
                // together.
                var first = item.Info is { itemCurrentStateID: { Length: > 0 } authored } ? authored : itemId + "a";
                S.ItemStates[itemId] = first;
                RefreshItemEvents(first);
                RefreshItemState(first, false);
            }
            else S.CurrentItemState = null;
        }
        else if (S.ItemStates[itemId] is { } state)
        {
            RefreshItemEvents(state);
            RefreshItemState(state, false);
        }
        // Runs after the walk, so where both set the same object the manager's restore has the
        // last word.
        if (item.Info?.refreshObjectStateManager is { } m) LoadProcess(m);
    }

    private void HideItemCamera()
    {
        // Closing the popup on an open puzzle puts the item back to the first state listed for the
        // puzzle's entry, so the next look does not resume the puzzle.
        if (S.VisitOnItem != null && S.VisitEntryOnItem is { eventRoomIdList.Count: > 0 } entry)
        {
            if (S.Popup != null) S.ItemStates[S.Popup] = entry.eventRoomIdList[0];
            RefreshItemEvents(entry.eventRoomIdList[0]);
            RefreshItemState(entry.eventRoomIdList[0], false);
            ResetObjectActionItem(false);
        }
        // Done before the popup is cleared, because CancelGimmickCanvas picks the item's or the
        // room's visit by ItemCamera.
        CancelGimmickCanvas();
        S.Popup = null;
    }

    private void RefreshItemEvents(string stateId)
    {
        if (S.Popup == null || !Model.Items.TryGetValue(S.Popup, out var item) || item.Panel == null) return;
        S.CurrentItemState = stateId;
        // Areas are indexed by state id alone, so those of another item with the same state id
        // have to be filtered out.
        if (Model.StateAreas.TryGetValue(stateId, out var areas)) Walk(areas.Where(a => a.ItemId == S.Popup));
    }

    private void RefreshItemState(string stateId, bool isGimmickOnItem)
    {
        S.CurrentItemState = null;
        if (S.Popup != null && Model.Items.TryGetValue(S.Popup, out var item) && item.Info != null)
        {
            // A state the item's model does not list leaves CurrentItemState null. An item without
            // model info takes the id unchecked.
            if (item.States.Contains(stateId) && !isGimmickOnItem) S.CurrentItemState = stateId;
        }
        else S.CurrentItemState = stateId;
    }

    private void RefreshTapAreasInView()
    {
        if (S.ItemCamera)
        {
            if (S.CurrentItemState != null && Model.StateAreas.TryGetValue(S.CurrentItemState, out var areas)) Walk(areas.Where(a => a.ItemId == S.Popup));
        }
        else if (S.Room != null && Model.RoomAreas.TryGetValue(S.Room, out var room)) Walk(room);
    }

    // ---------------------------------------------------------------- key events, actions, set-or-get, object states

    private void SaveProcessForKeyEvent(string id) => S.Keys[id] = true;

    private bool ToggleKeyEvent(string id)
    {
        // False means there was no value to flip, and callers then save it as true. Repeated use
        // thus gives true, false, true.
        if (!S.Keys.TryGetValue(id, out var v)) return false;
        S.Keys[id] = !v;
        return true;
    }

    private bool KeyEvent(TouchEventItem e)
    {
        // Key events change first, because the removals below may wait for this same event.
        if (e.isOnetimeEvent) SaveProcessForKeyEvent(e.eventId);
        if (e.isUndoEvent && !ToggleKeyEvent(e.eventId)) SaveProcessForKeyEvent(e.eventId);
        bool changed = false;
        if (e.useRequiredItem) changed = CheckRequiredItemAndRemove(e);
        // Counts as a change even when nothing could be removed; the caller then only does a
        // harmless pass over the list.
        if (e.useAutoRemoveItem) { RemoveItem(e.autoRemoveItemIdList); changed = true; }
        if (!string.IsNullOrEmpty(e.eventItemId)) { GetItem(e); changed = true; }
        if (e.useImmediatelyRefreshObjectState && !e.useRefreshAfterPostEventMessageForKeyEvent && e.objectStateManager != null) LoadProcess(e.objectStateManager);
        return changed;
    }

    private void SetOrGetItem(TouchEventItem e)
    {
        if (string.IsNullOrEmpty(e.eventItemId) || e.eventItemObject == null) return;
        // The object's active state tells whether the item lies in its place, and so whether this
        // use takes it or puts it there.
        if (IsActive(e.eventItemObject))
        {
            if (e.useAutoRemoveItem) RemoveItem(e.autoRemoveItemIdList);
            SetActive(e.eventItemObject, false);
            AddItem(e.eventItemId);
            ShowItemCamera(e.eventItemId);
        }
        else
        {
            SetActive(e.eventItemObject, true);
            if (e.useRequiredItem) CheckRequiredItemAndRemove(e);
        }
        // The first use saves the event and may show the message; later uses flip it silently. Its
        // value follows the number of uses, so for an object that starts in place, true means it
        // has been taken.
        if (!ToggleKeyEvent(e.eventId))
        {
            SaveProcessForKeyEvent(e.eventId);
            if (e.usePostEventMessage) ShowMessage(e.postEventMessageId);
        }
        if (e.useImmediatelyRefreshObjectState && e.objectStateManager != null) LoadProcess(e.objectStateManager);
    }

    private void AddOrSwitchObjectActionItem(TouchEventItem e)
    {
        int i = S.Actions.FindIndex(a => a.Id == e.eventId);
        // A repeated action flips in place and keeps the side and item it was first made on. A new
        // one starts as executed, and is undoable only with both an animator and the undo flag.
        if (i >= 0) { S.Actions[i] = S.Actions[i] with { Executed = !S.Actions[i].Executed }; return; }
        bool onItem = S.ItemCamera && S.Popup != "";
        S.Actions.Add(new ActionFact(e.eventId, true, e.eventAnimator != null && e.isUndoEvent, onItem, onItem ? S.Popup : null));
    }

    private void ResetObjectActionItem(bool onlyItem) =>
        S.Actions.RemoveAll(a => a.Undoable && (!onlyItem || a.OnItem));

    private void ResetObjectActionItemWithActionID(string id)
    {
        int i = S.Actions.FindIndex(a => a.Id == id);
        if (i >= 0) S.Actions.RemoveAt(i);
    }

    private void LoadProcess(ObjectStateManager m)
    {
        foreach (var t in m._targetObjects)
        {
            // Targets are handled in order and one whose conditions fail is left as it is, so for
            // two entries on the same object the last that holds wins. An entry with no groups
            // applies unconditionally.
            if (t == null || !CheckAndOrLockRestrictItem(true, t.andOrLockRestrictEnableList, false, null)) continue;
            if (t.target != null) SetActive(t.target, t.isEnabled);
        }
    }

    private bool IsActive(Keyhole.Engine.SceneObject o) => Model.TrackedIndex.TryGetValue(o, out var i) ? S.Active[i] : o.ActiveSelf;

    private void SetActive(Keyhole.Engine.SceneObject o, bool on)
    {
        // A write to an untracked object is dropped. StageModel tracks tap areas, set-or-get
        // objects and manager targets, which are the ones written here.
        if (Model.TrackedIndex.TryGetValue(o, out var i)) S.Active[i] = on;
    }

    public bool IsShown(StageState s, Area a) => Model.TrackedIndex.TryGetValue(a.Object, out var i) ? s.Active[i] : a.Object.ActiveSelf;

    // ---------------------------------------------------------------- rooms

    private bool RefreshMainCameraAndRoom(string? roomId, bool force, bool isGimmick, MoveRoomType moveType = MoveRoomType.MOVE_NULL, string? relay = null)
    {
        // With force the current room is walked again in place, and the room, move type and relay
        // arguments are ignored.
        if (force)
        {
            if (S.Room == null) return false;
        }
        else
        {
            if (string.IsNullOrEmpty(roomId) || !Model.Rooms.TryGetValue(roomId, out var target))
            {
                T.Missing.Add(("room", roomId ?? ""));
                return false;
            }
            S.Room = roomId;
            T.RoomsEntered.Add(roomId);
            // A relay counts only for a real move type other than a fade and for a room the model
            // knows. It makes the travel two legs instead of one.
            bool viaRelay = moveType != MoveRoomType.MOVE_NULL && moveType != MoveRoomType.MOVE_FADE && relay != null && Model.Rooms.ContainsKey(relay);
            if (viaRelay) T.RoomsEntered.Add(relay!);
            T.Travel.Add((moveType, viaRelay ? 2 : 1));
            // Undoable actions are reset before the walk, so the new room's areas are judged
            // without them, unless the room asks to keep them.
            if (!target.useCancelResetObjectAction) ResetObjectActionItem(false);
        }
        _ = isGimmick;
        if (Model.RoomAreas.TryGetValue(S.Room!, out var areas)) Walk(areas);
        return true;
    }

    private void ButtonClickForMoveToBackRoom()
    {
        if (S.Room == null || !Model.Rooms.TryGetValue(S.Room, out var info)) return;
        // A restricted way back leaves the room and any open puzzle untouched, and at most shows a
        // message.
        if (info.useMoveRestrictionsForBackRoom && !CheckAndOrLockRestrictItem(true, info.GetAndOrLockRestrictEnableList(), false, null))
        {
            if (info.useMessageForMoveRestrictions) ShowMessage(info.messageIdForMoveRestrictions);
            return;
        }
        CancelGimmickCanvas();
        if (RefreshMainCameraAndRoom(info.backRoomId, false, false, info.moveRoomTypeForStepBack, info.useRelayMoveBack && !string.IsNullOrEmpty(info.relayMoveBackRoomId) ? info.relayMoveBackRoomId : null))
            S.SavedRoom = S.Room;
    }

    /// <summary>The refresh walk of a group of tap areas: the outcome depends on each area's state before it.</summary>
    private void Walk(IEnumerable<Area> areas)
    {
        foreach (var a in areas)
        {
            var t = a.Touch;
            // The first entry that would change the area ends the walk, so the start matters. With
            // one entry that holds followed by one that fails, a hidden area is shown by the
            // first, while a shown one passes it and is hidden by the second.
            foreach (var e in t.EventItemList)
            {
                if (e == null) continue;
                bool on = IsActive(a.Object);
                if (!CheckRequiredItem(e))
                {
                    if (on) SetActive(a.Object, false);
                    // A missing item ends the walk even if the area was already hidden, so later
                    // entries cannot show it.
                    break;
                }
                if (CheckAndOrLockRestrictItem(e.useAndOrLockRestrictEnableList, e.andOrLockRestrictEnableList, e.useAndAllRestrictEnableList, e.andAllRestrictEnableList))
                {
                    if (!on) { SetActive(a.Object, true); break; }
                }
                else if (on) { SetActive(a.Object, false); break; }
            }
        }
    }

    // ---------------------------------------------------------------- messages

    private void ShowMessage(string? id)
    {
        if (!string.IsNullOrEmpty(id)) T.MessagesShown.Add(id);
        var pages = id != null && Model.Messages.TryGetValue(id, out var m) ? (Japanese ? m.messageListJP : m.messageListEN) : null;
        // An empty id is logged as missing too, while a null id is not. Both go on to the
        // immediate close below.
        if (id != null && !Model.Messages.ContainsKey(id)) T.Missing.Add(("message", id));
        if (pages is { Count: > 0 })
        {
            _openMessage = id;
            _openPages = pages.Count;
            _openAfterAnimations = T.Animations;
            return;
        }
        // With no pages there is nothing to read, so the closing effects run now, inside the
        // caller's step, rather than in End.
        _openMessage = null;
        CloseMessage();
    }

    /// <summary>The box closes: the room refreshes in place, a waiting follow-up runs, a waiting restore runs.</summary>
    private void CloseMessage()
    {
        RefreshMainCameraAndRoom(null, true, false);
        if (S.SavedFollowUp != null)
        {
            var touch = S.SavedFollowUp;
            // Cleared before the run, so the follow-up can store one of its own and the old one
            // does not run again at the next closing.
            S.SavedFollowUp = null;
            if (touch.SubsequentTouchEvent != null) AvailableTouchEventProcess(touch.SubsequentTouchEvent, true);
        }
        // Read after the follow-up, which may have changed the side in view or the stored entry.
        var saved = S.ItemCamera ? S.VisitEntryOnItem : S.VisitEntry;
        if (saved is { useImmediatelyRefreshObjectState: true, useRefreshAfterPostEventMessageForKeyEvent: true, objectStateManager: { } states })
        {
            LoadProcess(states);
            if (S.ItemCamera) S.VisitEntryOnItem = null;
            else S.VisitEntry = null;
        }
    }

    // ---------------------------------------------------------------- puzzles

    private void Gimmick(TouchEventItem e, GimmickManager? g, bool onItem)
    {
        if (g == null) return;
        // TryAdd keeps a solved puzzle solved when it is visited again.
        S.Puzzles.TryAdd(g._gimmickId, false);
        if (onItem) { S.VisitOnItem = g; S.VisitEntryOnItem = e; }
        else { S.Visit = g; S.VisitEntry = e; }
    }

    private void CancelGimmickCanvas()
    {
        bool any;
        if (S.ItemCamera) { any = S.VisitOnItem != null; S.VisitOnItem = null; }
        else { any = S.Visit != null; S.Visit = null; }
        // The follow-up is dropped only if a puzzle was really open, so one waiting for a message
        // survives a cancel with no visit.
        if (any) S.SavedFollowUp = null;
    }

    private void GimmickExcuted(GimmickManager g)
    {
        bool onItem = S.ItemCamera;
        var entry = onItem ? S.VisitEntryOnItem : S.VisitEntry;
        if (entry is { useAutoRemoveItem: true })
        {
            // Runs while the visit is still set. RemoveItem checks for that and does not switch
            // the popup when the item in it is exchanged.
            RemoveItem(entry.autoRemoveItemIdList);
            RefreshItemListView();
        }
        if (entry == null) return;
        // Taken now because both ways out below can cancel the visit, which clears SavedFollowUp.
        var followUp = S.SavedFollowUp;
        if (onItem)
        {
            if (entry.eventRoomIdList is { Count: > 0 } states)
            {
                if (S.Popup != null) S.ItemStates[S.Popup] = states[0];
                RefreshItemEvents(states[0]);
                RefreshItemState(states[0], false);
                ResetObjectActionItem(false);
            }
            CancelGimmickCanvas();
        }
        else ButtonClickForMoveToBackRoom();
        _ = g;
        if (followUp?.SubsequentTouchEvent != null)
        {
            // A follow-up replaces the entry's own message and restore, which are skipped by the
            // return.
            S.SavedFollowUp = null;
            AvailableTouchEventProcess(followUp.SubsequentTouchEvent, true);
            return;
        }
        if (entry.usePostEventMessage) ShowMessage(entry.postEventMessageId);
        if (entry.useImmediatelyRefreshObjectState && entry.objectStateManager != null)
        {
            LoadProcess(entry.objectStateManager);
            // The stored entry is cleared so that closing the message does not run the same
            // restore a second time.
            if (onItem) S.VisitEntryOnItem = null;
            else S.VisitEntry = null;
        }
    }
}
