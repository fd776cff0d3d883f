/*
 * Checks that RowLayout places active children from left to right, each after the padding and the
 * widths and spacing before it, and picks up a child added between frames.
 */
using System.Numerics;
using Keyhole.Engine.UI;

namespace Keyhole.Engine.Tests.UI;

public class RowLayoutTests
{
    [Fact]
    public void Active_children_line_up_by_their_widths_and_inactive_ones_leave_no_gap()
    {
        var host = new HeadlessHost();
        var scene = host.World.Scenes.CreateScene("Row");
        var canvas = new SceneObject("Canvas", scene, rect: true);
        canvas.AddComponent<Canvas>();
        var row = SceneObject.CreateInterface("Row", canvas);
        var layout = row.AddComponent<RowLayout>();
        layout.PaddingLeft = 20;
        layout.Spacing = 5;
        var a = SceneObject.CreateInterface("A", row); a.RectTransform!.SizeDelta = new Vector2(100, 100);
        var hidden = SceneObject.CreateInterface("Hidden", row); hidden.SetActive(false);
        var b = SceneObject.CreateInterface("B", row); b.RectTransform!.SizeDelta = new Vector2(60, 60);
        host.RunFrames(1);
        Assert.Equal(new Vector2(20, 0), a.RectTransform.AnchoredPosition);
        // Padding 20 + A's width 100 + spacing 5 = 125; counting Hidden would add at least another
        // 5.
        Assert.Equal(new Vector2(125, 0), b.RectTransform.AnchoredPosition);

        // A child added later by code (an inventory cell) moves into place by the end of the frame.
        var c = SceneObject.CreateInterface("C", row); c.RectTransform!.SizeDelta = new Vector2(40, 40);
        host.RunFrames(1);
        // B's 125 + its width 60 + spacing 5 = 190. The test sets no pivot itself, and with pivot
        // X at 0 the position is the cell's left edge.
        Assert.Equal(new Vector2(190, 0), c.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(0, 0.5f), c.RectTransform.Pivot);
    }
}
