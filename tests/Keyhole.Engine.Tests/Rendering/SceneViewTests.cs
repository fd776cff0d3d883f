/*
 * Checks what SceneView gathers for a camera: opaque and transparent meshes, sprites, labels,
 * lights and ambient colour, with anything the camera cannot see left out. Collect makes a view
 * for a world and camera, and Fill refills an existing one, which must not allocate. Further tests
 * cover the order in which live lights are listed and how a light's strength falls off. Objects
 * are placed in the scene that the constructor opens.
 */
using System.Numerics;
using Keyhole.Engine;

namespace Keyhole.Engine.Tests.Rendering;

/// <summary>
/// xUnit does not run tests of one collection at the same time, which keeps the others in it from
/// disturbing the allocation count below.
/// </summary>
[Collection(Allocations.Collection)]
public class SceneViewTests
{
    private readonly HeadlessHost _host = new();
    private World W => _host.World;
    public SceneViewTests() => W.Scenes.CreateScene("t");

    /// <summary>
    /// A 1 m box on the z axis, straight ahead of an unturned camera at the origin when z is
    /// positive. The material shares the object's name.
    /// </summary>
    private static MeshRenderer Thing(string name, float z, int layer = 0, bool transparent = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(0, 0, z);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(1, 1, 1);
        r.Material = new Material(name) { Transparent = transparent };
        return r;
    }

    [Fact]
    public void View_keeps_what_the_camera_can_see_and_orders_transparent_far_to_near()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.FarClip = 50;
        cam.CullingMask = ~Layers.Bit(Layers.Item);
        Thing("wall", 10);
        Thing("glassNear", 5, transparent: true);
        Thing("glassFar", 20, transparent: true);
        // From here each thing breaks a single rule: behind the camera, past the far plane of 50,
        // on a masked layer, or disabled.
        Thing("behind", -5);
        Thing("beyondFar", 60);
        Thing("item", 10, layer: Layers.Item);
        Thing("off", 10).Enabled = false;
        var l1 = new SceneObject("sun").AddComponent<Light>();
        var l2 = new SceneObject("itemLight").AddComponent<Light>();
        l2.CullingMask = Layers.Bit(Layers.Item);
        var amb = new SceneObject("amb").AddComponent<SceneLighting>();
        amb.AmbientColor = new Color(0.5f, 0.4f, 0.3f);

        var view = SceneView.Collect(W, cam);
        Assert.Equal(new[] { "wall" }, view.Opaque.Select(d => d.Renderer.SceneObject.Name));
        // Far before near, because blending a pane needs what lies behind it to be drawn already.
        Assert.Equal(new[] { "glassFar", "glassNear" }, view.Transparent.Select(d => d.Renderer.SceneObject.Name));
        // The second light shines only on the Item layer, which this camera does not draw, so it
        // is dropped.
        Assert.Equal(new[] { l1 }, view.Lights);
        Assert.Equal(new Color(0.5f, 0.4f, 0.3f), view.Ambient);

        cam.FarClip = 1; // the stage is no longer drawn
        Assert.Empty(SceneView.Collect(W, cam).Opaque);
    }

    // A 1 m box against a camera at the origin (60 degrees high, 1080x1920, far at 50): at 10 m the
    // view reaches about 3.25 m to each side and 5.77 m up and down.
    [Theory]
    [InlineData(0, 0, 0, 10, 1, true)]
    [InlineData(0, 5, 0, 10, 1, false)]      // right of the view
    [InlineData(0, -5, 0, 10, 1, false)]     // left of it
    [InlineData(0, 0, 8, 10, 1, false)]      // above
    [InlineData(0, 0, -8, 10, 1, false)]     // below
    [InlineData(0, 3.5f, 0, 10, 1, true)]    // across the right edge
    [InlineData(0, 0, 0, -5, 1, false)]      // behind the camera
    [InlineData(0, 0, 0, 60, 1, false)]      // beyond the far plane
    [InlineData(0, 0, 0, 50.3f, 1, true)]    // across it
    [InlineData(0, 100, 0, 0, 1, false)]     // 100 m to the side
    [InlineData(0, 0, -3, 0, 100, true)]     // a floor the camera stands on
    [InlineData(90, 10, 0, 0, 1, true)]      // turned right: ahead now
    [InlineData(90, 0, 0, 10, 1, false)]     // and what was ahead is to the left
    public void View_leaves_out_what_lies_outside_the_view_volume(float yaw, float x, float y, float z, float size, bool drawn)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.EulerAngles = new Vector3(0, yaw, 0);
        cam.FarClip = 50;
        var r = Thing("box", 0);
        r.Transform.Position = new Vector3(x, y, z);
        // Size stretches x and z but not y, so 100 makes a floor 1 m thick. Its centre lies level
        // with the camera at z 0, yet it reaches 50 m ahead, so a test of the centre alone would
        // lose it.
        r.Transform.LocalScale = new Vector3(size, 1, size);
        // Border cases follow from the half size of 0.5: at x 3.5 the box begins at 3.0, inside
        // the 3.25 reach, and at z 50.3 it begins at 49.8, before the far plane.
        Assert.Equal(drawn, SceneView.Collect(W, cam).Opaque.Count == 1);
    }

    [Fact]
    public void Refilling_a_view_of_an_unchanged_scene_allocates_nothing()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        for (int i = 0; i < 50; i++)
        {
            // Every fifth box is transparent, giving 10 of 50. Depths of 2 to 21 and side steps of
            // at most 0.6 keep them all in view.
            var r = Thing("m" + i, 2 + i % 20, transparent: i % 5 == 0);
            r.Transform.Position += new Vector3((i % 7 - 3) * 0.2f, 0, 0);
        }
        for (int i = 0; i < 10; i++)
        {
            var s = new SceneObject("s" + i).AddComponent<SpriteRenderer>();
            s.Sprite = new Sprite { Name = "s" };
            s.Transform.Position = new Vector3(0, 0, 3 + i);
            var l = new SceneObject("l" + i).AddComponent<TextLabel>();
            l.Text = "label";
            l.Transform.Position = new Vector3(0, 0, 4 + i);
            new SceneObject("light" + i).AddComponent<Light>();
        }
        var view = SceneView.Collect(W, cam);
        // One more fill before counting, so that buffers have grown and first-use costs are paid
        // outside the measurement.
        view.Fill(W, cam);
        Assert.Equal(0, Allocations.Of(() => { for (int i = 0; i < 100; i++) view.Fill(W, cam); }));
        // Shows that the measured fills did real work and that each one cleared the last;
        // otherwise the counts would have piled up far past these.
        Assert.Equal((40, 10, 10, 10, 10), (view.Opaque.Count, view.Transparent.Count, view.Sprites.Count, view.Labels.Count, view.Lights.Count));
    }

    [Fact]
    public void Live_lists_keep_the_order_things_came_alive_in_through_many_leaving()
    {
        var lights = Enumerable.Range(0, 100).Select(i => new SceneObject("l" + i).AddComponent<Light>()).ToList();
        // Enough leave for the list to close its holes, and some come back: they join at the end.
        for (int i = 0; i < 100; i += 3) lights[i].Enabled = false;
        // Together with the loop above this removes 67 of the 100; lights such as 6 are out for
        // both reasons.
        for (int i = 0; i < 100; i += 2) lights[i].SceneObject.SetActive(false);
        // Light 0 was disabled as well as inactive, so it is live again only after the next line
        // too. Light 4 was merely inactive and follows it, which sets the order at the end of the
        // list.
        lights[0].SceneObject.SetActive(true);
        lights[0].Enabled = true;
        lights[4].SceneObject.SetActive(true);
        // The 33 odd numbers not divisible by 3 never left and keep their order; 0 and then 4 come
        // after them.
        var expected = lights.Where((_, i) => i % 3 != 0 && i % 2 != 0).Append(lights[0]).Append(lights[4]);
        Assert.Equal(expected.Select(l => l.Name), Light.AllLights(W).Select(l => l.Name));
        Assert.Equal(expected.Select(l => l.Name), SceneView.Collect(W, new SceneObject("cam").AddComponent<Camera>()).Lights.Select(l => l.Name));
    }

    [Theory]
    [InlineData(LightKind.Directional, 100, 0, 1f)]
    [InlineData(LightKind.Point, 5, 0, 0.25f)]    // (1 - 5/10)^2
    [InlineData(LightKind.Point, 12, 0, 0f)]      // beyond the range
    [InlineData(LightKind.Spot, 5, 0, 0.25f)]     // on the axis
    [InlineData(LightKind.Spot, 5, 3, 0f)]        // ~31 degrees off a 30 degree cone
    public void Light_reach_follows_kind_range_and_cone(LightKind kind, float z, float x, float expected)
    {
        var l = new SceneObject("l").AddComponent<Light>();
        l.Kind = kind; l.Range = 10; l.SpotAngle = 30;
        // The directional light ignores the range of 10 and stays at 1 from 100 m away. A spot on
        // its axis fades just as a point light does, (1 - 5/10)^2 = 0.25.
        Assert.Equal(expected, l.Attenuation(new Vector3(x, 0, z), 0), 3);
        l.CullingMask = Layers.Bit(3);
        // The second argument is the layer being lit: layer 0 is not in the mask, so even a point
        // well within reach gets nothing.
        Assert.Equal(0f, l.Attenuation(new Vector3(x, 0, z), 0));
    }
}
