/*
 * Checks which addresses SystemUrlOpener passes to the platform's open command, and that refusals
 * and failed starts are logged and not thrown. The opener receives the process start as a
 * delegate, so the tests record it or make it fail and no process runs. Each test makes its world
 * current first, so that the opener's messages reach the MemoryLog.
 */
using System.Diagnostics;
using Keyhole.Engine.Platform;

namespace Keyhole.Engine.Tests.Platform;

public sealed class SystemUrlOpenerTests
{
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.keyholegames.keyhole&hl=en", true)]
    [InlineData("http://127.0.0.1:5080/keyhole/", true)]
    [InlineData("mailto:support@keyhole.example.com?subject=Defect%20Report&body=%0A%0ADevice", true)]
    [InlineData("https://example.com/a;$(touch%20x)`id`|&", true)] // one argument, no shell: nothing runs
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("steam://run/1", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\nrm", false)]
    [InlineData("https:///no-host", false)]
    public void Only_web_pages_and_mail_drafts_are_handed_to_the_system_as_one_argument(string url, bool opened)
    {
        var started = new List<ProcessStartInfo>();
        var log = new MemoryLog();
        new HeadlessHost(log: log).World.MakeCurrent();

        new SystemUrlOpener(info => { started.Add(info); return true; }).Open(url);

        if (!opened)
        {
            // A refused address must be stopped before the start delegate is called.
            Assert.Empty(started);
            Assert.Contains(log.Lines, l => l.Level == "error" && l.Text.StartsWith("open URL: "));
            return;
        }
        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
        // ProcessStartInfo accepts ArgumentList or Arguments but not both, so the address goes in
        // the list and the string stays empty.
        Assert.Equal([url], info.ArgumentList);
        Assert.Empty(info.Arguments);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_handler_that_cannot_start_is_logged_not_thrown()
    {
        var log = new MemoryLog();
        new HeadlessHost(log: log).World.MakeCurrent();
        // Process.Start throws this exception type when the program is missing; Open has to return
        // normally for the log check to be reached.
        new SystemUrlOpener(_ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory")).Open("https://example.com/");
        Assert.Contains("cannot be started", Assert.Single(log.Lines).Text);
    }
}
