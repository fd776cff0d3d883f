using System.Numerics;

namespace Keyhole.Engine.Tweening;

/// <summary>
/// Owns and steps every running tween of a world. New tweens play at once; sequences wait for
/// <see cref="Tween.Play"/>. Each tween advances by the scaled or the real frame time, as it chose.
/// A tween played during a frame, before that frame's step, begins in that step without taking its
/// time step (that time passed before it was played); one played after the step or between frames
/// takes the whole time step of the next one.
/// </summary>
public sealed class TweenRunner
{
    /// <summary>The ease of every tween that does not choose its own.</summary>
    public const Ease ProjectDefaultEase = Ease.OutQuad;

    private readonly List<Tween> _tweens = new();
    private readonly Func<int>? _frameCounter;
    private Func<Random> _random;
    private long _step;
    private int _lastStepFrame;
    private bool _stepping;

    public TweenRunner(Random? random = null)
    {
        var own = random ?? new Random(0);
        _random = () => own;
    }

    /// <param name="random">The world's random source, read when a shake starts.</param>
    /// <param name="frameCounter">The world's frame number (1 in the first frame).</param>
    public TweenRunner(Func<Random> random, Func<int> frameCounter)
    {
        _random = random;
        _frameCounter = frameCounter;
    }

    public Ease DefaultEase { get; set; } = ProjectDefaultEase;

    /// <summary>Seeded source of the shakes' directions, so runs are repeatable.</summary>
    public Random Random
    {
        get => _random();
        set => _random = () => value;
    }

    /// <summary>Tweens that are still running or waiting to be played (elements of sequences not counted).</summary>
    public int ActiveCount => _tweens.Count(t => t.IsActive && !t.IsInSequence);

    // The step in which a tween played now begins without taking that step's time.
    internal long StepOfNewPlay =>
        _stepping ? _step
        : _frameCounter != null && _frameCounter() > _lastStepFrame ? _step + 1
        : _step;

    public void Step(float scaledDelta, float realDelta)
    {
        _step++;
        _lastStepFrame = _frameCounter?.Invoke() ?? 0;
        _stepping = true;
        try
        {
            // Repeat until nothing new runs: callbacks may start or play tweens during the step,
            // and those begin in this same frame.
            bool steppedAny;
            do
            {
                steppedAny = false;
                for (int i = 0; i < _tweens.Count; i++)
                {
                    var tween = _tweens[i];
                    if (tween._lastStep == _step || tween.IsInSequence || !tween.IsActive || !tween.IsPlaying) continue;
                    tween._lastStep = _step;
                    steppedAny = true;
                    double delta = tween._playStep >= _step ? 0 : tween.UsesRealTime ? realDelta : scaledDelta;
                    try { tween.Advance(delta); }
                    catch (Exception e)
                    {
                        // Like a failing component hook: the broken tween stops, the others go on.
                        tween.Kill();
                        if (!ReportFailure(e)) throw;
                    }
                }
            } while (steppedAny);
        }
        finally
        {
            _stepping = false;
            _tweens.RemoveAll(t => t.IsInSequence || !t.IsActive);
        }
    }

    /// <summary>True when the error was logged and the frame may go on; tests want it thrown instead.</summary>
    private static bool ReportFailure(Exception e)
    {
        var world = World.Current;
        if (world == null || world.RethrowComponentErrors) return false;
        world.Log.Error($"tween failed: {e}");
        return true;
    }

    /// <summary>Registers a tween built elsewhere; it plays unless <paramref name="play"/> is false.</summary>
    public T Add<T>(T tween, bool play = true) where T : Tween
    {
        if (tween._runner != null && tween._runner != this) throw new InvalidOperationException("the tween belongs to another runner");
        if (!_tweens.Contains(tween))
        {
            tween._runner = this;
            _tweens.Add(tween);
        }
        if (play) tween.Play();
        return tween;
    }

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new ValueTween<float>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new ValueTween<Vector2>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    /// <summary>Interpolates each component directly; for Euler angles that turns by the full difference.</summary>
    public ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new ValueTween<Vector3>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    /// <summary>Turns the shortest way between two rotations.</summary>
    public ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Add(new ValueTween<Quaternion>(getter, setter, end, duration, static (a, b, t) => Quaternion.Slerp(a, b, t)));

    public ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new ValueTween<Color>(getter, setter, end, duration, static (a, b, t) => Color.Lerp(a, b, t)));

    public ShakeTween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Add(new ShakeTween(getter, setter, duration, strength, vibrato, randomness, snapping, fadeOut));

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> seconds, of real time unless asked otherwise.</summary>
    public DelayTween DelayedCall(float delay, Action? callback, bool realTime = true) =>
        Add(new DelayTween(delay, callback)).SetRealTime(realTime);

    /// <summary>A new, paused sequence.</summary>
    public Sequence Sequence() => Add(new Sequence(), play: false);

    /// <summary>Kills every tween aimed at <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int count = 0;
        foreach (var tween in _tweens.ToArray())
        {
            if (!tween.IsActive || tween.IsInSequence || !Equals(tween.Target, target)) continue;
            tween.Kill(complete);
            count++;
        }
        return count;
    }

    public void KillAll(bool complete = false)
    {
        foreach (var tween in _tweens.ToArray())
            if (!tween.IsInSequence) tween.Kill(complete);
    }
}
