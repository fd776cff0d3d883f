namespace Keyhole.Engine.Tweening;

/// <summary>
/// A timeline of tweens, delayed calls and callbacks. It is created paused and runs once played.
/// Placement: <see cref="Append"/> puts an element at the current end of the sequence;
/// <see cref="Join"/> puts it at the start time of the last appended element;
/// <see cref="AppendInterval"/> moves the end on by the interval and makes the old end the start
/// time for following joins. The sequence ends at the latest end of its elements.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private double _end;
    private double _joinPoint;

    private readonly record struct Entry(Tween Tween, double Start);

    internal Sequence() : base(0f) { }

    public override float Duration => (float)_end;

    /// <summary>Start time that the next <see cref="Join"/> would use.</summary>
    public float JoinTime => (float)_joinPoint;

    public Sequence Append(Tween tween)
    {
        double start = _end;
        Place(tween, start);
        _joinPoint = start;
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Place(tween, _joinPoint);
        return this;
    }

    public Sequence Insert(float time, Tween tween)
    {
        Place(tween, Math.Max(0, time));
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        EnsureNotStarted();
        _joinPoint = _end;
        _end += Math.Max(0f, interval);
        return this;
    }

    public Sequence AppendCallback(Action callback) => Append(new DelayTween(0f, callback));

    public Sequence JoinCallback(Action callback) => Join(new DelayTween(0f, callback));

    public Sequence InsertCallback(float time, Action callback) => Insert(time, new DelayTween(0f, callback));

    private void Place(Tween tween, double start)
    {
        EnsureNotStarted();
        if (ReferenceEquals(tween, this)) throw new InvalidOperationException("a sequence cannot contain itself");
        if (tween.IsInSequence) throw new InvalidOperationException("the tween already belongs to a sequence");
        if (tween.HasBegun || !tween.IsActive) throw new InvalidOperationException("a tween that has already run cannot join a sequence");
        tween.MarkAdopted(this);
        tween._runner ??= _runner;
        // Keep entries ordered by start time; equal starts keep the order in which they were added.
        int index = _entries.Count;
        while (index > 0 && _entries[index - 1].Start > start) index--;
        _entries.Insert(index, new Entry(tween, start));
        _end = Math.Max(_end, start + tween.Duration);
    }

    private void EnsureNotStarted()
    {
        if (HasBegun) throw new InvalidOperationException("a sequence cannot change once it has started");
    }

    protected override void Render(double time, bool finished)
    {
        // Index loop: a callback may kill this sequence, which must stop the remaining entries.
        for (int i = 0; i < _entries.Count && IsActive; i++)
        {
            var entry = _entries[i];
            if (!entry.Tween.IsActive) continue;
            if (time + EndTolerance < entry.Start) break;
            entry.Tween.Goto(finished ? entry.Tween.Duration : time - entry.Start);
        }
    }
}
