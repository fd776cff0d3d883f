using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Keyhole.Benchmarks.Stage;
using Keyhole.Desktop;
using Keyhole.Desktop.Rendering;
using Keyhole.Engine;
using Keyhole.Engine.UI;
using Keyhole.Game.Stage;
using Raylib_cs;

// Frame time of the window drawing the shipped stage (idle, the touch gate open) beside a bare
// Raylib loop that draws the same meshes, seen by the same camera, in the scene's order, with a
// plain lit shader of its own and the same screen layer items, in one run and one window; and the
// same bare loop with the engine's surface shader, which splits the shader's cost from the engine's.
// --objects multiplies the stage's meshes with inert copies (1, 4, 16); --screenshots FOLDER
// writes one frame of each loop. Run under Xvfb where there is no display:
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Keyhole.Desktop.Benchmarks -- --objects 1
const int Warmup = 60, Width = 540, Height = 960;
int objects = 1, frames = 600;
string? shots = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--objects" && i + 1 < args.Length) objects = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--screenshots" && i + 1 < args.Length) shots = args[++i];
    else { Console.Error.WriteLine($"unknown argument '{args[i]}' (--objects N --frames N --screenshots FOLDER)"); return 2; }
}

var folder = StageContent.SceneFolder(objects);
var data = StageContent.NewDataFolder();
var world = new World { Log = new QuietLog() };
world.Time.TargetFrameRate = 0; // as fast as the machine allows, for both loops
using var host = new DesktopHost(world, Width, Height, "Keyhole benchmark");
StageContent.Wire(world, folder, data);
world.Scenes.LoadScene(StageContent.SceneName);
var stage = world.Scenes.FindObjectOfType<StageManager>()!;
for (int i = 0; i < 900 && !stage._isAvailableTouch; i++) host.Frame(1f / 30f);
// Through the opening to the room itself, as a player taps it.
var opening = new Keyhole.Engine.Scripting.ScriptRunner(Keyhole.Engine.Scripting.Script.Parse(StageContent.OpeningScript, "opening"), host);
// Long steps: the opening is waited through, not measured, and at 16x a frame takes a fifth of a second.
for (int i = 0; i < 3000 && opening.BeforeFrame(); i++) host.Frame(0.2f);
for (int i = 0; i < 30; i++) host.Frame(1f / 30f);
if (opening.Error != null || !opening.Finished) { Console.Error.WriteLine($"the opening did not play through: {opening.Error ?? "out of frames"}"); return 1; }
Action engineFrame = () => host.Frame(1f / 30f);

// What the engine draws, taken once: the bare loop draws exactly that, every frame.
var cam = stage.MainCamera!;
var view = SceneView.Collect(world, cam);
var bare = new BareScene(world, view, host.Renderer.Textures, UIDrawList.Build(world));
Action bareFrame = () => bare.Frame(engineShader: false);
// The second bare loop draws with the engine's surface shader (all lights on every surface, the
// scene's order): what the engine's shader costs, apart from the engine around it.
Action bareOurShaderFrame = () => bare.Frame(engineShader: true);
if (shots != null)
{
    // One frame of each loop as a picture, to see that both draw the same room.
    host.RequestScreenshot(Path.Combine(shots, $"engine-{objects}x.png"));
    engineFrame();
    bare.Screenshot = Path.GetFullPath(Path.Combine(shots, $"bare-{objects}x.png"));
    bareFrame();
    bare.Screenshot = Path.GetFullPath(Path.Combine(shots, $"bare-engine-shader-{objects}x.png"));
    bareOurShaderFrame();
}

var times = MeasureInTurns([engineFrame, bareFrame, bareOurShaderFrame], frames);
double engine = times[0], bareMs = times[1], ourShader = times[2];
Console.WriteLine($"renderer: {Rlgl.GetVersion()} at {Width}x{Height}, {frames} frames per loop in 10 interleaved rounds, after {Warmup} warm-up frames");
Console.WriteLine($"stage at {objects}x objects: {StageContent.MeshCount(world.Scenes.ActiveScene)} meshes, {view.Opaque.Count + view.Transparent.Count} in view, {view.Lights.Count} lights, {bare.UiItems} screen layer items");
Console.WriteLine($"engine frame of the stage:                              {engine:F3} ms");
Console.WriteLine($"bare Raylib, same meshes, its own plain lit shader:     {bareMs:F3} ms   ratio {engine / bareMs:F2}");
Console.WriteLine($"bare Raylib, same meshes, the engine's surface shader:  {ourShader:F3} ms   ratio {engine / ourShader:F2}");
Console.WriteLine($"target: within 1.15x of the plain lit loop -> {(engine / bareMs <= 1.15 ? "met" : "NOT met")}");
bare.Dispose();
try { Directory.Delete(data, recursive: true); } catch (DirectoryNotFoundException) { }
return 0;

static double[] MeasureInTurns(Action[] loops, int frames)
{
    const int Rounds = 10;
    var times = loops.Select(_ => new List<double>()).ToArray();
    foreach (var f in loops) for (int i = 0; i < Warmup; i++) f();
    var sw = new Stopwatch();
    for (int round = 0; round < Rounds; round++)
        for (int k = 0; k < loops.Length; k++)
        {
            for (int i = 0; i < 5; i++) loops[k](); // settle after switching loops
            for (int i = 0; i < frames / Rounds; i++)
            {
                sw.Restart();
                loops[k]();
                times[k].Add(sw.Elapsed.TotalMilliseconds);
            }
        }
    // The median: a stray scheduler hiccup does not move it.
    double Median(List<double> t) { t.Sort(); return t[t.Count / 2]; }
    return times.Select(Median).ToArray();
}

/// <summary>
/// The bare loop: the engine's meshes uploaded once as plain Raylib meshes, drawn with a shader of
/// its own (textured colour, ambient, and a Lambert term per light with a linear fall-off), then the
/// screen layer's items as Raylib rectangles, textures and default-font texts.
/// </summary>
sealed class BareScene : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 uModel;
        uniform mat4 uViewProjection;
        uniform vec4 uTiling;
        out vec3 vPos;
        out vec3 vNormal;
        out vec2 vUv;
        void main() {
            vec4 p = vec4(vertexPosition, 1.0) * uModel;
            vPos = p.xyz;
            vNormal = (vec4(vertexNormal, 0.0) * uModel).xyz;
            vec2 uv = vertexTexCoord * uTiling.xy + uTiling.zw;
            vUv = vec2(uv.x, 1.0 - uv.y);
            gl_Position = p * uViewProjection;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 vPos;
        in vec3 vNormal;
        in vec2 vUv;
        uniform sampler2D texture0;
        uniform vec4 uColor;
        uniform vec3 uAmbient;
        uniform int uCount;
        uniform vec4 uLightPos[8];
        uniform vec4 uLightColor[8];
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, vUv) * uColor;
            vec3 n = normalize(vNormal);
            vec3 light = uAmbient;
            for (int i = 0; i < uCount; i++) {
                vec3 toLight = uLightPos[i].w > 0.0 ? uLightPos[i].xyz - vPos : -uLightPos[i].xyz;
                float d = length(toLight);
                float fall = uLightPos[i].w > 0.0 ? max(1.0 - d / uLightPos[i].w, 0.0) : 1.0;
                light += uLightColor[i].rgb * max(dot(n, toLight / max(d, 0.0001)), 0.0) * fall;
            }
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    private readonly record struct Draw(Raylib_cs.Mesh Mesh, Texture2D Texture, Matrix4x4 Model, Vector4 Color, Vector4 Tiling, bool Transparent, bool Textured);

    private readonly Shader _shader;
    private Raylib_cs.Material _material, _engineMaterial;
    private readonly LitShader _engineShader = new();
    private readonly List<LightData> _engineLights = new();
    private readonly List<Draw> _draws = new();
    private readonly List<UIDrawItem> _ui;
    private readonly List<Texture2D?> _uiTextures = new();
    private readonly Dictionary<(Keyhole.Engine.Mesh, int), Raylib_cs.Mesh> _uploaded = new();
    private readonly Matrix4x4 _viewProjection;
    private readonly Vector3 _ambient, _eye;
    private readonly Vector4[] _lightPos = new Vector4[8], _lightColor = new Vector4[8];
    private readonly int _count, _locModel, _locViewProjection, _locColor, _locAmbient, _locCount, _locLightPos, _locLightColor, _locTiling;

    public int UiItems => _ui.Count;
    /// <summary>Where the next frame is written as a picture, once.</summary>
    public string? Screenshot { get; set; }

    public BareScene(World world, SceneView view, TextureCache textures, List<UIDrawItem> ui)
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("the bare loop's shader did not compile");
        int L(string n) => Raylib.GetShaderLocation(_shader, n);
        _locModel = L("uModel"); _locViewProjection = L("uViewProjection"); _locColor = L("uColor"); _locAmbient = L("uAmbient");
        _locTiling = L("uTiling"); _locCount = L("uCount"); _locLightPos = L("uLightPos"); _locLightColor = L("uLightColor");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _engineMaterial = Raylib.LoadMaterialDefault();

        var cam = view.Camera;
        _viewProjection = cam.ViewMatrix * Renderer3D.Perspective(cam.FieldOfView, cam.PixelSize.X / cam.PixelSize.Y, cam.NearClip, cam.FarClip);
        _ambient = new Vector3(view.Ambient.R, view.Ambient.G, view.Ambient.B);
        _eye = cam.Transform.Position;
        foreach (var l in view.Lights.Take(8))
        {
            var c = l.Color * l.Intensity;
            _lightPos[_count] = l.Kind == LightKind.Directional ? new Vector4(Vector3.Normalize(l.Direction), 0) : new Vector4(l.Position, l.Range);
            _lightColor[_count++] = new Vector4(c.R, c.G, c.B, 1);
            float half = Math.Clamp(l.SpotAngle * 0.5f, 0.5f, 89.5f) * MathF.PI / 180f;
            _engineLights.Add(new LightData(l.Kind, l.Position, Vector3.Normalize(l.Direction), new Vector3(c.R, c.G, c.B), l.Range, new Vector2(MathF.Cos(half), MathF.Cos(half * 0.85f)), uint.MaxValue));
        }
        // In the scene's own order (the order the renderers came alive): the engine's sorting is its own work.
        var order = MeshRenderer.AllRenderers(world).Select((r, i) => (r, i)).ToDictionary(x => x.r, x => x.i);
        foreach (var d in view.Opaque.OrderBy(d => order[d.Renderer]).Concat(view.Transparent))
        {
            var m = d.Material;
            var color = m?.Color ?? Keyhole.Engine.Color.White;
            var tex = textures.Get(m?.MainTexture) ?? textures.White;
            var scale = m?.MainTextureScale ?? Vector2.One;
            var offset = m?.MainTextureOffset ?? Vector2.Zero;
            _draws.Add(new Draw(Upload(d.Mesh, d.SubMesh), tex, d.World, new Vector4(color.R, color.G, color.B, m is { Transparent: true } ? color.A : 1),
                new Vector4(scale, offset.X, offset.Y), m is { Transparent: true }, tex.Id != textures.White.Id));
        }
        _ui = ui.Where(i => i.Color.A > 0.001f && !(i.Kind == UIDrawKind.Text && string.IsNullOrEmpty(i.Text))).ToList();
        foreach (var item in _ui) _uiTextures.Add(item.Texture is Keyhole.Engine.RenderTexture ? null : textures.Get(item.Texture));
    }

    private unsafe Raylib_cs.Mesh Upload(Keyhole.Engine.Mesh mesh, int sub)
    {
        if (_uploaded.TryGetValue((mesh, sub), out var known)) return known;
        var data = mesh.ExtractSubMesh(sub);
        var gpu = new Raylib_cs.Mesh { VertexCount = data.VertexCount, TriangleCount = data.Indices.Length / 3 };
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(data.Positions.Length * sizeof(float)));
        gpu.Normals = (float*)Raylib.MemAlloc((uint)(data.Normals.Length * sizeof(float)));
        gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(data.UVs.Length * sizeof(float)));
        gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        data.Positions.AsSpan().CopyTo(new Span<float>(gpu.Vertices, data.Positions.Length));
        data.Normals.AsSpan().CopyTo(new Span<float>(gpu.Normals, data.Normals.Length));
        data.UVs.AsSpan().CopyTo(new Span<float>(gpu.TexCoords, data.UVs.Length));
        data.Indices.AsSpan().CopyTo(new Span<ushort>(gpu.Indices, data.Indices.Length));
        Raylib.UploadMesh(ref gpu, false);
        _uploaded[(mesh, sub)] = gpu;
        return gpu;
    }

    public unsafe void Frame(bool engineShader)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // the meshes wind clockwise (left-handed), as in the engine
        if (engineShader) DrawWithEngineShader(); else DrawPlain();
        Rlgl.EnableDepthMask();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        DrawScreenItems();
        if (Screenshot != null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Directory.CreateDirectory(Path.GetDirectoryName(Screenshot)!);
            Raylib.ExportImage(image, Screenshot);
            Raylib.UnloadImage(image);
            Screenshot = null;
        }
        Raylib.EndDrawing();
    }

    private unsafe void DrawWithEngineShader()
    {
        _engineShader.SetFrame(_viewProjection, _eye, _ambient);
        foreach (var d in _draws)
        {
            if (d.Transparent) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
            _engineMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = d.Texture;
            _engineMaterial.Shader = _engineShader.Use(new SurfaceData(d.Model, d.Color, Vector3.Zero, d.Tiling, d.Textured, Unlit: false), _engineLights, 1);
            Raylib.DrawMesh(d.Mesh, _engineMaterial, Matrix4x4.Identity);
        }
    }

    private unsafe void DrawPlain()
    {
        Raylib.SetShaderValueMatrix(_shader, _locViewProjection, _viewProjection);
        Raylib.SetShaderValue(_shader, _locAmbient, _ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locCount, _count, ShaderUniformDataType.Int);
        if (_count > 0)
        {
            Raylib.SetShaderValueV(_shader, _locLightPos, _lightPos, ShaderUniformDataType.Vec4, _count);
            Raylib.SetShaderValueV(_shader, _locLightColor, _lightColor, ShaderUniformDataType.Vec4, _count);
        }
        foreach (var d in _draws)
        {
            if (d.Transparent) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = d.Texture;
            Raylib.SetShaderValueMatrix(_shader, _locModel, d.Model);
            Raylib.SetShaderValue(_shader, _locColor, d.Color, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _locTiling, d.Tiling, ShaderUniformDataType.Vec4);
            Raylib.DrawMesh(d.Mesh, _material, Matrix4x4.Identity);
        }
    }

    private void DrawScreenItems()
    {
        for (int i = 0; i < _ui.Count; i++)
        {
            var item = _ui[i];
            var r = item.ScreenRect;
            var color = UIRenderer.ToRaylib(item.Color);
            if (item.Kind == UIDrawKind.Text)
                Raylib.DrawText(item.Text!, (int)r.X, (int)r.Y, (int)item.FontSize, color);
            else if (_uiTextures[i] is { } tex)
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, color);
            else
                Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), color);
        }
    }

    public void Dispose()
    {
        foreach (var m in _uploaded.Values) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(_shader);
        _engineShader.Dispose();
    }
}
