using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Keyhole.Engine;
using static Keyhole.Authoring.Stage.Build;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// The item icons ("im_" + item id, in the sprite bundle), taken of the item models the popup shows.
/// Each model stands in a small set of its own: in its first state's pose turned a little, so it
/// shows its depth, under the popup's key and fill light with a rim light from behind that keeps its
/// edge clear on the dark inventory strip. The set is drawn twice, on black and on white; the two
/// frames give each pixel's coverage, so the icon's background is transparent and its anti-aliased
/// edges blend onto any cell. The icon is then cut round what was drawn and scaled to fill it.
/// </summary>
public static class ItemIcons
{
    /// <summary>The icon's side in pixels, and the side of the frames it is cut from.</summary>
    public const int Size = 256, FrameSize = 768;
    /// <summary>The share of the icon's side the item's longer side takes; the rest is an even margin.</summary>
    public const float Fill = 0.9f;
    public const float FieldOfView = 30f;

    /// <summary>An item's model as the stage ships it (its bundle template) and its icon's file.</summary>
    public sealed record Item(string Id, SceneNode Model)
    {
        public string File => "bundles/ab_sprites/im_" + Id + ".png";
    }

    /// <summary>Every item model of the stage, in the order the stage builds them.</summary>
    public static IReadOnlyList<Item> Items()
    {
        const string prefix = "ab_item_objects/";
        return new GameStage().BundleTemplates.Where(t => t.Template.StartsWith(prefix, StringComparison.Ordinal))
            .Select(t => new Item(t.Template[prefix.Length..], t.Root)).ToList();
    }

    /// <summary>
    /// How far each icon turns its model from the first state's pose (degrees: tipped back about the
    /// screen's x axis, then turned about its upright axis). Items not named take the default.
    /// </summary>
    private static readonly Dictionary<string, Vector2> Turns = new(StringComparer.Ordinal)
    {
        ["item002"] = new(8, 0), // the key already lies at a slant: tip it only to show its bit
    };

    private static readonly Vector2 DefaultTurn = new(-10, -18);

    public static string SceneName(Item item, bool white) => $"Icon_{item.Id}_{(white ? "white" : "black")}";

    /// <summary>The set of one icon on a black or a white ground; its director moves on to <paramref name="next"/> when asked.</summary>
    public static JsonObject Scene(Item item, bool white, string? next)
    {
        var turn = Turns.TryGetValue(item.Id, out var t) ? t : DefaultTurn;
        var holder = new SceneNode("IconHolder") { Layer = Layers.Item, Euler = new Vector3(turn.X, turn.Y, 0) };
        var model = Strip(item.Model);
        holder.Add(model);
        // The model's own pose is its first state's; its place is the popup's, so take it out to frame it.
        model.Position = Vector3.Zero;

        var cam = new SceneNode("IconCamera") { Position = Frame(holder), Layer = Layers.Item };
        cam.Component("Camera", new JsonObject
        {
            ["FieldOfView"] = FieldOfView, ["NearClip"] = 0.05f, ["FarClip"] = 20f, ["CullingMask"] = ItemMask,
            ["BackgroundColor"] = white ? "#ffffff" : "#000000",
        });

        var lights = new SceneNode("Lights");
        lights.Component("SceneLighting", new JsonObject { ["AmbientColor"] = "#4a4048", ["AmbientIntensity"] = 0.5f });
        DirectionalLight(lights, "Key", new Vector3(32, -28, 0), "#fff0dc", LightIntensity(item.Model), ItemMask).Layer = Layers.Item;
        DirectionalLight(lights, "Fill", new Vector3(-20, 150, 0), "#8ea4d0", 0.35f, ItemMask).Layer = Layers.Item;
        DirectionalLight(lights, "Rim", new Vector3(30, 200, 0), "#ffe6c0", 0.55f, ItemMask).Layer = Layers.Item;

        var director = new SceneNode("CaptureDirector");
        director.Component("CaptureDirector", new JsonObject { ["next"] = next ?? "" });
        return new JsonObject
        {
            ["//"] = "An item icon's set, written by the authoring command \"capture\" for its own run only.",
            ["name"] = SceneName(item, white),
            ["objects"] = new JsonArray(new[] { holder, cam, lights, director }.Select(n => (JsonNode)n.ToJson()).ToArray()),
        };
    }

    private static float LightIntensity(SceneNode model) =>
        model.Components.FirstOrDefault(c => (string?)c["type"] == "ItemInfo")?["fields"]?["itemLightIntensity"]?.GetValue<float>() ?? 0.3f;

    /// <summary>A copy of the model that only draws: its meshes and labels, none of the game's components (they need a stage).</summary>
    private static SceneNode Strip(SceneNode source, SceneNode? parent = null)
    {
        var copy = new SceneNode(source.Name, parent) { Active = source.Active, Layer = source.Layer, MeshBounds = source.MeshBounds };
        copy.Position = source.Position;
        copy.Euler = source.Euler;
        copy.Scale = source.Scale;
        foreach (var c in source.Components)
            if ((string?)c["type"] is "MeshRenderer" or "TextLabel") copy.Components.Add((JsonObject)c.DeepClone());
        foreach (var child in source.Children) Strip(child, copy);
        return copy;
    }

    /// <summary>Where the camera stands, looking along +z, so the set's drawn parts fill most of the frame.</summary>
    private static Vector3 Frame(SceneNode set)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in set.SelfAndDescendants().Where(n => n.Active && n.MeshBounds != null).SelectMany(n => n.WorldCorners()))
        {
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        if (min.X > max.X) throw new InvalidOperationException($"{set.Path} draws nothing to take an icon of");
        var centre = (min + max) / 2;
        float half = MathF.Max(max.X - min.X, max.Y - min.Y) / 2;
        float distance = half / 0.8f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Vector3(centre.X, centre.Y, min.Z - distance);
    }

    // ---------------------------------------------------------------- the record of what the icons were taken of

    /// <summary>The record beside the icons (relative to the content folder), read by the capture command's --check.</summary>
    public const string Manifest = "capture/item_icons.txt";

    /// <summary>The way an icon is made from its frames; change it whenever the making changes, so every icon is taken again.</summary>
    private const string Recipe = "matte of black and white, cut square, 90 % fill, 256 px from 768 px, area average";

    /// <summary>
    /// What every icon was taken of and what it is: per item, a digest of its two sets, the surfaces
    /// they are drawn with and the recipe, and a digest of the icon file (or "missing"). A fresh record
    /// that differs from the committed one means an icon no longer shows its model as it is (or was
    /// changed by hand); it needs no window to tell.
    /// </summary>
    public static string Record(string contentRoot, IReadOnlyList<Item> items, Func<Item, byte[]?> icon)
    {
        var w = new StringBuilder();
        w.Append("# The item icons of the sprite bundle, taken of the item models by the authoring command \"capture\"; do not edit.\n");
        w.Append("# An icon: its item, the digest of what it was taken of, the digest of the picture.\n");
        var materials = Materials(contentRoot);
        foreach (var item in items)
        {
            var sets = new[] { Scene(item, white: false, null), Scene(item, white: true, null) };
            var taken = new StringBuilder(Recipe).Append('\n');
            foreach (var set in sets) taken.Append(Json.Write(set)).Append('\n');
            // The surfaces the set is drawn with, and their textures: a change elsewhere leaves the icon alone.
            foreach (var name in MaterialsOf(sets[0]).Where(materials.ContainsKey).Distinct().Order(StringComparer.Ordinal))
            {
                taken.Append(name).Append(' ').Append(materials[name].ToJsonString()).Append('\n');
                var texture = Path.Combine(contentRoot, "textures", (string?)materials[name]["texture"] + ".png");
                if (materials[name]["texture"] != null && File.Exists(texture)) taken.Append(Digest(File.ReadAllBytes(texture))).Append('\n');
            }
            var png = icon(item);
            w.Append(item.Id).Append('\t').Append(Digest(Encoding.UTF8.GetBytes(taken.ToString()))).Append('\t').Append(png == null ? "missing" : Digest(png)).Append('\n');
        }
        return w.ToString();
    }

    /// <summary>The material names the meshes of a set name.</summary>
    private static IEnumerable<string> MaterialsOf(JsonNode? node) => node switch
    {
        JsonObject o when (string?)o["type"] == "MeshRenderer" && o["fields"]?["Materials"] is JsonArray names => names.Select(n => (string?)n ?? ""),
        JsonObject o => o.SelectMany(kv => MaterialsOf(kv.Value)),
        JsonArray a => a.SelectMany(MaterialsOf),
        _ => [],
    };

    /// <summary>Every material the content folder defines, by name.</summary>
    private static Dictionary<string, JsonNode> Materials(string contentRoot)
    {
        var all = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
        var dir = Path.Combine(contentRoot, "materials");
        if (!Directory.Exists(dir)) return all;
        foreach (var file in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
            if (JsonNode.Parse(File.ReadAllText(file))?["materials"] is JsonObject defined)
                foreach (var (name, value) in defined)
                    if (value != null) all.TryAdd(name, value);
        return all;
    }

    private static string Digest(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    // ---------------------------------------------------------------- from two frames to an icon

    /// <summary>
    /// The picture on a transparent ground from the same set drawn on black and on white (RGBA rows
    /// from the top): where the grounds differ the drawing let the ground through, by that much.
    /// Straight (not premultiplied) colour, 0..1.
    /// </summary>
    public static Vector4[] Matte(byte[] onBlack, byte[] onWhite, int width, int height)
    {
        var result = new Vector4[width * height];
        for (int i = 0; i < result.Length; i++)
        {
            var b = new Vector3(onBlack[i * 4], onBlack[i * 4 + 1], onBlack[i * 4 + 2]) / 255f;
            var w = new Vector3(onWhite[i * 4], onWhite[i * 4 + 1], onWhite[i * 4 + 2]) / 255f;
            var through = w - b;
            float alpha = Math.Clamp(1 - (through.X + through.Y + through.Z) / 3, 0, 1);
            // Under one step of eight bits the two frames cannot tell the drawing from the ground.
            result[i] = alpha < 1.5f / 255 ? Vector4.Zero : new Vector4(Vector3.Clamp(b / alpha, Vector3.Zero, Vector3.One), alpha);
        }
        return result;
    }

    /// <summary>
    /// Cuts a square round what is drawn (alpha above a trace), centred on it, so that its longer side
    /// takes <see cref="Fill"/> of the icon, and scales it to <paramref name="size"/> by averaging
    /// the covered area of every icon pixel (in premultiplied colour, so no dark fringe).
    /// </summary>
    public static Vector4[] FitSquare(Vector4[] picture, int width, int height, int size)
    {
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (picture[y * width + x].W > 0.02f) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
        if (x1 < 0) throw new InvalidOperationException("nothing was drawn");
        float side = Math.Max(x1 - x0 + 1, y1 - y0 + 1) / Fill;
        float left = (x0 + x1 + 1) / 2f - side / 2, top = (y0 + y1 + 1) / 2f - side / 2;
        float step = side / size;
        var result = new Vector4[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The source rectangle of this pixel, and the share of each source pixel inside it.
                float sx0 = left + x * step, sy0 = top + y * step, sx1 = sx0 + step, sy1 = sy0 + step;
                var sum = Vector4.Zero;
                for (int sy = (int)MathF.Floor(sy0); sy < sy1; sy++)
                {
                    float hy = MathF.Min(sy + 1, sy1) - MathF.Max(sy, sy0);
                    if (sy < 0 || sy >= height || hy <= 0) continue;
                    for (int sx = (int)MathF.Floor(sx0); sx < sx1; sx++)
                    {
                        float hx = MathF.Min(sx + 1, sx1) - MathF.Max(sx, sx0);
                        if (sx < 0 || sx >= width || hx <= 0) continue;
                        var p = picture[sy * width + sx];
                        sum += new Vector4(p.X * p.W, p.Y * p.W, p.Z * p.W, p.W) * (hx * hy);
                    }
                }
                float a = sum.W / (step * step);
                result[y * size + x] = a <= 0 ? Vector4.Zero : new Vector4(Vector3.Clamp(new Vector3(sum.X, sum.Y, sum.Z) / sum.W, Vector3.Zero, Vector3.One), Math.Min(a, 1));
            }
        return result;
    }

    public static byte[] Png(Vector4[] pixels, int size)
    {
        var bytes = new byte[size * size * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var v = Vector4.Clamp(pixels[i], Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
            bytes[i * 4] = (byte)v.X; bytes[i * 4 + 1] = (byte)v.Y; bytes[i * 4 + 2] = (byte)v.Z; bytes[i * 4 + 3] = (byte)v.W;
        }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(bytes, size, size, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
