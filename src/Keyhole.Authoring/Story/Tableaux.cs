using System.Numerics;
using System.Text.Json.Nodes;
using Keyhole.Authoring.Stage;
using static Keyhole.Authoring.Stage.Build;

namespace Keyhole.Authoring.Story;

/// <summary>
/// The small sets the story pictures are taken of: the study itself by night and in the dark, the
/// hall with its clock and its front door, lit, by the moon and open on the dawn, and the garden
/// and the road at dawn. Each picture is one scene with its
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
        new("story_op001_3", () => [Study(dark: false)], new(1.05f, 1.62f, -1.05f), new(14, -44, 0), 50, "#0d0b0a", Lamplight),
        new("story_ed001_1", () => Hall(new(Lit: true, ClockGoing: true, DoorOpen: false)), new(-0.55f, 1.6f, -2.95f), new(8, 142, 0), 58, "#120e0c", Lamplight),
        new("story_ed001_2", () => Hall(new(Lit: true, ClockGoing: true, DoorOpen: true)), new(0.5f, 1.5f, -4.6f), new(2, 180, 0), 52, "#120e0c", Dawn),
        new("story_ed001_3", () => Garden(dawn: true), new(0.4f, 1.7f, 3.5f), new(2, 176, 0), 50, "#5a6a9a", Dawn),
        new("story_ed002_1", () => Hall(new(Lit: false, ClockGoing: true, DoorOpen: false)), new(0.6f, 1.55f, -3.1f), new(5, 180, 0), 56, "#08090c", Moonlight),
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

    // ---------------------------------------------------------------- the hall and its front door

    /// <summary>How the hall looks in a picture: lit or by the moon alone, its clock stopped or going, its front door shut or open on the dawn.</summary>
    private sealed record HallLook(bool Lit, bool ClockGoing, bool DoorOpen);

    private static IEnumerable<SceneNode> Hall(HallLook look)
    {
        var hall = new HallRoom();
        var root = hall.Root;
        foreach (var node in root.SelfAndDescendants()) node.Components.RemoveAll(c => (string?)c["type"] == "LightFlicker");
        // The attic's ladder and the lantern hung at its head belong to the play, not to the pictures.
        hall.HungLantern.Active = false;
        if (look.ClockGoing)
        {
            // Set to the harbour's hour, its bob hung and swinging out to one side.
            hall.HourHand.Euler = new Vector3(0, 5 * 30, 0);
            hall.MinuteHand.Euler = Vector3.Zero;
            hall.PendulumBob.Active = true;
            hall.Pendulum.Euler = new Vector3(0, 0, 7);
        }
        var lights = root.Find("Lights");
        if (look.DoorOpen) OpenFrontDoor(hall, lights);
        if (!look.Lit)
        {
            // Every lamp out: the moon through the fanlight and a cold spill by the door are left.
            foreach (var light in lights.Children) light.Active = light.Name is "MoonFill" or "DoorLight";
            PointLight(lights, "Gloom", new Vector3(0.6f, 2.4f, -4.2f), "#56648a", 0.55f, 4.5f, HallRoom.LightMask);
            Recolour(root, new() { ["Bulb"] = "LampOff" });
        }
        yield return root;
    }

    // Both leaves swing in on their hinges, and the doorway shows the light outside.
    private static void OpenFrontDoor(HallRoom hall, SceneNode lights)
    {
        var door = hall.FrontDoor;
        // Only the stone surround and the step stay where they are; the leaves with their straps, lock and ring go with the swing.
        foreach (var part in door.Children.Where(c => c.Name is not ("SurroundL" or "SurroundR" or "Head" or "Keystone" or "Step"))) part.Active = false;
        foreach (var side in new[] { -1, 1 })
        {
            // A leaf 0.66 wide hangs on the surround 0.67 out from the middle and turns 70 degrees into the hall.
            float angle = side * 70, rad = angle * MathF.PI / 180;
            var centre = new Vector3(side * 0.67f - side * 0.335f * MathF.Cos(rad), 1.3f, 0.02f + 0.335f * MathF.Abs(MathF.Sin(rad)));
            Solid(door, side < 0 ? "OpenLeafL" : "OpenLeafR", BoxMesh(0.66f, 2.55f, 0.08f), "HallOak", centre, new Vector3(0, angle, 0), HallRoom.Layer);
        }
        Box(door, "Dawn", 1.34f, 2.55f, 0.01f, "DoorwayLight", 0, 1.3f, 0.006f).Layer = HallRoom.Layer;
        PointLight(lights, "DawnLight", new Vector3(0.5f, 1.6f, -7.3f), "#ffdcb0", 2.4f, 5.5f, HallRoom.LightMask);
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
