namespace Keyhole.Engine;

/// <summary>
/// A picture. The engine only knows where it comes from and its size; the window backend uploads
/// the pixels. Pixels may be given directly (RGBA8, rows from the top) by code that generates them.
/// </summary>
public class Texture
{
    public string Name { get; init; } = "";
    /// <summary>File path of a PNG, relative to the content folder, when the picture comes from a file.</summary>
    public string? Path { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public byte[]? Pixels { get; init; }
    /// <summary>Repeats over a surface instead of being clamped at its edges.</summary>
    public bool Repeat { get; init; } = true;
    /// <summary>Bumped whenever generated pixels change, so a backend knows to upload again.</summary>
    public int Version { get; set; }
    public override string ToString() => $"Texture({Name})";
}

/// <summary>A texture that a camera draws into; an interface image can show it.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(string name, int width, int height) { Name = name; Width = width; Height = height; Repeat = false; }
}

/// <summary>A region of a texture used by interface images and sprite renderers.</summary>
public sealed class Sprite
{
    public string Name { get; init; } = "";
    public Texture? Texture { get; init; }
    /// <summary>Region in texture pixels (origin top-left); empty means the whole texture.</summary>
    public Rect Region { get; init; }
    /// <summary>Pixels per scene unit when the sprite is placed in the 3D scene.</summary>
    public float PixelsPerUnit { get; init; } = 100;
    public override string ToString() => $"Sprite({Name})";
}
