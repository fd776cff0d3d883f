using System.Numerics;

namespace Keyhole.Engine.Tests.Rendering;

public class LineOfSightTests
{
    private readonly HeadlessHost _host = new();
    public LineOfSightTests() => _host.World.Scenes.CreateScene("t");

    private static SceneObject Box(string name, Vector3 position, Vector3 size, bool transparent = false, int layer = 0, float yaw = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(size.X, size.Y, size.Z);
        r.Material = new Material(name) { Transparent = transparent };
        return o;
    }

    // The eye at the origin looks along +z at a 0.4 m cube 3 m away; something stands 1.5 m out.
    public static TheoryData<string, float, float> Cases => new()
    {
        { "nothing in the way", 1, 1 },
        { "a door across the whole view", 0, 0 },
        { "a door across the left half", 0.2f, 0.8f },
        { "a pane of glass", 1, 1 },
        { "a door on a layer the eye does not see", 1, 1 },
        { "a door beyond the cube", 1, 1 },
        { "a door turned edge-on", 0.7f, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_share_seen_counts_sight_lines_that_reach_the_objects_before_any_other_mesh(string setting, float least, float most)
    {
        var cube = Box("cube", new Vector3(0, 0, 3), new Vector3(0.4f));
        new SceneObject("label").Transform.SetParent(cube.Transform); // a child that draws nothing
        var door = new Vector3(0, 0, 1.5f);
        switch (setting)
        {
            case "a door across the whole view": Box("door", door, new Vector3(1, 1, 0.03f)); break;
            case "a door across the left half": Box("door", door + new Vector3(-0.26f, 0, 0), new Vector3(0.5f, 1, 0.03f)); break;
            case "a pane of glass": Box("glass", door, new Vector3(1, 1, 0.01f), transparent: true); break;
            case "a door on a layer the eye does not see": Box("door", door, new Vector3(1, 1, 0.03f), layer: Layers.Item); break;
            case "a door beyond the cube": Box("door", new Vector3(0, 0, 4), new Vector3(1, 1, 0.03f)); break;
            case "a door turned edge-on": Box("door", door, new Vector3(1, 1, 0.03f), yaw: 90); break;
        }
        float share = LineOfSight.VisibleShare(_host.World, Vector3.Zero, [cube], ~Layers.Bit(Layers.Item));
        Assert.InRange(share, least, most);
    }

    [Fact]
    public void Objects_that_draw_nothing_count_as_seen_and_a_hidden_group_is_hidden_in_every_part()
    {
        Assert.Equal(1, LineOfSight.VisibleShare(_host.World, Vector3.Zero, [new SceneObject("empty")]));
        var group = new SceneObject("globe");
        foreach (var x in new[] { -0.2f, 0.2f })
            Box("part" + x, new Vector3(x, 0, 3), new Vector3(0.2f)).Transform.SetParent(group.Transform);
        Box("door", new Vector3(0, 0, 1), new Vector3(2, 2, 0.05f));
        Assert.Equal(0, LineOfSight.VisibleShare(_host.World, Vector3.Zero, [group]));
    }
}
