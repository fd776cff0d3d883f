using System.Numerics;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.UI;

namespace Keyhole.Engine.Tests.UI;

public class ScrollStripTests
{
    // A strip 500 wide with its bottom-left at (100, 1000); cells 100 wide, 10 apart: seven make a row of
    // 760, so it scrolls 260. The cues sit outside the viewport, as arrows in the strip's margins do.
    private sealed class Rig
    {
        public readonly UIFixture F = new();
        public readonly ScrollStrip Strip;
        public readonly List<SceneObject> Cells = new();
        public readonly List<string> Clicks = new();
        public readonly SceneObject StartCue, EndCue;

        public Rig(int cells)
        {
            var canvas = F.Canvas("c");
            var viewport = UIFixture.ImageBox("viewport", canvas.SceneObject, 100, 1000, 500, 100);
            viewport.Color = Color.Clear;
            var content = SceneObject.CreateInterface("content", viewport.SceneObject);
            content.AddComponent<RowLayout>().Spacing = 10;
            StartCue = UIFixture.Box("back", canvas.SceneObject, 40, 1000, 50, 100);
            EndCue = UIFixture.Box("forward", canvas.SceneObject, 610, 1000, 50, 100);
            Strip = viewport.SceneObject.AddComponent<ScrollStrip>();
            Strip.Content = content.RectTransform;
            Strip.StartCue = StartCue;
            Strip.EndCue = EndCue;
            for (int i = 0; i < cells; i++)
                Cells.Add(UIFixture.ButtonBox("cell" + i, content, 0, 0, 100, 100, Clicks).button.SceneObject);
            F.Host.RunFrames(1);
        }

        public (bool Start, bool End) Cues => (StartCue.ActiveSelf, EndCue.ActiveSelf);

        /// <summary>Where a cell lies across the screen now, in reference x.</summary>
        public float LeftOf(int cell) => UILayout.GetReferenceRect(Cells[cell].Transform).X;
    }

    [Fact]
    public void The_row_scrolls_within_its_limits_and_each_cue_shows_while_cells_lie_beyond_its_edge()
    {
        var few = new Rig(4); // 430 fits in 500
        Assert.Equal((0f, (false, false)), (few.Strip.MaxScroll, few.Cues));
        few.Strip.ScrollPosition = 80;
        Assert.Equal(0, few.Strip.ScrollPosition);

        var rig = new Rig(7);
        Assert.Equal(260, rig.Strip.MaxScroll);
        foreach (var (asked, at, cues) in new[]
        {
            (-50f, 0f, (false, true)), (0f, 0f, (false, true)), (100f, 100f, (true, true)),
            (260f, 260f, (true, false)), (1000f, 260f, (true, false)),
        })
        {
            rig.Strip.ScrollPosition = asked;
            rig.F.Host.RunFrames(1);
            Assert.Equal((at, cues), (rig.Strip.ScrollPosition, rig.Cues));
            Assert.Equal(100 - at, rig.LeftOf(0));
        }

        // Cells going away at the end pull the row back inside its limits.
        rig.Cells[6].SetActive(false);
        rig.Cells[5].SetActive(false);
        rig.F.Host.RunFrames(1);
        Assert.Equal((40f, (true, false)), (rig.Strip.ScrollPosition, rig.Cues));
        rig.Cells[4].SetActive(false);
        rig.F.Host.RunFrames(1);
        Assert.Equal((0f, (false, false)), (rig.Strip.ScrollPosition, rig.Cues));
    }

    [Fact]
    public void A_drag_that_starts_on_a_cell_scrolls_the_row_and_clicks_nothing_while_a_tap_clicks_and_the_wheel_scrolls()
    {
        var rig = new Rig(7);
        rig.F.Drag(new Vector2(450, 1050), new Vector2(420, 1050), new Vector2(300, 1050));
        Assert.Equal(150, rig.Strip.ScrollPosition);
        Assert.Empty(rig.Clicks);

        // A short wobble under the drag threshold is still a tap, on the cell now under the pointer.
        rig.F.Drag(new Vector2(150, 1050), new Vector2(154, 1052));
        Assert.Equal(["cell1"], rig.Clicks);
        Assert.Equal(150, rig.Strip.ScrollPosition);

        // A drag beyond the end stops at the limit, whatever is left of the pull.
        rig.F.Drag(new Vector2(500, 1050), new Vector2(100, 1050));
        Assert.Equal(260, rig.Strip.ScrollPosition);

        // The wheel towards the user goes on, away from the user back; over the gap between cells too.
        var gap = rig.F.Pixel(rig.LeftOf(3) - 5, 1050);
        rig.F.World.Input.Enqueue(new PointerEvent(PointerKind.Scroll, gap, Scroll: 1));
        rig.F.Host.RunFrames(1);
        Assert.Equal(260 - ScrollStrip.WheelStep, rig.Strip.ScrollPosition);
        rig.F.World.Input.Enqueue(new PointerEvent(PointerKind.Scroll, gap, Scroll: -5));
        rig.F.Host.RunFrames(1);
        Assert.Equal(260, rig.Strip.ScrollPosition);
        Assert.Equal(["cell1"], rig.Clicks);
    }

    [Fact]
    public void A_cell_is_brought_into_view_by_the_least_scroll_sliding_there_unless_asked_at_once()
    {
        var rig = new Rig(7);
        // Cell 6 spans 660..760, cell 2 spans 220..320.
        foreach (var (from, cell, to) in new[] { (0f, 6, 260f), (260f, 0, 0f), (100f, 2, 100f), (0f, 5, 150f), (200f, 1, 110f) })
        {
            rig.Strip.ScrollPosition = from;
            rig.Strip.ScrollIntoView(rig.Cells[cell], immediate: true);
            Assert.Equal(to, rig.Strip.ScrollPosition);
            Assert.True(rig.Strip.IsInView(rig.Cells[cell]));
        }

        rig.Strip.ScrollPosition = 0;
        rig.Strip.ScrollIntoView(rig.Cells[6]);
        Assert.Equal((0f, 260f), (rig.Strip.ScrollPosition, rig.Strip.RestingPosition));
        rig.F.Host.RunSeconds(rig.Strip.SlideTime / 2);
        Assert.InRange(rig.Strip.ScrollPosition, 100, 259);
        rig.F.Host.RunSeconds(rig.Strip.SlideTime);
        Assert.Equal(260, rig.Strip.ScrollPosition);
        Assert.Equal((true, false), rig.Cues);

        // The arrows step by the viewport less a cell.
        rig.Strip.StepBack();
        rig.F.Host.RunSeconds(rig.Strip.SlideTime * 2);
        Assert.Equal(0, rig.Strip.ScrollPosition);
        rig.Strip.StepForward();
        rig.F.Host.RunSeconds(rig.Strip.SlideTime * 2);
        Assert.Equal(260, rig.Strip.ScrollPosition);
    }

    [Fact]
    public void A_script_reaches_a_cell_scrolled_out_of_view_by_scrolling_to_it_first()
    {
        var rig = new Rig(7);
        var point = ObjectLocator.ScreenPointOf(rig.F.World, "cell6")!.Value;
        Assert.Equal(260, rig.Strip.ScrollPosition);
        rig.F.Host.Tap(point.X, point.Y);
        Assert.Equal(["cell6"], rig.Clicks);

        // A cell already in view is pressed where it is, without moving the row.
        rig.Strip.ScrollPosition = 100;
        point = ObjectLocator.ScreenPointOf(rig.F.World, "cell3")!.Value;
        Assert.Equal(100, rig.Strip.ScrollPosition);
        rig.F.Host.Tap(point.X, point.Y);
        Assert.Equal(["cell6", "cell3"], rig.Clicks);
    }
}
