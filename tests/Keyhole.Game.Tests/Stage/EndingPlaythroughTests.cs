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
/// The committed ending scripts play the study from the game's default start on an empty data folder
/// (splash, privacy notice, title screen, new game, the opening story and the tutorial, all through
/// taps) to the clearing entry of their own ending.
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

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "scenes", "GameScene.json")) && Directory.Exists(Path.Combine(d.FullName, "scripts")))
                return d.FullName;
        throw new InvalidOperationException("the repository (content/ and scripts/) was not found above the test folder");
    }

    private static bool Executed(string keyEventId) =>
        SaveFiles.KeyExists(keyEventId, Define.FILE_NAME_KEY_EVENTS)
        && SaveFiles.Load<SaveKeyEvent>(keyEventId, Define.FILE_NAME_KEY_EVENTS).isExecuted;

    [Theory]
    // ending, the area tapped last, the key events done (+) and not done (-) when it is tapped
    [InlineData(Define.STR_ED1, "AshKeyWatchArea", "+ke014 +ke005 -ke015")]
    [InlineData(Define.STR_ED2, "AshKeyArea", "+ke014 -ke005 -ke015")]
    [InlineData(Define.STR_ED3, "FireKeyArea", "+ke015 -ke014 -ke005")]
    public void Each_ending_script_plays_from_the_default_start_to_its_clearing_entry(string ending, string area, string facts)
    {
        var root = RepoRoot();
        var log = new KeptLog();
        var host = new HeadlessHost(log: log);
        _games.Add(host);
        GameSetup.Wire(host.World, Path.Combine(root, "content"), new PlatformServices(new DataFolders(_data, Path.Combine(_data, "cache")))
        {
            Device = new HeadlessDeviceInfo { SystemLanguage = "English" },
        });
        var traced = new MemoryStream();
        using (GameTrace.Attach(host.World, traced))
        {
            host.World.Scenes.LoadScene(GameSetup.DefaultScene);
            var errors = new StringWriter();
            int exit = new HeadlessRun(host).Run(Script.Load(Path.Combine(root, "scripts", $"playthrough-{ending}.txt")), errors);
            Assert.True(exit == 0, $"the script stopped: {errors}");
        }
        var trace = TraceLines.Of(traced);

        // The player's way in: splash, title screen, stage; the opening told to its end, then its first message.
        var scenes = trace.Events("scene").Select(e => e.GetProperty("name").GetString()).Where(n => n != "LoadingScene").Distinct();
        Assert.Equal(["SplashScene", "HomeScene", "GameScene"], scenes);
        Assert.Contains(trace.Events("story"), e => e.GetProperty("id").GetString() == Define.STR_OP1 && e.GetProperty("action").GetString() == "done");
        Assert.Contains(trace.Events("message"), e => e.GetProperty("id").GetString() == "MeOp001");
        // Every tap landed on something, and the last one on the ending's area.
        var taps = trace.Events("tap").ToList();
        Assert.All(taps, t => Assert.NotEqual(JsonValueKind.Null, t.GetProperty("hit").ValueKind));
        Assert.EndsWith("/room04/" + area, taps[^1].GetProperty("hit").GetString());
        foreach (var fact in facts.Split(' '))
            Assert.True(Executed(fact[1..]) == (fact[0] == '+'), $"{fact[1..]} should {(fact[0] == '+' ? "" : "not ")}be done");

        // The stage cleared with this ending.
        Assert.Contains(trace.Events("clear"), e => e.GetProperty("ending").GetString() == ending);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
    }
}
