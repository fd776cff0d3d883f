using System.Globalization;
using System.Text.Json.Nodes;
using JsonNode = System.Text.Json.Nodes.JsonNode;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Serialization;
using Keyhole.Engine.Storage;
using Keyhole.Game.Foundation;
using Keyhole.Game.Stage;

namespace Keyhole.Benchmarks.Stage;

/// <summary>
/// The shipped stage for the benchmarks, at an object-count setting: at 1x the committed scene file
/// as it is; at Nx the same file with N-1 extra copies of every visible mesh of the stage, inert
/// (a transform and a mesh renderer each), scattered a little around their originals, so the rooms
/// stay the rooms and the camera sees the added clutter where it sees the original.
/// </summary>
public static class StageContent
{
    public const string SceneName = "GameScene";

    public static readonly string RepoRoot = FindRepoRoot();
    public static string ContentRoot => Path.Combine(RepoRoot, "content");

    private static string FindRepoRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "content", "scenes", SceneName + ".json"))) return d.FullName;
        throw new InvalidOperationException("content/scenes/GameScene.json was not found above the benchmark's folder");
    }

    /// <summary>The folder holding the stage's scene file at this setting (a temporary one above 1x).</summary>
    public static string SceneFolder(int objects)
    {
        if (objects < 1) throw new ArgumentOutOfRangeException(nameof(objects), "the object count is 1 or more times the stage's");
        var shipped = Path.Combine(ContentRoot, "scenes");
        if (objects == 1) return shipped;
        // Named after the shipped scene's contents: a stage that changed (or another checkout's
        // stage on the same machine) gets a copy of its own instead of an old one.
        var source = Path.Combine(shipped, SceneName + ".json");
        var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(source)))[..12];
        var folder = Path.Combine(Path.GetTempPath(), "keyhole-bench-scenes", $"x{objects}-{hash}");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, SceneName + ".json");
        if (!File.Exists(path))
        {
            // Written aside and renamed, so a run beside this one never reads half a file.
            var partial = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllText(partial, WithClutter(source, objects));
            File.Move(partial, path, overwrite: true);
        }
        return folder;
    }

    /// <summary>
    /// Taps through a new game's opening (the story, the tutorial and the room's first message) the
    /// way a player does, and waits for the room to settle: what follows is the room itself, idle.
    /// </summary>
    public const string OpeningScript = """
        wait 3.5
        tap-until-gone 4.5 StoryNextArea
        wait 1.0
        tap-until-gone 0.6 TutorialNextButton
        tap-object TutorialPlayButton
        wait 2.5
        tap-until-gone 0.3 MessageNextButton
        wait 2.0
        """;

    /// <summary>How many mesh renderers the stage has at this setting.</summary>
    public static int MeshCount(Scene scene) => scene.AllObjects().Sum(o => o.GetComponents<MeshRenderer>().Count);

    private static string WithClutter(string scenePath, int objects)
    {
        var current = World.Current;
        var world = new World();
        current?.MakeCurrent(); // a new world makes itself current on this thread
        world.Components.Add(typeof(GameSetup).Assembly);
        var scene = new SceneLoader(new ContentAssets(ContentRoot)).LoadSceneFile(world, scenePath, SceneName);
        var random = new Random(7);
        var clutter = new JsonArray();
        int n = 0;
        foreach (var o in scene.AllObjects(includeInactive: false))
        {
            var r = o.GetComponent<MeshRenderer>();
            if (r?.Mesh == null || o.Layer == Layers.Item) continue;
            var t = o.Transform;
            for (int k = 1; k < objects; k++)
            {
                var p = t.Position + new System.Numerics.Vector3(Jitter(random), Jitter(random) * 0.5f, Jitter(random));
                var e = t.EulerAngles;
                var s = t.LossyScale;
                var fields = new JsonObject
                {
                    ["Mesh"] = r.Mesh.Name,
                    ["Materials"] = new JsonArray(r.Materials.Select(m => (JsonNode)JsonValue.Create(m.Name)!).ToArray()),
                };
                clutter.Add(new JsonObject
                {
                    ["name"] = "Clutter" + n++,
                    ["layer"] = o.Layer,
                    ["transform"] = new JsonObject { ["position"] = Vec(p.X, p.Y, p.Z), ["rotation"] = Vec(e.X, e.Y, e.Z), ["scale"] = Vec(s.X, s.Y, s.Z) },
                    ["components"] = new JsonArray(new JsonObject { ["type"] = "MeshRenderer", ["fields"] = fields }),
                });
            }
        }
        var doc = JsonNode.Parse(File.ReadAllText(scenePath))!;
        doc["objects"]!.AsArray().Add(new JsonObject { ["name"] = "Clutter", ["children"] = clutter });
        return doc.ToJsonString();
    }

    private static float Jitter(Random r) => (float)(r.NextDouble() * 0.3 - 0.15);

    private static JsonArray Vec(float x, float y, float z) =>
        new(JsonValue.Create(Round(x)), JsonValue.Create(Round(y)), JsonValue.Create(Round(z)));

    private static double Round(float v) => Math.Round(v, 4);

    /// <summary>Wires a world as the game does (headless services over a fresh data folder), with the stage's scene at this setting.</summary>
    public static void Wire(World world, string sceneFolder, string dataFolder)
    {
        // Sources are asked in turn: the stage with its added meshes comes before the shipped one.
        if (sceneFolder != Path.Combine(ContentRoot, "scenes"))
            world.Scenes.AddSource(new ValidatedStageSource(new JsonSceneSource(sceneFolder, new ContentAssets(ContentRoot))));
        GameSetup.Wire(world, ContentRoot, new PlatformServices(new DataFolders(dataFolder, Path.Combine(dataFolder, "cache")))
        {
            Device = new HeadlessDeviceInfo { SystemLanguage = "Japanese" },
        });
    }

    /// <summary>A fresh data folder under the temporary folder; the caller deletes it.</summary>
    public static string NewDataFolder() =>
        Path.Combine(Path.GetTempPath(), "keyhole-bench-data", Guid.NewGuid().ToString("N"));

    /// <summary>The stage loaded headless at this setting and run until its opening has played and the touch gate is open.</summary>
    public static HeadlessHost StartIdle(int objects, string dataFolder)
    {
        var folder = SceneFolder(objects);
        var host = new HeadlessHost(log: new QuietLog());
        Wire(host.World, folder, dataFolder);
        host.World.Scenes.LoadScene(SceneName);
        var stage = host.World.Scenes.FindObjectOfType<StageManager>()!;
        host.RunUntil(() => stage._isAvailableTouch, 600, "the stage's touch gate to open");
        // Through the opening to the room, in long steps (waited through, not measured).
        var opening = new Keyhole.Engine.Scripting.ScriptRunner(Keyhole.Engine.Scripting.Script.Parse(OpeningScript, "opening"), new ScriptHost(host.World));
        for (int i = 0; i < 3000 && opening.BeforeFrame(); i++) host.World.Step(0.2f);
        if (opening.Error != null || !opening.Finished) throw new InvalidOperationException($"the opening did not play through: {opening.Error ?? "out of frames"}");
        host.RunSeconds(2);
        return host;
    }

    private sealed class ScriptHost(World world) : Keyhole.Engine.Scripting.IScriptHost
    {
        public World World => world;
        public bool CanTakeScreenshots => false;
        public void RequestScreenshot(string path) => throw new NotSupportedException();
    }

    public static string Figure(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
}

/// <summary>Keeps warnings and errors, drops the chatter of a benchmark's thousands of frames.</summary>
public sealed class QuietLog : ILog
{
    public readonly List<string> Problems = new();
    public bool Enabled { get; set; } = true;
    public void Info(string message) { }
    public void Warn(string message) => Problems.Add("warn: " + message);
    public void Error(string message) => Problems.Add("error: " + message);
}
