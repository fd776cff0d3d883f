/*
 * Plays made-up stories in the real title scene and follows them through the text on show, the
 * trace and the number of completions. Home starts the game, optionally with a settings file, and
 * returns the StoryController; Play then gives it pages, hooks the completion counter and starts
 * it. After that a test moves on by running host time, in which characters are typed, or by
 * tapping StoryNextArea. A line does not begin at once: a countdown of about one second comes
 * first, and the waits below allow for it.
 */
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;
using Keyhole.Game.FrontEnd;
using Keyhole.Game.Story;
using Keyhole.Game.Tests.FrontEnd;
using Keyhole.Game.Tests.Tools;
using static Keyhole.Game.Story.StoryController;

namespace Keyhole.Game.Tests.Story;

/// <summary>
/// The story screen of the title screen, told stories of the test's own through real taps on its
/// tap surface: typing, completing, turning pages, closing once, and what it does with bad data.
/// </summary>
[Collection(ProcessWideStatics.Name)]
public sealed class StoryPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the game and the completion
    /// count start afresh, and Dispose ends that game.
    /// </summary>
    private readonly FrontEndGame _game = new();
    private int _completions;

    public void Dispose() => _game.Dispose();

    /// <param name="settings">Fields of the settings record the run starts with, as JSON members.</param>
    private StoryController Home(string language = "English", string? settings = null)
    {
        // The file has to be there before Start for the run to begin with it. For example, the
        // member "configTextSize":1 gives {"config":{"configTextSize":1}}. With null no file is
        // written.
        if (settings != null)
        {
            Directory.CreateDirectory(_game.DataFolder);
            File.WriteAllText(_game.PathOf(Define.FILE_NAME_CONFIG), "{\"config\":{" + settings + "}}");
        }
        _game.Start(SN.SN_SCENE_HOME, language);
        _game.Host.RunSeconds(2.2f);
        _game.World.Log.Enabled = true; // the title screen silences the developer log; these tests read it
        // The search includes inactive objects, so the story screen is found before ShowStory has
        // brought it up.
        return _game.World.Scenes.FindObjectOfType<StoryController>(includeInactive: true)!;
    }

    /// <summary>
    /// Each array is one page and each string one line of it. The Japanese text is the same string
    /// in 「」, so a test can see from the shown text which language was picked.
    /// </summary>
    private static List<ScenarioList> Pages(params string[][] pages) =>
        pages.Select(p => new ScenarioList { List = p.Select(t => new SCData { storyTextEN = t, storyTextJP = "「" + t + "」" }).ToList() }).ToList();

    private void Play(StoryController story, List<ScenarioList>? pages, string id = "ed003")
    {
        // The given pages replace the list told under the default id ed003. Null leaves the list
        // as it is.
        if (pages != null) story._scenarioListItemsForEnding3 = pages;
        // Set before InitAndStart, because a story with nothing to tell reports its completion
        // without waiting for time to pass.
        story.CompleteHandler = () => _completions++;
        story.ShowStory();
        story.InitAndStart(id);
    }

    private string Shown(StoryController story) => story._storyText!.Value;
    private void TapStory() => _game.Tap("StoryNextArea");
    /// <summary>
    /// The action of each story entry in the trace, in order, such as line, page and done.
    /// </summary>
    private List<string> Actions() => _game.Trace("story").Select(e => e.GetProperty("action").GetString()!).ToList();

    /// <summary>
    /// The text has 20 characters, so one second means 0.05 seconds for each at normal speed and
    /// 0.1 at slow.
    /// </summary>
    [Theory]
    [InlineData(TextSpeed.Normal, 1.0f)]
    [InlineData(TextSpeed.Slow, 2.0f)]
    [InlineData(TextSpeed.Instant, 0f)]
    public void A_line_of_twenty_characters_is_typed_out_in_the_time_its_speed_gives(float speed, float seconds)
    {
        // The invariant culture keeps a point as the decimal sign; a comma from the machine's own
        // culture would break the JSON.
        var story = Home(settings: "\"configTextSpeed\":" + speed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Play(story, Pages(["Twenty characters!!!", "next"]));
        _game.Host.RunSeconds(1.0f); // the countdown before the first line
        _game.Host.RunFrames(1);
        if (seconds > 0)
        {
            Assert.True(Shown(story).Length < 3, Shown(story));
            // Looks 0.15 seconds before the end, when the line must still be unfinished, then 0.05
            // seconds after it. At normal speed that is 0.85 and 1.05 seconds. Instant text skips
            // this block and must be complete after the first frame.
            _game.Host.RunSeconds(seconds - 0.15f);
            Assert.InRange(Shown(story).Length, 1, 19);
            _game.Host.RunSeconds(0.2f);
        }
        Assert.Equal("Twenty characters!!!", Shown(story));
        _game.Host.RunFrames(2);
        Assert.False(story._messageFlow);
    }

    /// <summary>
    /// Walks through two pages. Lines of one page add up with an empty line between them, and a
    /// page turn clears them.
    /// </summary>
    [Fact]
    public void A_tap_completes_the_line_the_next_starts_the_next_line_and_after_the_last_page_it_closes_once()
    {
        var story = Home();
        Play(story, Pages(["One.", "Two two two two two.", "Three."], ["Four."]));
        Assert.Equal("1 / 2", story._storyPageText!.Value);
        Assert.True(story._storyPageText.Enabled);
        // The one second countdown plus 4 characters at 0.05 seconds makes 1.2, so "One." is
        // complete without a tap.
        _game.Host.RunSeconds(1.4f);
        Assert.Equal("One.", Shown(story));
        TapStory();                                     // the next line starts
        TapStory();                                     // ...and is completed at once
        Assert.Equal("One.\n\nTwo two two two two.", Shown(story));
        TapStory();
        _game.Host.RunSeconds(0.5f);
        Assert.Equal("One.\n\nTwo two two two two.\n\nThree.", Shown(story));
        TapStory();                                     // the page turns: a fresh text
        Assert.Equal("2 / 2", story._storyPageText.Value);
        Assert.DoesNotContain("One.", Shown(story));
        // Tapping as fast as the frames go never skips the closing nor runs it twice.
        _game.World.MakeCurrent();
        // The point is looked up once and tapped by position, since taps keep coming after the
        // story has closed and its tap surface can no longer be found by name.
        var area = Keyhole.Engine.Scripting.ObjectLocator.ScreenPointOf(_game.World, "StoryNextArea")!.Value;
        for (int i = 0; i < 12; i++) _game.Host.Tap(area.X, area.Y);
        Assert.Equal(1, _completions);
        Assert.False(story.IsShowingStory());
        // Four lines in all, with the page turn between the third and the fourth, and a single
        // done in spite of the surplus taps.
        Assert.Equal(["line", "line", "line", "page", "line", "done"], Actions());
        var done = _game.Trace("story")[^1];
        Assert.Equal(("ed003", 2), (done.GetProperty("id").GetString(), done.GetProperty("page").GetInt32()));
    }

    /// <summary>
    /// All five taps fall within the countdown. If they counted, they would finish the only line
    /// and turn the page before anyone had read it.
    /// </summary>
    [Fact]
    public void Taps_before_the_first_line_has_started_are_ignored_so_a_one_line_page_is_never_skipped_unseen()
    {
        var story = Home();
        Play(story, Pages(["Only line."], ["Second page."]));
        for (int i = 0; i < 5; i++) TapStory();
        _game.Host.RunSeconds(1.5f);
        Assert.Equal("Only line.", Shown(story));
        Assert.Equal("1 / 2", story._storyPageText!.Value);
        Assert.Equal(0, _completions);
    }

    [Theory]
    [InlineData("ed003", false)]   // a story with no pages
    [InlineData("ed003", true)]    // pages without lines
    [InlineData("op999", false)]   // an id that names no story
    public void A_story_with_nothing_to_tell_closes_and_reports_at_once(string id, bool emptyPages)
    {
        var story = Home();
        Play(story, emptyPages ? Pages([], []) : [], id);
        Assert.False(story.IsShowingStory());
        Assert.Equal(1, _completions);
        TapStory_IfShown();
        // Waits past the countdown, so a story that was still running behind the closed screen
        // would report a second time here.
        _game.Host.RunSeconds(1.5f);
        Assert.Equal(1, _completions);
        Assert.Equal(["done"], Actions());
    }

    private void TapStory_IfShown() { if (_game.IsShown("StoryNextArea")) TapStory(); }

    [Fact]
    public void A_missing_picture_keeps_the_one_on_show_and_is_logged_once()
    {
        var story = Home();
        var pages = Pages(["a", "b", "c"]);
        pages[0].List[0].storyImageName = "im_item001";
        pages[0].List[1].storyImageName = "no_such_picture";
        // The second and the third line name the same missing picture, so the single log entry
        // shows that the repeat is not logged again.
        pages[0].List[2].storyImageName = "no_such_picture";
        Play(story, pages);
        _game.Host.RunSeconds(1.2f);
        for (int i = 0; i < 4; i++) { TapStory(); _game.Host.RunFrames(2); }
        Assert.Equal("im_item001", story._storyImage!.Sprite?.Name);
        Assert.True(story._storyImage.Enabled);
        // With any other kind of log the list is empty and Assert.Single fails, so the check
        // cannot pass without a log to read.
        Assert.Single(_game.World.Log is MemoryLog log ? log.Texts.Where(t => t.Contains("no_such_picture")) : []);
    }

    [Fact]
    public void A_one_page_story_hides_the_page_count_and_a_Japanese_player_reads_the_Japanese_lines_in_large_text()
    {
        var story = Home("Japanese", settings: "\"configTextSize\":1");
        Play(story, Pages(["Hello."]));
        Assert.False(story._storyPageText!.Enabled);
        _game.Host.RunSeconds(1.5f);
        Assert.Equal("「Hello.」", Shown(story));
        Assert.Equal(44 * TextSize.LargeFactor, story._storyText!.FontSize, 3);
    }

    /// <summary>
    /// Guards against text that jumps while it is typed: a word must not start on one line and move
    /// to the next when it grows too long.
    /// </summary>
    [Fact]
    public void A_line_being_typed_out_keeps_each_character_where_the_finished_line_has_it()
    {
        var story = Home("Japanese");
        Play(story, Pages(["気がつくと、見知らぬ書斎の椅子に座っていた。窓の外は暗く、机の上には古い手紙が一通、置かれていた。"]));
        var fonts = new Keyhole.Engine.Typesetting.FixedMetricFonts();
        // Lays out the text from the draw list with the width, font size and wrap settings it is
        // drawn with, so the line breaks are those of the screen.
        List<string> Lines()
        {
            var item = UIDrawList.Build(_game.World).First(i => i.Graphic == story._storyText);
            var font = fonts.For(item.Text!, item.FontSize);
            return [.. Keyhole.Engine.Typesetting.TextLayout.Lay(item.Text!, item.ScreenRect.Width, font, item.Wrap, item.LineSpacing, item.WrapAs).Lines];
        }
        var typed = new List<List<string>>();
        _game.Host.RunSeconds(1.0f);
        // Collects the layout frame by frame until typing ends. The limit of 150 frames keeps a
        // line that never finishes from hanging the test.
        for (int frame = 0; frame < 150 && story._messageFlow; frame++)
        {
            _game.Host.RunFrames(1);
            typed.Add(Lines());
        }
        var finished = Lines();
        // A text that fits on one line has no break that could move, so the sample must wrap at
        // least once.
        Assert.True(finished.Count >= 2, string.Join("|", finished));
        // Every partial line must be the beginning of the finished line with the same index.
        foreach (var lines in typed)
            for (int i = 0; i < lines.Count; i++)
                Assert.StartsWith(lines[i], finished[i]);
    }
}
