using System.Numerics;

namespace Keyhole.Engine;

/// <summary>
/// Triangles over shared vertices, kept as plain arrays a backend can upload directly: positions and
/// normals as x,y,z triples, texture coordinates as u,v pairs (v up from the bottom of the picture),
/// and one index array per sub-mesh; sub-mesh i is drawn with its renderer's material i.
/// A triangle's front is the side from which its corners run clockwise; in numbers,
/// cross(b − a, c − a) points out of the front (our space is left-handed).
/// </summary>
public sealed class Mesh
{
    private Bounds? _bounds;

    public string Name { get; set; }
    public float[] Positions { get; }
    public float[] Normals { get; }
    public float[] UVs { get; }
    public IReadOnlyList<int[]> SubMeshes { get; }
    /// <summary>Bumped by <see cref="MarkChanged"/> when code edits the arrays in place.</summary>
    public int Version { get; private set; }

    public Mesh(string name, float[] positions, float[] normals, float[] uvs, IReadOnlyList<int[]> subMeshes)
    {
        if (positions.Length % 3 != 0) throw new ArgumentException("positions must be x,y,z triples", nameof(positions));
        int n = positions.Length / 3;
        if (normals.Length != n * 3) throw new ArgumentException($"{normals.Length / 3} normals for {n} vertices", nameof(normals));
        if (uvs.Length != n * 2) throw new ArgumentException($"{uvs.Length / 2} texture coordinates for {n} vertices", nameof(uvs));
        if (subMeshes.Count == 0) throw new ArgumentException("a mesh has at least one sub-mesh", nameof(subMeshes));
        for (int s = 0; s < subMeshes.Count; s++)
        {
            var idx = subMeshes[s];
            if (idx.Length % 3 != 0) throw new ArgumentException($"sub-mesh {s} has {idx.Length} indices, not whole triangles", nameof(subMeshes));
            foreach (var i in idx)
                if ((uint)i >= (uint)n) throw new ArgumentException($"sub-mesh {s} names vertex {i} of {n}", nameof(subMeshes));
        }
        Name = name; Positions = positions; Normals = normals; UVs = uvs; SubMeshes = subMeshes;
    }

    public int VertexCount => Positions.Length / 3;
    public int SubMeshCount => SubMeshes.Count;
    public int TriangleCount => SubMeshes.Sum(s => s.Length / 3);

    public Vector3 GetPosition(int i) => new(Positions[i * 3], Positions[i * 3 + 1], Positions[i * 3 + 2]);
    public Vector3 GetNormal(int i) => new(Normals[i * 3], Normals[i * 3 + 1], Normals[i * 3 + 2]);
    public Vector2 GetUV(int i) => new(UVs[i * 2], UVs[i * 2 + 1]);

    /// <summary>The box around every vertex, in the mesh's own space.</summary>
    public Bounds Bounds => _bounds ??= ComputeBounds();

    public void MarkChanged() { _bounds = null; Version++; }

    private Bounds ComputeBounds()
    {
        if (VertexCount == 0) return default;
        Vector3 lo = GetPosition(0), hi = lo;
        for (int i = 1; i < VertexCount; i++) { var p = GetPosition(i); lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        return Bounds.FromMinMax(lo, hi);
    }

    /// <summary>
    /// One sub-mesh on its own: only the vertices it uses, with 16-bit indices, for backends that
    /// draw each material as a separate vertex buffer.
    /// </summary>
    public SubMeshData ExtractSubMesh(int index)
    {
        var src = SubMeshes[index];
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var indices = new ushort[src.Length];
        for (int k = 0; k < src.Length; k++)
        {
            if (!remap.TryGetValue(src[k], out var to))
            {
                to = order.Count;
                if (to > ushort.MaxValue) throw new InvalidOperationException($"sub-mesh {index} of '{Name}' uses more than 65536 vertices");
                remap[src[k]] = to;
                order.Add(src[k]);
            }
            indices[k] = (ushort)to;
        }
        var pos = new float[order.Count * 3]; var nor = new float[order.Count * 3]; var uv = new float[order.Count * 2];
        for (int v = 0; v < order.Count; v++)
        {
            Array.Copy(Positions, order[v] * 3, pos, v * 3, 3);
            Array.Copy(Normals, order[v] * 3, nor, v * 3, 3);
            Array.Copy(UVs, order[v] * 2, uv, v * 2, 2);
        }
        return new SubMeshData(pos, nor, uv, indices);
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {TriangleCount} triangles)";
}

/// <summary>A sub-mesh with its own vertices and 16-bit indices.</summary>
public sealed record SubMeshData(float[] Positions, float[] Normals, float[] UVs, ushort[] Indices)
{
    public int VertexCount => Positions.Length / 3;
}

/// <summary>Collects vertices and triangles into sub-meshes.</summary>
public sealed class MeshBuilder
{
    private readonly List<float> _pos = new(), _nor = new(), _uv = new();
    private readonly List<List<int>> _subs = new() { new() };

    public int VertexCount => _pos.Count / 3;
    public int CurrentSubMesh => _subs.Count - 1;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        var n = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
        _pos.Add(position.X); _pos.Add(position.Y); _pos.Add(position.Z);
        _nor.Add(n.X); _nor.Add(n.Y); _nor.Add(n.Z);
        _uv.Add(uv.X); _uv.Add(uv.Y);
        return VertexCount - 1;
    }

    /// <summary>Starts a new sub-mesh (the next material slot), unless the current one is still empty.</summary>
    public void NextSubMesh() { if (_subs[^1].Count > 0) _subs.Add(new()); _current = _subs.Count - 1; }

    /// <summary>Starts sub-meshes up to the given slot, so the following triangles go there.</summary>
    public void UseSubMesh(int slot)
    {
        while (_subs.Count <= slot) _subs.Add(new());
        _current = slot;
    }

    private int _current = -1;
    private List<int> Target => _current >= 0 ? _subs[_current] : _subs[^1];

    public void AddTriangle(int a, int b, int c) { var t = Target; t.Add(a); t.Add(b); t.Add(c); }

    /// <summary>A triangle wound so its front faces the way its vertex normals point.</summary>
    public void AddFacingTriangle(int a, int b, int c)
    {
        Vector3 P(int i) => new(_pos[i * 3], _pos[i * 3 + 1], _pos[i * 3 + 2]);
        Vector3 N(int i) => new(_nor[i * 3], _nor[i * 3 + 1], _nor[i * 3 + 2]);
        var face = Vector3.Cross(P(b) - P(a), P(c) - P(a));
        if (Vector3.Dot(face, N(a) + N(b) + N(c)) < 0) AddTriangle(a, c, b);
        else AddTriangle(a, b, c);
    }

    /// <summary>Two facing triangles over a quad a-b-c-d (corners in order around it).</summary>
    public void AddFacingQuad(int a, int b, int c, int d) { AddFacingTriangle(a, b, c); AddFacingTriangle(a, c, d); }

    public Mesh Build(string name)
    {
        var subs = _subs.Select(s => s.ToArray()).ToList();
        while (subs.Count > 1 && subs[^1].Length == 0) subs.RemoveAt(subs.Count - 1);
        return new Mesh(name, _pos.ToArray(), _nor.ToArray(), _uv.ToArray(), subs);
    }
}
