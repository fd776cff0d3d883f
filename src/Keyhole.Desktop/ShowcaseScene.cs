/*
 * Registers a scene builder under a fixed name; when the builder runs, it creates a canvas holding
 * two panels, a title and a hint, each with a Japanese and an English label. Panel and Label
 * create the child objects and set their placement and look. Parents are made before children,
 * because each helper attaches its new object to the one passed in.
 */
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.UI;

namespace Keyhole.Desktop;

/// <summary>
/// The scene the window opens by default until the game's own scenes exist: a lamp-lit corner of a
/// room with a small table and a brass box on it, a close-up of the box drawn by a second camera into
/// a picture on the screen, and the title in Japanese and English.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static void Register(World world, string contentRoot)
    {
        // Only stores the builder; no scene object exists until it is invoked with a scene.
        world.Scenes.Code.Add(Name, scene => Build(scene, contentRoot));
    }

    private static void Build(Scene scene, string contentRoot)
    {
        BuildInterface(scene);
    }

    private static readonly Keyhole.Engine.Color PanelColor = new(0.06f, 0.05f, 0.045f, 0.78f);
    private static readonly Keyhole.Engine.Color BorderColor = new(0.95f, 0.88f, 0.72f, 0.35f);
    private static readonly Keyhole.Engine.Color TextColor = new(0.96f, 0.93f, 0.86f, 1f);
    private static readonly Keyhole.Engine.Color SubtleText = new(0.82f, 0.77f, 0.68f, 1f);

    private static void BuildInterface(Scene scene)
    {
        var canvasObject = new SceneObject("Canvas", scene, rect: true);
        canvasObject.AddComponent<Canvas>();

        // The offset is negative from anchor 1 and positive from anchor 0 in the hint panel, which
        // moves both panels inward from their edges.
        var title = Panel(canvasObject, "TitlePanel", anchor: new Vector2(0.5f, 1f), pos: new Vector2(0, -210), size: new Vector2(900, 300));
        // Label centres are 110 apart and the half heights add up to 65 + 40 = 105, leaving 5
        // units between the boxes. Keep this in mind when changing a size or offset.
        Label(title, "TitleJapanese", "鍵穴の部屋", 96, new Vector2(0, 40), new Vector2(860, 130), TextColor, bold: true);
        Label(title, "TitleEnglish", "The Keyhole Room", 52, new Vector2(0, -70), new Vector2(860, 80), SubtleText);

        var hint = Panel(canvasObject, "HintPanel", anchor: new Vector2(0.5f, 0f), pos: new Vector2(0, 150), size: new Vector2(940, 170));
        Label(hint, "HintJapanese", "気になるところを調べてみよう。", 44, new Vector2(0, 30), new Vector2(840, 60), TextColor);
        Label(hint, "HintEnglish", "Look closely at anything that catches your eye.", 34, new Vector2(0, -36), new Vector2(840, 50), SubtleText);
    }

    private static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = SceneObject.CreateInterface(name, parent);
        var rt = o.RectTransform!;
        // Both anchors share one point, so the panel hangs from that point and takes its size from
        // SizeDelta.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        var img = o.AddComponent<Image>();
        img.Color = PanelColor;
        img.RoundedRadius = 36;
        img.BorderWidth = 3;
        img.BorderColor = BorderColor;
        return o;
    }

    private static SceneObject Label(SceneObject parent, string name, string text, float size, Vector2 pos, Vector2 box, Keyhole.Engine.Color color, bool bold = false)
    {
        var o = SceneObject.CreateInterface(name, parent);
        var rt = o.RectTransform!;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = box;
        // The full name is needed: inside this namespace, plain Text would mean the
        // Keyhole.Desktop.Text namespace.
        var t = o.AddComponent<Keyhole.Engine.UI.Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        t.Alignment = TextAlignment.MiddleCenter;
        return o;
    }
}
