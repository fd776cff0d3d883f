using Keyhole.Engine;
using Raylib_cs;
using EngineTexture = Keyhole.Engine.Texture;
using EngineRenderTexture = Keyhole.Engine.RenderTexture;

namespace Keyhole.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's pictures: generated pixels and content files are uploaded once
/// (again when their version changes); a render texture gets a target the cameras draw into.
/// Picture files are decoded and their mipmaps made on worker threads; a frame uploads the ones
/// that are ready, a few at a time, so no frame waits for a file (surfaces show their plain colour
/// until then).
/// </summary>
public sealed class TextureCache(string contentRoot, ILog log) : IDisposable
{
    private sealed class Entry { public Texture2D Gpu; public int Version; public Task<Image?>? Decoding; }

    /// <summary>Uploads of decoded files per frame.</summary>
    public const int UploadsPerFrame = 3;

    private int _uploadsThisFrame;

    /// <summary>Picture files still being decoded or waiting for their upload.</summary>
    public int Pending => _textures.Values.Count(e => e.Decoding != null);

    /// <summary>Called once a frame before drawing.</summary>
    public void BeginFrame() => _uploadsThisFrame = 0;

    private readonly Dictionary<EngineTexture, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineRenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _reported = new();
    private Texture2D? _white;

    /// <summary>A 1×1 white texture, bound for untextured surfaces (their shader does not sample it).</summary>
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
        if (_textures.TryGetValue(texture, out var e) && e.Version == texture.Version)
        {
            if (e.Decoding is { } d) FinishDecoding(texture, e, d);
            return e.Gpu.Id == 0 ? null : e.Gpu;
        }
        if (e != null) Release(e);
        e = new Entry { Version = texture.Version };
        if (texture.Pixels == null && FilePath(texture) is { } path) e.Decoding = DecodeInTurn(path);
        else e.Gpu = Upload(texture);
        _textures[texture] = e;
        return e.Gpu.Id == 0 ? null : e.Gpu;
    }

    private void FinishDecoding(EngineTexture texture, Entry e, Task<Image?> decoding)
    {
        if (!decoding.IsCompleted || _uploadsThisFrame >= UploadsPerFrame) return;
        e.Decoding = null;
        if (decoding.Result is not { } image)
        {
            var path = FilePath(texture);
            if (_reported.Add(path ?? texture.Name)) log.Warn($"textures: cannot read {path}");
            return;
        }
        _uploadsThisFrame++;
        e.Gpu = ToGpu(image, texture.Repeat);
    }

    /// <summary>The picture file of a texture, or null (and a warning once) when it has none on disk.</summary>
    private string? FilePath(EngineTexture t)
    {
        if (t.Path is not { } rel) return null;
        var path = Path.IsPathRooted(rel) ? rel : Path.Combine(contentRoot, rel);
        if (File.Exists(path)) return path;
        if (_reported.Add(path)) log.Warn($"textures: no file {path} for '{t.Name}'");
        return null;
    }

    // Two decodes at a time: the frame thread keeps a core of its own while a scene's pictures come in.
    private readonly SemaphoreSlim _decoders = new(2);

    private async Task<Image?> DecodeInTurn(string path)
    {
        await _decoders.WaitAsync().ConfigureAwait(false);
        try { return await Task.Run(() => Decode(path)).ConfigureAwait(false); }
        finally { _decoders.Release(); }
    }

    // Worker thread: the file's pixels in the upload format with every mipmap level, all on the CPU.
    private static Image? Decode(string path)
    {
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image)) return null;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageMipmaps(ref image);
        return image;
    }

    private void Release(Entry e)
    {
        if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        e.Gpu = default;
        if (e.Decoding is { } d)
        {
            // The worker's image is freed once it is done.
            d.ContinueWith(t => { if (t.Result is { } img) Raylib.UnloadImage(img); }, TaskContinuationOptions.OnlyOnRanToCompletion);
            e.Decoding = null;
        }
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
        else return default;
        return ToGpu(image, t.Repeat);
    }

    // Mipmapped: floor planks seen at a grazing angle and icons drawn small both stay calm. Decoded
    // files bring their levels along; generated pictures get theirs made by the GPU.
    private static Texture2D ToGpu(Image image, bool repeat)
    {
        var gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (gpu.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(gpu, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values) Release(e);
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        if (_white is { } w) Raylib.UnloadTexture(w);
        _textures.Clear();
        _targets.Clear();
    }
}
