using System.Numerics;
using Keyhole.Authoring.Stage;

namespace Keyhole.Authoring.Tests;

/// <summary>Item icons: the transparent ground from a black and a white frame, the cut that fills the icon, and the committed icons.</summary>
public class ItemIconsTests
{
    private static byte[] Rgba(params (int R, int G, int B)[] pixels) =>
        pixels.SelectMany(p => new[] { (byte)p.R, (byte)p.G, (byte)p.B, (byte)255 }).ToArray();

    [Theory]
    // black frame, white frame → coverage and colour
    [InlineData(0, 0, 0, 255, 255, 255, 0f, 0f)]            // the ground alone: nothing drawn
    [InlineData(200, 100, 50, 200, 100, 50, 1f, 200f)]      // drawn whole: the same on both grounds
    [InlineData(100, 50, 25, 228, 178, 153, 0.5f, 200f)]    // an edge half covered: half the ground shows through
    [InlineData(1, 0, 0, 255, 255, 255, 0f, 0f)]            // a trace below one step is ground
    public void The_two_grounds_give_coverage_and_colour(int br, int bg, int bb, int wr, int wg, int wb, float alpha, float red)
    {
        var p = ItemIcons.Matte(Rgba((br, bg, bb)), Rgba((wr, wg, wb)), 1, 1)[0];

        Assert.Equal(alpha, p.W, 0.01f);
        if (alpha > 0) Assert.Equal(red / 255f, p.X, 0.01f);
        else Assert.Equal(Vector4.Zero, p);
    }

    [Fact]
    public void The_cut_centres_the_drawing_and_fills_the_icon_with_its_longer_side()
    {
        // A 40 × 10 bar, off centre in a 200 × 120 frame.
        const int w = 200, h = 120, size = 64;
        var frame = new Vector4[w * h];
        for (int y = 90; y < 100; y++)
            for (int x = 20; x < 60; x++) frame[y * w + x] = new Vector4(1, 0.5f, 0, 1);

        var icon = ItemIcons.FitSquare(frame, w, h, size);

        var covered = Enumerable.Range(0, size * size).Where(i => icon[i].W > 0.5f).ToList();
        int x0 = covered.Min(i => i % size), x1 = covered.Max(i => i % size), y0 = covered.Min(i => i / size), y1 = covered.Max(i => i / size);
        Assert.InRange(x1 - x0 + 1, (int)(size * ItemIcons.Fill) - 1, (int)(size * ItemIcons.Fill) + 1);
        Assert.InRange(x0, size - 1 - x1 - 1, size - 1 - x1 + 1);   // even margins left and right
        Assert.InRange(y0, size - 1 - y1 - 1, size - 1 - y1 + 1);   // and above and below
        Assert.Equal(new Vector3(1, 0.5f, 0), new Vector3(icon[(y0 + 2) * size + x0 + 5].X, icon[(y0 + 2) * size + x0 + 5].Y, icon[(y0 + 2) * size + x0 + 5].Z));
        Assert.Equal(0, icon[0].W);
    }

    private static string Content => Cli.CommandLine.FindContentDir(AppContext.BaseDirectory)!;

    private static byte[]? Committed(ItemIcons.Item item) =>
        File.Exists(Path.Combine(Content, item.File)) ? File.ReadAllBytes(Path.Combine(Content, item.File)) : null;

    [Fact]
    public void The_committed_icons_were_taken_of_the_item_models_as_they_are()
    {
        var fresh = ItemIcons.Record(Content, ItemIcons.Items(), Committed);

        Assert.True(fresh == File.ReadAllText(Path.Combine(Content, ItemIcons.Manifest)),
            "the item icons are out of date (an item, its model or its surfaces changed): run xvfb-run -a dotnet run --project src/Keyhole.Authoring -- capture\n" + fresh);
    }

    [Fact]
    public void The_record_tells_a_changed_model_and_a_changed_icon_apart_from_an_unchanged_one()
    {
        var items = ItemIcons.Items();
        var before = ItemIcons.Record(Content, items, Committed);
        Assert.Equal(before, ItemIcons.Record(Content, ItemIcons.Items(), Committed));

        Assert.NotEqual(before, ItemIcons.Record(Content, items, i => i == items[0] ? [1, 2, 3] : Committed(i)));
        items[0].Model.Children[0].Euler += new System.Numerics.Vector3(0, 5, 0);
        Assert.NotEqual(before, ItemIcons.Record(Content, items, Committed));
    }

    [Fact]
    public void Every_item_of_the_stage_has_a_committed_icon_that_fills_its_square()
    {
        var items = ItemIcons.Items();
        Assert.NotEmpty(items);
        foreach (var item in items)
        {
            var bytes = Committed(item);
            Assert.True(bytes != null, $"{item.File} is missing: run the capture command (xvfb-run -a ... capture)");
            var image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((ItemIcons.Size, ItemIcons.Size), (image.Width, image.Height));
            int Alpha(int x, int y) => image.Data[(y * image.Width + x) * 4 + 3];
            Assert.Equal(0, Alpha(0, 0) + Alpha(image.Width - 1, 0) + Alpha(0, image.Height - 1) + Alpha(image.Width - 1, image.Height - 1));
            // The drawing reaches across the fill share of the icon one way or the other. Glass lets the
            // ground through, so what counts is anything drawn, the faint edge the averaging leaves included.
            int x0 = int.MaxValue, x1 = -1, y0 = int.MaxValue, y1 = -1;
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    if (Alpha(x, y) > 16) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
            Assert.True(Math.Max(x1 - x0, y1 - y0) + 1 is var span && span >= (int)(ItemIcons.Size * ItemIcons.Fill) - 4 && span <= (int)(ItemIcons.Size * ItemIcons.Fill) + 2,
                $"{item.File}: the drawing spans {span} px of {ItemIcons.Size}");
        }
    }
}
