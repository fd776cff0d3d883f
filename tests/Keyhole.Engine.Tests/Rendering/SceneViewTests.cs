using System.Numerics;
using Keyhole.Engine;

namespace Keyhole.Engine.Tests.Rendering;

public class SceneViewTests
{
    private readonly HeadlessHost _host = new();
    private World W => _host.World;
    public SceneViewTests() => W.Scenes.CreateScene("t");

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
        Assert.Equal(new[] { "glassFar", "glassNear" }, view.Transparent.Select(d => d.Renderer.SceneObject.Name));
        Assert.Equal(new[] { l1 }, view.Lights);
        Assert.Equal(new Color(0.5f, 0.4f, 0.3f), view.Ambient);

        cam.FarClip = 1; // the stage is no longer drawn
        Assert.Empty(SceneView.Collect(W, cam).Opaque);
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
        Assert.Equal(expected, l.Attenuation(new Vector3(x, 0, z), 0), 3);
        l.CullingMask = Layers.Bit(3);
        Assert.Equal(0f, l.Attenuation(new Vector3(x, 0, z), 0));
    }
}
