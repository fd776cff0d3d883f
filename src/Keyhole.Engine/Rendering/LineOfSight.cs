using System.Numerics;

namespace Keyhole.Engine;

/// <summary>
/// What an eye can see of some objects, judged by the meshes that are drawn rather than by
/// colliders: each live mesh renderer counts as its mesh's local box, turned and scaled with its
/// object. Renderers whose materials are all transparent let the view through.
/// </summary>
public static class LineOfSight
{
    /// <summary>
    /// The share (0 to 1) of the sight lines from <paramref name="eye"/> to the objects' meshes (and
    /// their children's) that reach them before any other mesh on the masked layers. Each mesh is
    /// looked at through its centre and eight points halfway to the corners of its box (an object of
    /// many meshes through the centres of its largest ones, at most 64 lines); a sight line that meets
    /// none of the objects at all is not counted. 1 when the objects draw nothing.
    /// </summary>
    public static float VisibleShare(World world, Vector3 eye, IReadOnlyList<SceneObject> objects, int layerMask = Layers.Everything)
    {
        // A query reuses the buffers of the last one on its thread: tap areas ask on every walk.
        var scratch = _scratch ??= new Scratch();
        var own = scratch.Own;
        var boxes = scratch.Boxes;
        var looked = scratch.Looked;
        own.Clear(); boxes.Clear(); looked.Clear();
        for (int i = 0; i < objects.Count; i++)
            if (objects[i] is { IsDestroyed: false, ActiveInHierarchy: true } o) CollectDrawn(o, own);
        if (own.Count == 0) return 1;

        // Every sight line runs inside the cone from the eye round the objects' bounding sphere, and
        // ends before its far side: only meshes that reach into that cone can stand in the way.
        Bounds all = default;
        bool first = true;
        foreach (var r in own) { all = first ? r.Bounds : all.Encapsulate(r.Bounds); first = false; }
        var axis = all.Center - eye;
        float reach = axis.Length(), radius = all.Extents.Length();
        bool eyeInside = reach <= radius;
        if (!eyeInside) axis /= reach;
        float coneHalfAngle = eyeInside ? MathF.PI : MathF.Asin(radius / reach);

        var renderers = LiveComponents<MeshRenderer>.Raw(world) ?? scratch.NoRenderers;
        foreach (var r in renderers)
        {
            if (r is not { IsActiveAndEnabled: true, Mesh: not null } || !Layers.Contains(layerMask, r.SceneObject.Layer)) continue;
            if (!own.Contains(r))
            {
                if (SeeThrough(r)) continue;
                // A sphere round the turned, scaled box: its centre, and a radius no corner lies beyond.
                var m = r.Transform.LocalToWorld;
                var local = r.Mesh.Bounds;
                var e = local.Extents;
                var toBox = Vector3.Transform(local.Center, m) - eye;
                float size = e.X * new Vector3(m.M11, m.M12, m.M13).Length() + e.Y * new Vector3(m.M21, m.M22, m.M23).Length()
                             + e.Z * new Vector3(m.M31, m.M32, m.M33).Length();
                float distance = toBox.Length();
                if (!eyeInside && distance > size)
                {
                    if (distance - size > reach + radius) continue;
                    float angle = MathF.Acos(Math.Clamp(Vector3.Dot(toBox / distance, axis), -1, 1));
                    if (angle - MathF.Asin(size / distance) > coneHalfAngle) continue;
                }
            }
            boxes.Add((r, r.Transform.WorldToLocal, r.Mesh.Bounds));
        }

        // A budget of sight lines: nine per mesh for a small object; for a big one the centres of its
        // largest meshes.
        foreach (var r in own) looked.Add((r, r.Bounds.Extents.LengthSquared(), looked.Count));
        looked.Sort(LargestFirst);
        int perMesh = looked.Count * 9 <= MaxSightLines ? 9 : 1;
        if (looked.Count > MaxSightLines) looked.RemoveRange(MaxSightLines, looked.Count - MaxSightLines);

        int counted = 0, seen = 0;
        foreach (var (r, _, _) in looked)
        {
            var box = r.Mesh!.Bounds;
            var toWorld = r.Transform.LocalToWorld;
            for (int i = 9 - perMesh; i < 9; i++)
            {
                var corner = i == 8 ? Vector3.Zero
                    : new Vector3((i & 1) == 0 ? -0.25f : 0.25f, (i & 2) == 0 ? -0.25f : 0.25f, (i & 4) == 0 ? -0.25f : 0.25f);
                var target = Vector3.Transform(box.Center + corner * box.Size, toWorld);
                var toTarget = target - eye;
                if (toTarget.LengthSquared() < 1e-12f) continue;
                var ray = new Ray(eye, toTarget);
                MeshRenderer? nearest = null;
                float nearestDistance = float.PositiveInfinity;
                bool meetsOwn = false;
                foreach (var (renderer, toLocal, b) in boxes)
                {
                    if (!BoxCollider.IntersectBox(toLocal, b.Center, b.Size, ray, out var d, out _)) continue;
                    if (own.Contains(renderer)) meetsOwn = true;
                    if (d < nearestDistance) { nearestDistance = d; nearest = renderer; }
                }
                if (!meetsOwn) continue;
                counted++;
                if (nearest != null && own.Contains(nearest)) seen++;
            }
        }
        return counted == 0 ? 1 : (float)seen / counted;
    }

    private const int MaxSightLines = 64;

    private sealed class Scratch
    {
        public readonly HashSet<MeshRenderer> Own = new();
        public readonly List<MeshRenderer?> NoRenderers = new();
        public readonly List<(MeshRenderer Renderer, Matrix4x4 ToLocal, Bounds Box)> Boxes = new();
        public readonly List<(MeshRenderer Renderer, float Size, int Found)> Looked = new();
    }

    [ThreadStatic] private static Scratch? _scratch;

    // Ties keep the order the renderers were found in.
    private static readonly Comparison<(MeshRenderer Renderer, float Size, int Found)> LargestFirst = static (a, b) =>
    {
        int c = b.Size.CompareTo(a.Size);
        return c != 0 ? c : a.Found.CompareTo(b.Found);
    };

    /// <summary>The drawn meshes of an active object and its active descendants.</summary>
    private static void CollectDrawn(SceneObject o, HashSet<MeshRenderer> into)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is MeshRenderer { IsActiveAndEnabled: true, Mesh: not null } r) into.Add(r);
        var children = o.Transform.ChildTransforms;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) CollectDrawn(children[i].SceneObject, into);
    }

    private static bool SeeThrough(MeshRenderer r)
    {
        if (r.Materials.Count == 0) return false;
        foreach (var m in r.Materials)
            if (m is not { Transparent: true }) return false;
        return true;
    }
}
