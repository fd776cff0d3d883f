namespace Keyhole.Engine;

/// <summary>
/// The layer table. Every scene object sits on one of 32 layers (its <see cref="SceneObject.Layer"/>);
/// cameras, lights and ray casts select layers with bit masks (bit n = layer n).
/// <list type="table">
/// <item><term>0 "Default"</term><description>ordinary scene objects</description></item>
/// <item><term>1 "Effects"</term><description>visual effects that should not be tapped by design but may be</description></item>
/// <item><term>2 "Ignore Raycast"</term><description>left out of <see cref="Physics.DefaultRaycastLayers"/></description></item>
/// <item><term>4 "Backdrop"</term><description>scenery drawn behind the rooms</description></item>
/// <item><term>5 "Interface"</term><description>screen-layer elements</description></item>
/// <item><term>8 "Item"</term><description>the item close-up scene, seen only by its own camera</description></item>
/// </list>
/// The other layers are unnamed and free for the stage data.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int Effects = 1;
    public const int IgnoreRaycast = 2;
    public const int Backdrop = 4;
    public const int Interface = 5;
    public const int Item = 8;

    /// <summary>Every layer.</summary>
    public const int Everything = -1;
    public const int Nothing = 0;

    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal)
    {
        ["Default"] = Default, ["Effects"] = Effects, ["Ignore Raycast"] = IgnoreRaycast,
        ["Backdrop"] = Backdrop, ["Interface"] = Interface, ["Item"] = Item,
    };

    /// <summary>The layer's name, or "" for an unnamed one.</summary>
    public static string NameOf(int layer)
    {
        foreach (var (name, index) in ByName) if (index == layer) return name;
        return "";
    }

    /// <summary>The layer with this name, or -1 when there is none.</summary>
    public static int FromName(string name) => ByName.TryGetValue(name, out var l) ? l : -1;

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) { int l = FromName(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }

    public static int Bit(int layer) => 1 << layer;

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
