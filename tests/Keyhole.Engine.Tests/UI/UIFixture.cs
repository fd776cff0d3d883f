using System.Numerics;
using Keyhole.Engine.UI;

namespace Keyhole.Engine.Tests.UI;

/// <summary>A headless world with one loaded scene and helpers to build screen layers.</summary>
internal sealed class UIFixture
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Scene Scene { get; }

    public UIFixture(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(screenWidth: width, screenHeight: height);
        Scene = World.Scenes.CreateScene("ui");
    }

    public Canvas Canvas(string name, int sortOrder = 0)
    {
        var o = SceneObject.CreateInterface(name, null);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An element anchored at the bottom-left of its parent, at (x, y) with size (w, h), in reference pixels.</summary>
    public static SceneObject Box(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = SceneObject.CreateInterface(name, parent);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return o;
    }

    public static Image ImageBox(string name, SceneObject parent, float x, float y, float w, float h)
        => Box(name, parent, x, y, w, h).AddComponent<Image>();

    /// <summary>A button with an image, counting its clicks into the returned list.</summary>
    public static (Button button, List<string> clicks) ButtonBox(string name, SceneObject parent, float x, float y, float w, float h, List<string>? log = null)
    {
        var img = ImageBox(name, parent, x, y, w, h);
        var b = img.SceneObject.AddComponent<Button>();
        log ??= new List<string>();
        var l = log;
        b.OnClick.AddListener(() => l.Add(name));
        return (b, log);
    }

    /// <summary>Taps at a reference point (converted to the screen pixel a mouse would use).</summary>
    public void TapReference(float x, float y)
    {
        var p = CanvasScaler.ReferenceToScreen(World.Screen, new Vector2(x, y));
        Host.Tap(p.X, p.Y);
    }

    public Vector2 Pixel(float x, float y) => CanvasScaler.ReferenceToScreen(World.Screen, new Vector2(x, y));

    public void Down(float x, float y) { var p = Pixel(x, y); Host.PointerDown(p.X, p.Y); }
    public void MoveTo(float x, float y) { var p = Pixel(x, y); World.Input.Enqueue(new PointerEvent(PointerKind.Move, p)); }
    public void Up(float x, float y) { var p = Pixel(x, y); Host.PointerUp(p.X, p.Y); }

    /// <summary>Presses at one reference point, drags through the others and releases at the last, one frame for all.</summary>
    public void Drag(params Vector2[] points)
    {
        Down(points[0].X, points[0].Y);
        for (int i = 1; i < points.Length; i++) MoveTo(points[i].X, points[i].Y);
        Up(points[^1].X, points[^1].Y);
        Host.RunFrames(1);
    }
}
