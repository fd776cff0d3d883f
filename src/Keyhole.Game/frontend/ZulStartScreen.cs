using System.Collections;
using System.Numerics;
using Keyhole.Engine;

namespace Zul.Tools;

/// <summary>
/// Leaves its scene for <see cref="NextLevel"/>: covers the screen, waits, then goes there through
/// the loading scene. It uncovers the screen when it is created.
/// </summary>
public class ZulStartScreen : Component
{
    public string NextLevel = "";
    /// <summary>Above 1: the scene leaves by itself after that many seconds.</summary>
    public float AutoSkipDelay = 0f;
    public float FadeInDuration = 1f;
    public float FadeOutDuration = 1f;
    public ZulTweenType Tween = new(ZulTween.ZulTweenCurve.LinearTween);
    public SceneObject? MusicSwitch;
    public SceneObject? SfxSwitch;

    [NonSerialized] private bool _leaving;

    /// <summary>True once the scene has started to leave; nothing else should act on it then.</summary>
    public bool IsLeaving => _leaving;

    // The uncovering waits for the scene's first frame: only then is the scene's fader listening.
    protected override void OnFirstFrame()
    {
        ZulFadeOutEvent.Trigger(FadeInDuration, Tween, 0, true, Vector3.Zero);
        if (AutoSkipDelay > 1f)
        {
            FadeOutDuration = AutoSkipDelay;
            _leaving = true;
            StartRoutine(LoadNextLevel());
        }
    }

    /// <summary>
    /// Leaves for the next scene. A second call while the first is under way does nothing: two
    /// leaving routines would start two scene changes, the second one tearing down the loading
    /// scene of the first.
    /// </summary>
    public void ButtonPressed()
    {
        if (_leaving) return;
        _leaving = true;
        ZulFadeInEvent.Trigger(FadeOutDuration, Tween, 0, true, Vector3.Zero);
        StartRoutine(LoadNextLevel());
    }

    private IEnumerator LoadNextLevel()
    {
        yield return Wait.RealSeconds(FadeOutDuration);
        ZulSceneLoadingManager.LoadScene(NextLevel);
    }
}
