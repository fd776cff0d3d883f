using Keyhole.Engine;
using Keyhole.Engine.UI;

namespace Keyhole.Capture;

/// <summary>
/// The hint pictures' capture keys, present only when the authoring tool runs the stage: the list of
/// viewpoints comes in <see cref="Variable"/> (comma-separated, in the order of the shots), and the key
/// H, pressed the first time, cuts the stage camera to the next viewpoint of the list and hides every
/// screen layer, so the window shows the room alone; pressed again, it puts the camera and the layers
/// back as they were and the game goes on.
/// </summary>
public static class HintShots
{
    public const string Variable = "KEYHOLE_HINT_SHOTS", StageScene = "GameScene";

    public static void Attach(World world)
    {
        var list = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(list)) return;
        var views = list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        world.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name != StageScene) return;
            new SceneObject("HintShots", scene).AddComponent<HintShotTaker>().views = views;
        };
    }
}

/// <summary>Cuts the stage camera to the next viewpoint of its list and back on the key H.</summary>
public class HintShotTaker : Component
{
    public string[] views = [];
    private int _next;
    private (Camera Camera, System.Numerics.Vector3 Position, System.Numerics.Vector3 Euler, float Far)? _saved;
    private readonly List<Canvas> _hidden = [];

    protected override void OnFrame()
    {
        if (!World.Input.KeyPressed("H")) return;
        if (_saved == null) Take(); else Restore();
    }

    private void Take()
    {
        if (_next >= views.Length) { World.Log.Error("HintShots: no viewpoint left for another shot"); return; }
        var id = views[_next++];
        var main = World.Scenes.Find("MainCamera")?.GetComponent<Camera>();
        var view = World.Scenes.Find("Cameras/" + id);
        if (main == null || view == null) { World.Log.Error($"HintShots: no stage camera or no viewpoint '{id}'"); return; }
        var t = main.SceneObject.Transform;
        _saved = (main, t.LocalPosition, t.LocalEulerAngles, main.FarClip);
        t.LocalPosition = view.Transform.LocalPosition;
        t.LocalEulerAngles = view.Transform.LocalEulerAngles;
        if (view.GetComponent<Camera>() is { } authored) main.FarClip = authored.FarClip;
        _hidden.Clear();
        foreach (var scene in World.Scenes.LoadedScenes)
            foreach (var o in scene.AllObjects(includeInactive: false))
                if (o.GetComponent<Canvas>() is { Enabled: true, IsLayerRoot: true } canvas) { canvas.Enabled = false; _hidden.Add(canvas); }
        World.Log.Info($"HintShots: {id}");
    }

    private void Restore()
    {
        var (camera, position, euler, far) = _saved!.Value;
        camera.SceneObject.Transform.LocalPosition = position;
        camera.SceneObject.Transform.LocalEulerAngles = euler;
        camera.FarClip = far;
        foreach (var canvas in _hidden) canvas.Enabled = true;
        _hidden.Clear();
        _saved = null;
    }
}
