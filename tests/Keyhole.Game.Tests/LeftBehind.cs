using Zul.Tools;

namespace Keyhole.Game.Tests;

/// <summary>
/// The listeners on the process-wide event bus when a test starts. At the test's end, after its
/// worlds have shut down, a listener the test added and left there fails it: a later test would
/// otherwise meet it and pass or fail depending on the order. (Everything else a test can leave,
/// loaded bundles included, belongs to its world and goes with it.)
/// </summary>
internal sealed class LeftBehind
{
    private readonly HashSet<ZulEventListenerBase> _listeners =
        new(ZulEventManager.Listeners.Select(l => l.Listener), ReferenceEqualityComparer.Instance);

    private LeftBehind() { }

    public static LeftBehind Snapshot() => new();

    /// <summary>Shuts the worlds down, then fails when listeners of this test remain.</summary>
    public void Check(params IDisposable?[] hosts)
    {
        foreach (var h in hosts) h?.Dispose();
        var left = ZulEventManager.Listeners
            .Where(l => !_listeners.Contains(l.Listener))
            .Select(l => $"a {l.Listener.GetType().Name} still listens for {l.Event.Name}")
            .ToList();
        if (left.Count > 0)
            throw new InvalidOperationException("the test left listeners on the event bus: " + string.Join("; ", left));
    }
}
