using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Tweening;
using Keyhole.Engine.UI;

namespace Keyhole.Game.Stage;

/// <summary>
/// The popup's cue that an item can be turned round by dragging it (it stays as it is left, and the
/// popup's reset button turns it back): shown until the player has turned an item once, then it fades
/// out and stays away for the rest of the stage. It never takes a press.
/// Its text tells the player to click only for an item that has something to click in the popup
/// (more than one state, or a tap area on its model); for any other it only says to drag.
/// </summary>
public class ItemTurnCue : Component
{
    public CanvasGroup? _group;
    public float _fadeTime = 0.25f;
    /// <summary>The cue's text; unset, the label named "Text" below the cue.</summary>
    public Text? _text;
    public string _dragJapanese = "ドラッグで回す";
    public string _dragEnglish = "Drag to turn it";
    public string _clickJapanese = "ドラッグで回す・クリックで調べる";
    public string _clickEnglish = "Drag to turn it · click to examine it";

    [NonSerialized] private bool _gone;
    [NonSerialized] private bool? _shownWithClick;

    protected override void OnFrame()
    {
        if (_gone) return;
        var stage = StageManager.Instance;
        if (stage is { HasPlayerTurnedItem: true })
        {
            _gone = true;
            if (_group == null) SceneObject.SetActive(false);
            else _group.FadeTo(0, _fadeTime).SetEase(Ease.OutCubic);
            return;
        }
        if (stage == null || !stage.IsActiveItemPopup()) return;
        bool click = stage.PopupItemHasPartsToClick();
        if (_shownWithClick == click) return;
        _shownWithClick = click;
        var label = _text ?? SceneObject.FindChild("Text")?.GetComponent<Text>();
        if (label == null) return;
        bool japanese = Define.IsJapanese(World.Services.Device.SystemLanguage);
        label.Value = click ? (japanese ? _clickJapanese : _clickEnglish) : (japanese ? _dragJapanese : _dragEnglish);
    }
}
