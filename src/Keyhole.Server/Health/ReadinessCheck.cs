using Keyhole.Server.Data;

namespace Keyhole.Server.Health;

/// <summary>
/// Whether the store can be read and written right now: a probe write and read through the same path as
/// the counters, its answer kept for a second so that frequent checks cost the database next to nothing.
/// </summary>
public sealed class ReadinessCheck(CounterStore store, ILogger<ReadinessCheck> log)
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);
    private const long KeepMilliseconds = 1000;

    private readonly Lock _lock = new();
    private Task<bool>? _last;
    private long _startedAt;
    private bool _wasReady = true;

    public Task<bool> IsReadyAsync()
    {
        lock (_lock)
        {
            var now = Environment.TickCount64;
            if (_last is not null && (!_last.IsCompleted || now - _startedAt < KeepMilliseconds)) return _last;
            _startedAt = now;
            return _last = ProbeAsync();
        }
    }

    private async Task<bool> ProbeAsync()
    {
        bool ready;
        try
        {
            await store.ProbeAsync().WaitAsync(ProbeTimeout);
            ready = true;
        }
        catch (Exception error)
        {
            if (_wasReady) log.LogError("Not ready: the {Provider} store cannot be read and written: {Error}", store.ProviderName, error.Message);
            ready = false;
        }
        if (ready && !_wasReady) log.LogInformation("Ready again: the {Provider} store answers", store.ProviderName);
        _wasReady = ready;
        return ready;
    }
}
