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
}
