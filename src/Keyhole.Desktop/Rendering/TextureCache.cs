using Keyhole.Engine;
using Raylib_cs;
using EngineTexture = Keyhole.Engine.Texture;
using EngineRenderTexture = Keyhole.Engine.RenderTexture;

namespace Keyhole.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's pictures: generated pixels and content files are uploaded once
/// (again when their version changes); a render texture gets a target the cameras draw into.
/// </summary>
public sealed class TextureCache(string contentRoot, ILog log) : IDisposable
{
    private sealed class Entry { public Texture2D Gpu; public int Version; }

    private readonly Dictionary<EngineTexture, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineRenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _reported = new();
    private Texture2D? _white;

    /// <summary>A 1×1 white texture: untextured surfaces sample it so one shader serves both.</summary>
    public Texture2D White
    {
        get
        {
            if (_white is { } w) return w;
            var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
            var t = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            _white = t;
            return t;
        }
    }

    /// <summary>The texture to sample, or null when it has no pixels (missing file, not generated).</summary>
    public Texture2D? Get(EngineTexture? texture)
    {
        if (texture == null) return null;
        if (texture is EngineRenderTexture rt) return Target(rt).Texture;
        if (_textures.TryGetValue(texture, out var e) && e.Version == texture.Version) return e.Gpu.Id == 0 ? null : e.Gpu;
        if (e != null && e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        e = new Entry { Version = texture.Version, Gpu = Upload(texture) };
        _textures[texture] = e;
        return e.Gpu.Id == 0 ? null : e.Gpu;
    }

    public RenderTexture2D Target(EngineRenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var target) && target.Texture.Width == Math.Max(1, rt.Width) && target.Texture.Height == Math.Max(1, rt.Height))
            return target;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(Math.Max(1, rt.Width), Math.Max(1, rt.Height));
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        _targets[rt] = target;
        return target;
    }

    private unsafe Texture2D Upload(EngineTexture t)
    {
        Image image;
        if (t.Pixels is { } px && t.Width > 0 && t.Height > 0 && px.Length >= t.Width * t.Height * 4)
        {
            image = Raylib.GenImageColor(t.Width, t.Height, Raylib_cs.Color.Blank);
            fixed (byte* src = px) Buffer.MemoryCopy(src, image.Data, t.Width * t.Height * 4, t.Width * t.Height * 4);
        }
        else if (t.Path is { } rel)
        {
            var path = Path.IsPathRooted(rel) ? rel : Path.Combine(contentRoot, rel);
            if (!File.Exists(path))
            {
                if (_reported.Add(path)) log.Warn($"textures: no file {path} for '{t.Name}'");
                return default;
            }
            image = Raylib.LoadImage(path);
            if (!Raylib.IsImageValid(image))
            {
                if (_reported.Add(path)) log.Warn($"textures: cannot read {path}");
                return default;
            }
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        }
        else return default;

        var gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Mipmapped: floor planks seen at a grazing angle and icons drawn small both stay calm.
        Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(gpu, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values) if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        if (_white is { } w) Raylib.UnloadTexture(w);
        _textures.Clear();
        _targets.Clear();
    }
}
