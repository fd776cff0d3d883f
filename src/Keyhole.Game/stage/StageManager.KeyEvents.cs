/*
 * Records what touch events have changed: key events as records in a save file under the event id,
 * object actions as entries in a list held in memory. KeyEvent and SetOrGetItem negate or create
 * the record, change the items and refresh the object state last. AddOrSwitchObjectActionItem adds
 * an entry on first use and flips it afterwards; the reset methods choose entries and hand them to
 * Undo.
 */
using AppProperty;
using Keyhole.Game.Animators;
using Keyhole.Game.Foundation;
using Keyhole.Game.Sound;

namespace Keyhole.Game.Stage;

// Key events (lasting facts), object actions (toggles held in memory only) and set-or-get places.
public partial class StageManager
{
    /// <summary>One object action: a toggle made by an entry, undone by its animator's reset.</summary>
    public class ObjectActionItem
    {
        public string actionId = "";
        public bool isOnItem;
        public string? actionItemId;
        public bool isExecuted;
        public bool isUndoEvent;
        public BaseAnimator? actionAnimator;
    }

    [NonSerialized] public List<ObjectActionItem> _objectActionItemList = [];

    public void SaveProcessForKeyEvent(string eventId)
    {
        Save(eventId, new SaveKeyEvent { keyEventId = eventId, isExecuted = true }, Define.FILE_NAME_KEY_EVENTS);
        Trace("keyevent", new { id = eventId, executed = true });
    }

    /// <summary>Negates a saved key event; a record stored as null is left alone. Without a record the event is marked executed.</summary>
    private bool ToggleKeyEvent(string eventId)
    {
        // False tells the caller that there is no record yet, and the caller then saves one as
        // executed. A null record still gives true, so it is not overwritten.
        if (!SaveFiles.KeyExists(eventId, Define.FILE_NAME_KEY_EVENTS)) return false;
        var record = SaveFiles.Load<SaveKeyEvent?>(eventId, Define.FILE_NAME_KEY_EVENTS);
        if (record != null)
        {
            record.isExecuted = !record.isExecuted;
            Save(record.keyEventId ?? eventId, record, Define.FILE_NAME_KEY_EVENTS);
            Trace("keyevent", new { id = record.keyEventId, executed = record.isExecuted });
        }
        return true;
    }

    public bool KeyEvent(TouchEventItem receivedEventItem)
    {
        var e = receivedEventItem;
        if (e.isOnetimeEvent) SaveProcessForKeyEvent(e.eventId);
        if (e.isUndoEvent && !ToggleKeyEvent(e.eventId)) SaveProcessForKeyEvent(e.eventId);
        bool changed = false;
        if (e.useRequiredItem) changed = CheckRequiredItemAndRemove(e);
        if (e.useAutoRemoveItem) { RemoveItem(e.autoRemoveItemIdList, true); changed = true; }
        if (!string.IsNullOrEmpty(e.eventItemId)) { GetItem(e); changed = true; }
        // Comes after the save and the item changes so that the reload can see them; an event that
        // refreshes after its message is left out here.
        if (e.useImmediatelyRefreshObjectState && !e.useRefreshAfterPostEventMessageForKeyEvent) e.objectStateManager?.LoadProcess();
        return changed;
    }

    public void SetOrGetItem(TouchEventItem receivedEventItem)
    {
        var e = receivedEventItem;
        if (string.IsNullOrEmpty(e.eventItemId) || e.eventItemObject == null) return;
        // The object's own active flag decides the direction: shown means the player takes it,
        // hidden means it is put in place.
        if (e.eventItemObject.ActiveSelf)
        {
            if (e.useAutoRemoveItem) RemoveItem(e.autoRemoveItemIdList, true);
            e.eventItemObject.SetActive(false);
            AddItem(e.eventItemId, true);
            ShowItemCamera(e.eventItemId);
            SoundManager.Instance?.PlaySE("item_get1");
        }
        else
        {
            e.eventItemObject.SetActive(true);
            if (e.useRequiredItem) CheckRequiredItemAndRemove(e);
            if (e.useCustomSound) SoundManager.Instance?.PlaySE(e.customSoundId);
        }
        // The first use finds no record and saves true, the second negates it to false, the third
        // to true. The record follows the number of uses, not whether the object is shown.
        if (!ToggleKeyEvent(e.eventId))
        {
            // The first use of the place; only it shows the message.
            SaveProcessForKeyEvent(e.eventId);
            if (e.usePostEventMessage) ShowMessage(e.postEventMessageId);
        }
        if (e.useImmediatelyRefreshObjectState) e.objectStateManager?.LoadProcess();
    }

    public ObjectActionItem? GetObjectActionItem(string? actionId) =>
        _objectActionItemList.FirstOrDefault(a => a.actionId == actionId);

    public void AddOrSwitchObjectActionItem(TouchEventItem receivedEventItem)
    {
        var e = receivedEventItem;
        // A repeat use flips only the flag; the item and animator noted at the first use stay.
        if (GetObjectActionItem(e.eventId) is { } existing)
        {
            existing.isExecuted = !existing.isExecuted;
            Trace("action", new { id = existing.actionId, executed = existing.isExecuted });
            return;
        }
        bool onItem = IsAvailableItemCamera() && _popupItemId != "";
        _objectActionItemList.Add(new ObjectActionItem
        {
            actionId = e.eventId,
            isOnItem = onItem,
            actionItemId = onItem ? _popupItemId : null,
            isExecuted = true,
            actionAnimator = e.eventAnimator,
            isUndoEvent = e.eventAnimator != null && e.isUndoEvent,
        });
        Trace("action", new { id = e.eventId, executed = true });
    }

    public void ResetObjectActionItem(bool isOnlyItem)
    {
        // Runs backwards because Undo removes the entry: going forwards, removing index 1 would
        // move entry 2 into its place and the loop would skip it.
        for (int i = _objectActionItemList.Count - 1; i >= 0; i--)
        {
            var a = _objectActionItemList[i];
            if (!a.isUndoEvent || a.actionAnimator == null || (isOnlyItem && !a.isOnItem)) continue;
            Undo(a);
        }
    }

    public void ResetObjectActionItemForRemoveItem(string itemId)
    {
        var a = _objectActionItemList.FirstOrDefault(x => x.isOnItem && x.actionItemId == itemId && x.isUndoEvent && x.actionAnimator != null);
        if (a != null) Undo(a);
    }

    public void ResetObjectActionItemWithActionID(string actionId)
    {
        // Unlike the other resets, this asks for neither the undo flag nor an animator, so it can
        // also drop a plain toggle.
        var a = GetObjectActionItem(actionId);
        if (a != null) Undo(a);
    }

    private void Undo(ObjectActionItem a)
    {
        a.isExecuted = false;
        a.actionAnimator?.ResetAnimation();
        // Once the entry is gone, the same id counts as a first use again and its next entry
        // starts as executed.
        _objectActionItemList.Remove(a);
        Trace("action", new { id = a.actionId, executed = false });
    }
}
