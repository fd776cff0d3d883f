using System.Numerics;
using Keyhole.Desktop.Text;
using Keyhole.Engine;
using Keyhole.Engine.Typesetting;
using Raylib_cs;
using EngineMesh = Keyhole.Engine.Mesh;

namespace Keyhole.Desktop.Rendering;

/// <summary>
/// Draws what one camera sees with our lit shader: opaque sub-meshes, then see-through ones far to
/// near, then sprites (unlit, blended) and text labels placed in the scene.
/// </summary>
public sealed class Renderer3D : IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private readonly LitShader _shader = new();
    private readonly GpuMeshes _meshes;
    private readonly TextureCache _textures;
    private readonly FontSystem _fonts;
    private readonly TextLayoutCache _layouts = new();
    private readonly EngineMesh _quad = Primitives.Quad(1, 1, "SpriteQuad");
    private readonly List<LightData> _lights = new();
    private Raylib_cs.Material _material;

    public Renderer3D(TextureCache textures, FontSystem fonts, ILog log)
    {
        _textures = textures;
        _fonts = fonts;
        _meshes = new GpuMeshes(log);
        _material = Raylib.LoadMaterialDefault();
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

    public void Draw(SceneView view)
    {
        var cam = view.Camera;
        var size = cam.PixelSize;
        var projection = Perspective(cam.FieldOfView, size.X / size.Y, cam.NearClip, cam.FarClip);
        var viewProj = cam.ViewMatrix * projection;
        var ambient = view.Ambient;

        _lights.Clear();
        foreach (var l in view.Lights)
        {
            var c = l.Color * l.Intensity;
            float half = Math.Clamp(l.SpotAngle * 0.5f, 0.5f, 89.5f) * MathF.PI / 180f;
            float outer = MathF.Cos(half), inner = MathF.Cos(half * 0.85f);
            _lights.Add(new LightData(l.Kind, l.Position, Vector3.Normalize(l.Direction), new Vector3(c.R, c.G, c.B), l.Range, new Vector2(outer, inner), (uint)l.CullingMask));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Mesh fronts run clockwise as seen (left-handed space), which the GPU counts as its back: cull
        // the GPU's front side instead, so only the surfaces' backs are skipped.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        _shader.SetFrame(viewProj, cam.Transform.Position, new Vector3(ambient.R, ambient.G, ambient.B));

        foreach (var d in view.Opaque) DrawMesh(d);
        if (view.Transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var d in view.Transparent) DrawMesh(d);
            Rlgl.EnableDepthMask();
        }
        if (view.Sprites.Count > 0)
        {
            // A sprite is a card: seen from either side.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            foreach (var s in view.Sprites) DrawSprite(s);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();

        if (view.Labels.Count > 0)
        {
            // Labels are drawn flat on the screen but tested against the scene's depth, so what stands
            // in front of a label hides it; they leave the depth as it is, like the sprites.
            Rlgl.DisableDepthMask();
            var screen = Rlgl.GetMatrixProjection();
            foreach (var label in view.Labels) DrawLabel(cam, label, projection, screen);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableDepthTest();
    }

    private unsafe void DrawMesh(in MeshDraw d)
    {
        if (_meshes.Get(d.Mesh, d.SubMesh) is not { } gpu) return;
        var mat = d.Material;
        var baseColor = mat?.Color ?? Keyhole.Engine.Color.White;
        if (mat is { Transparent: false }) baseColor = baseColor with { A = 1 };
        var emission = mat?.EffectiveEmission ?? Keyhole.Engine.Color.Black;
        var scale = mat?.MainTextureScale ?? Vector2.One;
        var offset = mat?.MainTextureOffset ?? Vector2.Zero;
        var tex = _textures.Get(mat?.MainTexture) ?? _textures.White;
        Submit(gpu, tex, d.World, baseColor, emission, new Vector4(scale, offset.X, offset.Y), d.Renderer.SceneObject.Layer, unlit: false, d.Bounds);
    }

    private void DrawSprite(SpriteRenderer s)
    {
        var sprite = s.Sprite!;
        var size = s.Size;
        if (sprite.Texture == null || size.X <= 0 || size.Y <= 0 || _meshes.Get(_quad, 0) is not { } gpu) return;
        if (_textures.Get(sprite.Texture) is not { } tex) return;
        float tw = Math.Max(1, sprite.Texture.Width), th = Math.Max(1, sprite.Texture.Height);
        var r = sprite.Region.Width > 0 && sprite.Region.Height > 0 ? sprite.Region : new Keyhole.Engine.Rect(0, 0, tw, th);
        // The region counts rows from the top; mesh coordinates count up from the bottom.
        var tiling = new Vector4(r.Width / tw, r.Height / th, r.X / tw, 1 - (r.Y + r.Height) / th);
        var model = Matrix4x4.CreateScale(size.X * (s.FlipX ? -1 : 1), size.Y * (s.FlipY ? -1 : 1), 1) * s.Transform.LocalToWorld;
        Submit(gpu, tex, model, s.Color, Keyhole.Engine.Color.Black, tiling, s.SceneObject.Layer, unlit: true);
    }

    private unsafe void Submit(Raylib_cs.Mesh gpu, Texture2D tex, Matrix4x4 model, Keyhole.Engine.Color baseColor, Keyhole.Engine.Color emission, Vector4 tiling, int layer, bool unlit, Keyhole.Engine.Bounds? reach = null)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        var surface = new SurfaceData(model, new Vector4(baseColor.R, baseColor.G, baseColor.B, baseColor.A), new Vector3(emission.R, emission.G, emission.B), tiling,
            Textured: tex.Id != _textures.White.Id, unlit);
        // A lamp whose range ends short of the surface is left out of its shading.
        _material.Shader = _shader.Use(surface, _lights, 1u << layer, reach);
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Identity);
    }

    // Labels are drawn facing the camera at the size their distance gives them, which keeps them crisp.
    private void DrawLabel(Camera cam, TextLabel label, Matrix4x4 projection, Matrix4x4 screen)
    {
        var p = cam.WorldToScreenPoint(label.Transform.Position);
        if (p.Z <= cam.NearClip) return;
        float focal = cam.PixelSize.Y / (2 * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
        float worldHeight = label.FontSize * label.Transform.LossyScaleY();
        float px = worldHeight / p.Z * focal;
        if (px < 3) return;
        var font = _fonts.For(label.Text, px);
        var block = _layouts.Lay(label.Text, 0, font, wrap: false, lineSpacing: 1.2f);
        int col = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
        // The label's anchor point is its box's corner, edge middle or centre, as its alignment says.
        var box = new Keyhole.Engine.Rect(p.X, p.Y, 0, 0);
        float y = block.Top(box, row);
        var color = UIRenderer.ToRaylib(label.Color);
        LabelDepth.Begin(LabelDepth.Plane(cam, label.Transform, projection), screen);
        for (int i = 0; i < block.Lines.Count; i++)
        {
            font.Draw(block.Lines[i], new Vector2(block.Left(box, col, i), MathF.Round(y)), color);
            y += block.LineAdvance;
        }
        LabelDepth.End();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shader.Dispose();
    }
}

internal static class TransformScale
{
    /// <summary>The world scale along y, for sizes given in local units.</summary>
    public static float LossyScaleY(this Keyhole.Engine.Transform t)
    {
        float s = 1;
        for (var x = t; x != null; x = x.Parent) s *= MathF.Abs(x.LocalScale.Y);
        return s;
    }
}
