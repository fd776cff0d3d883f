using System.Numerics;
using Keyhole.Engine.UI;

namespace Keyhole.Engine.Tests.UI;

public class ModalLayerTests
{
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        [NonSerialized] public List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add(SceneObject.Name + " down");
        public void OnPointerUp(PointerEventData e) => Log.Add(SceneObject.Name + " up");
        public void OnPointerClick(PointerEventData e) => Log.Add(SceneObject.Name + " click");
    }

    /// <summary>
    /// A room seen by a camera (a collider in the middle of the screen, a tap area at the left), an
    /// inventory strip on a higher layer, a message layer whose box is the modal (with its page button
    /// inside and a badge drawn after it), and a top layer above everything.
    /// </summary>
    private sealed class Stage
    {
        public readonly UIFixture F = new();
        public readonly List<string> Log = new();
        public readonly SceneObject Box;
        public readonly ModalLayer Modal;
        public readonly Recorder Drawer;

        public Stage()
        {
            new SceneObject("camera").AddComponent<Camera>();
            var drawer = new SceneObject("drawer");
            drawer.Transform.LocalPosition = new Vector3(0, 0, 5);
            drawer.AddComponent<BoxCollider>();
            Drawer = drawer.AddComponent<Recorder>();

            var room = F.Canvas("room", 0);
            UIFixture.ButtonBox("area", room.SceneObject, 0, 800, 300, 300, Log);
            var hud = F.Canvas("hud", 25);
            UIFixture.ButtonBox("strip", hud.SceneObject, 0, 1700, 1080, 200, Log);
            var message = F.Canvas("message", 30);
            Box = UIFixture.Box("box", message.SceneObject, 0, 0, 1080, 400);
            Box.AddComponent<Image>();
            Modal = Box.AddComponent<ModalLayer>();
            UIFixture.ButtonBox("next", Box, 100, 100, 300, 200, Log);
            UIFixture.ButtonBox("badge", message.SceneObject, 900, 300, 180, 180, Log);
            var top = F.Canvas("top", 100);
            UIFixture.ButtonBox("top", top.SceneObject, 800, 1500, 280, 150, Log);
        }

        public void TapEverything()
        {
            F.TapReference(150, 950);   // area
            F.TapReference(540, 1800);  // strip
            F.TapReference(540, 960);   // the drawer in 3D
            F.TapReference(200, 200);   // next
            F.TapReference(990, 420);   // badge, partly outside the box
            F.TapReference(900, 1550);  // top
            F.TapReference(600, 200);   // the box itself, no button
            Log.AddRange(Drawer.Log);
        }
    }

    public static TheoryData<string, string[]> Cases => new()
    {
        { "open", ["next", "badge", "top"] },
        { "box inactive", ["area", "strip", "badge", "top", "drawer down", "drawer up", "drawer click"] },
        { "modal component disabled", ["area", "strip", "next", "badge", "top", "drawer down", "drawer up", "drawer click"] },
        { "group lets pointers through", ["area", "strip", "badge", "top", "drawer down", "drawer up", "drawer click"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void While_a_modal_layer_is_open_nothing_beneath_it_takes_a_press(string state, string[] reached)
    {
        var s = new Stage();
        switch (state)
        {
            case "box inactive": s.Box.SetActive(false); break;
            case "modal component disabled": s.Modal.Enabled = false; break;
            case "group lets pointers through": s.Box.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
        }

        s.TapEverything();

        Assert.Equal(reached, s.Log);
    }

    [Fact]
    public void A_press_made_before_the_modal_opened_gets_its_release_but_no_click()
    {
        var s = new Stage();
        s.Box.SetActive(false);
        s.F.Down(540, 960);
        s.F.Host.RunFrames(1);
        s.Box.SetActive(true);
        s.F.Up(540, 960);
        s.F.Host.RunFrames(1);

        Assert.Equal(["drawer down", "drawer up"], s.Drawer.Log);
    }

    [Fact]
    public void Opening_a_modal_from_a_press_keeps_the_release_of_the_same_frame_from_clicking_beneath_it()
    {
        var s = new Stage();
        s.Box.SetActive(false);
        var area = s.F.World.Scenes.Find("area")!;
        area.AddComponent<OpenOnDown>().Box = s.Box;
        s.F.TapReference(150, 950); // down and up in one frame: the down opens the box

        Assert.Empty(s.Log);
        Assert.True(s.Box.ActiveSelf);
    }

    private sealed class OpenOnDown : Component, IPointerDownHandler
    {
        public SceneObject? Box;
        public void OnPointerDown(PointerEventData e) => Box!.SetActive(true);
    }

    /// <summary>
    /// A backdrop over the whole screen that takes clicks (an item popup's), and above it a box whose
    /// button closes it: the box's last page.
    /// </summary>
    private sealed class ClosingBox
    {
        public readonly UIFixture F = new();
        public readonly List<string> Log = new();
        public readonly SceneObject Box;

        public ClosingBox()
        {
            var popup = F.Canvas("popup", 19);
            popup.SceneObject.AddComponent<ModalLayer>();
            UIFixture.ButtonBox("backdrop", popup.SceneObject, 0, 0, 1080, 1920, Log);
            var message = F.Canvas("message", 30);
            Box = UIFixture.Box("box", message.SceneObject, 0, 0, 1080, 400);
            Box.AddComponent<Image>();
            Box.AddComponent<ModalLayer>();
            var (next, _) = UIFixture.ButtonBox("next", Box, 0, 0, 1080, 400, Log);
            next.OnClick.AddListener(() => Box.SetActive(false));
        }
    }

    public static TheoryData<string, float, float, bool, string[]> RepeatCases => new()
    {
        // A double click, or a player tapping on to read: the second tap belongs to the box.
        { "at once on the same spot", 0, 0, false, ["next"] },
        { "a little beside it", 0, 25, false, ["next"] },
        { "after a pause", 0.5f, 0, false, ["next", "backdrop"] },
        { "somewhere else", 0, 300, false, ["next", "backdrop"] },
        // What opened there since takes the tap as usual.
        { "the box open again", 0, 0, true, ["next", "next"] },
    };

    [Theory]
    [MemberData(nameof(RepeatCases))]
    public void A_tap_right_after_the_click_that_closed_a_modal_on_the_same_spot_reaches_nothing_beneath(
        string when, float pause, float offset, bool reopen, string[] reached)
    {
        _ = when;
        var s = new ClosingBox();
        s.F.TapReference(540, 200);
        Assert.False(s.Box.ActiveSelf);
        if (pause > 0) s.F.Host.RunSeconds(pause);
        if (reopen) s.Box.SetActive(true);
        s.F.TapReference(540 + offset, 200);

        Assert.Equal(reached, s.Log);
    }

    [Fact]
    public void Both_clicks_of_a_double_click_read_in_one_frame_stay_with_the_box()
    {
        var s = new ClosingBox();
        var p = s.F.Pixel(540, 200);
        s.F.Host.PointerDown(p.X, p.Y);
        s.F.Host.PointerUp(p.X, p.Y);
        s.F.Host.PointerDown(p.X, p.Y);
        s.F.Host.PointerUp(p.X, p.Y);
        s.F.Host.RunFrames(1);

        Assert.Equal(["next"], s.Log);
        // Taps that keep coming stay with it, each a little after the last.
        for (int i = 0; i < 4; i++)
        {
            s.F.Host.RunSeconds(0.3f);
            s.F.TapReference(540, 200);
        }
        Assert.Equal(["next"], s.Log);
        // The next deliberate tap, a moment later, reaches the backdrop.
        s.F.Host.RunSeconds(0.5f);
        s.F.TapReference(540, 200);
        Assert.Equal(["next", "backdrop"], s.Log);
    }
}
