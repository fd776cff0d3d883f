using System.Runtime;

namespace Keyhole.Engine.Tests;

/// <summary>
/// What one piece of work allocates on the calling thread. A background collection that other
/// threads' allocations start (tests running beside this one, say) moves this thread's count while
/// it runs, although the thread allocates nothing; so the work is measured in a test of this
/// collection (never beside another), after any collection under way has finished, and inside a
/// region in which no collection may start.
/// </summary>
public static class Allocations
{
    public const string Collection = "allocation measurements";

    public static long Of(Action work)
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        if (!GC.TryStartNoGCRegion(16 * 1024 * 1024)) throw new InvalidOperationException("no region without collections could be had");
        long before = 0, after = 0;
        bool measured = false;
        try
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            work();
            after = GC.GetAllocatedBytesForCurrentThread();
            measured = true;
        }
        finally
        {
            bool held = GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;
            if (held) GC.EndNoGCRegion();
            if (measured && !held) throw new InvalidOperationException("a collection ran during the measurement, so its count cannot be trusted");
        }
        return after - before;
    }
}

[CollectionDefinition(Allocations.Collection, DisableParallelization = true)]
public sealed class AllocationMeasurements
{
}

[Collection(Allocations.Collection)]
public class AllocationsTests
{
    [Fact]
    public void The_measure_sees_what_the_work_allocates()
    {
        byte[]? kept = null;
        Assert.InRange(Allocations.Of(() => kept = new byte[1000]), 1000, 1100);
        Assert.NotNull(kept);
    }
}
