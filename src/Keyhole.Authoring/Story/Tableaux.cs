using System.Numerics;
using System.Text.Json.Nodes;
using Keyhole.Authoring.Stage;
using static Keyhole.Authoring.Stage.Build;

namespace Keyhole.Authoring.Story;

/// <summary>
/// The small sets the story pictures are taken of: the study itself by night and in the dark, the
/// hall beyond its door, and the garden and the road at dawn. Each picture is one scene with its
/// set, its lights and the camera that frames it.
/// </summary>
public static class Tableaux
{
    /// <summary>One picture: its set, where the camera stands and the colours of its finish.</summary>
    public sealed record Shot(string Picture, Func<IEnumerable<SceneNode>> Set, Vector3 Camera, Vector3 Euler, float FieldOfView, string Background, Finish Finish);

    /// <summary>The illustration's ink: the shadow, middle and light colours the picture is painted in.</summary>
    public sealed record Finish(Vector3 Shadow, Vector3 Middle, Vector3 Light, float Chroma = 0.4f);

    private static Vector3 Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    private static readonly Finish Lamplight = new(Hex(0x1c1216), Hex(0x9a6a48), Hex(0xffe6b8));
    private static readonly Finish Moonlight = new(Hex(0x0a0c16), Hex(0x34405e), Hex(0xb8c8e8), 0.3f);
    private static readonly Finish Dawn = new(Hex(0x2a1c26), Hex(0xc08868), Hex(0xfff0d0), 0.45f);
    private static readonly Finish Overcast = new(Hex(0x1c1e22), Hex(0x6e747a), Hex(0xe0e2e0), 0.25f);

    public static readonly Shot[] Shots =
    [
        new("story_op001_1", () => [Study(dark: false)], new(0.55f, 1.5f, -1.55f), new(12, -12, 0), 52, "#0d0b0a", Lamplight),
        new("story_op001_2", () => [Study(dark: false)], new(0.35f, 1.55f, 1.0f), new(6, 188, 0), 54, "#0d0b0a", Lamplight),
        new("story_op001_3", () => [Study(dark: false)], new(-0.95f, 1.42f, 0.3f), new(10, 270, 0), 40, "#0d0b0a", Lamplight),
        new("story_ed001_1", () => Hall(lit: true), new(0, 1.55f, 0.4f), new(5, 0, 0), 56, "#120e0c", Lamplight),
        new("story_ed001_2", () => Garden(dawn: true), new(2.2f, 1.6f, -7f), new(-6, -12, 0), 50, "#5a6a9a", Dawn),
        new("story_ed001_3", () => Garden(dawn: true), new(0.4f, 1.7f, 3.5f), new(2, 176, 0), 50, "#5a6a9a", Dawn),
        new("story_ed002_1", () => Hall(lit: false), new(0, 1.55f, 0.4f), new(5, 0, 0), 56, "#08090c", Moonlight),
        new("story_ed002_2", () => Garden(dawn: false), new(2.2f, 1.6f, -7f), new(-6, -12, 0), 50, "#6a7078", Overcast),
        new("story_ed003_1", () => [Study(dark: true)], new(0.2f, 1.35f, 0.3f), new(14, 270, 0), 52, "#050608", Moonlight),
        new("story_ed003_2", () => [Study(dark: true)], new(0.55f, 1.5f, -1.55f), new(12, -12, 0), 52, "#050608", Moonlight),
    ];

    /// <summary>The ending cards a share attaches, each cut from the picture named.</summary>
    public static readonly (string File, string Picture)[] Cards =
    [
        ("true.png", "story_ed001_3"), ("normal.png", "story_ed002_2"), ("bad.png", "story_ed003_2"),
    ];

    public static string SceneName(Shot shot) => "Capture_" + shot.Picture;

    /// <summary>The scene of a shot; its director moves on to <paramref name="next"/> when asked.</summary>
    public static JsonObject Scene(Shot shot, string? next)
    {
        var camera = new SceneNode("CaptureCamera") { Position = shot.Camera, Euler = shot.Euler };
        camera.Component("Camera", new JsonObject
        {
            ["FieldOfView"] = shot.FieldOfView, ["NearClip"] = 0.03f, ["FarClip"] = 200f, ["CullingMask"] = RoomMask, ["BackgroundColor"] = shot.Background,
        });
        var director = new SceneNode("CaptureDirector");
        director.Component("CaptureDirector", new JsonObject { ["next"] = next ?? "" });
        var roots = shot.Set().Append(camera).Append(director);
        return new JsonObject
        {
            ["//"] = "A story picture's set, written by the authoring command \"capture\" for its own run only.",
            ["name"] = SceneName(shot),
            ["objects"] = new JsonArray(roots.Select(r => (JsonNode)r.ToJson()).ToArray()),
        };
    }

    // ---------------------------------------------------------------- the study

    private static SceneNode Study(bool dark)
    {
        var root = new StudyRoom().Root;
        // A picture is a still: the fire's light holds steady, so a frame does not depend on when it was taken.
        foreach (var node in root.SelfAndDescendants()) node.Components.RemoveAll(c => (string?)c["type"] == "LightFlicker");
        if (!dark) return root;
        // The fire has died and the lamps are out: only the moon through the window is left.
        var lights = root.Find("Lights");
        foreach (var light in lights.Children) light.Active = light.Name == "MoonFill";
        var moon = lights.Find("MoonFill");
        ((JsonObject)moon.Components[0]["fields"]!)["Intensity"] = 0.75f;
        ((JsonObject)lights.Components[0]["fields"]!)["AmbientColor"] = "#202840";
        ((JsonObject)lights.Components[0]["fields"]!)["AmbientIntensity"] = 0.35f;
        Recolour(root, new() { ["LampShade"] = "Paper", ["Bulb"] = "LampOff", ["Ember"] = "Soot", ["ReflectedGlow"] = "Soot" });
        PointLight(lights, "WindowGlow", new Vector3(0, 1.7f, 2.2f), "#7088c8", 0.9f, 3.5f);
        return root;
    }

    private static void Recolour(SceneNode root, Dictionary<string, string> swaps)
    {
        foreach (var node in root.SelfAndDescendants())
            foreach (var c in node.Components)
                if ((string?)c["type"] == "MeshRenderer" && c["fields"]?["Materials"] is JsonArray materials)
                    for (int i = 0; i < materials.Count; i++)
                        if (swaps.TryGetValue((string)materials[i]!, out var to)) materials[i] = to;
    }

    // ---------------------------------------------------------------- the hall beyond the door

    private static IEnumerable<SceneNode> Hall(bool lit)
    {
        var hall = new SceneNode("Hall");
        const float length = 9, half = 1.1f, height = 2.8f;
        Box(hall, "Floor", 2 * half, 0.1f, length, "Floor", 0, -0.05f, length / 2);
        Box(hall, "Ceiling", 2 * half, 0.1f, length, "Ceiling", 0, height + 0.05f, length / 2);
        foreach (var side in new[] { -1, 1 })
        {
            var s = side < 0 ? "West" : "East";
            Box(hall, s + "Wall", 0.1f, height, length, "WallpaperLong", side * (half + 0.05f), height / 2, length / 2);
            Box(hall, s + "Wainscot", 0.03f, 0.9f, length, "Wainscot", side * (half - 0.015f), 0.45f, length / 2);
            Box(hall, s + "Rail", 0.05f, 0.05f, length, "Trim", side * (half - 0.025f), 0.92f, length / 2);
            for (int i = 0; i < 2; i++)
            {
                float z = 2.2f + i * 3.2f;
                Box(hall, $"{s}Door{i}", 0.06f, 2.1f, 0.95f, "DoorWood", side * (half - 0.03f), 1.05f, z);
                Box(hall, $"{s}DoorFrame{i}", 0.08f, 2.2f, 1.1f, "Trim", side * (half - 0.02f), 1.1f, z);
                Solid(hall, $"{s}Knob{i}", "sphere 0.035 10 8", "Brass", new Vector3(side * (half - 0.09f), 1.0f, z - 0.35f));
                float sz = z + 1.55f;
                Box(hall, $"{s}Sconce{i}", 0.05f, 0.16f, 0.1f, "Brass", side * (half - 0.03f), 1.85f, sz);
                Solid(hall, $"{s}Bulb{i}", "sphere 0.06 12 8", lit ? "Bulb" : "LampOff", new Vector3(side * (half - 0.1f), 1.97f, sz));
                if (lit) PointLight(hall, $"{s}SconceLight{i}", new Vector3(side * (half - 0.25f), 1.95f, sz), "#ffc890", 1.8f, 3.2f);
                Box(hall, $"{s}Frame{i}", 0.04f, 0.55f, 0.75f, "FrameGold", side * (half - 0.02f), 1.6f, z + 1.55f + 0.0f + 0.62f);
                Box(hall, $"{s}Painting{i}", 0.045f, 0.45f, 0.65f, i == 0 ? "PaintSea" : "PaintLand", side * (half - 0.025f), 1.6f, z + 2.17f);
            }
        }
        Box(hall, "Runner", 0.9f, 0.01f, length - 1, "Rug", 0, 0.005f, length / 2);
        // The far end: the front door stands open on the light outside.
        Box(hall, "EndWallLeft", 0.7f, height, 0.1f, "WallpaperShort", -half + 0.35f, height / 2, length);
        Box(hall, "EndWallRight", 0.7f, height, 0.1f, "WallpaperShort", half - 0.35f, height / 2, length);
        Box(hall, "EndLintel", 0.8f, height - 2.2f, 0.1f, "WallpaperShort", 0, 2.2f + (height - 2.2f) / 2, length);
        Box(hall, "Doorway", 0.8f, 2.2f, 0.02f, lit ? "DoorwayLight" : "DoorwayGrey", 0, 1.1f, length + 0.3f);
        var door = Solid(hall, "FrontDoor", BoxMesh(0.06f, 2.15f, 0.8f), "DoorWood", new Vector3(-0.38f, 1.08f, length - 0.42f), new Vector3(0, 20, 0));
        _ = door;
        var lights = Group(hall, "Lights");
        lights.Component("SceneLighting", new JsonObject { ["AmbientColor"] = lit ? "#4a4048" : "#1a2030", ["AmbientIntensity"] = lit ? 0.45f : 0.3f });
        PointLight(lights, "DoorwayLight", new Vector3(0, 1.6f, length - 0.6f), lit ? "#ffe2b0" : "#8a98b0", lit ? 2.6f : 1.2f, 5f);
        if (!lit) PointLight(lights, "Gloom", new Vector3(0, 2.2f, 1.5f), "#56648a", 0.5f, 4f);
        yield return hall;
    }

    // ---------------------------------------------------------------- the garden and the road at dawn

    private static IEnumerable<SceneNode> Garden(bool dawn)
    {
        var g = new SceneNode("Garden");
        Box(g, "Ground", 80, 0.1f, 140, dawn ? "Grass" : "Grass", 0, -0.05f, -20);
        Box(g, "Path", 1.4f, 0.02f, 60, "Gravel", 0, 0.01f, -24);
        // The house, its front towards the road (−z); the study's window is upstairs on the left.
        var house = Group(g, "House", 0, 0, 9);
        Box(house, "Walls", 8, 4.4f, 5, "HouseWall", 0, 2.2f, 0);
        Solid(house, "RoofFront", BoxMesh(8.6f, 0.18f, 3.5f), "HouseRoof", new Vector3(0, 5.3f, -1.3f), new Vector3(-35, 0, 0));
        Solid(house, "RoofBack", BoxMesh(8.6f, 0.18f, 3.5f), "HouseRoof", new Vector3(0, 5.3f, 1.3f), new Vector3(35, 0, 0));
        Box(house, "Chimney", 0.6f, 1.6f, 0.6f, "Stone", 2.6f, 6.0f, 0.6f);
        foreach (var (x, y, name) in new[] { (-2.4f, 1.6f, "W1"), (2.4f, 1.6f, "W2"), (-2.4f, 3.3f, "Study"), (0f, 3.3f, "W4"), (2.4f, 3.3f, "W5") })
        {
            bool study = name == "Study";
            Box(house, "Window" + name, 1.0f, 1.25f, 0.06f, study && dawn ? "WindowLit" : "WindowDark", x, y, -2.52f);
            Box(house, "Sill" + name, 1.2f, 0.08f, 0.16f, "Trim", x, y - 0.68f, -2.56f);
        }
        Box(house, "Doorway", 1.1f, 2.2f, 0.04f, dawn ? "DoorwayLight" : "DoorwayGrey", 0, 1.1f, -2.5f);
        Solid(house, "FrontDoor", BoxMesh(0.06f, 2.15f, 1.05f), "DoorWood", new Vector3(-0.85f, 1.08f, -2.95f), new Vector3(0, 60, 0));
        if (dawn) PointLight(house, "StudyWindowGlow", new Vector3(-2.4f, 3.3f, -3.2f), "#ffb860", 1.2f, 3f);
        // Trees along the path, and the town far down the road.
        for (int i = 0; i < 8; i++)
        {
            float side = i % 2 == 0 ? -1 : 1, z = 2 - i * 4.5f;
            float x = side * (3.2f + (i * 7 % 5) * 0.4f);
            Solid(g, $"Trunk{i}", "cylinder 0.14 2.2 10", "DarkWood", new Vector3(x, 1.1f, z));
            Solid(g, $"Crown{i}", $"sphere {F(1.1f + (i % 3) * 0.2f)} 14 10", "Leaf", new Vector3(x, 2.8f + (i % 3) * 0.2f, z));
        }
        for (int i = 0; i < 9; i++)
        {
            float x = -9 + i * 2.3f, h = 1.5f + (i * 5 % 4) * 0.6f;
            Box(g, $"Town{i}", 1.8f, h, 1.8f, "TownHouse", x, h / 2, -55 - (i % 3) * 2.5f);
        }
        Solid(g, "HillLeft", "sphere 18 20 12", "FarHill", new Vector3(-30, -12, -85));
        Solid(g, "HillRight", "sphere 22 20 12", "FarHill", new Vector3(28, -15, -95));
        // The sky in bands, before the house and behind the road.
        foreach (var (z, far) in new[] { (60f, false), (-120f, true) })
        {
            float w = far ? 400 : 200;
            Box(g, $"SkyLow{z}", w, 14, 0.5f, dawn ? "DawnSkyLow" : "GreySkyLow", 0, 6, z);
            Box(g, $"SkyMid{z}", w, 20, 0.5f, dawn ? "DawnSkyMid" : "GreySkyLow", 0, 23, z + (far ? 0.6f : -0.6f) * -1);
            Box(g, $"SkyHigh{z}", w, 60, 0.5f, dawn ? "DawnSkyHigh" : "GreySkyHigh", 0, 63, z);
        }
        if (dawn) Solid(g, "Sun", "sphere 4 20 14", "DawnSun", new Vector3(22, 5, -115));
        var lights = Group(g, "Lights");
        lights.Component("SceneLighting", new JsonObject { ["AmbientColor"] = dawn ? "#7a7090" : "#80868c", ["AmbientIntensity"] = dawn ? 0.55f : 0.7f });
        DirectionalLight(lights, "Sun", new Vector3(dawn ? 12 : 50, dawn ? 200 : 170, 0), dawn ? "#ffc890" : "#b8c0c8", dawn ? 1.4f : 0.6f);
        yield return g;
    }
}
