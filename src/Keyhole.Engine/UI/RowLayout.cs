using System.Numerics;

namespace Keyhole.Engine.UI;

/// <summary>
/// Lines up the active children of its element from the left edge, each at its own width plus
/// <see cref="Spacing"/>, centred vertically; children added or shown by code move into place at the
/// end of the frame (an inventory strip whose cells come and go).
/// </summary>
public sealed class RowLayout : Component
{
    public float PaddingLeft;
    public float Spacing = 10f;

    protected internal override void OnEnabled() => Arrange();
    protected internal override void OnLateFrame() => Arrange();

    public void Arrange()
    {
        float x = PaddingLeft;
        var children = Transform.ChildTransforms;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].SceneObject.ActiveSelf || children[i] is not RectTransform rt) continue;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
            rt.Pivot = new Vector2(0, 0.5f);
            var place = new Vector2(x, 0);
            if (rt.AnchoredPosition != place) rt.AnchoredPosition = place;
            x += rt.SizeDelta.X + Spacing;
        }
    }

    /// <summary>Where this child starts along the row once it is arranged (whether or not it is yet).</summary>
    public float StartOf(RectTransform child)
    {
        float x = PaddingLeft;
        var children = Transform.ChildTransforms;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] == child) return x;
            if (children[i].SceneObject.ActiveSelf && children[i] is RectTransform rt) x += rt.SizeDelta.X + Spacing;
        }
        return x;
    }

    /// <summary>Width of the arranged row: its active children, the spacing between them and the padding at both ends.</summary>
    public float Length
    {
        get
        {
            float x = 0;
            int n = 0;
            var children = Transform.ChildTransforms;
            for (int i = 0; i < children.Count; i++)
                if (children[i].SceneObject.ActiveSelf && children[i] is RectTransform rt) { x += rt.SizeDelta.X; n++; }
            return 2 * PaddingLeft + x + Spacing * MathF.Max(0, n - 1);
        }
    }
}
