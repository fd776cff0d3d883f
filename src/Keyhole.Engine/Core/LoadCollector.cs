using System.Runtime;

namespace Keyhole.Engine;

/// <summary>
/// Keeps the collector out of the frames of a scene that loads a slice per frame. Left to itself the
/// collector waits until the young generation is full, then copies everything the load made and
/// keeps (the parsed file and the objects built so far) in one pause that a frame cannot hide; and
/// when the old generation fills up during the load (the scene just left lies there as garbage), its
/// collection runs beside the build and holds the frame thread up for tens of milliseconds. So:
/// <list type="bullet">
/// <item>Before the load starts, while the heap holds little besides the scene just left, the whole
/// heap is collected at once. That pause grows with what is still alive, not with the garbage, and
/// falls in the load's first frame, which builds nothing; above <see cref="FullCollectionLimit"/> of
/// heap it is left out, as it would then be the longest frame itself.</item>
/// <item>During the load the runtime is asked to leave the old generation alone (its low-latency
/// mode), so no background collection of it runs beside the build. Should the old generation still
/// outgrow what the runtime allows it, it is collected in one pause; the collection before the load
/// makes that rare.</item>
/// <item>At the start of a slice, once about <see cref="SliceBytes"/> have been made since the last
/// collection, the young generations are collected, so each pause copies about one slice's worth and
/// what the scene keeps reaches the old generation a frame or two after it is made.</item>
/// </list>
/// When the last load ends, the collector goes back to its own pace.
/// </summary>
internal sealed class LoadCollector
{
    /// <summary>What may be made between two collections of a load: about a frame's building.</summary>
    public const long SliceBytes = 1 << 20;

    /// <summary>The most heap for which the whole of it is collected before a load.</summary>
    public const long FullCollectionLimit = 40L << 20;

    private long _allocatedAtLast = -1;
    private bool _loading;

    // The latency mode belongs to the process, and several worlds may load at once (tests, tools):
    // the first load to start sets it, the last to end puts back what was there before.
    private static readonly Lock ModeLock = new();
    private static int _loadsUnderWay;
    private static GCLatencyMode _modeBefore;

    /// <summary>Called when a budgeted load starts, before anything of it is read or built.</summary>
    public void BeforeLoad()
    {
        if (_loading) return; // another load of this world is under way; its set-up holds
        _loading = true;
        lock (ModeLock)
        {
            if (_loadsUnderWay++ == 0)
            {
                if (GC.GetTotalMemory(forceFullCollection: false) <= FullCollectionLimit)
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
                _modeBefore = GCSettings.LatencyMode;
                if (_modeBefore is GCLatencyMode.Interactive or GCLatencyMode.Batch)
                    GCSettings.LatencyMode = LoadMode;
            }
        }
        _allocatedAtLast = GC.GetTotalAllocatedBytes(precise: false);
    }

    /// <summary>The latency mode during loads: no collection of the old generation (the server collector has no such mode).</summary>
    internal static GCLatencyMode LoadMode => GCSettings.IsServerGC ? GCLatencyMode.SustainedLowLatency : GCLatencyMode.LowLatency;

    /// <summary>Called before each budgeted slice of building.</summary>
    public void BeforeSlice()
    {
        long allocated = GC.GetTotalAllocatedBytes(precise: false);
        if (_allocatedAtLast >= 0 && allocated - _allocatedAtLast < SliceBytes) return;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        _allocatedAtLast = GC.GetTotalAllocatedBytes(precise: false);
    }

    /// <summary>Called when no load of this world is left: the collector goes back to its own pace.</summary>
    public void LoadsEnded()
    {
        if (!_loading) return;
        _loading = false;
        _allocatedAtLast = -1;
        lock (ModeLock)
        {
            if (--_loadsUnderWay == 0 && GCSettings.LatencyMode == LoadMode)
                GCSettings.LatencyMode = _modeBefore;
        }
    }
}
