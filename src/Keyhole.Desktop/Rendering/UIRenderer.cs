/*
 * Paints the interface on top of whatever has already been drawn, one item at a time in the order
 * UIDrawList.Build returns them, so a later item covers an earlier one. Draw skips items with
 * nothing visible, sets up clipping and hands each item to DrawImage or DrawText. Pictures come
 * from the TextureCache shared with the 3D renderer, and wrapped text from a layout cache kept
 * between frames. ToRaylib converts colours here and also for the camera backgrounds in
 * SceneRenderer.
 */
using System.Numerics;
using Keyhole.Desktop.Text;
using Keyhole.Engine;
using Keyhole.Engine.Typesetting;
using Keyhole.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Keyhole.Desktop.Rendering;

/// <summary>Draws the screen layers from the interface's draw list: panels, pictures and texts.</summary>
public sealed class UIRenderer(FontSystem fonts, TextureCache textures)
{
    // Texts shown frame after frame are wrapped once.
    private readonly TextLayoutCache _layouts = new();

    public void Draw(World world)
    {
        foreach (var item in UIDrawList.Build(world))
        {
            // A transparent fill alone does not hide an image item, since its border has a colour
            // of its own; text has no border to draw, so its alpha decides.
            if (item.Color.A <= 0.001f && (item.Kind == UIDrawKind.Text || item.BorderWidth <= 0 || item.BorderColor.A <= 0)) continue;
            bool clipped = item.ClipRect is { } clip;
            if (clipped)
            {
                var c = item.ClipRect!.Value;
                Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
            }
            if (item.Kind == UIDrawKind.Image) DrawImage(item);
            else DrawText(item);
            // The scissor is closed before the next item, which brings its own clip rectangle or
            // none.
            if (clipped) Raylib.EndScissorMode();
        }
    }

    private void DrawImage(UIDrawItem item)
    {
        var r = item.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var color = ToRaylib(item.Color);
        var gpu = textures.Get(item.Texture);
        // Get returns null while a file is still decoding or cannot be read. Such an item skips
        // the plain fill below, which is only for items without a texture, but still gets its
        // border.
        if (gpu is { } tex)
        {
            var dest = UIDrawList.PictureRect(item);
            // A source region without width or height stands for the whole texture.
            var src = item.SourceRegion.Width > 0 && item.SourceRegion.Height > 0
                ? new Rectangle(item.SourceRegion.X, item.SourceRegion.Y, item.SourceRegion.Width, item.SourceRegion.Height)
                : new Rectangle(0, 0, tex.Width, tex.Height);
            // Render targets are stored bottom row first.
            if (item.Texture is Keyhole.Engine.RenderTexture) src = src with { Y = tex.Height - src.Y, Height = -src.Height };
            // Tested again because an item with an invisible fill gets this far when its border is
            // visible.
            if (item.Color.A > 0.001f)
            {
                // A sliced picture keeps its edges unstretched (rounded ends stay round).
                if (item.SliceBorder > 0 && item.Texture is not Keyhole.Engine.RenderTexture)
                    foreach (var piece in UIDrawList.Slices(new Keyhole.Engine.Rect(src.X, src.Y, src.Width, src.Height), dest, item.SliceBorder))
                        Raylib.DrawTexturePro(tex, new Rectangle(piece.Source.X, piece.Source.Y, piece.Source.Width, piece.Source.Height),
                            new Rectangle(piece.Screen.X, piece.Screen.Y, piece.Screen.Width, piece.Screen.Height), Vector2.Zero, 0, color);
                else
                    Raylib.DrawTexturePro(tex, src, new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, color);
            }
        }
        else if (item.Texture == null && item.Color.A > 0.001f)
        {
            if (item.CornerRadius > 0.5f)
                Raylib.DrawRectangleRounded(Rect(r), Roundness(r, item.CornerRadius), Segments(item.CornerRadius), color);
            else
                Raylib.DrawRectangleRec(Rect(r), color);
        }
        // Drawn last so that it lies over the fill, and along the item's own rectangle, not the
        // one PictureRect gives the picture.
        if (item.BorderWidth > 0 && item.BorderColor.A > 0)
        {
            var bc = ToRaylib(item.BorderColor);
            float bw = MathF.Max(1, item.BorderWidth);
            if (item.CornerRadius > 0.5f)
                Raylib.DrawRectangleRoundedLinesEx(Rect(r), Roundness(r, item.CornerRadius), Segments(item.CornerRadius), bw, bc);
            else
                Raylib.DrawRectangleLinesEx(Rect(r), bw, bc);
        }
    }

    private void DrawText(UIDrawItem item)
    {
        if (string.IsNullOrEmpty(item.Text) || item.FontSize < 1) return;
        var r = item.ScreenRect;
        // A text being typed out is laid out whole, so the font must hold every glyph of the whole.
        var font = fonts.For(item.WrapAs ?? item.Text, item.FontSize, item.Bold);
        var block = _layouts.Lay(item.Text, r.Width, font, item.Wrap, item.LineSpacing, item.WrapAs);
        // The alignment value counts through rows of three: 5 gives column 2, row 1. Reordering
        // the enum would move texts.
        int col = (int)item.Alignment % 3, row = (int)item.Alignment / 3;
        float y = block.Top(r, row);
        var color = ToRaylib(item.Color);
        for (int i = 0; i < block.Lines.Count; i++)
        {
            // Only the drawn position is rounded, y itself keeps its fraction, so rounding does
            // not add up: from 10 with an advance of 20.4, lines land at 10, 30 and 51.
            font.Draw(block.Lines[i], new Vector2(block.Left(r, col, i), MathF.Round(y)), color);
            y += block.LineAdvance;
        }
    }

    private static Rectangle Rect(Keyhole.Engine.Rect r) => new(r.X, r.Y, r.Width, r.Height);

    // Raylib's roundness is the radius as a fraction of half the shorter side.
    private static float Roundness(Keyhole.Engine.Rect r, float radius) => Math.Clamp(radius * 2 / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0, 1);

    /// <summary>
    /// Half the radius, kept between 6 and 24: a radius of 10 gives 6, 36 gives 18 and 60 gives 24.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2), 6, 24);

    /// <summary>
    /// Scales each channel from 0–1 to 0–255, rounding to the nearest step: 0.35 becomes 89. Values
    /// outside the range are clamped first, as the byte cast would not keep them at the limit.
    /// </summary>
    public static RColor ToRaylib(Keyhole.Engine.Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));
}
