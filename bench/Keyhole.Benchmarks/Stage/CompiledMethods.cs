using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Keyhole.Benchmarks.Stage;

/// <summary>
/// Names the methods the runtime compiles on one thread while it is switched on: what a frame
/// compiles, which the frame's compile counts only count.
/// </summary>
internal sealed class CompiledMethods : EventListener
{
    private const int MethodJittingStarted = 145;
    private readonly ConcurrentQueue<(long Thread, DateTime At, string Name)> _seen = new();

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    public static long CurrentThread => OperatingSystem.IsLinux() ? GetTid() : Environment.CurrentManagedThreadId;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10); // compiling
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId != MethodJittingStarted || e.Payload is not { Count: >= 6 } p) return;
        _seen.Enqueue((e.OSThreadId, e.TimeStamp, $"{p[4]}::{p[5]}"));
    }

    /// <summary>The methods compiled on the thread between the two times (events arrive with a delay: wait before asking).</summary>
    public List<string> Between(long thread, DateTime from, DateTime to) =>
        _seen.Where(s => s.Thread == thread && s.At >= from && s.At <= to).Select(s => s.Name).ToList();
}
