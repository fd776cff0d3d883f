using System.Collections;
using System.Numerics;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.UI;

namespace Zul.Tools;

/// <summary>
/// The loading scene's controller: it uncovers the screen, loads the destination in the background
/// while the progress bar follows the load, shows that loading is complete, covers the screen and
/// lets the destination appear.
/// </summary>
public class ZulSceneLoadingManager : Component
{
    public static string LoadingScreenSceneName = "LoadingScene";

    public Text? LoadingText;
    public CanvasGroup? LoadingProgressBar;
    public CanvasGroup? LoadingAnimation;
    public CanvasGroup? LoadingCompleteAnimation;
    public float StartFadeDuration = 0.2f;
    public float ProgressBarSpeed = 2f;
    public float ExitFadeDuration = 0.2f;
    public float LoadCompleteDelay = 0.5f;

    [NonSerialized] private SceneLoadOperation? _asyncOperation;
    [NonSerialized] private float _fillTarget;
    [NonSerialized] private string _loadingTextValue = "";
    [NonSerialized] private Image? _progressBarImage;
    [NonSerialized] private float _reportedFill = -1f;
    private static ZulTweenType _tween = new(ZulTween.ZulTweenCurve.EaseOutCubic);

    /// <summary>The destination: it travels from the scene that is left into the loading scene, so it belongs to the world.</summary>
    private sealed class Destination { public string Name = ""; }

    private static Destination DestinationOf(World world) => world.Services.State(_ => new Destination());

    /// <summary>The scene the loading scene leads to; empty when none was asked for.</summary>
    public static string _sceneToLoad
    {
        get => World.Current is { } w ? DestinationOf(w).Name : "";
        set { if (World.Current is { } w) DestinationOf(w).Name = value ?? ""; }
    }

    /// <summary>The bar's fill now (0 to 1).</summary>
    public float Fill => _progressBarImage?.FillAmount ?? 0f;

    /// <summary>Goes to a scene through the loading scene.</summary>
    public static void LoadScene(string sceneToLoad)
    {
        var world = World.Current ?? throw new InvalidOperationException("no world is running");
        _sceneToLoad = sceneToLoad;
        LoadingSceneEvent.Trigger(sceneToLoad, LoadingStatus.LoadStarted);
        world.Scenes.LoadScene(LoadingScreenSceneName);
    }

    protected override void OnFirstFrame()
    {
        _tween = new ZulTweenType(ZulTween.ZulTweenCurve.EaseOutCubic);
        // The bar's filled picture; a track behind it is any other picture of the group.
        var pictures = LoadingProgressBar?.SceneObject.GetComponentsInChildren<Image>(includeInactive: true) ?? [];
        _progressBarImage = pictures.FirstOrDefault(i => i.FillMethod != ImageFillMethod.None) ?? pictures.FirstOrDefault();
        if (_progressBarImage != null) _progressBarImage.FillMethod = ImageFillMethod.Horizontal;
        if (LoadingText != null) _loadingTextValue = LoadingText.Value;
        // A loading scene opened without a destination would stand there for ever: the title screen
        // is where a player who lands here can go on from.
        if (string.IsNullOrEmpty(_sceneToLoad))
        {
            World.Log.Warn("ZulSceneLoadingManager: no destination, going to the home scene");
            _sceneToLoad = SN.SN_SCENE_HOME;
        }
        StartRoutine(LoadAsynchronously());
    }

    private IEnumerator LoadAsynchronously()
    {
        var destination = _sceneToLoad;
        // Set-up.
        if (LoadingCompleteAnimation != null) LoadingCompleteAnimation.Alpha = 0f;
        SetFill(0f);
        _fillTarget = 0f;
        if (LoadingText != null) LoadingText.Value = _loadingTextValue;

        ZulFadeOutEvent.Trigger(StartFadeDuration, _tween, 0, true, Vector3.Zero);
        yield return Wait.RealSeconds(StartFadeDuration);

        _asyncOperation = World.Scenes.LoadSceneAsync(destination);
        _asyncOperation.AllowActivation = false;
        while (_asyncOperation.Progress < 0.9f && !_asyncOperation.IsDone)
        {
            _fillTarget = _asyncOperation.Progress;
            yield return null;
        }
        if (_asyncOperation.IsDone && _asyncOperation.Progress < 0.9f)
        {
            // The destination could not be built (the engine logged why): the title screen instead,
            // unless that is what failed.
            if (destination == SN.SN_SCENE_HOME) yield break;
            _sceneToLoad = SN.SN_SCENE_HOME;
            StartRoutine(LoadAsynchronously());
            yield break;
        }

        _fillTarget = 1f;
        while (Fill < _fillTarget) yield return null;

        LoadingSceneEvent.Trigger(destination, LoadingStatus.InterpolatedLoadProgressComplete);
        if (LoadingCompleteAnimation != null) LoadingCompleteAnimation.SceneObject.SetActive(true);
        StartRoutine(GroupFade(LoadingProgressBar, 0f, 0.1f));
        StartRoutine(GroupFade(LoadingAnimation, 0f, 0.1f));
        StartRoutine(GroupFade(LoadingCompleteAnimation, 1f, 0.1f));
        yield return Wait.RealSeconds(LoadCompleteDelay);

        ZulFadeInEvent.Trigger(ExitFadeDuration, _tween, 0, true, Vector3.Zero);
        yield return Wait.RealSeconds(ExitFadeDuration);

        _sceneToLoad = "";
        _asyncOperation.AllowActivation = true;
        LoadingSceneEvent.Trigger(destination, LoadingStatus.LoadTransitionComplete);
    }

    protected override void OnFrame()
    {
        World.Time.TimeScale = 1f;
        if (_progressBarImage == null) return;
        float step = ProgressBarSpeed * World.Time.UnscaledDeltaTime;
        float fill = _progressBarImage.FillAmount;
        SetFill(fill < _fillTarget ? MathF.Min(fill + step, _fillTarget) : MathF.Max(fill - step, _fillTarget));
    }

    private void SetFill(float fill)
    {
        if (_progressBarImage == null) return;
        _progressBarImage.FillAmount = fill;
        if (fill == _reportedFill) return;
        _reportedFill = fill;
        GameTrace.Report(World, "loading", new { progress = MathF.Round(fill, 3) });
    }

    /// <summary>Smooth-step from the group's opacity to the target; the frame after the end sets it exactly.</summary>
    private IEnumerator GroupFade(CanvasGroup? group, float target, float duration)
    {
        if (group == null) yield break;
        float from = group.Alpha, start = World.Time.RealTime;
        while (true)
        {
            float t = duration <= 0 ? 1f : Math.Clamp((World.Time.RealTime - start) / duration, 0f, 1f);
            group.Alpha = from + (target - from) * (3 * t * t - 2 * t * t * t);
            if (t >= 1f) break;
            yield return null;
        }
        group.Alpha = target;
    }
}
