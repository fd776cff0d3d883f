using System.Numerics;
using Raylib_cs;

namespace Keyhole.Desktop.Rendering;

/// <summary>
/// GPU copies of meshes, keyed by the engine's mesh object and one of its index ranges (a sub-mesh),
/// uploaded once and again when the mesh's version changes. Normals missing from a mesh are computed
/// smooth from its triangles.
/// </summary>
public sealed class GpuMeshes : IDisposable
{
    private sealed class Entry { public Mesh Gpu; public int Version; }

    private readonly Dictionary<(object Mesh, int Sub), Entry> _meshes = new();

    public unsafe Mesh? Get(object key, int sub, int version, Vector3[] positions, Vector3[]? normals, Vector2[]? uvs, int[] indices, int start, int count)
    {
        if (_meshes.TryGetValue((key, sub), out var e) && e.Version == version) return e.Gpu.VertexCount == 0 ? null : e.Gpu;
        if (e != null && e.Gpu.VertexCount > 0) Raylib.UnloadMesh(e.Gpu);
        e = new Entry { Version = version, Gpu = Build(positions, normals, uvs, indices, start, count) };
        _meshes[(key, sub)] = e;
        return e.Gpu.VertexCount == 0 ? null : e.Gpu;
    }

    /// <summary>A compact mesh of the vertices one index range uses (raylib indices are 16-bit).</summary>
    private static unsafe Mesh Build(Vector3[] positions, Vector3[]? normals, Vector2[]? uvs, int[] indices, int start, int count)
    {
        count = Math.Min(count, indices.Length - start) / 3 * 3;
        if (count <= 0 || positions.Length == 0) return default;
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var local = new int[count];
        for (int i = 0; i < count; i++)
        {
            int v = indices[start + i];
            if ((uint)v >= positions.Length) return default;
            if (!remap.TryGetValue(v, out var k)) { k = order.Count; remap[v] = k; order.Add(v); }
            local[i] = k;
        }
        if (order.Count > ushort.MaxValue) return default;
        var n = normals is { Length: > 0 } && normals.Length == positions.Length ? normals : SmoothNormals(positions, indices);

        var mesh = new Mesh { VertexCount = order.Count, TriangleCount = count / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(order.Count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(order.Count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(order.Count * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(count * sizeof(ushort)));
        for (int k = 0; k < order.Count; k++)
        {
            int v = order[k];
            var p = positions[v];
            mesh.Vertices[k * 3] = p.X; mesh.Vertices[k * 3 + 1] = p.Y; mesh.Vertices[k * 3 + 2] = p.Z;
            var nn = n[v];
            mesh.Normals[k * 3] = nn.X; mesh.Normals[k * 3 + 1] = nn.Y; mesh.Normals[k * 3 + 2] = nn.Z;
            var uv = uvs != null && v < uvs.Length ? uvs[v] : Vector2.Zero;
            mesh.TexCoords[k * 2] = uv.X; mesh.TexCoords[k * 2 + 1] = uv.Y;
        }
        for (int i = 0; i < count; i++) mesh.Indices[i] = (ushort)local[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public static Vector3[] SmoothNormals(Vector3[] positions, int[] indices)
    {
        var n = new Vector3[positions.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) if (e.Gpu.VertexCount > 0) Raylib.UnloadMesh(e.Gpu);
        _meshes.Clear();
    }
}
