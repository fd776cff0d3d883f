using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Keyhole.Server.Data;

namespace Keyhole.Server.Tests;

public sealed partial class AdminPageTests
{
    [GeneratedRegex("name=\"__keyhole_af\" value=\"([^\"]+)\"")]
    private static partial Regex TokenPattern();

    private sealed class Browser : IDisposable
    {
        public readonly CookieContainer Cookies = new();
        public readonly HttpClient Client;
        public Browser(ServerUnderTest server) =>
            Client = server.AdminClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false });

        public async Task<string> TokenFrom(string path) =>
            TokenPattern().Match(await Client.GetStringAsync(path)).Groups[1].Value;

        public Task<HttpResponseMessage> Post(string path, string token, params (string, string)[] fields) =>
            Client.PostAsync(path, new FormUrlEncodedContent(
                [new("__keyhole_af", token), .. fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))]));

        public void Dispose() => Client.Dispose();
    }

    private static (string, string)[] EntryForm(string prId, string status, string title) =>
    [
        ("pr_id", prId), ("pr_status", status), ("series_id", ""), ("title_id", ""), ("sort_order", "1"),
        ("pr_title_en", title), ("pr_title_jp", "地下室"), ("pr_android_id", "com.example." + prId),
        ("pr_url_android_en", "https://play.example.com/" + prId), ("pr_image_url", "http://127.0.0.1/keyhole/images/" + prId + ".png"),
    ];

    [Fact]
    public async Task The_maker_adds_edits_stops_and_releases_entries_through_the_page()
    {
        await using var server = await ServerUnderTest.StartAsync();
        using var browser = new Browser(server);
        var token = await browser.TokenFrom("/admin");

        var added = await browser.Post("/admin/pr", token, EntryForm("cellar", "R", "The <Cellar>"));
        Assert.Equal(HttpStatusCode.Redirect, added.StatusCode);
        var page = await browser.Client.GetStringAsync("/admin");
        Assert.Contains("The &lt;Cellar&gt;", page);
        Assert.DoesNotContain("The <Cellar>", page);
        Assert.Equal(PromotionEntry.StatusRelease, (await server.Store.GetPromotionAsync("cellar"))!.Status);

        var editToken = await browser.TokenFrom("/admin/pr/cellar");
        var edited = await browser.Post("/admin/pr/cellar", editToken, [.. EntryForm("ignored", "R", "The Cellar, again").Skip(1)]);
        Assert.Equal(HttpStatusCode.Redirect, edited.StatusCode);
        var stored = (await server.Store.GetPromotionAsync("cellar"))!;
        Assert.Equal("The Cellar, again", stored["pr_title_en"]);
        Assert.Null(await server.Store.GetPromotionAsync("ignored"));

        Assert.Equal(HttpStatusCode.Redirect, (await browser.Post("/admin/pr/cellar/status", token, ("pr_status", "S"))).StatusCode);
        Assert.Equal(PromotionEntry.StatusStop, (await server.Store.GetPromotionAsync("cellar"))!.Status);
        Assert.Equal(HttpStatusCode.Redirect, (await browser.Post("/admin/pr/cellar/status", token, ("pr_status", "R"))).StatusCode);
        Assert.Equal(PromotionEntry.StatusRelease, (await server.Store.GetPromotionAsync("cellar"))!.Status);
    }

    public static TheoryData<string, HttpStatusCode, string> RefusedChanges => new()
    {
        { "image URL with another scheme", HttpStatusCode.BadRequest, "pr_image_url must be an http or https address" },
        { "duplicate id", HttpStatusCode.BadRequest, "exists already" },
        { "id with spaces", HttpStatusCode.BadRequest, "pr_id must be" },
        { "unknown status", HttpStatusCode.BadRequest, "pr_status must be R or S" },
        { "no anti-forgery token", HttpStatusCode.BadRequest, "did not come from this page" },
        { "game credentials", HttpStatusCode.Unauthorized, "credentials" },
    };

    [Theory]
    [MemberData(nameof(RefusedChanges))]
    public async Task Bad_or_forged_changes_are_refused_and_store_nothing(string situation, HttpStatusCode expected, string reason)
    {
        await using var server = await ServerUnderTest.StartAsync();
        using var browser = new Browser(server);
        var token = await browser.TokenFrom("/admin");
        Assert.Equal(HttpStatusCode.Redirect, (await browser.Post("/admin/pr", token, EntryForm("first", "S", "First"))).StatusCode);

        var form = EntryForm("second", "R", "Second");
        switch (situation)
        {
            case "image URL with another scheme": form[^1] = ("pr_image_url", "javascript:alert(1)"); break;
            case "duplicate id": form[0] = ("pr_id", "first"); break;
            case "id with spaces": form[0] = ("pr_id", "second entry"); break;
            case "unknown status": form[1] = ("pr_status", "X"); break;
            case "no anti-forgery token": token = ""; break;
            case "game credentials":
                browser.Client.DefaultRequestHeaders.Authorization = new("Basic",
                    Convert.ToBase64String(System.Text.Encoding.Latin1.GetBytes(ServerUnderTest.GameUser + ":" + server.GamePassword)));
                break;
        }
        var response = await browser.Post("/admin/pr", token, form);

        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.Unauthorized) Assert.Equal("Basic realm=\"keyhole-admin\"", response.Headers.WwwAuthenticate.ToString());
        Assert.Contains(reason, WebUtility.HtmlDecode(await response.Content.ReadAsStringAsync()));
        Assert.Equal(["first"], (await server.Store.GetPromotionsAsync()).Select(e => e.PrId));
        Assert.Equal("First", (await server.Store.GetPromotionAsync("first"))!["pr_title_en"]);
    }

    [SkippableFact]
    public async Task A_real_browser_shows_the_counts_the_click_rate_and_the_charts()
    {
        var chromium = FindChromium();
        Skip.If(chromium is null, "no chromium on PATH (set KEYHOLE_CHROMIUM to its path)");

        await using var server = await ServerUnderTest.StartAsync();
        var entry = new PromotionEntry { PrId = "attic", Status = PromotionEntry.StatusRelease };
        entry["pr_title_en"] = "The Attic";
        await server.Store.AddPromotionAsync(entry);
        using var game = server.GameClient();
        for (var i = 0; i < 7; i++) await game.PostAsync("send_play_count.php", server.Form(("android_id", "com.example.browser"), ("ios_id", "55")));
        await game.PostAsync("send_clear_count.php", server.Form(("android_id", "com.example.browser"), ("ios_id", "55"),
            ("clear_count1", "0"), ("clear_count2", "1"), ("clear_count3", "0"), ("clear_count4", "0")));
        for (var i = 0; i < 4; i++) await game.PostAsync("send_pr_imp_count.php", server.Form(("pr_id", "attic")));
        await game.PostAsync("send_pr_cl_count.php", server.Form(("pr_id", "attic")));

        var url = $"http://{server.AdminUser}:{server.AdminPassword}@127.0.0.1:{server.Address.Port}/admin";
        var screenshot = Path.Combine(server.DataDirectory, "admin.png");
        var dom = await RunChromium(chromium!, server.DataDirectory, "--dump-dom", url);
        await RunChromium(chromium!, server.DataDirectory, $"--screenshot={screenshot}", "--window-size=1200,900", url);

        Assert.Matches("<td class=\"n plays\">7</td>", dom);
        Assert.Matches("<td class=\"n clear2\">1</td>", dom);
        Assert.Matches("<td class=\"n impressions\">4</td><td class=\"n clicks\">1</td><td class=\"n rate\">25.0%</td>", dom);
        Assert.Matches("<svg id=\"chart-titles\"[^>]*>.*class=\"bar bar-plays\"[^>]*data-value=\"7\"", dom);
        Assert.Matches("<svg id=\"chart-promotions\"[^>]*>.*class=\"bar bar-impressions\"[^>]*data-value=\"4\"", dom);
        Assert.True(new FileInfo(screenshot).Length > 5000, "the screenshot should hold a drawn page");
    }

    private static async Task<string> RunChromium(string chromium, string folder, params string[] arguments)
    {
        var start = new ProcessStartInfo(chromium) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in BrowserArguments(Path.Combine(folder, "chromium-" + Guid.NewGuid().ToString("N")))) start.ArgumentList.Add(argument);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException) { process.Kill(entireProcessTree: true); throw; }
        return await output;
    }

    private static IEnumerable<string> BrowserArguments(string profile)
    {
        // The sandbox cannot start as root; everywhere else it stays on.
        if (IsRoot()) yield return "--no-sandbox";
        foreach (var flag in new[] { "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync" })
            yield return flag;
        yield return "--user-data-dir=" + profile;
    }

    private static string? FindChromium()
    {
        if (Environment.GetEnvironmentVariable("KEYHOLE_CHROMIUM") is { Length: > 0 } configured) return File.Exists(configured) ? configured : null;
        foreach (var directory in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in new[] { "chromium", "chromium-browser" })
                if (File.Exists(Path.Combine(directory, name))) return Path.Combine(directory, name);
        return null;
    }

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUserId();

    private static bool IsRoot() => OperatingSystem.IsLinux() && GetEffectiveUserId() == 0;
}
