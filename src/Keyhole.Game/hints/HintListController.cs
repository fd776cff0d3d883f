/*
 * Shows one chart's hints as a page and moves between charts. The zero-based _currentChart picks
 * both the title from HintItems.hintChartItems and the rows from HintItems.hintListItems, which
 * HintTables.Parse builds in the same order, one list per chart. The first ShowHintList fills the
 * page and later ones only reactivate it. Paging changes _currentChart first and then calls
 * Refresh, which redraws everything from it.
 */
using AppProperty;
using System.Text;
using Keyhole.Engine;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;
using Keyhole.Game.Sound;

namespace Keyhole.Game.Hints;

/// <summary>The hints of one chart at a time, with buttons to the previous and the next chart.</summary>
public class HintListController : Component
{
    public ScrollList? _scrollRectUI;
    public SceneObject? _pagingPreviousButton;
    public SceneObject? _pagingNextButton;
    public Text? _hintChartTitleText;

    [NonSerialized] public int _currentChart;
    [NonSerialized] private readonly StringBuilder _strResource = new(64);
    /// <summary>
    /// Set by RefreshHintListView once there is a scroll list to fill; until then each ShowHintList
    /// tries again.
    /// </summary>
    [NonSerialized] public bool _isFirstBootFinished;

    private bool IsJapanese => Define.IsJapanese(World.Services.Device.SystemLanguage);

    public void ShowHintList()
    {
        if (!_isFirstBootFinished)
        {
            RefreshHintListView();
            RefreshHintChartTitleTextView();
        }
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
    }

    public void HideHintList()
    {
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    public void RefreshHintListView()
    {
        if (_scrollRectUI == null) return;
        if (_scrollRectUI.Count > 0) _scrollRectUI.Clear();
        var groups = HintItems.hintListItems;
        if (HintItems.hintItems.Count > 0 && _currentChart < groups.Count && groups[_currentChart].hintList.Count > 0)
            _scrollRectUI.AddRange(groups[_currentChart].hintList);
        if (!_isFirstBootFinished)
        {
            _isFirstBootFinished = true;
            if (_scrollRectUI.SceneObject.ActiveInHierarchy) _scrollRectUI.NormalizedPosition = new System.Numerics.Vector2(0, 1);
        }
    }

    public void RefreshHintChartTitleTextView()
    {
        if (_hintChartTitleText == null || _currentChart >= HintItems.hintChartItems.Count) return;
        var chart = HintItems.hintChartItems[_currentChart];
        _strResource.Clear();
        _strResource.Append(IsJapanese ? CT.CT_HINT_CHART_TITLE_JP1 : CT.CT_HINT_CHART_TITLE_EN1);
        // The index counts from zero but the title from one, so chart 0 is shown as 1.
        _strResource.Append(_currentChart + 1);
        _strResource.Append(IsJapanese ? CT.CT_HINT_CHART_TITLE_JP2 : CT.CT_HINT_CHART_TITLE_EN2);
        _strResource.Append(IsJapanese ? chart.hintChartTitleJP : chart.hintChartTitleEN);
        _hintChartTitleText.Value = HintText.ForDisplay(_strResource.ToString());
    }

    public void RefreshChartButtons()
    {
        // With three charts, index 0 offers only next, 1 offers both and 2 only previous. With no
        // charts, 0 < -1 is false, so both buttons are hidden.
        int count = HintItems.hintChartItems.Count;
        Switch(_pagingPreviousButton, _currentChart > 0);
        Switch(_pagingNextButton, _currentChart < count - 1);
    }

    private static void Switch(SceneObject? button, bool shown)
    {
        if (button != null && button.ActiveSelf != shown) button.SetActive(shown);
    }

    public void ButtonClickForPrevious()
    {
        // The sound is requested before the bounds check, so a click on the first chart can sound
        // without turning the page.
        SoundManager.Instance?.PlaySE("button_switch12");
        if (_currentChart <= 0) return;
        _currentChart--;
        Refresh();
    }

    public void ButtonClickForNext()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        // With an empty chart table this tests 0 >= -1 and returns, so the index stays at 0.
        if (_currentChart >= HintItems.hintChartItems.Count - 1) return;
        _currentChart++;
        Refresh();
    }

    public void ChangeChartPageFromIndex(int index)
    {
        // Asking for the chart already shown returns before Refresh, which would throw away the
        // player's scroll position.
        if (index == _currentChart || index < 0 || index >= HintItems.hintChartItems.Count) return;
        _currentChart = index;
        Refresh();
    }

    private void Refresh()
    {
        RefreshChartButtons();
        RefreshHintChartTitleTextView();
        RefreshHintListView();
        // A new chart starts at its top.
        if (_scrollRectUI != null) _scrollRectUI.ScrollPosition = 0;
    }

    public void UpdateHintListView() => _scrollRectUI?.Refresh();
}
