/*
 * Checks the services that Launcher.CreateServices puts together, by their concrete types and by
 * using two of them: a web request to a local server and a share that ends in the clipboard
 * callback. A second test gives the share sheet no clipboard and looks for the text in the current
 * world's log.
 */
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Scripting;
using Keyhole.Testing;

namespace Keyhole.Desktop.Tests;

/// <summary>The services the launcher binds are the machine's, not the recording stand-ins of the tests.</summary>
public sealed class LauncherServicesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyhole-services-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_launcher_binds_the_real_web_client_url_opener_and_share_layer()
    {
        var copied = new List<string>();
        // The list's Add stands in for the clipboard, so the test can read what was shared without
        // a window.
        var services = Launcher.CreateServices(LaunchOptions.Parse(["--data-dir", _dir]), new HeadlessAudioOutput(), copied.Add);
        // IsType accepts the exact type only and returns the cast object, which is disposed when
        // the test ends.
        using var http = Assert.IsType<SystemHttpClient>(services.Http);
        Assert.IsType<SystemUrlOpener>(services.UrlOpener);
        Assert.IsType<DesktopShareSheet>(services.ShareSheet);
        Assert.IsType<SystemDeviceInfo>(services.Device);

        // A request is answered (the stand-in never answers by itself).
        using var server = new LocalHttpServer();
        server.Put("/keyhole/ab_text.manifest", "CRC: 1\n"u8.ToArray());
        var manifest = services.Http.Get(server.Root + "keyhole/ab_text.manifest");
        // The request completes in the background, so the test polls for up to ten seconds before
        // it reads the result.
        Assert.True(SpinWait.SpinUntil(() => manifest.IsDone, TimeSpan.FromSeconds(10)), "no answer");
        Assert.Equal((HttpResultKind.Success, "CRC: 1\n"), (manifest.Result, manifest.Text));

        services.ShareSheet.Share("I escaped!\n#escapegame\nhttps://example.com/");
        Assert.Equal(["I escaped!\n#escapegame\nhttps://example.com/"], copied);
    }

    [Fact]
    public void Without_a_clipboard_a_share_goes_to_the_log()
    {
        var log = new MemoryLog();
        // The share sheet is given no log, so the host's world must be current before Share for
        // its output to land in this one.
        new HeadlessHost(log: log).World.MakeCurrent();
        new DesktopShareSheet(clipboard: null).Share("I escaped!", ["/packaged/true.png"]);
        Assert.Contains(log.Texts, t => t.Contains("I escaped!"));
        Assert.Contains(log.Texts, t => t.Contains("true.png"));
    }
}
