using Keyhole.Engine.Bundles;
using Zul.Tools;

namespace Keyhole.Game.Tests;

/// <summary>
/// What the process-wide state (listeners on the event bus, loaded content bundles) holds when a
/// test starts. At the test's end, after its worlds have shut down, anything the test added and left
/// there fails it: a later test would otherwise meet it and pass or fail depending on the order.
/// </summary>
internal sealed class LeftBehind
{
    private readonly HashSet<ZulEventListenerBase> _listeners;
    private readonly HashSet<ContentBundle> _bundles;

    private LeftBehind()
    {
        _listeners = new(ZulEventManager.Listeners.Select(l => l.Listener), ReferenceEqualityComparer.Instance);
        _bundles = new(BundleSet.Shared.Loaded, ReferenceEqualityComparer.Instance);
    }

    public static LeftBehind Snapshot() => new();

    /// <summary>Shuts the worlds down, then fails when listeners or bundles of this test remain.</summary>
    public void Check(params IDisposable?[] hosts)
    {
        foreach (var h in hosts) h?.Dispose();
        var problems = new List<string>();
        foreach (var (type, listener) in ZulEventManager.Listeners)
            if (!_listeners.Contains(listener)) problems.Add($"a {listener.GetType().Name} still listens for {type.Name}");
        foreach (var bundle in BundleSet.Shared.Loaded)
            if (!_bundles.Contains(bundle)) problems.Add($"the bundle \"{bundle.Name}\" is still loaded");
        if (problems.Count > 0)
            throw new InvalidOperationException("the test left process-wide state behind: " + string.Join("; ", problems));
    }
}
