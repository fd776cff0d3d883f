using System.Numerics;

namespace Keyhole.Engine.Scripting;

/// <summary>
/// The 1080 × 1920 reference frame of the screen layers, fitted inside the window (letterboxed):
/// scripts and traces speak reference pixels with the origin at the top-left.
/// </summary>
public static class ReferenceFrame
{
    public const float Width = 1080, Height = 1920;

    public static float Scale(Screen s) => MathF.Min(s.Width / Width, s.Height / Height);

    /// <summary>Top-left corner of the fitted frame in screen pixels.</summary>
    public static Vector2 Offset(Screen s)
    {
        float k = Scale(s);
        return new Vector2((s.Width - Width * k) / 2, (s.Height - Height * k) / 2);
    }

    public static Vector2 ToScreen(Screen s, Vector2 reference) => Offset(s) + reference * Scale(s);

    public static Vector2 FromScreen(Screen s, Vector2 screen)
    {
        float k = Scale(s);
        return k <= 0 ? Vector2.Zero : (screen - Offset(s)) / k;
    }
}
