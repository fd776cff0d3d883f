/*
 * Plays the game's part over HTTP against one running server and then looks into that server's
 * store or data folder to see what each request did. SqliteServerFixture starts the server once
 * and GameScriptTests shares it among its tests, so counts, promotion entries and files of one
 * test are still there in the next. Tests therefore use title ids, random prefixes or file names
 * of their own and compare only those. Title, CountsOf and AddEntry prepare and read that data;
 * the refusal table feeds one theory that spoils a request in one way per case.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Keyhole.Server.Data;
using Keyhole.Server.Security;

namespace Keyhole.Server.Tests;

/// <summary>
/// xUnit creates one instance for the test class, awaits InitializeAsync before its first test and
/// DisposeAsync after its last.
/// </summary>
public sealed class SqliteServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished; tests run only after that.
    /// </summary>
    public ServerUnderTest Server { get; private set; } = null!;
    public async Task InitializeAsync() => Server = await ServerUnderTest.StartAsync();
    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>
/// xUnit builds a new instance of this class for every test case, but hands each the same fixture,
/// so state kept in the server outlives a test.
/// </summary>
public sealed class GameScriptTests(SqliteServerFixture fixture) : IClassFixture<SqliteServerFixture>
{
    private ServerUnderTest Server => fixture.Server;

    private static (string, string)[] Title(string androidId) => [("android_id", androidId), ("ios_id", "1234567890")];

    /// <summary>
    /// Gives null for a title that was never counted. SingleOrDefault throws if two entries share
    /// the Android id, so a test must not use one Android id with two iOS ids.
    /// </summary>
    private async Task<TitleCounts?> CountsOf(string androidId) =>
        (await Server.Store.GetTitleCountsAsync()).SingleOrDefault(t => t.AndroidId == androidId);

    /// <summary>
    /// Adds straight to the store, without a request, and fails the test if the store turns the
    /// entry down, so prId must be new to the shared server. The Japanese title lets the list test
    /// see whether text beyond ASCII survives storage and JSON.
    /// </summary>
    private async Task<PromotionEntry> AddEntry(string prId, string status = PromotionEntry.StatusRelease, string series = "", string title = "")
    {
        var entry = new PromotionEntry { PrId = prId, Status = status, SeriesId = series, TitleId = title };
        entry["pr_title_en"] = "Other room " + prId;
        entry["pr_title_jp"] = "別の部屋";
        entry["pr_android_id"] = "com.example." + prId;
        entry["pr_image_url"] = "http://127.0.0.1/keyhole/images/" + prId + ".png";
        Assert.True(await Server.Store.AddPromotionAsync(entry));
        return entry;
    }

    [Fact]
    public async Task Plays_and_clears_add_exactly_what_each_request_carries()
    {
        using var client = Server.GameClient();
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("send_play_count.php", Server.Form(Title("com.example.counts")))).StatusCode);

        // A clear of kind 3 is reported as 0, 0, 1, 0.
        var clear = await client.PostAsync("send_clear_count.php", Server.Form([.. Title("com.example.counts"),
            ("clear_count1", "0"), ("clear_count2", "0"), ("clear_count3", "1"), ("clear_count4", "0")]));
        Assert.Equal(HttpStatusCode.OK, clear.StatusCode);
        // The answer's body is checked besides the HTTP status: it must carry "status" as the JSON
        // number 1, since GetInt32 throws on a string.
        Assert.Equal(1, JsonDocument.Parse(await clear.Content.ReadAsStringAsync()).RootElement.GetProperty("status").GetInt32());
        await client.PostAsync("send_clear_count.php", Server.Form([.. Title("com.example.counts"),
            ("clear_count1", "1"), ("clear_count2", "0"), ("clear_count3", "0"), ("clear_count4", "0")]));

        // Three plays, one clear of kind 1 and one of kind 3: each clear request raises only the
        // kind it marks with 1.
        Assert.Equal(new TitleCounts("com.example.counts", "1234567890", 3, 1, 0, 1, 0), await CountsOf("com.example.counts"));
        // Another title keeps its own counters.
        await client.PostAsync("send_play_count.php", Server.Form(("android_id", "com.example.other"), ("ios_id", "")));
        // This title was sent with an empty ios_id and is still counted; only a request with both
        // ids empty is refused.
        Assert.Equal(1, (await CountsOf("com.example.other"))!.Plays);
        Assert.Equal(3, (await CountsOf("com.example.counts"))!.Plays);
    }

    /// <summary>
    /// Each name must match a case label in the theory below exactly. The switch has no default, so
    /// a misspelt name would send the request unspoiled.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> Refusals => new()
    {
        { "no authorization header", "send_play_count.php", HttpStatusCode.Unauthorized },
        { "wrong password", "send_play_count.php", HttpStatusCode.Unauthorized },
        { "wrong user", "send_clear_count.php", HttpStatusCode.Unauthorized },
        { "admin credentials", "send_play_count.php", HttpStatusCode.Unauthorized },
        { "not base64", "send_play_count.php", HttpStatusCode.Unauthorized },
        { "bearer scheme", "get_latest_pr.php", HttpStatusCode.Unauthorized },
        { "wrong request code", "send_play_count.php", HttpStatusCode.Forbidden },
        { "request code of other case", "send_clear_count.php", HttpStatusCode.Forbidden },
        { "missing request code", "send_play_count.php", HttpStatusCode.BadRequest },
        { "missing ios_id", "send_play_count.php", HttpStatusCode.BadRequest },
        { "both ids empty", "send_play_count.php", HttpStatusCode.BadRequest },
        { "id with a slash", "send_play_count.php", HttpStatusCode.BadRequest },
        { "repeated android_id", "send_play_count.php", HttpStatusCode.BadRequest },
        { "missing clear_count4", "send_clear_count.php", HttpStatusCode.BadRequest },
        { "negative clear count", "send_clear_count.php", HttpStatusCode.BadRequest },
        { "fractional clear count", "send_clear_count.php", HttpStatusCode.BadRequest },
        { "clear count beyond 32 bits", "send_clear_count.php", HttpStatusCode.BadRequest },
        { "clear of no kind", "send_clear_count.php", HttpStatusCode.BadRequest },
        { "clear of two kinds", "send_clear_count.php", HttpStatusCode.BadRequest },
        { "clear count of 2", "send_clear_count.php", HttpStatusCode.BadRequest },
        { "largest count in every field", "send_clear_count.php", HttpStatusCode.BadRequest },
        { "id ending in a line feed", "send_play_count.php", HttpStatusCode.BadRequest },
        { "pr_id ending in a line feed", "send_pr_cl_count.php", HttpStatusCode.BadRequest },
        { "JSON instead of a form", "send_play_count.php", HttpStatusCode.BadRequest },
        { "malformed pr_id", "send_pr_imp_count.php", HttpStatusCode.BadRequest },
        { "missing pr_id", "send_pr_cl_count.php", HttpStatusCode.BadRequest },
        { "unknown pr_id", "send_pr_imp_count.php", HttpStatusCode.NotFound },
        { "malformed series_id", "get_latest_pr.php", HttpStatusCode.BadRequest },
        { "body beyond the cap", "send_play_count.php", HttpStatusCode.RequestEntityTooLarge },
        { "chunked body beyond the cap", "send_play_count.php", HttpStatusCode.RequestEntityTooLarge },
    };

    /// <summary>
    /// Starts from a request with the right credentials and the fields of all the scripts, changes
    /// one thing according to the situation, sends it, and checks the status as well as the store.
    /// A refusal that still counted something fails here even if its status is right.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_requests_get_their_status_and_count_nothing(string situation, string script, HttpStatusCode expected)
    {
        // Every case runs against the same server, so a random suffix gives each an entry of its
        // own with counters at zero.
        var entry = await AddEntry("refusal-" + Guid.NewGuid().ToString("N")[..8]);
        // Made without credentials because the header is part of what varies and is set on the
        // request itself.
        using var client = Server.GameClient(withCredentials: false);
        var request = new HttpRequestMessage(HttpMethod.Post, script);
        var header = BasicCredentialCheck.BuildHeader(ServerUnderTest.GameUser, Server.GamePassword);
        // The order matters, as the cases address fields by position: 0 is the request code, 1 and
        // 2 the ids, 3 to 6 the clear counts, and the last one pr_id.
        var fields = new List<(string, string)> { ("request_code", Server.RequestCode), ("android_id", "com.example.refused"), ("ios_id", "42"),
            ("clear_count1", "1"), ("clear_count2", "0"), ("clear_count3", "0"), ("clear_count4", "0"), ("pr_id", entry.PrId) };
        // Stays null unless a case builds a body of its own; then the fields are not sent at all.
        HttpContent? content = null;
        switch (situation)
        {
            case "no authorization header": header = ""; break;
            case "wrong password": header = BasicCredentialCheck.BuildHeader(ServerUnderTest.GameUser, Server.GamePassword + "x"); break;
            case "wrong user": header = BasicCredentialCheck.BuildHeader("keyhold", Server.GamePassword); break;
            // Credentials that are valid for the administrator must not open the game's scripts.
            case "admin credentials": header = BasicCredentialCheck.BuildHeader(Server.AdminUser, Server.AdminPassword); break;
            case "not base64": header = "Basic %%%not-base64%%%"; break;
            case "bearer scheme": header = "Bearer " + Server.GamePassword; break;
            case "wrong request code": fields[0] = ("request_code", ServerUnderTest.RandomSecret()); break;
            // Lowers the code, or raises it if it is lower case already, so that it differs from
            // the real one in case only: "aB1" becomes "ab1" and "ab1" becomes "AB1".
            case "request code of other case": fields[0] = ("request_code", Server.RequestCode.ToLowerInvariant() == Server.RequestCode ? Server.RequestCode.ToUpperInvariant() : Server.RequestCode.ToLowerInvariant()); break;
            case "missing request code": fields.RemoveAt(0); break;
            case "missing ios_id": fields.RemoveAll(f => f.Item1 == "ios_id"); break;
            case "both ids empty": fields[1] = ("android_id", ""); fields[2] = ("ios_id", ""); break;
            case "id with a slash": fields[1] = ("android_id", "../com.example"); break;
            // Appended rather than replaced, so the form carries two values for one name.
            case "repeated android_id": fields.Add(("android_id", "com.example.second")); break;
            case "missing clear_count4": fields.RemoveAll(f => f.Item1 == "clear_count4"); break;
            case "negative clear count": fields[3] = ("clear_count1", "-1"); break;
            case "fractional clear count": fields[3] = ("clear_count1", "1.5"); break;
            // This is 2 to the power of 32, one more than 32 bits can hold; cut down to 32 bits it
            // would read as 0.
            case "clear count beyond 32 bits": fields[3] = ("clear_count1", "4294967296"); break;
            // Field 3 held the only 1, so all four counts are now 0.
            case "clear of no kind": fields[3] = ("clear_count1", "0"); break;
            case "clear of two kinds": fields[4] = ("clear_count2", "1"); break;
            case "clear count of 2": fields[3] = ("clear_count1", "2"); break;
            case "largest count in every field":
                // Each value fits an int but their sum does not: added up in 32 bits, four times
                // 2147483647 wraps to -4. A check on the sum has to withstand that.
                for (var i = 3; i <= 6; i++) fields[i] = (fields[i].Item1, int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            // In a .NET regular expression "$" also matches just before a final line feed, so a
            // pattern ending in it would let this id through.
            case "id ending in a line feed": fields[1] = ("android_id", "com.example.refused\n"); break;
            case "pr_id ending in a line feed": fields[^1] = ("pr_id", entry.PrId + "\n"); break;
            case "JSON instead of a form": content = new StringContent("{\"request_code\":\"" + Server.RequestCode + "\"}", Encoding.UTF8, "application/json"); break;
            case "malformed pr_id": fields[^1] = ("pr_id", "x' OR '1'='1"); break;
            case "missing pr_id": fields.RemoveAt(fields.Count - 1); break;
            // Well formed but not stored, hence 404 where a malformed pr_id gets 400.
            case "unknown pr_id": fields[^1] = ("pr_id", "no-such-entry"); break;
            case "malformed series_id": fields.Add(("series_id", "a b")); break;
            // Sent with a Content-Length, so the size is known before the body is read.
            case "body beyond the cap": fields.Add(("padding", new string('x', 5000))); break;
            case "chunked body beyond the cap":
                // Chunked sending leaves out Content-Length, so the server can find the excess
                // only while reading. The type is set by hand because StreamContent has none, and
                // without it the request could be refused for not being a form.
                content = new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes("request_code=" + Server.RequestCode + "&padding=" + new string('x', 9000))));
                content.Headers.ContentType = new("application/x-www-form-urlencoded");
                request.Headers.TransferEncodingChunked = true;
                break;
        }
        request.Content = content ?? new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        // Added without validation so that malformed values go out as they stand; an empty string
        // means no header at all.
        if (header.Length > 0) request.Headers.TryAddWithoutValidation("AUTHORIZATION", header);

        var before = await CountsOf("com.example.refused");
        var response = await client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.Unauthorized)
        {
            // The header is read as the game encodes it (ISO-8859-1), so no other charset is advertised.
            Assert.Equal("Basic realm=\"keyhole\"", response.Headers.WwwAuthenticate.ToString());
        }
        Assert.Equal(before, await CountsOf("com.example.refused"));
        // CountsOf compares the whole id, so a title stored with the trailing line feed would
        // escape it; the prefix catches that too.
        Assert.DoesNotContain(await Server.Store.GetTitleCountsAsync(), t => t.AndroidId.StartsWith("com.example.refused", StringComparison.Ordinal));
        var stored = await Server.Store.GetPromotionAsync(entry.PrId);
        Assert.Equal((0L, 0L), (stored!.Impressions, stored.Clicks));
    }

    [Fact]
    public async Task Promotion_list_carries_every_field_and_the_counters_in_the_games_format()
    {
        // Entries of other tests are in the same store, and the random prefix tells this test's
        // three apart from them.
        var prefix = "fmt" + Guid.NewGuid().ToString("N")[..6];
        // Only "-a" fits both filters used below: "-b" shares its series but not its title id,
        // "-c" its title id but not its series. A server that ignored either filter would list
        // two.
        var shown = await AddEntry(prefix + "-a", series: prefix, title: "t1");
        await AddEntry(prefix + "-b", status: PromotionEntry.StatusStop, series: prefix, title: "t2");
        await AddEntry(prefix + "-c", series: "other-series", title: "t1");
        using var client = Server.GameClient();
        // Two impressions against one click, so that swapped counters would show.
        await client.PostAsync("send_pr_imp_count.php", Server.Form(("pr_id", shown.PrId)));
        await client.PostAsync("send_pr_imp_count.php", Server.Form(("pr_id", shown.PrId)));
        Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("send_pr_cl_count.php", Server.Form(("pr_id", shown.PrId)))).StatusCode);

        var response = await client.PostAsync("get_latest_pr.php", Server.Form(("series_id", prefix), ("title_id", "t1")));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
        var root = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        // Names are compared in the order they stand in the answer, so this order is part of the
        // check.
        Assert.Equal(["message", "pr", "status"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, root.GetProperty("status").GetInt32());
        var item = Assert.Single(root.GetProperty("pr").EnumerateArray());
        string[] keys = ["pr_id", "pr_message_jp", "pr_message_en", "pr_title_jp", "pr_title_en", "pr_description_jp", "pr_description_en",
            "pr_android_id", "pr_ios_id", "pr_url_android_jp", "pr_url_android_en", "pr_url_ios_jp", "pr_url_ios_en", "pr_image_url",
            "pr_imp_count", "pr_click_count", "pr_status"];
        // Both sides are sorted, so order is free here, but a missing or an extra key fails.
        Assert.Equal(keys.Order(), item.EnumerateObject().Select(p => p.Name).Order());
        Assert.Equal(shown.PrId, item.GetProperty("pr_id").GetString());
        Assert.Equal("別の部屋", item.GetProperty("pr_title_jp").GetString());
        Assert.Equal(2, item.GetProperty("pr_imp_count").GetInt32());
        Assert.Equal(1, item.GetProperty("pr_click_count").GetInt32());
        Assert.Equal("R", item.GetProperty("pr_status").GetString());

        // The series alone keeps stopped entries too: the game decides by "pr_status".
        var series = JsonDocument.Parse(await (await client.PostAsync("get_latest_pr.php", Server.Form(("series_id", prefix)))).Content.ReadAsStringAsync());
        Assert.Equal([prefix + "-a", prefix + "-b"], series.RootElement.GetProperty("pr").EnumerateArray().Select(e => e.GetProperty("pr_id").GetString()));
        // Without filters (what the game sends) every entry is listed.
        var all = JsonDocument.Parse(await (await client.PostAsync("get_latest_pr.php", Server.Form())).Content.ReadAsStringAsync());
        // Counts by prefix because the unfiltered list also holds entries that other tests added.
        Assert.Equal(3, all.RootElement.GetProperty("pr").EnumerateArray().Count(e => e.GetProperty("pr_id").GetString()!.StartsWith(prefix)));
    }

    [Fact]
    public async Task Bundle_directory_serves_bundles_and_manifests_to_the_game_only()
    {
        var bundles = Path.Combine(Server.DataDirectory, "bundles");
        Directory.CreateDirectory(bundles);
        // The cast keeps the low eight bits (37 * 7 = 259 becomes 3), so the bundle runs through
        // all byte values and any treatment as text would damage it.
        var bytes = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray();
        // Written while the server is already running: a new bundle has to be served without a
        // restart.
        await File.WriteAllBytesAsync(Path.Combine(bundles, "ab_text"), bytes);
        await File.WriteAllTextAsync(Path.Combine(bundles, "ab_text.manifest"), "ManifestFileVersion: 0\nCRC: 3456789012\nHashes:\n");
        using var client = Server.GameClient();

        // The game appends a time stamp so that caches never answer; the server ignores it.
        var bundle = await client.GetAsync("ab_text?t=20250102030405");
        Assert.Equal(HttpStatusCode.OK, bundle.StatusCode);
        Assert.Equal(bytes, await bundle.Content.ReadAsByteArrayAsync());
        var manifest = await client.GetStringAsync("ab_text.manifest");
        // Cuts out what stands between "CRC: " and the end of that line. The number is larger than
        // an int can hold.
        Assert.Equal("3456789012", manifest.Split("CRC: ")[1].Split('\n')[0]);

        var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "ab_text?t=20250102030405"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // HEAD must announce the full length while sending no body, so the size can be learned
        // without a download.
        Assert.Equal(3000, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        using var stranger = Server.GameClient(withCredentials: false);
        Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.GetAsync("ab_text")).StatusCode);
    }

    /// <summary>
    /// The client has valid credentials, so the 404 comes from the name. Slashes are written as %2F
    /// because Uri would resolve a plain "../" before sending, and the server would never see it.
    /// </summary>
    [Theory]
    [InlineData("ab_missing")]
    [InlineData("..%2Fkeyhole.db")]
    [InlineData("%2E%2E%2F%2E%2E%2Fetc%2Fpasswd")]
    [InlineData(".hidden")]
    [InlineData("images%2Fnot-an-image.txt")]
    [InlineData("images/not-an-image.txt")]
    [InlineData("images/..%2F..%2Fkeyhole.db")]
    public async Task Names_outside_the_folders_or_of_missing_files_are_not_found(string name)
    {
        Directory.CreateDirectory(Path.Combine(Server.DataDirectory, "images"));
        // This file and ".hidden" really exist, so their 404 shows that the name is refused, not
        // that the file is absent.
        await File.WriteAllTextAsync(Path.Combine(Server.DataDirectory, "images", "not-an-image.txt"), "text");
        Directory.CreateDirectory(Path.Combine(Server.DataDirectory, "bundles"));
        await File.WriteAllTextAsync(Path.Combine(Server.DataDirectory, "bundles", ".hidden"), "secret");
        using var client = Server.GameClient();
        var response = await client.GetAsync(name);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// Counterpart of the "not-an-image.txt" cases: lying in the folder is not enough, but a .png
    /// there is sent unchanged and with its media type.
    /// </summary>
    [Fact]
    public async Task Promotion_images_are_served_from_their_folder()
    {
        var images = Path.Combine(Server.DataDirectory, "images");
        Directory.CreateDirectory(images);
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];
        await File.WriteAllBytesAsync(Path.Combine(images, "icon_a.png"), png);
        using var client = Server.GameClient();
        var response = await client.GetAsync("images/icon_a.png");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType!.MediaType);
        Assert.Equal(png, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Scripts_accept_only_posts()
    {
        using var client = Server.GameClient();
        // Request code and ids are right, and only the method and the place of the fields differ
        // from a proper report.
        var response = await client.GetAsync("send_play_count.php?request_code=" + Server.RequestCode + "&android_id=a&ios_id=1");
        // Which error comes back is left open; what matters is that it is not OK and that title
        // "a" was never counted.
        Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(await CountsOf("a"));
    }
}
