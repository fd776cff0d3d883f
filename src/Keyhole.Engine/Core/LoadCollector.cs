using System.Runtime;

namespace Keyhole.Engine;

/// <summary>
/// Keeps the collector's pauses short while a scene loads a slice per frame. Left to itself the
/// collector waits until the young generation is full, then copies everything the load made and
/// keeps (the parsed file and the objects built so far) in one pause that a frame cannot hide. The
/// load instead has the young generations collected at the start of a slice once a little has been
/// made, so each pause copies about one slice's worth, and the objects that will live as long as
/// the scene reach the old generation a frame or two after they are made. During the load the old
/// generation is collected only in the background (never with every thread stopped).
/// </summary>
internal sealed class LoadCollector
{
    /// <summary>What may be made between two collections of a load: about a frame's building.</summary>
    public const long SliceBytes = 1 << 20;

    private long _allocatedAtLast = -1;
    private GCLatencyMode? _modeBefore;

    /// <summary>Called before each budgeted slice of building.</summary>
    public void BeforeSlice()
    {
        if (_modeBefore == null)
        {
            _modeBefore = GCSettings.LatencyMode;
            if (GCSettings.LatencyMode is GCLatencyMode.Interactive or GCLatencyMode.Batch)
                GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: false);
        if (_allocatedAtLast >= 0 && allocated - _allocatedAtLast < SliceBytes) return;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        _allocatedAtLast = GC.GetTotalAllocatedBytes(precise: false);
    }

    /// <summary>Called when no load is left: the collector goes back to its own pace.</summary>
    public void LoadsEnded()
    {
        if (_modeBefore is { } mode && GCSettings.LatencyMode == GCLatencyMode.SustainedLowLatency) GCSettings.LatencyMode = mode;
        _modeBefore = null;
        _allocatedAtLast = -1;
    }
}
