using Keyhole.Engine;
using Keyhole.Engine.Tweening;
using Keyhole.Engine.UI;

namespace Keyhole.Game.Stage;

/// <summary>
/// The popup's cue that an item can be turned over by dragging it: shown until the player has turned
/// an item once, then it fades out and stays away for the rest of the stage. It never takes a press.
/// </summary>
public class ItemTurnCue : Component
{
    public CanvasGroup? _group;
    public float _fadeTime = 0.25f;

    [NonSerialized] private bool _gone;

    protected override void OnFrame()
    {
        if (_gone || StageManager.Instance is not { HasPlayerTurnedItem: true }) return;
        _gone = true;
        if (_group == null) SceneObject.SetActive(false);
        else _group.FadeTo(0, _fadeTime).SetEase(Ease.OutCubic);
    }
}
