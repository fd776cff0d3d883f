using System.Numerics;

namespace Keyhole.Engine;

public partial class RectTransform
{
    // The local position the layout last wrote. A later difference means code moved the element by
    // its local position (a tween, say); the layout folds that into the anchored position.
    internal Vector2 _layoutLocal;
    internal bool _layoutSynced;

    /// <summary>The anchored position including a local-position move not yet folded in by the layout.</summary>
    internal Vector2 EffectiveAnchoredPosition =>
        _layoutSynced ? AnchoredPosition + (new Vector2(LocalPosition.X, LocalPosition.Y) - _layoutLocal) : AnchoredPosition;

    /// <summary>This element's rectangle in reference pixels (origin bottom-left of the reference frame).</summary>
    public Rect ReferenceRect => UI.UILayout.GetReferenceRect(this);

    /// <summary>This element's rectangle on the screen in pixels (X/Y its top-left pixel).</summary>
    public Rect ScreenRect => UI.UILayout.GetScreenRect(this);

    /// <summary>The size of the rectangle in its own (unscaled) units.</summary>
    public Vector2 RectSize => UI.UILayout.FrameOf(this).Size;
}
