using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;
using Keyhole.Game.Sound;

namespace Keyhole.Game.Hints;

/// <summary>One hint title in the hint list; a click opens the hint's detail. The cell is named after its hint (<c>HintListItem_</c> + id).</summary>
public class HintBox : Component, IScrollListCell, IPointerClickHandler
{
    public const string NamePrefix = "HintListItem_";

    public Text? _hintTitleText;
    public string hintId = "";
    public Color[] colors = [new(1, 1, 1, 1), new(0.6f, 0.6f, 0.6f, 1)];

    public void UpdateItemData(object item)
    {
        if (item is not HintItem hint) return;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        hintId = hint.hintId;
        SceneObject.Name = NamePrefix + hint.hintId;
        if (_hintTitleText == null) return;
        var title = Define.IsJapanese(World.Services.Device.SystemLanguage) ? hint.hintTitleJP : hint.hintTitleEN;
        _hintTitleText.Value = HintText.ForDisplay(title);
        if (colors.Length > 0 && !Same(_hintTitleText.Color, colors[0])) _hintTitleText.Color = colors[0];
    }

    public void Hide()
    {
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    public void OnPointerClick(PointerEventData e) => ButtonClickForHintList();

    public void ButtonClickForHintList()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        HintController.Instance?.ButtonClickForHintList(false, HintItems.GetHintItemFromId(hintId));
    }

    private static bool Same(Color a, Color b)
    {
        float r = a.R - b.R, g = a.G - b.G, bl = a.B - b.B, al = a.A - b.A;
        return r * r + g * g + bl * bl + al * al < 1e-10f;
    }
}

/// <summary>How hint texts are shown.</summary>
public static class HintText
{
    /// <summary>
    /// The tables keep every blank of a title or step as a no-break space; on the screen the blanks of
    /// a text are ordinary ones again, so an English line breaks between words, not inside one.
    /// </summary>
    public static string ForDisplay(string text) => text.Replace('\u00A0', ' ');
}
