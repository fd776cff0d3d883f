namespace Keyhole.Engine.Tweening;

/// <summary>
/// Something that runs over a span of time: a value tween, a shake, a delayed call or a sequence.
/// A tween begins in the frame in which it is started or played; time that passed before that
/// moment is not counted, so a tween of 0.5 s started in frame F is done 0.5 s of frames later.
/// </summary>
public abstract class Tween
{
    // Accumulated float frame steps drift by a few ulps; a tween within this of its end is done.
    internal const double EndTolerance = 1e-5;

    internal TweenRunner? _runner;
    internal Sequence? _parent;
    internal long _playStep = -1;
    internal long _lastStep = -1;
    private Ease? _ease;
    private Action? _onStart, _onComplete;
    private Func<bool>? _isTargetAlive;
    private bool _begun;
    private double _elapsed;

    protected Tween(float duration) => BaseDuration = MathF.Max(0f, duration);

    /// <summary>The fixed length given at creation; sequences compute theirs from their elements.</summary>
    protected float BaseDuration { get; }

    public virtual float Duration => BaseDuration;

    /// <summary>The tween's own ease, or the runner's project-wide default when none was set.</summary>
    public Ease Ease => _ease ?? _runner?.DefaultEase ?? TweenRunner.ProjectDefaultEase;

    /// <summary>True when the tween advances with real (unscaled) time instead of scaled game time.</summary>
    public bool UsesRealTime { get; private set; }

    /// <summary>The object the tween animates, used by <see cref="TweenRunner.Kill(object, bool)"/>.</summary>
    public object? Target { get; private set; }

    public bool IsPlaying { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;
    public bool HasBegun => _begun;
    public float Elapsed => (float)_elapsed;

    /// <summary>True while the tween belongs to a sequence, which then drives it.</summary>
    public bool IsInSequence => _parent != null;

    public void Play()
    {
        if (!IsActive || _parent != null || IsPlaying) return;
        IsPlaying = true;
        _playStep = _runner?.StepOfNewPlay ?? -1;
    }

    public void Pause() => IsPlaying = false;

    /// <summary>
    /// Stops the tween. Without <paramref name="complete"/> it stays where it is and its completion
    /// callback never runs; with it, it first jumps to its end, running what is left of it.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Goto(Duration);
        IsKilled = true;
        IsPlaying = false;
    }

    internal void SetEaseCore(Ease ease) => _ease = ease;
    internal void SetRealTimeCore(bool realTime) => UsesRealTime = realTime;
    internal void AddOnStart(Action action) => _onStart += action;
    internal void AddOnComplete(Action action) => _onComplete += action;

    internal void SetTargetCore(object? target, Func<bool>? isAlive)
    {
        Target = target;
        _isTargetAlive = isAlive;
    }

    internal void MarkAdopted(Sequence parent)
    {
        _parent = parent;
        IsPlaying = false;
    }

    internal void Advance(double delta) => Goto(_elapsed + delta);

    /// <summary>Moves the tween to a time on its own clock, starting and completing it as it passes.</summary>
    internal void Goto(double time)
    {
        if (!IsActive) return;
        if (_isTargetAlive != null && !_isTargetAlive())
        {
            // The animated object is gone: stop quietly, as if killed.
            IsKilled = true;
            IsPlaying = false;
            return;
        }
        double duration = Duration;
        _elapsed = Math.Clamp(time, 0, duration);
        if (!_begun)
        {
            _begun = true;
            Begin();
            _onStart?.Invoke();
            if (!IsActive) return;
        }
        bool finished = time >= duration - EndTolerance;
        if (finished) _elapsed = duration;
        Render(_elapsed, finished);
        if (!finished || !IsActive) return;
        IsComplete = true;
        IsPlaying = false;
        _onComplete?.Invoke();
    }

    /// <summary>Called once, when the tween starts: read start values here.</summary>
    protected virtual void Begin() { }

    /// <summary>Applies the state at a time of the tween's own clock; <paramref name="finished"/> at its end.</summary>
    protected abstract void Render(double time, bool finished);

    /// <summary>Progress 0..1 of a time on this tween's clock (1 for a tween without length).</summary>
    protected float Progress(double time) => Duration > 0 ? (float)Math.Clamp(time / Duration, 0, 1) : 1f;
}
