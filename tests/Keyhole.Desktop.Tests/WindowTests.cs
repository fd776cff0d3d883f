using System.Diagnostics;
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.UI;
using Keyhole.Showcase;
using Raylib_cs;

namespace Keyhole.Desktop.Tests;

/// <summary>
/// Opens the real window (under Xvfb when there is no display), takes a screenshot of the showcase
/// scene through a script and checks its pixels where the scene says things are.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyhole-window-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (string Shot, string Errors) Screenshot(int width, int height, string? font = null, string? dataDir = null, int exitCode = 0, string then = "", string scene = ShowcaseScene.Name)
    {
        // Without a display, an X server of the test's own: xvfb-run's -a races with other tests starting one at once.
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        using var x = display ? null : XSession.Start();

        var shot = Path.Combine(_dir, "shot.png");
        var script = Path.Combine(_dir, "shot.txt");
        File.WriteAllText(script, $"wait 0.5\nscreenshot {shot}\n{then}");
        var game = Path.Combine(AppContext.BaseDirectory, "Keyhole.Showcase.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (x != null) { psi.Environment["DISPLAY"] = x.Display; psi.Environment.Remove("WAYLAND_DISPLAY"); }
        foreach (var a in new[] { game, "--scene", scene, "--script", script, "--data-dir", dataDir ?? Path.Combine(_dir, "data"), "--verbose" }) psi.ArgumentList.Add(a);
        psi.Environment["KEYHOLE_WINDOW_SIZE"] = $"{width}x{height}";
        if (font != null) psi.Environment["KEYHOLE_FONT"] = font;
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not finish within a minute");
        Assert.True(p.ExitCode == exitCode, $"exit code {p.ExitCode}: {errors.Result}");
        Assert.True(File.Exists(shot), "no screenshot was written: " + errors.Result);
        return (shot, errors.Result);
    }

    /// <summary>Where the scene puts its parts on a screen of this size, worked out headless.</summary>
    private static (Vector2 BoxTop, Keyhole.Engine.Rect CloseUp, Keyhole.Engine.Rect Japanese, Keyhole.Engine.Rect English, Keyhole.Engine.Rect Panel) Layout(int width, int height)
    {
        var host = new HeadlessHost(1f / 30, width, height);
        ShowcaseScene.Register(host.World);
        host.World.Scenes.LoadScene(ShowcaseScene.Name);
        host.RunFrames(1);
        var cam = host.World.Scenes.Find("MainCamera")!.GetComponent<Camera>()!;
        var lid = host.World.Scenes.Find("Lid")!;
        var top = cam.WorldToScreenPoint(lid.Transform.TransformPoint(new Vector3(0, 0.012f, 0)));
        Keyhole.Engine.Rect Screen(string name) => UILayout.GetScreenRect(host.World.Scenes.Find(name)!.Transform);
        return (new Vector2(top.X, top.Y), Screen("CloseUp"), Screen("TitleJapanese"), Screen("TitleEnglish"), Screen("TitlePanel"));
    }

    private sealed class Picture(Raylib_cs.Image image) : IDisposable
    {
        public Raylib_cs.Color At(float x, float y) => Raylib.GetImageColor(image, (int)x, (int)y);

        /// <summary>Pixels in a rectangle brighter than the threshold (text strokes on a dark panel).</summary>
        public int Bright(Keyhole.Engine.Rect r, int threshold)
        {
            int n = 0;
            for (int y = (int)r.Y; y < (int)r.YMax; y++)
                for (int x = (int)r.X; x < (int)r.XMax; x++)
                {
                    var c = At(x, y);
                    if ((c.R + c.G + c.B) / 3 > threshold) n++;
                }
            return n;
        }

        public void Dispose() => Raylib.UnloadImage(image);
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(720, 960)] // wider than the reference: bars left and right for the screen layers, the 3D view fills the window
    public void Screenshot_shows_the_lit_scene_the_close_up_and_both_languages(int width, int height)
    {
        var (shot, _) = Screenshot(width, height);
        var at = Layout(width, height);
        using var pic = new Picture(Raylib.LoadImage(shot));

        // The brass lid, lit by the lamp: warm and well above black.
        var lid = pic.At(at.BoxTop.X, at.BoxTop.Y);
        Assert.True(lid.R > 110 && lid.R > lid.B + 50, $"lid pixel {lid} at {at.BoxTop}");

        // The close-up camera's picture: the brass box fills its middle.
        var mid = pic.At(at.CloseUp.Center.X, at.CloseUp.Center.Y);
        Assert.True(mid.R > 60 && mid.R > mid.B + 30, $"close-up pixel {mid}");
        // ... and its picture is not the panel behind it.
        var panel = pic.At(at.Panel.X + 12, at.Panel.Center.Y);
        Assert.True(Math.Abs(mid.R - panel.R) + Math.Abs(mid.G - panel.G) > 40, $"close-up {mid} vs panel {panel}");

        // Both titles are drawn as light strokes on the dark panel, and the panel itself stays dark.
        int jp = pic.Bright(at.Japanese, 200), en = pic.Bright(at.English, 150);
        float jpArea = at.Japanese.Width * at.Japanese.Height, enArea = at.English.Width * at.English.Height;
        Assert.InRange(jp / jpArea, 0.02f, 0.5f);
        Assert.InRange(en / enArea, 0.01f, 0.5f);
        Assert.True((panel.R + panel.G + panel.B) / 3 < 90, $"panel pixel {panel}");
    }

    [SkippableFact]
    public void A_label_is_hidden_by_what_stands_in_front_of_it_and_stays_whole_on_a_face_seen_at_a_slant_in_the_window_and_in_a_picture()
    {
        var (shot, _) = Screenshot(540, 960, scene: LabelScene.Name);
        using var pic = new Picture(Raylib.LoadImage(shot));

        var host = new HeadlessHost(1f / 30, 540, 960);
        LabelScene.Register(host.World);
        host.World.Scenes.LoadScene(LabelScene.Name);
        host.RunFrames(1);
        var picture = UILayout.GetScreenRect(host.World.Scenes.Find(LabelScene.Picture)!.Transform);
        foreach (var name in LabelScene.Cameras)
        {
            var cam = host.World.Scenes.Find(name)!.GetComponent<Camera>()!;
            // The picture camera's pixels are scaled into the picture's place on the screen.
            var (origin, scale) = cam.TargetTexture is { } rt ? (new Vector2(picture.X, picture.Y), picture.Width / rt.Width) : (Vector2.Zero, 1f);
            var lit = LabelScene.Labels.Select(label =>
            {
                var p = cam.WorldToScreenPoint(host.World.Scenes.Find(label)!.Transform.Position);
                float focal = cam.PixelSize.Y / (2 * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
                float h = LabelScene.FontSize / p.Z * focal * scale;
                var at = origin + new Vector2(p.X, p.Y) * scale;
                return pic.Bright(new Keyhole.Engine.Rect(at.X - 1.6f * h, at.Y - 0.8f * h, 3.2f * h, 1.6f * h), 150);
            }).ToArray();
            Assert.True(lit[0] == 0, $"{name}: the label behind the box shows {lit[0]} bright pixels");
            Assert.True(lit[3] > 40, $"{name}: the label standing alone shows only {lit[3]} bright pixels");
            // Seen at a slant (the window's camera looks down on the row), the labels on the faces stay whole.
            Assert.True(lit[1] > 0.85f * lit[3], $"{name}: the label on the box's face shows {lit[1]} bright pixels, the one standing alone {lit[3]}");
            Assert.True(lit[2] > 0.85f * lit[3], $"{name}: the label on the slanted face shows {lit[2]} bright pixels, the one standing alone {lit[3]}");
        }
    }

    [SkippableFact]
    public void Without_a_usable_font_the_game_says_so_once_and_draws_Latin_text_with_the_built_in_font()
    {
        var (shot, errors) = Screenshot(540, 960, font: Path.Combine(_dir, "no-such-font.ttf"));
        var fontLines = errors.Split('\n').Where(l => l.Contains("fonts:")).ToList();
        var line = Assert.Single(fontLines);
        Assert.Contains("no-such-font.ttf", line);
        var at = Layout(540, 960);
        using var pic = new Picture(Raylib.LoadImage(shot));
        Assert.True(pic.Bright(at.English, 150) > 20, "the English title is not drawn");
    }

    [SkippableFact]
    public void A_data_folder_that_cannot_be_used_is_named_in_the_window_and_on_stderr_and_the_run_fails()
    {
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The close button ends the run at once, long before the script would.
        var (shot, errors) = Screenshot(540, 960, dataDir: Path.Combine(blocker, "saves"), exitCode: 3, then: "tap-object NoticeCloseButton\nwait 60\n");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(40), $"took {clock.Elapsed}");

        Assert.Contains(Path.Combine(blocker, "saves"), errors);
        Assert.Contains("A file is where a folder should be: " + blocker, errors);
        // The notice: light text on its panel in the middle of the window, a dark window around it.
        using var pic = new Picture(Raylib.LoadImage(shot));
        Assert.InRange(pic.Bright(new Keyhole.Engine.Rect(80, 300, 380, 260), 150), 300, 40000);
        var outside = pic.At(20, 20);
        Assert.True((outside.R + outside.G + outside.B) / 3 < 40, $"outside pixel {outside}");
    }
}
