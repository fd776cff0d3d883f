/*
 * Casts rays into a small headless scene and checks which collider is reported, and with what
 * distance, point and normal. xUnit makes a new instance of the class for each test, so the
 * constructor gives each its own world and scene. Tests place colliders, cast at once without
 * running a frame, and work out the expected numbers from position, size and scale. RayTests
 * covers the rules for building a ray.
 */
using System.Numerics;
using Keyhole.Engine;

namespace Keyhole.Engine.Tests.Physics;

public class RaycastTests
{
    private readonly HeadlessHost _host = new();
    private World W => _host.World;

    public RaycastTests() => W.Scenes.CreateScene("test");

    /// <summary>
    /// Without a size the collider keeps its default, which the expected distances show to be 1
    /// along z: a box at z = 5 is entered at 4.5.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 pos, Vector3? size = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var b = o.AddComponent<BoxCollider>();
        if (size is { } s) b.Size = s;
        return b;
    }

    /// <summary>
    /// Starts at the origin and runs along +z, so the distance of a hit is also the z of the point
    /// hit.
    /// </summary>
    private static readonly Ray Forward = new(Vector3.Zero, Vector3.UnitZ);

    [Fact]
    public void Nearest_of_several_colliders_is_hit_with_point_normal_and_distance()
    {
        Box("far", new Vector3(0, 0, 10));
        Box("near", new Vector3(0, 0, 5));
        var sphereObj = new SceneObject("sphere");
        sphereObj.Transform.Position = new Vector3(0, 0, 8);
        sphereObj.AddComponent<SphereCollider>();

        Assert.True(Engine.Physics.Raycast(W, Forward, out var hit));
        Assert.Equal("near", hit.SceneObject.Name);
        Assert.Equal(4.5f, hit.Distance, 4);
        AssertNear(new Vector3(0, 0, 4.5f), hit.Point);
        AssertNear(-Vector3.UnitZ, hit.Normal);

        var all = Engine.Physics.RaycastAll(W, Forward);
        // The far box was created first, so this order can only come from distance: 4.5, then 8 -
        // 0.5 = 7.5 for the sphere, then 9.5.
        Assert.Equal(new[] { "near", "sphere", "far" }, all.Select(h => h.SceneObject.Name));
        Assert.Equal(7.5f, all[1].Distance, 4);
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    [InlineData("on Ignore Raycast layer")]
    [InlineData("beyond max distance")]
    [InlineData("behind the origin")]
    [InlineData("origin inside")]
    public void Colliders_that_cannot_be_hit_are_skipped_and_the_next_one_is_found(string why)
    {
        var parent = new SceneObject("parent");
        var near = Box("near", new Vector3(0, 0, 5));
        // The parent sits at the origin, so near stays at z = 5 whether or not the move keeps its
        // world position.
        near.Transform.SetParent(parent.Transform);
        Box("far", new Vector3(0, 0, 20));
        var ray = Forward;
        float max = float.PositiveInfinity;
        switch (why)
        {
            case "collider disabled": near.Enabled = false; break;
            case "object inactive": near.SceneObject.SetActive(false); break;
            case "parent inactive": parent.SetActive(false); break;
            case "on Ignore Raycast layer": near.SceneObject.Layer = Layers.IgnoreRaycast; break;
            // A limit of 4 ends before near's face at 4.5 and so before far's as well. This is the
            // one case that expects no hit at all.
            case "beyond max distance": max = 4; break;
            // near ends at z = 5.5, so an origin at z = 10 has passed it, while far is still
            // ahead.
            case "behind the origin": ray = new Ray(new Vector3(0, 0, 10), Vector3.UnitZ); break;
            // The origin is the centre of near: a collider that contains the origin is not
            // reported, not even where the ray leaves it.
            case "origin inside": ray = new Ray(new Vector3(0, 0, 5), Vector3.UnitZ); break;
        }
        bool got = Engine.Physics.Raycast(W, ray, out var hit, max);
        if (why == "beyond max distance") { Assert.False(got); return; }
        Assert.True(got);
        Assert.Equal("far", hit.SceneObject.Name);
    }

    [Fact]
    public void A_re_enabled_collider_is_hit_again_and_a_destroyed_one_never()
    {
        var near = Box("near", new Vector3(0, 0, 5));
        Box("far", new Vector3(0, 0, 10));
        near.Enabled = false;
        near.Enabled = true;
        Engine.Physics.Raycast(W, Forward, out var hit);
        Assert.Equal("near", hit.SceneObject.Name);
        // No frame runs between Destroy and the next cast, so the collider has to drop out at once
        // and not at the end of the frame.
        near.SceneObject.Destroy();
        Engine.Physics.Raycast(W, Forward, out hit);
        Assert.Equal("far", hit.SceneObject.Name);
    }

    [Fact]
    public void Layer_mask_selects_layers()
    {
        var a = Box("a", new Vector3(0, 0, 5));
        a.SceneObject.Layer = 9;
        Box("b", new Vector3(0, 0, 10));
        // b was given no layer and is found through bit 0. a is nearer but on layer 9, so the mask
        // must be applied before the nearest hit is chosen.
        Engine.Physics.Raycast(W, Forward, out var hit, layerMask: Layers.Bit(0));
        Assert.Equal("b", hit.SceneObject.Name);
        Engine.Physics.Raycast(W, Forward, out hit, layerMask: Layers.Bit(9));
        Assert.Equal("a", hit.SceneObject.Name);
        Assert.False(Engine.Physics.Raycast(W, Forward, out _, layerMask: Layers.Bit(3)));
        a.SceneObject.Layer = Layers.IgnoreRaycast;
        // A cast without a mask passes over the Ignore Raycast layer, but AllLayers includes it,
        // so an explicit mask can still reach such a collider.
        Assert.True(Engine.Physics.Raycast(W, Forward, out hit, layerMask: Engine.Physics.AllLayers));
        Assert.Equal("a", hit.SceneObject.Name);
    }

    [Fact]
    public void Rotated_and_scaled_box_is_tested_in_its_own_space()
    {
        // A thin slab 4 wide in x, turned 90 degrees about y: it now spans z from -2 to 2 around its
        // centre and is only 0.2 deep in x.
        var b = Box("slab", new Vector3(0, 0, 10), new Vector3(4, 1, 0.2f));
        b.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        b.Transform.LocalScale = new Vector3(1, 2, 1);

        // Along z it meets the slab's long side end-on: entry at z = 8.
        Assert.True(Engine.Physics.Raycast(W, Forward, out var hit));
        Assert.Equal(8f, hit.Distance, 3);
        // The face hit is an end of the slab's own x axis, so its normal must be turned back into
        // world space to read as -z.
        AssertNear(-Vector3.UnitZ, hit.Normal);

        // Sideways along x at z = 11.5 (inside the turned length) it meets the thin face at x = -0.1.
        var side = new Ray(new Vector3(-5, 0.9f, 11.5f), Vector3.UnitX);
        Assert.True(Engine.Physics.Raycast(W, side, out hit));
        // From x = -5 to the face at x = -0.1 is 4.9.
        Assert.Equal(4.9f, hit.Distance, 3);
        AssertNear(-Vector3.UnitX, hit.Normal);

        // y scale 2 makes it 2 high: y = 0.9 is inside, y = 1.1 misses.
        Assert.False(Engine.Physics.Raycast(W, new Ray(new Vector3(-5, 1.1f, 11.5f), Vector3.UnitX), out _));
        // Before the turn z = 12.5 would have been inside the 4-wide x span; now it is past the end.
        Assert.False(Engine.Physics.Raycast(W, new Ray(new Vector3(-5, 0, 12.5f), Vector3.UnitX), out _));
    }

    [Fact]
    public void Sphere_radius_follows_the_largest_scale_and_a_parent_moves_it()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(3, 0, 0);
        var o = new SceneObject("s", parent);
        o.Transform.LocalPosition = new Vector3(0, 0, 10);
        o.Transform.LocalScale = new Vector3(1, 4, 1);
        var s = o.AddComponent<SphereCollider>();
        s.Radius = 0.5f; s.Center = new Vector3(0, 0, 1);

        var ray = new Ray(new Vector3(3, 0, 0), Vector3.UnitZ);
        Assert.True(Engine.Physics.Raycast(W, ray, out var hit));
        Assert.Equal(11f - 2f, hit.Distance, 3); // centre 11 (the centre offset is not scaled in z), radius 0.5 * 4
        // The centre is at x = 3 and the radius is 2, so the sphere reaches only down to x = 1 and
        // a ray along x = 0 misses. If the parent's position were ignored, this ray would hit.
        Assert.False(Engine.Physics.Raycast(W, Forward, out _));
    }

    /// <summary>
    /// Compares the length of the difference between the vectors, which allows for rounding from
    /// rotation and scaling.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}

public class RayTests
{
    /// <summary>
    /// None of these can be normalised: dividing by the length means 0/0, a NaN, or infinity over
    /// infinity, and the ray would carry NaN into every later test.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(float.PositiveInfinity, 0f, 0f)]
    public void A_ray_without_a_usable_direction_is_refused(float x, float y, float z) =>
        Assert.Throws<ArgumentException>(() => new Ray(Vector3.Zero, new Vector3(x, y, z)));

    [Fact]
    public void Direction_is_normalised() =>
        Assert.Equal(Vector3.UnitY, new Ray(Vector3.Zero, new Vector3(0, 5, 0)).Direction);
}
