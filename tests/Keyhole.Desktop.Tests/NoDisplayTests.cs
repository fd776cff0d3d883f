using System.Diagnostics;

namespace Keyhole.Desktop.Tests;

public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null)]      // no display named at all
    [InlineData(":4711")]   // a display that nobody serves
    public async Task Without_a_display_the_game_says_so_in_one_line_and_exits_with_1(string? display)
    {
        var data = Directory.CreateTempSubdirectory("keyhole-nodisplay-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "keyhole.dll"), "--data-dir", data }) psi.ArgumentList.Add(a);
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display == null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            var errors = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            await p.WaitForExitAsync(timeout.Token);

            Assert.Equal(1, p.ExitCode);
            Assert.Equal("", await output);
            Assert.Equal(["keyhole: " + DesktopHost.NoDisplayMessage], (await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [SkippableFact]
    public async Task Without_the_native_window_library_the_game_says_which_file_in_one_line_logs_it_and_exits_with_1()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the fixture leaves out the Linux library");
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var xvfb = display ? null : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
        Skip.If(!display && xvfb == null, "skipped: no display and no xvfb-run (install xvfb to run the window test)");
        // The game's assemblies without the native libraries beside them: a folder that lost its raylib.
        var folder = Directory.CreateTempSubdirectory("keyhole-nolib-").FullName;
        try
        {
            foreach (var f in Directory.GetFiles(AppContext.BaseDirectory).Where(f => f.EndsWith(".dll") || Path.GetFileName(f).StartsWith("keyhole.")))
                File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
            var data = Path.Combine(folder, "data");
            var psi = new ProcessStartInfo(xvfb ?? "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = folder };
            if (xvfb != null) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("dotnet"); }
            foreach (var a in new[] { Path.Combine(folder, "keyhole.dll"), "--data-dir", data }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var errors = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            await p.WaitForExitAsync(timeout.Token);

            Assert.Equal(1, p.ExitCode);
            Assert.Equal("", await output);
            var line = Assert.Single((await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("keyhole: " + Launcher.LibraryMissingMessage, line);
            Assert.Contains("libraylib.so: cannot open shared object file", line);
            Assert.Contains(Launcher.LibraryMissingMessage, File.ReadAllText(Path.Combine(data, "logs", "keyhole.log")));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
