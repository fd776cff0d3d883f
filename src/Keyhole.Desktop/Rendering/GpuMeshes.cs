/*
 * Hands the renderer drawable copies of engine meshes, keyed by object identity. Get compares the
 * stored version with the mesh's own and, on a mismatch, frees the old buffers and uploads every
 * sub-mesh again. Dispose frees what is still held, so it must run while the graphics context
 * exists.
 */
using Raylib_cs;
using EngineMesh = Keyhole.Engine.Mesh;

namespace Keyhole.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's meshes, one vertex buffer per sub-mesh, uploaded on first use and
/// again when the mesh's version changes.
/// </summary>
public sealed class GpuMeshes : IDisposable
{
    private sealed class Entry { public Mesh[] Subs = []; public int Version; }

    private readonly Dictionary<EngineMesh, Entry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Keyhole.Engine.ILog _log;

    public GpuMeshes(Keyhole.Engine.ILog log) { _log = log; }

    public Mesh? Get(EngineMesh mesh, int sub)
    {
        if (!_meshes.TryGetValue(mesh, out var e) || e.Version != mesh.Version)
        {
            if (e != null) Unload(e);
            e = new Entry { Version = mesh.Version, Subs = new Mesh[mesh.SubMeshCount] };
            for (int i = 0; i < mesh.SubMeshCount; i++) e.Subs[i] = Upload(mesh, i);
            _meshes[mesh] = e;
        }
        // The unsigned cast lets one comparison reject negative indices too: -1 becomes
        // 4294967295.
        if ((uint)sub >= e.Subs.Length) return null;
        var m = e.Subs[sub];
        return m.VertexCount == 0 ? null : m;
    }

    private unsafe Mesh Upload(EngineMesh mesh, int sub)
    {
        Keyhole.Engine.SubMeshData data;
        // A failed extraction gives an empty mesh, which is cached like any other, so the warning
        // is not repeated until the version changes.
        try { data = mesh.ExtractSubMesh(sub); }
        catch (InvalidOperationException e) { _log.Warn($"render: {e.Message}"); return default; }
        // Fewer than three indices make no triangle; the zero vertex count of the default value
        // makes Get return null.
        if (data.VertexCount == 0 || data.Indices.Length < 3) return default;
        var gpu = new Mesh { VertexCount = data.VertexCount, TriangleCount = data.Indices.Length / 3 };
        gpu.Vertices = Copy(data.Positions);
        gpu.Normals = Copy(data.Normals);
        gpu.TexCoords = Copy(data.UVs);
        gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        data.Indices.AsSpan().CopyTo(new Span<ushort>(gpu.Indices, data.Indices.Length));
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    // Raylib frees these arrays itself when the mesh is unloaded, so they come from its allocator.
    private static unsafe float* Copy(float[] src)
    {
        // Room for at least one float keeps the request above zero bytes when the source is empty.
        var p = (float*)Raylib.MemAlloc((uint)(Math.Max(1, src.Length) * sizeof(float)));
        src.AsSpan().CopyTo(new Span<float>(p, src.Length));
        return p;
    }

    private static void Unload(Entry e)
    {
        // Empty slots were never uploaded and own nothing to free.
        foreach (var m in e.Subs) if (m.VertexCount > 0) Raylib.UnloadMesh(m);
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) Unload(e);
        _meshes.Clear();
    }
}
