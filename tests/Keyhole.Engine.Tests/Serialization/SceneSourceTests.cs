/*
 * Exercises loading scenes from JSON files by name: at once, in the background over several
 * frames, and built ahead on a worker. Each test writes files into a temporary folder that the
 * constructor has registered as a scene source, makes the host's world current, loads a name and
 * steps frames. Results are read from the active scene, the live component count and
 * HookProbeFixture.Woken, which counts woken probes per world. The last tests go to SceneLoader
 * directly for template files, and SilentLog keeps errors and warnings for the tests that check
 * them.
 */
using System.Runtime.InteropServices;
using Keyhole.Engine.Serialization;

namespace Keyhole.Engine.Tests.Serialization;

public sealed class SceneSourceTests : IDisposable
{
    /// <summary>
    /// The random part keeps test instances apart on disk. The root lies one level above the scene
    /// folder, so a test can put a file outside the source's reach and still have Dispose delete
    /// it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "keyhole-scenes-" + Guid.NewGuid().ToString("N"));
    private readonly string _folder;
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit constructs the class anew for each test case, so every theory row starts with an empty
    /// folder and a world without a scene. The folder has to exist before Write is called.
    /// </summary>
    public SceneSourceTests()
    {
        _folder = Path.Combine(_root, "scenes");
        Directory.CreateDirectory(_folder);
        _host.World.Log = new SilentLog();
        _host.World.Scenes.AddSource(new JsonSceneSource(_folder, SceneLoaderTests.Assets()));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The name only picks the file; the scene's own name is whatever the JSON says, which lets a
    /// test make the two disagree.
    /// </summary>
    private void Write(string name, string json) => File.WriteAllText(Path.Combine(_folder, name + ".json"), json);

    /// <summary>
    /// With two dollar signs single braces stay literal JSON and only doubled ones are filled in.
    /// The extra text lands right after the first object, so it must begin with a comma, and what
    /// it adds becomes objects[1].
    /// </summary>
    private static string Probed(string name, string extra = "") => $$"""
        { "name": "{{name}}", "objects": [
            { "name": "Probe", "components": [ { "type": "HookProbeFixture", "fields": { "tag": "{{name}}" } } ] }
            {{extra}}
        ] }
        """;

    [Fact]
    public void Hooks_of_a_loaded_scene_see_every_field_already_filled()
    {
        Write("StageTest", SceneTexts.Stage);
        _host.World.MakeCurrent();
        _host.World.Scenes.LoadScene("StageTest");
        var stage = _host.World.Scenes.FindObjectOfType<StageFixture>()!;
        // The text follows from SceneTexts.Stage: two roomList entries, _isAvailableTouch set to
        // true and _camerasTransform pointing at Cameras. It is checked before any frame runs, so
        // LoadScene itself must have called the create hook.
        Assert.Equal("rooms=2 touch=True cams=Cameras", stage.SeenOnCreate);
        _host.RunFrames(1);
        Assert.Equal("rooms=2 touch=True cams=Cameras", stage.SeenOnFirstFrame);
        Assert.Equal("StageTest", _host.World.Scenes.ActiveScene.Name);
        // Inactive objects stay asleep, as with any scene.
        Assert.Null(_host.World.Scenes.Find("room02"));
    }

    [Fact]
    public void A_broken_scene_leaves_the_loaded_scene_as_it_was_and_wakes_nothing()
    {
        Write("Good", Probed("Good"));
        // The probe comes first, so its component is built before the bad reference is met.
        Write("Broken", Probed("Broken", """, { "name": "Stage", "components": [ { "type": "StageFixture", "fields": { "self": "/Nowhere" } } ] }"""));
        _host.World.MakeCurrent();
        _host.World.Scenes.LoadScene("Good");
        // Taken once the good scene is in place, so a component left registered by the failed load
        // would raise the later count above it.
        int live = _host.World.LiveComponentCount;
        var good = _host.World.Scenes.ActiveScene;

        var e = Assert.Throws<SceneLoadException>(() => _host.World.Scenes.LoadScene("Broken"));
        Assert.EndsWith("Broken.json", e.File);
        // Indexes count from zero: the probe is objects[0], the added Stage object is objects[1],
        // and its single component is components[0].
        Assert.Equal("$.objects[1].components[0].fields.self", e.JsonPath);

        Assert.Same(good, _host.World.Scenes.ActiveScene);
        Assert.Equal(live, _host.World.LiveComponentCount);
        Assert.Equal(1, HookProbeFixture.Woken.GetValueOrDefault(_host.World)); // only the good scene's probe
        Assert.Equal("Good", _host.World.Scenes.FindObjectOfType<HookProbeFixture>()!.tag);
        // Further frames would bring out a broken scene that was only queued and activated late.
        _host.RunFrames(2);
        Assert.Equal("Good", _host.World.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Builds one flat scene with a probe per object; a count of 2 gives P0 and P1, tagged p0 and
    /// p1. Many small objects give a budgeted load many places to pause.
    /// </summary>
    private static string Many(string name, int count) =>
        "{ \"name\": \"" + name + "\", \"objects\": [ " + string.Join(", ", Enumerable.Range(0, count).Select(i =>
            "{ \"name\": \"P" + i + "\", \"components\": [ { \"type\": \"HookProbeFixture\", \"fields\": { \"tag\": \"p" + i + "\" } } ] }")) + " ] }";

    [Fact]
    public void A_background_load_with_a_budget_builds_over_frames_and_wakes_nothing_before_it_activates()
    {
        Write("Small", Probed("Small"));
        Write("Big", Many("Big", 300));
        var scenes = _host.World.Scenes;
        _host.World.MakeCurrent();
        scenes.LoadScene("Small");
        // The smallest budget: one step of building per frame.
        scenes.LoadBudgetPerFrame = TimeSpan.FromTicks(1);
        var op = scenes.LoadSceneAsync("Big");
        var progress = new List<float>();
        // The time limit turns a load that never ends into a failed assertion below instead of a
        // hanging run.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!op.IsDone && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            _host.World.Step(1f / 60);
            // The step that finishes the load has already switched scenes, so the checks below no
            // longer hold for it. Leaving here also keeps its final progress out of the list,
            // whose last entry must be 0.9.
            if (op.IsDone) break;
            progress.Add(op.Progress);
            // Nothing of the new scene wakes or shows before it is activated.
            Assert.Equal("Small", scenes.ActiveScene.Name);
            Assert.Equal(1, HookProbeFixture.Woken.GetValueOrDefault(_host.World));
            if (op.Progress == 0) Thread.Sleep(1); // the file is read and parsed on a worker meanwhile
        }
        Assert.True(op.IsDone, "the load never finished");
        Assert.Equal("Big", scenes.ActiveScene.Name);
        // Woken adds up over the world's life: 1 probe from Small and 300 from Big make 301, while
        // the search below finds just the 300 of the scene now active.
        Assert.Equal(301, HookProbeFixture.Woken.GetValueOrDefault(_host.World));
        Assert.Equal(300, scenes.FindObjectsOfType<HookProbeFixture>().Count);
        // The bar moved on as the objects were built (the parse share, then each step), never back.
        Assert.True(progress.Distinct().Count() > 100, $"progress took only {progress.Distinct().Count()} values");
        // Comparing the list with its sorted copy allows repeated values but fails on any step
        // backwards.
        Assert.Equal(progress.OrderBy(p => p), progress);
        // The frame that built the last piece did not also activate the scene: that came a frame later.
        Assert.Equal(0.9f, progress[^1]);
        // The list has one entry per unfinished frame, so a single 0.9 means the very next frame
        // activated the scene.
        Assert.Equal(1, progress.Count(p => p == 0.9f));
    }

    // A file that fails while it is parsed on the worker, while its objects are built, while its
    // fields are filled, or that holds another scene; and a name no source knows.
    [Theory]
    [InlineData("""{ "name": "Late", "objects": [ { "name": "A" """, null)]
    [InlineData("""{ "name": "Late", "objects": [ { "name": "Probe", "components": [ { "type": "HookProbeFixture" } ] }, { "name": "B", "components": [ { "type": "NoSuchFixture" } ] } ] }""", "$.objects[1].components[0].type")]
    [InlineData("""{ "name": "Late", "objects": [ { "name": "Probe", "components": [ { "type": "HookProbeFixture" } ] }, { "name": "S", "components": [ { "type": "StageFixture", "fields": { "self": "/Nowhere" } } ] } ] }""", "$.objects[1].components[0].fields.self")]
    [InlineData("""{ "name": "Early", "objects": [] }""", "$.name")]
    [InlineData(null, null)]
    public void A_failed_background_load_is_reported_once_and_keeps_the_scene_as_it_was(string? text, string? jsonPath)
    {
        // Replaces the constructor's log with one this test holds, so the number of reported
        // errors can be checked.
        var log = new SilentLog();
        _host.World.Log = log;
        Write("Small", Probed("Small"));
        // Without text no file is written, which leaves a name that neither the folder nor any
        // other source knows.
        if (text != null) Write("Late", text);
        var scenes = _host.World.Scenes;
        _host.World.MakeCurrent();
        scenes.LoadScene("Small");
        var small = scenes.ActiveScene;
        int live = _host.World.LiveComponentCount;
        scenes.LoadBudgetPerFrame = TimeSpan.FromTicks(1);
        var op = scenes.LoadSceneAsync("Late");
        int completed = 0;
        // Attached after the load was started, so the count of 1 below also requires that
        // completion is not raised inside LoadSceneAsync, even for an unknown name.
        op.Completed += _ => completed++;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!op.IsDone && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            // While the operation is unfinished it must show no error; a failure becomes visible
            // together with IsDone.
            Assert.Null(op.Error);
            _host.RunFrames(1);
            if (op.Progress == 0) Thread.Sleep(1);
        }
        // Extra frames give a second report, a second Completed call or a late activation the
        // chance to happen before the counts are checked.
        _host.RunFrames(3);

        Assert.True(op.IsDone, "the load never finished");
        Assert.Equal(1, completed);
        Assert.True(op.Progress < 1f, "a failed load reads as complete");
        if (text == null) Assert.Contains("'Late' not found", op.Error!.Message);
        else
        {
            var e = Assert.IsType<SceneLoadException>(op.Error);
            Assert.EndsWith("Late.json", e.File);
            // The row with cut-off text gives no path, so for it just the exception type and the
            // file name are checked.
            if (jsonPath != null) Assert.Equal(jsonPath, e.JsonPath);
        }
        // Assert.Single fails on zero or several entries and returns the one it finds, so this
        // also proves the failure was logged once.
        var logged = Assert.Single(log.Errors);
        Assert.Contains("'Late' failed to load", logged);
        Assert.Contains(op.Error!.Message, logged);
        // Nothing of the half-built scene woke or stays alive.
        Assert.Same(small, scenes.ActiveScene);
        Assert.Equal(live, _host.World.LiveComponentCount);
        Assert.Equal(1, HookProbeFixture.Woken.GetValueOrDefault(_host.World));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_background_load_activates_once_its_preparations_are_done_which_run_off_the_frame_thread(bool fails)
    {
        var log = new SilentLog();
        _host.World.Log = log;
        Write("Small", Probed("Small"));
        Write("Next", Probed("Next"));
        var scenes = _host.World.Scenes;
        _host.World.MakeCurrent();
        scenes.LoadScene("Small");
        int frameThread = Environment.CurrentManagedThreadId;
        var release = new ManualResetEventSlim();
        // A concurrent queue, because the preparation adds to it from another thread than the one
        // that reads it.
        var seen = new System.Collections.Concurrent.ConcurrentQueue<(string Scene, int Thread)>();
        // Added after Small has been loaded, so the queue can hold entries of the background load
        // alone.
        scenes.AddPreparation(name =>
        {
            seen.Enqueue((name, Environment.CurrentManagedThreadId));
            // Held until the test lets go, or for a while on its own so a frame thread waiting here fails the test.
            Assert.True(release.Wait(TimeSpan.FromSeconds(20)), "the frame thread waited for the preparation");
            // Thrown after the wait, so both rows behave alike until the release and differ only
            // in how the preparation ends.
            if (fails) throw new InvalidOperationException("no encoder today");
        });
        scenes.LoadBudgetPerFrame = TimeSpan.FromMilliseconds(5);
        var op = scenes.LoadSceneAsync("Next");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Built in a few frames, but not activated while the preparation runs.
        while (op.Progress < 0.9f && clock.Elapsed < TimeSpan.FromSeconds(30)) { _host.World.Step(1f / 60); Thread.Sleep(1); }
        // With nothing pending, activation comes one frame after progress reaches 0.9, as the
        // budget test shows. Five more steps would therefore have activated the scene if the
        // preparation did not hold it back.
        for (int i = 0; i < 5; i++) _host.World.Step(1f / 60);
        Assert.False(op.IsDone);
        Assert.Equal("Small", scenes.ActiveScene.Name);

        release.Set();
        while (!op.IsDone && clock.Elapsed < TimeSpan.FromSeconds(30)) { _host.World.Step(1f / 60); Thread.Sleep(1); }
        Assert.True(op.IsDone, "the load never finished");
        // Holds for both rows: an exception in a preparation ends up in the log as a warning, not
        // in the operation's Error.
        Assert.Null(op.Error);
        Assert.Equal("Next", scenes.ActiveScene.Name);
        // One entry means the preparation ran once for the load, and it was given the name of the
        // scene being loaded.
        var (scene, thread) = Assert.Single(seen);
        Assert.Equal("Next", scene);
        Assert.NotEqual(frameThread, thread);
        // A failed preparation only costs the first frame its work: said once, and the load goes on.
        if (fails) Assert.Contains("no encoder today", Assert.Single(log.Warnings));
        else Assert.Empty(log.Warnings);
        Assert.Empty(log.Errors);
    }

    // The first scene of a start is built on a worker while the window opens; the load that follows
    // takes it, reports its failure, or drops it for a scene of another name.
    [Theory]
    [InlineData("Next", "Next")]
    [InlineData("Broken", "Broken")]
    [InlineData("Next", "Other")]
    public void A_scene_built_ahead_on_a_worker_is_what_the_next_load_of_its_name_activates(string ahead, string loaded)
    {
        Write("Next", Probed("Next"));
        Write("Other", Probed("Other"));
        Write("Broken", Probed("Broken", """, { "name": "Stage", "components": [ { "type": "StageFixture", "fields": { "self": "/Nowhere" } } ] }"""));
        var scenes = _host.World.Scenes;
        _host.World.MakeCurrent();
        // Called outside Assert.Throws on purpose of the Broken row: a failure while building
        // ahead must not surface here but in the LoadScene that asks for that name.
        scenes.BuildAhead(ahead);
        if (loaded == "Broken")
        {
            var e = Assert.Throws<SceneLoadException>(() => scenes.LoadScene(loaded));
            Assert.Equal("$.objects[1].components[0].fields.self", e.JsonPath);
            // Nothing was loaded before in this test, so a failed first load leaves no active
            // scene. The probe in objects[0] was valid, yet it must not have woken either.
            Assert.Null(scenes.ActiveSceneOrNull);
            Assert.Equal(0, HookProbeFixture.Woken.GetValueOrDefault(_host.World));
            return;
        }
        scenes.LoadScene(loaded);
        Assert.Equal(loaded, scenes.ActiveScene.Name);
        Assert.Equal(loaded, scenes.FindObjectOfType<HookProbeFixture>()!.tag);
        // In the row that builds Next but loads Other, a count of 1 shows that the dropped scene's
        // probe never woke.
        Assert.Equal(1, HookProbeFixture.Woken.GetValueOrDefault(_host.World));
        _host.RunFrames(1);
        Assert.Equal(loaded, scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_scene_built_ahead_is_built_on_another_thread_with_its_world_current_there()
    {
        var scenes = _host.World.Scenes;
        int frameThread = Environment.CurrentManagedThreadId;
        (int Thread, World? Current) seen = default;
        // This scene comes from a delegate instead of a file, so the delegate itself can record
        // which thread runs it and which world is current there.
        scenes.Code.Add("Coded", scene => { seen = (Environment.CurrentManagedThreadId, World.Current); new SceneObject("A", scene); });
        _host.World.MakeCurrent();
        scenes.BuildAhead("Coded");
        // The load takes the scene built ahead, so the delegate has finished by the time this
        // returns and its record can be read.
        scenes.LoadScene("Coded");
        Assert.Equal("Coded", scenes.ActiveScene.Name);
        Assert.NotEqual(frameThread, seen.Thread);
        Assert.Same(_host.World, seen.Current);
    }

    /// <summary>
    /// SetLastError keeps the errno of the call, which Marshal.GetLastPInvokeError then puts into
    /// the failure message.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [SkippableFact]
    public void A_background_load_reads_and_parses_the_file_off_the_frame_thread()
    {
        // Ends the test as skipped before the native call, since Windows has no libc to provide
        // it.
        Skip.If(OperatingSystem.IsWindows(), "needs a named pipe in the file system");
        Write("Small", Probed("Small"));
        // The scene file is a pipe: reading it waits until the test writes its text.
        var path = Path.Combine(_folder, "Piped.json");
        // The mode is octal 600, read and write for the owner only. mkfifo returns 0 on success.
        Assert.True(mkfifo(path, 0b110_000_000) == 0, $"mkfifo failed: {Marshal.GetLastPInvokeError()}");
        var scenes = _host.World.Scenes;
        _host.World.MakeCurrent();
        scenes.LoadScene("Small");
        scenes.LoadBudgetPerFrame = TimeSpan.FromMilliseconds(5);
        var op = scenes.LoadSceneAsync("Piped");

        // The writer gives the text when told, or after a while on its own, so a frame thread stuck
        // reading the pipe is freed and the test fails instead of hanging.
        var release = new ManualResetEventSlim();
        var writer = Task.Run(() =>
        {
            bool told = release.Wait(TimeSpan.FromSeconds(20));
            // Opening a pipe for writing blocks until someone opens it for reading, so this relies
            // on the load's reader. Closing it after the text gives that reader its end of file.
            File.WriteAllText(path, Probed("Piped"));
            return told;
        });
        // The text is still held back, so each step has to return without it, with progress at 0
        // because not even the parse is done.
        for (int i = 0; i < 10; i++)
        {
            _host.World.Step(1f / 60);
            Assert.Equal(0f, op.Progress);
            Assert.False(op.IsDone);
        }
        release.Set();
        // Result waits for the writer to end and is false if it gave up waiting for the release,
        // which happens when a step above blocked for the full 20 seconds.
        Assert.True(writer.Result, "a frame waited for the scene file to be read");

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!op.IsDone && clock.Elapsed < TimeSpan.FromSeconds(30)) { _host.World.Step(1f / 60); Thread.Sleep(1); }
        Assert.Null(op.Error);
        Assert.Equal("Piped", scenes.ActiveScene.Name);
        Assert.Equal("Piped", scenes.FindObjectOfType<HookProbeFixture>()!.tag);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("sub/Good")]
    [InlineData("..")]
    [InlineData("")]
    public void Names_that_are_not_plain_file_names_never_reach_outside_the_folder(string name)
    {
        // Valid scenes are placed where the first two names would lead, so a null result means the
        // name was refused and not merely that no file was there.
        Directory.CreateDirectory(Path.Combine(_folder, "sub"));
        File.WriteAllText(Path.Combine(_folder, "sub", "Good.json"), Probed("Good"));
        File.WriteAllText(Path.Combine(_root, "secret.json"), Probed("secret"));
        // Null is the source's answer for a name it does not serve; it does not throw.
        Assert.Null(new JsonSceneSource(_folder).Build(_host.World, name));
    }

    [Fact]
    public void A_name_the_folder_lacks_falls_through_and_a_mismatched_name_fails()
    {
        // Coded has no file in the folder, so the load must pass over the JSON source and reach
        // the scene registered in code.
        _host.World.Scenes.Code.Add("Coded", s => new SceneObject("Made", s));
        _host.World.MakeCurrent();
        _host.World.Scenes.LoadScene("Coded");
        Assert.NotNull(_host.World.Scenes.Find("Made"));

        // The file is called Home but holds the scene Menu. The file exists, so this is an error
        // at the name field and not a fall-through to other sources.
        Write("Home", Probed("Menu"));
        var e = Assert.Throws<SceneLoadException>(() => _host.World.Scenes.LoadScene("Home"));
        Assert.Equal("$.name", e.JsonPath);
        Assert.Contains("holds the scene \"Menu\"", e.Problem);
    }

    [Fact]
    public void A_template_file_is_a_dormant_tree_whose_copies_wake_with_references_remapped()
    {
        var path = Path.Combine(_folder, "item.json");
        File.WriteAllText(path, """
            { "objects": [ { "name": "im_key", "children": [ { "name": "Pivot" } ],
                "components": [ { "type": "HookProbeFixture" }, { "type": "StageFixture", "fields": { "self": "./Pivot" } } ] } ] }
            """);
        // No world has been made current yet: a template loads without one, belongs to no scene
        // and runs no hooks.
        var template = new SceneLoader().LoadTemplateFile(path);
        Assert.Null(template.Scene);
        Assert.Null(template.GetComponent<StageFixture>()!.SeenOnCreate);
        // The path ./Pivot starts at the object that owns the component, so it finds the
        // template's own child.
        Assert.Same(template.Find("Pivot"), template.GetComponent<StageFixture>()!.self);

        _host.World.MakeCurrent();
        // A current world with a scene gives the copy a place to live, so its hooks run during
        // Instantiate.
        _host.World.Scenes.CreateScene("Play");
        var copy = SceneObject.Instantiate(template);
        // The reference must lead to the copy's own Pivot; a plain field copy would still point
        // into the template.
        Assert.Same(copy.Find("Pivot"), copy.GetComponent<StageFixture>()!.self);
        Assert.NotNull(copy.GetComponent<StageFixture>()!.SeenOnCreate);
        // Both template and copy carry a probe, so a count of 1 shows the template stayed asleep.
        Assert.Equal(1, HookProbeFixture.Woken.GetValueOrDefault(_host.World));
    }

    [Fact]
    public void A_template_holds_exactly_one_root_and_an_unreadable_file_is_named()
    {
        var e = Assert.Throws<SceneLoadException>(() => new SceneLoader().LoadTemplate("""{ "objects": [ { "name": "a" }, { "name": "b" } ] }""", "two.json"));
        // The path names the array as a whole, because the number of roots is wrong rather than
        // one of them.
        Assert.Equal("$.objects", e.JsonPath);
        Assert.Contains("exactly one root object", e.Problem);

        var missing = Path.Combine(_folder, "missing.json");
        // The failed read arrives as a SceneLoadException carrying the path, so callers handle it
        // like any other bad file.
        var e2 = Assert.Throws<SceneLoadException>(() => new SceneLoader().LoadTemplateFile(missing));
        Assert.Equal(missing, e2.File);
        Assert.Contains("cannot be read", e2.Problem);
    }

    /// <summary>
    /// Adding takes a lock on the list, so messages from several threads cannot damage it. Info is
    /// dropped, which leaves the tests to count warnings and errors alone.
    /// </summary>
    private sealed class SilentLog : ILog
    {
        public readonly List<string> Errors = new();
        public readonly List<string> Warnings = new();
        public bool Enabled { get; set; } = true;
        public void Info(string message) { }
        public void Warn(string message) { lock (Warnings) Warnings.Add(message); }
        public void Error(string message) { lock (Errors) Errors.Add(message); }
    }
}
