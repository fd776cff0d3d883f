namespace Keyhole.Engine.UI;

/// <summary>One graphic met by the walk of a screen layer, with everything drawing and hit testing need.</summary>
public readonly record struct UIWalkItem(
    Graphic Graphic,
    Canvas Layer,
    UIFrame Frame,
    Rect ReferenceRect,
    Rect? ReferenceClip,
    float GroupAlpha,
    bool BlocksRaycasts);

/// <summary>
/// The screen layers of a world and the walk through each in draw order: parents before children,
/// children in sibling order, so later siblings lie on top.
/// </summary>
public static class UITree
{
    /// <summary>Canvases with no canvas above them, in hierarchy order of the loaded scenes.</summary>
    public static IEnumerable<Canvas> RootCanvases(World world, bool includeInactive = false)
    {
        foreach (var scene in world.Scenes.LoadedScenes)
            foreach (var o in scene.AllObjects(includeInactive))
                if (o.GetComponent<Canvas>() is { } c && c.ParentCanvas == null) yield return c;
    }

    /// <summary>The visible screen layers in draw order (ascending sort order; ties keep hierarchy order).</summary>
    public static List<Canvas> Layers(World world)
    {
        var layers = new List<Canvas>();
        foreach (var scene in world.Scenes.LoadedScenes)
            foreach (var o in scene.AllObjects(includeInactive: false))
                if (o.GetComponent<Canvas>() is { } c && c.IsLayerRoot && c.Enabled && AncestorCanvasesEnabled(o))
                    layers.Add(c);
        return layers.OrderBy(c => c.SortOrder).ToList();
    }

    private static bool AncestorCanvasesEnabled(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { Enabled: false }) return false;
        return true;
    }

    /// <summary>The product of the opacities of the enabled groups on this object and above it.</summary>
    public static float GroupAlpha(SceneObject o)
    {
        float a = 1f;
        for (var x = o; x != null; x = x.Parent)
            if (x.GetComponent<CanvasGroup>() is { Enabled: true } g)
            {
                a *= g.Alpha;
                if (g.IgnoreParentGroups) break;
            }
        return a;
    }

    /// <summary>False when a group on this object or above it lets pointers through.</summary>
    public static bool BlocksRaycasts(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x.GetComponent<CanvasGroup>() is { Enabled: true } g)
            {
                if (!g.BlocksRaycasts) return false;
                if (g.IgnoreParentGroups) break;
            }
        return true;
    }

    /// <summary>False when a group on this object or above it switches interaction off.</summary>
    public static bool GroupsAllowInteraction(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x.GetComponent<CanvasGroup>() is { Enabled: true } g)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        return true;
    }

    /// <summary>Every enabled graphic of the visible layers, the one drawn last (on top) first.</summary>
    public static IEnumerable<UIWalkItem> TopmostFirst(World world) => TopmostFirst(world, null);

    /// <summary>Set by <see cref="TopmostFirst(World, ModalSeen?)"/> once an open <see cref="ModalLayer"/> held the rest back.</summary>
    public sealed class ModalSeen
    {
        public bool Open { get; internal set; }
        /// <summary>The open modal layer that held the rest back.</summary>
        public ModalLayer? Layer { get; internal set; }
    }

    /// <summary>
    /// As <see cref="TopmostFirst(World)"/>; given <paramref name="modal"/>, the walk ends beneath the
    /// topmost open <see cref="ModalLayer"/> (what lies under it takes no press) and says so there.
    /// </summary>
    public static IEnumerable<UIWalkItem> TopmostFirst(World world, ModalSeen? modal)
    {
        var layers = Layers(world);
        var items = new List<UIWalkItem>();
        for (int li = layers.Count - 1; li >= 0; li--)
        {
            items.Clear();
            ModalLayer? found = null;
            int modalStart = Walk(layers[li], items, modal != null, ref found);
            for (int i = items.Count - 1; i >= Math.Max(0, modalStart); i--) yield return items[i];
            if (modalStart >= 0)
            {
                modal!.Open = true;
                modal.Layer = found;
                yield break;
            }
        }
    }

    /// <summary>Every enabled graphic of a layer in draw order.</summary>
    public static void Walk(Canvas layer, List<UIWalkItem> into)
    {
        ModalLayer? none = null;
        Walk(layer, into, false, ref none);
    }

    /// <summary>The topmost open modal layer of the visible screen layers, or null when none is open.</summary>
    public static ModalLayer? TopmostModal(World world)
    {
        var modal = new ModalSeen();
        foreach (var _ in TopmostFirst(world, modal)) { }
        return modal.Layer;
    }

    // Every enabled graphic of a layer in draw order; with findModal, also where the topmost open
    // modal layer of the layer begins: the index of the first item drawn at or above it (-1: none).
    private static int Walk(Canvas layer, List<UIWalkItem> into, bool findModal, ref ModalLayer? modalLayer)
    {
        int modalStart = -1;
        var o = layer.SceneObject;
        bool nested = layer.ParentCanvas != null;
        var frame = nested ? UILayout.FrameOf(layer.Transform) : UIFrame.Root;
        Rect? clip = nested ? InheritedClip(o) : null;
        float alpha = o.Parent != null ? GroupAlpha(o.Parent) : 1f;
        bool blocks = o.Parent == null || BlocksRaycasts(o.Parent);
        Visit(layer, o, frame, clip, alpha, blocks, into, ref modalStart, ref modalLayer, findModal);
        return modalStart;
    }

    private static Rect? InheritedClip(SceneObject o)
    {
        Rect? clip = null;
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<RectMask>() is { Enabled: true })
                clip = Intersect(clip, UILayout.GetReferenceRect(p.Transform));
        return clip;
    }

    private static void Visit(Canvas layer, SceneObject o, UIFrame frame, Rect? clip, float alpha, bool blocks, List<UIWalkItem> into,
        ref int modalStart, ref ModalLayer? modalLayer, bool findModal)
    {
        if (!o.ActiveSelf) return;
        if (o != layer.SceneObject && o.GetComponent<Canvas>() is { } sub && (sub.OverrideSorting || !sub.Enabled)) return;
        if (o.GetComponent<CanvasGroup>() is { Enabled: true } g)
        {
            alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
        }
        // A modal layer inside a group that lets pointers through (one fading out, say) holds nothing back.
        if (findModal && blocks && o.GetComponent<ModalLayer>() is { Enabled: true } ml)
        {
            modalStart = into.Count;
            modalLayer = ml;
        }
        var rect = frame.Rect;
        foreach (var c in o.Components)
            if (c is Graphic { Enabled: true } gr)
                into.Add(new UIWalkItem(gr, layer, frame, rect, clip, alpha, blocks));
        if (o.GetComponent<RectMask>() is { Enabled: true }) clip = Intersect(clip, rect);
        foreach (var child in o.Transform.Children)
        {
            var childFrame = child is RectTransform rt ? frame.Child(rt) : frame;
            Visit(layer, child.SceneObject, childFrame, clip, alpha, blocks, into, ref modalStart, ref modalLayer, findModal);
        }
    }

    public static Rect? Intersect(Rect? a, Rect b)
    {
        if (a is not { } r) return b;
        float x0 = MathF.Max(r.X, b.X), y0 = MathF.Max(r.Y, b.Y);
        float x1 = MathF.Min(r.XMax, b.XMax), y1 = MathF.Min(r.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
