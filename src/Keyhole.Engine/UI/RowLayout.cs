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
}
