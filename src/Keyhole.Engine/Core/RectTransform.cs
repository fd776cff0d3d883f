using System.Numerics;

namespace Keyhole.Engine;

/// <summary>
/// The transform of an interface element: a rectangle placed against its parent's rectangle by
/// anchors (fractions of the parent, origin bottom-left), a pivot (fraction of itself), an offset of
/// the pivot from the anchor point and a size delta (added to the anchors' span), in reference pixels.
/// </summary>
public partial class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
    }
}
