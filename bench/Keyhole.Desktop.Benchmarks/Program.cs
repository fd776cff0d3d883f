using System.Diagnostics;
using System.Numerics;
using Keyhole.Desktop;
using Keyhole.Desktop.Rendering;
using Keyhole.Engine;
using Keyhole.Engine.UI;
using Raylib_cs;
using EColor = Keyhole.Engine.Color;

// Frame time of the window drawing an engine scene (300 lit meshes, two screen layers of 25
// elements each) beside bare Raylib loops drawing the same 300 cubes and 50 rectangles, in one run
// and one window. Run under Xvfb where there is no display:
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Keyhole.Desktop.Benchmarks
const int Warmup = 60, Frames = 600, Cubes = 300, Panels = 50;
const int Width = 540, Height = 960;

var world = new World { Log = new ConsoleLog() };
world.Time.TargetFrameRate = 0; // as fast as the machine allows, for both loops
world.Scenes.Code.Add("Bench", BuildScene);
using var host = new DesktopHost(world, Width, Height, "Keyhole benchmark");
world.Scenes.LoadScene("Bench");

var cubeTransforms = Enumerable.Range(0, Cubes).Select(CubeMatrix).ToArray();
var panelRects = Enumerable.Range(0, Panels).Select(PanelRect).ToArray();

Action engineFrame = () => host.Frame(1f / 30f);

var lit = new LitShader();
var rlMesh = Raylib.GenMeshCube(0.3f, 0.3f, 0.3f);
var material = Raylib.LoadMaterialDefault();
material.Shader = lit.Shader;
var cam = world.Scenes.Find("BenchCamera")!.GetComponent<Keyhole.Engine.Camera>()!;
var viewProj = cam.ViewMatrix * Renderer3D.Perspective(cam.FieldOfView, (float)Width / Height, cam.NearClip, cam.FarClip);
var lights = new List<LightData>
{
    new(LightKind.Point, new Vector3(0, 4, 4), Vector3.Zero, new Vector3(1.4f, 1.2f, 1f), 20, default, uint.MaxValue),
    new(LightKind.Directional, default, Vector3.Normalize(new Vector3(-0.4f, -1, 0.3f)), new Vector3(0.3f, 0.35f, 0.45f), 0, default, uint.MaxValue),
};

// The bare loop with our surface shader: the same cubes, lit the same way, no engine in between.
Action bareLitFrame = () =>
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Raylib_cs.Color.Black);
    Rlgl.DrawRenderBatchActive();
    Rlgl.EnableDepthTest();
    lit.ResetLights();
    lit.SetFrame(viewProj, cam.Transform.Position, new Vector3(0.2f));
    lit.SetLights(lights, 1);
    foreach (var m in cubeTransforms)
    {
        lit.SetSurface(m, new Vector4(0.8f, 0.6f, 0.4f, 1), Vector3.Zero, new Vector4(1, 1, 0, 0), false);
        Raylib.DrawMesh(rlMesh, material, Matrix4x4.Identity);
    }
    Rlgl.DrawRenderBatchActive();
    Rlgl.DisableDepthTest();
    foreach (var r in panelRects) Raylib.DrawRectangleRounded(r, 0.2f, 8, new Raylib_cs.Color(20, 18, 16, 200));
    Raylib.EndDrawing();
};

// The barest loop: Raylib's own unlit cubes and rectangles.
var rlCamera = new Camera3D(cam.Transform.Position * new Vector3(-1, 1, 1), (cam.Transform.Position + cam.Transform.Forward) * new Vector3(-1, 1, 1), Vector3.UnitY, cam.FieldOfView, CameraProjection.Perspective);
Action bareUnlitFrame = () =>
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Raylib_cs.Color.Black);
    Raylib.BeginMode3D(rlCamera);
    foreach (var m in cubeTransforms) Raylib.DrawCube(m.Translation * new Vector3(-1, 1, 1), 0.3f, 0.3f, 0.3f, new Raylib_cs.Color(200, 150, 100, 255));
    Raylib.EndMode3D();
    foreach (var r in panelRects) Raylib.DrawRectangleRounded(r, 0.2f, 8, new Raylib_cs.Color(20, 18, 16, 200));
    Raylib.EndDrawing();
};

// The loops take turns in short rounds, so a change in the machine's load touches all three alike.
var (engine, bareLit, bareUnlit) = MeasureInTurns(engineFrame, bareLitFrame, bareUnlitFrame);

Console.WriteLine($"renderer: {Rlgl.GetVersion()} at {Width}x{Height}, {Frames} frames per loop in 10 interleaved rounds, after {Warmup} warm-up frames");
Console.WriteLine($"engine scene (300 lit meshes, 2 layers x 25 elements): {engine:F3} ms/frame");
Console.WriteLine($"bare Raylib, same cubes with our lit shader:          {bareLit:F3} ms/frame   ratio {engine / bareLit:F2}");
Console.WriteLine($"bare Raylib, unlit DrawCube:                          {bareUnlit:F3} ms/frame   ratio {engine / bareUnlit:F2}");
Console.WriteLine($"target: engine within 1.5x of the bare loop -> {(engine / bareLit <= 1.5 ? "met" : "NOT met")} (against the lit bare loop)");

lit.Dispose();
return 0;

static (double, double, double) MeasureInTurns(Action a, Action b, Action c)
{
    const int Rounds = 10;
    var loops = new[] { a, b, c };
    var times = loops.Select(_ => new List<double>()).ToArray();
    foreach (var f in loops) for (int i = 0; i < Warmup; i++) f();
    var sw = new Stopwatch();
    for (int round = 0; round < Rounds; round++)
        for (int k = 0; k < loops.Length; k++)
        {
            for (int i = 0; i < 5; i++) loops[k](); // settle after switching loops
            for (int i = 0; i < Frames / Rounds; i++)
            {
                sw.Restart();
                loops[k]();
                times[k].Add(sw.Elapsed.TotalMilliseconds);
            }
        }
    // The median: a stray scheduler hiccup does not move it.
    double Median(List<double> t) { t.Sort(); return t[t.Count / 2]; }
    return (Median(times[0]), Median(times[1]), Median(times[2]));
}

static Matrix4x4 CubeMatrix(int i)
{
    int x = i % 15, z = i / 15;
    return Matrix4x4.CreateFromYawPitchRoll(i * 0.37f, 0, 0) * Matrix4x4.CreateTranslation((x - 7) * 0.5f, 0.15f + (i % 3) * 0.05f, z * 0.5f + 1);
}

static Rectangle PanelRect(int i)
{
    int col = i % 5, row = i / 5;
    return new Rectangle(10 + col * 105, 10 + row * 94, 95, 80);
}

static void BuildScene(Scene scene)
{
    var box = Primitives.Box(0.3f, 0.3f, 0.3f);
    var materials = new[] { new Keyhole.Engine.Material("a", new EColor(0.8f, 0.6f, 0.4f)), new Keyhole.Engine.Material("b", new EColor(0.5f, 0.6f, 0.8f)), new Keyhole.Engine.Material("c", new EColor(0.6f, 0.8f, 0.5f)) };
    for (int i = 0; i < Cubes; i++)
    {
        var o = new SceneObject("Cube" + i, scene);
        var m = CubeMatrix(i);
        o.Transform.LocalPosition = m.Translation;
        o.Transform.LocalEulerAngles = new Vector3(0, i * 0.37f * 180 / MathF.PI, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = box;
        r.Materials = [materials[i % 3]];
    }
    var point = new SceneObject("Point", scene);
    point.Transform.LocalPosition = new Vector3(0, 4, 4);
    var pl = point.AddComponent<Light>();
    pl.Kind = LightKind.Point; pl.Range = 20; pl.Intensity = 1.4f;
    var sun = new SceneObject("Sun", scene);
    sun.Transform.LocalEulerAngles = new Vector3(60, 30, 0);
    sun.AddComponent<Light>().Intensity = 0.4f;
    var camObject = new SceneObject("BenchCamera", scene);
    camObject.Transform.LocalPosition = new Vector3(0, 5, -3);
    camObject.Transform.LocalEulerAngles = new Vector3(45, 0, 0);
    var c = camObject.AddComponent<Keyhole.Engine.Camera>();
    c.NearClip = 0.1f; c.FarClip = 50;

    for (int layer = 0; layer < 2; layer++)
    {
        var canvas = new SceneObject("Layer" + layer, scene, rect: true);
        canvas.AddComponent<Canvas>().SortOrder = layer;
        for (int i = 0; i < Panels / 2; i++)
        {
            var r = PanelRect(layer * Panels / 2 + i);
            var e = SceneObject.CreateInterface("Panel" + i, canvas);
            var rt = e.RectTransform!;
            float k = 1080f / Width;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.AnchoredPosition = new Vector2(r.X * k, -r.Y * k);
            rt.SizeDelta = new Vector2(r.Width * k, r.Height * k);
            var img = e.AddComponent<Keyhole.Engine.UI.Image>();
            img.Color = new EColor(0.08f, 0.07f, 0.06f, 0.78f);
            img.RoundedRadius = 16;
        }
    }
}
