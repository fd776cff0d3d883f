/*
 * Builds a scene in memory as a tree of named nodes and turns it into the engine's scene file
 * text. A SceneNode keeps its components as live JSON objects, and its position, rotation and
 * scale only in a detached engine object, which Add parents in step with the tree so that world
 * matrices come out right. ToJson walks the tree into System.Text.Json nodes and leaves out
 * settings that are at their defaults. Json.Write then converts that result to the engine's own
 * JSON type and prints it. A node with a UiRect writes the rect in place of its transform.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Keyhole.Engine;
using EngineJson = Keyhole.Engine.Serialization.JsonNode;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// One object of a scene file being written: its transform or rect, components and children.
/// A detached engine object mirrors its transform, so world positions (and where a camera sees
/// them) come from the engine's own maths.
/// </summary>
public sealed class SceneNode
{
    public string Name { get; }
    public SceneNode? Parent { get; private set; }
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public List<SceneNode> Children { get; } = new();
    public List<JsonObject> Components { get; } = new();
    public UiRect? Rect { get; set; }
    /// <summary>The local box of the mesh this object draws, for projecting it onto the screen.</summary>
    public Bounds? MeshBounds { get; set; }
    internal SceneObject Mirror { get; }

    public SceneNode(string name, SceneNode? parent = null)
    {
        // A slash separates the segments of Path, so a node named "a/b" could not be told from a
        // child "b" of "a".
        if (name.Length == 0 || name.Contains('/') || name.Contains('#')) throw new ArgumentException($"bad object name '{name}'");
        Name = name;
        Mirror = SceneObject.CreateDetached(name);
        // The mirror must exist by now, because Add parents it under the parent's mirror.
        if (parent != null) parent.Add(this);
    }

    public SceneNode Add(SceneNode child)
    {
        // Path and Find identify a child by name, so siblings must differ; the comparison is
        // case-sensitive. The check comes before any change, so a refused child leaves both trees
        // as they were.
        if (Children.Any(c => c.Name == child.Name))
            throw new InvalidOperationException($"{Path} already has a child named '{child.Name}'");
        child.Parent = this;
        Children.Add(child);
        // The child keeps its local values: one placed at (1, 0, 0) before it is added ends up at
        // (1, 0, 0) relative to this node.
        child.Mirror.Transform.SetParent(Mirror.Transform, worldPositionStays: false);
        return child;
    }

    public string Path => Parent == null ? "/" + Name : Parent.Path + "/" + Name;

    public Vector3 Position { get => Mirror.Transform.LocalPosition; set => Mirror.Transform.LocalPosition = value; }
    public Vector3 Euler { get => Mirror.Transform.LocalEulerAngles; set => Mirror.Transform.LocalEulerAngles = value; }
    public Vector3 Scale { get => Mirror.Transform.LocalScale; set => Mirror.Transform.LocalScale = value; }
    public Transform Transform => Mirror.Transform;

    public SceneNode At(float x, float y, float z) { Position = new Vector3(x, y, z); return this; }
    public SceneNode Turn(float x, float y, float z) { Euler = new Vector3(x, y, z); return this; }

    /// <summary>
    /// The returned object is the stored one, so callers can still change its fields afterwards.
    /// "fields" is present even when empty, which lets them index it directly. A JSON node can have
    /// only one parent, so pass a new fields object for each component.
    /// </summary>
    public JsonObject Component(string type, JsonObject? fields = null, bool enabled = true)
    {
        var c = new JsonObject { ["type"] = type };
        if (!enabled) c["enabled"] = false;
        c["fields"] = fields ?? new JsonObject();
        Components.Add(c);
        return c;
    }

    public SceneNode Find(string name) =>
        Children.FirstOrDefault(c => c.Name == name) ?? throw new InvalidOperationException($"{Path} has no child '{name}'");

    /// <summary>
    /// Yields a node before its children, depth first and lazily; adding a child to a list that is
    /// being walked makes the enumeration throw.
    /// </summary>
    public IEnumerable<SceneNode> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Children) foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    /// <summary>The eight corners of this object's mesh box in world space.</summary>
    public IEnumerable<Vector3> WorldCorners()
    {
        if (MeshBounds is not { } b) yield break;
        var m = Mirror.Transform.LocalToWorld;
        var lo = b.Min; var hi = b.Max;
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose the low or high end of X, Y and Z: i = 5 (binary 101)
            // gives high X, low Y, high Z.
            var p = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            yield return Vector3.Transform(p, m);
        }
    }

    internal JsonObject ToJson()
    {
        var o = new JsonObject { ["name"] = Name };
        if (!Active) o["active"] = false;
        if (Layer != 0) o["layer"] = Layer;
        // A rect wins over the transform: with Rect set, Position, Euler and Scale are not
        // written.
        if (Rect is { } r) o["rect"] = r.ToJson();
        else
        {
            var t = new JsonObject();
            if (Position != Vector3.Zero) t["position"] = Json.Vec(Position);
            if (Euler != Vector3.Zero) t["rotation"] = Json.Vec(Euler);
            if (Scale != Vector3.One) t["scale"] = Json.Vec(Scale);
            if (t.Count > 0) o["transform"] = t;
        }
        // Cloning leaves the stored components without a parent, so ToJson can run more than once;
        // attaching the originals to a second array would throw.
        if (Components.Count > 0) o["components"] = new JsonArray(Components.Select(c => (JsonNode)c.DeepClone()).ToArray());
        if (Children.Count > 0) o["children"] = new JsonArray(Children.Select(c => (JsonNode)c.ToJson()).ToArray());
        return o;
    }
}

/// <summary>An interface element's rectangle, in reference pixels with y up.</summary>
public sealed record UiRect(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>
    /// With anchors on opposite corners, Size is added to the parent's size, so zero fills the
    /// parent and negative values inset it.
    /// </summary>
    public static UiRect Stretch() => new(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
    /// <summary>
    /// With both anchors on one point, Size is the actual size and Position is the offset of the
    /// rectangle's centre from that point.
    /// </summary>
    public static UiRect Anchored(Vector2 anchor, Vector2 position, Vector2 size) => new(anchor, anchor, new Vector2(0.5f), position, size);
    /// <summary>A rectangle placed by its bottom-left corner in the parent's bottom-left frame.</summary>
    public static UiRect FromBottomLeft(float x, float y, float w, float h) =>
        new(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(x + w / 2, y + h / 2), new Vector2(w, h));

    internal JsonObject ToJson() => new()
    {
        ["anchorMin"] = Json.Vec(AnchorMin), ["anchorMax"] = Json.Vec(AnchorMax), ["pivot"] = Json.Vec(Pivot),
        ["anchoredPosition"] = Json.Vec(Position), ["sizeDelta"] = Json.Vec(Size),
    };
}

public static class Json
{
    public static float Round(float v) => MathF.Round(v, 4);
    public static JsonArray Vec(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));
    public static JsonArray Vec(Vector2 v) => new(Round(v.X), Round(v.Y));
    public static JsonArray Vec(float x, float y, float z) => Vec(new Vector3(x, y, z));
    public static JsonArray Strings(params string[] s) => new(s.Select(x => (JsonNode)JsonValue.Create(x)!).ToArray());
    public static JsonArray List(params JsonNode[] items) => new(items);

    /// <summary>The file text, in the engine's layout for scene files (see <see cref="EngineJson.ToJson"/>).</summary>
    public static string Write(JsonNode node) => ToEngine(node).ToJson();

    private static EngineJson ToEngine(JsonNode? node)
    {
        switch (node)
        {
            case null: return EngineJson.Null();
            case JsonObject o:
            {
                var n = EngineJson.Object();
                foreach (var (key, value) in o) n.Add(key, ToEngine(value));
                return n;
            }
            case JsonArray a:
            {
                var n = EngineJson.Array();
                foreach (var item in a) n.Add(ToEngine(item));
                return n;
            }
        }
        // Null, objects and arrays have returned above, so the cast holds.
        var v = (JsonValue)node;
        // A value stored as a float takes the rounding arm: 10f becomes "10" and 1.23456f becomes
        // "1.2346", with a point as decimal sign under any system culture. One stored as an int
        // fails the float test and is written by the arm after it.
        return v.GetValueKind() switch
        {
            JsonValueKind.String => EngineJson.String(v.GetValue<string>()),
            JsonValueKind.True => EngineJson.Boolean(true),
            JsonValueKind.False => EngineJson.Boolean(false),
            JsonValueKind.Null => EngineJson.Null(),
            // Authored fractions are rounded to four places; whole numbers are written as they are.
            JsonValueKind.Number when v.TryGetValue<float>(out var f) && !v.TryGetValue<int>(out _) =>
                EngineJson.Number(Round(f).ToString("0.####", CultureInfo.InvariantCulture)),
            JsonValueKind.Number => EngineJson.Number(v.ToJsonString()),
            var kind => throw new InvalidOperationException($"a {kind} value has no place in a scene file"),
        };
    }
}
