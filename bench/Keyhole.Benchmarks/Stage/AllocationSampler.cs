using System.Diagnostics.Tracing;

namespace Keyhole.Benchmarks.Stage;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB allocated) by type, to say what
/// a frame that allocates is made of.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> _byType = new();
    private bool _on;

    public void Start() { lock (_byType) { _byType.Clear(); _on = true; } }

    public IReadOnlyList<(string Type, int Samples)> Stop()
    {
        lock (_byType)
        {
            _on = false;
            return _byType.OrderByDescending(p => p.Value).Select(p => (p.Key, p.Value)).ToList();
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Keyword 0x1: garbage collector events, the allocation samples among them (verbose level).
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!e.EventName!.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int at = e.PayloadNames!.IndexOf("TypeName");
        var type = at >= 0 ? e.Payload[at] as string ?? "?" : "?";
        lock (_byType)
            if (_on) _byType[type] = _byType.GetValueOrDefault(type) + 1;
    }
}
