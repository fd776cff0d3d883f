using System.Numerics;

namespace Keyhole.Engine;

/// <summary>
/// Ready-made meshes, centred on the origin. Round shapes stand upright along y. Flat shapes:
/// <see cref="Plane"/> lies in x-z facing up; <see cref="Quad"/> stands in x-y facing −z, towards a
/// camera that looks along +z.
/// </summary>
public static class Primitives
{
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // Each face: its normal and two in-plane axes.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (n, u, v) in faces)
        {
            var c = n * h; var du = u * h; var dv = v * h;
            int i0 = b.AddVertex(c - du - dv, n, new Vector2(0, 0));
            int i1 = b.AddVertex(c + du - dv, n, new Vector2(1, 0));
            int i2 = b.AddVertex(c + du + dv, n, new Vector2(1, 1));
            int i3 = b.AddVertex(c - du + dv, n, new Vector2(0, 1));
            b.AddFacingQuad(i0, i1, i2, i3);
        }
        return b.Build(name);
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>A flat rectangle in x-z facing +y.</summary>
    public static Mesh Plane(float width, float depth, string name = "Plane") =>
        Rectangle(new Vector3(width / 2, 0, 0), new Vector3(0, 0, depth / 2), Vector3.UnitY, name);

    /// <summary>A flat rectangle in x-y facing −z.</summary>
    public static Mesh Quad(float width, float height, string name = "Quad") =>
        Rectangle(new Vector3(width / 2, 0, 0), new Vector3(0, height / 2, 0), -Vector3.UnitZ, name);

    private static Mesh Rectangle(Vector3 halfU, Vector3 halfV, Vector3 normal, string name)
    {
        var b = new MeshBuilder();
        int i0 = b.AddVertex(-halfU - halfV, normal, new Vector2(0, 0));
        int i1 = b.AddVertex(halfU - halfV, normal, new Vector2(1, 0));
        int i2 = b.AddVertex(halfU + halfV, normal, new Vector2(1, 1));
        int i3 = b.AddVertex(-halfU + halfV, normal, new Vector2(0, 1));
        b.AddFacingQuad(i0, i1, i2, i3);
        return b.Build(name);
    }

    /// <summary>Cylinder along y with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, string name = "Cylinder")
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float h = height / 2;
        Lathe(b, new[] { new ProfilePoint(radius, -h, 1, 0), new ProfilePoint(radius, h, 1, 0) }, segments);
        Cap(b, radius, h, 1, segments);
        Cap(b, radius, -h, -1, segments);
        return b.Build(name);
    }

    /// <summary>A cone along y: base of the given radius at −height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24, string name = "Cone")
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float h = height / 2;
        // The side normal leans up by the slope.
        var n = Vector2.Normalize(new Vector2(height, radius));
        Lathe(b, new[] { new ProfilePoint(radius, -h, n.X, n.Y), new ProfilePoint(0, h, n.X, n.Y) }, segments);
        Cap(b, radius, -h, -1, segments);
        return b.Build(name);
    }

    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, string name = "Sphere")
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var profile = new ProfilePoint[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / rings;
            profile[i] = new ProfilePoint(radius * MathF.Cos(a), radius * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a));
        }
        var b = new MeshBuilder();
        Lathe(b, profile, segments);
        return b.Build(name);
    }

    /// <summary>A capsule along y, <paramref name="height"/> tall overall (at least two radii).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int capRings = 8, string name = "Capsule")
    {
        segments = Math.Max(3, segments); capRings = Math.Max(1, capRings);
        float straight = MathF.Max(0, height / 2 - radius);
        var profile = new List<ProfilePoint>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            profile.Add(new ProfilePoint(radius * MathF.Cos(a), -straight + radius * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a)));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2 * i / capRings;
            profile.Add(new ProfilePoint(radius * MathF.Cos(a), straight + radius * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a)));
        }
        var b = new MeshBuilder();
        Lathe(b, profile, segments);
        return b.Build(name);
    }

    /// <summary>A point of a profile turned about y: distance from the axis, height, and the outward normal in that plane.</summary>
    private readonly record struct ProfilePoint(float R, float Y, float NR, float NY);

    private static void Lathe(MeshBuilder b, IReadOnlyList<ProfilePoint> profile, int segments)
    {
        int cols = segments + 1; // the seam is doubled so texture u can run 0..1
        int first = b.VertexCount;
        for (int i = 0; i < profile.Count; i++)
        {
            var p = profile[i];
            for (int j = 0; j < cols; j++)
            {
                float t = 2 * MathF.PI * j / segments;
                float c = MathF.Cos(t), s = MathF.Sin(t);
                b.AddVertex(new Vector3(p.R * c, p.Y, p.R * s), new Vector3(p.NR * c, p.NY, p.NR * s),
                    new Vector2((float)j / segments, profile.Count == 1 ? 0 : (float)i / (profile.Count - 1)));
            }
        }
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            bool bottomPole = profile[i].R < 1e-6f, topPole = profile[i + 1].R < 1e-6f;
            if (bottomPole && topPole) continue;
            for (int j = 0; j < segments; j++)
            {
                int a = first + i * cols + j, b1 = a + 1, c = a + cols + 1, d = a + cols;
                if (bottomPole) b.AddFacingTriangle(a, c, d);        // the ring below is one point: skip the flat sliver
                else if (topPole) b.AddFacingTriangle(a, b1, d);
                else b.AddFacingQuad(a, b1, c, d);
            }
        }
    }

    private static void Cap(MeshBuilder b, float radius, float y, float facing, int segments)
    {
        var n = new Vector3(0, facing, 0);
        int centre = b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int j = 0; j < segments; j++)
        {
            float t = 2 * MathF.PI * j / segments;
            b.AddVertex(new Vector3(radius * MathF.Cos(t), y, radius * MathF.Sin(t)), n, new Vector2(0.5f + 0.5f * MathF.Cos(t), 0.5f + 0.5f * MathF.Sin(t)));
        }
        for (int j = 0; j < segments; j++)
            b.AddFacingTriangle(centre, first + j, first + (j + 1) % segments);
    }
}

/// <summary>One piece of a composed mesh: a mesh placed by a transform into a material slot.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, int Slot)
{
    public MeshPart(Mesh mesh, int slot) : this(mesh, Matrix4x4.Identity, slot) { }

    /// <summary>A part placed by position, Euler angles (degrees) and scale, like a transform.</summary>
    public static MeshPart At(Mesh mesh, int slot, Vector3 position, Vector3? euler = null, Vector3? scale = null) =>
        new(mesh, Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(euler ?? Vector3.Zero)) * Matrix4x4.CreateTranslation(position), slot);
}

/// <summary>Joins placed pieces into one mesh; each piece lands in the sub-mesh of its slot.</summary>
public static class MeshCombiner
{
    public static Mesh Combine(string name, IEnumerable<MeshPart> parts)
    {
        var list = parts.ToList();
        if (list.Count == 0) throw new ArgumentException("nothing to combine", nameof(parts));
        int slots = list.Max(p => p.Slot) + 1;
        if (list.Any(p => p.Slot < 0)) throw new ArgumentException("material slots start at 0", nameof(parts));
        var pos = new List<float>(); var nor = new List<float>(); var uv = new List<float>();
        var subs = Enumerable.Range(0, slots).Select(_ => new List<int>()).ToList();
        foreach (var part in list)
        {
            var m = part.Transform;
            var normalM = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            // A mirroring placement turns fronts into backs; swapping two corners restores them.
            bool mirrored = m.GetDeterminant() < 0;
            int baseIndex = pos.Count / 3;
            var src = part.Mesh;
            for (int i = 0; i < src.VertexCount; i++)
            {
                var p = Vector3.Transform(src.GetPosition(i), m);
                var n = Vector3.TransformNormal(src.GetNormal(i), normalM);
                n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
                pos.Add(p.X); pos.Add(p.Y); pos.Add(p.Z);
                nor.Add(n.X); nor.Add(n.Y); nor.Add(n.Z);
                var t = src.GetUV(i); uv.Add(t.X); uv.Add(t.Y);
            }
            var target = subs[part.Slot];
            foreach (var sm in src.SubMeshes)
                for (int k = 0; k < sm.Length; k += 3)
                {
                    target.Add(baseIndex + sm[k]);
                    if (mirrored) { target.Add(baseIndex + sm[k + 2]); target.Add(baseIndex + sm[k + 1]); }
                    else { target.Add(baseIndex + sm[k + 1]); target.Add(baseIndex + sm[k + 2]); }
                }
        }
        return new Mesh(name, pos.ToArray(), nor.ToArray(), uv.ToArray(), subs.Select(s => s.ToArray()).ToList());
    }

    public static Mesh Combine(string name, params MeshPart[] parts) => Combine(name, (IEnumerable<MeshPart>)parts);
}
