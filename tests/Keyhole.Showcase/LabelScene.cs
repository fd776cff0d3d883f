using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.UI;
using Color = Keyhole.Engine.Color;

namespace Keyhole.Showcase;

/// <summary>
/// The window tests' scene for labels and depth: three dark boxes in a row, seen by the window's
/// camera and by a second camera drawing into a picture at the bottom of the screen. The left box
/// stands in front of a label, the middle box carries one on its face, the right box one on a face
/// turned well away from the eye; below the row a label stands alone, for comparison. Every label is
/// white on dark, so its pixels are easy to count.
/// </summary>
public static class LabelScene
{
    public const string Name = "LabelDepth";
    public const string Text = "8888";
    public const float FontSize = 0.08f;
    public static readonly string[] Labels = ["BehindLabel", "FaceLabel", "SlantLabel", "FreeLabel"];
    public static readonly string[] Cameras = ["MainCamera", "PictureCamera"];
    public const string Picture = "Picture";

    private static readonly Vector3 Eye = new(0, 0.6f, 0);

    public static void Register(World world) => world.Scenes.Code.Add(Name, Build);

    private static void Build(Scene scene)
    {
        var lighting = new SceneObject("Lighting", scene).AddComponent<SceneLighting>();
        lighting.AmbientColor = new Color(1, 1, 1);
        lighting.AmbientIntensity = 0.2f;
        var dark = new Material("Dark", new Color(0.5f, 0.5f, 0.5f));

        var behind = Box(scene, dark, new Vector3(-0.38f, 0.6f, 2), 0);
        // Further along the line from the eye through the left box's middle.
        Label(scene, Labels[0], Eye + (behind.Transform.Position - Eye) * 1.15f, Vector3.Zero);
        Box(scene, dark, new Vector3(0, 0.6f, 2), 0);
        Label(scene, Labels[1], new Vector3(0, 0.6f, 2 - 0.05f - 0.001f), Vector3.Zero);
        var slant = Box(scene, dark, new Vector3(0.38f, 0.6f, 2), 50);
        Label(scene, Labels[2], slant.Transform.TransformPoint(new Vector3(0, 0, -0.05f - 0.001f)), new Vector3(0, 50, 0));
        Label(scene, Labels[3], new Vector3(0, 0.3f, 2 - 0.05f - 0.001f), Vector3.Zero);

        // The window's camera looks down a little, so the row sits in the upper part of the screen.
        Camera(scene, Cameras[0], 60, 20, null);
        var texture = new RenderTexture("LabelPicture", 512, 512);
        Camera(scene, Cameras[1], 36, 0, texture);

        var canvas = new SceneObject("Canvas", scene, rect: true);
        canvas.AddComponent<Canvas>();
        var picture = SceneObject.CreateInterface(Picture, canvas);
        var rt = picture.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(0, 520);
        rt.SizeDelta = new Vector2(900, 900);
        picture.AddComponent<Image>().Texture = texture;
    }

    private static SceneObject Box(Scene scene, Material material, Vector3 at, float turn)
    {
        var o = new SceneObject("Box", scene);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = new Vector3(0, turn, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(0.26f, 0.26f, 0.1f);
        r.Materials = [material];
        return o;
    }

    private static void Label(Scene scene, string name, Vector3 at, Vector3 euler)
    {
        var o = new SceneObject(name, scene);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = euler;
        var l = o.AddComponent<TextLabel>();
        l.Text = Text;
        l.FontSize = FontSize;
        l.Color = new Color(1, 1, 1);
    }

    private static void Camera(Scene scene, string name, float fieldOfView, float pitch, RenderTexture? target)
    {
        var o = new SceneObject(name, scene);
        o.Transform.LocalPosition = Eye;
        o.Transform.LocalEulerAngles = new Vector3(pitch, 0, 0);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        cam.NearClip = 0.05f;
        cam.FarClip = 10;
        cam.BackgroundColor = new Color(0.03f, 0.03f, 0.03f);
        cam.TargetTexture = target;
    }
}
