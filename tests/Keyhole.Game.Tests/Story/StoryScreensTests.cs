/*
 * Runs the real title and game scenes and checks when a story is told and what follows it: music
 * and free touch after a replay, the tutorial and then the stage after the opening, and nothing
 * more than the report after an ending. Most tests start a scene, wait for its story and tap
 * through it, reading the StoryController, the trace and the other screens on the way. The saved
 * record or the scene has to be set up before that wait. The last test covers the text speed in
 * the settings, which needs a stage past its opening.
 */
using AppProperty;
using Keyhole.Engine.Scripting;
using Keyhole.Game.Foundation;
using Keyhole.Game.FrontEnd;
using Keyhole.Game.Stage;
using Keyhole.Game.Story;
using Keyhole.Game.Tests.FrontEnd;
using Keyhole.Game.Tests.Tools;

namespace Keyhole.Game.Tests.Story;

/// <summary>Where the stories are told: the title screen's replays, the opening of a new game, the settings' text speed.</summary>
[Collection(ProcessWideStatics.Name)]
public sealed class StoryScreensTests : IDisposable
{
    private readonly FrontEndGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up anew at each use, so it follows a change of scene. Inactive objects count too,
    /// because tests still ask about the story after its screen has closed.
    /// </summary>
    private StoryController Story => _game.World.Scenes.FindObjectOfType<StoryController>(includeInactive: true)!;

    /// <summary>Taps the story screen until it closes; the number of taps it took.</summary>
    private int TapThrough(int max = 80)
    {
        _game.World.MakeCurrent();
        // Taken once, while the story is on show, and reused for every tap. Without a story there
        // is no such point, and the method throws instead of returning zero taps.
        var area = ObjectLocator.ScreenPointOf(_game.World, "StoryNextArea") ?? throw new InvalidOperationException("no story on screen");
        int taps = 0;
        // The limit ends the loop if the story does not react, and the assertion after it then
        // reports that it did not close.
        while (Story.IsShowingStory() && taps < max) { _game.Host.Tap(area.X, area.Y); _game.Host.RunFrames(2); taps++; }
        Assert.False(Story.IsShowingStory(), "the story did not close");
        return taps;
    }

    public static TheoryData<string, string, bool> Replays()
    {
        var data = new TheoryData<string, string, bool>();
        // Reached endings (Any is set together with each of them) and what each button then does.
        var cases = new (string Reached, bool Op, bool Ed1, bool Ed2, bool Ed3)[]
        {
            ("", false, false, false, false),
            ("Ed1", true, true, true, true),
            ("Ed2", true, false, true, true),
            ("Ed3", true, false, false, true),
        };
        // Each row gives four cases, sixteen in all. The Ed2 row, for instance, leaves ed001
        // locked and opens op001, ed002 and ed003.
        foreach (var (reached, op, ed1, ed2, ed3) in cases)
        {
            data.Add(reached, "op001", op);
            data.Add(reached, "ed001", ed1);
            data.Add(reached, "ed002", ed2);
            data.Add(reached, "ed003", ed3);
        }
        return data;
    }

    /// <summary>
    /// One body for both outcomes: a locked story returns early after the dialog checks, and an
    /// unlocked one is played to its end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Replays))]
    public void A_story_button_replays_its_story_once_unlocked_and_otherwise_names_the_condition(string reached, string storyId, bool unlocked)
    {
        Directory.CreateDirectory(_game.DataFolder);
        // For Ed2 the file reads {"system":{"systemClearedEdAny":true,"systemClearedEd2":true}}.
        // With no ending reached the inner record is empty.
        var record = reached.Length == 0 ? "" : $"\"systemClearedEdAny\":true,\"systemCleared{reached}\":true";
        File.WriteAllText(_game.PathOf(Define.FILE_NAME_SYSTEM), "{\"system\":{" + record + "}}");
        _game.Start(SN.SN_SCENE_HOME);
        _game.Host.RunSeconds(2.2f);
        // A story not reached yet keeps its name to itself.
        var caption = _game.World.Scenes.Find("/HomeCanvas/Stories/StoryButton_" + storyId)!;
        Assert.Equal(unlocked, caption.FindChild("Name")!.ActiveInHierarchy);
        Assert.Equal(!unlocked, caption.FindChild("LockedName")!.ActiveInHierarchy);
        _game.Tap("StoryButton_" + storyId);
        var dialog = _game.World.Scenes.FindObjectOfType<DialogController>()!;
        if (!unlocked)
        {
            Assert.True(dialog.IsShown);
            string expected = storyId switch
            {
                "op001" => MS.MS_STORY_LOCKED_EN, "ed001" => MS.MS_STORY_LOCKED_EN1, "ed002" => MS.MS_STORY_LOCKED_EN2, _ => MS.MS_STORY_LOCKED_EN3,
            };
            Assert.Equal(expected, dialog._titleText!.Value);
            // Longer than the 2.1 seconds after which an unlocked story is on screen below, so one
            // started by mistake would show by now.
            _game.Host.RunSeconds(2.5f);
            Assert.False(Story.IsShowingStory());
            return;
        }
        Assert.False(dialog.IsShown);
        _game.Host.RunSeconds(2.1f);
        Assert.True(Story.IsShowingStory());
        _game.Host.RunSeconds(1.2f);
        var first = _game.Trace("story")[0];
        Assert.Equal((storyId, "line"), (first.GetProperty("id").GetString(), first.GetProperty("action").GetString()));
        // The last character of the id picks the ending music: ed002 goes with bgm_end2.
        Assert.Equal(storyId == "op001" ? "bgm_game1" : "bgm_end" + storyId[^1], _game.Audio.Music.Clip);
        TapThrough();
        // Leaves time for the return to the title screen before its music and its touch gate are
        // checked.
        _game.Host.RunSeconds(2.2f);
        Assert.Equal("bgm_main", _game.Audio.Music.Clip);
        Assert.True(_game.World.Scenes.FindObjectOfType<HomeSceneManager>()!.IsAvailableTouch());
    }

    /// <summary>
    /// Follows the order opening, tutorial, stage, and checks on both sides of the tutorial's
    /// closing that the stage and the save data change there and not earlier.
    /// </summary>
    [Fact]
    public void A_new_game_tells_the_opening_then_the_tutorial_and_reveals_the_stage_only_when_the_tutorial_closes()
    {
        _game.Start(SN.SN_SCENE_GAME);
        _game.RunUntilScene(SN.SN_SCENE_GAME);
        var stage = _game.World.Scenes.FindObjectOfType<StageManager>()!;
        _game.Host.RunSeconds(2.1f);
        Assert.True(Story.IsShowingStory());
        Assert.Equal("op001", Story.PlayingStoryId);
        _game.Host.RunSeconds(1.2f);
        int taps = TapThrough();
        // A line takes at least one tap to leave, so fewer than eight taps would mean that some
        // line was passed over.
        Assert.InRange(taps, 8, 80); // eight lines: every one started (and none skipped) before the close
        var tutorial = _game.World.Scenes.FindObjectOfType<TutorialController>(includeInactive: true)!;
        Assert.True(tutorial.IsShown);
        Assert.True(stage.IsAvailableTouch()); // the stage has not been told yet

        Assert.False(new SaveDataController().IsSaveDataExist()); // nothing done yet but listening
        // Escape closes the tutorial, and that is the moment the stage is waiting for.
        _game.Host.Key("Escape");
        _game.Host.RunFrames(1);
        Assert.False(tutorial.IsShown);
        // The gate is closed while the stage is being revealed and is open again after the 2.1
        // seconds run below.
        Assert.False(stage.IsAvailableTouch());
        // Having heard the opening is progress: a game left now continues in the room, untold.
        Assert.True(new SaveDataController().IsSaveDataExist());
        _game.Host.RunSeconds(2.1f);
        Assert.True(stage.IsAvailableTouch());
        Assert.Equal(8, _game.Trace("story").Count(e => e.GetProperty("action").GetString() == "line"));
    }

    /// <summary>
    /// In a window wider than the picture, the story and the tutorial after it cover the bars beside
    /// the frame too (the room does not show there), and a click in a bar turns the story on like one
    /// inside the frame.
    /// </summary>
    [Fact]
    public void In_a_wide_window_the_opening_covers_the_whole_window_and_a_click_beside_the_frame_turns_it_on()
    {
        _game.Start(SN.SN_SCENE_GAME);
        // The size is set before the game scene is reached, so the opening is laid out for the
        // wide window from the start.
        _game.World.Screen.SetSize(1600, 900);
        _game.RunUntilScene(SN.SN_SCENE_GAME);
        _game.Host.RunSeconds(3.3f);
        Assert.True(Story.IsShowingStory());
        var window = new Keyhole.Engine.Rect(0, 0, 1600, 900);
        // Returns the first entry of the draw list that belongs to the given canvas. First throws
        // if the canvas draws nothing.
        Keyhole.Engine.UI.UIDrawItem FirstOf(string canvas)
        {
            var root = _game.World.Scenes.Find(canvas)!.Transform;
            return Keyhole.Engine.UI.UIDrawList.Build(_game.World).First(i => i.Object.Transform.IsChildOf(root));
        }
        var cover = FirstOf("StoryCanvas");
        // An alpha of 1 matters as much as the size, since a cover that lets light through would
        // show the room in the bars.
        Assert.Equal((window, 1f), (cover.ScreenRect, cover.Color.A));

        int taps = 0;
        // Does not use TapThrough, which taps the point of StoryNextArea. These clicks land 40
        // pixels from the left edge at half the height, in the bar beside the frame.
        while (Story.IsShowingStory() && taps < 80) { _game.Host.Tap(40, 450); _game.Host.RunFrames(2); taps++; }
        Assert.False(Story.IsShowingStory(), "clicks beside the frame did not turn the story on");
        var tutorial = _game.World.Scenes.FindObjectOfType<TutorialController>(includeInactive: true)!;
        Assert.True(tutorial.IsShown);
        Assert.Equal(window, FirstOf("TutorialCanvas").ScreenRect);
    }

    /// <summary>
    /// The same screen as the opening, but with isEnding set the tutorial must stay away.
    /// </summary>
    [Fact]
    public void An_ending_closes_without_the_tutorial_and_reports_at_once()
    {
        StageAfterTheOpening();

        int completions = 0;
        Story.CompleteHandler = () => completions++;
        // Set before the story starts, and expected to be false again once it has closed, so that
        // a later story is not taken for an ending.
        Story.isEnding = true;
        Story.ShowStory();
        Story.InitAndStart("ed002");
        _game.Host.RunSeconds(1.2f);
        TapThrough();
        // Checked right after the closing tap with no further waiting, because the report must not
        // be delayed.
        Assert.Equal(1, completions);
        Assert.False(_game.World.Scenes.FindObjectOfType<TutorialController>(includeInactive: true)!.IsShown);
        Assert.False(Story.isEnding);
    }

    /// <summary>A new game, past its opening (skipped with Escape) and the tutorial.</summary>
    private void StageAfterTheOpening()
    {
        _game.Start(SN.SN_SCENE_GAME);
        _game.RunUntilScene(SN.SN_SCENE_GAME);
        _game.SkipOpening();
    }

    [Fact]
    public void The_text_speed_button_steps_slow_normal_instant_and_the_choice_is_saved()
    {
        StageAfterTheOpening();
        _game.Tap("MenuButton");
        _game.Tap("MenuConfigTab");
        var label = _game.World.Scenes.Find("TextSpeedButton")!.FindChild("Text")!.GetComponent<Keyhole.Engine.UI.Text>()!;
        Assert.Equal("NORMAL", label.Value);
        var seen = new List<(string, float)>();
        for (int i = 0; i < 3; i++)
        {
            _game.Tap("TextSpeedButton");
            // Reads the file again after each tap, which shows that the choice is saved at once
            // and not when the menu closes.
            seen.Add((label.Value, SaveFiles.Load<SaveConfig>(Define.STR_CONFIG, Define.FILE_NAME_CONFIG).configTextSpeed));
        }
        // The label starts at NORMAL, so the first tap gives INSTANT, the second wraps round to
        // SLOW and the third is back at the start.
        Assert.Equal([("INSTANT", TextSpeed.Instant), ("SLOW", TextSpeed.Slow), ("NORMAL", TextSpeed.Normal)], seen);
    }
}
