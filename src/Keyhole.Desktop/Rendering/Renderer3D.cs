using System.Numerics;
using Raylib_cs;

namespace Keyhole.Desktop.Rendering;

/// <summary>A camera as the renderer takes it: world placement, projection, layers and target.</summary>
public sealed record CameraView(
    Matrix4x4 CameraToWorld, float VerticalFov, float Near, float Far, uint CullingMask,
    Vector4 ClearColor, bool ClearScreen, Keyhole.Engine.RenderTexture? Target, float Depth)
{
    public Vector3 Position => CameraToWorld.Translation;
}

/// <summary>One surface to draw: a (sub-)mesh with its material and the layer of its object.</summary>
public struct Surface
{
    public object MeshKey;
    public int SubMesh;
    public int Version;
    public Vector3[] Positions;
    public Vector3[]? Normals;
    public Vector2[]? Uvs;
    public int[] Indices;
    public int Start, Count;
    public Matrix4x4 Model;
    public Vector4 BaseColor;
    public Vector3 Emission;
    public Keyhole.Engine.Texture? Texture;
    public Vector4 Tiling;
    public uint LayerBit;
    public bool Unlit;
}

/// <summary>Draws surfaces through one camera with our lit shader; opaque first, then see-through ones far to near.</summary>
public sealed class Renderer3D : IDisposable
{
    private readonly LitShader _shader = new();
    private readonly GpuMeshes _meshes = new();
    private readonly TextureCache _textures;
    private Material _material;
    private readonly List<(float Distance, int Index)> _transparent = new();

    public Renderer3D(TextureCache textures)
    {
        _textures = textures;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    /// <summary>A left-handed perspective (camera looks down +z) for OpenGL's −1..1 depth range, row-vector form.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 0.001f);
        far = MathF.Max(far, near + 0.01f);
        float f = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }

    public static Matrix4x4 ViewOf(Matrix4x4 cameraToWorld)
    {
        // Scale on a camera's object does not scale what it sees.
        Matrix4x4.Decompose(cameraToWorld, out _, out var rotation, out var translation);
        var rigid = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation);
        return Matrix4x4.Invert(rigid, out var view) ? view : Matrix4x4.Identity;
    }

    public unsafe void Draw(CameraView camera, float aspect, IReadOnlyList<Surface> surfaces, IReadOnlyList<LightData> lights, Vector3 ambient)
    {
        var viewProj = ViewOf(camera.CameraToWorld) * Perspective(camera.VerticalFov, aspect, camera.Near, camera.Far);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _shader.ResetLights();
        _shader.SetFrame(viewProj, camera.Position, ambient);
        _transparent.Clear();
        for (int i = 0; i < surfaces.Count; i++)
        {
            var s = surfaces[i];
            if ((s.LayerBit & camera.CullingMask) == 0) continue;
            if (s.BaseColor.W < 0.999f)
            {
                _transparent.Add((Vector3.DistanceSquared(s.Model.Translation, camera.Position), i));
                continue;
            }
            DrawSurface(in s, lights);
        }
        if (_transparent.Count > 0)
        {
            _transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach (var (_, i) in _transparent) { var s = surfaces[i]; DrawSurface(in s, lights); }
            Rlgl.EnableDepthMask();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private unsafe void DrawSurface(in Surface s, IReadOnlyList<LightData> lights)
    {
        var mesh = _meshes.Get(s.MeshKey, s.SubMesh, s.Version, s.Positions, s.Normals, s.Uvs, s.Indices, s.Start, s.Count);
        if (mesh is not { } m) return;
        var tex = _textures.Get(s.Texture) ?? _textures.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _shader.SetLights(lights, s.LayerBit);
        _shader.SetSurface(s.Model, s.BaseColor, s.Emission, s.Tiling, s.Unlit);
        Raylib.DrawMesh(m, _material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shader.Dispose();
    }
}
