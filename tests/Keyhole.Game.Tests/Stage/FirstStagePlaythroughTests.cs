using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.Storage;
using Keyhole.Game.Foundation;
using Keyhole.Game.Stage;
using Keyhole.Game.Tests.Tools;

namespace Keyhole.Game.Tests.Stage;

/// <summary>
/// The first stage as a player meets it: the committed playthrough script taps its way (screen points
/// through the event system, never handler calls) from an empty data folder to the opened cabinet,
/// then the game starts again on the same folder and must look exactly as it was left.
/// </summary>
[Collection(ProcessWideStatics.Name)]
public sealed class FirstStagePlaythroughTests : IDisposable
{
    private static readonly string RepoRoot = FindRepoRoot();
    private static string ContentRoot => Path.Combine(RepoRoot, "content");
    private readonly string _data = Path.Combine(Path.GetTempPath(), "keyhole-playthrough", Guid.NewGuid().ToString("N"));

    private static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "scenes", "GameScene.json")) && Directory.Exists(Path.Combine(d.FullName, "scripts")))
                return d.FullName;
        throw new InvalidOperationException("the repository (content/ and scripts/) was not found above the test folder");
    }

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

    /// <summary>The game as the launcher builds it, headless, over this test's data folder.</summary>
    private HeadlessHost StartGame(MemoryLog log, string language = "English")
    {
        var host = new HeadlessHost(log: log);
        _games.Add(host);
        GameSetup.Wire(host.World, ContentRoot, new PlatformServices(new DataFolders(_data, Path.Combine(_data, "cache")))
        {
            Device = new HeadlessDeviceInfo { SystemLanguage = language },
        });
        host.World.Scenes.LoadScene(GameSetup.DefaultScene);
        return host;
    }

    private static StageManager StageOf(HeadlessHost host) =>
        host.World.Scenes.FindObjectOfType<StageManager>() ?? throw new InvalidOperationException("no stage in the scene");

    private static bool Executed(string keyEventId) =>
        SaveFiles.KeyExists(keyEventId, Define.FILE_NAME_KEY_EVENTS)
        && SaveFiles.Load<SaveKeyEvent>(keyEventId, Define.FILE_NAME_KEY_EVENTS).isExecuted;

    private static int CountOf(StageManager stage, string itemId) =>
        stage._saveItemList.FirstOrDefault(i => i.itemId == itemId)?.itemCount ?? 0;

    private static float DoorAngle(HeadlessHost host) =>
        host.World.Scenes.Find("Study/East/Cabinet/DoorPivot")!.Transform.LocalEulerAngles.Y;

    [Fact]
    public void Playing_to_the_opened_cabinet_then_starting_again_brings_everything_back()
    {
        var firstLog = new MemoryLog();
        var first = StartGame(firstLog);
        var errors = new StringWriter();
        int exit = new HeadlessRun(first).Run(Script.Load(Path.Combine(RepoRoot, "scripts", "playthrough-cabinet.txt")), errors);
        Assert.True(exit == 0, $"script stopped: {errors}");

        var stage = StageOf(first);
        Assert.Equal("room21", stage.GetCurrentRoomId());
        Assert.Equal(105f, DoorAngle(first), 1);
        Assert.All(new[] { "ke001", "ke002", "ke003", "ke004" }, id => Assert.True(Executed(id), $"{id} not executed"));
        Assert.Equal(1, CountOf(stage, "item001"));
        Assert.Equal(0, CountOf(stage, "item002")); // the small key was used up by the lock
        Assert.Equal("room21", SaveFiles.Load<string>("GameScene", Define.FILE_NAME_ROOMS));
        Assert.DoesNotContain(firstLog.Lines, l => l.Level == "error");
        // A first game, with no settings file yet, is not silent: music from the start, the first step heard.
        var audio = (HeadlessAudioOutput)first.World.Services.Audio;
        Assert.Equal("bgm_game1", audio.Music.StartedClips.FirstOrDefault());
        Assert.Equal("walk_footstep1", audio.Effects.Played.FirstOrDefault().Clip);
        Assert.Contains(audio.Effects.Played, p => p.Clip == "door_creak");

        // Quit and start again on the same folder.
        var again = StartGame(new MemoryLog());
        again.RunUntil(() => StageOf(again)._isAvailableTouch, 200, "the restored stage to accept taps");
        var restored = StageOf(again);
        // A game left in front of the cabinet resumes on the cabinet wall (the close-up is a proxy room).
        Assert.Equal("room02", restored.GetCurrentRoomId());
        Assert.Equal(105f, DoorAngle(again), 1);
        Assert.Equal(1, CountOf(restored, "item001"));
        Assert.Equal(0, CountOf(restored, "item002"));
        Assert.NotNull(again.World.Scenes.Find("ItemCell_item001"));
        Assert.Null(again.World.Scenes.Find("ItemCell_item002"));
        Assert.False(again.World.Scenes.Find("Study/North/Desk/Watch")?.ActiveSelf ?? false, "the picked-up watch is back on the desk");
        Assert.All(new[] { "ke001", "ke002", "ke003", "ke004" }, id => Assert.True(Executed(id), $"{id} lost"));
    }

    [Fact]
    public void A_save_file_that_cannot_be_read_is_set_aside_and_the_player_told_in_their_language()
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, Define.FILE_NAME_ITEMS), "{ this is not json");
        var game = StartGame(new MemoryLog(), language: "Japanese");
        game.RunUntil(() => StageOf(game)._isAvailableTouch, 200, "the stage to start");

        Assert.False(File.Exists(Path.Combine(_data, Define.FILE_NAME_ITEMS)));
        var aside = Directory.GetFiles(_data, Define.FILE_NAME_ITEMS + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal("{ this is not json", File.ReadAllText(aside[0]));
        var text = game.World.Scenes.Find("MessageCanvas/MessageArea")?.GetComponentInChildren<Keyhole.Engine.UI.Text>(includeInactive: true)?.Value;
        Assert.Equal(MS.MS_SAVE_DATA_SET_ASIDE_JP, text);
        Assert.Empty(StageOf(game)._saveItemList);
    }
}
