/*
 * Checks how UILayout turns anchors, pivot, anchored position, size delta and scale into
 * rectangles, both in the reference frame and in screen pixels. Each test builds a canvas and its
 * elements through UIFixture, then reads the rects back. World positions, and the anchored
 * position after a direct move, are read only once UILayout.Sync has run on the world.
 */
using System.Numerics;
using Keyhole.Engine.UI;

namespace Keyhole.Engine.Tests.UI;

public class LayoutTests
{
    // Child of a 1000 x 500 panel whose bottom-left is at (40, 100) in the reference frame.
    [Theory]
    // anchors min(x,y) max(x,y), pivot, anchored position, size delta -> expected rect
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 50, 120, 100, 50)]            // bottom-left corner
    [InlineData(1, 1, 1, 1, 1, 1, 0, 0, 100, 50, 940, 550, 100, 50)]             // top-right, pivot top-right
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 440, 300, 200, 100)] // centred
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -20, 60, 110, 960, 480)]       // stretched with 20/10 insets
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, -10, 0, 80, 40, 510, 1000, 80)]           // top bar, stretched across
    public void Rects_follow_anchors_pivot_and_size(float amx, float amy, float axx, float axy, float px, float py,
        float posx, float posy, float sdx, float sdy, float x, float y, float w, float h)
    {
        var f = new UIFixture();
        var canvas = f.Canvas("c");
        var panel = UIFixture.Box("panel", canvas.SceneObject, 40, 100, 1000, 500);
        var child = SceneObject.CreateInterface("child", panel);
        var rt = child.RectTransform!;
        rt.AnchorMin = new(amx, amy); rt.AnchorMax = new(axx, axy); rt.Pivot = new(px, py);
        rt.AnchoredPosition = new(posx, posy); rt.SizeDelta = new(sdx, sdy);

        // Size is the parent's size times the anchor span, plus the size delta; the pivot then
        // decides which point of the element sits at the anchored position. Stretched case: 1000 -
        // 40 = 960 wide with its centre at 40 + 500 = 540, so the left edge is 540 - 480 = 60.
        Assert.Equal(new Rect(x, y, w, h), UILayout.GetReferenceRect(rt));
    }

    [Fact]
    public void Scale_grows_an_element_and_its_children_about_its_pivot()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("c");
        var panel = SceneObject.CreateInterface("panel", canvas.SceneObject); // centred 100 x 100
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = UIFixture.Box("child", panel, 0, 0, 10, 10); // bottom-left of the panel

        // Doubling about the centre (540, 960) takes 100 off each side. The child stays on the
        // panel's corner, which has moved, and its 10 units become 20.
        Assert.Equal(new Rect(440, 860, 200, 200), UILayout.GetReferenceRect(panel.Transform));
        Assert.Equal(new Rect(440, 860, 20, 20), UILayout.GetReferenceRect(child.Transform));
    }

    [Fact]
    public void Screen_rects_and_world_positions_are_in_screen_pixels_on_a_letterboxed_screen()
    {
        var f = new UIFixture(1536, 2048);
        var canvas = f.Canvas("c");
        var box = UIFixture.Box("box", canvas.SceneObject, 0, 0, 540, 960); // lower-left quarter
        // Height limits the fit: 2048 / 1920 is less than 1536 / 1080. The 1080-wide frame becomes
        // 1152 px, leaving (1536 - 1152) / 2 = 192 px on either side.
        float s = 2048f / 1920f;

        var r = UILayout.GetScreenRect(box.Transform);
        Assert.Equal(192, r.X, 2);
        // Screen rects count Y from the top, so a box filling the lower 1024 of 2048 px starts at
        // 1024, while its world position has Y 0.
        Assert.Equal(1024, r.Y, 2);
        Assert.Equal(540 * s, r.Width, 2);
        Assert.Equal(960 * s, r.Height, 2);

        // World positions of interface transforms: pixels from the bottom-left, canvas scale = screen scale.
        UILayout.Sync(f.World);
        Assert.Equal(192, box.Transform.Position.X, 2);
        Assert.Equal(0, box.Transform.Position.Y, 2);
        Assert.Equal(s, canvas.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Moving_an_element_by_its_local_position_moves_its_rect()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("c");
        var box = UIFixture.Box("box", canvas.SceneObject, 100, 100, 50, 50);
        UILayout.Sync(f.World);

        box.Transform.LocalPosition += new Vector3(30, -20, 0);

        // Read before the next Sync, so the rect must already include the move: 100 + 30 and 100 -
        // 20. Sync then has to carry it into AnchoredPosition without applying it twice.
        Assert.Equal(new Rect(130, 80, 50, 50), UILayout.GetReferenceRect(box.Transform));
        UILayout.Sync(f.World);
        Assert.Equal(new Vector2(130, 80), box.RectTransform!.AnchoredPosition);
        Assert.Equal(new Rect(130, 80, 50, 50), UILayout.GetReferenceRect(box.Transform));
    }
}
