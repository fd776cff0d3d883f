using System.Collections.Concurrent;
using System.Net;

namespace Keyhole.Server.Security;

/// <summary>
/// Requests per client address in fixed windows, counted apart for the game and for the admin page, so
/// that players behind the maker's address never lock the maker out. A refusal says how long until the
/// address's window frees.
/// </summary>
public sealed class AddressLimiter
{
    private readonly ConcurrentDictionary<(IPAddress Address, bool Admin), Window> _windows = new();
    private readonly int _permits;
    private readonly long _windowTicks;
    private readonly TimeProvider _time;
    private long _nextSweep;

    private sealed class Window
    {
        public long Start;
        public int Count;
    }

    public AddressLimiter(LimitSettings settings, TimeProvider? time = null)
    {
        _permits = settings.PermitsPerWindow;
        _windowTicks = TimeSpan.FromSeconds(Math.Max(settings.WindowSeconds, 0.001)).Ticks;
        _time = time ?? TimeProvider.System;
    }

    public bool Enabled => _permits > 0;

    /// <summary>Counts one request; false, with the time until the window frees, once the address has used up its window.</summary>
    public bool TryAcquire(IPAddress address, bool admin, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (!Enabled) return true;
        var now = _time.GetUtcNow().UtcTicks;
        SweepIfDue(now);
        var window = _windows.GetOrAdd((address, admin), static _ => new Window { Start = long.MinValue });
        lock (window)
        {
            if (window.Start == long.MinValue || now - window.Start >= _windowTicks)
            {
                window.Start = now;
                window.Count = 0;
            }
            if (window.Count < _permits)
            {
                window.Count++;
                return true;
            }
            retryAfter = TimeSpan.FromTicks(window.Start + _windowTicks - now);
            return false;
        }
    }

    /// <summary>Whole seconds for a Retry-After header: the wait rounded up, at least one.</summary>
    public static int RetryAfterSeconds(TimeSpan wait) => Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));

    // Windows that ended long ago are dropped, so that many addresses passing once do not pile up.
    private void SweepIfDue(long now)
    {
        var due = Volatile.Read(ref _nextSweep);
        if (now < due || Interlocked.CompareExchange(ref _nextSweep, now + 2 * _windowTicks, due) != due) return;
        foreach (var (key, window) in _windows)
        {
            lock (window)
            {
                if (now - window.Start >= 2 * _windowTicks) _windows.TryRemove(key, out _);
            }
        }
    }
}
