namespace Zul.Tools;

/// <summary>
/// A listener on behalf of an owner: registers when built, unregisters when disposed, and hands
/// each event, after <see cref="Convert"/>, to the callback.
/// </summary>
public class ZulEventListenerWrapper<TEvent, TResult> : ZulEventListener<TEvent>, IDisposable
{
    private readonly Action<TResult> _callback;
    private readonly Func<TEvent, TResult>? _convert;
    private bool _disposed;

    public ZulEventListenerWrapper(object owner, Action<TResult> callback, Func<TEvent, TResult>? convert = null)
    {
        Owner = owner;
        _callback = callback;
        _convert = convert;
        ZulEventManager.AddListener(this);
    }

    public object Owner { get; }

    public void OnZulEvent(TEvent eventType) => _callback(Convert(eventType));

    protected virtual TResult Convert(TEvent eventType) =>
        _convert != null ? _convert(eventType)
        : eventType is TResult same ? same
        : throw new InvalidOperationException($"no conversion from {typeof(TEvent).Name} to {typeof(TResult).Name}");

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        ZulEventManager.RemoveListener(this);
        GC.SuppressFinalize(this);
    }
}

/// <summary>A wrapper that passes each event on unchanged.</summary>
public class ZulEventListenerWrapper<TEvent> : ZulEventListenerWrapper<TEvent, TEvent>
{
    public ZulEventListenerWrapper(object owner, Action<TEvent> callback) : base(owner, callback, static e => e) { }
}
