using System.Numerics;

namespace Keyhole.Engine;

/// <summary>One sub-mesh to draw: the renderer, which sub-mesh, its material and the world matrix (row vectors).</summary>
public readonly record struct MeshDraw(MeshRenderer Renderer, Mesh Mesh, int SubMesh, Material? Material, Matrix4x4 World, float ViewDepth);

/// <summary>
/// What one camera sees this frame, ready for a backend: opaque sub-meshes, then transparent ones
/// from far to near, sprites and labels from far to near, and the lights that reach the camera's
/// layers. Objects entirely behind the camera or beyond its far clipping distance are left out.
/// </summary>
public sealed class SceneView
{
    public Camera Camera { get; }
    public List<MeshDraw> Opaque { get; } = new();
    public List<MeshDraw> Transparent { get; } = new();
    public List<SpriteRenderer> Sprites { get; } = new();
    public List<TextLabel> Labels { get; } = new();
    public List<Light> Lights { get; } = new();
    public Color Ambient { get; }

    private SceneView(Camera camera, Color ambient) { Camera = camera; Ambient = ambient; }

    public static SceneView Collect(World world, Camera camera)
    {
        var view = new SceneView(camera, SceneLighting.Ambient(world));
        var toView = camera.ViewMatrix;
        foreach (var r in MeshRenderer.AllRenderers(world))
        {
            if (r.Mesh == null || !camera.SeesLayer(r.SceneObject.Layer)) continue;
            var b = r.Bounds;
            if (!InDepthRange(camera, toView, b, out float depth)) continue;
            var m = r.Transform.LocalToWorld;
            for (int s = 0; s < r.Mesh.SubMeshCount; s++)
            {
                var mat = r.MaterialFor(s);
                var d = new MeshDraw(r, r.Mesh, s, mat, m, depth);
                if (mat is { Transparent: true }) view.Transparent.Add(d); else view.Opaque.Add(d);
            }
        }
        view.Transparent.Sort((a, b) => b.ViewDepth.CompareTo(a.ViewDepth));

        var flats = new List<(Component c, float depth, int order)>();
        foreach (var s in SpriteRenderer.AllSprites(world))
            if (s.Sprite != null && camera.SeesLayer(s.SceneObject.Layer) && InDepthRange(camera, toView, s.Bounds, out var d))
                flats.Add((s, d, s.SortingOrder));
        foreach (var l in TextLabel.AllLabels(world))
            if (l.Text.Length > 0 && camera.SeesLayer(l.SceneObject.Layer))
            {
                float d = Vector3.Transform(l.Transform.Position, toView).Z;
                if (d > 0 && d <= camera.FarClip) flats.Add((l, d, l.SortingOrder));
            }
        foreach (var (c, _, _) in flats.OrderByDescending(f => f.depth).ThenBy(f => f.order))
        {
            if (c is SpriteRenderer sr) view.Sprites.Add(sr);
            else view.Labels.Add((TextLabel)c);
        }

        foreach (var l in Light.AllLights(world))
            if ((l.CullingMask & camera.CullingMask) != 0) view.Lights.Add(l);
        return view;
    }

    /// <summary>Whether a world box reaches between the clip planes; the depth of its centre.</summary>
    private static bool InDepthRange(Camera camera, Matrix4x4 toView, Bounds b, out float depth)
    {
        depth = Vector3.Transform(b.Center, toView).Z;
        float radius = b.Extents.Length();
        return depth + radius >= camera.NearClip && depth - radius <= camera.FarClip;
    }
}
