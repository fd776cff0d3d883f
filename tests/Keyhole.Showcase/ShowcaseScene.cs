/*
 * Builds the showcase scene entirely in code: a furnished room, its lights, two cameras and the
 * interface over them. Register hands Build to the world under the scene's name. Build places the
 * room's parts through Solid and Mat, then calls BuildInterface, which lays out the panels through
 * Panel and Label and returns the message panel. At the end Build ties the brass box and that
 * panel together, so that a click on one shows the message and a click on the other hides it. The
 * close-up camera and the picture on the screen share one render texture.
 */
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.UI;
using Color = Keyhole.Engine.Color;

namespace Keyhole.Showcase;

/// <summary>
/// The window tests' scene: a lamp-lit corner of a room with a small table, a brass box and a lamp
/// on it; a second camera draws a close-up of the box into a picture on the screen; the title is
/// shown in Japanese and English. Every part sits where the tests can work out its pixels.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>Where the close-up picture sits (reference pixels, origin bottom-left).</summary>
    public static readonly Vector2 CloseUpCentre = new(790, 560);
    /// <summary>
    /// Side of the square picture. The frame and its caption are measured from it, so they follow
    /// when it changes.
    /// </summary>
    public const float CloseUpSize = 400;

    public static void Register(World world) => world.Scenes.Code.Add(Name, Build);

    /// <summary>
    /// The file name doubles as the texture's name: "brass" gives textures/brass.png.
    /// </summary>
    private static Texture Tex(string file) => new() { Name = file, Path = "textures/" + file + ".png" };

    /// <summary>
    /// Without a tiling the material keeps its default texture scale.
    /// </summary>
    private static Material Mat(string name, Color color, Texture? texture = null, Vector2? tiling = null)
    {
        var m = new Material(name, color) { MainTexture = texture };
        if (tiling is { } t) m.MainTextureScale = t;
        return m;
    }

    /// <summary>
    /// Creates one mesh object. The position and angles are relative to the parent, or to the scene
    /// when the parent is null, so parts of the table or lamp move and turn with it.
    /// </summary>
    private static SceneObject Solid(Scene scene, SceneObject? parent, string name, Mesh mesh, Material material, Vector3 position, Vector3? euler = null, bool collider = false)
    {
        var o = parent == null ? new SceneObject(name, scene) : new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = [material];
        if (collider)
        {
            // Takes its centre and size from the mesh's bounds, so the clickable volume matches
            // the visible shape even if the mesh changes.
            var c = o.AddComponent<BoxCollider>();
            c.Center = mesh.Bounds.Center;
            c.Size = mesh.Bounds.Size;
        }
        return o;
    }

    private static void Build(Scene scene)
    {
        var lighting = new SceneObject("Lighting", scene).AddComponent<SceneLighting>();
        lighting.AmbientColor = new Color(0.32f, 0.3f, 0.34f);
        lighting.AmbientIntensity = 0.45f;

        // The room: a corner 4 m wide, seen from near the opposite wall.
        var floor = Mat("Floor", new Color(0.78f, 0.66f, 0.55f), Tex("wood_floor"), new Vector2(2, 2.5f));
        var paper = Mat("Wallpaper", new Color(0.86f, 0.8f, 0.7f), Tex("wallpaper_a"), new Vector2(3, 2));
        var paperSide = Mat("WallpaperSide", new Color(0.8f, 0.76f, 0.7f), Tex("wallpaper_a"), new Vector2(4, 2));
        var skirting = Mat("Skirting", new Color(0.42f, 0.3f, 0.22f), Tex("wood_dark"));
        // The slab is 0.1 thick and centred at -0.05, which puts its upper face at height 0. The
        // other heights in the room count from there.
        Solid(scene, null, "Floor", Primitives.Box(4, 0.1f, 5), floor, new Vector3(0, -0.05f, 0));
        // Walls are centred on their position, so the inner face lies half a thickness nearer: z =
        // 2.45 here and x = 1.95 either way for the side walls.
        Solid(scene, null, "BackWall", Primitives.Box(4, 3, 0.1f), paper, new Vector3(0, 1.5f, 2.5f));
        Solid(scene, null, "LeftWall", Primitives.Box(0.1f, 3, 5), paperSide, new Vector3(-2, 1.5f, 0));
        Solid(scene, null, "RightWall", Primitives.Box(0.1f, 3, 5), paperSide, new Vector3(2, 1.5f, 0));
        // Spans x from 1.925 to 1.955, so its back sits 0.005 inside the wall's face at 1.95 and
        // no gap shows. The other two strips are set into their walls in the same way.
        Solid(scene, null, "SkirtingRight", Primitives.Box(0.03f, 0.12f, 5), skirting, new Vector3(1.94f, 0.06f, 0));
        Solid(scene, null, "SkirtingBack", Primitives.Box(4, 0.12f, 0.03f), skirting, new Vector3(0, 0.06f, 2.44f));
        Solid(scene, null, "SkirtingLeft", Primitives.Box(0.03f, 0.12f, 5), skirting, new Vector3(-1.94f, 0.06f, 0));
        Solid(scene, null, "Rug", Primitives.Box(1.6f, 0.01f, 1.1f), Mat("Rug", new Color(0.6f, 0.54f, 0.52f), Tex("rug")), new Vector3(0.1f, 0.005f, 1.1f));

        // A note pinned to the wall, with a few words in ink.
        var note = new SceneObject("WallNote", scene);
        // Hangs 0.01 in front of the back wall's face at z = 2.45, so the two surfaces do not
        // coincide.
        note.Transform.LocalPosition = new Vector3(-0.62f, 0.93f, 2.44f);
        note.Transform.LocalEulerAngles = new Vector3(0, 0, 4);
        var sprite = note.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite { Name = "Note", Texture = new Texture { Name = "paper", Path = "textures/paper.png", Width = 512, Height = 512 }, PixelsPerUnit = 1400 };
        sprite.Color = new Color(0.78f, 0.72f, 0.62f);
        var ink = new SceneObject("NoteText", note);
        // A child of the note, so it shares the note's tilt. The small negative z lifts the ink
        // off the paper towards the camera.
        ink.Transform.LocalPosition = new Vector3(0, 0, -0.005f);
        var words = ink.AddComponent<TextLabel>();
        words.Text = "7 · 3 · 1";
        words.FontSize = 0.07f;
        words.Color = new Color(0.2f, 0.14f, 0.1f);

        // A small table, 0.72 m high, with a brass box and a lamp on it.
        var wood = Mat("TableWood", new Color(0.9f, 0.78f, 0.66f), Tex("wood_furniture"));
        // The origin is on the floor, so heights of the table's parts read as heights in the room.
        // Its turn of -8 degrees carries over to the box and the lamp.
        var table = new SceneObject("Table", scene);
        table.Transform.LocalPosition = new Vector3(0.1f, 0, 1.2f);
        table.Transform.LocalEulerAngles = new Vector3(0, -8, 0);
        // Reaches from 0.68 to 0.72. The apron below ends at 0.68 and the legs run from 0 to 0.68,
        // so the parts meet without overlapping in height.
        Solid(scene, table, "TableTop", Primitives.Box(0.9f, 0.04f, 0.6f), wood, new Vector3(0, 0.7f, 0));
        Solid(scene, table, "Apron", Primitives.Box(0.8f, 0.08f, 0.5f), wood, new Vector3(0, 0.64f, 0));
        foreach (var (x, z) in new[] { (-0.39f, -0.24f), (0.39f, -0.24f), (-0.39f, 0.24f), (0.39f, 0.24f) })
            Solid(scene, table, "Leg", Primitives.Box(0.045f, 0.68f, 0.045f), wood, new Vector3(x, 0.34f, z));

        var brass = Mat("Brass", new Color(1f, 0.82f, 0.55f), Tex("brass"));
        // Half of its height of 0.12 below the centre at 0.78 gives 0.72, the table's surface.
        // This is the one solid with a collider, which the click on the box relies on. Its 24
        // degrees add to the table's -8, so it stands at 16 in the room.
        var box = Solid(scene, table, "BrassBox", Primitives.Box(0.24f, 0.12f, 0.16f), brass, new Vector3(-0.12f, 0.78f, -0.04f), new Vector3(0, 24, 0), collider: true);
        // Its lower face, at 0.0595, dips just under the box's top at 0.06, and it stands out by
        // 0.005 on each side.
        Solid(scene, box, "Lid", Primitives.Box(0.25f, 0.025f, 0.17f), Mat("BrassLid", new Color(0.95f, 0.78f, 0.5f), Tex("brass")), new Vector3(0, 0.072f, 0));
        // The cylinder stands upright by default; 90 degrees about x lays it along z. Its centre
        // at -0.082 lies just outside the box's front face at -0.08, so the dark disc shows in
        // front of the brass.
        Solid(scene, box, "Keyhole", Primitives.Cylinder(0.012f, 0.01f, 16), Mat("Keyhole", new Color(0.05f, 0.04f, 0.03f)), new Vector3(0, 0.01f, -0.082f), new Vector3(90, 0, 0));

        var lamp = new SceneObject("Lamp", table);
        // The height of 0.72 sets the lamp's origin on the table's surface, so the base and stem
        // are measured from there. The stem starts at 0.02, on top of the base, and ends at 0.28.
        lamp.Transform.LocalPosition = new Vector3(0.26f, 0.72f, 0.12f);
        var iron = Mat("Iron", new Color(0.35f, 0.34f, 0.33f), Tex("iron"));
        Solid(scene, lamp, "LampBase", Primitives.Cylinder(0.07f, 0.02f, 24), iron, new Vector3(0, 0.01f, 0));
        Solid(scene, lamp, "LampStem", Primitives.Cylinder(0.012f, 0.26f, 12), iron, new Vector3(0, 0.15f, 0));
        var glow = Mat("LampShade", new Color(1f, 0.86f, 0.62f));
        // The shade's glow is a property of its material; the light that falls on the room comes
        // from the separate point light below.
        glow.SetColor(Material.EmissionColor, new Color(1.1f, 0.78f, 0.45f));
        glow.EnableKeyword(Material.EmissionKeyword);
        Solid(scene, lamp, "LampShade", Primitives.Cone(0.11f, 0.13f, 24), glow, new Vector3(0, 0.3f, 0));
        var bulb = new SceneObject("LampLight", lamp);
        // Sits at the top of the stem, 1.0 above the floor once the table's height is added.
        bulb.Transform.LocalPosition = new Vector3(0, 0.28f, 0);
        var warm = bulb.AddComponent<Light>();
        warm.Kind = LightKind.Point;
        warm.Color = new Color(1f, 0.78f, 0.52f);
        warm.Intensity = 2.2f;
        warm.Range = 3.2f;

        // A soft ceiling light in front of the table, so the faces turned to the player read clearly.
        var ceiling = new SceneObject("CeilingLight", scene);
        ceiling.Transform.LocalPosition = new Vector3(-0.3f, 2.7f, 0.1f);
        var top = ceiling.AddComponent<Light>();
        top.Kind = LightKind.Point;
        top.Color = new Color(1f, 0.9f, 0.78f);
        top.Intensity = 0.9f;
        top.Range = 4.5f;

        // A cool fill from a window somewhere to the right.
        var fill = new SceneObject("WindowLight", scene).AddComponent<Light>();
        fill.Kind = LightKind.Directional;
        fill.Color = new Color(0.62f, 0.72f, 0.95f);
        fill.Intensity = 0.35f;
        // Only the angles are set, since a directional light has a direction but no meaningful
        // position. They point it downwards and to the left, so it arrives from the right.
        fill.Transform.LocalEulerAngles = new Vector3(35, -60, 0);

        var view = new SceneObject("MainCamera", scene);
        view.Transform.LocalPosition = new Vector3(0.02f, 1.5f, -0.95f);
        view.Transform.LocalEulerAngles = new Vector3(27, -1, 0);
        var cam = view.AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.NearClip = 0.05f;
        cam.FarClip = 20;
        cam.BackgroundColor = new Color(0.05f, 0.045f, 0.04f);
        // On a window taller than 9:16 the view widens upwards and downwards instead of losing its sides.
        view.AddComponent<Keyhole.Game.Foundation.FovAdjuster>();

        // The close-up: a second camera drawing the box into a picture on the screen.
        var closeUpTexture = new RenderTexture("CloseUp", 512, 512);
        var close = new SceneObject("CloseUpCamera", scene);
        close.Transform.LocalPosition = new Vector3(-0.2f, 1.12f, 0.72f);
        close.Transform.LocalEulerAngles = new Vector3(35, 22, 0);
        var closeCam = close.AddComponent<Camera>();
        closeCam.FieldOfView = 30;
        closeCam.NearClip = 0.05f;
        closeCam.FarClip = 6;
        closeCam.TargetTexture = closeUpTexture;
        closeCam.BackgroundColor = new Color(0.04f, 0.035f, 0.03f);

        // Comes after the box and the texture exist, and before the links below, which need the
        // finished panels.
        var message = BuildInterface(scene, closeUpTexture);
        var behaviour = box.AddComponent<ShowcaseBox>();
        behaviour.Message = message;
        // Looked up by path, so renaming the canvas or the hint panel in BuildInterface has to be
        // matched here.
        behaviour.Hint = scene.Find("Canvas/HintPanel");
        // The link in the other direction: the panel passes its click to the box's behaviour,
        // which closes the message and brings the hint back.
        message.AddComponent<ShowcaseMessage>().Box = behaviour;
        // The message starts hidden while the hint is visible, the state that the first click on
        // the box reverses.
        message.SetActive(false);
    }

    private static readonly Color PanelColor = new(0.06f, 0.05f, 0.045f, 0.78f);
    private static readonly Color BorderColor = new(0.95f, 0.88f, 0.72f, 0.35f);
    private static readonly Color TextColor = new(0.96f, 0.93f, 0.86f, 1f);
    private static readonly Color SubtleText = new(0.82f, 0.77f, 0.68f, 1f);

    /// <summary>
    /// Needs the render texture that the close-up camera draws into. It returns only the message
    /// panel, because the caller has to wire and hide it.
    /// </summary>
    private static SceneObject BuildInterface(Scene scene, RenderTexture closeUp)
    {
        var canvasObject = new SceneObject("Canvas", scene, rect: true);
        canvasObject.AddComponent<Canvas>();

        var title = Panel(canvasObject, "TitlePanel", anchor: new Vector2(0.5f, 1f), pos: new Vector2(0, -210), size: new Vector2(900, 300));
        Label(title, "TitleJapanese", "鍵穴の部屋", 96, new Vector2(0, 40), new Vector2(860, 130), TextColor, bold: true);
        Label(title, "TitleEnglish", "The Keyhole Room", 52, new Vector2(0, -70), new Vector2(860, 80), SubtleText);

        // The frame is 440 by 510 for a picture of 400: 20 to spare at each side and below, and 90
        // above for the caption.
        var frame = Panel(canvasObject, "CloseUpPanel", anchor: Vector2.Zero, pos: CloseUpCentre, size: new Vector2(CloseUpSize + 40, CloseUpSize + 110));
        // Replaces the position just given. The frame moves up by 35 and the picture inside moves
        // down by 35, so the picture's centre stays exactly at CloseUpCentre.
        frame.RectTransform!.AnchoredPosition = CloseUpCentre + new Vector2(0, 35);
        var picture = SceneObject.CreateInterface("CloseUp", frame);
        picture.RectTransform!.AnchoredPosition = new Vector2(0, -35);
        picture.RectTransform.SizeDelta = new Vector2(CloseUpSize, CloseUpSize);
        picture.AddComponent<Image>().Texture = closeUp;
        // With a frame 510 high this gives 255 - 40 = 215 above its centre. The text box then
        // covers 190 to 240, between the picture's top at 165 and the frame's edge at 255.
        Label(frame, "CloseUpCaption", "真鍮の小箱 · Brass box", 34, new Vector2(0, (CloseUpSize + 110) / 2 - 40), new Vector2(CloseUpSize, 50), SubtleText);

        // Occupies much of the same area at the bottom of the screen as the message panel, which
        // is why ShowcaseBox shows only one of them at a time.
        var hint = Panel(canvasObject, "HintPanel", anchor: new Vector2(0.5f, 0f), pos: new Vector2(0, 150), size: new Vector2(940, 170));
        Label(hint, "HintJapanese", "気になるところを調べてみよう。", 44, new Vector2(0, 30), new Vector2(880, 60), TextColor);
        Label(hint, "HintEnglish", "Look closely at anything that catches your eye.", 34, new Vector2(0, -36), new Vector2(880, 50), SubtleText);

        // Shown when the box is clicked: its words appear on screen only then.
        var message = Panel(canvasObject, "MessagePanel", anchor: new Vector2(0.5f, 0f), pos: new Vector2(0, 185), size: new Vector2(960, 300));
        Label(message, "MessageJapanese", "小箱には鍵がかかっている。\n鍵穴は小さく、古びている。", 46, new Vector2(0, 45), new Vector2(880, 150), TextColor);
        Label(message, "MessageEnglish", "The little box is locked. Its keyhole is small and old.", 36, new Vector2(0, -85), new Vector2(880, 60), SubtleText);
        return message;
    }

    /// <summary>
    /// Both anchors are set to the same point, so size is the panel's real size and pos its offset
    /// from that point of the parent: (0.5, 1) is the middle of the top edge, where a negative y
    /// moves down.
    /// </summary>
    private static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = SceneObject.CreateInterface(name, parent);
        var rt = o.RectTransform!;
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

    /// <summary>
    /// Leaves the anchors as CreateInterface sets them. The text is centred in its box both ways,
    /// so pos places the middle of the words whatever their length.
    /// </summary>
    private static SceneObject Label(SceneObject parent, string name, string text, float size, Vector2 pos, Vector2 box, Color color, bool bold = false)
    {
        var o = SceneObject.CreateInterface(name, parent);
        var rt = o.RectTransform!;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = box;
        var t = o.AddComponent<Keyhole.Engine.UI.Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        t.Alignment = TextAlignment.MiddleCenter;
        return o;
    }
}
