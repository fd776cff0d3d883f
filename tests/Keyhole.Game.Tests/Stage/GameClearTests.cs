/*
 * Drives the stage to a game clear from end to end and checks what gets reported, saved and shown.
 * A test writes the settings file with Consent, starts a run with Play and reaches an ending
 * through Clear, which plants a clearing area, taps it and skips the story. Outcomes are then read
 * from the run's trace, the server's counts, the saved system record and the scene objects. The
 * runs inside one test share _game and its data folder, so what an earlier run saved decides what
 * a later one reports. Settings and consent have to be in place before the Play that is to use
 * them.
 */
using System.Numerics;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Storage;
using Keyhole.Engine.UI;
using Keyhole.Game.Content;
using Keyhole.Game.Foundation;
using Keyhole.Game.FrontEnd;
using Keyhole.Game.Stage;
using Keyhole.Game.Story;
using Keyhole.Game.Tests.Content;
using Keyhole.Game.Tests.FrontEnd;
using Keyhole.Game.Tests.Tools;
using Keyhole.Server.Data;
using Keyhole.Testing;

namespace Keyhole.Game.Tests.Stage;

/// <summary>
/// The game clear in the shipped stage, reached by a tap on a clearing area of the test's own, with
/// its reports going to the maker's server on 127.0.0.1 (or to a small fake one for answers the
/// real server does not give on demand).
/// </summary>
[Collection(ProcessWideStatics.Name)]
public sealed class GameClearTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every theory row gets its
    /// own game.
    /// </summary>
    private readonly FrontEndGame _game = new();
    private readonly SystemHttpClient _http = new(TimeSpan.FromSeconds(10));
    /// <summary>
    /// The files compared byte for byte around a clear. The system record is not among them,
    /// because a clear does change it.
    /// </summary>
    private static readonly string[] ProgressFiles =
        [Define.FILE_NAME_ROOMS, Define.FILE_NAME_ITEMS, Define.FILE_NAME_KEY_EVENTS, Define.FILE_NAME_SYSTEM_EVENTS, Define.FILE_NAME_GIMMICKS];

    public void Dispose()
    {
        // The game goes before the client its runs were given, so the client outlives its user.
        _game.Dispose();
        _http.Dispose();
    }

    /// <summary>
    /// Looked up anew at each use, so after another Play it gives the stage of the new run rather
    /// than a kept reference.
    /// </summary>
    private StageManager Stage => _game.World.Scenes.FindObjectOfType<StageManager>()!;
    /// <summary>
    /// Inactive objects are included because Clear polls IsShown before the dialog has come up.
    /// </summary>
    private DialogController Dialog => _game.World.Scenes.FindObjectOfType<DialogController>(includeInactive: true)!;

    /// <summary>The settings file as the privacy notice leaves it, with the online switch as given.</summary>
    private void Consent(bool online = true)
    {
        Directory.CreateDirectory(_game.DataFolder);
        // Replaces the whole file, so the switch can be changed between two runs by calling this
        // again before the next Play.
        File.WriteAllText(_game.PathOf(Define.FILE_NAME_CONFIG),
            "{\"config\":{\"configPrivacyAccepted\":true,\"configOnline\":" + (online ? "true" : "false") + "}}");
    }

    /// <summary>A run in the stage (a new game, or a continue when progress is saved), open to taps.</summary>
    private StageManager Play(string language = "English", IHttpClient? http = null) => _game.StartStage(language, http ?? _http);

    /// <summary>
    /// A tap area of the test's own in the room in view, whose one entry clears the game with
    /// <paramref name="ending"/>; tapped as the player would, then the ending story is skipped and the
    /// run goes on until the review request is up.
    /// </summary>
    private void Clear(string ending)
    {
        TapClearingArea(ending);
        var stage = Stage;
        var story = _game.World.Scenes.FindObjectOfType<StoryController>(includeInactive: true)!;
        _game.Host.RunUntil(() => story.IsShowingStory(), 400, "the ending story");
        Assert.Equal(ending, story.PlayingStoryId);
        // The picture is checked 1.2 simulated seconds into the story, and before Escape, which
        // ends it.
        _game.Host.RunSeconds(1.2f);
        Assert.True(story._storyImage!.Enabled, "the ending's picture is on show");
        Assert.Equal("story_" + ending + "_1", story._storyImage.Sprite?.Name);
        _game.Host.Key("Escape");
        // Both conditions matter: the dialog must be up, and the stage must take touches again, or
        // the taps that tests make next would not count.
        _game.Host.RunUntil(() => Dialog.IsShown && stage.IsAvailableTouch(), 200, "the result screen and the review request");
        _game.Host.RunFrames(2);
    }

    /// <summary>
    /// Kept apart from Clear so that an entry which starts no story can be tapped without waiting
    /// for one.
    /// </summary>
    private void TapClearingArea(string ending)
    {
        var stage = Stage;
        // The area has to hang under the current room's own group, since it must be in view for
        // the tap to reach it.
        var group = stage._roomEventsPanel!.SceneObject.Find(stage.GetCurrentRoomId()!)!;
        var area = SceneObject.CreateInterface("TestClearingArea", group);
        var rt = area.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
        rt.SizeDelta = new Vector2(160, 160);
        area.AddComponent<TouchAreaImage>();
        area.AddComponent<TouchEvent>().EventItemList = [new TouchEventItem { eventType = TouchEventType.CLEAR_GAME, eventId = ending }];
        // One frame passes so that the new objects have been through an update before the tap
        // looks for the area by name.
        _game.Host.RunFrames(1);
        _game.Tap("TestClearingArea");
    }

    /// <summary>
    /// SaveFiles.Load takes no world as an argument, so the game's world is made current first.
    /// Call this again after a step that may change the record instead of reusing an earlier
    /// result.
    /// </summary>
    private SaveSystem System()
    {
        _game.World.MakeCurrent();
        return SaveFiles.Load<SaveSystem>(Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM);
    }

    private IEnumerable<(string Script, int Status)> Uploads() =>
        _game.Trace("upload").Select(u => (u.GetProperty("script").GetString()!, u.GetProperty("status").GetInt32()));

    /// <summary>
    /// Before the first report the store has no row, which reads as zeros here. More than one title
    /// would make SingleOrDefault throw.
    /// </summary>
    private static TitleCounts Counts(MakerServer server) =>
        server.Store.GetTitleCountsAsync().GetAwaiter().GetResult().SingleOrDefault() ?? new TitleCounts("", "", 0, 0, 0, 0, 0);

    /// <summary>
    /// Position is the clear kind minus one: kind 2 is counted at index 1, and kind 4 at index 3.
    /// </summary>
    private static long[] Clears(TitleCounts c) => [c.Clears1, c.Clears2, c.Clears3, c.Clears4];

    /// <summary>
    /// Missing files are left out, so comparing the keys of two snapshots also shows a file that
    /// appeared or vanished.
    /// </summary>
    private Dictionary<string, byte[]> Progress() =>
        ProgressFiles.Where(f => File.Exists(_game.PathOf(f))).ToDictionary(f => f, f => File.ReadAllBytes(_game.PathOf(f)));

    private string ShownText(string name) =>
        _game.World.Scenes.FindObjectOfType<ResultController>(includeInactive: true)!.SceneObject.Find(name)!.GetComponent<Text>()!.Value;

    [Theory]
    [InlineData("ed001", 1, "English", "true", "TRUE END", "You can play from right before clearing the game\nby clicking <LOAD GAME>")]
    [InlineData("ed002", 2, "English", "normal", "NORMAL END", "You can play from right before clearing the game\nby clicking <LOAD GAME>")]
    [InlineData("ed003", 3, "Japanese", "bad", "バッドエンド", "「つづきから」でクリア直前からプレイできます")]
    public void A_first_clear_records_its_ending_counts_once_shows_its_card_and_leaves_the_progress_as_it_was(
        string ending, int kind, string language, string card, string typeName, string note)
    {
        using var server = new MakerServer();
        _game.Settings = server.GameSettings();
        Consent();
        Play(language);
        _game.RunRealtimeUntil(() => Counts(server).Plays == 1, "the first-play report");
        // Taken before the clear, because this is the state that a later continue must find again.
        var before = Progress();

        Clear(ending);
        _game.RunRealtimeUntil(() => Counts(server).ClearsTotal == 1, "the clear report");
        // For kind 2 this becomes [0, 1, 0, 0], so a clear counted under a wrong kind fails too.
        var expected = new long[4];
        expected[kind - 1] = 1;
        Assert.Equal(expected, Clears(Counts(server)));
        var clear = _game.Trace("clear").Single();
        Assert.Equal((ending, kind, kind), (clear.GetProperty("ending").GetString(), clear.GetProperty("clearType").GetInt32(), clear.GetProperty("clearTypeForShare").GetInt32()));
        // The server's count rises before the game has handled the answer, so the game's own trace
        // is awaited as well before its record is read.
        _game.RunRealtimeUntil(() => _game.Trace("upload").Count == 2, "both answers");
        Assert.Equal(new[] { ("send_play_count.php", 200), ("send_clear_count.php", 200) }, Uploads());

        var system = System();
        Assert.True(system.systemClearedEdAny && system.systemGameStarted);
        // Which endings the player has reached, one flag for each ending.
        Assert.Equal([kind == 1, kind == 2, kind == 3], new[] { system.systemClearedEd1, system.systemClearedEd2, system.systemClearedEd3 });
        // Which kinds of clear report got a 200. The fourth stays false, since kind 4 needs a
        // different ending reached earlier.
        Assert.Equal([kind == 1, kind == 2, kind == 3, false], new[] { system.systemGameCleared1, system.systemGameCleared2, system.systemGameCleared3, system.systemGameCleared4 });
        // A due flag marks a report still owed; with the 200 received, none may be left.
        Assert.False(system.systemGameClearDue1 || system.systemGameClearDue2 || system.systemGameClearDue3 || system.systemGameClearDue4);

        // The result screen: the ending's card and name, the note about continuing, the review request.
        Assert.True(Stage.IsResultViewShown());
        Assert.Equal(card, Stage._endCardImage!._image!.Sprite!.Name);
        Assert.Equal(typeName, ShownText("ResultEndingType"));
        Assert.Equal(note, ShownText("ResultDescription"));
        Assert.Equal(language == "Japanese" ? MS.MS_REVIEW_ANDROID_JP : MS.MS_REVIEW_ANDROID_EN, Dialog._titleText!.Value);
        Assert.Equal(before.Keys, Progress().Keys);
        foreach (var (file, bytes) in before) Assert.True(bytes.SequenceEqual(File.ReadAllBytes(_game.PathOf(file))), file + " changed at the clear");

        // OK on the review request opens the store page; share opens the panel with the ending's card.
        _game.Tap("DialogOkButton");
        Assert.Equal([language == "Japanese" ? Define.GOOGLE_PLAY_URL_JP : Define.GOOGLE_PLAY_URL_EN], _game.Urls.Opened);
        _game.Tap("ResultShareButton");
        var panel = _game.World.Scenes.FindObjectOfType<SharePanel>()!;
        Assert.True(panel.IsShown);
        Assert.Equal(card + ".png", Path.GetFileName(panel.SharedPicture));
        // The panel is closed first, so that Escape acts on the result screen and not on the
        // panel.
        _game.Tap("ShareCloseButton");
        _game.Host.Key("Escape");
        _game.Host.RunFrames(2);
        Assert.False(_game.World.Scenes.FindObjectOfType<MenuController>()!.IsOpen, "the menu does not open behind the result screen");

        // Leaving goes home; continuing puts the player back in the room of the clear, before it.
        string room = Stage.GetCurrentRoomId()!;
        _game.Tap("ResultExitButton");
        _game.RunUntilScene(SN.SN_SCENE_HOME);
        // Only leaving after the true ending sets this flag.
        Assert.Equal(kind == 1, System().systemStartedFromExitInResultViewForReview);
        Assert.Equal(room, Play(language).GetCurrentRoomId());
        Assert.False(Stage.IsResultViewShown());
        // Gives a repeated report some frames to go out before the counts are checked to be still
        // 1.
        _game.Host.RunFrames(30);
        Assert.Equal(1, Counts(server).Plays);
        Assert.Equal(1, Counts(server).ClearsTotal);
    }

    /// <summary>
    /// In the last row, ed002 is new (kind 2), ed002 again gives 0, ed003 gives 3, and ed001 after
    /// another ending gives 4. The server ends at [0, 1, 0, 1]: the kind 3 clear is traced but not
    /// sent, because after the first clear only kind 4 is reported. With ed001 first, its kind is 1
    /// instead.
    /// </summary>
    public static TheoryData<string[], int[], long[]> ClearSequences => new()
    {
        // endings in the order reached (each in a run of its own), clear kinds traced, the server's counts
        { ["ed002", "ed001"], [2, 4], [0, 1, 0, 1] },
        { ["ed003", "ed002"], [3, 2], [0, 0, 1, 0] },
        { ["ed001", "ed001"], [1, 0], [1, 0, 0, 0] },
        { ["ed002", "ed002", "ed003", "ed001"], [2, 0, 3, 4], [0, 1, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(ClearSequences))]
    public void Later_clears_report_the_true_ending_after_another_once_and_an_ending_reached_again_sends_nothing(string[] endings, int[] kinds, long[] counts)
    {
        using var server = new MakerServer();
        _game.Settings = server.GameSettings();
        Consent();
        var traced = new List<int>();
        foreach (var ending in endings)
        {
            // Each pass continues from the progress saved before the previous clear, which is how
            // one save can reach several endings.
            Play();
            // The headless clock runs far ahead of the real one: the play report is let in first, or it would time out.
            if (traced.Count == 0) _game.RunRealtimeUntil(() => _game.Trace("upload").Count == 1, "the play report");
            Clear(ending);
            // The trace covers the current run alone, so Single finds this run's clear even on
            // later passes.
            int kind = _game.Trace("clear").Single().GetProperty("clearType").GetInt32();
            traced.Add(kind);
            // The first run sends the play and the first clear report; later ones only a kind-4 report.
            int uploads = traced.Count == 1 ? 2 : kind == 4 ? 1 : 0;
            // When 0 is expected this returns at once; the server counts after the loop cover
            // those runs.
            _game.RunRealtimeUntil(() => _game.Trace("upload").Count == uploads, "the reports of this run");
            Assert.True(Stage.IsResultViewShown() && Dialog.IsShown, "the result screen and the review request repeat");
            // Repeats do not add up: after ed002, ed002, ed003 the text says 2 of 3.
            Assert.Equal($"Endings found: {endings.Take(traced.Count).Distinct().Count()} of 3", ShownText("ResultEndingsFound"));
            _game.Tap("DialogCancelButton");
            Assert.Empty(_game.Urls.Opened);
            _game.Tap("ResultExitButton");
            _game.RunUntilScene(SN.SN_SCENE_HOME);
        }
        Assert.Equal(kinds, traced);
        _game.Host.RunFrames(30);
        Assert.Equal(counts, Clears(Counts(server)));
        Assert.Equal(1, Counts(server).Plays);
    }

    public static TheoryData<string, string, int, int> Failures => new()
    {
        // why, what answers the first runs, the status the clear report gets (0: none came), the play report's
        { "the server is down", "down", 0, 0 },
        { "refused credentials", "401", 401, 401 },
        { "too many requests", "429", 429, 429 },
        { "a server error", "500", 500, 500 },
        { "the clear report fails while the play report is taken", "clear 500", 500, 200 },
        { "the play report fails while the clear report is taken", "play 500", 200, 500 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_report_that_does_not_get_200_stays_owed_through_a_new_game_and_a_later_start_sends_it_once(string why, string failing, int clearStatus, int playStatus)
    {
        using var server = new MakerServer();
        using var fake = new LocalHttpServer();
        // Both answers are set up for each row, but only rows that reach the default arm below
        // send to this server.
        fake.Put("/keyhole/send_play_count.php", "{\"status\":1}"u8.ToArray(), playStatus);
        fake.Put("/keyhole/send_clear_count.php", "{\"status\":1}"u8.ToArray(), clearStatus);
        _game.Settings = failing switch
        {
            "down" => server.GameSettings(("URL_ROOT_DIRECTORY", "http://127.0.0.1:9/keyhole/")),
            "401" => server.GameSettings(("BA_PASSWORD", "not" + server.Password[3..])),
            _ => server.GameSettings(("URL_ROOT_DIRECTORY", fake.Root + "keyhole/")),
        };
        Consent();
        Play();
        _game.RunRealtimeUntil(() => _game.Trace("upload").Count == 1, "the play report");
        Clear("ed002");
        _game.RunRealtimeUntil(() => _game.Trace("upload").Count == 2, "both answers");
        // The answers may be traced in either order. True sorts after false, so the descending
        // order puts the play report first.
        Assert.Equal(new[] { ("send_play_count.php", playStatus), ("send_clear_count.php", clearStatus) }, Uploads().OrderByDescending(u => u.Script == "send_play_count.php"));
        var system = System();
        // Only a 200 settles a report. In the "clear 500" row this is (true, false, true): play
        // settled, clear not settled and still due.
        Assert.Equal((playStatus == 200, clearStatus == 200, clearStatus != 200), (system.systemGameStarted, system.systemGameCleared2, system.systemGameClearDue2));
        // The real server has counted nothing in any row: it refused the credentials, or the
        // reports went to another address.
        Assert.Equal(0, Counts(server).Plays + Counts(server).ClearsTotal);

        // A new game deletes the progress, not the system record; its start sends what is owed, once.
        _game.Tap("DialogCancelButton");
        _game.Tap("ResultExitButton");
        _game.RunUntilScene(SN.SN_SCENE_HOME);
        _game.World.Scenes.FindObjectOfType<SaveDataController>(includeInactive: true)!.ResetSaveData();
        _game.Settings = server.GameSettings();
        Play();
        // Reports the fake took with 200 are settled and never reach the real server. In the "play
        // 500" row it therefore ends with 1 play, 0 clears and one upload in the trace.
        _game.RunRealtimeUntil(() => Counts(server).Plays == (playStatus == 200 ? 0 : 1) && Counts(server).ClearsTotal == (clearStatus == 200 ? 0 : 1)
            && _game.Trace("upload").Count == (playStatus == 200 ? 0 : 1) + (clearStatus == 200 ? 0 : 1), why);
        system = System();
        Assert.True(system.systemGameStarted && system.systemGameCleared2 && !system.systemGameClearDue2, why);
        Assert.Equal([0, clearStatus == 200 ? 0 : 1, 0, 0], Clears(Counts(server)));
        // One more start with nothing owed must stay silent.
        Play();
        _game.Host.RunFrames(30);
        Assert.Empty(_game.Trace("upload"));
    }

    [Fact]
    public void A_run_killed_while_its_reports_are_in_flight_neither_loses_them_nor_counts_them_sent_and_the_switch_holds_them_back()
    {
        using var server = new MakerServer();
        _game.Settings = server.GameSettings();
        Consent();
        var hung = new HeadlessHttpClient();   // nothing ever answers
        Play(http: hung);
        Clear("ed001");
        // Both requests went out, the play report first, though neither was answered.
        Assert.Equal(["send_play_count.php", "send_clear_count.php"], hung.Sent.Select(s => Path.GetFileName(new Uri(s.Request.Url).AbsolutePath)));
        var system = System();
        // Sending alone settles nothing; the clear is saved as due, which lets a later run send
        // it.
        Assert.False(system.systemGameStarted || system.systemGameCleared1);
        Assert.True(system.systemGameClearDue1);

        // The next run has the online switch off: nothing goes out and nothing is settled.
        Consent(online: false);
        // Starting over while the requests still hang plays the part of the kill, as the earlier
        // run never leaves by its exit.
        Play();
        _game.Host.RunFrames(30);
        Assert.Empty(_game.Trace("upload"));
        Assert.Equal(0, Counts(server).Plays + Counts(server).ClearsTotal);

        Consent(online: true);
        Play();
        // The saved flag is part of the wait because the server counts a report before the game
        // has stored the answer.
        _game.RunRealtimeUntil(() => Counts(server).Plays == 1 && Counts(server).Clears1 == 1 && System().systemGameCleared1, "the owed reports");
        Assert.False(System().systemGameClearDue1);
    }

    [Fact]
    public void A_clearing_entry_that_names_no_ending_is_refused_and_the_game_goes_on()
    {
        Consent(online: false);
        Play();
        TapClearingArea("ed004");
        _game.Host.RunSeconds(10);
        Assert.Empty(_game.Trace("clear"));
        Assert.False(Stage.IsResultViewShown());
        Assert.True(Stage.IsAvailableTouch(), "the stage is still open to taps");
        Assert.False(System().systemClearedEdAny);
        // The warning shows that the tap did arrive and was refused, which the absence of a clear
        // alone would not prove.
        Assert.Contains(((MemoryLog)_game.World.Log).Lines, l => l.Level == "warn" && l.Text.Contains("\"ed004\" is not an ending"));
    }
}
