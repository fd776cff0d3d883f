using System.Numerics;

namespace Keyhole.Engine.UI;

/// <summary>
/// Where an element lies: its pivot in reference pixels, the scale it is drawn at (the product of the
/// local scales above it) and its own size and pivot. Rotation is not part of the interface layout.
/// </summary>
public readonly record struct UIFrame(Vector2 Origin, Vector2 Scale, Vector2 Size, Vector2 Pivot)
{
    /// <summary>The frame of a root canvas: the whole reference frame, unscaled.</summary>
    public static UIFrame Root => new(CanvasScaler.ReferenceSize / 2f, Vector2.One, CanvasScaler.ReferenceSize, new Vector2(0.5f, 0.5f));

    /// <summary>The rectangle in reference pixels (origin bottom-left).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size * Scale;
            var min = Origin - size * Pivot;
            // A negative scale mirrors the element; the rectangle it covers is the same.
            float x = MathF.Min(min.X, min.X + size.X), y = MathF.Min(min.Y, min.Y + size.Y);
            return new Rect(x, y, MathF.Abs(size.X), MathF.Abs(size.Y));
        }
    }

    /// <summary>The frame of a child placed by its anchors, pivot, size delta and anchored position.</summary>
    public UIFrame Child(RectTransform rt)
    {
        var parentMin = -Size * Pivot;
        var aMin = parentMin + Size * rt.AnchorMin;
        var aMax = parentMin + Size * rt.AnchorMax;
        var size = aMax - aMin + rt.SizeDelta;
        var pivotLocal = Vector2.Lerp(aMin, aMax, rt.Pivot) + rt.EffectiveAnchoredPosition;
        var s = new Vector2(rt.LocalScale.X, rt.LocalScale.Y);
        return new UIFrame(Origin + Scale * pivotLocal, Scale * s, size, rt.Pivot);
    }

    /// <summary>The pivot of a child in this frame's local units (what the child's local position holds).</summary>
    internal static Vector2 LocalPivot(UIFrame parent, RectTransform rt)
    {
        var parentMin = -parent.Size * parent.Pivot;
        var aMin = parentMin + parent.Size * rt.AnchorMin;
        var aMax = parentMin + parent.Size * rt.AnchorMax;
        return Vector2.Lerp(aMin, aMax, rt.Pivot) + rt.EffectiveAnchoredPosition;
    }
}

/// <summary>
/// Rect layout of interface elements. Coordinates are reference pixels of the 1080 × 1920 portrait
/// frame, origin bottom-left, y up; <see cref="CanvasScaler"/> maps them to the screen.
/// </summary>
public static class UILayout
{
    [ThreadStatic] private static List<Transform>? t_chain;

    /// <summary>The frame of an element, found by walking up to its screen layer's root canvas.</summary>
    public static UIFrame FrameOf(Transform t)
    {
        // One list per thread, reused: elements ask for their frame every frame.
        var chain = t_chain ??= new List<Transform>();
        chain.Clear();
        Transform? root = null;
        for (var x = t; x != null; x = x.Parent)
        {
            if (x.SceneObject.GetComponent<Canvas>() is { } c && c.ParentCanvas == null) { root = x; break; }
            chain.Add(x);
        }
        var frame = UIFrame.Root;
        if (root == null)
        {
            // Not under a canvas: lay it out against the reference frame from its topmost ancestor.
            if (chain.Count == 0) return frame;
            chain.RemoveAt(chain.Count - 1);
            var top = t;
            while (top.Parent != null) top = top.Parent;
            if (top is RectTransform trt) frame = frame.Child(trt);
        }
        for (int i = chain.Count - 1; i >= 0; i--)
            if (chain[i] is RectTransform rt) frame = frame.Child(rt);
        return frame;
    }

    public static Rect GetReferenceRect(Transform t) => FrameOf(t).Rect;

    /// <summary>The element's rectangle on the screen in pixels; X/Y is its top-left pixel.</summary>
    public static Rect GetScreenRect(Transform t)
    {
        var screen = t.SceneObject.World?.Screen ?? World.Current?.Screen ?? new Screen();
        return CanvasScaler.ReferenceToScreen(screen, GetReferenceRect(t));
    }

    /// <summary>The screen pixel at the centre of an element: where a tool clicks to press it.</summary>
    public static Vector2 GetScreenCenter(Transform t) => GetScreenRect(t).Center;

    /// <summary>
    /// Writes every interface element's local position (its pivot relative to its parent's pivot) and
    /// each root canvas's position and scale, so world positions of interface transforms are screen
    /// pixels with the origin bottom-left and a root canvas's local scale is the screen scale. A local
    /// position that code changed since the last pass moves the element: the change is folded into
    /// its anchored position first.
    /// </summary>
    public static void Sync(World world)
    {
        var screen = world.Screen;
        float s = CanvasScaler.ScaleFactor(screen);
        foreach (var canvas in UITree.RootCanvases(world, includeInactive: true))
        {
            var t = canvas.Transform;
            var centre = CanvasScaler.ReferenceToCanvasPixels(screen, CanvasScaler.ReferenceSize / 2f);
            t.Position = new Vector3(centre, t.Position.Z);
            t.LocalScale = new Vector3(s, s, 1);
            if (t is RectTransform rrt)
            {
                rrt._layoutLocal = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
                rrt._layoutSynced = true;
            }
            SyncChildren(t, UIFrame.Root);
        }
    }

    private static void SyncChildren(Transform parent, UIFrame parentFrame)
    {
        foreach (var child in parent.Children)
        {
            if (child is not RectTransform rt) { SyncChildren(child, parentFrame); continue; }
            var local = UIFrame.LocalPivot(parentFrame, rt);
            var frame = parentFrame.Child(rt);
            if (rt._layoutSynced) rt.AnchoredPosition = rt.EffectiveAnchoredPosition;
            rt.LocalPosition = new Vector3(local, rt.LocalPosition.Z);
            rt._layoutLocal = local;
            rt._layoutSynced = true;
            SyncChildren(rt, frame);
        }
    }
}
