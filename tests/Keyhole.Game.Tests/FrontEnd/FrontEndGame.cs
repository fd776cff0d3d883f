using System.Text.Json;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.Storage;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.Tests.FrontEnd;

/// <summary>
/// The game as the launcher builds it, headless, over a data folder that several runs share: each
/// <see cref="Start"/> is one run of the application, with its trace kept in memory.
/// </summary>
public sealed class FrontEndGame : IDisposable
{
    internal static readonly string ContentRoot = FindContentRoot();
    private readonly LeftBehind _leftBehind = LeftBehind.Snapshot();
    private readonly List<HeadlessHost> _runs = new();

    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "keyhole-frontend", Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; private set; } = null!;
    public World World => Host.World;
    public MemoryStream TraceStream { get; private set; } = new();
    public HeadlessAudioOutput Audio { get; private set; } = null!;
    public HeadlessUrlOpener Urls { get; private set; } = null!;
    public HeadlessDeviceInfo Device { get; private set; } = null!;

    /// <summary>Product settings for the next runs (the shipped ones when null).</summary>
    public Keyhole.Game.Foundation.ProductSettings? Settings { get; set; }

    private static string FindContentRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "scenes", "HomeScene.json")))
                return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("content/ was not found above the test folder");
    }

    /// <summary>Starts a run in a scene (the game's default when null), ending the run before it.</summary>
    public HeadlessHost Start(string? scene = null, string language = "English", IHttpClient? http = null)
    {
        if (_runs.Count > 0) Host.Dispose();
        Host = new HeadlessHost(log: new MemoryLog());
        _runs.Add(Host);
        Audio = new HeadlessAudioOutput();
        Urls = new HeadlessUrlOpener();
        Device = new HeadlessDeviceInfo { SystemLanguage = language };
        var services = new PlatformServices(new DataFolders(DataFolder, Path.Combine(DataFolder, "cache")))
        {
            Device = Device,
            Audio = Audio,
            UrlOpener = Urls,
            Http = http ?? new HeadlessHttpClient(),
        };
        if (Settings != null) services.Use(Settings);
        GameSetup.Wire(Host.World, ContentRoot, services);
        TraceStream = new MemoryStream();
        GameTrace.Attach(Host.World, TraceStream);
        Host.World.MakeCurrent();
        Host.World.Scenes.LoadScene(scene ?? GameSetup.DefaultScene);
        return Host;
    }

    public string ActiveScene => World.Scenes.ActiveScene.Name;

    /// <summary>Starts a run in the stage, skips the opening of a new game, and waits until its touch gate is open.</summary>
    public Keyhole.Game.Stage.StageManager StartStage(string language = "English", IHttpClient? http = null)
    {
        Start(AppProperty.SN.SN_SCENE_GAME, language, http);
        RunUntilScene(AppProperty.SN.SN_SCENE_GAME);
        var stage = World.Scenes.FindObjectOfType<Keyhole.Game.Stage.StageManager>()!;
        SkipOpening();
        Host.RunUntil(() => stage.IsAvailableTouch(), 300, "the stage's touch gate");
        Host.RunFrames(3);
        return stage;
    }

    public void RunUntilScene(string name, int maxFrames = 900) =>
        Host.RunUntil(() => World.Scenes.ActiveSceneOrNull?.Name == name, maxFrames, "scene " + name);

    /// <summary>Taps the named element where the player would (through the event system); fails when it is not on screen.</summary>
    public void Tap(string name)
    {
        World.MakeCurrent();
        var point = ObjectLocator.ScreenPointOf(World, name) ?? throw new InvalidOperationException($"'{name}' is not on screen");
        Host.Tap(point.X, point.Y);
    }

    /// <summary>Runs until the named element is on screen, then taps it.</summary>
    public void TapWhenShown(string name, int maxFrames = 300)
    {
        Host.RunUntil(() => { World.MakeCurrent(); return ObjectLocator.ScreenPointOf(World, name) != null; }, maxFrames, name + " on screen");
        Tap(name);
    }

    /// <summary>Steps frames with short pauses, so that answers of a real web server arrive between them.</summary>
    public void RunRealtimeUntil(Func<bool> condition, string because, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting for " + because);
            Host.RunFrames(1);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// A new game tells its opening and shows the tutorial first: Escape skips both (when they are
    /// up), then the run goes on until the stage is revealed and open to taps, and the stage's first
    /// message is read to its end.
    /// </summary>
    public void SkipOpening()
    {
        World.MakeCurrent();
        var story = World.Scenes.FindObjectOfType<Keyhole.Game.Story.StoryController>(includeInactive: true);
        var stage = World.Scenes.FindObjectOfType<Keyhole.Game.Stage.StageManager>()!;
        Host.RunUntil(() => story is not { } s || s.IsShowingStory() || stage.IsAvailableTouch(), 200, "the opening story or the stage");
        if (story is not { } told || !told.IsShowingStory()) return;
        Host.Key("Escape");
        Host.RunFrames(1);
        Host.Key("Escape");
        Host.RunFrames(1);
        Host.RunSeconds(2.1f);
        Host.RunUntil(() => stage.IsAvailableTouch(), 200, "the stage's touch gate after the opening");
        for (int page = 0; stage._currentMessageId != null && page < 10; page++)
        {
            var next = ObjectLocator.ScreenPointOf(World, "MessageNextButton") ?? throw new InvalidOperationException("a message is open without its page turn");
            Host.Tap(next.X, next.Y);
            Host.RunFrames(3);
        }
        Assert.Null(stage._currentMessageId);
    }

    public bool IsShown(string name)
    {
        World.MakeCurrent();
        return ObjectLocator.ScreenPointOf(World, name) != null;
    }

    /// <summary>The trace lines of the current run with this event name.</summary>
    public List<JsonElement> Trace(string eventName)
    {
        var text = System.Text.Encoding.UTF8.GetString(TraceStream.ToArray());
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(e => e.GetProperty("event").GetString() == eventName)
            .ToList();
    }

    public string PathOf(string file) => Path.Combine(DataFolder, file);

    public void Dispose()
    {
        try { _leftBehind.Check([.. _runs]); }
        finally
        {
            try { Directory.Delete(DataFolder, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }
}
