/*
 * Checks that a slider turns a pointer's place along its track into a value, moves the fill's
 * right anchor to match and tells its listeners. Make builds a track, slider and fill on a fresh
 * fixture and records each reported value in a list. The tests then drive it with UIFixture.Drag,
 * whose press, moves and release are all handled in one frame, and compare the value, the fill and
 * the list.
 */
using System.Numerics;
using Keyhole.Engine.UI;

namespace Keyhole.Engine.Tests.UI;

public class SliderTests
{
    private static (UIFixture f, Slider slider, List<float> changes) Make(bool wholeNumbers)
    {
        var f = new UIFixture();
        var canvas = f.Canvas("c");
        // A 1000-wide track from x = 40 to 1040 at the bottom of the frame.
        var track = UIFixture.ImageBox("track", canvas.SceneObject, 40, 100, 1000, 60);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.WholeNumbers = wholeNumbers;
        var fill = UIFixture.ImageBox("fill", track.SceneObject, 0, 0, 0, 0);
        // Keeps the fill, which grows over the track, out of pointer hits, so presses land on the
        // track.
        fill.RaycastTarget = false;
        slider.FillRect = fill.SceneObject.RectTransform;
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        return (f, slider, changes);
    }

    [Fact]
    public void Dragging_along_the_track_sets_whole_numbers_and_reports_each_change_once()
    {
        var (f, slider, changes) = Make(wholeNumbers: true);

        f.Drag(new Vector2(40 + 310, 130), new Vector2(40 + 340, 130), new Vector2(40 + 720, 130), new Vector2(40 + 2000, 130));

        // down at 3.1 -> 3; a move to 3.4 is still 3; 7.2 -> 7; beyond the end clamps to 10.
        Assert.Equal(new[] { 3f, 7f, 10f }, changes);
        Assert.Equal(10f, slider.Value);
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X);
    }

    [Fact]
    public void Without_whole_numbers_the_value_follows_the_pointer()
    {
        var (f, slider, _) = Make(wholeNumbers: false);
        // One point makes a press and release without a move: 255 of 1000 along gives 2.55.
        f.Drag(new Vector2(40 + 255, 130));
        Assert.Equal(2.55f, slider.Value, 3);
        Assert.Equal(0.255f, slider.FillRect!.AnchorMax.X, 3);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_keeps_its_value()
    {
        var (f, slider, changes) = Make(wholeNumbers: true);
        slider.SetValueWithoutNotify(4);
        slider.Interactable = false;

        f.Drag(new Vector2(40 + 900, 130), new Vector2(40 + 100, 130));

        Assert.Equal(4f, slider.Value);
        Assert.Empty(changes);
    }
}
