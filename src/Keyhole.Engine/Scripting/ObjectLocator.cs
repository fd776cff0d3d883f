using System.Numerics;
using Keyhole.Engine.UI;

namespace Keyhole.Engine.Scripting;

/// <summary>
/// Where a script presses to reach an object by name: the centre of the first active, visible object
/// with that name — an interface element's rectangle (or, where something above it covers that centre,
/// the nearest point of it that a press reaches), a 3D object's collider seen through the
/// camera that draws it, or a collider seen through a camera that draws into a picture shown on a
/// screen layer (the picture's place of that point).
/// </summary>
public static class ObjectLocator
{
    /// <summary>
    /// The screen pixel to press, or null when no active, visible object has the name. An object that is a
    /// cell of a scrolling list, or not yet made because its item lies out of view, is first scrolled into
    /// view: each list is stepped through its items until a cell of that name exists within the list. A
    /// child of a sideways strip (<see cref="ScrollStrip"/>) that is not wholly in view is scrolled to.
    /// </summary>
    public static Vector2? ScreenPointOf(World world, string name)
    {
        var point = Find(world, name, out var cell, out var stripCell);
        if (stripCell is var (strip, child) && !strip.IsInView(child))
        {
            // A child of a sideways strip exists whether or not it is in view: the strip slides to it.
            strip.ScrollIntoView(child, immediate: true);
            return Find(world, name, out _, out _);
        }
        if (point != null && (cell == null || InView(world, cell.Value.List, cell.Value.Cell))) return point;
        return RevealInScrollLists(world, name) ?? point;
    }

    private static Vector2? RevealInScrollLists(World world, string name)
    {
        foreach (var scene in world.Scenes.LoadedScenes)
            foreach (var list in scene.AllObjects(includeInactive: false).Select(o => o.GetComponent<ScrollList>()).OfType<ScrollList>().ToList())
            {
                if (!list.IsActiveAndEnabled) continue;
                float was = list.ScrollPosition;
                for (int i = 0; i < list.Count; i++)
                {
                    list.ScrollToIndex(i);
                    if (list.CellFor(i) is { Name: var n } shown && n == name && Find(world, name, out _, out _) is { } p && InView(world, list, shown)) return p;
                }
                list.ScrollPosition = was;
            }
        return null;
    }

    // Whether the centre of a list's cell lies inside the list's own rectangle (a list clips its cells).
    private static bool InView(World world, ScrollList list, SceneObject cell)
    {
        UILayout.Sync(world);
        var frame = UILayout.GetReferenceRect(list.Transform);
        var c = UILayout.GetReferenceRect(cell.Transform).Center;
        return c.X >= frame.X && c.X <= frame.X + frame.Width && c.Y >= frame.Y && c.Y <= frame.Y + frame.Height;
    }

    private static Vector2? Find(World world, string name, out (ScrollList List, SceneObject Cell)? cell, out (ScrollStrip Strip, SceneObject Child)? stripCell)
    {
        cell = null;
        stripCell = null;
        UILayout.Sync(world);
        foreach (var scene in world.Scenes.LoadedScenes)
            foreach (var o in scene.AllObjects(includeInactive: false))
            {
                if (o.Name != name) continue;
                if (InterfacePoint(world, o) is { } ui)
                {
                    for (var x = o; x?.Parent != null; x = x.Parent)
                    {
                        if (x.Parent.Parent?.GetComponent<ScrollList>() is { } list) { cell = (list, x); break; }
                        if (x.Parent.Parent?.GetComponent<ScrollStrip>() is { } strip && strip.Content?.SceneObject == x.Parent) { stripCell = (strip, x); break; }
                    }
                    return ui;
                }
                if (WorldPoint(world, o) is { } p) return p;
                if (PicturePoint(world, o) is { } q) return q;
            }
        return null;
    }

    private static Vector2? InterfacePoint(World world, SceneObject o)
    {
        if (o.Transform is not RectTransform) return null;
        if (o.GetComponent<Graphic>() is not { Enabled: true }) return null;
        if (!UnderVisibleLayer(o) || UITree.GroupAlpha(o) <= 0) return null;
        var rect = CanvasScaler.ReferenceToScreen(world.Screen, UILayout.GetReferenceRect(o.Transform));
        if (rect.Width <= 0 || rect.Height <= 0) return null;
        return UncoveredPoint(world, o, rect);
    }

    /// <summary>Points across an element's rectangle tried when its centre is covered (per side).</summary>
    private const int CoverProbes = 24;

    /// <summary>
    /// The rectangle's centre, unless a press there reaches something that lies above the element
    /// (a panel over a backdrop): then the point of the element nearest its centre that a press
    /// reaches, on a grid across the rectangle. When no point reaches it, the centre.
    /// </summary>
    private static Vector2 UncoveredPoint(World world, SceneObject o, Rect rect)
    {
        var centre = rect.Center;
        if (EventSystem.Of(world) is not { } events) return centre;
        if (events.ObjectAt(world, centre) is not { } hit || Within(hit, o)) return centre;
        // Only an element a press can land on can be uncovered somewhere else.
        if (o.GetComponent<Graphic>() is not { RaycastTarget: true } || !UITree.BlocksRaycasts(o)) return centre;
        Vector2? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < CoverProbes; i++)
            for (int j = 0; j < CoverProbes; j++)
            {
                var p = new Vector2(rect.X + (i + 0.5f) * rect.Width / CoverProbes, rect.Y + (j + 0.5f) * rect.Height / CoverProbes);
                float d = Vector2.DistanceSquared(p, centre);
                if (d >= bestDistance || events.ObjectAt(world, p) is not { } h || !Within(h, o)) continue;
                best = p;
                bestDistance = d;
            }
        return best ?? centre;
    }

    private static bool Within(SceneObject hit, SceneObject o)
    {
        for (var x = hit; x != null; x = x.Parent)
            if (x == o) return true;
        return false;
    }

    private static bool UnderVisibleLayer(SceneObject o)
    {
        bool any = false;
        for (var x = o; x != null; x = x.Parent)
            if (x.GetComponent<Canvas>() is { } c)
            {
                if (!c.Enabled) return false;
                any = true;
            }
        return any;
    }

    // The collider a press on the object lands on: its own, else the first live one below it.
    private static Collider? ColliderOf(SceneObject o) =>
        o.GetComponent<Collider>() is { IsActiveAndEnabled: true } own ? own
        : o.GetComponentsInChildren<Collider>(includeInactive: false).FirstOrDefault(c => c.IsActiveAndEnabled);

    /// <summary>The centre of the object's collider through the topmost window camera that draws its layer.</summary>
    private static Vector2? WorldPoint(World world, SceneObject o)
    {
        if (ColliderOf(o) is not { } collider) return null;
        var centre = collider.Bounds.Center;
        var cams = Camera.ScreenCameras(world);
        for (int i = cams.Count - 1; i >= 0; i--)
        {
            var cam = cams[i];
            if (!cam.SeesLayer(o.Layer)) continue;
            var p = cam.WorldToScreenPoint(centre);
            if (p.Z < cam.NearClip || p.Z > cam.FarClip) continue;
            if (p.X < 0 || p.Y < 0 || p.X > world.Screen.Width || p.Y > world.Screen.Height) continue;
            return new Vector2(p.X, p.Y);
        }
        return null;
    }

    /// <summary>
    /// The centre of the object's collider through a camera that renders into a texture, placed on the
    /// topmost visible picture that shows that texture.
    /// </summary>
    private static Vector2? PicturePoint(World world, SceneObject o)
    {
        if (ColliderOf(o) is not { } collider) return null;
        var centre = collider.Bounds.Center;
        foreach (var cam in Camera.AllCameras(world))
        {
            if (cam.TargetTexture is not { } texture || !cam.SeesLayer(o.Layer)) continue;
            var vp = cam.WorldToViewportPoint(centre);
            if (vp.Z < cam.NearClip || vp.Z > cam.FarClip || vp.X is < 0 or > 1 || vp.Y is < 0 or > 1) continue;
            foreach (var item in UITree.TopmostFirst(world))
            {
                if (item.Graphic is not Image picture || picture.ShownTexture != texture || item.GroupAlpha <= 0) continue;
                var rect = CanvasScaler.ReferenceToScreen(world.Screen, item.ReferenceRect);
                if (rect.Width <= 0 || rect.Height <= 0) continue;
                return new Vector2(rect.X + vp.X * rect.Width, rect.Y + (1 - vp.Y) * rect.Height);
            }
        }
        return null;
    }
}
