namespace Keyhole.Engine.Tweening;

/// <summary>
/// Interpolates a value from what the getter returns when the tween starts to a fixed end value,
/// writing each step through the setter.
/// </summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Action? _applyEnd;
    private T _start;

    /// <param name="applyEnd">Writes the exact end state instead of <c>setter(end)</c>, when given.</param>
    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Action? applyEnd = null)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        End = end;
        _lerp = lerp;
        _applyEnd = applyEnd;
    }

    public T Start => _start;
    public T End { get; }

    protected override void Begin() => _start = _getter();

    protected override void Render(double time, bool finished)
    {
        if (finished)
        {
            if (_applyEnd != null) _applyEnd();
            else _setter(End);
            return;
        }
        _setter(_lerp(_start, End, Easing.Evaluate(Ease, Progress(time))));
    }
}

/// <summary>A tween without a value: waits its duration, then runs its action.</summary>
public sealed class DelayTween : Tween
{
    private readonly Action? _action;

    public DelayTween(float delay, Action? action) : base(delay) => _action = action;

    protected override void Render(double time, bool finished)
    {
        if (finished) _action?.Invoke();
    }
}
