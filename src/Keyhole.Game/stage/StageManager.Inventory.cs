/*
 * Keeps the player's items as a counted, saved list, mirrors it in the strip of cells, and shows
 * one item at a time in a popup with its own camera, light and tap panels. Adding and removing
 * change the list and the save record; the cells follow when RefreshItemListView next runs. A
 * first tap on a cell selects it, a second goes through ShowItemCamera or HideItemCamera. Opening
 * places a cached or newly instantiated model and panel, then sets the item's state through
 * RefreshItemEvents and RefreshItemState. The puzzle code shares the item camera's Enabled flag,
 * which decides whether the item's or the room's puzzle is current.
 */
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;
using Keyhole.Game.Sound;

namespace Keyhole.Game.Stage;

// The inventory strip, the selection, and the item popup whose camera renders the item scene.
public partial class StageManager
{
    public Camera? ItemCamera;
    public Light? _itemLight;
    public Canvas? _itemPopupCanvas;
    public Canvas? _itemPopupBackgroundCanvas;
    public Canvas? _itemEventsCanvas;
    public Transform? _itemEventsPanel;
    public Transform? _itemListContent;
    /// <summary>
    /// Template for a cell: RefreshItemListView clones it for each item that has a count but no
    /// cell yet. Without it no new cells appear.
    /// </summary>
    public SceneObject? _itemBox;
    /// <summary>
    /// Parent of the item models. Its children may also include lights, which stay on while models
    /// are switched.
    /// </summary>
    public Transform? _targetItem;
    public Text? _itemPopupName;
    /// <summary>
    /// At most one entry per item id is added here. An entry whose count falls to 0 stays in the
    /// list, so code that asks whether the player has an item must look at itemCount, not at the
    /// entry's presence.
    /// </summary>
    [NonSerialized] public List<SaveItem> _saveItemList = [];
    /// <summary>
    /// Set by a tap on a cell and cleared when the item's count reaches 0. Having an item is not
    /// enough for CheckRequiredItemAndRemove: it must be this one.
    /// </summary>
    [NonSerialized] public string? _selectedItemId;
    /// <summary>
    /// Null while the popup is closed. IsActiveItemPopup relies on this, since closing disables the
    /// canvas component and leaves its scene object active.
    /// </summary>
    [NonSerialized] public string? _popupItemId;
    [NonSerialized] public ListItemButton? _lastListItemButton;
    /// <summary>
    /// The model placed last and, below, its event panel. Both references outlive the closing of
    /// the popup, so being non-null doesn't mean that an item is on view.
    /// </summary>
    [NonSerialized] public Transform? _savedItemObject;
    [NonSerialized] public Transform? _savedItemEvent;
    [NonSerialized] public string? _savedItemStateId;
    /// <summary>The item got last, whose cell the next redraw of the strip scrolls into view.</summary>
    [NonSerialized] private string? _itemToReveal;

    /// <summary>Automation finds an inventory cell by this name followed by the item id.</summary>
    public const string ItemCellPrefix = "ItemCell_";

    /// <summary>
    /// Raises the count of an existing entry, also one that had fallen to 0, or appends a new one.
    /// The strip is not redrawn here; the id is only noted so that the next redraw can scroll to
    /// it. Pass false for saveFile when the caller saves after several changes.
    /// </summary>
    public SaveItem AddItem(string itemId, bool saveFile)
    {
        var entry = _saveItemList.FirstOrDefault(i => i.itemId == itemId);
        if (entry != null) entry.itemCount++;
        else _saveItemList.Add(entry = new SaveItem { itemId = itemId, itemCount = 1 });
        Trace("item", new { id = itemId, count = entry.itemCount });
        _itemToReveal = itemId;
        if (saveFile) SaveItems();
        return entry;
    }

    /// <summary>
    /// Takes one away, never going below 0. An unknown or used-up item changes nothing, though the
    /// list is still saved if asked.
    /// </summary>
    public void RemoveItem(string itemId, bool saveFile)
    {
        var entry = _saveItemList.FirstOrDefault(i => i.itemId == itemId);
        if (entry != null && entry.itemCount > 0)
        {
            entry.itemCount--;
            Trace("item", new { id = itemId, count = entry.itemCount });
            if (entry.itemCount == 0 && _selectedItemId == itemId) _selectedItemId = null;
        }
        if (saveFile) SaveItems();
    }

    /// <summary>
    /// Takes one of each listed item whose events have all been executed, optionally giving another
    /// in exchange. The same id listed twice takes two, as far as the count allows. Everything is
    /// saved once at the end.
    /// </summary>
    public void RemoveItem(List<RemoveItem>? itemIdList, bool saveFile)
    {
        string? becameInPopup = null;
        foreach (var r in itemIdList ?? [])
        {
            if (r == null) continue;
            var entry = _saveItemList.FirstOrDefault(i => i.itemId == r.itemId);
            if (entry == null) continue;
            if (!AllExecuted(r.itemRemoveEventIdList)) continue;
            if (entry.itemCount <= 0) continue;
            entry.itemCount--;
            Trace("item", new { id = r.itemId, count = entry.itemCount });
            if (r.useItemExchange && !string.IsNullOrEmpty(r.exchangeItemId))
            {
                // Not saved here, because the loop may change more entries. The zero tests below
                // come after this on purpose: an item exchanged for itself goes 1, 0, 1 and so
                // stays selected.
                AddItem(r.exchangeItemId, false);
                if (_targetItem?.SceneObject.FindChild(r.exchangeItemId)?.GetComponent<ItemInfo>()?.refreshObjectStateManager is { } states)
                    states.LoadProcess();
                // The item looked at in the popup has become another: the popup goes on with what it became.
                if (entry.itemCount == 0 && _popupItemId == r.itemId && IsActiveItemPopup() && !IsGimmickOnItemOpen()) becameInPopup = r.exchangeItemId;
            }
            if (entry.itemCount == 0 && _selectedItemId == entry.itemId) _selectedItemId = null;
        }
        if (saveFile) SaveItems();
        // Left until the loop and the save are over, so the popup is rebuilt from the finished
        // list. While a puzzle on the item is open no switch is noted above, as it would swap the
        // model under that puzzle.
        if (becameInPopup != null) ShowItemCamera(becameInPopup);
    }

    /// <summary>
    /// A null or empty list counts as fulfilled, so a removal with no listed events happens at
    /// once.
    /// </summary>
    private bool AllExecuted(List<string>? ids)
    {
        foreach (var id in ids ?? [])
            if (!IsExecutedEvent(id)) return false;
        return true;
    }

    private void SaveItems() => Save(Define.STR_ITEMS, _saveItemList, Define.FILE_NAME_ITEMS);

    /// <summary>
    /// Uses up the selected item if the event requires it and marks it for removal; true means one
    /// was taken. With A and B required and B selected, only B is taken, and the search ends there.
    /// False can also mean that the item is needed but kept.
    /// </summary>
    public bool CheckRequiredItemAndRemove(TouchEventItem receivedEventItem)
    {
        foreach (var r in receivedEventItem.requiredItemList ?? [])
        {
            if (r == null || !r.useItemRemove || string.IsNullOrEmpty(r.itemId) || r.itemId != _selectedItemId) continue;
            if (!AllExecuted(r.itemRemoveEventIdList)) continue;
            RemoveItem(r.itemId, true);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Gives the event's item and opens the popup on it. For a one-time event the key event is
    /// recorded before the object states are reloaded, so the reload runs with the event already on
    /// record.
    /// </summary>
    public void GetItem(TouchEventItem receivedEventItem)
    {
        var e = receivedEventItem;
        if (string.IsNullOrEmpty(e.eventItemId)) return;
        AddItem(e.eventItemId, true);
        if (e.isOnetimeEvent)
        {
            SaveProcessForKeyEvent(e.eventId);
            if (e.useImmediatelyRefreshObjectState) e.objectStateManager?.LoadProcess();
        }
        ShowItemCamera(e.eventItemId);
        SoundManager.Instance?.PlaySE("item_get1");
    }

    /// <summary>
    /// Brings the cells in line with the list: a count of 0 removes the cell, a positive one
    /// updates or creates it. Cells that already exist keep their place, and new ones go to the
    /// end.
    /// </summary>
    public void RefreshItemListView()
    {
        if (_itemListContent == null) return;
        var cells = _itemListContent.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf).ToList();
        if (_saveItemList.Count == 0)
        {
            foreach (var cell in cells) Discard(cell);
            _itemToReveal = null;
            return;
        }
        foreach (var entry in _saveItemList)
        {
            var id = entry.itemId ?? "";
            var cell = CellOf(id);
            // Never null when a cell was found, because CellOf matches on this button's item id;
            // the null-forgiving use below depends on that.
            var button = cell?.GetComponentInChildren<ListItemButton>(true);
            if (cell != null && entry.itemCount <= 0)
            {
                // Forgetting the discarded button makes the item's next cell, should it be got
                // again, start with a selecting tap.
                if (_lastListItemButton == button) _lastListItemButton = null;
                Discard(cell);
                // The cached model and panel go with the last piece. If the item is got again, the
                // popup instantiates both anew and starts in its first state.
                RemoveItemObjectInPopup(id);
                RemoveItemEventsInPopup(id + "_event");
                ResetObjectActionItemForRemoveItem(id);
            }
            else if (cell != null)
                SetCount(button!, entry.itemCount);
            else if (entry.itemCount > 0 && _itemBox != null)
            {
                var created = SceneObject.Instantiate(_itemBox, _itemListContent.SceneObject);
                created.Name = ItemCellPrefix + id;
                if (!created.ActiveSelf) created.SetActive(true);
                var b = created.GetComponentInChildren<ListItemButton>(true);
                if (b == null) continue;
                switch (GetBundleAsset(AB.SPRITES, PREFIX.ITEM_IMAGE + id))
                {
                    case Texture tex:
                        b.SetItemImage(new Sprite { Name = id, Texture = tex, Region = new Rect(0, 0, tex.Width, tex.Height) }, id);
                        break;
                    case Sprite sprite:
                        b.SetItemImage(sprite, id);
                        break;
                    default:
                        b.SetItemImage(null, null);
                        break;
                }
                b.SetItemId(id);
                SetCount(b, entry.itemCount);
                b.CancelSelectedItem();
                created.Transform.SiblingIndex = _itemListContent.ChildCount - 1;
            }
        }
        // Done after the loop, since the cell to reveal may just have been created. The id is then
        // dropped so that later redraws leave the player's scroll position alone.
        if (_itemToReveal != null && CellOf(_itemToReveal) is { } got) RevealCell(got);
        _itemToReveal = null;
    }

    private SceneObject? CellOf(string itemId) => _itemListContent?.Children.Select(c => c.SceneObject)
        .FirstOrDefault(o => o.ActiveSelf && o.GetComponentInChildren<ListItemButton>(true)?.GetItemId() == itemId);

    // The strip holds more cells than it shows at once: a cell just got or selected slides into view.
    private void RevealCell(SceneObject cell)
    {
        if (_itemListContent?.SceneObject.Parent?.GetComponent<ScrollStrip>() is { } strip) strip.ScrollIntoView(cell);
    }

    /// <summary>
    /// A single item shows no number: 1 gives an empty, disabled label, 3 gives "3". The invariant
    /// culture keeps the digits the same in all languages.
    /// </summary>
    private static void SetCount(ListItemButton button, int count)
    {
        button.SetItemCountText(count == 1 ? "" : count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (button.GetItemCountText() is { } label) label.Enabled = count != 1;
    }

    // Destroying waits for the end of the frame; taking the object out of every look-up now keeps a
    // second redraw in the same frame from finding it.
    private static void Discard(SceneObject o)
    {
        o.Name += " (removed)";
        o.SetActive(false);
        o.Destroy();
    }

    /// <summary>
    /// Tapping A selects it, tapping A again opens the popup, and a third tap closes it. If B is
    /// tapped while the popup shows A, B is only selected and A stays on view; the next tap on B
    /// switches the popup to B.
    /// </summary>
    public void TouchItemInList(ListItemButton receivedListItemButton)
    {
        if (GateRefusesPress()) return;
        var cell = receivedListItemButton;
        SoundManager.Instance?.PlaySE("button_switch14");
        _selectedItemId = cell.GetItemId();
        Trace("select", new { id = _selectedItemId });
        // The cell is a child of the strip's row, or holds the button a few levels down.
        for (var o = cell.SceneObject; o != null; o = o.Parent)
            if (o.Parent?.Transform == _itemListContent) { RevealCell(o); break; }
        if (cell != _lastListItemButton)
        {
            _lastListItemButton?.CancelSelectedItem();
            cell.SelectItem();
            // Tap areas that need an item are shown only while it is selected, so the areas in view are
            // re-evaluated as soon as the selection changes; otherwise the place where the item is used
            // would stay hidden until the player happened to leave and come back.
            RefreshTapAreasInView();
        }
        else if (IsAvailableItemCamera() && cell.IsSelectedItem() && _selectedItemId == _popupItemId)
            HideItemCamera();
        else
        {
            ShowItemCamera(cell.GetItemId());
            // Runs once the item camera is on, so it ends a puzzle open on the previously shown
            // item rather than the one in the room.
            CancelGimmickCanvas();
        }
        _lastListItemButton = cell;
    }

    /// <summary>
    /// Re-evaluates the areas the player can reach now: those of the item's current state while the
    /// item camera is on, otherwise those of the last room view.
    /// </summary>
    private void RefreshTapAreasInView()
    {
        if (IsAvailableItemCamera())
        {
            var state = string.IsNullOrEmpty(_savedItemStateId) ? null : _savedItemEvent?.SceneObject.FindChild(_savedItemStateId);
            RefreshRoomAndItemEvents(state?.Transform);
        }
        else RefreshRoomAndItemEvents(_lastRoomEvent);
    }

    /// <summary>
    /// Opens the popup or, if it is already open, switches it to another item. The room's name, tap
    /// areas and move buttons are hidden so that they don't compete with the item; HideItemCamera
    /// brings them back.
    /// </summary>
    public void ShowItemCamera(string receivedItemId)
    {
        _popupItemId = receivedItemId;
        AddOrSwitchItemObjectInPopup(receivedItemId);
        if (ItemCamera != null) ItemCamera.Enabled = true;
        if (_itemLight != null) _itemLight.Enabled = true;
        if (_itemPopupCanvas != null && !_itemPopupCanvas.Enabled)
        {
            _itemPopupCanvas.Enabled = true;
            if (_itemPopupBackgroundCanvas != null) _itemPopupBackgroundCanvas.Enabled = true;
        }
        ShowItemEventsCanvas();
        EnsureItemTurnResetButton();
        HideRoomName();
        HideRoomEventsCanvas();
        HideMoveButtons();
        Trace("popup", new { id = receivedItemId });
    }

    public void HideItemCamera()
    {
        // Leaving an unsolved puzzle puts the item back into the first state listed by the event
        // that opened it. This needs the saved event, so it comes before the puzzle is cancelled.
        if (IsGimmickOnItemOpen() && _savedTouchEventItemOnItem is { eventRoomIdList.Count: > 0 } onItem)
        {
            RefreshItemEvents(onItem.eventRoomIdList[0]);
            RefreshItemState(onItem.eventRoomIdList[0], false);
            ResetObjectActionItem(false);
        }
        // Must come before the camera is switched off: CancelGimmickCanvas picks the item's puzzle
        // by the camera's Enabled flag and would otherwise act on the room's puzzle, leaving the
        // item's collider off.
        CancelGimmickCanvas();
        StopItemTurn();
        HideItemObjectInPopup(_popupItemId);
        // Closing may be requested with no popup open; the trace is then skipped, while the room's
        // controls are shown all the same.
        bool wasOpen = _popupItemId != null;
        _popupItemId = null;
        if (ItemCamera != null && ItemCamera.Enabled) ItemCamera.Enabled = false;
        if (_itemLight != null && _itemLight.Enabled) _itemLight.Enabled = false;
        if (_itemPopupCanvas != null && _itemPopupCanvas.Enabled) _itemPopupCanvas.Enabled = false;
        if (_itemPopupBackgroundCanvas != null && _itemPopupBackgroundCanvas.Enabled) _itemPopupBackgroundCanvas.Enabled = false;
        HideItemEventsCanvas();
        ShowRoomName();
        ShowRoomEventsCanvas();
        ShowMoveButtons();
        if (wasOpen) Trace("popup", new { id = (string?)null });
    }

    public void ButtonClickForHideItemPopup()
    {
        if (GateRefusesPress()) return;
        SoundManager.Instance?.PlaySE("button_switch14");
        HideItemCamera();
    }

    public void AddOrSwitchItemObjectInPopup(string? receivedItemId)
    {
        if (string.IsNullOrEmpty(receivedItemId) || _targetItem == null) return;
        // A model being put up shows its state at once; only a change of state while it is shown turns it.
        _isPlacingItemModel = true;
        try { PlaceItemObjectInPopup(receivedItemId, _targetItem); }
        finally { _isPlacingItemModel = false; }
    }

    /// <summary>
    /// Reuses the model and panel from an earlier visit when they are still among the children, and
    /// otherwise instantiates them from the bundles. The saved references are cleared first, so a
    /// missing asset doesn't leave the previous item in them.
    /// </summary>
    private void PlaceItemObjectInPopup(string receivedItemId, Transform targetItem)
    {
        StopItemTurn();
        var id = receivedItemId;
        _savedItemObject = null;
        _savedItemEvent = null;
        foreach (var child in targetItem.Children.ToList())
        {
            var o = child.SceneObject;
            if (o.GetComponent<Light>() != null) continue;
            if (o.Name == id && _savedItemObject == null) { o.SetActive(true); _savedItemObject = child; }
            else o.SetActive(false);
        }
        if (_itemEventsPanel != null)
            foreach (var child in _itemEventsPanel.Children.ToList())
            {
                var o = child.SceneObject;
                if (o.Name == id + "_event" && _savedItemEvent == null) { o.SetActive(true); _savedItemEvent = child; }
                else o.SetActive(false);
            }
        if (_savedItemObject == null && GetBundleAsset(AB.ITEM_OBJECTS, id) is SceneObject modelTemplate)
        {
            var model = SceneObject.Instantiate(modelTemplate, targetItem.SceneObject);
            // The copy must carry the bare id, since switching, hiding and removing find models by
            // exact name.
            model.Name = id;
            model.SetActive(true);
            _savedItemObject = model.Transform;
        }
        var info = _savedItemObject?.SceneObject.GetComponent<ItemInfo>();
        if (_savedItemEvent == null)
        {
            if (_itemEventsPanel != null && GetBundleAsset(AB.ITEM_EVENTS, id + "_event") is SceneObject panelTemplate)
            {
                var panel = SceneObject.Instantiate(panelTemplate, _itemEventsPanel.SceneObject);
                panel.Name = panelTemplate.Name;
                panel.SetActive(true);
                _savedItemEvent = panel.Transform;
                // A new panel starts in the state named by the id plus "a", so item "box" starts
                // in "boxa". The id is stored in ItemInfo as well, and the branch below uses it to
                // restore the state on a later visit.
                RefreshItemEvents(id + "a");
                RefreshItemState(id + "a", false);
                if (panel.Transform.ChildCount > 0) RefreshRoomAndItemEvents(panel.Transform.GetChild(0));
                if (info != null) info.itemCurrentStateID = id + "a";
            }
            else _savedItemStateId = null;
        }
        else if (info != null && !string.IsNullOrEmpty(info.itemCurrentStateID))
        {
            RefreshItemEvents(info.itemCurrentStateID);
            RefreshItemState(info.itemCurrentStateID, false);
        }
        if (_savedItemObject == null) return;
        if (info == null) return;
        if (_itemPopupName != null) _itemPopupName.Value = IsJapanese ? info.itemNameJP : info.itemNameEN;
        if (_itemLight != null) _itemLight.Intensity = info.itemLightIntensity;
        info.refreshObjectStateManager?.LoadProcess();
    }

    /// <summary>
    /// Activates the state panel with this name and hides its siblings. If none matches, all end up
    /// hidden and the saved state id stays as it was.
    /// </summary>
    public void RefreshItemEvents(string? receivedItemStateId)
    {
        if (_savedItemEvent == null) return;
        foreach (var child in _savedItemEvent.Children.ToList())
        {
            if (child.SceneObject.Name == receivedItemStateId)
            {
                child.SceneObject.SetActive(true);
                _savedItemStateId = child.SceneObject.Name;
                RefreshRoomAndItemEvents(child);
            }
            else child.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Call it after RefreshItemEvents, as it has the last word on the saved state id. With a model
    /// present, the id is kept only if ItemInfo lists a pose for it and isGimmickOnItem is false;
    /// otherwise it ends as null. Without a model the requested id is taken as it is.
    /// </summary>
    public void RefreshItemState(string? receivedItemStateId, bool isGimmickOnItem)
    {
        _savedItemStateId = null;
        if (_savedItemObject != null)
        {
            var info = _savedItemObject.SceneObject.GetComponent<ItemInfo>();
            var pose = info?.itemStateIDAndTransformList.FirstOrDefault(s => s != null && s.itemStateId == receivedItemStateId);
            if (pose != null)
            {
                PoseItem(pose, animate: IsAvailableItemCamera() && !_isPlacingItemModel);
                if (!isGimmickOnItem) _savedItemStateId = pose.itemStateId;
            }
        }
        else _savedItemStateId = receivedItemStateId;
        Trace("state", new { id = _savedItemStateId });
    }

    public void RemoveItemObjectInPopup(string? receivedItemId)
    {
        if (string.IsNullOrEmpty(receivedItemId) || _targetItem == null) return;
        if (_targetItem.SceneObject.FindChild(receivedItemId) is { } model) Discard(model);
    }

    public void RemoveItemEventsInPopup(string? receivedItemId)
    {
        if (string.IsNullOrEmpty(receivedItemId) || _targetItem == null || _itemEventsPanel == null) return;
        if (_itemEventsPanel.SceneObject.FindChild(receivedItemId) is { } panel) Discard(panel);
    }

    /// <summary>
    /// Only deactivates the model, so the next opening finds it again with its ItemInfo and
    /// remembered state.
    /// </summary>
    public void HideItemObjectInPopup(string? receivedItemId)
    {
        if (string.IsNullOrEmpty(receivedItemId) || _targetItem == null) return;
        _targetItem.SceneObject.Children.FirstOrDefault(o => o.Name == receivedItemId && o.ActiveSelf)?.SetActive(false);
    }

    public bool IsActiveItemPopup() => _popupItemId != null && _itemPopupCanvas != null && _itemPopupCanvas.SceneObject.ActiveInHierarchy;
    /// <summary>
    /// Also decides which puzzle is current, so switching the camera changes what the puzzle
    /// methods act on. Without a camera it is false.
    /// </summary>
    public bool IsAvailableItemCamera() => ItemCamera?.Enabled ?? false;
    public string? GetSelectedItemId() => _selectedItemId;
    public string? GetCurrentItemStateId() => _savedItemStateId;

    /// <summary>
    /// Cuts a count of 2 or more down to 1, for example 3 to 1. Counts of 0 and 1 and unknown items
    /// are left alone and nothing is saved.
    /// </summary>
    public void CleanDuplicatedItem(string itemId)
    {
        var entry = _saveItemList.FirstOrDefault(i => i.itemId == itemId);
        if (entry == null || entry.itemCount < 2) return;
        entry.itemCount = 1;
        SaveItems();
    }

    /// <summary>
    /// Makes sure the player has at least one: a missing entry is added and a count of 0 becomes 1,
    /// so even a used-up item returns. A positive count is left without saving. The strip isn't
    /// redrawn here.
    /// </summary>
    public void RemediesForLostItem1(string itemId)
    {
        var entry = _saveItemList.FirstOrDefault(i => i.itemId == itemId);
        if (entry == null) _saveItemList.Add(new SaveItem { itemId = itemId, itemCount = 1 });
        else if (entry.itemCount == 0) entry.itemCount = 1;
        else return;
        SaveItems();
    }

    /// <summary>An asset of a content bundle, or null when the bundle or the asset is missing.</summary>
    private static object? GetBundleAsset(string bundleName, string assetName) => RV7.AssetBundleManager.GetAsset(bundleName, assetName);
}
