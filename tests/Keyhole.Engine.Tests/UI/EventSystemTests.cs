using System.Numerics;
using Keyhole.Engine.UI;

namespace Keyhole.Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void A_tap_at_a_screen_point_clicks_the_button_there_and_nothing_else()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("c");
        var log = new List<string>();
        UIFixture.ButtonBox("left", canvas.SceneObject, 0, 0, 500, 200, log);
        UIFixture.ButtonBox("right", canvas.SceneObject, 580, 0, 500, 200, log);

        f.Host.Tap(800, 1850); // screen pixels, origin top-left: inside "right"
        f.Host.Tap(540, 1850); // the gap between them
        f.Host.Tap(800, 100);  // far above both

        Assert.Equal(new[] { "right" }, log);
    }

    [Fact]
    public void Later_siblings_and_higher_sort_orders_are_on_top()
    {
        var f = new UIFixture();
        var log = new List<string>();
        // The high layer comes first in the hierarchy but sorts above the low one.
        var high = f.Canvas("high", sortOrder: 5);
        var low = f.Canvas("low", sortOrder: 0);
        UIFixture.ButtonBox("lowA", low.SceneObject, 0, 0, 400, 400, log);
        UIFixture.ButtonBox("lowB", low.SceneObject, 200, 0, 400, 400, log);   // overlaps lowA on the right
        UIFixture.ButtonBox("highA", high.SceneObject, 500, 0, 400, 400, log); // overlaps lowB on the right

        f.TapReference(300, 100); // lowA and lowB: lowB is the later sibling
        f.TapReference(550, 100); // lowB and highA: highA's layer sorts higher
        f.TapReference(100, 100); // only lowA

        Assert.Equal(new[] { "lowB", "highA", "lowA" }, log);
    }

    public static TheoryData<string, bool> PassThroughCases => new()
    {
        // What is changed on the cover lying over the "under" button -> does the tap reach "under"?
        { "nothing", false },
        { "cover image not a raycast target", true },
        { "cover image disabled", true },
        { "cover object inactive", true },
        { "cover canvas disabled", true },
        { "group lets pointers through", true },
        { "group not interactable", false },
        { "group fully transparent", false },
    };

    [Theory]
    [MemberData(nameof(PassThroughCases))]
    public void A_cover_blocks_taps_unless_it_lets_them_through(string change, bool reachesUnder)
    {
        var f = new UIFixture();
        var log = new List<string>();
        var baseLayer = f.Canvas("base");
        UIFixture.ButtonBox("under", baseLayer.SceneObject, 0, 0, 1080, 1920, log);
        var coverLayer = f.Canvas("cover", sortOrder: 10);
        var group = coverLayer.SceneObject.AddComponent<CanvasGroup>();
        var (coverButton, _) = UIFixture.ButtonBox("coverButton", coverLayer.SceneObject, 0, 0, 1080, 1920, log);
        var coverImage = coverButton.SceneObject.GetComponent<Image>()!;
        switch (change)
        {
            case "cover image not a raycast target": coverImage.RaycastTarget = false; break;
            case "cover image disabled": coverImage.Enabled = false; break;
            case "cover object inactive": coverButton.SceneObject.SetActive(false); break;
            case "cover canvas disabled": coverLayer.Enabled = false; break;
            case "group lets pointers through": group.BlocksRaycasts = false; break;
            case "group not interactable": group.Interactable = false; break;
            case "group fully transparent": group.Alpha = 0; break;
        }

        f.TapReference(540, 960);

        Assert.Equal(reachesUnder, log.Contains("under"));
        // A group that is not interactable still catches the tap, but its button does not fire.
        Assert.Equal(change is "nothing" or "group fully transparent", log.Contains("coverButton"));
    }

    [Fact]
    public void A_press_reaches_the_nearest_handler_up_the_tree()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("c");
        var (button, log) = UIFixture.ButtonBox("button", canvas.SceneObject, 100, 100, 400, 200);
        var label = UIFixture.Box("label", button.SceneObject, 0, 0, 400, 200).AddComponent<Text>();
        label.RaycastTarget = true; // the label lies over the button's image and is hit first

        f.TapReference(200, 200);

        Assert.Equal(new[] { "button" }, log);
        Assert.Equal(label.SceneObject, EventSystem.RaycastUI(f.World, f.Pixel(200, 200))[0].Object);
    }

    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down " + e.HitObject?.Name);
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
    }

    private sealed class WheelRecorder : Component, IScrollHandler
    {
        public readonly List<float> Turns = new();
        public void OnScroll(PointerEventData e) => Turns.Add(e.ScrollDelta);
    }

    [Fact]
    public void A_wheel_turn_goes_to_the_nearest_scroll_handler_under_the_pointer_without_a_press()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("c");
        var panel = UIFixture.ImageBox("panel", canvas.SceneObject, 0, 0, 600, 600).SceneObject;
        var wheel = panel.AddComponent<WheelRecorder>();
        var inner = UIFixture.ImageBox("inner", panel, 100, 100, 200, 200).SceneObject.AddComponent<Recorder>();
        f.World.Input.Enqueue(new PointerEvent(PointerKind.Scroll, f.Pixel(150, 150), Scroll: 2));  // over a child without a wheel handler
        f.World.Input.Enqueue(new PointerEvent(PointerKind.Scroll, f.Pixel(900, 900), Scroll: -1)); // over nothing
        f.Host.RunFrames(1);

        Assert.Equal(new[] { 2f }, wheel.Turns);
        Assert.Empty(inner.Events);
        Assert.False(EventSystem.Of(f.World)!.AnyPressed);
    }

    [Fact]
    public void Up_goes_to_the_pressed_element_and_a_click_needs_both_on_the_same_one()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("c");
        var a = UIFixture.ImageBox("a", canvas.SceneObject, 0, 0, 400, 400).SceneObject.AddComponent<Recorder>();
        var b = UIFixture.ImageBox("b", canvas.SceneObject, 600, 0, 400, 400).SceneObject.AddComponent<Recorder>();

        f.Down(100, 100); f.Up(700, 100); f.Host.RunFrames(1);   // slides off a onto b
        f.Down(100, 100); f.Up(120, 110); f.Host.RunFrames(1);   // a small slip stays a tap

        Assert.Equal(new[] { "down a", "up", "down a", "up", "click" }, a.Events);
        Assert.Empty(b.Events);
    }

    [Fact]
    public void Taps_reach_buttons_at_their_place_on_letterboxed_screens()
    {
        foreach (var (w, h) in new[] { (1080, 2400), (1536, 2048) })
        {
            var f = new UIFixture(w, h);
            var canvas = f.Canvas("c");
            var (button, log) = UIFixture.ButtonBox("corner", canvas.SceneObject, 0, 0, 100, 100);

            var centre = UILayout.GetScreenCenter(button.Transform);
            f.Host.Tap(centre.X, centre.Y);
            // Just outside the frame, in the bar next to the button: nothing.
            var bar = w == 1080 ? new Vector2(50, h - 10) : new Vector2(100, h - 50);
            f.Host.Tap(bar.X, bar.Y);

            Assert.Equal(new[] { "corner" }, log);
        }
    }

    /// <summary>
    /// A backdrop drawn over the whole window is pressed where it is drawn: in the bars beside the
    /// frame of a wide or tall window too. Other elements keep to the frame.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, 20, 450)]
    [InlineData(1600, 900, 1590, 100)]
    [InlineData(1080, 2400, 540, 10)]
    public void A_backdrop_that_fills_the_window_takes_presses_in_the_bars_beside_the_frame(int w, int h, float x, float y)
    {
        var f = new UIFixture(w, h);
        var canvas = f.Canvas("c");
        var log = new List<string>();
        var (backdrop, _) = UIFixture.ButtonBox("backdrop", canvas.SceneObject, 0, 0, 1080, 1920, log);
        backdrop.GetComponent<Image>()!.FillsWindow = true;
        var under = f.Canvas("under", -1);
        UIFixture.ButtonBox("frame", under.SceneObject, 0, 0, 1080, 1920, log);

        f.Host.Tap(x, y);
        backdrop.GetComponent<Image>()!.FillsWindow = false;
        f.Host.Tap(x, y);

        Assert.Equal(new[] { "backdrop" }, log);
    }

    [Fact]
    public void The_pressed_tint_shows_while_held_and_fades_back_after_release()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("c");
        var (button, _) = UIFixture.ButtonBox("b", canvas.SceneObject, 0, 0, 400, 400);
        var image = button.SceneObject.GetComponent<Image>()!;
        f.Host.RunFrames(1);

        f.Down(100, 100);
        f.Host.RunSeconds(0.3f);
        Assert.Equal(button.PressedColor, image.CurrentStateTint);

        f.Up(100, 100);
        f.Host.RunFrames(2); // part of the way back after 2/30 s of a 0.2 s fade
        Assert.True(image.CurrentStateTint.R > button.PressedColor.R && image.CurrentStateTint.R < 1f);
        f.Host.RunSeconds(0.25f);
        Assert.Equal(Color.White, image.CurrentStateTint);
    }

    [Fact]
    public void A_nested_canvas_switches_its_part_off_or_lifts_it_into_its_own_layer()
    {
        var f = new UIFixture();
        var log = new List<string>();
        var root = f.Canvas("root");
        var roomEvents = SceneObject.CreateInterface("roomEvents", root.SceneObject);
        roomEvents.RectTransform!.Stretch();
        var nested = roomEvents.AddComponent<Canvas>();
        UIFixture.ButtonBox("area", roomEvents, 0, 0, 500, 500, log);
        UIFixture.ButtonBox("later", root.SceneObject, 0, 0, 200, 200, log); // drawn after the nested part
        var other = f.Canvas("other", sortOrder: 1);
        UIFixture.ButtonBox("otherButton", other.SceneObject, 0, 0, 100, 100, log);

        f.TapReference(300, 300);   // only the nested area is there
        f.TapReference(150, 150);   // "later" lies over the area in the same layer
        nested.OverrideSorting = true;
        nested.SortOrder = 2;
        f.TapReference(150, 150);   // now the area is a layer of its own above everything
        f.TapReference(50, 50);
        nested.Enabled = false;
        f.TapReference(300, 300);   // switched off: nothing there
        f.TapReference(50, 50);

        Assert.Equal(new[] { "area", "later", "area", "area", "otherButton" }, log);
        Assert.DoesNotContain(UIDrawList.Build(f.World), i => i.Object.Name == "area");
    }
}
