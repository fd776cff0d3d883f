/*
 * Plays the menu's hint page by taps and checks its texts, pictures, marks and scroll position.
 * Each test starts a stage in its own FrontEndGame, which Dispose releases, opens the menu and
 * moves between the list of one chart and the detail of one hint. State is read from the scene by
 * path, from the controller's chart index and from the hint trace. The pinpoint test writes save
 * files between two stage starts, since the hint chosen depends on recorded progress.
 */
using System.Numerics;
using AppProperty;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;
using Keyhole.Game.FrontEnd;
using Keyhole.Game.Hints;
using Keyhole.Game.Stage;
using Keyhole.Game.Tests.FrontEnd;
using Keyhole.Game.Tests.Tools;

namespace Keyhole.Game.Tests.Hints;

/// <summary>The menu's hint page on the shipped stage, driven by clicks: the charts, a hint's detail, the pinpoint hint.</summary>
[Collection(ProcessWideStatics.Name)]
public sealed class HintScreensTests : IDisposable
{
    private readonly FrontEndGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The world is made current before the look-up. The ! marks check nothing at run time, so a
    /// wrong path fails here or at the caller's first use of the result.
    /// </summary>
    private T Find<T>(string path) where T : Keyhole.Engine.Component
    {
        _game.World.MakeCurrent();
        return _game.World.Scenes.Find(path)!.GetComponent<T>()!;
    }

    /// <summary>
    /// Counts from 0, so 1 stands for the chart titled 【2】. Inactive objects are searched too,
    /// because the list is hidden while a detail is shown and the index is read then as well.
    /// </summary>
    private int Chart => _game.World.Scenes.FindObjectOfType<HintListController>(includeInactive: true)!._currentChart;

    private string Text(string path) => Find<Text>(path).Value;

    private const string List = "MenuCanvas/Pages/HintPage/HintListView", Detail = "MenuCanvas/Pages/HintPage/HintDetailView";

    private List<string> ListedHints()
    {
        var list = Find<ScrollList>(List + "/HintList");
        return list.Items.Cast<HintItem>().Select(h => h.hintId).ToList();
    }

    [Fact]
    public void The_list_pages_through_the_charts_and_a_hint_opens_with_its_pictures_and_marks()
    {
        var stage = _game.StartStage();
        var log = ((Keyhole.Engine.MemoryLog)_game.World.Log).Texts.ToList();
        // The assertions compare whole log entries, so the wording has to match the game's own,
        // spelling included.
        Assert.Contains("Successed to load AssetBundle!", log);
        Assert.DoesNotContain("Failed to load AssetBundle!", log);
        Assert.True(HintItems.hintItems.Count >= 10, "the hint tables were not loaded at stage start");
        _game.Tap("MenuButton");
        Assert.Equal("【1】Around the desk", Text(List + "/HintChartTitle"));
        Assert.False(_game.IsShown("HintChartPrev"));
        Assert.Equal(["hint001", "hint014", "hint002", "hint003", "hint004", "hint005"], ListedHints());
        // Titles are numbered by place, running on from chart to chart, not by id: this chart
        // holds six hints, so hint006, on the second chart, is number 7.
        Assert.Equal("1. The lock on the drawer", Text(List + "/HintList/Content/HintListItem_hint001/Title"));

        int charts = HintItems.hintChartItems.Count;
        // One tap fewer than there are charts leads from the first to the last, where the next
        // button disappears.
        for (int i = 1; i < charts; i++) _game.Tap("HintChartNext");
        Assert.False(_game.IsShown("HintChartNext"));
        Assert.True(_game.IsShown("HintChartPrev"));
        Assert.StartsWith($"【{charts}】", Text(List + "/HintChartTitle"));
        while (Chart > 1) _game.Tap("HintChartPrev");
        Assert.Equal("【2】Cabinet and bookcase", Text(List + "/HintChartTitle"));

        _game.Tap("HintListItem_hint008");
        Assert.False(_game.IsShown("HintListItem_hint008"));
        Assert.Equal("10. The strongbox", Text(Detail + "/HintTitle"));
        var steps = Find<ScrollList>(Detail + "/HintSteps");
        Assert.Equal(3, steps.Count);
        Assert.Equal("hint008", _game.Trace("hint")[^1].GetProperty("id").GetString());

        // The plate's step: its captured picture with the mark at grid position 53 (row 7, column 3).
        var plate = steps.CellFor(1)!.GetComponent<HintDetailBox>()!;
        Assert.Equal("room31_ke009", plate._hintDetailImage1!.Sprite!.Name);
        Assert.True(plate._hintDetailMark1!.SceneObject.ActiveSelf);
        // Marks count from 1 and the list from 0, so mark 53 is entry 52. At seven marks to a row
        // that is 7 × 7 + 3, the row 7 and column 3 above, themselves counted from 0.
        Assert.Equal(stage.GetMarkPositionList()[52], plate._hintDetailMark1.SceneObject.RectTransform!.AnchoredPosition);
        Assert.False(plate._hintDetailImage2!.SceneObject.ActiveSelf);
        Assert.True(plate._hintDetailImageLine!.ActiveSelf);
        // CellFor may give null, so the last step is scrolled into view before its cell is asked
        // for.
        steps.ScrollToIndex(2);
        Assert.False(steps.CellFor(2)!.GetComponent<HintDetailBox>()!._hintDetailImageLine!.ActiveSelf); // no divider under the last step

        // A step's mark 32 is the picture's centre, 0 hides it; a picture the bundle lacks is hidden; an item picture shows on its tile.
        plate.UpdateItemData(new HintDetailItem { hintText = "x", hintImageName1 = "room11", hintMarkImageIndex1 = 32, hintImageName2 = "room04", itemImageName1 = "im_item001", hintImageName3 = "room_none", lastItem = true });
        Assert.Equal(Vector2.Zero, plate._hintDetailMark1.SceneObject.RectTransform!.AnchoredPosition);
        Assert.True(plate._hintDetailMark1.SceneObject.ActiveSelf);
        // No mark number is given for the second picture, so it stays at 0 and the mark is hidden
        // although a picture is named.
        Assert.False(plate._hintDetailMark2!.SceneObject.ActiveSelf);
        Assert.False(plate._hintDetailImage3!.SceneObject.ActiveSelf);
        Assert.True(plate._hintDetailItemImage1!.SceneObject.Parent!.ActiveSelf);
        Assert.False(plate._hintDetailItemImage2!.SceneObject.Parent!.ActiveSelf);
        Assert.False(plate._hintDetailImageLine.ActiveSelf);

        // Escape goes back from the detail to the list, on the chart it was on; the back button does the same.
        _game.Host.Key("Escape");
        _game.Host.RunFrames(1);
        Assert.True(_game.IsShown("HintListItem_hint008"));
        Assert.Equal("【2】Cabinet and bookcase", Text(List + "/HintChartTitle"));
        _game.Tap("HintListItem_hint006");
        _game.Tap("HintDetailBack");
        Assert.True(_game.IsShown("HintListItem_hint006"));
        Assert.True(_game.IsShown("MenuCloseButton"));
    }

    [Fact]
    public void The_same_hint_opens_as_it_was_left_and_another_one_from_its_top()
    {
        _game.StartStage();
        _game.Tap("MenuButton");
        _game.Tap("HintListItem_hint001");
        var steps = Find<ScrollList>(Detail + "/HintSteps");
        // Without room to scroll both positions would be 0, and the test could not tell a kept
        // place from a reset one.
        Assert.True(steps.MaxScroll > 0, "the first hint's steps should not fit the page");
        steps.ScrollPosition = steps.MaxScroll;
        _game.Tap("HintDetailBack");
        _game.Tap("MenuCloseButton");
        _game.Tap("MenuButton");
        _game.Tap("HintListItem_hint001");
        Assert.Equal(steps.MaxScroll, steps.ScrollPosition);
        _game.Tap("HintDetailBack");
        _game.Tap("HintListItem_hint002");
        Assert.Equal(0, steps.ScrollPosition);
        Assert.Equal(2, steps.Count);
    }

    [Fact]
    public void The_pinpoint_hint_asks_once_then_opens_the_hint_needed_now_on_its_page()
    {
        // A game that has opened the drawer's lock, read the note, taken the loupe, the watch and its key.
        _game.StartStage();
        foreach (var id in new[] { "ke007", "ke013", "ke016", "ke001", "ke002" })
            SaveFiles.Save(id, new SaveKeyEvent { keyEventId = id, isExecuted = true }, Define.FILE_NAME_KEY_EVENTS);
        foreach (var id in new[] { "gimmick001", "gimmick002" })
            SaveFiles.Save(id, new SaveGimmick { gimmickId = id, isExecuted = true }, Define.FILE_NAME_GIMMICKS);
        // The second start is what takes in the saves written above; they were made while the
        // first stage was already running.
        _game.StartStage();

        _game.Tap("MenuButton");
        _game.Tap("PinpointHintButton");
        Assert.True(_game.IsShown("DialogConfirmButton"));
        Assert.Equal(MS.MS_PINPOINT_HINT_MESSAGE_EN1, Text("DialogCanvas/DialogPanel/DialogText"));
        // The answer is remembered before it is given.
        Assert.True(SaveFiles.Load<SaveSystem>(Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM).systemConfirmforPinpointHintTutorial);
        _game.Tap("DialogConfirmButton");
        Assert.Equal("7. The cabinet door", Text(Detail + "/HintTitle"));
        // The menu opened on chart 0, so the pinpoint hint has also moved the list to the chart
        // that holds hint006.
        Assert.Equal(1, Chart);
        var pinpoint = _game.Trace("hint")[^1];
        Assert.Equal("pinpoint", pinpoint.GetProperty("action").GetString());
        Assert.Equal("hint006", pinpoint.GetProperty("id").GetString());

        // Later the hint opens at once, also from the list of another chart.
        _game.Tap("HintDetailBack");
        // Goes back to chart 0 first, so that the final chart number shows a new move and is not
        // left over from the earlier one.
        _game.Tap("HintChartPrev");
        _game.Tap("PinpointHintButton");
        Assert.False(_game.IsShown("DialogConfirmButton"));
        Assert.Equal("7. The cabinet door", Text(Detail + "/HintTitle"));
        Assert.Equal(1, Chart);
    }
}
