/*
 * Turns short calls into scene nodes carrying the JSON components that a scene is written from. A
 * node is created under its parent first, then gets its position, layer or rectangle, and last its
 * components. Solids take their local bounds from the same mesh text that their renderer is given.
 * The interface helpers build on one another: Panel and Label start from Ui, and Panel draws
 * itself through Image. Component hands back the JSON it stored, so callers can still change its
 * "fields" entry after a helper has returned.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Keyhole.Engine;

namespace Keyhole.Authoring.Stage;

/// <summary>Small helpers for writing scene objects: solids, lights, interface elements.</summary>
public static class Build
{
    /// <summary>Layers the room's cameras and lights see: everything except the item close-up.</summary>
    public const int RoomMask = ~(1 << Layers.Item);
    /// <summary>
    /// The exact complement of RoomMask: the two share no layer and together cover every bit.
    /// </summary>
    public const int ItemMask = 1 << Layers.Item;

    /// <summary>
    /// Invariant culture keeps the decimal point a point on every machine; BoundsOf parses it back
    /// the same way. At most four decimals are written and trailing zeros dropped, so 0.5 gives
    /// "0.5" and 2 gives "2".
    /// </summary>
    public static string F(float v) => Json.Round(v).ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>
    /// The three numbers are full edge lengths, not half extents.
    /// </summary>
    public static string BoxMesh(float x, float y, float z) => $"box {F(x)} {F(y)} {F(z)}";

    /// <summary>The local box around a primitive described as the asset resolver reads it.</summary>
    public static Bounds BoundsOf(string mesh)
    {
        // Fields are parted by exactly one space; a double space would leave an empty field that
        // fails to parse. Numbers beyond the ones read are ignored, such as the 16 closing the
        // cylinder text in Dials.
        var p = mesh.Split(' ');
        float N(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
        // Round shapes give a radius and then a height, so the radius is doubled: "cylinder 0.5 2
        // 16" yields a box of 1 by 2 by 1. Plane and quad are flat, with zero size along y and z
        // respectively.
        return p[0] switch
        {
            "box" => new Bounds(Vector3.Zero, new Vector3(N(1), N(2), N(3))),
            "cylinder" or "cone" => new Bounds(Vector3.Zero, new Vector3(2 * N(1), N(2), 2 * N(1))),
            "sphere" => new Bounds(Vector3.Zero, new Vector3(2 * N(1))),
            "capsule" => new Bounds(Vector3.Zero, new Vector3(2 * N(1), N(2), 2 * N(1))),
            "plane" => new Bounds(Vector3.Zero, new Vector3(N(1), 0, N(2))),
            "quad" => new Bounds(Vector3.Zero, new Vector3(N(1), N(2), 0)),
            _ => throw new ArgumentException($"unknown mesh '{mesh}'"),
        };
    }

    public static SceneNode Group(SceneNode parent, string name, float x = 0, float y = 0, float z = 0, float yaw = 0)
    {
        // Yaw is in degrees about the y axis.
        var g = new SceneNode(name, parent).At(x, y, z);
        if (yaw != 0) g.Euler = new Vector3(0, yaw, 0);
        return g;
    }

    public static SceneNode Solid(SceneNode parent, string name, string mesh, string material, Vector3 position, Vector3? euler = null, int layer = 0)
    {
        // Bounds and renderer read the same mesh text, so they cannot disagree; a mesh kind that
        // BoundsOf does not list throws here.
        var o = new SceneNode(name, parent) { Layer = layer, MeshBounds = BoundsOf(mesh) };
        o.Position = position;
        if (euler is { } e) o.Euler = e;
        o.Component("MeshRenderer", new JsonObject { ["Mesh"] = mesh, ["Materials"] = Json.Strings(material) });
        return o;
    }

    public static SceneNode Box(SceneNode parent, string name, float sx, float sy, float sz, string material, float x, float y, float z, int layer = 0) =>
        Solid(parent, name, BoxMesh(sx, sy, sz), material, new Vector3(x, y, z), null, layer);

    /// <summary>
    /// The default mask leaves out the item layer; pass ItemMask for a light meant for the
    /// close-up.
    /// </summary>
    public static SceneNode PointLight(SceneNode parent, string name, Vector3 position, string color, float intensity, float range, int mask = RoomMask)
    {
        var o = new SceneNode(name, parent) { Position = position };
        o.Component("Light", new JsonObject
        {
            ["Kind"] = "Point", ["Color"] = color, ["Intensity"] = intensity, ["Range"] = range, ["CullingMask"] = mask,
        });
        return o;
    }

    public static SceneNode DirectionalLight(SceneNode parent, string name, Vector3 euler, string color, float intensity, int mask = RoomMask)
    {
        var o = new SceneNode(name, parent) { Euler = euler };
        o.Component("Light", new JsonObject { ["Kind"] = "Directional", ["Color"] = color, ["Intensity"] = intensity, ["CullingMask"] = mask });
        return o;
    }

    // ---- interface ----

    public static SceneNode Ui(SceneNode parent, string name, UiRect rect, bool active = true)
    {
        var o = new SceneNode(name, parent) { Rect = rect, Active = active, Layer = Layers.Interface };
        return o;
    }

    /// <summary>
    /// Without a parent the canvas is a root of the scene. The enabled flag goes to the Canvas
    /// component only, so the node of a hidden canvas stays active.
    /// </summary>
    public static SceneNode Canvas(SceneNode? parent, string name, int sortOrder, bool enabled = true)
    {
        var o = new SceneNode(name, parent) { Rect = UiRect.Stretch(), Layer = Layers.Interface };
        var c = o.Component("Canvas", new JsonObject { ["SortOrder"] = sortOrder }, enabled);
        // A nested canvas needs this flag beside its SortOrder; a root canvas is written without
        // it.
        if (parent != null) ((JsonObject)c["fields"]!)["OverrideSorting"] = true;
        return o;
    }

    /// <summary>
    /// Colours are hex red, green, blue and an optional alpha: c8 is 200 of 255, about 78 percent
    /// opaque.
    /// </summary>
    public const string PanelColor = "#0f0c0ac8";
    /// <summary>For a panel that must hide what lies behind it (the item popup's frame).</summary>
    public const string OpaquePanelColor = "#17120fff";
    public const string BorderColor = "#f2e6cc59";
    public const string TextColor = "#f5eedf";
    public const string SubtleText = "#d3c7b2";

    /// <summary>
    /// Optional fields are written only when they are asked for. The returned JSON is the stored
    /// component itself, which lets callers add or replace fields.
    /// </summary>
    public static JsonObject Image(SceneNode o, string color, float radius = 0, float border = 0, string? sprite = null, string? texture = null, bool raycast = true, bool enabled = true, string type = "Image")
    {
        var f = new JsonObject { ["Color"] = color };
        if (sprite != null) f["Sprite"] = sprite;
        if (texture != null) f["Texture"] = texture;
        if (radius > 0) f["RoundedRadius"] = radius;
        if (border > 0) { f["BorderWidth"] = border; f["BorderColor"] = BorderColor; }
        if (!raycast) f["RaycastTarget"] = false;
        // Pictures keep their proportions inside the rectangle; plain colour fills simply stretch.
        if (sprite != null || texture != null) f["PreserveAspect"] = true;
        return o.Component(type, f, enabled);
    }

    /// <summary>An image drawn over the whole window, the bars beside a letterboxed frame too (and pressed there): a backdrop.</summary>
    public static JsonObject FillsWindow(JsonObject image)
    {
        ((JsonObject)image["fields"]!)["FillsWindow"] = true;
        return image;
    }

    /// <summary>
    /// The image is the node's first component, and callers replace its colour through
    /// Components[0], so nothing may be added before it.
    /// </summary>
    public static SceneNode Panel(SceneNode parent, string name, UiRect rect, float radius = 32, bool active = true, string color = PanelColor)
    {
        var o = Ui(parent, name, rect, active);
        Image(o, color, radius, 3);
        return o;
    }

    public static SceneNode Label(SceneNode parent, string name, UiRect rect, string text, float size, string color = TextColor, string align = "MiddleCenter", bool bold = false, bool enabled = true)
    {
        var o = Ui(parent, name, rect);
        var f = new JsonObject { ["Value"] = text, ["FontSize"] = size, ["Color"] = color, ["Alignment"] = align, ["LineSpacing"] = 1.45f };
        if (bold) f["Bold"] = true;
        o.Component("Text", f, enabled);
        return o;
    }

    /// <summary>
    /// A JSON node can have only one parent, so make a new call for each button and do not pass an
    /// argument that already sits in another tree.
    /// </summary>
    public static JsonObject Call(string target, string component, string operation, JsonNode? argument = null)
    {
        var b = new JsonObject { ["target"] = target, ["component"] = component, ["operation"] = operation };
        if (argument != null) b["argument"] = argument;
        return b;
    }
}
