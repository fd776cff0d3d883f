using Keyhole.Server.Data;

namespace Keyhole.Server.Game;

/// <summary>
/// The titles whose counts are accepted: those of the settings and those the maker added to the database.
/// An unknown pair re-reads the database at most once a second, so a title added on the command line is
/// accepted at once while a flood of invented ids costs one small query a second.
/// </summary>
public sealed class TitleRegistry(ServerSettings settings, CounterStore store, ILogger<TitleRegistry> log)
{
    private const long RefreshMilliseconds = 1000;

    private readonly HashSet<string> _configured = settings.Titles.Select(t => Key(t.AndroidId, t.IosId)).ToHashSet(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private volatile HashSet<string> _stored = new(StringComparer.Ordinal);
    private Task? _refresh;
    private long _refreshedAt = long.MinValue;

    public async ValueTask<bool> IsKnownAsync(string androidId, string iosId)
    {
        var key = Key(androidId, iosId);
        if (_configured.Contains(key) || _stored.Contains(key)) return true;
        await RefreshAsync();
        return _stored.Contains(key);
    }

    private Task RefreshAsync()
    {
        lock (_lock)
        {
            var now = Environment.TickCount64;
            if (_refresh is not null && (!_refresh.IsCompleted || now - _refreshedAt < RefreshMilliseconds)) return _refresh;
            _refreshedAt = now;
            return _refresh = LoadAsync();
        }
    }

    private async Task LoadAsync()
    {
        try
        {
            var titles = await store.GetKnownTitlesAsync();
            _stored = titles.Select(t => Key(t.AndroidId, t.IosId)).ToHashSet(StringComparer.Ordinal);
        }
        catch (Exception error)
        {
            // The titles read before stay; the readiness check reports a store that does not answer.
            log.LogWarning("Could not read the known titles: {Error}", error.Message);
        }
    }

    private static string Key(string androidId, string iosId) => androidId + "\n" + iosId;
}
