/*
 * Exercises the inventory from several sides: counts, cells, popup, item states, removal, and the
 * repairs applied to saved items at start. Each test builds a StageFixture, lets a callback add
 * models and tap areas, starts it, then acts through taps or direct stage calls. Results are read
 * from the stage, from the scene objects and from the save file, because a change can reach one
 * without the others. The strip shows new counts only after RefreshItemListView, so tests call it
 * after adding or removing items and before looking at cells.
 */
using System.Numerics;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Game.Foundation;
using Keyhole.Game.Stage;
using static Keyhole.Game.Tests.Stage.StageRoomTests;

using Keyhole.Game.Tests.Tools;

namespace Keyhole.Game.Tests.Stage;

[Collection(ProcessWideStatics.Name)]
public sealed class InventoryTests
{
    /// <summary>
    /// Gives null both when the cell is missing and when it is inactive, so a null result means
    /// only that no such cell is showing.
    /// </summary>
    private static SceneObject? Cell(StageFixture game, string id) =>
        game.Parts.ItemListContent.Children.FirstOrDefault(c => c.Name == StageManager.ItemCellPrefix + id && c.ActiveSelf);

    /// <summary>
    /// Reads the save file and not the stage's live list, so it sees only changes that were stored.
    /// Pairs come in saved order, and items used up appear with a count of 0.
    /// </summary>
    private static List<(string?, int)> Saved(StageFixture game) =>
        game.Load<List<SaveItem>>(Define.STR_ITEMS, Define.FILE_NAME_ITEMS)!.Select(i => (i.itemId, i.itemCount)).ToList();

    [Fact]
    public void Counts_show_on_the_cell_and_an_item_used_up_loses_its_cell_model_and_panel_then_returns_at_the_end()
    {
        using var game = new StageFixture(p => { Rooms.FourViews(p); p.AddItemModel("coin", "coina"); }).Start();
        var s = game.Stage;
        s.AddItem("coin", true);
        s.AddItem("coin", true);
        s.AddItem("key", true);
        s.RefreshItemListView();
        var label = Cell(game, "coin")!.GetComponentInChildren<ListItemButton>()!.GetItemCountText()!;
        Assert.Equal(("2", true), (label.Value, label.Enabled));

        s.RemoveItem("coin", true);
        s.RefreshItemListView();
        // A count of one is not written out: the label goes from "2" to empty and disabled, while
        // the cell itself stays.
        Assert.Equal(("", false), (label.Value, label.Enabled));

        s.RemoveItem("coin", true);
        s.RefreshItemListView();
        game.Host.RunFrames(1);
        Assert.Null(Cell(game, "coin"));
        Assert.Null(game.Parts.TargetItem.FindChild("coin"));
        Assert.Null(game.Parts.ItemEventsPanel.FindChild("coin_event"));
        // The used-up coin stays in the file at 0 although its cell is gone. Adding it again
        // therefore raises that first entry to 1, while its new cell goes behind the key's, so
        // strip order and saved order differ from here on.
        Assert.Equal([("coin", 0), ("key", 1)], Saved(game));

        s.AddItem("coin", true);
        s.RefreshItemListView();
        Assert.Equal(["ItemCell_key", "ItemCell_coin"], game.Parts.ItemListContent.Children.Select(c => c.Name));
        Assert.Equal([("coin", 1), ("key", 1)], Saved(game)); // the entry kept its place in the list
    }

    [Fact]
    public void A_cell_tapped_once_selects_twice_opens_the_popup_and_three_times_closes_it()
    {
        using var game = new StageFixture(p => { Rooms.FourViews(p); p.AddItemModel("lamp", "lampa", "lampb"); }).Start();
        game.Stage.AddItem("lamp", true);
        game.Stage.RefreshItemListView();
        var cell = Cell(game, "lamp")!;

        game.Tap(cell);
        Assert.Equal("lamp", game.Stage.GetSelectedItemId());
        Assert.True(cell.GetComponent<ListItemButton>()!.IsSelectedItem());
        Assert.False(game.Stage.IsAvailableItemCamera());

        game.Tap(cell);
        Assert.True(game.Stage.IsAvailableItemCamera());
        Assert.True(game.Stage.IsActiveItemPopup());
        Assert.True(game.Parts.TargetItem.FindChild("lamp")!.ActiveSelf);
        Assert.Equal("lamp name", game.Stage._itemPopupName!.Value);
        Assert.False(game.Parts.MoveButtons.ActiveSelf);
        // Filtering the log to one id turns the comparison into a count: two plays after two taps,
        // whatever other sounds were logged.
        Assert.Equal(["button_switch14", "button_switch14"], game.Sounds.Where(x => x == "button_switch14"));

        game.Tap(cell);
        Assert.False(game.Stage.IsAvailableItemCamera());
        Assert.False(game.Parts.TargetItem.FindChild("lamp")!.ActiveSelf);
        Assert.True(game.Parts.MoveButtons.ActiveSelf);
    }

    [Fact]
    public void Selecting_an_item_shows_at_once_the_tap_areas_in_view_that_need_it()
    {
        // Assigned inside the setup callback, so it can be used only once the fixture has been
        // built and started.
        TouchEvent? lockArea = null;
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            lockArea = p.AddTapArea(p.RoomEventsPanel.FindChild("room1")!, "Lock", new Vector2(200, 1500), new TouchEventItem
            {
                eventType = TouchEventType.KEY_EVENT,
                eventId = "ke9",
                isOnetimeEvent = true,
                useRequiredItem = true,
                requiredItemList = [new RequiredItem { itemId = "key" }],
            });
        }).Start();
        game.Stage.AddItem("coin", true);
        game.Stage.AddItem("key", true);
        game.Stage.RefreshItemListView();
        // The fixture's strip has no layout: set the coin's cell apart so both cells can be tapped.
        var coinRect = Cell(game, "coin")!.RectTransform!;
        // With both anchors on one point, SizeDelta is the whole size of the cell, here 100 by
        // 100, anchored at 80% of the strip's width.
        coinRect.AnchorMin = coinRect.AnchorMax = new Vector2(0.8f, 0.5f);
        coinRect.SizeDelta = new Vector2(100, 100);
        Assert.False(lockArea!.SceneObject.ActiveSelf);

        game.Tap(Cell(game, "key")!);
        Assert.True(lockArea.SceneObject.ActiveSelf);
        game.Tap(lockArea);
        Assert.True(game.Load<SaveKeyEvent>("ke9", Define.FILE_NAME_KEY_EVENTS)!.isExecuted);

        // Tapping the coin replaces the key as the selection, so the area that asks for the key is
        // hidden again.
        game.Tap(Cell(game, "coin")!);
        Assert.Equal("coin", game.Stage.GetSelectedItemId());
        Assert.False(lockArea.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Switching_states_poses_the_model_and_shows_that_states_panel_and_a_restart_opens_the_first_state()
    {
        using var game = new StageFixture(p =>
        {
            Rooms.FourViews(p);
            var (_, panel) = p.AddItemModel("box", "boxa", "boxb");
            // Open and Inside sit at the same point, so only the switch of state panels decides
            // which of them can be used.
            p.AddTapArea(panel.FindChild("boxa")!, "Open", new Vector2(540, 900),
                new TouchEventItem { eventType = TouchEventType.ITEM_CHANGE_STATE, eventId = "boxb" }).IsOnItem = true;
            // For this area on an item, the room id list holds the item state boxb and not a room.
            p.AddTapArea(panel.FindChild("boxb")!, "Inside", new Vector2(540, 900),
                new TouchEventItem { eventType = TouchEventType.GET_ITEM, eventId = "ke30", isOnetimeEvent = true, eventItemId = "note", eventRoomIdList = ["boxb"] }).IsOnItem = true;
        }).Start();
        game.Stage.AddItem("box", true);
        game.Stage.ShowItemCamera("box");
        // Model and panel are looked up only after the item has been opened once, and the second
        // opening below is the one under test.
        var model = game.Parts.TargetItem.FindChild("box")!;
        var panel = game.Parts.ItemEventsPanel.FindChild("box_event")!;
        // A panel found in the scene shows the state the model is in; set it as a first opening would.
        model.GetComponent<ItemInfo>()!.itemCurrentStateID = "boxa";
        game.Stage.ShowItemCamera("box");
        Assert.Equal("boxa", game.Stage.GetCurrentItemStateId());

        game.Tap(panel.FindChild("boxa")!.FindChild("Open")!);
        Assert.Equal("boxb", game.Stage.GetCurrentItemStateId());
        // The model moves into the new state's pose, and its tap areas answer once it is there.
        game.Run(StageManager.ItemTurnDuration);
        Assert.Equal(new Vector3(1, 0, 0), model.Transform.LocalPosition);
        Assert.Equal((false, true), (panel.FindChild("boxa")!.ActiveSelf, panel.FindChild("boxb")!.ActiveSelf));

        game.Tap(panel.FindChild("boxb")!.FindChild("Inside")!);
        Assert.Equal([("box", 1), ("note", 1)], Saved(game));
        Assert.Equal("note", game.Stage._popupItemId);
        Assert.Contains("item_get1", game.Sounds);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("ke1", false)]
    [InlineData("ke1 ke2", true)]
    public void A_required_item_is_used_up_only_once_its_removal_events_have_all_happened(string done, bool removed)
    {
        using var game = new StageFixture(Rooms.FourViews).Start();
        // Dropping empty entries matters for the first case: splitting "" would otherwise yield
        // one empty id and record it as an event.
        foreach (var id in done.Split(' ', StringSplitOptions.RemoveEmptyEntries)) game.SaveKeyEvent(id);
        game.Stage.AddItem("key", true);
        game.Stage._selectedItemId = "key";
        var entry = new TouchEventItem
        {
            requiredItemList = [new RequiredItem { itemId = "key", useItemRemove = true, itemRemoveEventIdList = ["ke1", "ke2"] }],
        };
        // With only ke1 recorded, one of the two removal events is missing: the call returns
        // false, the key keeps its count of 1 and stays selected. With ke1 and ke2 it returns
        // true, the count falls to 0 and the selection becomes null.
        Assert.Equal(removed, game.Stage.CheckRequiredItemAndRemove(entry));
        Assert.Equal(removed ? 0 : 1, Saved(game).Single().Item2);
        Assert.Equal(removed ? null : "key", game.Stage.GetSelectedItemId());
    }

    [Fact]
    public void Automatic_removal_respects_its_events_and_gives_exchanges()
    {
        using var game = new StageFixture(Rooms.FourViews).Start();
        game.Stage.AddItem("gear", true);
        game.Stage.AddItem("rope", true);
        // Three outcomes in one call: gear names no events, so it drops to 0 and gear_broken is
        // added at the end; rope waits for ke5, which was not recorded, and stays at 1; an item
        // not held is passed over without creating an entry.
        game.Stage.RemoveItem([
            new RemoveItem { itemId = "gear", useItemExchange = true, exchangeItemId = "gear_broken" },
            new RemoveItem { itemId = "rope", itemRemoveEventIdList = ["ke5"] },
            new RemoveItem { itemId = "missing" },
        ], true);
        Assert.Equal([("gear", 0), ("rope", 1), ("gear_broken", 1)], Saved(game));
    }

    /// <summary>
    /// Inventories are written as id:count pairs. The rows show that ke043 is needed for item023,
    /// that holding item032 or having gimmick008 executed blocks it, and that a count of 0 does not
    /// count as holding: in the third row item032:0 blocks nothing and item023 goes from 0 to 1.
    /// The last row covers the duplicate clean-up, which cuts item029 from 3 to 1.
    /// </summary>
    public static TheoryData<string, string, bool, string> RepairCases => new()
    {
        // inventory before, facts, item023 given back, inventory after
        { "", "ke043 gimmick012", true, "item023:1" },
        { "item032:1", "ke043 gimmick012", false, "item032:1" },
        { "item032:0 item023:0", "ke043", true, "item032:0 item023:1" },
        { "", "ke043 gimmick012 gimmick008", false, "" },
        { "", "gimmick012", false, "" },
        { "item029:3", "", false, "item029:1" },
    };

    [Theory]
    [MemberData(nameof(RepairCases))]
    public void The_one_time_repairs_run_once_at_start(string before, string facts, bool given, string after)
    {
        using var game = new StageFixture(Rooms.FourViews);
        // SaveFiles is called statically, so this fixture's world is made current first. The data
        // has to be written before Start, because the repairs run during it.
        game.World.MakeCurrent();
        var items = before.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(x => new SaveItem { itemId = x.Split(':')[0], itemCount = int.Parse(x.Split(':')[1]) }).ToList();
        // An empty inventory writes nothing, so those rows start with no item file instead of a
        // file holding an empty list.
        if (items.Count > 0) SaveFiles.Save(Define.STR_ITEMS, items, Define.FILE_NAME_ITEMS);
        foreach (var id in facts.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (id.StartsWith("ke")) game.SaveKeyEvent(id);
            else SaveFiles.Save(id, new SaveGimmick { gimmickId = id, isExecuted = true }, Define.FILE_NAME_GIMMICKS);
        }
        game.Start();
        var now = game.Stage._saveItemList.Select(i => $"{i.itemId}:{i.itemCount}");
        Assert.Equal(after, string.Join(' ', now));
        // Counts item023 as given only if it is held now and was not before, so a row that began
        // with it could not pass as a gift.
        Assert.Equal(given, now.Contains("item023:1") && !before.Contains("item023:1"));
        var system = game.Load<SaveSystem>(Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM)!;
        // The flags must be set in every row, including those where nothing was repaired; they
        // record that the check ran, not that it changed something.
        Assert.True(system.systemRemediesForLostItemCompleted1 && system.systemRemediesForLostItemCompleted2
            && system.systemCleanDuplicatedItemProcessCompleted1 && system.systemCleanDuplicatedItemProcessCompleted2);
    }

    [Fact]
    public void Clean_duplicated_item_leaves_a_single_item_unsaved()
    {
        using var game = new StageFixture(Rooms.FourViews).Start();
        // Added without saving, so an item file could appear only if the clean-up wrote one. With
        // a count of 1 there is nothing to reduce.
        game.Stage.AddItem("item029", false);
        game.Stage.CleanDuplicatedItem("item029");
        Assert.False(game.Services.SaveStore.FileExists(Define.FILE_NAME_ITEMS));
        // This repair does save, and it stores the whole list, so the item029 left unsaved above
        // reaches the file along with item777.
        game.Stage.RemediesForLostItem1("item777");
        Assert.Equal([("item029", 1), ("item777", 1)], Saved(game));
    }
}
