/*
 * Writes small stages as JSON, runs the stage checker over them and compares its findings by code
 * and message. The text cases start from sound stories and words and spoil one text each, in the
 * stage, the title screen or the product settings; a control test shows that the unspoiled texts
 * give no such finding. The last test makes a key event the goal and checks which entries count as
 * never running once it has been reached. Every file a case needs must be on disk before the
 * checker runs.
 */
using Keyhole.Authoring.Checker;

namespace Keyhole.Authoring.Tests.Checker;

/// <summary>The texts beyond the stage's tables (stories, dialogs, interface words), and what can happen only after an ending.</summary>
public sealed partial class StageCheckTests
{
    /// <summary>
    /// The texts are pasted into the JSON unescaped, so a quote or backslash in them would break
    /// it.
    /// </summary>
    private static string Line(string jp, string en) => $$"""{ "storyImageName": "", "storyTextJP": "{{jp}}", "storyTextEN": "{{en}}" }""";

    /// <summary>A story player with the opening and the true ending, one page each.</summary>
    private static string StoryPlayer(string opening, string ending) => $$"""
        { "name": "Story", "components": [ { "type": "StoryController", "fields": {
            "_scenarioListItemsForOpening": [ { "List": [ {{opening}} ] } ],
            "_scenarioListItemsForEnding1": [ { "List": [ {{ending}} ] } ] } } ] }
        """;

    /// <summary>
    /// One case blanks the English by replacing the quoted "Yes", so that value must stay in step
    /// with it.
    /// </summary>
    private const string Words = """{ "name": "OkButton", "rect": {}, "components": [ { "type": "LocalizedText", "fields": { "japanese": "はい", "english": "Yes" } } ] }""";

    private static readonly string SoundStories = StoryPlayer(Line("目覚め", "Waking"), Line("朝", "Dawn"));

    public static TheoryData<string, string, string, string?, string?, string> Texts => new()
    {
        // what, the stage's story player, interface words in the hall, the title screen's objects, product settings, the finding
        { "an empty English story line", StoryPlayer(Line("目覚め", "Waking"), Line("朝", "Dawn") + ", " + Line("外へ", "")), Words, null, null,
          "GameScene: the story ed001 (page 1, line 2) has no English text" },
        { "an opening with no lines", StoryPlayer("", Line("朝", "Dawn")), Words, null, null, "GameScene: the story op001 has no lines" },
        { "a title screen story without Japanese", SoundStories, Words, StoryPlayer(Line("", "Waking"), Line("朝", "Dawn")), null,
          "HomeScene: the story op001 (page 1, line 1) has no Japanese text" },
        { "a dialog button without English", SoundStories, Words.Replace("\"Yes\"", "\"\""), null, null, "GameScene: the words of UI/RoomEvents/room1/OkButton have no English text" },
        { "a dialog text of the product settings left empty", SoundStories, Words, null, """{ "MS_REVIEW_ANDROID_JP": "" }""", "the dialog text MS_REVIEW_ANDROID_JP is empty" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_missing_story_or_dialog_text_is_reported_with_its_id(string what, string stories, string words, string? home, string? settings, string message)
    {
        // The words join the door's object list, and the stories are spliced in as further JSON,
        // which is why they need the leading comma.
        var path = Write([Area("Door", Door), words], [Area("Exit", Exit)], extra: ", " + stories);
        // WriteAllText creates no folders, so this relies on the scenes folder being there once
        // Write has run.
        if (home != null) File.WriteAllText(Path.Combine(_content, "scenes", "HomeScene.json"), $$"""{ "name": "HomeScene", "objects": [ {{home}} ] }""");
        if (settings != null)
        {
            Directory.CreateDirectory(Path.Combine(_content, "settings"));
            File.WriteAllText(Path.Combine(_content, "settings", "product.json"), settings);
        }

        var check = Check(path);

        // The messages become a list, so Contains below asks for an equal message, not a part of
        // one.
        var texts = check.Findings.Where(f => f.Code == "text-missing").Select(f => f.Message).ToList();
        Assert.True(texts.Contains(message), $"{what}: not reported as \"{message}\"\n{check.Text()}");
        Assert.True(check.Failed);
    }

    /// <summary>
    /// The control for the cases above: without it, a checker that reported these texts every time
    /// could pass them.
    /// </summary>
    [Fact]
    public void Sound_stories_and_words_give_no_text_finding()
    {
        var check = Check(Write([Area("Door", Door), Words], [Area("Exit", Exit)], extra: ", " + SoundStories));

        Assert.DoesNotContain(check.Findings, f => f.Code == "text-missing");
    }

    [Fact]
    public void An_entry_that_can_run_only_after_the_ending_is_not_reported_as_never_running()
    {
        // Pulling the lever is the stand-in goal; the plaque answers only once it has been pulled, the crack never.
        var lever = Area("Lever", """{ "eventType": "KEY_EVENT", "eventId": "ke001", "isOnetimeEvent": true }""");
        var plaque = Area("Plaque", $$"""{ "eventType": "DISPLAY_MESSAGE", "eventId": "msg_hello"{{When(LeverPulled)}} }""");
        // This entry has the plaque's condition, but its restrict list also names ke001, the event
        // that pulling the lever fires. What opens it also shuts it, so it stays unreachable even
        // after the goal.
        var crack = Area("Crack", $$"""{ "eventType": "DISPLAY_MESSAGE", "eventId": "msg_hello"{{When(LeverPulled)}}, "useAndAllRestrictEnableList": true, "andAllRestrictEnableList": [ "ke001" ] }""");

        // The goal stands in for an ending, so the stage needs no exit.
        var check = StageCheck.Run(StageModel.Load(Write([lever, plaque, crack], [])), goal: "ke001");

        var never = check.Findings.Where(f => f.Code == "entry-never-runs").Select(f => f.Message).ToList();
        Assert.DoesNotContain(never, m => m.Contains("Plaque"));
        Assert.Contains(never, m => m.Contains("Crack"));
        // Shows that states beyond the goal were really walked, so the plaque's absence from the
        // findings rests on them.
        Assert.True(check.Explorer.After.States > 0);
    }
}
