/*
 * Plays the game without a window and checks what a script author gets back: the exit code, the
 * text on stderr and the trace of JSON events. Most tests call Launcher.Run inside the test
 * process, several of them through the Run helper, which writes the script, starts the showcase
 * scene and reads the trace afterwards. The server-setting test starts keyhole.dll as a process of
 * its own instead, since it needs its own environment and a real console. Scripts, traces and data
 * folders are kept under one temporary folder, which Dispose deletes.
 */
using System.Text.Json;
using Keyhole.Engine.Scripting;
using Keyhole.Showcase;

namespace Keyhole.Desktop.Tests;

/// <summary>The game run headless through its own command line, as a script author runs it.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so theory rows get separate folders and
    /// fixed names such as play.txt cannot collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("keyhole-script-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The extra arguments go after the standard ones. Callers should check the code first, because
    /// a run that stopped early may leave a short or empty trace.
    /// </summary>
    private (int Code, string Errors, List<JsonElement> Trace) Run(string script, params string[] extra)
    {
        // The script's file name is part of the error messages, so the expected "play.txt:2:"
        // texts below depend on it.
        var scriptPath = Path.Combine(_dir, "play.txt");
        var tracePath = Path.Combine(_dir, "trace.jsonl");
        File.WriteAllText(scriptPath, script);
        var errors = new StringWriter();
        // The data folder lies inside the test's folder, which keeps a run from reading or
        // changing the saves of whoever runs the tests.
        var args = new[] { "--headless", "--scene", ShowcaseScene.Name, "--data-dir", Path.Combine(_dir, "data"), "--script", scriptPath, "--trace", tracePath }
            .Concat(extra).ToArray();
        int code = Launcher.Run(args, TextWriter.Null, errors, ShowcaseScene.Register);
        // A run that ends before it opens the trace leaves no file. The empty list then lets the
        // caller's assertions on code and errors report the cause, not a missing-file exception.
        var trace = File.Exists(tracePath) ? GameTrace.ReadAll(tracePath) : new List<JsonElement>();
        return (code, errors.ToString(), trace);
    }

    [Fact]
    public void Script_drives_the_scene_and_the_trace_records_scene_taps_and_hits()
    {
        var (code, errors, trace) = Run("""
            wait 1
            tap-object TitlePanel
            tap 540 1000
            tap-object BrassBox
            key Escape
            """);

        // Passing the errors as the message shows the script's own complaint when the code is not
        // 0, which Assert.Equal would hide.
        Assert.True(code == 0, errors);
        Assert.All(trace, e =>
        {
            Assert.True(e.TryGetProperty("frame", out _));
            Assert.True(e.TryGetProperty("time", out _));
        });
        var scene = trace.First(e => e.GetProperty("event").GetString() == "scene");
        Assert.Equal(ShowcaseScene.Name, scene.GetProperty("name").GetString());

        var taps = trace.Where(e => e.GetProperty("event").GetString() == "tap").ToList();
        // Two tap-object commands and one plain tap make three; the key press is recorded as
        // another kind of event.
        Assert.Equal(3, taps.Count);
        // The waited second has passed on the game's clock before the first tap.
        Assert.Equal(30, taps[0].GetProperty("frame").GetInt32());
        // 30 frames of 1/30 s make 1.0 s, compared to three decimals.
        Assert.Equal(1.0, taps[0].GetProperty("time").GetDouble(), 3);
        Assert.Equal("Canvas/TitlePanel", taps[0].GetProperty("hit").GetString());
        // A tap that meets nothing is still recorded, with "hit" present and set to JSON null, so
        // GetProperty does not throw here.
        Assert.Equal(JsonValueKind.Null, taps[1].GetProperty("hit").ValueKind);
        Assert.Equal(540, taps[1].GetProperty("x").GetDouble());
        Assert.Equal(1000, taps[1].GetProperty("y").GetDouble());
        // A 3D object is found through its collider and hit through the camera's ray.
        Assert.Equal("Table/BrassBox", taps[2].GetProperty("hit").GetString());
        Assert.Contains(trace, e => e.GetProperty("event").GetString() == "key" && e.GetProperty("name").GetString() == "Escape");

        // The room's music started with the scene; the box's click rattled its lock on the effect channel.
        var sounds = trace.Where(e => e.GetProperty("event").GetString() == "sound")
            .Select(e => e.GetProperty("channel").GetString() + ":" + e.GetProperty("name").GetString()).ToList();
        // The whole list is compared in order, so an extra or repeated sound fails as well.
        Assert.Equal(["bgm:bgm_game1", "se:lock_rattle"], sounds);
    }

    [Fact]
    public void A_minute_of_scripted_play_runs_without_waiting_for_the_clock()
    {
        // This measures real time, while the frame number below counts the game's own time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (code, _, trace) = Run("wait 60\ntap 540 960\n");
        Assert.Equal(0, code);
        // 60 s at 30 frames a second is frame 1800. Single also fails if the tap is missing or
        // recorded twice.
        Assert.Equal(1800, trace.Single(e => e.GetProperty("event").GetString() == "tap").GetProperty("frame").GetInt32());
        // The limit is half of the minute played, so a run that waited in real time could not
        // pass.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"took {clock.Elapsed}");
    }

    [Theory]
    [InlineData("wait 0.2\ntap-object NoSuchThing\ntap 1 1\n", "play.txt:2: no active, visible object named 'NoSuchThing'")]
    [InlineData("wait 0.2\ntap-until-gone 0.2 NoSuchThing\ntap 1 1\n", "play.txt:2: no active, visible object named 'NoSuchThing'")]
    [InlineData("wait 0.2\nscreenshot a.png\n", "play.txt:2: screenshot needs a window")]
    [InlineData("wait 0.2\nwiggle\n", "play.txt:2: unknown command 'wiggle'")]
    public void A_command_that_cannot_be_carried_out_stops_the_run_with_exit_code_2(string script, string message)
    {
        var (code, errors, trace) = Run(script);
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
        // Nothing after the failing line ran.
        Assert.DoesNotContain(trace, e => e.GetProperty("event").GetString() == "tap");
    }

    [Fact]
    public void Tap_until_gone_gives_up_on_an_object_that_stays_after_its_limit_of_taps()
    {
        var (code, errors, trace) = Run("wait 0.2\ntap-until-gone 0.1 TitlePanel\ntap 1 1\n");
        Assert.Equal(2, code);
        // The text holds a literal 20 while the count below comes from TapUntilGoneLimit, so a
        // change of the limit must be made here too.
        Assert.Contains("play.txt:2: 'TitlePanel' is still there after 20 taps", errors);
        var taps = trace.Where(e => e.GetProperty("event").GetString() == "tap").ToList();
        Assert.Equal(ScriptRunner.TapUntilGoneLimit, taps.Count);
        Assert.All(taps, t => Assert.Equal("Canvas/TitlePanel", t.GetProperty("hit").GetString()));
        // As "tap-object" then "wait 0.1": the tap's frame, then the command's time (3 frames of 1/30 s).
        Assert.Equal(4, taps[1].GetProperty("frame").GetInt32() - taps[0].GetProperty("frame").GetInt32());
    }

    [Fact]
    public void Quit_ends_the_run_before_the_remaining_commands()
    {
        // Quitting counts as success, so the code is 0, and only the tap before it may be in the
        // trace.
        var (code, _, trace) = Run("tap 1 1\nquit\ntap 2 2\n");
        Assert.Equal(0, code);
        Assert.Single(trace, e => e.GetProperty("event").GetString() == "tap");
    }

    /// <summary>
    /// In the second row "--scene" is the last argument, so no value follows it.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--scene", "--scene needs a scene name")]
    public void A_bad_command_line_is_refused_with_exit_code_2(string arg, string message)
    {
        var errors = new StringWriter();
        Assert.Equal(2, Launcher.Run(["--headless", arg], TextWriter.Null, errors));
        Assert.Contains(message, errors.ToString());
        Assert.Contains("usage:", errors.ToString());
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_exit_code_2()
    {
        var errors = new StringWriter();
        Assert.Equal(2, Launcher.Run(["--headless", "--scene", "Nowhere", "--data-dir", _dir], TextWriter.Null, errors));
        Assert.Contains("Nowhere", errors.ToString());
    }

    /// <summary>
    /// In the first row the data folder itself is a file; in the second the file stands where its
    /// parent should be. The message must therefore name both the folder asked for and the path
    /// that is in the way.
    /// </summary>
    [Theory]
    [InlineData("not-a-folder", "English", "A file is where a folder should be: ")]
    [InlineData("not-a-folder/saves", "Japanese", "フォルダーの場所にファイルがあります：")]
    public void A_data_folder_that_cannot_be_used_is_named_on_stderr_and_the_run_ends_with_exit_code_3(string dataDir, string language, string reason)
    {
        File.WriteAllText(Path.Combine(_dir, "not-a-folder"), "");
        var errors = new StringWriter();

        var code = Launcher.Run(["--headless", "--data-dir", Path.Combine(_dir, dataDir), "--language", language], TextWriter.Null, errors);

        Assert.Equal(Launcher.DataFolderUnusable, code);
        Assert.Contains(Path.Combine(_dir, dataDir), errors.ToString());
        Assert.Contains(reason + Path.Combine(_dir, "not-a-folder"), errors.ToString());
    }

    // The kernel's own folder refuses new entries to everybody, root included.
    [SkippableFact]
    public void A_data_folder_without_permission_to_write_is_named_with_that_reason()
    {
        // Elsewhere the test is reported as skipped, not as passed or failed.
        Skip.IfNot(OperatingSystem.IsLinux() && Directory.Exists("/sys/kernel"), "needs Linux's /sys");
        var errors = new StringWriter();

        var code = Launcher.Run(["--headless", "--data-dir", "/sys/keyhole-saves"], TextWriter.Null, errors);

        Assert.Equal(Launcher.DataFolderUnusable, code);
        Assert.Contains("/sys/keyhole-saves", errors.ToString());
        Assert.Contains(AppProperty.MS.MS_DATA_FOLDER_NO_PERMISSION_EN, errors.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_malformed_server_setting_leaves_the_stage_playable_and_is_logged_once_by_name_in_the_log_file_and_only_verbosely_on_the_console(bool verbose)
    {
        var script = Path.Combine(_dir, "wait.txt");
        var trace = Path.Combine(_dir, "trace.jsonl");
        var data = Path.Combine(_dir, "data");
        // Four seconds of game time outlast the stage's opening, so the touch gate's "open" event
        // falls within the run.
        File.WriteAllText(script, "wait 4\n");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "keyhole.dll"), "--headless", "--scene", "GameScene", "--data-dir", data, "--script", script, "--trace", trace })
            psi.ArgumentList.Add(a);
        if (verbose) psi.ArgumentList.Add("--verbose");
        // Set on the child's environment only, so tests running in this process do not see it.
        psi.Environment["KEYHOLE_BA_PASSWORD"] = "tooShort1";
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are read from before the wait. A child that fills a pipe nobody reads would
        // block and never exit.
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // After a minute WaitForExitAsync throws, so a hung game fails the test and does not stall
        // the whole run.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await p.WaitForExitAsync(timeout.Token);
        var console = await errors + await output;

        Assert.True(p.ExitCode == 0, console);
        var events = GameTrace.ReadAll(trace);
        Assert.Contains(events, e => e.GetProperty("event").GetString() == "gate" && e.GetProperty("state").GetString() == "open");
        var file = File.ReadAllText(Path.Combine(data, "logs", DesktopLog.FileName));
        // Single demands exactly one such line: neither silence nor a repeat for each use of the
        // setting passes.
        Assert.Single(file.Split('\n'), l => l.Contains(" error: ") && l.Contains("BA_PASSWORD"));
        // Without --verbose nothing at all may reach stdout or stderr; with it, one line names the
        // setting.
        if (verbose) Assert.Single(console.Split('\n'), l => l.Contains("BA_PASSWORD"));
        else Assert.Equal("", console);
        // The log names the setting but must not reveal its value, on the console or in the file.
        Assert.DoesNotContain("tooShort1", console + file);
    }
}
