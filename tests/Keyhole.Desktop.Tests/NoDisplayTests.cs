/*
 * Starts the real game as a child process where it cannot open its window, and checks that it ends
 * with code 1, an empty stdout and a single line on stderr. RunGame starts the process and
 * collects its output; each test prepares the surroundings through the setUp callback, either by
 * taking the display away or by running a copy of the program without its native library.
 */
using System.Diagnostics;

namespace Keyhole.Desktop.Tests;

public sealed class NoDisplayTests
{
    /// <summary>Runs the game's program as its own process: `dotnet` with <paramref name="args"/>.</summary>
    private static async Task<(int Code, string Output, string[] ErrorLines)> RunGame(IEnumerable<string> args,
        Action<ProcessStartInfo>? setUp = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Runs after the arguments are added and before the start, the last moment at which the
        // environment and working folder can still be changed.
        setUp?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the game runs, because a full pipe would keep it from
        // exiting.
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await p.WaitForExitAsync(timeout.Token);
        // Dropping empty entries keeps the final line break from counting as a second error line.
        return (p.ExitCode, await output, (await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData(null)]      // no display named at all
    [InlineData(":4711")]   // a display that nobody serves
    public async Task Without_a_display_the_game_says_so_in_one_line_and_exits_with_1(string? display)
    {
        var data = Directory.CreateTempSubdirectory("keyhole-nodisplay-").FullName;
        try
        {
            var (code, output, errors) = await RunGame([Path.Combine(AppContext.BaseDirectory, "keyhole.dll"), "--data-dir", data], setUp: psi =>
            {
                // A Wayland session on the tester's machine could otherwise supply a display,
                // whatever DISPLAY says.
                psi.Environment.Remove("WAYLAND_DISPLAY");
                if (display == null) psi.Environment.Remove("DISPLAY");
                else psi.Environment["DISPLAY"] = display;
            });

            Assert.Equal(1, code);
            Assert.Equal("", output);
            Assert.Equal(["keyhole: " + DesktopHost.NoDisplayMessage], errors);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [SkippableFact]
    public async Task Without_the_native_window_library_the_game_says_which_file_in_one_line_logs_it_and_exits_with_1()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the fixture leaves out the Linux library");
        // Without a display, an X server of the test's own (xvfb-run's -a races with other tests starting one).
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // With a display already there x is null, which using accepts, and the child simply
        // inherits the tester's display.
        using var x = display ? null : XSession.Start();
        // The game's assemblies without the native libraries beside them: a folder that lost its raylib.
        var folder = Directory.CreateTempSubdirectory("keyhole-nolib-").FullName;
        try
        {
            // The filter takes the .dll files and the keyhole.* files that dotnet needs to start
            // the program. libraylib.so matches neither pattern and so stays behind.
            foreach (var f in Directory.GetFiles(AppContext.BaseDirectory).Where(f => f.EndsWith(".dll") || Path.GetFileName(f).StartsWith("keyhole.")))
                File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
            var data = Path.Combine(folder, "data");
            var (code, output, errors) = await RunGame([Path.Combine(folder, "keyhole.dll"), "--data-dir", data], psi =>
            {
                // Otherwise the child would inherit the test's working folder, where the library
                // might be found after all.
                psi.WorkingDirectory = folder;
                if (x != null) { psi.Environment["DISPLAY"] = x.Display; psi.Environment.Remove("WAYLAND_DISPLAY"); }
            });

            Assert.Equal(1, code);
            Assert.Equal("", output);
            var line = Assert.Single(errors);
            Assert.StartsWith("keyhole: " + Launcher.LibraryMissingMessage, line);
            Assert.Contains("libraylib.so: cannot open shared object file", line);
            // The data folder lies inside the copied folder, so the log must be read before the
            // finally block deletes it.
            Assert.Contains(Launcher.LibraryMissingMessage, File.ReadAllText(Path.Combine(data, "logs", "keyhole.log")));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
