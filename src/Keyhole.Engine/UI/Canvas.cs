namespace Keyhole.Engine.UI;

/// <summary>
/// A screen layer. Layers are drawn in ascending <see cref="SortOrder"/> (equal orders in hierarchy
/// order) and hit-tested the other way round. A canvas inside another canvas is part of its parent's
/// layer (drawn in place, switched off with its <see cref="Component.Enabled"/>) unless it sets
/// <see cref="OverrideSorting"/>, which makes it a layer of its own.
/// The root canvas always spans the whole reference frame; its own rect fields are ignored.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder;
    public bool OverrideSorting;

    /// <summary>True when this canvas starts a layer (it has no canvas above it, or it overrides sorting).</summary>
    public bool IsLayerRoot => OverrideSorting || ParentCanvas == null;

    /// <summary>The nearest canvas above this one, if any.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var o = SceneObject.Parent; o != null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    /// <summary>Screen pixels per reference pixel for this world's screen.</summary>
    public float ScaleFactor => CanvasScaler.ScaleFactor(World.Screen);
}
