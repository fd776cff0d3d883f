/*
 * Covers what the splash screen does with the stored settings and how the tutorial pages inside
 * the stage. The settings tests put a record on disk before the run they examine, then read the
 * log and the trace to see whether the notice came up and the online services started. The
 * tutorial test works through the stage's menu, so the opening must be over and the touch gate
 * open before its first tap.
 */
using AppProperty;
using Keyhole.Game.Foundation;
using Keyhole.Game.FrontEnd;
using Keyhole.Game.Stage;
using Keyhole.Game.Tests.Tools;

namespace Keyhole.Game.Tests.FrontEnd;

[Collection(ProcessWideStatics.Name)]
public sealed class SplashAndTutorialTests : IDisposable
{
    private readonly FrontEndGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The first start only provides a current world for SaveFiles to write in. The second begins
    /// the splash screen anew, now with the saved record to read.
    /// </summary>
    private void WriteConfig(SaveConfig config)
    {
        Directory.CreateDirectory(_game.DataFolder);
        _game.Start("SplashScene");
        _game.World.MakeCurrent();
        SaveFiles.Save(Define.STR_CONFIG, config, Define.FILE_NAME_CONFIG);
        _game.Start("SplashScene");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void An_acknowledged_notice_is_not_shown_again_and_the_online_services_start_only_when_the_switch_allows(bool accepted, bool online)
    {
        WriteConfig(new SaveConfig { configPrivacyAccepted = accepted, configOnline = online });
        _game.RunUntilScene(SN.SN_SCENE_HOME);
        Assert.Empty(_game.Trace("privacy"));
        // The notice is accepted in both rows, so the online switch alone decides whether this
        // line is logged.
        Assert.Equal(online, ((Keyhole.Engine.MemoryLog)_game.World.Log).Texts.Contains("SplashController: online services ready"));
        Assert.Single(_game.Trace("scene"), e => e.GetProperty("name").GetString() == "LoadingScene");
    }

    [Fact]
    public void An_unreadable_settings_file_means_no_consent_the_title_screen_follows_and_the_file_is_left_for_the_stage_to_mend()
    {
        Directory.CreateDirectory(_game.DataFolder);
        File.WriteAllText(_game.PathOf(Define.FILE_NAME_CONFIG), "{ not json");
        _game.Start();
        _game.RunUntilScene(SN.SN_SCENE_HOME);
        Assert.DoesNotContain("SplashController: online services ready", ((Keyhole.Engine.MemoryLog)_game.World.Log).Texts);
        Assert.Empty(_game.Trace("privacy"));
        _game.Host.RunSeconds(2.2f);
        // The title screen still works; its sound switches do nothing without a readable record.
        _game.Tap("BgmSwitchButton");
        // Comparing the whole text shows that neither the start nor the tapped switch wrote over
        // the damaged file.
        Assert.Equal("{ not json", File.ReadAllText(_game.PathOf(Define.FILE_NAME_CONFIG)));
    }

    [Fact]
    public void The_tutorial_pages_forward_and_back_and_its_last_page_closes_it()
    {
        _game.Start(SN.SN_SCENE_GAME);
        _game.RunUntilScene(SN.SN_SCENE_GAME);
        var stage = _game.World.Scenes.FindObjectOfType<StageManager>()!;
        _game.SkipOpening();
        // A tap while the gate is shut would be lost, and the menu would not open.
        _game.Host.RunUntil(() => stage.IsAvailableTouch(), 200, "the stage's touch gate");
        var tutorial = _game.World.Scenes.FindObjectOfType<TutorialController>()!;
        int closed = 0;
        tutorial.CompleteHandler = () => closed++;
        _game.Tap("MenuButton");
        _game.Tap("TutorialButton");

        (bool Previous, bool Next, bool Play) Buttons() => (_game.IsShown("TutorialPreviousButton"), _game.IsShown("TutorialNextButton"), _game.IsShown("TutorialPlayButton"));
        // The three flags identify the page: no way back on the first, both directions on the
        // middle one, and Play in place of Next on the last.
        Assert.Equal((false, true, false), Buttons());
        _game.Tap("TutorialNextButton");
        Assert.Equal((true, true, false), Buttons());
        _game.Tap("TutorialPreviousButton");
        Assert.Equal((false, true, false), Buttons());
        _game.Tap("TutorialNextButton");
        _game.Tap("TutorialNextButton");
        Assert.Equal((true, false, true), Buttons());
        Assert.Equal(0, closed);
        _game.Tap("TutorialPlayButton");
        Assert.False(tutorial.IsShown);
        Assert.Equal(1, closed);

        // Shown again, it starts from its first page; Next on the last page (hidden there, but bound) closes it as well.
        tutorial.ShowTutorial();
        Assert.Equal((false, true, false), Buttons());
        // Two steps lead from the first page to the third and last.
        for (int i = 0; i < 2; i++) _game.Tap("TutorialNextButton");
        _game.World.MakeCurrent();
        // The button is hidden on this page and cannot be tapped, so its handler is called
        // directly, with the world made current by hand.
        tutorial.ButtonClickForTutorialNext();
        Assert.False(tutorial.IsShown);
        // The handler set before the first showing is still in place for the second, hence 2.
        Assert.Equal(2, closed);
    }
}
