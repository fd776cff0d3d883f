/*
 * Builds small canvases with UIFixture and checks the flat list UIDrawList.Build makes of them:
 * the order of items, their opacity, clipping, and screen and source rectangles. Boxes are placed
 * in reference units with the origin at the bottom left, while the list holds screen pixels with
 * the origin at the top left, so expected y values are flipped. Slices is the step after Build: it
 * cuts one item's rectangle into the pieces of a bordered picture.
 */
using Keyhole.Engine.UI;

namespace Keyhole.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Items_come_in_layer_order_then_hierarchy_order_with_group_opacity_applied()
    {
        var f = new UIFixture(1080, 2400);
        var top = f.Canvas("top", sortOrder: 3);
        var bottom = f.Canvas("bottom", sortOrder: -1);
        var hidden = f.Canvas("hidden", sortOrder: 9);
        // This canvas has the highest sort order, so its image would come last in the list if a
        // disabled canvas were not skipped.
        hidden.Enabled = false;
        UIFixture.ImageBox("hiddenImage", hidden.SceneObject, 0, 0, 10, 10);

        var panel = UIFixture.ImageBox("panel", bottom.SceneObject, 0, 0, 1080, 1920);
        panel.Color = new Color(0, 0, 0, 0.8f);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var inner = UIFixture.Box("inner", panel.SceneObject, 0, 0, 100, 100);
        var innerGroup = inner.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var label = inner.AddComponent<Text>();
        label.Value = "hello"; label.FontSize = 40;
        UIFixture.ImageBox("after", bottom.SceneObject, 0, 0, 10, 10);
        UIFixture.ImageBox("topImage", top.SceneObject, 0, 0, 10, 10);

        var list = UIDrawList.Build(f.World);

        // The canvas "top" was created first but sorts last. Within "bottom" a parent precedes its
        // child, and the child precedes the parent's next sibling.
        Assert.Equal(new[] { "panel", "inner", "after", "topImage" }, list.Select(i => i.Object.Name));
        // A group also dims the image on its own object: 0.8 * 0.5 = 0.4. Nested groups multiply,
        // so the text gets 0.5 * 0.5 = 0.25.
        Assert.Equal(0.4f, list[0].Color.A, 4);
        Assert.Equal(0.25f, list[1].Color.A, 4);
        Assert.Equal(UIDrawKind.Text, list[1].Kind);
        Assert.Equal("hello", list[1].Text);
        // 1080 x 2400: scale 1, bars of 240 px; the panel covers the frame only.
        Assert.Equal(new Rect(0, 240, 1080, 1920), list[0].ScreenRect);
    }

    [Fact]
    public void A_mask_clips_its_children_in_drawing_and_hit_testing()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("c");
        var viewport = UIFixture.ImageBox("viewport", canvas.SceneObject, 0, 0, 500, 500);
        // With the viewport's own image out of hit testing, the clipping has to come from the
        // mask, which must work all the same.
        viewport.RaycastTarget = false;
        viewport.SceneObject.AddComponent<RectMask>();
        var (inside, log) = UIFixture.ButtonBox("cell", viewport.SceneObject, 0, 400, 500, 300); // sticks out at the top

        var item = UIDrawList.Build(f.World).Single(i => i.Object == inside.SceneObject);
        // The clip is the viewport's whole rectangle: 500 units up from the bottom of a 1920 px
        // screen is y = 1420. The cell spans 400 to 700, so only its lowest 100 units are visible.
        Assert.Equal(new Rect(0, 1420, 500, 500), item.ClipRect);

        f.TapReference(250, 450); // visible part
        f.TapReference(250, 650); // clipped part
        Assert.Single(log);
    }

    /// <summary>
    /// The whole bar covers x 100 to 500 and y 1720 to 1920 on screen. A quarter filled
    /// horizontally keeps the left 100 px and the picture's left 16 columns. A quarter filled
    /// vertically keeps the lowest 50 px, from 1870, and the picture's last 8 rows, from 24. Screen
    /// and source must shrink by the same share, or the picture would be squeezed.
    /// </summary>
    [Theory]
    [InlineData(ImageFillMethod.Horizontal, 0.25f, 100, 1720, 100, 200, 0, 0, 16, 32)]
    [InlineData(ImageFillMethod.Vertical, 0.25f, 100, 1870, 400, 50, 0, 24, 64, 8)]
    public void A_filled_image_draws_only_its_filled_part(ImageFillMethod method, float amount,
        float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        var f = new UIFixture();
        var canvas = f.Canvas("c");
        var bar = UIFixture.ImageBox("bar", canvas.SceneObject, 100, 0, 400, 200);
        bar.Sprite = new Sprite { Texture = new Texture { Width = 64, Height = 32 } };
        bar.FillMethod = method;
        bar.FillAmount = amount;

        var item = UIDrawList.Build(f.World).Single();

        Assert.Equal(new Rect(x, y, w, h), item.ScreenRect);
        Assert.Equal(new Rect(sx, sy, sw, sh), item.SourceRegion);
    }

    [Fact]
    public void A_sliced_filled_bar_draws_its_whole_picture_into_the_filled_part()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("c");
        var bar = UIFixture.ImageBox("bar", canvas.SceneObject, 100, 0, 400, 200);
        bar.Sprite = new Sprite { Texture = new Texture { Width = 64, Height = 32 } };
        bar.FillMethod = ImageFillMethod.Horizontal;
        bar.FillAmount = 0.25f;
        bar.SliceBorder = 16;

        var item = UIDrawList.Build(f.World).Single();

        // Filling shortens the rectangle to 400 * 0.25 = 100 px, as it does without slicing. The
        // border travels with the item, to be handed to Slices along with that rectangle.
        Assert.Equal(new Rect(100, 1720, 100, 200), item.ScreenRect);
        Assert.Equal(16, item.SliceBorder);
        // The far end of the shortened bar is the picture's own end, not a cut through its middle.
        Assert.Equal(64, UIDrawList.Slices(new Rect(0, 0, 64, 32), item.ScreenRect, item.SliceBorder).Max(p => p.Source.XMax));
    }

    // A disc of 256 pixels sliced at its half: a pill of any length, its ends half discs of its height.
    [Theory]
    [InlineData(800, 56, 28, 28)]   // a long bar: ends as round as it is high
    [InlineData(40, 56, 20, 20)]    // shorter than it is high: the ends shrink to half its width, both ways
    [InlineData(800, 8, 4, 4)]      // a thin mark
    public void A_sliced_picture_keeps_its_corners_at_one_scale_and_stretches_its_middle(float width, float height, float cornerX, float cornerY)
    {
        // Two borders of 128 use up all 256 pixels, leaving no source for the middle. The corners
        // must therefore give up a sliver, which is why their sizes are compared with a tolerance
        // of 0.25.
        var pieces = UIDrawList.Slices(new Rect(0, 0, 256, 256), new Rect(10, 20, width, height), 128);

        // The nine pieces form a 3 by 3 grid, so index 0 is a corner and index 4 the centre.
        Assert.Equal(9, pieces.Count);
        var corner = pieces[0];
        Assert.Equal(cornerX, corner.Screen.Width, 0.25f);
        Assert.Equal(cornerY, corner.Screen.Height, 0.25f);
        // The middle stretches a column of the picture's centre over what lies between the ends.
        var middle = pieces[4];
        Assert.True(middle.Source.Width is > 0 and <= 1, $"middle source {middle.Source}");
        Assert.Equal(width - 2 * cornerX, middle.Screen.Width, 0.5f);
        // Together the pieces cover the rectangle exactly.
        Assert.Equal(width * height, pieces.Sum(p => p.Screen.Width * p.Screen.Height), 1);
    }

    [Fact]
    public void In_a_wide_window_a_backdrop_that_fills_the_window_covers_the_bars_and_other_images_stay_in_the_frame()
    {
        var f = new UIFixture(1600, 900);
        var canvas = f.Canvas("c");
        // Both images get the same reference rectangle, so FillsWindow alone accounts for the
        // difference in the result.
        var backdrop = UIFixture.ImageBox("backdrop", canvas.SceneObject, 0, 0, 1080, 1920);
        backdrop.FillsWindow = true;
        UIFixture.ImageBox("panel", canvas.SceneObject, 0, 0, 1080, 1920);

        var items = UIDrawList.Build(f.World);

        Assert.Equal(new Rect(0, 0, 1600, 900), items[0].ScreenRect);
        // The height decides the scale, 900 / 1920 = 0.46875, so the frame is 506.25 px wide and
        // leaves bars of 546.875 px on either side.
        Assert.Equal(CanvasScaler.FrameOnScreen(1600, 900), items[1].ScreenRect);
    }
}
