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

        Assert.Equal(new[] { "panel", "inner", "after", "topImage" }, list.Select(i => i.Object.Name));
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
        viewport.RaycastTarget = false;
        viewport.SceneObject.AddComponent<RectMask>();
        var (inside, log) = UIFixture.ButtonBox("cell", viewport.SceneObject, 0, 400, 500, 300); // sticks out at the top

        var item = UIDrawList.Build(f.World).Single(i => i.Object == inside.SceneObject);
        Assert.Equal(new Rect(0, 1420, 500, 500), item.ClipRect);

        f.TapReference(250, 450); // visible part
        f.TapReference(250, 650); // clipped part
        Assert.Single(log);
    }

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
    public void In_a_wide_window_a_backdrop_that_fills_the_window_covers_the_bars_and_other_images_stay_in_the_frame()
    {
        var f = new UIFixture(1600, 900);
        var canvas = f.Canvas("c");
        var backdrop = UIFixture.ImageBox("backdrop", canvas.SceneObject, 0, 0, 1080, 1920);
        backdrop.FillsWindow = true;
        UIFixture.ImageBox("panel", canvas.SceneObject, 0, 0, 1080, 1920);

        var items = UIDrawList.Build(f.World);

        Assert.Equal(new Rect(0, 0, 1600, 900), items[0].ScreenRect);
        Assert.Equal(CanvasScaler.FrameOnScreen(1600, 900), items[1].ScreenRect);
    }
}
