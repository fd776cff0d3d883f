/*
 * Drives Uploader and ImageDownloader on a headless world whose web client records requests and
 * answers through a Responder. Each test sets the Responder, starts a routine and steps frames,
 * then looks at what was sent and what the completion handler received. The constructor makes its
 * world the current one and accepts the privacy consent before any component exists. Since that
 * state is process-wide, the class belongs to a collection whose tests don't run in parallel with
 * one another.
 */
using System.Collections;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Storage;
using Keyhole.Game.Content;
using Keyhole.Game.Foundation;
using Keyhole.Game.FrontEnd;
using Keyhole.Game.Tests.Tools;
using Keyhole.Testing;
using RV7;

namespace Keyhole.Game.Tests.Content;

/// <summary>The three request components on a bare world: what they send, how a request ends, and the picture cache.</summary>
[Collection(ProcessWideStatics.Name)]
public sealed class ServerRequestTests : IDisposable
{
    /// <summary>
    /// Declared first because field initialisers run in order: the snapshot has to precede the host
    /// and the client.
    /// </summary>
    private readonly LeftBehind _leftBehind = LeftBehind.Snapshot();
    private readonly HeadlessHost _host = new(log: new MemoryLog());
    private readonly HeadlessHttpClient _http = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("keyhole-requests-").FullName;
    private readonly SceneObject _panel;

    public ServerRequestTests()
    {
        var services = new PlatformServices(new DataFolders(_folder, Path.Combine(_folder, "cache"))) { Http = _http };
        // Nothing listens at this address as far as the tests care; it gives the requests a host
        // of their own, against which the picture test sets a foreign one.
        services.Use(MakerServer.Settings(new Dictionary<string, string> { ["URL_ROOT_DIRECTORY"] = "http://127.0.0.1:9/keyhole/" }));
        _host.World.Services = services;
        // Comes before the consent and the panel, neither of which is handed a world.
        _host.World.MakeCurrent();
        PrivacyConsent.Accept();
        _host.World.Scenes.CreateScene("Test");
        _panel = new SceneObject("Panel");
    }

    public void Dispose()
    {
        // The check needs the host still alive, and the finally block cleans up even when the
        // check throws.
        try { _leftBehind.Check(_host); }
        finally { _host.Dispose(); Directory.Delete(_folder, true); }
    }

    /// <summary>
    /// Null until the handler has run, which separates no ending yet from an ending with code 0 and
    /// an empty result.
    /// </summary>
    private (long Code, string Result)? _got;

    /// <summary>
    /// Sets the time-out and the handler before the routine starts, so even a request that ends at
    /// once is seen.
    /// </summary>
    private void Start(Func<Uploader, IEnumerator> request, float timeout = ServerRequest.DefaultTimeoutSeconds)
    {
        var uploader = _panel.AddComponent<Uploader>();
        uploader.timeoutSeconds = timeout;
        uploader.CompleteHandler = (code, result) => _got = (code, result);
        uploader.StartRoutine(request(uploader));
    }

    [Fact]
    public void A_clear_report_sends_the_form_fields_in_order_with_the_games_credentials()
    {
        _http.Responder = op => op.Complete(200, """{"status":1}"""u8.ToArray());
        Start(u => u.StartUploaderGameClear(URL.URL_ROOT_DIRECTORY + URL.URL_SEND_CLEAR_COUNT, "com.a", "123", 0, 0, 1, 0));
        _host.RunFrames(3);
        Assert.Equal((200L, """{"status":1}"""), _got);
        var sent = Assert.Single(_http.Sent).Request;
        Assert.Equal(["request_code", "android_id", "ios_id", "clear_count1", "clear_count2", "clear_count3", "clear_count4"], sent.Form!.Select(f => f.Key));
        // Skips request_code and the two ids; what is left are the four counts, in the order they
        // were passed.
        Assert.Equal(["0", "0", "1", "0"], sent.Form!.Skip(3).Select(f => f.Value));
        Assert.Equal(ServerRequest.Authenticate(BA.BA_USER_NAME, BA.BA_PASSWORD), sent.Header("AUTHORIZATION"));
    }

    /// <summary>
    /// A null answer leaves the request open, so the time-out alone can end it. It then reports 0
    /// and an empty text, just like a lost connection.
    /// </summary>
    public static TheoryData<string, Action<HttpOperation>?, long, string> Endings => new()
    {
        { "too many requests", op => op.Complete(429, [], reasonPhrase: "Too Many Requests"), 429, "HTTP/1.1 429 Too Many Requests" },
        { "no connection", op => op.Fail("Connection refused"), 0, "" },
        { "no answer at all", null, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_request_that_fails_reaches_the_handler_with_its_status_and_a_hung_one_ends_at_its_time_out(
        string why, Action<HttpOperation>? answer, long code, string result)
    {
        _http.Responder = answer;
        Start(u => u.StartUploaderPr(URL.URL_ROOT_DIRECTORY + URL.URL_SEND_IMP_COUNT, "cellar"), timeout: 2f);
        // 30 frames make one second, so the 2 second time-out is still ahead; 40 more bring it to
        // 70 frames, about 2.3 seconds, and past it.
        _host.RunFrames(30);
        if (answer == null) Assert.Null(_got);   // still waiting, one second in
        _host.RunFrames(40);
        Assert.True(_got.HasValue, why);
        Assert.Equal((code, result), _got!.Value);
    }

    [Fact]
    public void A_picture_at_another_host_is_asked_for_without_the_credentials()
    {
        // Failing is enough, as only the headers of the outgoing requests are examined.
        _http.Responder = op => op.Fail("no");
        var images = _panel.AddComponent<ImageDownloader>();
        images.StartRoutine(images.LoadOrDownload("http://images.example.com/a.png", null));
        images.StartRoutine(images.LoadOrDownload("http://127.0.0.1:9/keyhole/images/a.png", null));
        _host.RunFrames(3);
        // Cuts the header to its first five characters, the scheme name, and gives null where
        // there is no header. The foreign host was started first, so it comes first.
        Assert.Equal([null, "Basic"], _http.Sent.Select(s => s.Request.Header("AUTHORIZATION")?[..5]));
    }

    /// <summary>
    /// A real picture, since the cached or fetched bytes have to become a texture.
    /// </summary>
    private static readonly byte[] Png = File.ReadAllBytes(Path.Combine(FrontEnd.FrontEndGame.ContentRoot, "interface", "emblem_keyhole.png"));

    /// <summary>
    /// The limit is 24 hours, 1440 minutes: 1439 is a minute short of it, 1440.2 is 12 seconds past
    /// it. Where the fetch fails, a picture can only have come from the cache.
    /// </summary>
    public static TheoryData<string, bool, double?, bool, bool, bool> CacheCases => new()
    {
        // why, cached copy, age in minutes (null: none), fetch answers, asks the network, hands a picture
        { "a day less a minute old: from the cache", true, 1439, false, false, true },
        { "a day old: fetched again", true, 1440.2, true, true, true },
        { "no age: fetched again; failing, the cached copy serves", true, null, false, true, true },
        { "nothing cached and the fetch fails: none", false, null, false, true, false },
    };

    [Theory]
    [MemberData(nameof(CacheCases))]
    public void The_picture_cache_serves_for_a_day_and_falls_back_on_the_old_copy(string why, bool cached, double? ageMinutes, bool answers, bool asks, bool picture)
    {
        const string url = "http://127.0.0.1:9/keyhole/images/cellar.png";
        WWWCache.ClearCache();
        if (cached) WWWCache.CreateCache(url, Png);
        // Turns minutes into a time stamp that far in the past; without a number the age stays
        // null, as for a picture with no known age.
        string? age = ageMinutes is { } m ? ZulUtility.ToPattern(DateTime.Now.AddMinutes(-m)) : null;
        _http.Responder = op => { if (answers) op.Complete(200, Png); else op.Fail("offline"); };
        var images = _panel.AddComponent<ImageDownloader>();
        (Texture? Texture, string? Time)? got = null;
        images.CompleteHandler = (t, time) => got = (t, time);
        // The age is passed in by the caller, separately from the cached bytes, so a copy can
        // exist without one.
        images.StartRoutine(images.LoadOrDownload(url, age));
        _host.RunFrames(3);

        Assert.NotNull(got);
        Assert.Equal(asks, _http.Sent.Count == 1);
        Assert.Equal(picture, got!.Value.Texture != null);
        // When nothing new was fetched the handler gets back the age that was passed in, null
        // included, so the old copy doesn't start to look fresh.
        if (answers) Assert.NotEqual(age, got.Value.Time);     // a fresh copy has a fresh age
        else Assert.Equal(age, got.Value.Time);
        // The text only labels the case in the test's name; the discard counts as a use of the
        // parameter.
        _ = why;
    }
}
