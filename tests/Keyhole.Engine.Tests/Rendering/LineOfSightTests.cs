/*
 * Checks what share of an object an eye can see past other meshes, from 0 for hidden to 1 for
 * clear. LineOfSight.VisibleShare answers a single question about a world, while a SightView is
 * first captured from an eye point and then asked about many objects. Small rooms built with Box
 * have shares reckoned by hand. The last two tests fill rooms with Scatter from fixed seeds,
 * compare the tree with a plain test of every mesh, and use BoxesTested to bound the work.
 */
using System.Numerics;

namespace Keyhole.Engine.Tests.Rendering;

public class LineOfSightTests
{
    private readonly HeadlessHost _host = new();
    public LineOfSightTests() => _host.World.Scenes.CreateScene("t");

    /// <summary>
    /// Only a renderer is added, no collider, so whatever blocks sight here does so through its
    /// mesh. The size goes into the mesh and leaves LocalScale at its default for tests that
    /// stretch or flatten the box.
    /// </summary>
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
        // "nothing in the way" matches no case and leaves the room bare. Any other name must match
        // its entry in Cases exactly, or its door would be missing.
        switch (setting)
        {
            case "a door across the whole view": Box("door", door, new Vector3(1, 1, 0.03f)); break;
            // The door spans x -0.51 to -0.01, so a line straight ahead just gets past. The wide
            // range of 0.2 to 0.8 leaves room for how the lines are spread over the cube.
            case "a door across the left half": Box("door", door + new Vector3(-0.26f, 0, 0), new Vector3(0.5f, 1, 0.03f)); break;
            case "a pane of glass": Box("glass", door, new Vector3(1, 1, 0.01f), transparent: true); break;
            case "a door on a layer the eye does not see": Box("door", door, new Vector3(1, 1, 0.03f), layer: Layers.Item); break;
            case "a door beyond the cube": Box("door", new Vector3(0, 0, 4), new Vector3(1, 1, 0.03f)); break;
            // Turned by 90 degrees the door shows the eye only its 0.03 thickness, x -0.015 to
            // 0.015, so it can stop few lines beyond those near the middle.
            case "a door turned edge-on": Box("door", door, new Vector3(1, 1, 0.03f), yaw: 90); break;
        }
        float share = LineOfSight.VisibleShare(_host.World, Vector3.Zero, [cube], ~Layers.Bit(Layers.Item));
        Assert.InRange(share, least, most);
    }

    [Fact]
    public void Objects_that_draw_nothing_count_as_seen_and_a_hidden_group_is_hidden_in_every_part()
    {
        // With no mesh there is nothing to aim at, and the answer is 1 by rule, not 0.
        Assert.Equal(1, LineOfSight.VisibleShare(_host.World, Vector3.Zero, [new SceneObject("empty")]));
        // The group has no mesh of its own, so a 0 below proves that the children's meshes are
        // counted; otherwise it would score 1 like the empty object above.
        var group = new SceneObject("globe");
        foreach (var x in new[] { -0.2f, 0.2f })
            Box("part" + x, new Vector3(x, 0, 3), new Vector3(0.2f)).Transform.SetParent(group.Transform);
        Box("door", new Vector3(0, 0, 1), new Vector3(2, 2, 0.05f));
        Assert.Equal(0, LineOfSight.VisibleShare(_host.World, Vector3.Zero, [group]));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_copy_in_the_same_place_hides_the_object_only_when_it_came_first(bool copyFirst, float share)
    {
        // Both cubes meet each sight line at the same distance, so the tie goes to the one made
        // first: share 0 when the copy is older, 1 when the cube is.
        var at = new Vector3(0, 0, 3);
        if (copyFirst) Box("copy", at, new Vector3(0.4f));
        var cube = Box("cube", at, new Vector3(0.4f));
        if (!copyFirst) Box("copy", at, new Vector3(0.4f));
        Assert.Equal(share, LineOfSight.VisibleShare(_host.World, Vector3.Zero, [cube]));
    }

    [Fact]
    public void A_mesh_scaled_to_nothing_hides_nothing()
    {
        var cube = Box("cube", new Vector3(0, 0, 1.5f), new Vector3(0.4f));
        // Its box, had it been taken unturned and unscaled, would stand across the line at the origin.
        Box("folded door", new Vector3(10, 0, 0), new Vector3(1, 1, 0.03f)).Transform.LocalScale = Vector3.Zero;
        // Looking from z -1.5 to z 1.5 takes the line through the world origin. A zero scale has
        // no inverse, so a line cannot be carried into the door's own space, and the door must
        // count as blocking nothing.
        Assert.Equal(1, LineOfSight.VisibleShare(_host.World, new Vector3(0, 0, -1.5f), [cube]));
    }

    // Boxes of 5 to 40 cm, turned and stretched at random, a tenth of them glass and a tenth on a
    // layer the eye does not see, scattered through a region; returns them.
    private static List<SceneObject> Scatter(Random random, int count, Vector3 from, Vector3 to)
    {
        var boxes = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            // The order of the random draws fixes the room for a given seed: adding, dropping or
            // moving one changes every box after it.
            var at = from + (to - from) * new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
            var size = new Vector3(0.05f + 0.35f * random.NextSingle(), 0.05f + 0.35f * random.NextSingle(), 0.02f + 0.2f * random.NextSingle());
            // Of the ten equally likely values, 0 makes glass, 1 puts the box on the Item layer
            // and the other eight give plain blockers.
            int kind = random.Next(10);
            var box = Box("b" + boxes.Count, at, size, transparent: kind == 0, layer: kind == 1 ? Layers.Item : 0, yaw: random.Next(360));
            box.Transform.LocalEulerAngles += new Vector3(random.Next(-40, 40), 0, random.Next(-40, 40));
            box.Transform.LocalScale = new Vector3(0.5f + random.NextSingle(), 1, 0.5f + random.NextSingle());
            boxes.Add(box);
        }
        return boxes;
    }

    /// <summary>
    /// Every layer bit set except the one for Item.
    /// </summary>
    private static readonly int SeenLayers = ~Layers.Bit(Layers.Item);

    [Fact]
    public void Sorting_the_meshes_into_a_tree_changes_no_answer()
    {
        var random = new Random(3);
        // Eight things to look at (one of two meshes) behind 600 boxes between them and the eye.
        var targets = Scatter(random, 8, new Vector3(-1, -1, 4), new Vector3(1, 1, 5));
        // The first three targets get a child box, so answers that gather meshes from a parent and
        // its child are compared too.
        foreach (var t in targets.Take(3))
            Box(t.Name + " part", t.Transform.Position + new Vector3(0.1f, 0, 0), new Vector3(0.1f)).Transform.SetParent(t.Transform);
        Scatter(random, 600, new Vector3(-1.5f, -1.5f, 0.3f), new Vector3(1.5f, 1.5f, 6));

        // Testing every mesh gives the reference answers that the tree has to match.
        var everyMesh = new SightView { TestEveryMesh = true };
        var tree = new SightView();
        everyMesh.Capture(_host.World, Vector3.Zero, SeenLayers);
        tree.Capture(_host.World, Vector3.Zero, SeenLayers);
        var shares = targets.Select(t => everyMesh.VisibleShare([t])).ToList();
        // Compared without tolerance: the tree may only skip meshes that no line touches, so both
        // counts must come out identical.
        Assert.Equal(shares, targets.Select(t => tree.VisibleShare([t])));
        Assert.Equal(shares, targets.Select(t => LineOfSight.VisibleShare(_host.World, Vector3.Zero, [t], SeenLayers)));
        // Shares of only 0 and 1 would make the comparison above weak, so at least one target must
        // be partly hidden.
        Assert.Contains(shares, s => s is > 0 and < 1); // the room hides some things in part
        // The lower bound shows that the tree did test boxes, the upper that it spared at least
        // three quarters of the work.
        Assert.InRange(tree.BoxesTested, 1, everyMesh.BoxesTested / 4);
    }

    [Fact]
    public void Thousands_of_meshes_away_from_the_sight_lines_change_neither_the_answers_nor_the_work()
    {
        var random = new Random(5);
        var targets = Scatter(random, 6, new Vector3(-1, -1, 3), new Vector3(1, 1, 4));
        Scatter(random, 150, new Vector3(-1.2f, -1.2f, 0.5f), new Vector3(1.2f, 1.2f, 5));
        var view = new SightView();
        view.Capture(_host.World, Vector3.Zero, SeenLayers);
        // ToList asks the questions now. Left lazy, they would run after the second capture and
        // compare the new room with itself, and the work read next would not include them.
        var before = targets.Select(t => view.VisibleShare([t])).ToList();
        int work = view.BoxesTested;

        Scatter(random, 1500, new Vector3(-30, -3, -30), new Vector3(30, 3, -0.5f)); // behind the eye
        Scatter(random, 1500, new Vector3(3, -3, 0), new Vector3(30, 3, 30));        // off to the side
        Scatter(random, 500, new Vector3(-1, -1, 6), new Vector3(1, 1, 10));         // beyond the things looked at
        // The extra boxes were made after the first capture, so the view is captured again from
        // the same eye before it is asked.
        view.Capture(_host.World, Vector3.Zero, SeenLayers);
        Assert.Equal(before, targets.Select(t => view.VisibleShare([t])));
        // 3,500 more meshes, 22 times as many: a few more levels of the tree to pass, no more.
        Assert.InRange(view.BoxesTested, work, work * 3 / 2);
    }
}
