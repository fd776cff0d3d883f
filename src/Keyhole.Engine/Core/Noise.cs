namespace Keyhole.Engine;

/// <summary>Smooth gradient noise: a fixed function of its inputs, so the same point gives the same value everywhere.</summary>
public static class Noise
{
    private const float Diagonal = 0.70710678f;

    /// <summary>
    /// 2D gradient noise mapped to 0..1 (0.5 on every whole-number point). Neighbouring inputs give
    /// neighbouring values: the value changes by at most about 1.5 per unit of input.
    /// </summary>
    public static float Smooth2D(float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float u = Fade(fx), v = Fade(fy);
        float a = Lerp(Corner(x0, y0, fx, fy), Corner(x0 + 1, y0, fx - 1, fy), u);
        float b = Lerp(Corner(x0, y0 + 1, fx, fy - 1), Corner(x0 + 1, y0 + 1, fx - 1, fy - 1), u);
        // Unit gradients keep the raw value within ±√½; scale it onto 0..1.
        float n = Lerp(a, b, v) / Diagonal;
        return Math.Clamp(0.5f + 0.5f * n, 0f, 1f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // The dot product of the corner's gradient (one of eight unit directions) with the offset.
    private static float Corner(int ix, int iy, float dx, float dy) => (Hash(ix, iy) & 7) switch
    {
        0 => dx,
        1 => -dx,
        2 => dy,
        3 => -dy,
        4 => (dx + dy) * Diagonal,
        5 => (dx - dy) * Diagonal,
        6 => (-dx + dy) * Diagonal,
        _ => (-dx - dy) * Diagonal,
    };

    private static uint Hash(int ix, int iy)
    {
        uint h = unchecked((uint)ix * 0x8DA6B343u ^ (uint)iy * 0xD8163841u);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }
}
