/*
 * Fills the detail view with the title and steps of the hint that HintController passes in; the
 * controller skips the refill when the same hint is opened again.
 */
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.Hints;

/// <summary>The detail of one hint: its title and the scrolling list of its steps.</summary>
public class HintDetailController : Component
{
    public ScrollList? m_scrollRectUI;
    public Text? _hintTitleText;

    protected override void OnCreate()
    {
        // Steps differ in height, so each cell is sized by the rules HintDetailBox lays out with:
        // an empty text and one item picture give 34 + 28 + 210 + 44 = 316.
        if (m_scrollRectUI != null) m_scrollRectUI.CellSizeOf = (_, item) => item is HintDetailItem step ? HintDetailBox.HeightOf(step) : m_scrollRectUI.CellSize;
    }

    public void RefreshHintDetailView(HintItem hint, HintDetailListItem details)
    {
        // Without a scroll list the title stays unchanged too.
        if (m_scrollRectUI == null) return;
        if (m_scrollRectUI.Count > 0) m_scrollRectUI.Clear();
        bool japanese = Define.IsJapanese(World.Services.Device.SystemLanguage);
        if (_hintTitleText != null) _hintTitleText.Value = HintText.ForDisplay(japanese ? hint.hintTitleJP : hint.hintTitleEN);
        var steps = japanese ? details.hintDetailListJP : details.hintDetailListEN;
        if (steps.Count > 0) m_scrollRectUI.AddRange(steps);
    }

    public void ShowHintDetail()
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
    }

    public void HideHintDetail()
    {
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }
}
