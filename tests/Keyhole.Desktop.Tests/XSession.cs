using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Keyhole.Desktop.Tests;

/// <summary>
/// An X server of the test's own (Xvfb on a free display number), the game run on it, and an X
/// connection of the test that acts like the player and the window manager: it finds the game's
/// window, sends it pointer events, resizes it and asks it to close.
/// </summary>
internal sealed class XSession : IDisposable
{
    private readonly Process _server;
    private readonly List<Process> _games = new();
    private readonly Dictionary<Process, Task<string>> _errors = new();

    public string Display { get; }
    public string Folder { get; } = Directory.CreateTempSubdirectory("keyhole-x-").FullName;

    private XSession(Process server, string display) { _server = server; Display = display; }

    private static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Where(d => d.Length > 0).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>Starts Xvfb with one screen of this size ("1280x1024") on a display number nobody holds.</summary>
    public static XSession Start(string screen = "1280x1024")
    {
        var xvfb = OnPath("Xvfb");
        Skip.If(xvfb == null, "skipped: no Xvfb (install xvfb to run the window tests)");
        for (int n = 400 + Random.Shared.Next(400), tries = 0; tries < 20; n++, tries++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // -noreset: the server stays as it is when its last client leaves (the test's probe, a game run).
            foreach (var a in new[] { $":{n}", "-screen", "0", screen + "x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            _ = server.StandardError.ReadToEndAsync();
            _ = server.StandardOutput.ReadToEndAsync();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !server.HasExited && !XClient.CanConnect($":{n}")) Thread.Sleep(50);
            if (!server.HasExited && XClient.CanConnect($":{n}")) return new XSession(server, $":{n}");
            Stop(server);
        }
        throw new InvalidOperationException("no X server could be started");
    }

    /// <summary>Runs the game on this display with a data folder of the session's own.</summary>
    /// <param name="environment">Variables set for the game's process on top of the test's own.</param>
    public Process RunGame(string script, string? trace = null, string? windowSize = null, string? scene = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var scriptFile = Path.Combine(Folder, $"script{_games.Count}.txt");
        File.WriteAllText(scriptFile, script);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        var args = new List<string> { Path.Combine(AppContext.BaseDirectory, "keyhole.dll"), "--data-dir", DataFolder, "--script", scriptFile, "--verbose" };
        if (trace != null) args.AddRange(["--trace", trace]);
        if (scene != null) args.AddRange(["--scene", scene]);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("KEYHOLE_WINDOW_SIZE");
        if (windowSize != null) psi.Environment["KEYHOLE_WINDOW_SIZE"] = windowSize;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        var game = Process.Start(psi)!;
        _errors[game] = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        _games.Add(game);
        return game;
    }

    public string DataFolder => Path.Combine(Folder, "data");

    public string ErrorsOf(Process game) => _errors[game].IsCompleted ? _errors[game].Result : "(still running)";

    /// <summary>The lines of a trace file written so far.</summary>
    public static List<JsonElement> Trace(string path)
    {
        if (!File.Exists(path)) return [];
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var text = new StreamReader(s).ReadToEnd();
        return text.Split('\n').Where(l => l.EndsWith('}')).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    public List<JsonElement> WaitForTrace(Process game, string path, Func<List<JsonElement>, bool> condition, string what, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            var lines = Trace(path);
            if (condition(lines)) return lines;
            if (game.HasExited) throw new Xunit.Sdk.XunitException($"the game ended (exit code {game.ExitCode}) while waiting for {what}: {ErrorsOf(game)}");
            Thread.Sleep(50);
        }
        throw new Xunit.Sdk.XunitException($"timed out waiting for {what}; trace:\n{string.Join("\n", Trace(path))}");
    }

    public void Dispose()
    {
        foreach (var g in _games) Stop(g);
        Stop(_server);
        Directory.Delete(Folder, recursive: true);
    }

    [DllImport("libc", EntryPoint = "kill")] private static extern int SendSignal(int pid, int signal);

    // Asked to end first, so an X server removes its lock and socket; killed if it does not.
    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited && (SendSignal(p.Id, 15) != 0 || !p.WaitForExit(5_000))) { p.Kill(entireProcessTree: true); p.WaitForExit(5_000); }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }
}

/// <summary>A connection of the test's own to an X server.</summary>
internal sealed class XClient : IDisposable
{
    public const int ButtonPress = 4, ButtonRelease = 5, MotionNotify = 6, ClientMessage = 33;
    private const string Lib = "libX11.so.6";
    private readonly nint _display;

    [DllImport(Lib)] private static extern nint XOpenDisplay(string name);
    [DllImport(Lib)] private static extern int XCloseDisplay(nint display);
    [DllImport(Lib)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(Lib)] private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out int count);
    [DllImport(Lib)] private static extern int XFetchName(nint display, nint window, out nint name);
    [DllImport(Lib)] private static extern int XFree(nint data);
    [DllImport(Lib)] private static extern int XFlush(nint display);
    [DllImport(Lib)] private static extern int XSync(nint display, int discard);
    [DllImport(Lib)] private static extern int XSendEvent(nint display, nint window, int propagate, nint mask, nint xevent);
    [DllImport(Lib)] private static extern int XGetWindowAttributes(nint display, nint window, nint attributes);
    [DllImport(Lib)] private static extern int XResizeWindow(nint display, nint window, uint width, uint height);
    [DllImport(Lib)] private static extern nint XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport(Lib)] private static extern byte XKeysymToKeycode(nint display, nint keysym);
    [DllImport(Lib)] private static extern int XChangeProperty(nint display, nint window, nint property, nint type, int format, int mode, nint[] data, int count);

    public static bool CanConnect(string display)
    {
        var d = XOpenDisplay(display);
        if (d == 0) return false;
        XCloseDisplay(d);
        return true;
    }

    public XClient(string display)
    {
        _display = XOpenDisplay(display);
        Assert.True(_display != 0, $"cannot open the display {display}");
    }

    /// <summary>The first window with this title, waiting for it to be shown.</summary>
    public nint FindWindow(string title, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (Find(XDefaultRootWindow(_display), title) is { } w && Viewable(w)) return w;
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException($"no window titled {title}");
    }

    private nint? Find(nint window, string title)
    {
        if (XFetchName(_display, window, out var name) != 0 && name != 0)
        {
            bool match = Marshal.PtrToStringUTF8(name) == title;
            XFree(name);
            if (match) return window;
        }
        if (XQueryTree(_display, window, out _, out _, out var children, out int count) == 0) return null;
        try
        {
            for (int i = 0; i < count; i++)
                if (Find(Marshal.ReadIntPtr(children, i * IntPtr.Size), title) is { } w) return w;
        }
        finally { if (children != 0) XFree(children); }
        return null;
    }

    public (int Width, int Height) Size(nint window) => Attributes(window, a => (Marshal.ReadInt32(a, 8), Marshal.ReadInt32(a, 12)));

    /// <summary>Where the window lies in its parent (the root window: there is no window manager's frame).</summary>
    public (int X, int Y) Position(nint window) => Attributes(window, a => (Marshal.ReadInt32(a, 0), Marshal.ReadInt32(a, 4)));

    /// <summary>Publishes a work area on the root window, as a window manager does for its panels.</summary>
    public void PublishWorkArea(int x, int y, int width, int height)
    {
        const nint cardinal = 6; // XA_CARDINAL
        XChangeProperty(_display, XDefaultRootWindow(_display), XInternAtom(_display, "_NET_WORKAREA", 0), cardinal, 32, 0, [x, y, width, height], 4);
        XSync(_display, 0);
    }

    // map_state of XWindowAttributes: IsViewable once the window is shown.
    private bool Viewable(nint window) => Attributes(window, a => Marshal.ReadInt32(a, 92) == 2);

    private T Attributes<T>(nint window, Func<nint, T> read)
    {
        var attributes = Marshal.AllocHGlobal(256);
        try
        {
            for (int i = 0; i < 256; i += 8) Marshal.WriteInt64(attributes, i, 0); // all zero when the window is gone
            XGetWindowAttributes(_display, window, attributes);
            return read(attributes);
        }
        finally { Marshal.FreeHGlobal(attributes); }
    }

    /// <summary>What a player's drag of the window's border does (there is no window manager in between).</summary>
    public void Resize(nint window, int width, int height)
    {
        XResizeWindow(_display, window, (uint)width, (uint)height);
        XSync(_display, 0);
    }

    /// <summary>What the window manager sends when the player closes the window.</summary>
    public void Close(nint window)
    {
        var ev = Blank(ClientMessage, window);
        Marshal.WriteIntPtr(ev, 40, XInternAtom(_display, "WM_PROTOCOLS", 0));
        Marshal.WriteInt32(ev, 48, 32);
        Marshal.WriteIntPtr(ev, 56, XInternAtom(_display, "WM_DELETE_WINDOW", 0));
        XSendEvent(_display, window, 0, 0, ev);
        Marshal.FreeHGlobal(ev);
        XFlush(_display);
    }

    /// <summary>
    /// A synthetic pointer event at a window point. A press is only queued: with the release that
    /// follows it, both leave in one write and the game reads them in the same frame.
    /// </summary>
    public void Send(nint window, int type, int x, int y) => Send(window, type, x, y, button: 1);

    /// <summary>As <see cref="Send(nint, int, int, int)"/> with another button: 4 and 5 are the wheel's notches away from and towards the user.</summary>
    public void Send(nint window, int type, int x, int y, int button)
    {
        // XButtonEvent and XMotionEvent share this layout on 64-bit systems.
        var ev = Blank(type, window);
        Marshal.WriteIntPtr(ev, 40, XDefaultRootWindow(_display));
        Marshal.WriteInt32(ev, 64, x);
        Marshal.WriteInt32(ev, 68, y);
        if (type != MotionNotify) Marshal.WriteInt32(ev, 84, button);
        Marshal.WriteInt32(ev, 88, 1);                             // same screen
        nint mask = type switch { ButtonPress => 1 << 2, ButtonRelease => 1 << 3, _ => 1 << 6 };
        XSendEvent(_display, window, 0, mask, ev);
        Marshal.FreeHGlobal(ev);
        if (type != ButtonPress) XFlush(_display);
    }

    public void Flush() => XFlush(_display);

    /// <summary>A key pressed and released over the window (a keysym such as 0xffc8, F11).</summary>
    public void Key(nint window, int keysym) => Keys(window, keysym);

    /// <summary>Keys pressed in order and released in reverse (a chord such as Alt+Enter: 0xffe9, 0xff0d).</summary>
    public void Keys(nint window, params int[] keysyms)
    {
        foreach (var k in keysyms) KeyEvent(window, k, 2, 1 << 0);  // KeyPress
        foreach (var k in Enumerable.Reverse(keysyms)) KeyEvent(window, k, 3, 1 << 1); // KeyRelease
    }

    private void KeyEvent(nint window, int keysym, int type, nint mask)
    {
        int keycode = XKeysymToKeycode(_display, keysym);
        // XKeyEvent on 64-bit systems: root at 40, keycode at 84, same_screen at 88.
        var ev = Blank(type, window);
        Marshal.WriteIntPtr(ev, 40, XDefaultRootWindow(_display));
        Marshal.WriteInt32(ev, 84, keycode);
        Marshal.WriteInt32(ev, 88, 1);
        XSendEvent(_display, window, 0, mask, ev);
        Marshal.FreeHGlobal(ev);
        XFlush(_display);
        Thread.Sleep(200);
    }

    private nint Blank(int type, nint window)
    {
        var ev = Marshal.AllocHGlobal(192);
        for (int i = 0; i < 192; i += 8) Marshal.WriteInt64(ev, i, 0);
        Marshal.WriteInt32(ev, 0, type);
        Marshal.WriteIntPtr(ev, 24, _display);
        Marshal.WriteIntPtr(ev, 32, window);
        return ev;
    }

    public void Dispose() => XCloseDisplay(_display);
}
