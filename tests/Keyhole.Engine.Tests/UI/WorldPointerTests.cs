using System.Numerics;
using Keyhole.Engine.UI;

namespace Keyhole.Engine.Tests.UI;

public class WorldPointerTests
{
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        [NonSerialized] public List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add($"down {e.HitObject?.Name} 3d={e.HitIn3D}");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
    }

    /// <summary>A camera at the origin looking down +z at a drawer box 5 units away, whose handler sits on its parent.</summary>
    private static (UIFixture f, Recorder drawer) Room()
    {
        var f = new UIFixture();
        new SceneObject("camera").AddComponent<Camera>();
        var drawerObj = new SceneObject("drawer");
        var drawer = drawerObj.AddComponent<Recorder>();
        var handle = new SceneObject("handle", drawerObj);
        handle.Transform.LocalPosition = new Vector3(0, 0, 5);
        handle.AddComponent<BoxCollider>();
        return (f, drawer);
    }

    [Fact]
    public void A_tap_that_misses_every_screen_layer_reaches_the_collider_under_it()
    {
        var (f, drawer) = Room();
        var canvas = f.Canvas("hud");
        UIFixture.ImageBox("strip", canvas.SceneObject, 0, 0, 1080, 200); // elsewhere on the screen

        f.Host.Tap(540, 960);   // the screen centre looks straight at the box
        f.Host.Tap(100, 100);   // empty space

        Assert.Equal(new[] { "down handle 3d=True", "up", "click" }, drawer.Events);
    }

    [Theory]
    [InlineData(true, false)]   // an element over the box catches the tap
    [InlineData(false, true)]   // the same element in a group that lets pointers through
    public void Screen_layers_over_the_scene_decide_whether_the_tap_goes_through(bool blocks, bool reachesDrawer)
    {
        var (f, drawer) = Room();
        var canvas = f.Canvas("fader");
        var cover = UIFixture.ImageBox("cover", canvas.SceneObject, 0, 0, 1080, 1920);
        cover.Color = Color.Clear;
        cover.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = blocks;

        f.Host.Tap(540, 960);

        Assert.Equal(reachesDrawer, drawer.Events.Count > 0);
    }
}
