/*
 * Checks the camera against geometry worked out by hand: pixel and viewport mappings, rays, the
 * projection matrix, camera order and picking through several cameras. Tests build their cameras
 * with MakeCamera in the scene the constructor opens, inside a 1000 x 2000 headless host. xUnit
 * makes a new instance of the class for each case, so every case starts with a fresh world.
 * CameraSettingTests works on a detached object instead and needs no host.
 */
using System.Numerics;
using Keyhole.Engine;
using static Keyhole.Engine.Tests.Physics.RaycastTests;

namespace Keyhole.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The size is part of the expected numbers: it gives the aspect of 0.5 and the centre pixel
    /// (500, 1000) used below.
    /// </summary>
    private readonly HeadlessHost _host = new(screenWidth: 1000, screenHeight: 2000);
    private World W => _host.World;

    public CameraTests() => W.Scenes.CreateScene("test");

    /// <summary>
    /// Angles are in degrees. At the default 90 degree view the half height equals the distance,
    /// since tan 45 is 1, which keeps expected directions simple. The near clip of 0.5 is what the
    /// ray origin check relies on.
    /// </summary>
    private static Camera MakeCamera(Vector3 pos, Vector3 euler, float fov = 90)
    {
        var o = new SceneObject("cam");
        o.Transform.Position = pos;
        o.Transform.LocalEulerAngles = euler;
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        c.NearClip = 0.5f;
        return c;
    }

    // Screen 1000 x 2000 (aspect 0.5), 90 degree vertical view: at distance 1 the view spans y -1..1 and x -0.5..0.5.
    [Theory]
    [InlineData(500, 1000, 0, 0)]      // centre
    [InlineData(0, 0, -0.5f, 1)]       // top-left: pixel y grows downwards
    [InlineData(1000, 0, 0.5f, 1)]     // top-right
    [InlineData(0, 2000, -0.5f, -1)]   // bottom-left
    [InlineData(1000, 2000, 0.5f, -1)] // bottom-right
    public void Screen_point_rays_go_through_the_corners_and_centre(float px, float py, float x, float y)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var ray = cam.ScreenPointToRay(new Vector2(px, py));
        AssertNear(Vector3.Normalize(new Vector3(x, y, 1)), ray.Direction);
        Assert.Equal(0.5f, Vector3.Dot(ray.Origin, Vector3.UnitZ), 3); // starts on the near plane
        // Projecting a point on the ray gives the pixel back.
        var back = cam.WorldToScreenPoint(ray.GetPoint(7));
        // Every point along the ray must land on the same pixel, so the distance of 7 is free to
        // choose as long as it lies in front of the camera.
        Assert.Equal(px, back.X, 1);
        Assert.Equal(py, back.Y, 1);
    }

    [Fact]
    public void Turned_and_moved_camera_projects_points_and_its_rays_hit_what_it_shows()
    {
        // Yawed right by 90: looks down +x from (0, 1, 0).
        var cam = MakeCamera(new Vector3(0, 1, 0), new Vector3(0, 90, 0), fov: 60);
        var target = new SceneObject("box");
        target.Transform.Position = new Vector3(10, 1, 2);
        target.AddComponent<BoxCollider>();

        var screen = cam.WorldToScreenPoint(target.Transform.Position);
        // Z is the depth along the view direction, not the straight distance: the offset is (10,
        // 0, 2), so depth is 10 while the distance is about 10.2.
        Assert.Equal(10f, screen.Z, 3);
        Assert.True(screen.X < 500, "a point at +z is to the camera's left once it faces +x");
        // The box is at the camera's own height, so it lands halfway down the 2000 pixels.
        Assert.Equal(1000f, screen.Y, 1);

        // Written Engine.Physics because plain Physics would bind to the sibling test namespace
        // Keyhole.Engine.Tests.Physics.
        Assert.True(Engine.Physics.Raycast(W, cam.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit));
        Assert.Same(target, hit.SceneObject);

        var vp = cam.WorldToViewportPoint(new Vector3(-5, 1, 0)); // behind
        // A point behind the camera still gets coordinates, so the sign of Z is what tells it from
        // one in front.
        Assert.True(vp.Z < 0);
        Assert.False(cam.IsVisible(new Vector3(-5, 1, 0)));
        Assert.True(cam.IsVisible(target.Transform.Position));
    }

    [Fact]
    public void Target_texture_gives_aspect_and_pixel_space_and_viewport_is_bottom_left()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal(0.5f, cam.Aspect, 4);
        cam.TargetTexture = new RenderTexture("item", 400, 200);
        Assert.Equal(2f, cam.Aspect, 4);
        // Pixels are now counted on the 400 x 200 texture: 100 / 400 = 0.25 across, and 50 / 200 =
        // 0.25 from the top, which is 0.75 from the bottom.
        Assert.Equal(new Vector2(0.25f, 0.75f), cam.ScreenToViewportPoint(new Vector2(100, 50)));

        var bottomLeft = cam.ViewportPointToRay(Vector2.Zero);
        AssertNear(Vector3.Normalize(new Vector3(-2, -1, 1)), bottomLeft.Direction);
    }

    [Fact]
    public void Projection_matrix_agrees_with_the_viewport_mapping_and_clip_planes()
    {
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(20, 30, 0), fov: 50);
        cam.FarClip = 100;
        var p = cam.Transform.TransformPoint(new Vector3(0.7f, -0.4f, 6)); // something in front
        var clip = Vector4.Transform(new Vector4(p, 1), cam.ViewProjectionMatrix);
        var vp = cam.WorldToViewportPoint(p);
        // Clip space runs from -1 to 1 after the division by W, the viewport from 0 to 1, hence (n
        // + 1) / 2. W itself carries the view depth, 6 for this point.
        Assert.Equal(vp.X, (clip.X / clip.W + 1) / 2, 3);
        Assert.Equal(vp.Y, (clip.Y / clip.W + 1) / 2, 3);
        Assert.Equal(vp.Z, clip.W, 3);

        Vector4 AtDepth(float z) => Vector4.Transform(new Vector4(cam.Transform.TransformPoint(new Vector3(0, 0, z)), 1), cam.ViewProjectionMatrix);
        var near = AtDepth(cam.NearClip); var far = AtDepth(cam.FarClip);
        // Depth after the division runs from 0 at the near plane to 1 at the far plane, not from
        // -1.
        Assert.Equal(0f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    [Fact]
    public void All_cameras_come_in_depth_order_without_disabled_or_inactive_ones()
    {
        var a = MakeCamera(Vector3.Zero, Vector3.Zero); a.SceneObject.Name = "a"; a.Depth = 5;
        var b = MakeCamera(Vector3.Zero, Vector3.Zero); b.SceneObject.Name = "b"; b.Depth = -1;
        var c = MakeCamera(Vector3.Zero, Vector3.Zero); c.SceneObject.Name = "c"; c.Depth = 5;
        var d = MakeCamera(Vector3.Zero, Vector3.Zero); d.SceneObject.Name = "d"; d.Enabled = false;
        var e = MakeCamera(Vector3.Zero, Vector3.Zero); e.SceneObject.Name = "e"; e.SceneObject.SetActive(false);
        // a and c share depth 5 and keep the order they were made in.
        Assert.Equal(new[] { "b", "a", "c" }, Camera.AllCameras(W).Select(x => x.SceneObject.Name));
        d.Enabled = true;
        Assert.Equal(new[] { "b", "d", "a", "c" }, Camera.AllCameras(W).Select(x => x.SceneObject.Name));
    }

    [Fact]
    public void Screen_press_hits_through_the_topmost_window_camera_on_its_own_layers()
    {
        var main = MakeCamera(Vector3.Zero, Vector3.Zero);
        main.CullingMask = Layers.Bit(0);
        var overlay = MakeCamera(new Vector3(100, 0, 0), Vector3.Zero);
        overlay.Depth = 1;
        overlay.CullingMask = Layers.Bit(Layers.Item);
        var item = MakeCamera(new Vector3(200, 0, 0), Vector3.Zero);
        // The highest depth of the three, yet it draws into a texture, so it must not take a press
        // on the window.
        item.Depth = 9;
        item.TargetTexture = new RenderTexture("rt", 10, 10);

        var room = new SceneObject("room"); room.Transform.Position = new Vector3(0, 0, 5); room.AddComponent<BoxCollider>();
        var thing = new SceneObject("thing"); thing.Transform.Position = new Vector3(100, 0, 5); thing.AddComponent<BoxCollider>();
        var hidden = new SceneObject("hidden"); hidden.Transform.Position = new Vector3(200, 0, 5); hidden.AddComponent<BoxCollider>();

        var centre = new Vector2(500, 1000);
        Assert.True(Engine.Physics.RaycastFromScreen(W, centre, out var hit, out var by));
        Assert.Equal("room", hit.SceneObject.Name); // the overlay camera sees only the Item layer, thing is on Default
        Assert.Same(main, by);

        thing.Layer = Layers.Item;
        Assert.True(Engine.Physics.RaycastFromScreen(W, centre, out hit, out by));
        Assert.Equal("thing", hit.SceneObject.Name);
        Assert.Same(overlay, by);

        // The room at z 5 is now past the main camera's far plane, and the thing is back on a
        // layer the overlay skips, so neither window camera finds a hit.
        main.FarClip = 3;
        thing.Layer = 0;
        Assert.False(Engine.Physics.RaycastFromScreen(W, centre, out _, out _));
    }
}

/// <summary>
/// Pins the range a field of view is held to: values are clamped to 0.01..179, so 200 becomes 179,
/// and NaN, which no clamp can order, falls back to 60.
/// </summary>
public class CameraSettingTests
{
    [Theory]
    [InlineData(0f, 0.01f)]
    [InlineData(-30f, 0.01f)]
    [InlineData(200f, 179f)]
    [InlineData(float.NaN, 60f)]
    public void Field_of_view_stays_usable(float set, float kept)
    {
        var cam = SceneObject.CreateDetached("c").AddComponent<Camera>();
        cam.FieldOfView = set;
        Assert.Equal(kept, cam.FieldOfView);
        // The scale terms M11 and M22 divide by the tangent of half the angle, so an angle of 0
        // would make them infinite.
        var m = cam.ProjectionMatrix;
        Assert.True(float.IsFinite(m.M11) && float.IsFinite(m.M22), "projection stays finite");
    }
}
