using Keyhole.Desktop.Audio;
using Keyhole.Desktop.Rendering;
using Keyhole.Desktop.Text;
using Keyhole.Engine;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.Storage;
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

    public const string NoDisplayMessage = "no display: run it in a desktop session or under xvfb-run";

    private readonly InputMapper _input = new();
    private readonly List<string> _screenshots = new();
    private bool _closed;

    /// <summary>Opens the window; a <paramref name="hidden"/> one waits for <see cref="Show"/> to size and show it.</summary>
    public DesktopHost(World world, int width = DefaultWidth, int height = DefaultHeight, string title = "Keyhole", Task<FontChoice>? fonts = null, bool hidden = false)
    {
        World = world;
        // Without a display the window library does not fail, it crashes; ask first.
        if (!X11.DisplayReachable(out var probe)) throw new InvalidOperationException(NoDisplayMessage);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // our own log says what matters, once
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | (hidden ? ConfigFlags.HiddenWindow : 0));
        try { Raylib.InitWindow(width, height, title); }
        finally { X11.Release(probe); }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        Raylib.SetWindowMinSize(180, 240);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib.SetTargetFPS(world.Time.TargetFrameRate);
        // Background loads work a slice per frame, so the loading screen keeps moving.
        world.Scenes.LoadBudgetPerFrame ??= SceneManager.InteractiveLoadBudget;
        UpdateScreen();
        Fonts = new FontSystem(fonts ?? FontLocator.FindInBackground(null, world.Log), world.Log);
        Renderer = new SceneRenderer(Fonts, world.Log);
        _input.OnPress = p => TapProbe.Trace(world, "tap", p);
        // Full screen covers the whole monitor without a frame; the key again brings the window back as it was.
        _input.OnFullScreenKey = () => SetFullScreen(!FullScreen);
        _input.UseButtonEvents(_buttonEvents = WindowButtonEvents.Install());
    }

    private readonly WindowButtonEvents? _buttonEvents;

    /// <summary>Whether every press and release reaches the game as it happened, not only the state at each frame.</summary>
    public bool SeesEveryButtonEvent => _input.SeesEveryButtonEvent;

    private Preferences? _sizePreferences;
    private (int Width, int Height) _shownSize;

    /// <summary>
    /// Sizes, places and shows the window: at <paramref name="sizeSetting"/> ("WIDTHxHEIGHT") when it
    /// is given, else at the size the player last chose (kept in <paramref name="preferences"/>) or the
    /// largest 9:16 size that fits the monitor's work area, centred in it. A size the player then
    /// chooses is remembered when the window closes.
    /// </summary>
    public void Show(Preferences? preferences, string? sizeSetting)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        int monitorWidth = Raylib.GetMonitorWidth(monitor), monitorHeight = Raylib.GetMonitorHeight(monitor);
        var published = X11.WorkArea();
        var area = WindowPlacement.WorkArea((int)at.X, (int)at.Y, monitorWidth, monitorHeight, published);
        // A size the player chose fits where they chose it: only a published work area limits it.
        var (limitWidth, limitHeight) = published != null ? (area.Width, area.Height) : (monitorWidth, monitorHeight);
        var remembered = preferences == null ? null : WindowPlacement.Remembered(preferences, World.Log.Warn);
        var size = WindowPlacement.Parse(sizeSetting) ?? WindowPlacement.Choose(remembered, area.Width, area.Height, limitWidth, limitHeight);
        if (WindowPlacement.Parse(sizeSetting) == null) _sizePreferences = preferences;
        Raylib.SetWindowSize(size.Width, size.Height);
        Raylib.SetWindowPosition(area.X + Math.Max(0, (area.Width - size.Width) / 2),
            area.Y + Math.Max(WindowPlacement.FrameAllowance * 3 / 4, (area.Height - size.Height) / 2));
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        _shownSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _fullScreenPreferences = preferences;
        if (preferences != null && WindowPlacement.RememberedFullScreen(preferences, World.Log.Warn)) SetFullScreen(true);
        UpdateScreen();
    }

    private Preferences? _fullScreenPreferences;

    /// <summary>Whether the game asks for the whole screen (the window's borderless full-screen mode).</summary>
    public bool FullScreen { get; private set; }

    /// <summary>Switches full screen on or off, remembers it for the next run at once and reports it to the trace ("window").</summary>
    public void SetFullScreen(bool on)
    {
        if (on != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        if (FullScreen != on && _fullScreenPreferences != null) WindowPlacement.RememberFullScreen(_fullScreenPreferences, on, World.Log.Warn);
        FullScreen = on;
        GameTrace.Report(World, "window", new { fullScreen = on });
        UpdateScreen();
    }

    // A window the player resized is remembered at that size; full screen and maximized are states, not sizes.
    private void RememberSize()
    {
        if (_sizePreferences == null || Raylib.IsWindowFullscreen() || Raylib.IsWindowMaximized() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        var now = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (now != _shownSize) WindowPlacement.Remember(_sizePreferences, now.Item1, now.Item2, World.Log.Warn);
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

    private CursorShape _shownCursor;

    /// <summary>One frame: input, update, draw, end of frame.</summary>
    public void Frame(float dt)
    {
        if (World.Time.TargetFrameRate > 0) Raylib.SetTargetFPS(World.Time.TargetFrameRate);
        UpdateScreen();
        _input.Poll(World.Input);
        World.Update(World.Time.FrameCount == 0 ? 1f / Math.Max(1, World.Time.TargetFrameRate) : dt);
        if (World.Screen.Cursor != _shownCursor)
        {
            _shownCursor = World.Screen.Cursor;
            Raylib.SetMouseCursor(_shownCursor == CursorShape.PointingHand ? MouseCursor.PointingHand : MouseCursor.Default);
        }
        Audio?.Update();
        Raylib.BeginDrawing();
        Renderer.Draw(World);
        if (_screenshots.Count > 0) WriteScreenshots();
        Raylib.EndDrawing();
        World.EndFrame();
    }

    private void UpdateScreen()
    {
        World.Screen.SetSize(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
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
        _buttonEvents?.Dispose();
        RememberSize();
        Raylib.CloseWindow();
    }
}
