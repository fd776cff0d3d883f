using System.Numerics;

namespace Keyhole.Engine.UI;

public enum UIDrawKind { Image, Text }

/// <summary>
/// One thing to draw. Rectangles are screen pixels with X/Y the top-left pixel; sizes already include
/// the screen scale. <see cref="Color"/> is final: the graphic's colour × its button tint × the opacity
/// of every group above (it may be fully transparent: skip it). Text sizes are pixels.
/// </summary>
public sealed class UIDrawItem
{
    public required UIDrawKind Kind { get; init; }
    public required Graphic Graphic { get; init; }
    public SceneObject Object => Graphic.SceneObject;
    /// <summary>Sort order of the screen layer the item belongs to.</summary>
    public required int LayerOrder { get; init; }
    public required Rect ScreenRect { get; init; }
    /// <summary>Scissor rectangle in screen pixels (from masks above), or null for none.</summary>
    public Rect? ClipRect { get; init; }
    public required Color Color { get; init; }
    /// <summary>Screen pixels per reference pixel.</summary>
    public required float Scale { get; init; }

    // Images
    public Sprite? Sprite { get; init; }
    /// <summary>The texture to draw (a render texture, or the sprite's texture); null draws a plain coloured rectangle.</summary>
    public Texture? Texture { get; init; }
    /// <summary>Source region in texture pixels (origin top-left); empty means the whole texture.</summary>
    public Rect SourceRegion { get; init; }
    public bool PreserveAspect { get; init; }
    /// <summary>Corner radius in screen pixels.</summary>
    public float CornerRadius { get; init; }
    /// <summary>Outline width in screen pixels (0: none).</summary>
    public float BorderWidth { get; init; }
    public Color BorderColor { get; init; }
    /// <summary>Unstretched texture pixels along each edge of the picture (<see cref="Image.SliceBorder"/>; 0: none).</summary>
    public float SliceBorder { get; init; }

    // Texts
    public string? Text { get; init; }
    /// <summary>Font size in screen pixels.</summary>
    public float FontSize { get; init; }
    public TextAlignment Alignment { get; init; }
    public bool Wrap { get; init; }
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; init; }
    public bool Bold { get; init; }
    /// <summary>The whole text <see cref="Text"/> is the beginning of, when it is being typed out (<see cref="UI.Text.WrapAs"/>).</summary>
    public string? WrapAs { get; init; }
}

/// <summary>
/// The interface of a world as a flat list in draw order: screen layers by ascending sort order
/// (ties in hierarchy order), inside a layer parents before children and siblings in order. Only
/// enabled graphics of active objects under enabled canvases appear. The desktop renderer draws the
/// list front to back as given, after the 3D scene; letterbox bars lie outside
/// <see cref="CanvasScaler.FrameOnScreen(Screen)"/>.
/// </summary>
public static class UIDrawList
{
    public static List<UIDrawItem> Build(World world)
    {
        UILayout.Sync(world);
        var screen = world.Screen;
        float s = CanvasScaler.ScaleFactor(screen);
        var list = new List<UIDrawItem>();
        var items = new List<UIWalkItem>();
        foreach (var layer in UITree.Layers(world))
        {
            items.Clear();
            UITree.Walk(layer, items);
            foreach (var it in items)
            {
                var color = it.Graphic.Color * it.Graphic.StateTint;
                color = color with { A = color.A * it.GroupAlpha };
                var rect = CanvasScaler.ReferenceToScreen(screen, it.ReferenceRect);
                Rect? clip = it.ReferenceClip is { } c ? CanvasScaler.ReferenceToScreen(screen, c) : null;
                float drawScale = s * MathF.Abs(it.Frame.Scale.Y);
                switch (it.Graphic)
                {
                    case Image img:
                        var texture = img.ShownTexture;
                        var source = img.Texture == null ? img.Sprite?.Region ?? default : default;
                        if (img.FillMethod != ImageFillMethod.None) (rect, source) = Filled(img, rect, source, texture);
                        if (img.FillsWindow) (rect, clip) = (new Rect(0, 0, screen.Width, screen.Height), null);
                        list.Add(new UIDrawItem
                        {
                            Kind = UIDrawKind.Image, Graphic = img, LayerOrder = layer.SortOrder,
                            ScreenRect = rect, ClipRect = clip, Color = color, Scale = drawScale,
                            Sprite = img.Sprite, Texture = texture, SourceRegion = source,
                            PreserveAspect = img.PreserveAspect,
                            CornerRadius = img.RoundedRadius * drawScale,
                            BorderWidth = img.BorderWidth * drawScale,
                            BorderColor = img.BorderColor with { A = img.BorderColor.A * it.GroupAlpha },
                            SliceBorder = texture != null ? MathF.Max(0, img.SliceBorder) : 0,
                        });
                        break;
                    case Text txt:
                        list.Add(new UIDrawItem
                        {
                            Kind = UIDrawKind.Text, Graphic = txt, LayerOrder = layer.SortOrder,
                            ScreenRect = rect, ClipRect = clip, Color = color, Scale = drawScale,
                            Text = txt.Value, FontSize = txt.FontSize * drawScale, Alignment = txt.Alignment,
                            Wrap = txt.Wrap, LineSpacing = txt.LineSpacing, Bold = txt.Bold, WrapAs = txt.WrapAs,
                        });
                        break;
                }
            }
        }
        return list;
    }

    // A filled image draws the filled part of its rectangle with the matching part of its picture;
    // a sliced one draws its whole picture into the filled part, so its far end keeps its shape.
    private static (Rect rect, Rect source) Filled(Image img, Rect rect, Rect source, Texture? texture)
    {
        float f = Math.Clamp(img.FillAmount, 0f, 1f);
        if (texture != null && img.SliceBorder > 0) texture = null;
        if (texture != null && source.Width <= 0) source = new Rect(0, 0, texture.Width, texture.Height);
        if (img.FillMethod == ImageFillMethod.Horizontal)
            return (rect with { Width = rect.Width * f }, texture == null ? source : source with { Width = source.Width * f });
        // Vertical fills grow from the bottom; on screen and in the texture that is the end of the rows.
        float h = rect.Height * f;
        var r = new Rect(rect.X, rect.YMax - h, rect.Width, h);
        if (texture == null) return (r, source);
        float sh = source.Height * f;
        return (r, new Rect(source.X, source.YMax - sh, source.Width, sh));
    }

    /// <summary>One piece of a sliced picture: where it comes from in the texture and where it goes on the screen.</summary>
    public readonly record struct Slice(Rect Source, Rect Screen);

    /// <summary>
    /// The nine pieces of a sliced picture (<see cref="Image.SliceBorder"/>) drawn into
    /// <paramref name="dest"/> from <paramref name="source"/>: corners at one scale, the smaller of the
    /// two stretches, and no bigger than half the rectangle; edges and middle stretched between them.
    /// Pieces of no size are left out.
    /// </summary>
    public static List<Slice> Slices(Rect source, Rect dest, float border)
    {
        var pieces = new List<Slice>(9);
        if (source.Width <= 0 || source.Height <= 0 || dest.Width <= 0 || dest.Height <= 0) return pieces;
        // At least a pixel's column and row stay between the edges to stretch over the middle.
        float sb = MathF.Max(0, MathF.Min(border, (MathF.Min(source.Width, source.Height) - 1) / 2));
        float k = MathF.Min(dest.Width / source.Width, dest.Height / source.Height);
        float dx = MathF.Min(sb * k, dest.Width / 2), dy = MathF.Min(sb * k, dest.Height / 2);
        float[] sxs = [source.X, source.X + sb, source.XMax - sb, source.XMax];
        float[] sys = [source.Y, source.Y + sb, source.YMax - sb, source.YMax];
        float[] dxs = [dest.X, dest.X + dx, dest.XMax - dx, dest.XMax];
        float[] dys = [dest.Y, dest.Y + dy, dest.YMax - dy, dest.YMax];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var screen = new Rect(dxs[i], dys[j], dxs[i + 1] - dxs[i], dys[j + 1] - dys[j]);
                var from = new Rect(sxs[i], sys[j], sxs[i + 1] - sxs[i], sys[j + 1] - sys[j]);
                if (screen.Width > 1e-3f && screen.Height > 1e-3f && from.Width > 0 && from.Height > 0) pieces.Add(new Slice(from, screen));
            }
        return pieces;
    }

    /// <summary>Where an image's picture goes inside its rectangle: the rectangle, or the largest centred fit when it keeps its proportions.</summary>
    public static Rect PictureRect(UIDrawItem item)
    {
        if (!item.PreserveAspect || item.Texture == null) return item.ScreenRect;
        float tw = item.SourceRegion.Width > 0 ? item.SourceRegion.Width : item.Texture.Width;
        float th = item.SourceRegion.Height > 0 ? item.SourceRegion.Height : item.Texture.Height;
        if (tw <= 0 || th <= 0) return item.ScreenRect;
        var r = item.ScreenRect;
        float k = MathF.Min(r.Width / tw, r.Height / th);
        var size = new Vector2(tw * k, th * k);
        return new Rect(r.X + (r.Width - size.X) / 2, r.Y + (r.Height - size.Y) / 2, size.X, size.Y);
    }
}
