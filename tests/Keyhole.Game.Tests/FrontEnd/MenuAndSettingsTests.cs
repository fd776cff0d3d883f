/*
 * Plays the in-game menu and its settings page the way a player would, with taps, slider drags and
 * Escape in a headless run. Each change is checked in several places: the live audio or text
 * component, the config file on disk and the trace. Stage() starts a run and waits until the room
 * takes taps; a second call is a restart, because the runs of one FrontEndGame share a data
 * folder. Other tests look at the draw order of the open menu, at an incomplete settings file and
 * at the flag that Exit leaves for the title screen.
 */
using AppProperty;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;
using Keyhole.Game.FrontEnd;
using Keyhole.Game.Stage;
using Keyhole.Game.Tests.Tools;

namespace Keyhole.Game.Tests.FrontEnd;

/// <summary>The in-game menu and its settings page: changes heard at once, saved at once, back after a restart.</summary>
[Collection(ProcessWideStatics.Name)]
public sealed class MenuAndSettingsTests : IDisposable
{
    private readonly FrontEndGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Starting again ends the run before it and replaces the world and audio output, so anything
    /// taken from _game earlier, such as Audio.Music, belongs to the old run and has to be fetched
    /// anew.
    /// </summary>
    private void Stage()
    {
        _game.Start(SN.SN_SCENE_GAME);
        _game.RunUntilScene(SN.SN_SCENE_GAME);
        var stage = _game.World.Scenes.FindObjectOfType<StageManager>()!;
        _game.SkipOpening();
        _game.Host.RunUntil(() => stage.IsAvailableTouch(), 200, "the stage's touch gate");
        _game.Host.RunFrames(3);
    }

    /// <summary>
    /// Reads the file and not the live settings, so a check through it proves that the change has
    /// been saved.
    /// </summary>
    private SaveConfig Saved() => SaveFiles.Load<SaveConfig>(Define.STR_CONFIG, Define.FILE_NAME_CONFIG);

    /// <summary>
    /// Presses near the left end, moves to the given fraction of the width and releases there. Each
    /// step gets its own frame, so that press, move and release are handled one after the other. A
    /// fraction of 0.9 ends up as a saved volume of 9, and 0.2 as 2.
    /// </summary>
    private void DragSlider(string name, float fraction)
    {
        _game.World.MakeCurrent();
        var rect = UILayout.GetScreenRect(_game.World.Scenes.Find(name)!.Transform);
        float y = rect.Y + rect.Height / 2;
        _game.Host.PointerDown(rect.X + 5, y);
        _game.Host.RunFrames(1);
        _game.World.Input.Enqueue(new Keyhole.Engine.PointerEvent(Keyhole.Engine.PointerKind.Move, new System.Numerics.Vector2(rect.X + rect.Width * fraction, y)));
        _game.Host.RunFrames(1);
        _game.Host.PointerUp(rect.X + rect.Width * fraction, y);
        _game.Host.RunFrames(1);
    }

    /// <summary>
    /// The open menu is drawn over the room whole: before anything of its own it lays an opaque cover
    /// over the whole window, so neither the room's name plate nor the room in the bars of a wide
    /// window shows through or beside it.
    /// </summary>
    [Theory]
    [InlineData("English", 1080, 1920)]
    [InlineData("Japanese", 1600, 900)]
    public void The_open_menu_covers_what_lies_beneath_it_whole(string language, int width, int height)
    {
        _game.Start(SN.SN_SCENE_GAME, language);
        _game.RunUntilScene(SN.SN_SCENE_GAME);
        var stage = _game.World.Scenes.FindObjectOfType<StageManager>()!;
        _game.SkipOpening();
        _game.Host.RunUntil(() => stage.IsAvailableTouch(), 200, "the stage's touch gate");
        // Resized once the stage is ready; the frames that follow let the layout adapt before the
        // menu is tapped. The 1600 by 900 case is the wide window with bars at the sides.
        _game.World.Screen.SetSize(width, height);
        _game.Host.RunFrames(3);
        _game.Tap("MenuButton");
        _game.Host.RunFrames(2);

        var menu = _game.World.Scenes.Find("MenuCanvas")!;
        var items = UIDrawList.Build(_game.World);
        // The list runs from bottom to top, so everything before the menu's first item lies
        // beneath the menu.
        int first = items.FindIndex(i => i.Object.Transform.IsChildOf(menu.Transform));
        // Above zero rules out both -1, no menu item at all, and 0, nothing drawn beneath it.
        Assert.True(first > 0, "the menu is drawn above the stage's interface");
        Assert.Contains(items.Take(first), i => i.Object.Name == "RoomNamePlate");
        var cover = items[first];
        // Full alpha, the window's exact rectangle and no clipping are needed together; without
        // any one of them part of the room could show.
        Assert.Equal(1f, cover.Color.A);
        Assert.Equal(new Keyhole.Engine.Rect(0, 0, width, height), cover.ScreenRect);
        Assert.Null(cover.ClipRect);
    }

    [Fact]
    public void Settings_take_effect_at_once_and_come_back_after_a_restart()
    {
        Stage();
        var music = _game.Audio.Music;
        Assert.True(music.IsPlaying);
        _game.Tap("MenuButton");
        _game.Tap("MenuConfigTab");
        Assert.True(_game.IsShown("BgmSlider"));

        _game.Tap("BgmSwitchButton");
        Assert.False(music.IsPlaying);
        Assert.False(Saved().configBgm);
        // Switching the music off also locks its slider, while the stored volume is kept for when
        // it comes back on.
        Assert.False(_game.World.Scenes.Find("BgmSlider")!.GetComponent<Slider>()!.Interactable);
        _game.Tap("BgmSwitchButton");
        Assert.True(music.IsPlaying);

        DragSlider("BgmSlider", 0.9f);
        Assert.Equal(9f, Saved().configBgmVolume);
        // The saved 9 becomes 0.9, and the music plays at 0.7 of that, about 0.63.
        Assert.Equal(0.9f * 0.7f, music.Volume, 3);
        DragSlider("SeSlider", 0.2f);
        Assert.Equal(2f, Saved().configSeVolume);

        // Counted after the drags, so that only the tap on the switch could add an effect.
        int effects = _game.Audio.Effects.Played.Count;
        _game.Tap("SeSwitchButton");
        Assert.Equal(effects, _game.Audio.Effects.Played.Count); // switching effects off is silent
        _game.Tap("CounterSwitchButton");
        _game.Tap("TextSizeSwitchButton");
        var message = _game.World.Scenes.FindObjectOfType<TextSize>(includeInactive: true)!.GetComponent<Text>()!;
        Assert.Equal(46 * TextSize.LargeFactor, message.FontSize, 3);
        var records = _game.Trace("config");
        // The last config record carries both of the latest changes: the counter switch has turned
        // configOnline off, and the text size has gone to 1, the large one.
        Assert.False(records[^1].GetProperty("record").GetProperty("configOnline").GetBoolean());
        Assert.Equal(1, records[^1].GetProperty("record").GetProperty("configTextSize").GetInt32());

        // Closed on the settings page, the menu opens on it again; Escape closes and opens it.
        _game.Host.Key("Escape");
        _game.Host.RunFrames(1);
        Assert.False(_game.IsShown("BgmSlider"));
        _game.Host.Key("Escape");
        _game.Host.RunFrames(1);
        Assert.True(_game.IsShown("BgmSlider"));
        Assert.Equal(["open", "close", "open"], _game.Trace("menu").Select(e => e.GetProperty("action").GetString()));

        // The restart: from here on the values can only have come from the file.
        Stage();
        Assert.Equal(0.9f * 0.7f, _game.Audio.Music.Volume, 3);
        _game.Tap("MenuButton");
        _game.Tap("MenuConfigTab");
        var slider = _game.World.Scenes.Find("SeSlider")!.GetComponent<Slider>()!;
        // The effects were switched off after the drag, so the slider comes back with its value of
        // 2 but takes no presses.
        Assert.Equal(2f, slider.Value);
        Assert.False(slider.Interactable);
        // The message box, hidden until a message comes, shows its text large.
        var messageText = _game.World.Scenes.FindObjectsOfType<TextSize>(includeInactive: true).Single(t => t.Name == "MessageText");
        // The size is read with no frame in between, so the large text must already be in place
        // when the box appears.
        messageText.SceneObject.Parent!.SetActive(true);
        Assert.Equal(46 * TextSize.LargeFactor, messageText.GetComponent<Text>()!.FontSize, 3);
    }

    [Fact]
    public void A_settings_file_written_before_the_desktop_settings_reads_their_defaults()
    {
        // No run has started yet, so the folder is made here, and the file has to be in it before
        // Stage() reads the settings.
        Directory.CreateDirectory(_game.DataFolder);
        File.WriteAllText(_game.PathOf(Define.FILE_NAME_CONFIG),
            "{\"config\":{\"configBgm\":false,\"configBgmVolume\":3,\"configSe\":true,\"configSeVolume\":7,\"configVibration\":false}}");
        Stage();
        // Values in the file are kept, such as music off and effects at 7, while each key it lacks
        // gets its default: online on, normal text size, text speed 1, privacy notice not
        // accepted.
        var config = Saved();
        Assert.False(config.configBgm);
        Assert.Equal(7f, config.configSeVolume);
        Assert.False(config.configPrivacyAccepted);
        Assert.True(config.configOnline);
        Assert.Equal(0, config.configTextSize);
        Assert.Equal(1f, config.configTextSpeed);
    }

    [Fact]
    public void Exit_in_the_menu_goes_home_through_the_loading_screen_and_the_title_screen_clears_the_exit_flag()
    {
        Stage();
        _game.World.MakeCurrent();
        Keyhole.Game.FrontEnd.HomeSceneManager._appBootFinished = true; // as if the run had come through the title screen
        _game.Tap("MenuButton");
        _game.Tap("MenuExitButton");
        // Read before the wait for the loading screen, so the tap itself must have put the flag on
        // disk.
        Assert.True(SaveFiles.Load<SaveSystem>(Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM).systemStartedFromExitInMenuViewPR);
        _game.RunUntilScene("LoadingScene");
        _game.RunUntilScene(SN.SN_SCENE_HOME);
        // Gives the title screen a moment to start, since it is the one that clears the flag.
        _game.Host.RunFrames(2);
        Assert.False(SaveFiles.Load<SaveSystem>(Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM).systemStartedFromExitInMenuViewPR);
    }
}
