using System.Numerics;
using Keyhole.Engine.UI;

namespace Keyhole.Engine;

/// <summary>Draws a mesh with one material per sub-mesh at its object's transform.</summary>
public sealed class MeshRenderer : LiveComponent<MeshRenderer>
{
    public Mesh? Mesh { get; set; }
    /// <summary>Material i draws sub-mesh i; missing ones draw with the last listed (or a plain white).</summary>
    public List<Material> Materials { get; set; } = new();
    [NonSerialized] private HashSet<int>? _owned;

    /// <summary>The first material.</summary>
    public Material? Material
    {
        get => Materials.Count > 0 ? Materials[0] : null;
        set
        {
            if (value == null) { if (Materials.Count > 0) Materials.RemoveAt(0); return; }
            if (Materials.Count > 0) Materials[0] = value; else Materials.Add(value);
        }
    }

    /// <summary>The material sub-mesh <paramref name="subMesh"/> is drawn with, or null with none listed.</summary>
    public Material? MaterialFor(int subMesh) =>
        Materials.Count == 0 ? null : Materials[Math.Min(subMesh, Materials.Count - 1)];

    /// <summary>
    /// Material <paramref name="index"/> as this renderer's own copy, made on first use, so changing
    /// it leaves other objects that share the original alone.
    /// </summary>
    public Material GetOwnMaterial(int index = 0)
    {
        if (index < 0 || index >= Materials.Count) throw new ArgumentOutOfRangeException(nameof(index), $"renderer on '{Name}' has {Materials.Count} materials");
        _owned ??= new();
        if (_owned.Add(index)) Materials[index] = new Material(Materials[index]) { Name = Materials[index].Name + " (own)" };
        return Materials[index];
    }

    /// <summary>World-space box around the mesh.</summary>
    public Bounds Bounds => Mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : Mesh.Bounds.Transformed(Transform.LocalToWorld);

    public static IReadOnlyList<MeshRenderer> AllRenderers(World world) => LiveComponents<MeshRenderer>.Of(world);
}

/// <summary>A sprite standing in the 3D scene in its object's x-y plane, seen from −z; one unit per <see cref="Sprite.PixelsPerUnit"/> pixels.</summary>
public sealed class SpriteRenderer : LiveComponent<SpriteRenderer>, Tweening.IColored, Tweening.IHasOpacity
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    float Tweening.IHasOpacity.Opacity { get => Color.A; set => Color = Color.WithAlpha(value); }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>Among sprites and labels at the same distance, higher orders draw later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Size in local units (before the transform's scale).</summary>
    public Vector2 Size
    {
        get
        {
            if (Sprite == null) return Vector2.Zero;
            var r = Sprite.Region;
            float w = r.Width > 0 ? r.Width : Sprite.Texture?.Width ?? 0, h = r.Height > 0 ? r.Height : Sprite.Texture?.Height ?? 0;
            float ppu = Sprite.PixelsPerUnit > 0 ? Sprite.PixelsPerUnit : 100;
            return new Vector2(w / ppu, h / ppu);
        }
    }

    public Bounds Bounds => new Bounds(Vector3.Zero, new Vector3(Size, 0)).Transformed(Transform.LocalToWorld);

    public static IReadOnlyList<SpriteRenderer> AllSprites(World world) => LiveComponents<SpriteRenderer>.Of(world);
}

/// <summary>
/// Text placed in the 3D scene in its object's x-y plane, read from −z (by a camera looking along +z).
/// <see cref="FontSize"/> is the line height in local units; the alignment says which point of the
/// text block sits at the object's origin.
/// </summary>
public sealed class TextLabel : LiveComponent<TextLabel>, Tweening.IColored, Tweening.IHasOpacity
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 0.1f;
    public Color Color { get; set; } = Color.Black;
    float Tweening.IHasOpacity.Opacity { get => Color.A; set => Color = Color.WithAlpha(value); }
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public int SortingOrder { get; set; }

    public static IReadOnlyList<TextLabel> AllLabels(World world) => LiveComponents<TextLabel>.Of(world);
}
