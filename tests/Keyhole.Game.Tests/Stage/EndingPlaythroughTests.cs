using System.Text.Json;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.Storage;
using Keyhole.Testing;
using Keyhole.Game.Foundation;
using Keyhole.Game.Tests.Gimmicks;
using Keyhole.Game.Tests.Tools;

namespace Keyhole.Game.Tests.Stage;

/// <summary>
/// The committed ending scripts play the whole house from the game's default start on an empty data folder
/// (splash, privacy notice, title screen, new game, the opening story and the tutorial, all through
/// taps) to the clearing entry of their own ending, through its story and the result screen back to
/// the title screen; the game started again continues before the final event.
/// </summary>
[Collection(ProcessWideStatics.Name)]
public sealed class EndingPlaythroughTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "keyhole-endings", Guid.NewGuid().ToString("N"));
    private readonly LeftBehind _leftBehind = LeftBehind.Snapshot();
    private readonly List<HeadlessHost> _games = new();

    public void Dispose()
    {
        try { _leftBehind.Check([.. _games]); }
        finally
        {
            try { Directory.Delete(_data, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }

    /// <summary>The repository: the folder that holds the shipped content, and beside it the scripts.</summary>
    private static string RepoRoot() => Path.GetDirectoryName(FrontEnd.FrontEndGame.ContentRoot)!;

    private static bool Executed(string keyEventId) =>
        SaveFiles.KeyExists(keyEventId, Define.FILE_NAME_KEY_EVENTS)
        && SaveFiles.Load<SaveKeyEvent>(keyEventId, Define.FILE_NAME_KEY_EVENTS).isExecuted;

    [Theory]
    // script, language, ending, its clear kind (a first clear), the room's last area tapped, the key events done (+) and not done (-) then
    [InlineData("ed001", "English", Define.STR_ED1, 1, "AshKeyWatchArea", "+ke014 +ke005 +ke060 +ke040 -ke015")]
    [InlineData("ed001", "Japanese", Define.STR_ED1, 1, "AshKeyWatchArea", "+ke014 +ke005 +ke060 +ke040 -ke015")]
    [InlineData("ed002", "English", Define.STR_ED2, 2, "AshKeyArea", "+ke014 +ke040 -ke060 -ke015")]
    [InlineData("ed003", "Japanese", Define.STR_ED3, 3, "FireKeyArea", "+ke015 +ke020 -ke014")]
    // The longest natural way: every look and every optional find on the way to the true ending.
    [InlineData("longest", "English", Define.STR_ED1, 1, "AshKeyWatchArea", "+ke014 +ke005 +ke060 +ke015")]
    [InlineData("longest", "Japanese", Define.STR_ED1, 1, "AshKeyWatchArea", "+ke014 +ke005 +ke060 +ke015")]
    public void Each_ending_script_plays_from_the_default_start_through_its_ending_and_a_restart_continues_before_it(string script, string language, string ending, int kind, string area, string facts)
    {
        var root = RepoRoot();
        var log = new KeptLog();
        var traced = new MemoryStream();
        var (host, tracing) = StartGame(root, log, traced, language);
        using (tracing)
        {
            var errors = new StringWriter();
            int exit = new HeadlessRun(host).Run(Script.Load(Path.Combine(root, "scripts", $"playthrough-{script}.txt")), errors);
            Assert.True(exit == 0, $"the script stopped: {errors}");
        }
        var trace = TraceLines.Of(traced);

        // The player's way: splash, title screen, stage, and back to the title screen from the result;
        // the opening told to its end, then the stage's first message.
        var scenes = trace.Events("scene").Select(e => e.GetProperty("name").GetString()).Where(n => n != "LoadingScene").ToList();
        Assert.Equal(["SplashScene", "HomeScene", "GameScene", "HomeScene"], scenes.Where((n, i) => i == 0 || n != scenes[i - 1]));
        Assert.Contains(trace.Events("story"), e => e.GetProperty("id").GetString() == Define.STR_OP1 && e.GetProperty("action").GetString() == "done");
        Assert.Contains(trace.Events("message"), e => e.GetProperty("id").GetString() == "MeOp001");
        // Every tap landed on something, the last one in the room on the ending's area.
        var taps = trace.Events("tap").ToList();
        Assert.All(taps, t => Assert.NotEqual(JsonValueKind.Null, t.GetProperty("hit").ValueKind));
        Assert.EndsWith("/room04/" + area, taps.Last(t => t.GetProperty("hit").GetString()!.StartsWith("RoomEventsCanvas/", StringComparison.Ordinal)).GetProperty("hit").GetString());
        foreach (var fact in facts.Split(' '))
            Assert.True(Executed(fact[1..]) == (fact[0] == '+'), $"{fact[1..]} should {(fact[0] == '+' ? "" : "not ")}be done");

        // The stage cleared with this ending, a first clear of its kind; its story was told to the end and
        // the result screen shown; the system record keeps the ending, and only it.
        var clear = Assert.Single(trace.Events("clear"));
        Assert.Equal(ending, clear.GetProperty("ending").GetString());
        Assert.Equal(kind, clear.GetProperty("clearType").GetInt32());
        Assert.Equal(kind, clear.GetProperty("clearTypeForShare").GetInt32());
        Assert.Contains(trace.Events("story"), e => e.GetProperty("id").GetString() == ending && e.GetProperty("action").GetString() == "done");
        Assert.Contains(trace.Events("result"), e => e.GetProperty("ending").GetString() == ending);
        var system = SaveFiles.Load<SaveSystem>(Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM);
        Assert.True(system.systemClearedEdAny);
        Assert.Equal([kind == 1, kind == 2, kind == 3], new[] { system.systemClearedEd1, system.systemClearedEd2, system.systemClearedEd3 });
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal));

        // Started again, the title screen's continue puts the player before the final event: at the
        // fire, the same area on show.
        var (again, _) = StartGame(root, new KeptLog());
        var run = new StringWriter();
        Assert.True(new HeadlessRun(again).Run(Script.Parse("wait 9\ntap-object ContinueButton\nwait 1"), run) == 0, run.ToString());
        again.RunUntil(() => again.World.Scenes.FindObjectOfType<Keyhole.Game.Stage.StageManager>() is { _isAvailableTouch: true }, 600, "the continued stage to accept taps");
        Assert.Equal("room04", again.World.Scenes.FindObjectOfType<Keyhole.Game.Stage.StageManager>()!.GetCurrentRoomId());
        Assert.NotNull(ObjectLocator.ScreenPointOf(again.World, area));
    }

    /// <summary>
    /// A player who met the bad ending continues before the final event, waits the fire out and takes
    /// the key from the ash: the normal ending, new but not the first, so no report is owed; the record
    /// then holds both. (The true ending also needs the chronometer set in its case up in the attic.)
    /// </summary>
    [Fact]
    public void After_the_bad_ending_continuing_reaches_the_normal_ending()
    {
        var root = RepoRoot();
        var (first, _) = StartGame(root, new KeptLog());
        var errors = new StringWriter();
        Assert.True(new HeadlessRun(first).Run(Script.Load(Path.Combine(root, "scripts", "playthrough-ed003.txt")), errors) == 0, errors.ToString());

        var traced = new MemoryStream();
        var (game, tracing) = StartGame(root, new KeptLog(), traced);
        using (tracing)
        {
            var run = new StringWriter();
            Assert.True(new HeadlessRun(game).Run(Script.Parse("wait 9\ntap-object ContinueButton\nwait 9\n"
                + "tap-object ClockWaitArea\nwait 10\ntap-until-gone 0.3 MessageNextButton\nwait 3\ntap-until-gone 0.3 MessageNextButton\nwait 1\n"
                + "tap-object AshKeyArea\nwait 1"), run) == 0, run.ToString());
        }
        var clear = Assert.Single(TraceLines.Of(traced).Events("clear"));
        Assert.Equal((Define.STR_ED2, 2), (clear.GetProperty("ending").GetString(), clear.GetProperty("clearType").GetInt32()));

        var system = SaveFiles.Load<SaveSystem>(Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM);
        Assert.True(system.systemClearedEd2 && system.systemClearedEd3 && system.systemClearedEdAny);
        Assert.False(system.systemClearedEd1);
    }

    /// <summary>
    /// The game closed while the tall clock strikes five (its face's puzzle saved as solved, the trunk's
    /// opening still to come after the strike): continued, the clock's way goes on and the trunk opens,
    /// where before the puzzle stayed solved and the trunk shut for good.
    /// </summary>
    [Fact]
    public void A_game_closed_during_the_clocks_strike_opens_the_trunk_when_continued()
    {
        var root = RepoRoot();
        var lines = File.ReadAllLines(Path.Combine(root, "scripts", "playthrough-ed001.txt")).ToList();
        int answer = lines.FindIndex(l => l.StartsWith("# answer gimmick011", StringComparison.Ordinal));
        int strike = lines.FindIndex(answer, l => l.StartsWith("wait 1.2", StringComparison.Ordinal));
        Assert.True(answer > 0 && strike > answer, "the true ending's script no longer sets the tall clock's hands");
        var (first, _) = StartGame(root, new KeptLog());
        var errors = new StringWriter();
        // The hands set, then 4 s of the 9 s strike, and the game is gone.
        Assert.True(new HeadlessRun(first).Run(Script.Parse(string.Join("\n", lines.Take(strike + 1)) + "\nwait 4\nquit"), errors) == 0, errors.ToString());
        Assert.True(Executed("ke040"));
        Assert.False(Executed("ke041"));

        var (again, _) = StartGame(root, new KeptLog());
        var run = new StringWriter();
        Assert.True(new HeadlessRun(again).Run(Script.Parse("wait 9\ntap-object ContinueButton\nwait 20\ntap-until-gone 0.3 MessageNextButton\nwait 1"), run) == 0, run.ToString());
        Assert.True(Executed("ke041"), "the trunk did not open when the game was continued");
    }

    /// <summary>
    /// The game as the launcher starts it without --scene, headless, over this test's data folder;
    /// traced into the stream from its first scene on when one is given.
    /// </summary>
    private (HeadlessHost Host, GameTrace? Trace) StartGame(string root, ILog log, Stream? trace = null, string language = "English")
    {
        var host = new HeadlessHost(log: log);
        _games.Add(host);
        GameSetup.Wire(host.World, Path.Combine(root, "content"), new PlatformServices(new DataFolders(_data, Path.Combine(_data, "cache")))
        {
            Device = new HeadlessDeviceInfo { SystemLanguage = language },
        });
        var tracing = trace == null ? null : GameTrace.Attach(host.World, trace);
        host.World.Scenes.LoadScene(GameSetup.DefaultScene);
        return (host, tracing);
    }
}
