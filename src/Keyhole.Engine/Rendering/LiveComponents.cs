using System.Runtime.CompilerServices;

namespace Keyhole.Engine;

/// <summary>
/// The live (active and enabled) components of one type in each world, in the order they came alive.
/// Components join in their enable hook and leave in their disable hook, so look-ups such as ray casts
/// and camera lists do not walk every scene object each frame. Joining and leaving cost the same for
/// a room of thousands as for a few: a component knows its slot, and a leaver leaves a hole that a
/// later compaction closes.
/// </summary>
internal static class LiveComponents<T> where T : Component
{
    private static readonly ConditionalWeakTable<World, LiveSet<T>> Table = new();

    public static void Add(World world, T c, ref int slot) => Table.GetOrCreateValue(world).Add(c, ref slot);

    public static void Remove(World? world, T c, int slot)
    {
        if (world != null && Table.TryGetValue(world, out var set)) set.Remove(c, slot);
    }

    /// <summary>
    /// The set itself, for walks that change no component on the way (drawing); it has holes (null)
    /// and may hold a component that is no longer active and enabled, so check each. Null when none ever joined.
    /// </summary>
    public static List<T?>? Raw(World world) => Table.TryGetValue(world, out var set) ? set.Items : null;

    /// <summary>A snapshot, so callers may enable and disable components while walking it.</summary>
    public static List<T> Of(World world)
    {
        if (!Table.TryGetValue(world, out var set)) return new List<T>();
        var copy = new List<T>(set.Items.Count);
        foreach (var c in set.Items) if (c is { IsActiveAndEnabled: true }) copy.Add(c);
        return copy;
    }
}

/// <summary>Components in the order they joined, with holes where some left.</summary>
internal sealed class LiveSet<T> where T : Component
{
    private int _holes;
    public readonly List<T?> Items = new();

    public void Add(T c, ref int slot)
    {
        if (slot >= 0 && slot < Items.Count && ReferenceEquals(Items[slot], c)) return;
        slot = Items.Count;
        Items.Add(c);
    }

    public void Remove(T c, int slot)
    {
        if (slot < 0 || slot >= Items.Count || !ReferenceEquals(Items[slot], c)) return;
        Items[slot] = null;
        if (++_holes > 32 && _holes > Items.Count / 2) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < Items.Count; r++)
        {
            var c = Items[r];
            if (c == null) continue;
            ((ILiveSlot)c).Slot = w;
            Items[w++] = c;
        }
        Items.RemoveRange(w, Items.Count - w);
        _holes = 0;
    }
}

/// <summary>Where a live component sits in its set, so it leaves without a search.</summary>
internal interface ILiveSlot
{
    int Slot { get; set; }
}

/// <summary>Base of components that register themselves while live; remembers the world it joined.</summary>
public abstract class LiveComponent<TSelf> : Component, ILiveSlot where TSelf : LiveComponent<TSelf>
{
    [NonSerialized] private World? _joined;
    [NonSerialized] private int _slot = -1;

    int ILiveSlot.Slot { get => _slot; set => _slot = value; }

    protected internal override void OnEnabled()
    {
        if (_joined != null) return;
        _joined = World;
        LiveComponents<TSelf>.Add(_joined, (TSelf)this, ref _slot);
    }

    protected internal override void OnDisabled()
    {
        LiveComponents<TSelf>.Remove(_joined, (TSelf)this, _slot);
        _joined = null;
        _slot = -1;
    }
}
