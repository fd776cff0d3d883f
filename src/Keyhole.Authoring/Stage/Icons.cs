using System.Numerics;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// The interface's small pictures drawn from shapes: the move arrows, the reset sign, the invisible
/// tap-area frame and the front end's pictures. Shapes are signed distances, so edges are
/// anti-aliased; every picture is RGBA with a transparent background. (The item icons are taken of
/// the item models by the capture command: <see cref="ItemIcons"/>.)
/// </summary>
public static class Icons
{
    public const int Size = 256;

    public static IReadOnlyList<(string Path, byte[] Bytes)> Build() =>
    [
        ("interface/arrow_left.png", Png(Arrow(MathF.PI))),
        ("interface/arrow_right.png", Png(Arrow(0))),
        ("interface/arrow_down.png", Png(Arrow(MathF.PI / 2))),
        ("interface/arrow_back.png", Png(BackArrow())),
        ("interface/reset.png", Png(ResetArrow())),
        ("interface/turn.png", Png(TurnSign())),
        ("interface/frame_event.png", Png(Frame())),
        .. FrontEndPictures.Build(),
    ];

    /// <summary>Straight RGBA, 0..1, rows from the top.</summary>
    public sealed class Canvas
    {
        public readonly Vector4[] Pixels = new Vector4[Size * Size];

        /// <summary>Paints where the distance function is negative, shaded by a colour function of the point.</summary>
        public void Fill(Func<Vector2, float> distance, Func<Vector2, Vector4> colour)
        {
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    var p = new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size);
                    float d = distance(p) * Size;
                    float cover = Math.Clamp(0.5f - d, 0, 1);
                    if (cover <= 0) continue;
                    var c = colour(p);
                    c.W *= cover;
                    ref var dst = ref Pixels[y * Size + x];
                    float a = c.W + dst.W * (1 - c.W);
                    if (a <= 0) continue;
                    var rgb = (new Vector3(c.X, c.Y, c.Z) * c.W + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - c.W)) / a;
                    dst = new Vector4(rgb, a);
                }
        }

        public void Fill(Func<Vector2, float> distance, Vector4 colour) => Fill(distance, _ => colour);
    }

    // ---- distance functions (picture units 0..1, y down) ----
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;
    public static float Ring(Vector2 p, Vector2 c, float r, float w) => MathF.Abs(Vector2.Distance(p, c) - r) - w / 2;

    public static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r, float angle = 0)
    {
        var q = Rotate(p - c, -angle);
        var d = Vector2.Abs(q) - half + new Vector2(r);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - r;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float w)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - w / 2;
    }

    private static Vector2 Rotate(Vector2 v, float a) => new(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));

    internal static Vector4 Rgb(int hex, float a = 1) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, a);

    /// <summary>Brass lit from the upper left: lighter towards the light, darker away from it.</summary>
    internal static Func<Vector2, Vector4> Brass(Vector2 centre, float radius) => p =>
    {
        float t = Math.Clamp(Vector2.Dot(p - centre, Vector2.Normalize(new Vector2(1, 1))) / radius, -1, 1);
        var light = Rgb(0xf2d38e); var dark = Rgb(0x8a6430);
        return Vector4.Lerp(light, dark, (t + 1) / 2);
    };

    private static Canvas Arrow(float angle)
    {
        var c = new Canvas();
        var o = new Vector2(0.5f, 0.5f);
        Vector2 P(float x, float y) => o + Rotate(new Vector2(x, y), angle);
        // A chevron of two rounded strokes.
        c.Fill(p => MathF.Min(Segment(p, P(-0.12f, -0.24f), P(0.14f, 0), 0.1f), Segment(p, P(-0.12f, 0.24f), P(0.14f, 0), 0.1f)), new Vector4(1, 1, 1, 1));
        return c;
    }

    private static Canvas BackArrow()
    {
        var c = new Canvas();
        // A return arrow, the sign for "back": a stroke out to the right, round a half turn, and back
        // along the bottom to a head pointing left.
        var o = new Vector2(0.58f, 0.47f);
        const float r = 0.16f, w = 0.09f;
        c.Fill(p =>
        {
            float arc = p.X >= o.X ? Ring(p, o, r, w) : 1;
            float top = Segment(p, new Vector2(0.34f, o.Y - r), new Vector2(o.X, o.Y - r), w);
            float bottom = Segment(p, new Vector2(0.26f, o.Y + r), new Vector2(o.X, o.Y + r), w);
            return MathF.Min(arc, MathF.Min(top, bottom));
        }, new Vector4(1, 1, 1, 1));
        var tip = new Vector2(0.2f, o.Y + r);
        c.Fill(p => MathF.Min(Segment(p, tip, tip + new Vector2(0.13f, -0.12f), w), Segment(p, tip, tip + new Vector2(0.13f, 0.12f), w)), new Vector4(1, 1, 1, 1));
        return c;
    }

    private static Canvas ResetArrow()
    {
        var c = new Canvas();
        // The sign for "start again": a circle open at the top right, whose top end is an arrowhead
        // pointing on round the circle, into the gap.
        var o = new Vector2(0.5f, 0.53f);
        const float r = 0.21f, w = 0.09f, gap = 1.0f;
        c.Fill(p =>
        {
            var d = p - o;
            // angle from the top, clockwise on the picture (rows run downwards)
            float a = MathF.Atan2(d.X, -d.Y);
            if (a < 0) a += 2 * MathF.PI;
            float cap = Circle(p, o + new Vector2(MathF.Sin(gap), -MathF.Cos(gap)) * r, w / 2);
            return MathF.Min(a < gap ? 1 : Ring(p, o, r, w), cap);
        }, new Vector4(1, 1, 1, 1));
        var tip = o + new Vector2(0.03f, -r);
        c.Fill(p => MathF.Min(Segment(p, tip, tip + new Vector2(-0.11f, -0.1f), w), Segment(p, tip, tip + new Vector2(-0.11f, 0.1f), w)), new Vector4(1, 1, 1, 1));
        return c;
    }

    private static Canvas TurnSign()
    {
        var c = new Canvas();
        // The sign for "turn it round": a block with an orbit round it seen at a slant, passing behind
        // it and in front of it, broken at the front where its arrowhead points on round it.
        var o = new Vector2(0.5f, 0.6f);
        const float rx = 0.4f, ry = 0.15f, w = 0.07f;
        Vector2 At(float degrees) => o + new Vector2(MathF.Cos(degrees * MathF.PI / 180) * rx, MathF.Sin(degrees * MathF.PI / 180) * ry);
        var block = new Vector2(0.5f, 0.42f);
        var half = new Vector2(0.12f, 0.16f);
        c.Fill(p => RoundBox(p, block, half, 0.035f), new Vector4(1, 1, 1, 1));
        const float from = 118, to = 422;
        c.Fill(p =>
        {
            // Behind the block the orbit is hidden, with a little air round the block.
            if (p.Y < o.Y && MathF.Abs(p.X - block.X) < half.X + w) return 1;
            float d = 1;
            for (float a = from; a < to; a += 4) d = MathF.Min(d, Segment(p, At(a), At(MathF.Min(a + 4, to)), w));
            return d;
        }, new Vector4(1, 1, 1, 1));
        var tip = At(to + 10);
        var back = Vector2.Normalize(At(to) - At(to + 10));
        Vector2 Turn(Vector2 v, float degrees) => Vector2.Transform(v, System.Numerics.Matrix3x2.CreateRotation(degrees * MathF.PI / 180));
        c.Fill(p => MathF.Min(Segment(p, tip, tip + Turn(back, 40) * 0.13f, w), Segment(p, tip, tip + Turn(back, -40) * 0.13f, w)), new Vector4(1, 1, 1, 1));
        return c;
    }

    private static Canvas Frame()
    {
        // Drawn only when a tap area is made visible for checking where it sits.
        var c = new Canvas();
        c.Fill(p => MathF.Abs(RoundBox(p, new Vector2(0.5f), new Vector2(0.46f), 0.05f)) - 0.012f, new Vector4(1, 0.85f, 0.4f, 0.8f));
        return c;
    }

    public static byte[] Png(Canvas c)
    {
        var bytes = new byte[Size * Size * 4];
        for (int i = 0; i < c.Pixels.Length; i++)
        {
            var v = Vector4.Clamp(c.Pixels[i], Vector4.Zero, Vector4.One);
            bytes[i * 4] = (byte)MathF.Round(v.X * 255);
            bytes[i * 4 + 1] = (byte)MathF.Round(v.Y * 255);
            bytes[i * 4 + 2] = (byte)MathF.Round(v.Z * 255);
            bytes[i * 4 + 3] = (byte)MathF.Round(v.W * 255);
        }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(bytes, Size, Size, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
