using System.Collections;

namespace Keyhole.Engine;

/// <summary>What a routine can wait for. Yielding null waits one frame.</summary>
public abstract class WaitInstruction
{
    /// <summary>True once the routine may resume.</summary>
    internal abstract bool Ready(World world);
    internal virtual void Begin(World world) { }
}

public static class Wait
{
    public static WaitInstruction Seconds(float seconds) => new WaitTime(seconds, real: false);
    public static WaitInstruction RealSeconds(float seconds) => new WaitTime(seconds, real: true);
    public static WaitInstruction Frames(int frames) => new WaitFrames(frames);
    public static WaitInstruction Until(Func<bool> condition) => new WaitUntil(condition);
    public static WaitInstruction While(Func<bool> condition) => new WaitUntil(() => !condition());
    /// <summary>Resumes after the frame has been drawn, before the next one begins.</summary>
    public static readonly WaitInstruction EndOfFrame = new WaitEndOfFrame();

    private sealed class WaitTime(float seconds, bool real) : WaitInstruction
    {
        private double _until;
        internal override void Begin(World w) =>
            _until = (real ? w.Time.RealTimeAsDouble : w.Time.TimeAsDouble) + seconds - 1e-6;
        internal override bool Ready(World w) => (real ? w.Time.RealTimeAsDouble : w.Time.TimeAsDouble) >= _until;
    }

    private sealed class WaitFrames(int frames) : WaitInstruction
    {
        private int _until;
        internal override void Begin(World w) => _until = w.Time.FrameCount + Math.Max(1, frames);
        internal override bool Ready(World w) => w.Time.FrameCount >= _until;
    }

    private sealed class WaitUntil(Func<bool> condition) : WaitInstruction
    {
        internal override bool Ready(World w) => condition();
    }

    internal sealed class WaitEndOfFrame : WaitInstruction
    {
        internal override bool Ready(World w) => true;
    }
}

/// <summary>A running routine: a stack of enumerators resumed once per frame.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private int _resumeFrame;
    internal readonly Component? Host;

    public bool IsDone { get; private set; }
    /// <summary>Raised once when the routine finishes or is stopped.</summary>
    public event Action? Finished;

    internal Routine(Component? host, IEnumerator body) { Host = host; _stack.Push(body); }

    public void Stop() => MarkDone();

    internal void MarkDone()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Host?.ForgetRoutine(this);
        Finished?.Invoke();
    }

    internal bool WaitsForEndOfFrame => _waitingOn is Wait.WaitEndOfFrame;

    internal bool CanResume(World w, bool endOfFrame)
    {
        if (IsDone) return false;
        switch (_waitingOn)
        {
            case null: return !endOfFrame && w.Time.FrameCount >= _resumeFrame;
            case Wait.WaitEndOfFrame: return endOfFrame;
            case WaitInstruction wi: return !endOfFrame && wi.Ready(w);
            case Routine r: return !endOfFrame && r.IsDone;
            default: return !endOfFrame;
        }
    }

    /// <summary>Runs until the next wait or the end.</summary>
    internal void Resume(World w)
    {
        _waitingOn = null;
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // Like a failing hook: the routine ends; the frame goes on unless errors are to surface.
                MarkDone();
                if (w.RethrowComponentErrors) throw;
                w.Log.Error($"routine of {Host?.GetType().Name ?? "world"} failed: {e}");
                return;
            }
            if (IsDone) return;
            if (!moved) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    _resumeFrame = w.Time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.IsDone) continue;
                    _waitingOn = other;
                    return;
                case WaitInstruction wi:
                    wi.Begin(w);
                    _waitingOn = wi;
                    return;
                default:
                    _resumeFrame = w.Time.FrameCount + 1;
                    return;
            }
        }
        if (!IsDone) MarkDone();
    }
}

/// <summary>Keeps the running routines and resumes them in start order.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _running = new();
    private readonly World _world;
    public RoutineScheduler(World world) => _world = world;

    public int Count => _running.Count;

    public void Start(Routine r)
    {
        _running.Add(r);
        r.Resume(_world);
        if (r.IsDone) _running.Remove(r);
    }

    public void Step(bool endOfFrame)
    {
        if (_running.Count == 0) return;
        // Routines started while these run wait for the next step; the copy is reused (a fresh one
        // only if a routine steps the world itself).
        var snapshot = _spare ?? new List<Routine>(_running.Count);
        _spare = null;
        snapshot.AddRange(_running);
        try
        {
            for (int i = 0; i < snapshot.Count; i++)
            {
                var r = snapshot[i];
                if (r.IsDone) continue;
                // A disabled component keeps its routines; an inactive or destroyed object does not.
                if (r.Host != null && (r.Host.IsDestroyed || !r.Host.SceneObject.ActiveInHierarchy || !r.Host.SceneObject.IsLive))
                { r.MarkDone(); continue; }
                if (r.CanResume(_world, endOfFrame)) r.Resume(_world);
            }
        }
        finally
        {
            snapshot.Clear();
            _spare = snapshot;
            _running.RemoveAll(static r => r.IsDone);
        }
    }

    private List<Routine>? _spare;
}
