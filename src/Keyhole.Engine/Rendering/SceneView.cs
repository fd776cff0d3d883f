using System.Numerics;

namespace Keyhole.Engine;

/// <summary>One sub-mesh to draw: the renderer, which sub-mesh, its material, the world matrix (row vectors) and the world box of the mesh.</summary>
public readonly record struct MeshDraw(MeshRenderer Renderer, Mesh Mesh, int SubMesh, Material? Material, Matrix4x4 World, float ViewDepth, Bounds Bounds);

/// <summary>
/// What one camera sees this frame, ready for a backend: opaque sub-meshes from near to far (what
/// lies behind them then fails the depth test before it is shaded), transparent ones from far to near, sprites and labels from far to near, and the lights that reach the camera's
/// layers. Objects wholly outside the camera's view volume are left out. A renderer keeps one view
/// and refills it each frame (<see cref="Fill"/>), so collecting allocates nothing once its lists
/// have grown.
/// </summary>
public sealed class SceneView
{
    private readonly record struct Flat(Component Item, float Depth, int Order, int Index);

    private readonly List<Flat> _flats = new();
    private static readonly Comparison<Flat> FarToNear = static (a, b) =>
    {
        int c = b.Depth.CompareTo(a.Depth);
        if (c == 0) c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };
    private static readonly Comparison<MeshDraw> TransparentFarToNear = static (a, b) => b.ViewDepth.CompareTo(a.ViewDepth);
    private static readonly Comparison<MeshDraw> OpaqueNearToFar = static (a, b) => a.ViewDepth.CompareTo(b.ViewDepth);

    public Camera Camera { get; private set; } = null!;
    public List<MeshDraw> Opaque { get; } = new();
    public List<MeshDraw> Transparent { get; } = new();
    public List<SpriteRenderer> Sprites { get; } = new();
    public List<TextLabel> Labels { get; } = new();
    public List<Light> Lights { get; } = new();
    public Color Ambient { get; private set; }

    /// <summary>A new view of what the camera sees now.</summary>
    public static SceneView Collect(World world, Camera camera)
    {
        var view = new SceneView();
        view.Fill(world, camera);
        return view;
    }

    /// <summary>Empties this view and fills it with what the camera sees now.</summary>
    public void Fill(World world, Camera camera)
    {
        Camera = camera;
        Ambient = SceneLighting.Ambient(world);
        Opaque.Clear(); Transparent.Clear(); Sprites.Clear(); Labels.Clear(); Lights.Clear();
        _flats.Clear();
        var toView = camera.ViewMatrix;
        var volume = camera.ViewVolume;

        if (LiveComponents<MeshRenderer>.Raw(world) is { } renderers)
            foreach (var r in renderers)
            {
                if (r?.Mesh == null || !r.IsActiveAndEnabled || !camera.SeesLayer(r.SceneObject.Layer)) continue;
                var m = r.Transform.LocalToWorld;
                var b = r.Mesh.Bounds.Transformed(m);
                if (!volume.Intersects(b)) continue;
                float depth = Vector3.Transform(b.Center, toView).Z;
                for (int s = 0; s < r.Mesh.SubMeshCount; s++)
                {
                    var mat = r.MaterialFor(s);
                    var d = new MeshDraw(r, r.Mesh, s, mat, m, depth, b);
                    if (mat is { Transparent: true }) Transparent.Add(d); else Opaque.Add(d);
                }
            }
        Opaque.Sort(OpaqueNearToFar);
        Transparent.Sort(TransparentFarToNear);

        if (LiveComponents<SpriteRenderer>.Raw(world) is { } sprites)
            foreach (var s in sprites)
            {
                if (s?.Sprite == null || !s.IsActiveAndEnabled || !camera.SeesLayer(s.SceneObject.Layer)) continue;
                var b = s.Bounds;
                if (volume.Intersects(b)) _flats.Add(new Flat(s, Vector3.Transform(b.Center, toView).Z, s.SortingOrder, _flats.Count));
            }
        if (LiveComponents<TextLabel>.Raw(world) is { } labels)
            foreach (var l in labels)
            {
                if (l == null || l.Text.Length == 0 || !l.IsActiveAndEnabled || !camera.SeesLayer(l.SceneObject.Layer)) continue;
                var p = l.Transform.Position;
                // A label is placed by its origin; its text may reach past the sides, so only depth decides.
                float d = Vector3.Transform(p, toView).Z;
                if (d > 0 && d <= camera.FarClip) _flats.Add(new Flat(l, d, l.SortingOrder, _flats.Count));
            }
        _flats.Sort(FarToNear);
        foreach (var f in _flats)
        {
            if (f.Item is SpriteRenderer sr) Sprites.Add(sr);
            else Labels.Add((TextLabel)f.Item);
        }
        _flats.Clear();

        if (LiveComponents<Light>.Raw(world) is { } lights)
            foreach (var l in lights)
                if (l is { IsActiveAndEnabled: true } && (l.CullingMask & camera.CullingMask) != 0) Lights.Add(l);
    }
}
