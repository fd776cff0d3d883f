using System.Numerics;

namespace Keyhole.Authoring.Story;

/// <summary>
/// Turns a rendered frame into a story picture: soft light (a blur laid over it and a glow from its
/// bright parts), the picture's three inks in a handful of tones, paper grain and a vignette. Every
/// step is plain arithmetic over the pixels with a noise of its own, so a frame always gives the same picture.
/// </summary>
public static class Illustration
{
    /// <summary>Straight RGB, 0..1, rows from the top.</summary>
    public sealed class Picture(int width, int height)
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public Vector3[] Pixels { get; } = new Vector3[width * height];
        public ref Vector3 this[int x, int y] => ref Pixels[y * Width + x];

        public static Picture FromRgba(byte[] rgba, int width, int height)
        {
            var p = new Picture(width, height);
            for (int i = 0; i < p.Pixels.Length; i++) p.Pixels[i] = new Vector3(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2]) / 255f;
            return p;
        }

        public byte[] ToRgb()
        {
            var bytes = new byte[Pixels.Length * 3];
            for (int i = 0; i < Pixels.Length; i++)
            {
                var c = Vector3.Clamp(Pixels[i], Vector3.Zero, Vector3.One) * 255f + new Vector3(0.5f);
                bytes[i * 3] = (byte)c.X; bytes[i * 3 + 1] = (byte)c.Y; bytes[i * 3 + 2] = (byte)c.Z;
            }
            return bytes;
        }
    }

    /// <summary>Tones of the limited palette between the shadow and the light ink.</summary>
    public const int Tones = 6;

    public static Picture Apply(Picture frame, Tableaux.Finish finish, int seed)
    {
        var soft = Blur(frame, 3);
        var glow = Blur(frame, 14);
        var result = new Picture(frame.Width, frame.Height);
        float cx = frame.Width / 2f, cy = frame.Height / 2f, reach = MathF.Sqrt(cx * cx + cy * cy);
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
            {
                var c = Vector3.Lerp(frame[x, y], soft[x, y], 0.55f);
                var g = glow[x, y];
                c += Vector3.Max(g - new Vector3(0.45f), Vector3.Zero) * 0.6f;
                float luma = Vector3.Dot(c, new Vector3(0.299f, 0.587f, 0.114f));
                // A gentle lift of the darks, as ink on paper never reaches black.
                luma = MathF.Pow(Math.Clamp(luma, 0, 1), 0.8f);
                // The tone, quantized with a short soft step between neighbours (painted, not banded).
                float t = luma * (Tones - 1);
                float step = MathF.Floor(t), frac = t - step;
                float edge = SmoothStep(0.42f, 0.58f, frac + (Hash(x, y, seed) - 0.5f) * 0.08f);
                float tone = (step + edge) / (Tones - 1);
                var ink = tone < 0.5f ? Vector3.Lerp(finish.Shadow, finish.Middle, tone * 2) : Vector3.Lerp(finish.Middle, finish.Light, tone * 2 - 1);
                // Some of the scene's own colour shows through the ink.
                var hue = luma > 0.001f ? c / MathF.Max(luma, 0.05f) * tone : Vector3.Zero;
                var painted = Vector3.Lerp(ink, Vector3.Clamp(hue, Vector3.Zero, Vector3.One) * 0.5f + ink * 0.5f, finish.Chroma);
                // Paper: a slow cloudiness and fine fibres.
                float grain = 0.65f * ValueNoise(x / 48f, y / 48f, seed) + 0.35f * ValueNoise(x / 3.5f, y / 9f, seed + 17);
                painted *= 0.93f + 0.09f * grain;
                painted += new Vector3(0.035f, 0.028f, 0.018f) * (1 - tone);
                // Vignette.
                float r = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / reach;
                painted *= 1 - 0.5f * SmoothStep(0.5f, 1.05f, r);
                result[x, y] = painted;
            }
        return result;
    }

    /// <summary>A square card from the middle of a picture, with a thin gold line inside its edge.</summary>
    public static Picture Card(Picture picture, int size)
    {
        var card = new Picture(size, size);
        int side = Math.Min(picture.Width, picture.Height);
        int ox = (picture.Width - side) / 2, oy = (picture.Height - side) / 2;
        var gold = new Vector3(0.95f, 0.82f, 0.55f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Nearest of the four pixels around, weighted: a plain bilinear sample.
                float sx = (x + 0.5f) * side / size - 0.5f + ox, sy = (y + 0.5f) * side / size - 0.5f + oy;
                int x0 = Math.Clamp((int)sx, 0, picture.Width - 2), y0 = Math.Clamp((int)sy, 0, picture.Height - 2);
                float fx = Math.Clamp(sx - x0, 0, 1), fy = Math.Clamp(sy - y0, 0, 1);
                var c = Vector3.Lerp(Vector3.Lerp(picture[x0, y0], picture[x0 + 1, y0], fx), Vector3.Lerp(picture[x0, y0 + 1], picture[x0 + 1, y0 + 1], fx), fy);
                int inset = size / 24;
                int d = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y));
                if (d == inset || d == inset + 1) c = Vector3.Lerp(c, gold, 0.85f);
                else if (d < inset) c *= 0.55f;
                card[x, y] = c;
            }
        return card;
    }

    private static Picture Blur(Picture p, int radius)
    {
        var a = p;
        for (int pass = 0; pass < 3; pass++) a = BoxBlur(BoxBlur(a, radius, true), radius, false);
        return a;
    }

    private static Picture BoxBlur(Picture p, int r, bool horizontal)
    {
        var o = new Picture(p.Width, p.Height);
        int n = horizontal ? p.Width : p.Height, lines = horizontal ? p.Height : p.Width;
        for (int line = 0; line < lines; line++)
        {
            Vector3 Get(int i) { i = Math.Clamp(i, 0, n - 1); return horizontal ? p[i, line] : p[line, i]; }
            var sum = Vector3.Zero;
            for (int i = -r; i <= r; i++) sum += Get(i);
            for (int i = 0; i < n; i++)
            {
                if (horizontal) o[i, line] = sum / (2 * r + 1); else o[line, i] = sum / (2 * r + 1);
                sum += Get(i + r + 1) - Get(i - r);
            }
        }
        return o;
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xffffff) / (float)0x1000000;
    }

    private static float ValueNoise(float x, float y, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(x0, y0, seed), b = Hash(x0 + 1, y0, seed), c = Hash(x0, y0 + 1, seed), d = Hash(x0 + 1, y0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}
