using Keyhole.Authoring.Audio;

namespace Keyhole.Authoring.Textures;

/// <summary>
/// Noise on a lattice that wraps: every function here has period 1 in u and v, which is what makes the
/// textures tile without a seam.
/// </summary>
internal static class Noise
{
    public static double Hash(int x, int y, uint seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            h *= 2654435761u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / 16777216.0;
        }
    }

    private static int Wrap(int i, int period) => ((i % period) + period) % period;

    private static double Fade(double t) => t * t * t * (t * (t * 6 - 15) + 10);

    /// <summary>Smooth value noise in [0, 1) with <paramref name="px"/> × <paramref name="py"/> cells per tile.</summary>
    public static double Value(double u, double v, int px, int py, uint seed)
    {
        double x = u * px, y = v * py;
        double fx = Math.Floor(x), fy = Math.Floor(y);
        int ix = (int)fx, iy = (int)fy;
        double tx = Fade(x - fx), ty = Fade(y - fy);
        int x0 = Wrap(ix, px), x1 = Wrap(ix + 1, px), y0 = Wrap(iy, py), y1 = Wrap(iy + 1, py);
        double a = Hash(x0, y0, seed), b = Hash(x1, y0, seed), c = Hash(x0, y1, seed), d = Hash(x1, y1, seed);
        double top = a + (b - a) * tx, bottom = c + (d - c) * tx;
        return top + (bottom - top) * ty;
    }

    /// <summary>Fractal sum centred on zero (about −1 to 1), each octave doubling both periods.</summary>
    public static double Fbm(double u, double v, int px, int py, int octaves, uint seed, double gain = 0.5)
    {
        double sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * (Value(u, v, px, py, seed + (uint)o * 101u) * 2 - 1);
            norm += amp;
            amp *= gain;
            px *= 2;
            py *= 2;
        }
        return sum / norm;
    }

    /// <summary>Distance from u to c on the unit circle (the nearest copy across the tile edge).</summary>
    public static double WrapDelta(double u, double c)
    {
        double d = u - c;
        return d - Math.Round(d);
    }

    public static double Frac(double x) => x - Math.Floor(x);

    public static double Smooth(double a, double b, double x) => DMath.SmoothStep(a, b, x);
}

/// <summary>An RGB(A) image in linear 0..1 floats, turned into PNG bytes at the end.</summary>
internal sealed class Image
{
    public readonly int Size;
    public readonly bool HasAlpha;
    private readonly double[] _px;

    public Image(int size, bool alpha = false)
    {
        Size = size;
        HasAlpha = alpha;
        _px = new double[size * size * Channels];
    }

    public int Channels => HasAlpha ? 4 : 3;

    /// <summary>Fills every pixel from a function of tile coordinates (u, v) at pixel centres.</summary>
    public void Fill(Func<double, double, Rgb> shade)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var c = shade((x + 0.5) / Size, (y + 0.5) / Size);
                int i = (y * Size + x) * Channels;
                _px[i] = c.R; _px[i + 1] = c.G; _px[i + 2] = c.B;
                if (HasAlpha) _px[i + 3] = c.A;
            }
    }

    public byte[] ToPng()
    {
        var bytes = new byte[_px.Length];
        for (int i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)Math.Round(Math.Clamp(_px[i], 0, 1) * 255, MidpointRounding.AwayFromZero);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(bytes, Size, Size,
            HasAlpha ? StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha : StbImageWriteSharp.ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }
}

internal readonly record struct Rgb(double R, double G, double B, double A = 1)
{
    public static Rgb From255(int r, int g, int b) => new(r / 255.0, g / 255.0, b / 255.0);

    public static Rgb Lerp(Rgb a, Rgb b, double t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Rgb operator *(Rgb c, double k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
