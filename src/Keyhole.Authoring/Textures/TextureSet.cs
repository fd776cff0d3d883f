/*
 * Renders a table of named textures to PNG bytes, each from a uint seed. A caller picks an entry
 * of All and invokes its Render; the renderer behind it sets its colours, gives Image.Fill a
 * lambda that works out one pixel from (u, v), and returns ToPng. Renders share no mutable state,
 * so a pixel depends on its coordinates, the seed and the constants alone. Apart from the lamp
 * glow, the patterns tile because cell and line counts are whole numbers and distances go through
 * WrapDelta or Frac. Layers of one texture add different offsets to the seed so their noise does
 * not coincide.
 */
using Keyhole.Authoring.Audio;
using static Keyhole.Authoring.Textures.Noise;

namespace Keyhole.Authoring.Textures;

/// <summary>The room's tileable textures. All patterns are built in tile coordinates with period 1.</summary>
internal static class TextureSet
{
    public sealed record Texture(string Name, string Description, Func<uint, byte[]> Render);

    /// <summary>
    /// Entries hold delegates, so building the list draws nothing. The two WoodGrain entries need
    /// lambdas to bind their colours, line count and contrast; the other renderers already match
    /// the delegate's signature.
    /// </summary>
    public static readonly IReadOnlyList<Texture> All = new Texture[]
    {
        new("wood_floor", "dark floor boards, eight across the tile with staggered end joints, grain and seams (1024 px, ~1 m)", WoodFloor),
        new("wood_furniture", "warm walnut-brown veneer grain with pores, for desks, drawers and cabinets", s => WoodGrain(s, From(108, 66, 44), From(62, 36, 24), 14, 0.9)),
        new("wood_dark", "dark stained wood with tight grain, for door, frames and skirting", s => WoodGrain(s, From(68, 46, 32), From(36, 23, 16), 20, 0.8)),
        new("wallpaper_a", "muted olive-green damask: medallions on a half-drop grid with small stars between", WallpaperDamask),
        new("wallpaper_b", "cream and dusty-rose stripes with thin gold lines and a dotted column", WallpaperStripes),
        new("ceiling", "warm off-white plaster, softly mottled and stippled", Ceiling),
        new("brass", "brushed, aged brass with darker tarnish patches", Brass),
        new("iron", "dark iron with rust patches, pitting and faint brushing", Iron),
        new("paper", "old cream paper: fibres, faint laid lines and yellowed blotches", Paper),
        new("cloth", "plain-woven wine-red cloth, threads visible", Cloth),
        new("rug", "kilim-like rug pattern: stepped diamonds in red, indigo and ochre", Rug),
        new("lamp_glow", "radial warm glow with alpha falling to zero at the edges (RGBA, 256 px)", LampGlow),
    };

    private static Rgb From(int r, int g, int b) => Rgb.From255(r, g, b);

    /// <summary>Anti-aliased coverage of a shape from its signed margin (tile units, positive inside).</summary>
    private static double Cover(double margin, int size) => DMath.Clamp01(margin * size + 0.5);

    private static byte[] WoodFloor(uint seed)
    {
        // One tile is about a metre: eight boards of ~12 cm, each a tile long, end joints staggered.
        const int size = 1024, rows = 8;
        var light = From(122, 82, 53);
        var dark = From(70, 44, 28);
        var img = new Image(size);
        img.Fill((u, v) =>
        {
            // Board seams sit between rows, offset from the tile edge by half a board.
            double rowF = v * rows - 0.5;
            // Floor, not a cast alone, because rowF starts below zero: v = 0 gives -0.5, so row -1
            // and across 0.5.
            int row = (int)Math.Floor(rowF);
            double across = rowF - row;
            // The remainder keeps the sign in C#, so 8 is added before the second one: -1 becomes
            // 7. The top and bottom of the tile are thus two halves of the same board, with the
            // same hashes.
            row = ((row % rows) + rows) % rows;
            // One joint per row, between 0.05 and 0.95, which keeps it off the tile edge. The
            // second Hash argument separates the random values of a board: 0 for the joint, 3 and
            // 4 for the grain, 7 for the tone.
            double joint = 0.05 + 0.9 * Hash(row, 0, seed);
            double along = Frac(u - joint);
            int board = row;
            double toJoint = Math.Min(along, 1 - along);
            // Dividing by rows turns a fraction of a board into tile units, so it can be compared
            // with toJoint. Mid-board is 0.5 / 8 of a tile, or 64 px.
            double toSeam = Math.Min(across, 1 - across) / rows;
            double edgePx = Math.Min(toJoint, toSeam) * size;
            double tone = 0.84 + 0.3 * Hash(board, 7, seed);
            // Shifting u by any amount still tiles, since Fbm has period 1; the jump in grain from
            // one board to the next falls on the dark seam.
            double ox = Hash(board, 3, seed), phase = Hash(board, 4, seed);
            // Grain runs along the board: lines across its width that wander slowly along it.
            double wander = Fbm(u + ox, v, 2, 16, 4, seed + 11);
            double ring = Frac(across * 6 + wander * 1.1 + phase);
            // The power thins the raised cosine into narrow lines: 1 at ring = 0, but only about
            // 0.016 a quarter turn away.
            double rings = DMath.Pow(0.5 + 0.5 * DMath.Cos(DMath.TwoPi * ring), 6);
            double fibre = Fbm(u + ox, v, 8, 512, 3, seed + 23);
            double streak = Fbm(u + ox, v, 3, 96, 3, seed + 29);
            // The noise terms are signed, so the sum can run from about -0.03 to 1.17 and needs
            // the clamp before Lerp, which has none.
            double t = DMath.Clamp01(0.42 + 0.3 * rings + 0.2 * fibre + 0.25 * streak);
            var c = Rgb.Lerp(light, dark, t) * tone;
            // Wear: a broad, faint lightening and darkening across the floor.
            c *= 1 + 0.06 * Fbm(u, v, 2, 2, 3, seed + 41);
            // A dark gap at each seam and a soft bevel either side of it.
            double bevel = 0.75 + 0.25 * Smooth(0.8, 5.0, edgePx);
            // Measured in pixels, so the gap keeps its width in pixels if size changes. Zero
            // selects the gap colour in the Lerp below and one the bevelled wood.
            double gap = Smooth(0.4, 1.8, edgePx);
            return Rgb.Lerp(From(24, 15, 10), c * bevel, gap);
        });
        return img.ToPng();
    }

    private static byte[] WoodGrain(uint seed, Rgb light, Rgb dark, int linesPerTile, double contrast)
    {
        var img = new Image(512);
        img.Fill((u, v) =>
        {
            // Mostly straight grain with slow waves; an integer line count keeps it periodic.
            double wander = Fbm(u, v, 2, 3, 5, seed + 5);
            // Only linesPerTile has to be whole. The factor on wander can be any number, because
            // wander itself is equal on opposite tile edges.
            double ring = Frac(v * linesPerTile + wander * 2.0);
            double rings = DMath.Pow(0.5 + 0.5 * DMath.Cos(DMath.TwoPi * ring), 4);
            double fibre = Fbm(u, v, 6, 384, 3, seed + 9);
            // Only the highest noise values become pores. At 64 by 512 cells on 512 px, each cell
            // is 8 px long and 1 px high, which gives short dashes along the grain.
            double pores = Smooth(0.8, 0.95, Value(u, v, 64, 512, seed + 13));
            double figure = Fbm(u, v, 3, 6, 4, seed + 17);
            double t = DMath.Clamp01(0.38 + contrast * 0.4 * rings + 0.2 * fibre + 0.15 * figure + 0.2 * pores);
            return Rgb.Lerp(light, dark, t);
        });
        return img.ToPng();
    }

    /// <summary>cos(nθ) of a point without an angle function: the real part of (x + iy)^n / r^n.</summary>
    private static double CosN(double x, double y, int n)
    {
        double r = Math.Sqrt(x * x + y * y);
        // The angle is undefined at the origin and the division below would give NaN, so the
        // centre counts as angle zero.
        if (r < 1e-12) return 1;
        double c = x / r, s = y / r, re = 1, im = 0;
        // Each pass multiplies by the unit vector (c, s), adding the angle once more. The tuple
        // assignment reads both old values before writing either. For (0, 1) and n = 2, re goes 1,
        // 0, -1, which is cos 180°.
        for (int k = 0; k < n; k++) (re, im) = (re * c - im * s, re * s + im * c);
        return re;
    }

    /// <summary>Coverage of the damask medallion centred at the origin (cell half-size 0.25).</summary>
    private static double Medallion(double x, double y, int size)
    {
        double r = Math.Sqrt(x * x + y * y);
        // A six-lobed centre whose radius swings between 0.022 and 0.05.
        double cover = Cover(0.05 * (0.72 + 0.28 * CosN(x, y, 6)) - r, size);
        // Four teardrop petals pointing along the axes, and four small leaves on the diagonals.
        foreach (var (dx, dy, a0, a1, w) in new[]
        {
            (0.0, -1.0, 0.065, 0.19, 0.034), (0.0, 1.0, 0.065, 0.17, 0.03), (1.0, 0.0, 0.065, 0.15, 0.026), (-1.0, 0.0, 0.065, 0.15, 0.026),
            (0.7071, 0.7071, 0.07, 0.135, 0.016), (-0.7071, 0.7071, 0.07, 0.135, 0.016),
            (0.7071, -0.7071, 0.07, 0.135, 0.016), (-0.7071, -0.7071, 0.07, 0.135, 0.016),
        })
        {
            // Rotates the point into the petal's frame: a runs along its axis from the centre, b
            // is the sideways offset. This relies on (dx, dy) having unit length.
            double a = x * dx + y * dy, b = -x * dy + y * dx;
            // Also keeps t strictly between 0 and 1, so the sine raised to a fractional power
            // below is not negative.
            if (a <= a0 || a >= a1) continue;
            double t = (a - a0) / (a1 - a0);
            // The half-width is zero at both ends, and the last factor narrows the outer end, so
            // the petal is fullest nearer the centre.
            double half = w * DMath.Pow(DMath.Sin(DMath.Pi * t), 0.8) * (1 - 0.35 * t);
            // Taking the maximum joins the shapes; adding would count overlaps twice.
            cover = Math.Max(cover, Cover(half - Math.Abs(b), size));
        }
        // A wavy ring between 0.207 and 0.223, outside the longest petal (0.19) and inside the
        // cell half-size.
        double ringR = 0.215 + 0.008 * CosN(x, y, 8);
        cover = Math.Max(cover, Cover(0.0032 - Math.Abs(r - ringR), size));
        return cover;
    }

    private static byte[] WallpaperDamask(uint seed)
    {
        const int size = 512;
        var ground = From(78, 86, 64);
        var motif = From(100, 106, 78);
        var img = new Image(size);
        img.Fill((u, v) =>
        {
            // Half-drop repeat: medallions at (1/4, 1/4) and (3/4, 3/4), stars at the other two points.
            double m = Math.Max(Medallion(WrapDelta(u, 0.25), WrapDelta(v, 0.25), size),
                Medallion(WrapDelta(u, 0.75), WrapDelta(v, 0.75), size));
            foreach (var (cx, cy) in new[] { (0.75, 0.25), (0.25, 0.75) })
            {
                double x = WrapDelta(u, cx), y = WrapDelta(v, cy);
                // CosN is 1 on the axes and -1 on the diagonals, so the diamond shrinks to 0.016
                // along the axes and reaches about 0.028 along the diagonals, where the star's
                // points lie.
                double star = 0.028 - (Math.Abs(x) + Math.Abs(y)) - 0.012 * CosN(x, y, 4);
                m = Math.Max(m, Cover(star, size));
            }
            double paper = Fbm(u, v, 128, 128, 2, seed + 3);
            double stripe = 0.5 + 0.5 * DMath.Cos(DMath.TwoPi * u * 96);
            double age = Fbm(u, v, 3, 3, 4, seed + 7);
            var c = Rgb.Lerp(ground, motif, m * (0.85 + 0.15 * stripe));
            return c * (1 + 0.035 * paper + 0.05 * age - 0.015 * stripe);
        });
        return img.ToPng();
    }

    private static byte[] WallpaperStripes(uint seed)
    {
        const int size = 512;
        var rose = From(146, 104, 94);
        var cream = From(192, 174, 144);
        var gold = From(160, 134, 86);
        var img = new Image(size);
        img.Fill((u, v) =>
        {
            // Shifted a quarter repeat so no stripe edge falls on the tile edge.
            double s = Frac(u * 4 + 0.25);
            // Rose on the first half of each repeat, cream on the second, edges anti-aliased.
            double toEdge = Math.Min(Math.Abs(WrapDelta(s, 0.0)), Math.Abs(WrapDelta(s, 0.5))) / 4;
            // The margin is positive on the cream side and negative on the rose side, so coverage
            // passes through one half at the edge. Distances in s are divided by 4 because a
            // repeat is a quarter of the tile.
            var c = Rgb.Lerp(rose, cream, Cover(s >= 0.5 ? toEdge : -toEdge, size));
            foreach (var line in new[] { 0.53, 0.97 })
                c = Rgb.Lerp(c, gold, Cover(0.012 / 4 - Math.Abs(WrapDelta(s, line)) / 4, size));
            // A column of small rose dots down the middle of each cream band.
            double dx = WrapDelta(s, 0.75) / 4, dy = WrapDelta(v * 16, 0.5) / 16;
            // WrapDelta drops whole repeats, so v * 16 yields 16 dots per tile, each about 3.3 px
            // in radius at 512 px.
            c = Rgb.Lerp(c, rose, 0.8 * Cover(0.0065 - Math.Sqrt(dx * dx + dy * dy), size));
            // A fine woven ribbing inside the rose bands.
            double rib = s < 0.5 ? 0.025 * DMath.Cos(DMath.TwoPi * v * 160) : 0;
            double paper = Fbm(u, v, 128, 128, 2, seed + 3);
            double age = Fbm(u, v, 3, 3, 4, seed + 7);
            return c * (1 + rib + 0.03 * paper + 0.05 * age);
        });
        return img.ToPng();
    }

    private static byte[] Ceiling(uint seed)
    {
        var baseColour = From(206, 198, 182);
        var img = new Image(512);
        img.Fill((u, v) =>
        {
            double mottle = Fbm(u, v, 4, 4, 5, seed);
            // Subtracting 0.5 centres the noise on zero, so the stipple both lightens and darkens.
            double stipple = Value(u, v, 256, 256, seed + 1) - 0.5;
            return baseColour * (1 + 0.045 * mottle + 0.035 * stipple);
        });
        return img.ToPng();
    }

    private static byte[] Brass(uint seed)
    {
        var bright = From(158, 126, 74);
        var tarnish = From(112, 92, 62);
        var img = new Image(512);
        img.Fill((u, v) =>
        {
            double brushed = Fbm(u, v, 2, 256, 3, seed);
            // With one cell across u, both lattice columns wrap to 0, so the value is constant
            // along u and each streak spans the whole tile.
            double streak = Value(u, v, 1, 64, seed + 2) - 0.5;
            double t = Smooth(-0.4, 0.6, Fbm(u, v, 2, 2, 5, seed + 4, 0.55));
            double grime = Fbm(u, v, 16, 16, 3, seed + 6);
            // The weight can dip to about -0.08, where the unclamped Lerp goes slightly past the
            // bright colour; it tops out near 0.58, so tarnish never fully replaces the brass.
            var c = Rgb.Lerp(bright, tarnish, 0.5 * t + 0.08 * grime);
            return c * (1 + 0.07 * brushed + 0.05 * streak);
        });
        return img.ToPng();
    }

    private static byte[] Iron(uint seed)
    {
        var metal = From(68, 68, 70);
        var rust = From(106, 62, 40);
        var img = new Image(512);
        img.Fill((u, v) =>
        {
            double mottle = Fbm(u, v, 4, 4, 5, seed);
            // Noise below 0.05 gives no rust, which leaves bare metal between patches. The gain of
            // 0.6 strengthens the fine octaves and roughens the patch outlines.
            double r = Smooth(0.05, 0.6, Fbm(u, v, 2, 2, 6, seed + 3, 0.6));
            double grit = Fbm(u, v, 64, 64, 2, seed + 5);
            var c = Rgb.Lerp(metal * (1 + 0.1 * mottle), rust * (0.85 + 0.3 * grit), 0.6 * r);
            double pit = Smooth(0.9, 0.97, Value(u, v, 160, 160, seed + 7));
            double brushed = Fbm(u, v, 2, 192, 2, seed + 9);
            return c * (1 - 0.35 * pit + 0.04 * brushed);
        });
        return img.ToPng();
    }

    private static byte[] Paper(uint seed)
    {
        var sheet = From(224, 212, 186);
        var yellowed = From(206, 186, 146);
        var img = new Image(512);
        img.Fill((u, v) =>
        {
            double fibre = Fbm(u, v, 96, 96, 3, seed);
            double blotch = Smooth(0.0, 0.7, Fbm(u, v, 3, 3, 5, seed + 2));
            // The eighth power leaves 48 thin lines per tile, spaced about 10.7 px apart.
            double laid = DMath.Pow(0.5 + 0.5 * DMath.Cos(DMath.TwoPi * v * 48), 8);
            var c = Rgb.Lerp(sheet, yellowed, 0.6 * blotch);
            return c * (1 + 0.03 * fibre - 0.018 * laid);
        });
        return img.ToPng();
    }

    private static byte[] Cloth(uint seed)
    {
        const int threads = 64;
        var warpColour = From(116, 50, 46);
        var weftColour = From(94, 40, 40);
        var img = new Image(512);
        img.Fill((u, v) =>
        {
            double x = u * threads, y = v * threads;
            int i = (int)Math.Floor(x), j = (int)Math.Floor(y);
            double fu = x - i, fv = y - j;
            // A checkerboard of crossings. The thread count must stay even: thread 63 then meets
            // thread 0 with opposite parity across the tile edge.
            bool warpOnTop = ((i + j) & 1) == 0;
            double warpProfile = DMath.Sin(DMath.Pi * fu), weftProfile = DMath.Sin(DMath.Pi * fv);
            // Hashing on the thread index alone gives a thread one brightness along its whole
            // length, from 0.92 to 1.08. The second argument keeps warp and weft values apart.
            double slubWarp = 0.92 + 0.16 * Hash(i % threads, 0, seed);
            double slubWeft = 0.92 + 0.16 * Hash(j % threads, 1, seed);
            var c = warpOnTop ? warpColour * (slubWarp * (0.62 + 0.38 * warpProfile))
                              : weftColour * (slubWeft * (0.62 + 0.38 * weftProfile));
            // Gaps where neither thread covers show darker.
            double gap = 1 - 0.35 * (1 - Math.Max(warpProfile, weftProfile));
            double fibre = Fbm(u, v, 256, 256, 1, seed + 2);
            double fade = Fbm(u, v, 3, 3, 4, seed + 4);
            return c * (gap * (1 + 0.06 * fibre + 0.06 * fade));
        });
        return img.ToPng();
    }

    private static byte[] Rug(uint seed)
    {
        const int size = 512, knots = 128;
        var red = From(118, 56, 46);
        var indigo = From(52, 56, 72);
        var ochre = From(156, 122, 70);
        var cream = From(180, 166, 140);
        var darkest = From(42, 31, 28);
        var img = new Image(size);
        img.Fill((u, v) =>
        {
            // Quantise to the knot grid so the diamonds step like a woven pattern.
            double qu = (Math.Floor(u * knots) + 0.5) / knots, qv = (Math.Floor(v * knots) + 0.5) / knots;
            // Shifted a quarter cell so the cell edges, where the ground colour swaps, stay off the tile edge.
            double cu = qu * 2 + 0.25, cv = qv * 2 + 0.25;
            double fu = Frac(cu), fv = Frac(cv);
            // The two cells per tile must stay an even count: cu runs from about 0.25 to 2.25, and
            // floors 0 and 2 share a parity, so colours match across the edge.
            bool alt = (((int)Math.Floor(cu) + (int)Math.Floor(cv)) & 1) == 0;
            // Diamond distance from the cell centre: 0 there, 1 at the corners.
            double d = Math.Abs(fu - 0.5) + Math.Abs(fv - 0.5);
            // The tests run from the centre outwards, so their order matters. In an alt cell, d =
            // 0.05 is ochre, 0.25 red, 0.32 cream and 0.5 indigo.
            Rgb c = d < 0.1 ? (alt ? ochre : cream)
                : d < 0.18 ? darkest
                : d < 0.3 ? (alt ? red : indigo)
                : d < 0.35 ? cream
                : d < 0.42 ? darkest
                : (alt ? indigo : red);
            double wool = Fbm(u, v, 128, 128, 2, seed);
            // Uses the unquantised u and v to shade within a knot, from 0.9 at its border towards
            // 1 at its middle.
            double knot = 0.9 + 0.1 * DMath.Sin(DMath.Pi * Frac(u * knots)) * DMath.Sin(DMath.Pi * Frac(v * knots));
            double wear = Fbm(u, v, 3, 3, 4, seed + 3);
            return c * (knot * (1 + 0.08 * wool + 0.07 * wear));
        });
        return img.ToPng();
    }

    /// <summary>
    /// Takes a seed only to fit Render; the pixels do not depend on it.
    /// </summary>
    private static byte[] LampGlow(uint seed)
    {
        var warm = From(255, 196, 128);
        var core = From(255, 244, 222);
        var img = new Image(256, alpha: true);
        img.Fill((u, v) =>
        {
            // Rescales to -1..1, so r is 1 at the middle of each side and greater in the corners.
            double dx = (u - 0.5) * 2, dy = (v - 0.5) * 2;
            double r = Math.Sqrt(dx * dx + dy * dy);
            double a = DMath.Pow(1 - Smooth(0, 1, r), 1.6);
            // The core colour fades fast: its weight is 1 at the centre and about 0.14 at r = 0.5.
            var c = Rgb.Lerp(warm, core, DMath.Exp(-r * r * 8));
            // Only alpha is replaced. The colour is not multiplied by it, so transparent pixels
            // keep the warm tint.
            return c with { A = a };
        });
        return img.ToPng();
    }
}
