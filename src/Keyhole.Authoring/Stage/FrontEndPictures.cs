using System.Numerics;
using static Keyhole.Authoring.Stage.Icons;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// The pictures of the title screen, the menu and the dialogs: the keyhole emblem, the on/off
/// toggles, the story cards (open and locked), the menu button and the music and effect signs.
/// </summary>
public static class FrontEndPictures
{
    public static IReadOnlyList<(string Path, byte[] Bytes)> Build() =>
    [
        ("interface/emblem_keyhole.png", Png(Emblem())),
        ("interface/toggle_on.png", Png(Toggle(on: true))),
        ("interface/toggle_off.png", Png(Toggle(on: false))),
        ("interface/story_open.png", Png(StoryCard(locked: false))),
        ("interface/story_locked.png", Png(StoryCard(locked: true))),
        ("interface/icon_menu.png", Png(MenuIcon())),
        ("interface/icon_music.png", Png(NoteIcon())),
        ("interface/icon_sound.png", Png(SpeakerIcon())),
        ("interface/bar_gold.png", Png(Bar(Gold))),
        ("interface/bar_grey.png", Png(Bar(Rgb(0x6d655c)))),
        ("interface/bar_none.png", Png(new Canvas())),
        .. ResultScreen.Pictures(),
    ];

    /// <summary>
    /// A flat disc, drawn sliced at <see cref="BarSlice"/> into a bar with round ends of any length:
    /// slider fills and the selected tab's mark.
    /// </summary>
    private static Canvas Bar(Vector4 colour)
    {
        var c = new Canvas();
        c.Fill(p => Circle(p, new Vector2(0.5f), 0.5f), colour);
        return c;
    }

    /// <summary>The bar pictures' unstretched edge, in texture pixels: half the picture, so the ends are half discs.</summary>
    public const float BarSlice = Size / 2f;

    private static readonly Vector4 Cream = Rgb(0xf5eedf);
    private static readonly Vector4 Gold = Rgb(0xf2d08c);

    /// <summary>A keyhole cut through a round brass plate.</summary>
    private static float KeyholeShape(Vector2 p, Vector2 c, float s) =>
        MathF.Min(Circle(p, c + new Vector2(0, -0.08f) * s, 0.11f * s),
            Wedge(p, c + new Vector2(0, -0.04f) * s, 0.05f * s, 0.13f * s, 0.28f * s));

    // A trapezium widening downwards from a narrow top.
    private static float Wedge(Vector2 p, Vector2 top, float halfTop, float halfBottom, float height)
    {
        var q = p - top;
        if (q.Y < 0 || q.Y > height) return MathF.Max(-q.Y, q.Y - height);
        float half = halfTop + (halfBottom - halfTop) * q.Y / height;
        return MathF.Abs(q.X) - half;
    }

    private static Canvas Emblem()
    {
        var c = new Canvas();
        var centre = new Vector2(0.5f, 0.5f);
        c.Fill(p => Circle(p, centre, 0.46f), Rgb(0x3a2a18));
        c.Fill(p => Circle(p, centre, 0.43f), Brass(centre, 0.43f));
        c.Fill(p => Ring(p, centre, 0.37f, 0.012f), Rgb(0x6e4f25, 0.9f));
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI / 4 + i * MathF.PI / 2;
            var at = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.32f;
            c.Fill(p => Circle(p, at, 0.025f), Rgb(0x8a6430));
        }
        c.Fill(p => KeyholeShape(p, centre + new Vector2(0, 0.01f), 1.0f), Rgb(0x120c07));
        // A warm glow through the hole, as if a lamp were lit on the other side.
        c.Fill(p => KeyholeShape(p, centre + new Vector2(0, 0.03f), 0.55f), p => Rgb(0xffc76a, 0.55f * Math.Clamp(1 - Vector2.Distance(p, centre) / 0.18f, 0, 1)));
        return c;
    }

    private static Canvas Toggle(bool on)
    {
        var c = new Canvas();
        var centre = new Vector2(0.5f, 0.5f);
        c.Fill(p => RoundBox(p, centre, new Vector2(0.42f, 0.2f), 0.2f), on ? Rgb(0xc9a25a) : Rgb(0x3b342e));
        c.Fill(p => MathF.Abs(RoundBox(p, centre, new Vector2(0.42f, 0.2f), 0.2f)) - 0.008f, Rgb(0xf2e6cc, 0.45f));
        var knob = centre + new Vector2(on ? 0.21f : -0.21f, 0);
        c.Fill(p => Circle(p, knob, 0.16f), on ? Cream : Rgb(0x9b9186));
        return c;
    }

    private static Canvas StoryCard(bool locked)
    {
        var c = new Canvas();
        var centre = new Vector2(0.5f, 0.5f);
        var half = new Vector2(0.44f, 0.44f);
        c.Fill(p => RoundBox(p, centre, half, 0.06f), locked ? Rgb(0x2a2420) : Rgb(0x4a3826));
        if (locked)
        {
            // A closed padlock: the shackle's arch, and its two legs running down into the body.
            var arch = centre + new Vector2(0, -0.06f);
            c.Fill(p => MathF.Min(Ring(p, arch, 0.11f, 0.04f) + MathF.Max(0, p.Y - arch.Y) * 10,
                MathF.Min(RoundBox(p, arch + new Vector2(-0.11f, 0.05f), new Vector2(0.02f, 0.05f), 0),
                          RoundBox(p, arch + new Vector2(0.11f, 0.05f), new Vector2(0.02f, 0.05f), 0))), Rgb(0x8f857a));
            c.Fill(p => RoundBox(p, centre + new Vector2(0, 0.1f), new Vector2(0.17f, 0.13f), 0.03f), Rgb(0x8f857a));
            c.Fill(p => Circle(p, centre + new Vector2(0, 0.08f), 0.03f), Rgb(0x2a2420));
        }
        else
        {
            // A small framed picture: a window with a moon over a dark room.
            c.Fill(p => RoundBox(p, centre, new Vector2(0.34f, 0.34f), 0.02f), p => Vector4.Lerp(Rgb(0x2b3a55), Rgb(0x6b5a48), Math.Clamp((p.Y - 0.2f) / 0.6f, 0, 1)));
            c.Fill(p => Circle(p, new Vector2(0.62f, 0.34f), 0.07f), Rgb(0xf4e7c0));
            c.Fill(p => RoundBox(p, new Vector2(0.5f, 0.8f), new Vector2(0.34f, 0.04f), 0.0f), Rgb(0x3a2a18));
            c.Fill(p => KeyholeShape(p, new Vector2(0.38f, 0.62f), 0.45f), Rgb(0x1a120b));
        }
        c.Fill(p => MathF.Abs(RoundBox(p, centre, half, 0.06f)) - 0.01f, locked ? Rgb(0x8f857a, 0.6f) : Gold);
        return c;
    }

    private static Canvas MenuIcon()
    {
        var c = new Canvas();
        for (int i = 0; i < 3; i++)
        {
            float y = 0.3f + i * 0.2f;
            c.Fill(p => Segment(p, new Vector2(0.24f, y), new Vector2(0.76f, y), 0.075f), Cream);
        }
        return c;
    }

    private static Canvas NoteIcon()
    {
        var c = new Canvas();
        c.Fill(p => Circle(p, new Vector2(0.36f, 0.72f), 0.11f), Cream);
        c.Fill(p => Circle(p, new Vector2(0.7f, 0.64f), 0.11f), Cream);
        c.Fill(p => Segment(p, new Vector2(0.45f, 0.72f), new Vector2(0.45f, 0.24f), 0.05f), Cream);
        c.Fill(p => Segment(p, new Vector2(0.79f, 0.64f), new Vector2(0.79f, 0.16f), 0.05f), Cream);
        c.Fill(p => Segment(p, new Vector2(0.45f, 0.26f), new Vector2(0.79f, 0.18f), 0.09f), Cream);
        return c;
    }

    private static Canvas SpeakerIcon()
    {
        var c = new Canvas();
        c.Fill(p => RoundBox(p, new Vector2(0.27f, 0.5f), new Vector2(0.08f, 0.11f), 0.02f), Cream);
        c.Fill(p => Wedge(new Vector2(p.Y, p.X), new Vector2(0.5f, 0.3f), 0.1f, 0.25f, 0.2f), Cream);
        c.Fill(p => Ring(p, new Vector2(0.48f, 0.5f), 0.16f, 0.045f) + MathF.Max(0, 0.6f - p.X) * 10, Cream);
        c.Fill(p => Ring(p, new Vector2(0.48f, 0.5f), 0.27f, 0.045f) + MathF.Max(0, 0.66f - p.X) * 10, Cream);
        return c;
    }
}
