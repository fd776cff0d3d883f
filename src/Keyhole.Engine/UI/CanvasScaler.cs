using System.Numerics;

namespace Keyhole.Engine.UI;

/// <summary>
/// Maps the portrait reference frame (1080 × 1920 reference pixels, origin bottom-left, y up) onto the
/// screen (pixels, origin top-left, y down). The frame is scaled uniformly to fit and centred, so a
/// screen of another aspect ratio gets bars on two sides and no element is ever cut or stretched.
/// Every screen layer uses the same mapping; tools (the desktop host, script runners) use these
/// helpers to turn a reference point into the pixel to click.
/// </summary>
public static class CanvasScaler
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;
    public static Vector2 ReferenceSize => new(ReferenceWidth, ReferenceHeight);

    /// <summary>Screen pixels per reference pixel.</summary>
    public static float ScaleFactor(float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        return MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);
    }

    public static float ScaleFactor(Screen screen) => ScaleFactor(screen.Width, screen.Height);

    /// <summary>Where the reference frame lies on the screen, in pixels (origin top-left).</summary>
    public static Rect FrameOnScreen(float screenWidth, float screenHeight)
    {
        float s = ScaleFactor(screenWidth, screenHeight);
        float w = ReferenceWidth * s, h = ReferenceHeight * s;
        return new Rect((screenWidth - w) / 2f, (screenHeight - h) / 2f, w, h);
    }

    public static Rect FrameOnScreen(Screen screen) => FrameOnScreen(screen.Width, screen.Height);

    /// <summary>A reference point (origin bottom-left, y up) as a screen pixel (origin top-left, y down).</summary>
    public static Vector2 ReferenceToScreen(Screen screen, Vector2 reference)
    {
        var f = FrameOnScreen(screen);
        float s = f.Width / ReferenceWidth;
        return new Vector2(f.X + reference.X * s, f.Y + (ReferenceHeight - reference.Y) * s);
    }

    /// <summary>A screen pixel (origin top-left) as a reference point (origin bottom-left); points in the bars fall outside 0..1080 × 0..1920.</summary>
    public static Vector2 ScreenToReference(Screen screen, Vector2 pixel)
    {
        var f = FrameOnScreen(screen);
        float s = f.Width / ReferenceWidth;
        return new Vector2((pixel.X - f.X) / s, ReferenceHeight - (pixel.Y - f.Y) / s);
    }

    /// <summary>A rectangle in reference pixels (origin bottom-left) as a screen rectangle (X/Y its top-left pixel).</summary>
    public static Rect ReferenceToScreen(Screen screen, Rect reference)
    {
        var topLeft = ReferenceToScreen(screen, new Vector2(reference.X, reference.YMax));
        float s = ScaleFactor(screen);
        return new Rect(topLeft.X, topLeft.Y, reference.Width * s, reference.Height * s);
    }

    /// <summary>A screen rectangle (X/Y its top-left pixel) in reference pixels (origin bottom-left).</summary>
    public static Rect ScreenToReference(Screen screen, Rect pixels)
    {
        var bottomLeft = ScreenToReference(screen, new Vector2(pixels.X, pixels.YMax));
        float s = ScaleFactor(screen);
        return new Rect(bottomLeft.X, bottomLeft.Y, pixels.Width / s, pixels.Height / s);
    }

    /// <summary>
    /// A reference point in the pixel frame that interface transforms report as world positions:
    /// screen pixels with the origin at the bottom-left corner, y up.
    /// </summary>
    public static Vector2 ReferenceToCanvasPixels(Screen screen, Vector2 reference)
    {
        var p = ReferenceToScreen(screen, reference);
        return new Vector2(p.X, screen.Height - p.Y);
    }
}
