using AppProperty;
using Keyhole.Game.Foundation;
using Keyhole.Game.Stage;
using Keyhole.Game.Tests.Tools;

namespace Keyhole.Game.Tests.FrontEnd;

/// <summary>
/// The road a player takes from starting the application: splash, the privacy notice of the first
/// run, the title screen, a new game through the loading screen; then continuing and starting over.
/// Every step is a tap through the event system.
/// </summary>
[Collection(ProcessWideStatics.Name)]
public sealed class FrontEndFlowTests : IDisposable
{
    private readonly FrontEndGame _game = new();

    public void Dispose() => _game.Dispose();

    private static readonly string[] ProgressFiles =
        [Define.FILE_NAME_ROOMS, Define.FILE_NAME_ITEMS, Define.FILE_NAME_KEY_EVENTS, Define.FILE_NAME_SYSTEM_EVENTS, Define.FILE_NAME_GIMMICKS];

    private void ReachTitleScreen()
    {
        _game.RunUntilScene(SN.SN_SCENE_HOME);
        _game.Host.RunUntil(() => HomeSceneManagerOpen(), 120, "the title screen's touch gate");
    }

    private bool HomeSceneManagerOpen() =>
        _game.World.Scenes.FindObjectOfType<Keyhole.Game.FrontEnd.HomeSceneManager>()?.IsAvailableTouch() == true;

    private StageManager StageReady()
    {
        _game.RunUntilScene(SN.SN_SCENE_GAME);
        var stage = _game.World.Scenes.FindObjectOfType<StageManager>()!;
        _game.SkipOpening();
        _game.Host.RunUntil(() => stage.IsAvailableTouch(), 200, "the stage's touch gate");
        _game.Host.RunFrames(3);
        return stage;
    }

    [Fact]
    public void A_first_run_goes_from_the_splash_through_the_privacy_notice_and_the_title_screen_into_a_new_game_and_a_second_run_continues_it()
    {
        _game.Start();
        Assert.Equal("SplashScene", _game.ActiveScene);
        _game.TapWhenShown("PrivacyOkButton");
        Assert.Equal(["shown", "accepted"], _game.Trace("privacy").Select(e => e.GetProperty("action").GetString()));
        ReachTitleScreen();
        // The title screen made both permanent files and nothing else.
        Assert.True(File.Exists(_game.PathOf(Define.FILE_NAME_SYSTEM)));
        Assert.True(File.Exists(_game.PathOf(Define.FILE_NAME_CONFIG)));
        Assert.All(ProgressFiles, f => Assert.False(File.Exists(_game.PathOf(f))));
        // Nothing to continue yet: only a new game is offered.
        Assert.False(_game.IsShown("ContinueButton"));

        _game.Tap("NewGameButton");
        Assert.Equal("suzu2", _game.Audio.Effects.Played[^1].Clip);
        _game.RunUntilScene(ZulLoading);
        var stage = StageReady();
        // This run went through the loading screen twice (splash to title, title to stage): the second time.
        var all = _game.Trace("loading").Select(e => e.GetProperty("progress").GetDouble()).ToList();
        var progress = all.Skip(all.LastIndexOf(0)).ToList();
        Assert.True(progress.Count > 5, "the bar moves over several frames");
        Assert.Equal(1, progress[^1]);
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First), "the bar only fills");

        _game.Tap("MoveRightButton");
        _game.Host.RunUntil(() => stage.IsAvailableTouch() && stage.GetCurrentRoomId() == "room02", 200, "the move to the right");

        // Second run: no notice, straight to the title screen; "continue" lands in the saved room.
        _game.Start();
        ReachTitleScreen();
        Assert.Empty(_game.Trace("privacy"));
        Assert.True(_game.IsShown("NewGameButton"));
        _game.Tap("ContinueButton");
        Assert.Equal("room02", StageReady().GetCurrentRoomId());
    }

    private const string ZulLoading = "LoadingScene";

    [Fact]
    public void A_new_game_over_saved_progress_asks_first_and_deletes_exactly_the_progress_files()
    {
        _game.Start(SN.SN_SCENE_GAME);
        StageReady();
        _game.Tap("MoveRightButton");
        _game.Host.RunFrames(60);
        Assert.True(File.Exists(_game.PathOf(Define.FILE_NAME_ROOMS)));
        File.WriteAllText(_game.PathOf("notes.txt"), "not the game's");
        foreach (var f in ProgressFiles.Skip(1)) File.WriteAllText(_game.PathOf(f), "{}");

        _game.Start();
        _game.TapWhenShown("PrivacyOkButton");
        ReachTitleScreen();
        _game.Tap("NewGameButton");
        Assert.True(_game.IsShown("DialogCancelButton"));
        _game.Tap("DialogCancelButton");
        _game.Host.RunFrames(45);
        Assert.Equal(SN.SN_SCENE_HOME, _game.ActiveScene);
        Assert.All(ProgressFiles, f => Assert.True(File.Exists(_game.PathOf(f)), f + " kept after Cancel"));

        _game.Tap("NewGameButton");
        _game.Tap("DialogOkButton");
        Assert.All(ProgressFiles, f => Assert.False(File.Exists(_game.PathOf(f)), f + " deleted"));
        Assert.True(File.Exists(_game.PathOf(Define.FILE_NAME_SYSTEM)));
        Assert.True(File.Exists(_game.PathOf(Define.FILE_NAME_CONFIG)));
        Assert.True(File.Exists(_game.PathOf("notes.txt")));
        // Further taps are ignored: the title screen is on its way out.
        _game.Tap("ContinueButton");
        Assert.Single(_game.Trace("dialog"), e => e.GetProperty("action").GetString() == "closed" && e.GetProperty("result").GetBoolean());
        StageReady();
        Assert.Equal(["DIALOG_CLEAR_SAVEDATA", "DIALOG_CLEAR_SAVEDATA"],
            _game.Trace("dialog").Where(e => e.GetProperty("action").GetString() == "closed").Select(e => e.GetProperty("type").GetString()));
    }
}
