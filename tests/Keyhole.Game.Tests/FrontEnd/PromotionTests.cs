/*
 * Drives the promotion panel of the title screen over real HTTP, from the list download to the
 * texts on screen, the impression and click counts and the store page that opens. The server tests
 * put a local server's address into _game.Settings before they call OpenTitleScreen, because that
 * call starts the run which asks for the list. Requests finish in real time, so the tests poll
 * with RunRealtimeUntil instead of counting frames. The downloaded list sits in the static
 * PrController._prItems, which outlives a single panel, so the class belongs to the collection for
 * process-wide state. The last test swaps in a HeadlessHttpClient and counts what was sent.
 */
using System.Text;
using AppProperty;
using Keyhole.Engine.Platform;
using Keyhole.Game.Content;
using Keyhole.Game.Foundation;
using Keyhole.Game.Tests.Content;
using Keyhole.Game.Tests.Tools;
using Keyhole.Testing;

namespace Keyhole.Game.Tests.FrontEnd;

/// <summary>
/// The notice of the maker's other games on the title screen, against the maker's own server and,
/// for answers no real server gives, a small fake one.
/// </summary>
[Collection(ProcessWideStatics.Name)]
public sealed class PromotionTests : IDisposable
{
    /// <summary>
    /// A real picture from the game's own content, so that the panel has something it can decode
    /// when a local server hands it out.
    /// </summary>
    private static readonly byte[] Icon = File.ReadAllBytes(Path.Combine(FrontEndGame.ContentRoot, "interface", "emblem_keyhole.png"));
    private readonly FrontEndGame _game = new();
    /// <summary>
    /// Passed to Start in place of a headless client, so that requests really reach the local
    /// servers.
    /// </summary>
    private readonly SystemHttpClient _http = new(TimeSpan.FromSeconds(10));

    public void Dispose()
    {
        // The game goes before the client it was started with, so that a run still in progress
        // does not meet a disposed client.
        _game.Dispose();
        _http.Dispose();
    }

    /// <summary>
    /// Looked up on each use, because a scene change replaces the controller. It is null until the
    /// title screen has loaded, so call OpenTitleScreen first.
    /// </summary>
    private PrController Panel => _game.World.Scenes.FindObjectOfType<PrController>()!;

    /// <summary>Starts a run that has the privacy notice behind it and waits on the title screen until the panel's process ends.</summary>
    private void OpenTitleScreen(string language = "English", bool expectPanel = true)
    {
        _game.Start(language: language, http: _http);
        // An empty privacy trace means the notice has not been dealt with in this run, so it may
        // still come up and hold back the title screen.
        if (_game.Trace("privacy").Count == 0)
        {
            // Either outcome ends the wait: a fresh run stops at the notice, while one with a
            // stored consent goes straight to the title screen and never shows the button.
            _game.RunRealtimeUntil(() => _game.IsShown("PrivacyOkButton") || _game.ActiveScene == SN.SN_SCENE_HOME, "the notice or the title screen");
            if (_game.IsShown("PrivacyOkButton")) _game.Tap("PrivacyOkButton");
        }
        // The scene's name alone is not enough, since the callers use Panel next and that needs
        // the controller to exist.
        _game.RunRealtimeUntil(() => _game.ActiveScene == SN.SN_SCENE_HOME && _game.World.Scenes.FindObjectOfType<PrController>() != null, "the title screen");
        if (expectPanel) WaitForPanel();
    }

    /// <summary>Until the panel is up and its opening has played (a close during the opening is ignored).</summary>
    private void WaitForPanel() => _game.RunRealtimeUntil(() => Panel.IsShowPr() && !Panel._popupController!.IsTransition && _game.IsShown("PromotionTitle"), "the promotion panel");

    /// <summary>
    /// Reads the text from the object tree under the controller, so a renamed or moved child of
    /// "PromotionPanel" ends in a null reference here and not in a failed comparison.
    /// </summary>
    private string ShownText(string name) =>
        _game.World.Scenes.FindObjectOfType<PrController>()!.SceneObject.Find("PromotionPanel/" + name)!.GetComponent<Keyhole.Engine.UI.Text>()!.Value;

    [Theory]
    [InlineData("English", "The Cellar cellar", "NOTICE [PR]", "Official SNS", "https://play.example.com/store/cellar?hl=en")]
    [InlineData("Japanese", "地下室 cellar", "お知らせ [PR]", "公式アカウント", "https://play.example.com/store/cellar?hl=ja")]
    public void The_title_screen_shows_the_one_released_game_of_another_title_counts_it_and_a_click_opens_its_store_page(
        string language, string title, string header, string official, string store)
    {
        // Four entries, of which one may be shown: "attic" has another status than "R", "self" has
        // the id of this game, and "noid" has no id to open a store page with.
        using var server = new MakerServer();
        server.AddImage("cellar.png", Icon);
        server.AddEntry("cellar", "R", "com.example.cellar", server.Root + "images/cellar.png");
        server.AddEntry("attic", "S", "com.example.attic");
        server.AddEntry("self", "R", "com.keyholegames.keyhole");
        server.AddEntry("noid", "R", "");
        _game.Settings = server.GameSettings();

        OpenTitleScreen(language);
        Assert.True(_game.IsShown("PromotionImage"), "the picture came from the server");
        Assert.Equal((title, header, official), (ShownText("PromotionTitle"), ShownText("PromotionHeader"), ShownText("PromotionOfficial")));
        // The trace has the impression as soon as the panel is up, while the server learns of it
        // by a request. That is why the next step polls the server's own counter.
        Assert.Equal([("shown", "cellar")], _game.Trace("promotion").Select(e => (e.GetProperty("action").GetString(), e.GetProperty("id").GetString())));
        _game.RunRealtimeUntil(() => server.Entry("cellar").Impressions == 1, "the impression");

        _game.Tap("PromotionImage");
        Assert.Equal([store], _game.Urls.Opened);
        Assert.Equal(store, _game.Trace("url").Single().GetProperty("url").GetString());
        _game.RunRealtimeUntil(() => server.Entry("cellar").Clicks == 1, "the click");
        // Counts are not negative, so a sum of 0 proves that none of the three passed-over entries
        // was counted.
        Assert.Equal(0, server.Entry("attic").Impressions + server.Entry("self").Impressions + server.Entry("noid").Impressions);

        // The title screen's buttons wait while the panel is up; closing it gives them back.
        _game.Tap("PromotionCloseButton");
        // Closing plays an animation and the canvas goes off at its end. A tap on the new game
        // button before that would still be held back.
        _game.RunRealtimeUntil(() => !Panel._prCanvas!.Enabled, "the panel to close");
        _game.Tap("NewGameButton");
        // Both scenes are accepted, because the loading screen may already have given way to the
        // stage when the condition is checked.
        _game.RunRealtimeUntil(() => _game.ActiveScene == "LoadingScene" || _game.ActiveScene == SN.SN_SCENE_GAME, "the new game");
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// One entry without a picture address, so the panel has to come up on its text alone. Its
    /// store address has a scheme other than http or https, which lets the test tell a counted
    /// click from an opened page.
    /// </summary>
    private const string GoodList = """{"message":"ok","status":1,"pr":[{"pr_id":"cellar","pr_title_en":"The Cellar","pr_android_id":"com.example.cellar","pr_status":"X","pr_url_android_en":"javascript:alert(1)"}]}""";

    /// <summary>
    /// Each row holds the reason, used as the assertion's message, then the HTTP status and the
    /// body. The "huge" row is well-formed JSON with entries that could be shown, about 134 bytes
    /// times 4000 or roughly half a megabyte, so it is the size that has to get it refused.
    /// </summary>
    public static TheoryData<string, int, byte[]> BadAnswers => new()
    {
        { "not JSON", 200, Utf8("<html>maintenance</html>") },
        { "status 0", 200, Utf8("""{"message":"ng","status":0,"pr":[]}""") },
        { "no list", 200, Utf8("""{"message":"ok","status":1}""") },
        { "a counter that is not a number", 200, Utf8("""{"status":1,"pr":[{"pr_id":"a","pr_imp_count":"many"}]}""") },
        { "an error status", 500, Utf8("oops") },
        { "huge", 200, Utf8("""{"status":1,"pr":[""" + string.Join(",", Enumerable.Repeat(
            """{"pr_id":"x","pr_android_id":"com.example.x","pr_status":"R","pr_description_en":"long long long long long long long long long long"}""", 4000)) + "]}") },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_leaves_the_panel_hidden_unless_the_run_holds_a_list_and_each_good_one_replaces_the_list(string why, int status, byte[] body)
    {
        using var fake = new LocalHttpServer();
        _game.Settings = MakerServer.Settings(new Dictionary<string, string> { ["URL_ROOT_DIRECTORY"] = fake.Root + "keyhole/" });
        fake.Put("/keyhole/send_pr_imp_count.php", Utf8("""{"status":1}"""));
        fake.Put("/keyhole/get_latest_pr.php", body, status);

        // The panel must stay hidden here, so waiting for it would only run into the time limit.
        OpenTitleScreen(expectPanel: false);
        // Both halves are needed: IsProcessing may be false before the request goes out, and the
        // request reaches the server before its answer has been dealt with.
        _game.RunRealtimeUntil(() => fake.Requests.Any(r => r.PathAndQuery.EndsWith("get_latest_pr.php")) && !Panel.IsProcessing, "the list request");
        // Extra frames give a panel that wrongly opens late the chance to show itself before the
        // assertions.
        _game.Host.RunFrames(30);
        Assert.False(Panel.IsShowPr(), why);
        Assert.DoesNotContain(fake.Requests, r => r.PathAndQuery.Contains("imp_count"));
        Assert.Empty(_game.Trace("promotion"));

        // A good list, then a day later a bad answer: the list held in this run is shown again.
        fake.Put("/keyhole/get_latest_pr.php", Utf8(GoodList));
        // The saved time must be put back before StartPrProcess, or the list would not be due and
        // the server would not be asked again.
        MakeListDue();
        Panel.StartPrProcess();
        WaitForPanel();
        Assert.Equal("The Cellar", ShownText("PromotionTitle"));
        Panel.HidePr();
        _game.RunRealtimeUntil(() => !Panel._prCanvas!.Enabled, "the panel to close");
        fake.Put("/keyhole/get_latest_pr.php", body, status);
        MakeListDue();
        Panel.StartPrProcess();
        WaitForPanel();
        // One entry is left after the bad answer, so the failed download neither emptied the held
        // list nor added to it.
        Assert.Single(PrController._prItems!);

        // A second good download replaces the list instead of adding to it.
        fake.Put("/keyhole/get_latest_pr.php", Utf8(GoodList));
        MakeListDue();
        Panel.HidePr();
        _game.RunRealtimeUntil(() => !Panel._prCanvas!.Enabled, "the panel to close");
        Panel.StartPrProcess();
        WaitForPanel();
        // Four requests: the title screen's own and one for each of the three StartPrProcess
        // calls. This proves that the panel's later showings did ask the server and did not merely
        // reuse the held list.
        Assert.Equal(4, fake.Requests.Count(r => r.PathAndQuery.EndsWith("get_latest_pr.php")));
        Assert.Single(PrController._prItems!);

        // "pr_status" "X" counts as released; a store address that is not a web page is not opened.
        _game.Tap("PromotionStoreButton");
        // The click is traced although no page opens, so counting does not depend on the address
        // being usable.
        Assert.Single(_game.Trace("promotion"), e => e.GetProperty("action").GetString() == "click");
        Assert.Empty(_game.Urls.Opened);
    }

    /// <summary>
    /// Sets the time of the last list download two days back. The record is loaded and saved whole
    /// so that its other fields survive, which requires that it already exists: call this only
    /// after a run has written it.
    /// </summary>
    private void MakeListDue()
    {
        var system = SaveFiles.Load<SaveSystem>(Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM)!;
        system.systemPrSavedTime = ZulUtility.ToPattern(DateTime.Now.AddDays(-2));
        SaveFiles.Save(Define.STR_SYSTEM, system, Define.FILE_NAME_SYSTEM);
    }

    [Fact]
    public void The_games_credentials_go_only_to_its_own_server_and_a_picture_elsewhere_is_fetched_without_them()
    {
        using var own = new LocalHttpServer();
        using var other = new LocalHttpServer();
        var settings = new Dictionary<string, string> { ["URL_ROOT_DIRECTORY"] = own.Root + "keyhole/" };
        _game.Settings = MakerServer.Settings(settings);
        other.Put("/icons/cellar.png", Icon);
        own.Put("/keyhole/send_pr_imp_count.php", Utf8("""{"status":1}"""));
        // With two dollar signs only double braces interpolate, so the single ones stay plain
        // JSON. The picture's address points at the second server.
        own.Put("/keyhole/get_latest_pr.php", Utf8($$"""{"status":1,"pr":[{"pr_id":"cellar","pr_android_id":"com.example.cellar","pr_status":"R","pr_image_url":"{{other.Root}}icons/cellar.png"}]}"""));

        OpenTitleScreen();
        Assert.True(_game.IsShown("PromotionImage"));
        // Two requests are the full number for the own server, since the picture is asked of the
        // other one.
        _game.RunRealtimeUntil(() => own.Requests.Count == 2, "the list and the impression");
        // Basic authentication is the user name, a colon and the password in Base64. The expected
        // value is built from the same settings the game was given.
        var expected = "Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes(_game.Settings["BA_USER_NAME"] + ":" + _game.Settings["BA_PASSWORD"]));
        Assert.All(own.Requests, r => Assert.Equal(expected, r.Authorization));
        // Assert.Single returns the only element, so this checks both that the picture was fetched
        // once and that the request had no credentials.
        Assert.Null(Assert.Single(other.Requests).Authorization);
    }

    [Fact]
    public void With_the_online_switch_off_the_title_screen_asks_nothing_of_the_network()
    {
        // One client serves both runs, so its list of sent requests adds up: one after the first
        // run, and still one after the second.
        var http = new HeadlessHttpClient();
        _game.Start(http: http);
        _game.TapWhenShown("PrivacyOkButton");
        _game.RunUntilScene(SN.SN_SCENE_HOME);
        _game.Host.RunFrames(60);
        // The switch is turned off only after the first list request, and its state must be saved
        // for the next Start to find it.
        _game.Tap("CounterSwitchButton");
        Assert.Single(http.Sent);   // the list was asked for while the switch was on

        _game.Start(http: http);
        _game.RunUntilScene(SN.SN_SCENE_HOME);
        // Twice the frames that were enough for the first run to ask, so a request that was merely
        // late would be noticed.
        _game.Host.RunFrames(120);
        Assert.Single(http.Sent);
    }
}
