using System.Runtime.CompilerServices;

namespace Keyhole.Engine;

/// <summary>
/// The live (active and enabled) components of one type in each world, in the order they came alive.
/// Components join in their enable hook and leave in their disable hook, so look-ups such as ray casts
/// and camera lists do not walk every scene object each frame.
/// </summary>
internal static class LiveComponents<T> where T : Component
{
    private static readonly ConditionalWeakTable<World, List<T>> Table = new();

    public static void Add(World world, T c)
    {
        var list = Table.GetOrCreateValue(world);
        if (!list.Contains(c)) list.Add(c);
    }

    public static void Remove(World? world, T c)
    {
        if (world != null && Table.TryGetValue(world, out var list)) list.Remove(c);
    }

    /// <summary>
    /// The list itself, for walks that change no component on the way (drawing); it may hold a
    /// component that is no longer active and enabled, so check each. Null when none ever joined.
    /// </summary>
    public static List<T>? Raw(World world) => Table.TryGetValue(world, out var list) ? list : null;

    /// <summary>A snapshot, so callers may enable and disable components while walking it.</summary>
    public static List<T> Of(World world)
    {
        if (!Table.TryGetValue(world, out var list)) return new List<T>();
        var copy = new List<T>(list.Count);
        foreach (var c in list) if (c.IsActiveAndEnabled) copy.Add(c);
        return copy;
    }
}

/// <summary>Base of components that register themselves while live; remembers the world it joined.</summary>
public abstract class LiveComponent<TSelf> : Component where TSelf : LiveComponent<TSelf>
{
    [NonSerialized] private World? _joined;

    protected internal override void OnEnabled()
    {
        _joined = World;
        LiveComponents<TSelf>.Add(_joined, (TSelf)this);
    }

    protected internal override void OnDisabled()
    {
        LiveComponents<TSelf>.Remove(_joined, (TSelf)this);
        _joined = null;
    }
}
