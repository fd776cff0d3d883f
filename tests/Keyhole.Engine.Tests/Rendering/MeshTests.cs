/*
 * Checks mesh data: the built-in shapes, combining parts into one mesh, extracting a sub mesh and
 * refusing malformed arrays. The shared rule is that a triangle's corners run clockwise seen from
 * its front, so the cross product of its edges points the way its normals do. Shape tests verify
 * this triangle by triangle, and the combining test repeats it for a mirrored part, where the
 * winding is easily lost.
 */
using System.Numerics;
using Keyhole.Engine;

namespace Keyhole.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Each row gives vertices, triangles and bounds size. The box has 4 vertices and 2 triangles
    /// on each of 6 faces, hence 24 and 12. The capsule's height of 3 includes its round ends; its
    /// 6 rows of 9 vertices leave 5 bands, two fans of 8 and three of 16 triangles.
    /// </summary>
    public static TheoryData<string, Mesh, int, int, Vector3> Shapes => new()
    {
        { "box", Primitives.Box(2, 4, 6), 24, 12, new Vector3(2, 4, 6) },
        { "plane", Primitives.Plane(3, 5), 4, 2, new Vector3(3, 0, 5) },
        { "quad", Primitives.Quad(3, 5), 4, 2, new Vector3(3, 5, 0) },
        // 8 segments: side 2 x 9 vertices and 16 triangles, caps 9 vertices and 8 triangles each.
        { "cylinder", Primitives.Cylinder(1, 3, 8), 18 + 18, 16 + 16, new Vector3(2, 3, 2) },
        // 8 segments, 4 rings: 5 x 9 vertices; the two pole bands are fans of 8, the middle two bands quads of 16.
        { "sphere", Primitives.Sphere(1, 8, 4), 45, 8 + 16 + 16 + 8, new Vector3(2, 2, 2) },
        { "capsule", Primitives.Capsule(0.5f, 3, 8, 2), 6 * 9, 8 + 16 + 16 + 16 + 8, new Vector3(1, 3, 1) },
        { "cone", Primitives.Cone(1, 2, 8), 18 + 9, 8 + 8, new Vector3(2, 2, 2) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_have_expected_counts_bounds_unit_normals_and_outward_fronts(string shape, Mesh mesh, int vertices, int triangles, Vector3 size)
    {
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-3f, $"{shape}: bounds {mesh.Bounds.Size}");
        Assert.True(mesh.Bounds.Center.Length() < 1e-3f, $"{shape} is centred");
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Assert.Equal(1f, mesh.GetNormal(i).Length(), 3);
            var uv = mesh.GetUV(i);
            Assert.InRange(uv.X, 0f, 1f); Assert.InRange(uv.Y, 0f, 1f);
        }
        // Plane and quad have no inside, so the outward check is left out for them.
        bool closed = shape is not ("plane" or "quad");
        var idx = mesh.SubMeshes[0];
        for (int k = 0; k < idx.Length; k += 3)
        {
            Vector3 a = mesh.GetPosition(idx[k]), b = mesh.GetPosition(idx[k + 1]), c = mesh.GetPosition(idx[k + 2]);
            var face = Vector3.Cross(b - a, c - a);
            // The cross product is twice the triangle's area long, so a near-zero length means
            // corners that coincide or lie in a line, as a careless pole fan would produce.
            Assert.True(face.Length() > 1e-6f, $"{shape}: triangle {k / 3} is degenerate");
            // Fronts (clockwise corners) face the way the normals point, and for closed shapes outwards.
            Assert.True(Vector3.Dot(face, mesh.GetNormal(idx[k])) > 0, $"{shape}: triangle {k / 3} is wound against its normal");
            // The mean of the corners serves as the outward direction. That works only because
            // these shapes are convex and centred on the origin, which the bounds check above has
            // confirmed.
            if (closed) Assert.True(Vector3.Dot(face, (a + b + c) / 3) > 0, $"{shape}: triangle {k / 3} faces inwards");
        }
    }

    [Fact]
    public void Flat_shapes_face_the_documented_way()
    {
        Assert.Equal(Vector3.UnitY, Primitives.Plane(1, 1).GetNormal(0));
        // The quad faces -z, towards a viewer that looks along +z.
        Assert.Equal(-Vector3.UnitZ, Primitives.Quad(1, 1).GetNormal(0));
    }

    [Fact]
    public void Combined_mesh_places_parts_in_their_slots_and_keeps_mirrored_parts_facing_out()
    {
        var box = Primitives.Box(1, 1, 1);
        var m = MeshCombiner.Combine("lamp",
            MeshPart.At(box, 0, new Vector3(0, 0, 0)),
            MeshPart.At(Primitives.Sphere(0.5f, 8, 4), 1, new Vector3(0, 2, 0), scale: new Vector3(2, 2, 2)),
            MeshPart.At(box, 0, new Vector3(5, 0, 0), new Vector3(0, 90, 0), new Vector3(-1, 1, 1)));

        Assert.Equal(2, m.SubMeshCount);
        // Slot 0 gathers both boxes, 12 + 12 triangles, although the sphere was listed between
        // them; the sphere's 48 are alone in slot 1.
        Assert.Equal(24, m.SubMeshes[0].Length / 3);
        Assert.Equal(48, m.SubMeshes[1].Length / 3);
        Assert.Equal(24 + 45 + 24, m.VertexCount);
        var b = m.Bounds;
        // The sphere of radius 0.5 doubled reaches 1 around (0, 2, 0), giving x and z -1 and the
        // top at y 3. The boxes give y -0.5 and x 5.5.
        Assert.True(Vector3.Distance(new Vector3(-1f, -0.5f, -1f), b.Min) < 1e-3f, $"min {b.Min}");
        Assert.True(Vector3.Distance(new Vector3(5.5f, 3f, 1f), b.Max) < 1e-3f, $"max {b.Max}");

        // The mirrored box (vertices 69.. and the second half of slot 0) still has outward fronts.
        var idx = m.SubMeshes[0];
        var centre = new Vector3(5, 0, 0);
        // The first box takes 12 triangles x 3 = 36 indices, so the mirrored one starts at 36. A
        // scale of -1 on one axis reverses the winding, and its corners must be swapped back to
        // keep fronts outwards.
        for (int k = 36; k < idx.Length; k += 3)
        {
            Vector3 p0 = m.GetPosition(idx[k]), p1 = m.GetPosition(idx[k + 1]), p2 = m.GetPosition(idx[k + 2]);
            var face = Vector3.Cross(p1 - p0, p2 - p0);
            Assert.True(Vector3.Dot(face, (p0 + p1 + p2) / 3 - centre) > 0, "mirrored part turned inside out");
            Assert.True(Vector3.Dot(face, m.GetNormal(idx[k])) > 0, "mirrored normals disagree with the winding");
        }
    }

    [Fact]
    public void Extracted_sub_mesh_keeps_only_its_vertices_with_short_indices()
    {
        var m = MeshCombiner.Combine("two", new MeshPart(Primitives.Quad(1, 1), 0),
            MeshPart.At(Primitives.Box(1, 1, 1), 1, new Vector3(3, 0, 0)));
        var part = m.ExtractSubMesh(1);
        Assert.Equal(24, part.VertexCount);
        Assert.Equal(36, part.Indices.Length);
        // In the combined mesh the box comes after the quad's 4 vertices; extracted, its indices
        // count from 0 again.
        Assert.All(part.Indices, i => Assert.InRange(i, 0, 23));
        // Same triangles as before: compare positions corner by corner.
        var src = m.SubMeshes[1];
        for (int k = 0; k < src.Length; k++)
        {
            var want = m.GetPosition(src[k]);
            int j = part.Indices[k];
            // Positions lie flat, three floats a vertex, so vertex j starts at j * 3.
            Assert.Equal(want, new Vector3(part.Positions[j * 3], part.Positions[j * 3 + 1], part.Positions[j * 3 + 2]));
        }
    }

    [Theory]
    [InlineData("positions not triples")]
    [InlineData("too few normals")]
    [InlineData("index out of range")]
    [InlineData("partial triangle")]
    public void Malformed_meshes_are_refused(string fault)
    {
        // A valid triangle to begin with: three vertices with 3 position, 3 normal and 2 UV floats
        // each. Every case then spoils one array, so the exception can only come from that rule.
        float[] pos = new float[9], nor = new float[9], uv = new float[6];
        int[] tri = { 0, 1, 2 };
        switch (fault)
        {
            case "positions not triples": pos = new float[8]; break;
            case "too few normals": nor = new float[6]; break;
            // Three vertices allow indices 0 to 2, so 3 is the first one out of range.
            case "index out of range": tri = new[] { 0, 1, 3 }; break;
            case "partial triangle": tri = new[] { 0, 1 }; break;
        }
        Assert.Throws<ArgumentException>(() => new Mesh("bad", pos, nor, uv, new[] { tri }));
    }
}
