using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.Hints;

/// <summary>
/// The hint page of the menu: the chart-paged list of hints and the detail of one hint. The first
/// showing builds the list on the first chart; after that the page keeps its chart, its open detail
/// and the detail's scroll across hiding and showing.
/// </summary>
public class HintController : SceneSingleton<HintController>
{
    public Canvas? _hintCanvas;
    public Text? _titleText;
    public HintListController? _hintListController;
    public HintDetailController? _hintDetailController;

    [NonSerialized] public bool _isFirstBootFinished;
    [NonSerialized] public string _previousHintIdForScrollTop = "";

    protected override void OnFirstFrame()
    {
        if (_titleText != null && !Define.IsJapanese(World.Services.Device.SystemLanguage)) _titleText.Value = CT.CT_MENU_HEADER_HINT_EN;
    }

    public bool IsShown => _hintCanvas is { Enabled: true };

    /// <summary>Whether the detail view (not the list) is the one on show.</summary>
    public bool IsDetailShown => _hintDetailController is { SceneObject.ActiveSelf: true };

    public void ShowHint()
    {
        if (_hintCanvas != null && !_hintCanvas.Enabled) _hintCanvas.Enabled = true;
        if (_isFirstBootFinished) return;
        _isFirstBootFinished = true;
        _hintListController?.ShowHintList();
        _hintListController?.RefreshChartButtons();
        GameTrace.Report(World, "hint", new { action = "list" });
    }

    public void HideHint()
    {
        if (_hintCanvas != null && _hintCanvas.Enabled) _hintCanvas.Enabled = false;
    }

    /// <summary>Opens a hint's detail, from its list cell or from the pinpoint hint; the same hint again keeps the view as it was.</summary>
    public void ButtonClickForHintList(bool isPinpointHint, HintItem? receivedHintItem)
    {
        ShowHintDetail();
        if (receivedHintItem == null) return;
        var details = HintItems.GetHintDetailListItemFromId(receivedHintItem.hintId);
        if (details == null) return;
        if (_previousHintIdForScrollTop == "" || _previousHintIdForScrollTop != receivedHintItem.hintId)
            _hintDetailController?.RefreshHintDetailView(receivedHintItem, details);
        _previousHintIdForScrollTop = receivedHintItem.hintId;
        GameTrace.Report(World, "hint", new { action = isPinpointHint ? "pinpoint" : "detail", id = receivedHintItem.hintId });
    }

    public void ShowHintDetail()
    {
        _hintListController?.HideHintList();
        _hintDetailController?.ShowHintDetail();
    }

    public void ButtonClickForHideHintDetail()
    {
        Sound.SoundManager.Instance?.PlaySE("button_switch12");
        _hintListController?.ShowHintList();
        _hintDetailController?.HideHintDetail();
        GameTrace.Report(World, "hint", new { action = "list" });
    }

    public void BridgeChangeChartPageFromIndex(int index) => _hintListController?.ChangeChartPageFromIndex(index);
}
