/*
 * Drives a canvas group's opacity from bus requests, one step per frame. The three fade handlers
 * turn their event into a start and an end opacity and call StartFading, which only records the
 * fade; OnFrame then calls Fade until the duration has passed, and StopFading sets the final
 * value. The image, and optionally raycast blocking, is switched on when a fade starts and off
 * when one finishes at InactiveAlpha. A new accepted request replaces the running fade, since
 * there is one set of fade fields.
 */
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.UI;

namespace Zul.Tools;

/// <summary>
/// A full-screen cover that fades its group opacity on request from the event bus. It answers only
/// requests carrying its own <see cref="ID"/> and hears them only while enabled.
/// </summary>
public class ZulFader : Component,
    ZulEventListener<ZulFadeEvent>, ZulEventListener<ZulFadeInEvent>, ZulEventListener<ZulFadeOutEvent>, ZulEventListener<ZulFadeStopEvent>
{
    public enum ForcedInitStates
    {
        /// <summary>
        /// Initialization has no case for this, so opacity and image stay as they were authored.
        /// </summary>
        None = 0,
        Active = 1,
        Inactive = 2,
    }

    public int ID = 0;
    public float InactiveAlpha = 0f;
    public float ActiveAlpha = 1f;
    public ForcedInitStates ForcedInitState = ForcedInitStates.Inactive;
    public float DefaultDuration = 0.2f;
    public ZulTweenType DefaultTween = new(ZulTween.ZulTweenCurve.LinearTween);
    /// <summary>
    /// Overwritten by each accepted request, so the authored value lasts only until the first one.
    /// </summary>
    public bool IgnoreTimescale = true;
    /// <summary>
    /// When false, a request whose end opacity equals the current one is dropped.
    /// </summary>
    public bool CanFadeToCurrentAlpha = true;
    /// <summary>
    /// When false, the fader leaves the group's raycast setting untouched in both directions.
    /// </summary>
    public bool ShouldBlockRaycasts = false;

    // Authoring-time test switches; nothing reads them while the game runs.
    public bool FadeIn1SecondButton = false;
    public bool FadeOut1SecondButton = false;
    public bool DefaultFadeButton = false;
    public bool ResetFaderButton = false;

    [NonSerialized] protected CanvasGroup? _canvasGroup;
    [NonSerialized] protected Image? _image;
    [NonSerialized] protected float _initialAlpha;
    [NonSerialized] protected float _currentTargetAlpha;
    [NonSerialized] protected float _currentDuration;
    [NonSerialized] protected ZulTweenType? _currentCurve;
    [NonSerialized] protected bool _fading;
    [NonSerialized] protected float _fadeStartedAt;
    /// <summary>
    /// Set while a fade begun on frame 1 waits for its clock to start.
    /// </summary>
    [NonSerialized] protected bool _frameCountOne;

    /// <summary>True while a fade is running.</summary>
    public bool IsFading => _fading;

    private float CurrentAlpha => _canvasGroup?.Alpha ?? 0f;

    private void SetAlpha(float alpha)
    {
        if (_canvasGroup != null) _canvasGroup.Alpha = alpha;
    }

    /// <summary>
    /// Start time and progress must come from the same clock, so both are read through here.
    /// </summary>
    private float Now => IgnoreTimescale ? World.Time.RealTime : World.Time.Time;

    public virtual void ResetFader() => SetAlpha(InactiveAlpha);

    /// <summary>
    /// Goes through the bus rather than calling StartFading, so it has no effect on this fader
    /// while it is disabled, and other enabled faders with the same ID respond too.
    /// </summary>
    public virtual void DefaultFade() =>
        ZulFadeEvent.Trigger(DefaultDuration, ActiveAlpha, DefaultTween, ID, true, Vector3.Zero);

    public virtual void FadeIn1Second() =>
        ZulFadeInEvent.Trigger(1f, new ZulTweenType(ZulTween.ZulTweenCurve.LinearTween), 0, true, Vector3.Zero);

    public virtual void FadeOut1Second() =>
        ZulFadeOutEvent.Trigger(1f, new ZulTweenType(ZulTween.ZulTweenCurve.LinearTween), 0, true, Vector3.Zero);

    protected override void OnCreate() => Initialization();

    public virtual void Initialization()
    {
        _canvasGroup = GetComponent<CanvasGroup>();
        _image = GetComponent<Image>();
        switch (ForcedInitState)
        {
            case ForcedInitStates.Active:
                SetAlpha(ActiveAlpha);
                if (_image != null) _image.Enabled = true;
                break;
            case ForcedInitStates.Inactive:
                SetAlpha(InactiveAlpha);
                if (_image != null) _image.Enabled = false;
                break;
        }
    }

    protected override void OnFrame()
    {
        if (_canvasGroup != null && _fading) Fade();
    }

    public virtual void Fade()
    {
        float now = Now;
        if (_frameCountOne)
        {
            // A fade asked for in the application's first frame holds still until the frames of
            // start-up, whose long time steps would otherwise swallow it, have passed.
            if (World.Time.FrameCount <= 2)
            {
                SetAlpha(_initialAlpha);
                return;
            }
            // The clock restarts here, so the fade still gets its full duration after the wait.
            _fadeStartedAt = now;
            _frameCountOne = false;
        }
        // A fade started at 10 with a duration of 2 is tweened at 11.5 and finishes on the first
        // frame at 12 or later. A duration of zero finishes on its first step.
        if (now - _fadeStartedAt < _currentDuration)
            SetAlpha(ZulTween.Tween(now, _fadeStartedAt, _fadeStartedAt + _currentDuration, _initialAlpha, _currentTargetAlpha, _currentCurve!));
        else
            StopFading();
    }

    public virtual void StopFading()
    {
        // Frames rarely land exactly on the end time, so the target is set outright; the
        // comparison below relies on that.
        SetAlpha(_currentTargetAlpha);
        _fading = false;
        if (CurrentAlpha == InactiveAlpha) DisableFader();
    }

    public virtual void DisableFader()
    {
        if (_image != null) _image.Enabled = false;
        if (ShouldBlockRaycasts && _canvasGroup != null) _canvasGroup.BlocksRaycasts = false;
    }

    public virtual void EnableFader()
    {
        if (_image != null) _image.Enabled = true;
        if (ShouldBlockRaycasts && _canvasGroup != null) _canvasGroup.BlocksRaycasts = true;
    }

    /// <summary>Starts a fade; the opacity first changes in the next per-frame step, not here.</summary>
    public virtual void StartFading(float initialAlpha, float endAlpha, float duration, ZulTweenType curve, int id, bool ignoreTimeScale)
    {
        if (id != ID) return;
        if (!CanFadeToCurrentAlpha && CurrentAlpha == endAlpha) return;
        // Must come before Now is read below, because it selects the clock that stamps the start
        // time.
        IgnoreTimescale = ignoreTimeScale;
        EnableFader();
        _fading = true;
        _initialAlpha = initialAlpha;
        _currentTargetAlpha = endAlpha;
        _fadeStartedAt = Now;
        _currentCurve = curve;
        _currentDuration = duration;
        if (World.Time.FrameCount == 1) _frameCountOne = true;
    }

    public virtual void OnZulEvent(ZulFadeEvent eventType)
    {
        // The target is settled only for a request this fader accepts: one meant for another
        // fader must not redirect a fade that is running here.
        float target = eventType.TargetAlpha == ZulFadeEvent.ActiveAlphaTarget ? ActiveAlpha : eventType.TargetAlpha;
        // Starts from the opacity on show, so a fade that interrupts another continues without a
        // jump.
        StartFading(CurrentAlpha, target, eventType.Duration, eventType.Curve, eventType.ID, eventType.IgnoreTimeScale);
    }

    /// <summary>
    /// Starts from InactiveAlpha whatever the current opacity is, so a half-covered screen jumps
    /// there first; the fade-out likewise starts from ActiveAlpha.
    /// </summary>
    public virtual void OnZulEvent(ZulFadeInEvent eventType) =>
        StartFading(InactiveAlpha, ActiveAlpha, eventType.Duration, eventType.Curve, eventType.ID, eventType.IgnoreTimeScale);

    public virtual void OnZulEvent(ZulFadeOutEvent eventType) =>
        StartFading(ActiveAlpha, InactiveAlpha, eventType.Duration, eventType.Curve, eventType.ID, eventType.IgnoreTimeScale);

    public virtual void OnZulEvent(ZulFadeStopEvent eventType)
    {
        // The opacity stays where it is and DisableFader is not called, so the image remains
        // enabled.
        if (eventType.ID == ID) _fading = false;
    }

    protected override void OnEnabled()
    {
        // The bus keeps a separate list per event type, so each type needs its own registration
        // and a matching removal in OnDisabled.
        this.ZulEventStartListening<ZulFadeEvent>();
        this.ZulEventStartListening<ZulFadeStopEvent>();
        this.ZulEventStartListening<ZulFadeInEvent>();
        this.ZulEventStartListening<ZulFadeOutEvent>();
    }

    protected override void OnDisabled()
    {
        // The bus is static and would otherwise keep a reference to this fader and go on calling
        // it.
        this.ZulEventStopListening<ZulFadeEvent>();
        this.ZulEventStopListening<ZulFadeStopEvent>();
        this.ZulEventStopListening<ZulFadeInEvent>();
        this.ZulEventStopListening<ZulFadeOutEvent>();
    }
}
