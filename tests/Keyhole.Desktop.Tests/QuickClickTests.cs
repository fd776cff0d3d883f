using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Keyhole.Desktop.Tests;

/// <summary>
/// The real window on an X server of its own: a press and its release that reach the window between
/// two frames (as a touchpad tap or a quick click does) must still make a tap.
/// </summary>
public sealed class QuickClickTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyhole-click-").FullName;
    private Process? _server, _game;
    private Task<string>? _gameErrors;

    public void Dispose()
    {
        if (_game != null) Stop(_game);
        if (_server != null) Stop(_server);
        Directory.Delete(_dir, recursive: true);
    }

    [DllImport("libc", EntryPoint = "kill")] private static extern int SendSignal(int pid, int signal);

    // Asked to end first, so the X server removes its lock and socket; killed if it does not.
    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited && (SendSignal(p.Id, 15) != 0 || !p.WaitForExit(5_000))) { p.Kill(entireProcessTree: true); p.WaitForExit(5_000); }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    private static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Where(d => d.Length > 0).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>Starts Xvfb on a display number nobody holds and waits for its socket; returns the display name.</summary>
    private string StartServer()
    {
        var xvfb = OnPath("Xvfb");
        Skip.If(xvfb == null, "skipped: no Xvfb (install xvfb to run the window tests)");
        for (int n = 400 + Random.Shared.Next(400), tries = 0; tries < 20; n++, tries++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            _ = server.StandardError.ReadToEndAsync();
            _ = server.StandardOutput.ReadToEndAsync();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !server.HasExited && !XClient.CanConnect($":{n}")) Thread.Sleep(50);
            if (!server.HasExited && XClient.CanConnect($":{n}")) { _server = server; return $":{n}"; }
            Stop(server);
        }
        throw new InvalidOperationException("no X server could be started");
    }

    private List<JsonElement> Trace(string path)
    {
        if (!File.Exists(path)) return [];
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var text = new StreamReader(s).ReadToEnd();
        return text.Split('\n').Where(l => l.EndsWith('}')).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    private List<JsonElement> WaitForTrace(string path, Func<List<JsonElement>, bool> condition, string what, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            var lines = Trace(path);
            if (condition(lines)) return lines;
            if (_game!.HasExited) throw new Xunit.Sdk.XunitException($"the game ended (exit code {_game.ExitCode}) while waiting for {what}: {_gameErrors?.Result}");
            Thread.Sleep(50);
        }
        throw new Xunit.Sdk.XunitException($"timed out waiting for {what}; trace: {string.Join("\n", Trace(path))}");
    }

    private static IEnumerable<string> Rooms(List<JsonElement> lines) =>
        lines.Where(l => l.GetProperty("event").GetString() == "room").Select(l => l.GetProperty("id").GetString()!);

    [SkippableFact]
    public void A_press_and_release_delivered_between_two_frames_still_taps_the_arrow()
    {
        var display = StartServer();
        var trace = Path.Combine(_dir, "trace.jsonl");
        var script = Path.Combine(_dir, "script.txt");
        File.WriteAllText(script, "wait 60\n");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "keyhole.dll"), "--data-dir", Path.Combine(_dir, "data"), "--trace", trace, "--script", script })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["KEYHOLE_WINDOW_SIZE"] = "540x960";
        _game = Process.Start(psi)!;
        _gameErrors = _game.StandardError.ReadToEndAsync();
        _ = _game.StandardOutput.ReadToEndAsync();

        // The stage opens its touch gate 3 s after it starts.
        var start = WaitForTrace(trace, l => l.Any(e => e.GetProperty("event").GetString() == "gate" && e.GetProperty("state").GetString() == "open"), "the touch gate");
        var firstRoom = Rooms(start).Single();

        using var x = new XClient(display);
        var window = x.FindWindow("Keyhole");
        // The right arrow: reference (1002, 1000) from the bottom-left, half size in a 540 × 960 window.
        const int ax = 501, ay = 460;
        x.Send(window, XClient.MotionNotify, ax, ay);
        Thread.Sleep(300);
        x.Send(window, XClient.ButtonPress, ax, ay);
        x.Send(window, XClient.ButtonRelease, ax, ay); // both leave in one write: the game reads them in one frame

        var after = WaitForTrace(trace, l => Rooms(l).Count() >= 2, "the move the arrow makes", seconds: 15);
        Assert.NotEqual(firstRoom, Rooms(after).Last());

        // An ordinary click, held over several frames, is one tap as before: the left arrow leads back.
        x.Send(window, XClient.MotionNotify, 540 - ax, ay);
        Thread.Sleep(300);
        x.Send(window, XClient.ButtonPress, 540 - ax, ay);
        x.Flush();
        Thread.Sleep(300);
        x.Send(window, XClient.ButtonRelease, 540 - ax, ay);
        var back = WaitForTrace(trace, l => Rooms(l).Count() >= 3, "the move back", seconds: 15);
        Assert.Equal(firstRoom, Rooms(back).Last());
        Assert.Equal(2, back.Count(e => e.GetProperty("event").GetString() == "tap"));
    }

    /// <summary>A connection of its own to the test's X server, sending the window synthetic pointer events.</summary>
    private sealed class XClient : IDisposable
    {
        public const int ButtonPress = 4, ButtonRelease = 5, MotionNotify = 6;
        private const string Lib = "libX11.so.6";
        private readonly nint _display;

        [DllImport(Lib)] private static extern nint XOpenDisplay(string name);
        [DllImport(Lib)] private static extern int XCloseDisplay(nint display);
        [DllImport(Lib)] private static extern nint XDefaultRootWindow(nint display);
        [DllImport(Lib)] private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out int count);
        [DllImport(Lib)] private static extern int XFetchName(nint display, nint window, out nint name);
        [DllImport(Lib)] private static extern int XFree(nint data);
        [DllImport(Lib)] private static extern int XFlush(nint display);
        [DllImport(Lib)] private static extern int XSendEvent(nint display, nint window, int propagate, nint mask, nint xevent);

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

        public nint FindWindow(string title)
        {
            var until = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < until)
            {
                if (Find(XDefaultRootWindow(_display), title) is { } w) return w;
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

        // XButtonEvent and XMotionEvent share this layout on 64-bit systems.
        public void Send(nint window, int type, int x, int y)
        {
            var ev = Marshal.AllocHGlobal(192);
            try
            {
                for (int i = 0; i < 192; i += 8) Marshal.WriteInt64(ev, i, 0);
                Marshal.WriteInt32(ev, 0, type);
                Marshal.WriteIntPtr(ev, 24, _display);
                Marshal.WriteIntPtr(ev, 32, window);
                Marshal.WriteIntPtr(ev, 40, XDefaultRootWindow(_display));
                Marshal.WriteInt32(ev, 64, x);
                Marshal.WriteInt32(ev, 68, y);
                if (type != MotionNotify) Marshal.WriteInt32(ev, 84, 1); // the left button
                Marshal.WriteInt32(ev, 88, 1);                             // same screen
                nint mask = type switch { ButtonPress => 1 << 2, ButtonRelease => 1 << 3, _ => 1 << 6 };
                XSendEvent(_display, window, 0, mask, ev);
            }
            finally { Marshal.FreeHGlobal(ev); }
            if (type != ButtonPress) XFlush(_display);
        }

        public void Flush() => XFlush(_display);

        public void Dispose() => XCloseDisplay(_display);
    }
}
