using System.Numerics;

namespace Keyhole.Engine;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill with <see cref="Camera.BackgroundColor"/> and clear depth.</summary>
    SolidColor,
    /// <summary>Keep the colours drawn so far, clear depth only (a camera drawn over another).</summary>
    DepthOnly,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>
/// A perspective view of the 3D scene from its object's transform (scale ignored). View space is
/// left-handed: x right, y up, z forward. Screen pixels have their origin at the top-left corner of
/// the camera's target (the window, or <see cref="TargetTexture"/>), like pointer events; viewport
/// points run 0..1 from the bottom-left corner.
/// </summary>
public sealed class Camera : LiveComponent<Camera>
{
    private float _fov = 60f, _near = 0.3f, _far = 1000f;

    /// <summary>Vertical field of view in degrees, kept within 0.01..179 so the projection stays finite.</summary>
    public float FieldOfView { get => _fov; set => _fov = float.IsNaN(value) ? 60f : Math.Clamp(value, 0.01f, 179f); }
    /// <summary>Distance of the near clipping plane (at least 0.0001).</summary>
    public float NearClip { get => _near; set => _near = float.IsNaN(value) ? 0.3f : MathF.Max(value, 1e-4f); }
    /// <summary>Distance of the far clipping plane; nothing beyond it is drawn or hit through the window.</summary>
    public float FarClip { get => _far; set => _far = float.IsNaN(value) ? 1000f : value; }
    /// <summary>Draw order: lower depths draw first, so higher ones end up on top.</summary>
    public float Depth { get; set; }
    /// <summary>Layers this camera draws (bit n = layer n).</summary>
    public int CullingMask { get; set; } = Layers.Everything;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.08f, 0.08f, 0.1f, 1f);
    /// <summary>Draws into this texture instead of the window when set.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Size in pixels of what the camera draws into.</summary>
    public Vector2 PixelSize
    {
        get
        {
            if (TargetTexture is { Width: > 0, Height: > 0 } t) return new Vector2(t.Width, t.Height);
            var screen = (SceneObject.World ?? World.Current)?.Screen;
            return screen is { Width: > 0, Height: > 0 } ? new Vector2(screen.Width, screen.Height) : new Vector2(1080, 1920);
        }
    }

    /// <summary>Width over height of the target.</summary>
    public float Aspect { get { var s = PixelSize; return s.X / s.Y; } }

    public bool SeesLayer(int layer) => Layers.Contains(CullingMask, layer);

    private float TanHalfFov => MathF.Tan(FieldOfView * 0.5f * Rotations.Deg2Rad);

    /// <summary>Camera space to world space (row vectors: p_world = p_view × M).</summary>
    public Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>World space to view space (row vectors).</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.Invert(CameraToWorld, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>
    /// Left-handed perspective projection (row vectors): clip = p_view × P with w = view z; after the
    /// divide x and y run -1..1 (y up) and depth runs 0 at the near plane to 1 at the far plane.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / TanHalfFov, n = NearClip, fa = MathF.Max(FarClip, NearClip + 1e-4f);
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, fa / (fa - n), 1,
                0, 0, -n * fa / (fa - n), 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>A ray from the near plane through a viewport point ((0,0) bottom-left, (1,1) top-right).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float t = TanHalfFov;
        var local = new Vector3((viewport.X * 2 - 1) * t * Aspect, (viewport.Y * 2 - 1) * t, 1f);
        var rot = Transform.Rotation;
        var dir = Vector3.Transform(local, rot);
        return new Ray(Transform.Position + dir * NearClip, dir);
    }

    /// <summary>A ray through a pixel of the target, origin at its top-left corner (as pointer events).</summary>
    public Ray ScreenPointToRay(Vector2 screenPixel) => ViewportPointToRay(ScreenToViewportPoint(screenPixel));

    public Vector2 ScreenToViewportPoint(Vector2 screenPixel)
    {
        var s = PixelSize;
        return new Vector2(screenPixel.X / s.X, 1f - screenPixel.Y / s.Y);
    }

    public Vector2 ViewportToScreenPoint(Vector2 viewport)
    {
        var s = PixelSize;
        return new Vector2(viewport.X * s.X, (1f - viewport.Y) * s.Y);
    }

    /// <summary>
    /// Viewport coordinates of a world point; z is its distance in front of the camera along the view
    /// axis (negative behind it, where x and y mean nothing).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (MathF.Abs(v.Z) < 1e-12f) return new Vector3(0.5f, 0.5f, 0);
        float t = TanHalfFov;
        float x = v.X / (v.Z * t * Aspect), y = v.Y / (v.Z * t);
        return new Vector3((x + 1) * 0.5f, (y + 1) * 0.5f, v.Z);
    }

    /// <summary>Target pixels of a world point (origin top-left); z as in <see cref="WorldToViewportPoint"/>.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        var s = ViewportToScreenPoint(new Vector2(vp.X, vp.Y));
        return new Vector3(s.X, s.Y, vp.Z);
    }

    /// <summary>True when the point lies inside the view volume (between the clip planes).</summary>
    public bool IsVisible(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        return vp.Z >= NearClip && vp.Z <= FarClip && vp.X is >= 0 and <= 1 && vp.Y is >= 0 and <= 1;
    }

    /// <summary>The view volume in world space, for culling what lies outside it.</summary>
    public ViewVolume ViewVolume => new(Transform.Position, Transform.Rotation, FieldOfView, Aspect, NearClip, MathF.Max(FarClip, NearClip + 1e-4f));

    /// <summary>The live cameras of a world in draw order (by depth, then in the order they came alive).</summary>
    public static IReadOnlyList<Camera> AllCameras(World world)
    {
        var list = new List<Camera>();
        AllCameras(world, list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (emptied first) with the live cameras in draw order, allocating nothing.</summary>
    public static void AllCameras(World world, List<Camera> into)
    {
        into.Clear();
        var live = LiveComponents<Camera>.Raw(world);
        if (live == null) return;
        foreach (var c in live)
        {
            if (c is not { IsActiveAndEnabled: true }) continue;
            // Insertion keeps ties in the order they came alive (the lists are a handful long).
            int at = into.Count;
            while (at > 0 && into[at - 1].Depth > c.Depth) at--;
            into.Insert(at, c);
        }
    }

    /// <summary>The cameras that draw into the window (no target texture), in draw order.</summary>
    public static IReadOnlyList<Camera> ScreenCameras(World world) =>
        AllCameras(world).Where(c => c.TargetTexture == null).ToList();
}
