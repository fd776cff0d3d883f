using Keyhole.Desktop.Audio;
using Keyhole.Desktop.Rendering;
using Keyhole.Desktop.Text;
using Keyhole.Engine;
using Keyhole.Engine.Scripting;
using Raylib_cs;

namespace Keyhole.Desktop;

/// <summary>
/// The window: per frame it feeds the mouse and keys to the world, runs the frame up to drawing
/// (<see cref="World.Update"/>), draws it, then finishes it (<see cref="World.EndFrame"/>) — the
/// same loop as the headless host with pixels and sound added.
/// </summary>
public sealed class DesktopHost : IScriptHost, IDisposable
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    private readonly InputMapper _input = new();
    private readonly List<string> _screenshots = new();
    private bool _closed;

    public DesktopHost(World world, int width = DefaultWidth, int height = DefaultHeight, string title = "Keyhole", FontChoice? fonts = null)
    {
        World = world;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // our own log says what matters, once
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        Raylib.SetWindowMinSize(180, 240);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib.SetTargetFPS(world.Time.TargetFrameRate);
        // Background loads work a slice per frame, so the loading screen keeps moving.
        world.Scenes.LoadBudgetPerFrame ??= SceneManager.InteractiveLoadBudget;
        UpdateScreen();
        Fonts = new FontSystem(fonts ?? FontLocator.Find(null), world.Log);
        Renderer = new SceneRenderer(Fonts, world.Log);
        _input.OnPress = p => TapProbe.Trace(world, "tap", p);
    }

    public World World { get; }
    public FontSystem Fonts { get; }
    public SceneRenderer Renderer { get; }
    public RaylibAudioOutput? Audio { get; set; }
    public bool CanTakeScreenshots => true;

    public void RequestScreenshot(string path) => _screenshots.Add(path);

    /// <summary>Runs frames until the window is closed or the script ends; returns the exit code.</summary>
    public int Run(ScriptRunner? script = null)
    {
        World.MakeCurrent();
        while (!_closed && !Raylib.WindowShouldClose())
        {
            if (script != null && !script.BeforeFrame()) break;
            Frame(Math.Clamp(Raylib.GetFrameTime(), 0f, 0.25f));
        }
        if (script?.Error is { } error) Console.Error.WriteLine(error);
        return script?.ExitCode ?? 0;
    }

    /// <summary>One frame: input, update, draw, end of frame.</summary>
    public void Frame(float dt)
    {
        if (World.Time.TargetFrameRate > 0) Raylib.SetTargetFPS(World.Time.TargetFrameRate);
        UpdateScreen();
        _input.Poll(World.Input);
        World.Update(World.Time.FrameCount == 0 ? 1f / Math.Max(1, World.Time.TargetFrameRate) : dt);
        Audio?.Update();
        Raylib.BeginDrawing();
        Renderer.Draw(World);
        if (_screenshots.Count > 0) WriteScreenshots();
        Raylib.EndDrawing();
        World.EndFrame();
    }

    private void UpdateScreen()
    {
        World.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        World.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    // Read back before the buffers swap, while the frame is still in the back buffer.
    private void WriteScreenshots()
    {
        Rlgl.DrawRenderBatchActive(); // queued shapes and glyphs reach the buffer before it is read
        var image = Raylib.LoadImageFromScreen();
        foreach (var path in _screenshots)
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full)) World.Log.Error($"screenshot: could not write {full}");
            else GameTrace.Report(World, "screenshot", new { file = path });
        }
        Raylib.UnloadImage(image);
        _screenshots.Clear();
    }

    public void Close() => _closed = true;

    public void Dispose()
    {
        Renderer.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
    }
}
