/*
 * Checks which titles the server accepts counts for. One test posts plays and clears for unlisted
 * id pairs, adds one of them with the maker's command against the running server's data directory,
 * and then polls until the server accepts it. The other compares the titles in the default
 * settings with the ids in the game's product settings, so a change to either file alone makes it
 * fail.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Configuration;

namespace Keyhole.Server.Tests;

/// <summary>Counts are kept only for the maker's titles: the settings' list and those added on the command line.</summary>
public sealed class KnownTitleTests
{
    /// <summary>
    /// Builds the form for a single clear in the first category: clear_count1 is 1 and the other
    /// three are 0, so one accepted post raises Clears1 from 0 to 1.
    /// </summary>
    private static (string, string)[] Clear(string androidId, string iosId) =>
        [("android_id", androidId), ("ios_id", iosId), ("clear_count1", "1"), ("clear_count2", "0"), ("clear_count3", "0"), ("clear_count4", "0")];

    [Fact]
    public async Task Unknown_titles_get_404_and_are_never_stored_until_the_maker_adds_them()
    {
        await using var server = await ServerUnderTest.StartAsync();
        using var client = server.GameClient();
        // Each pair is posted to both endpoints, and the empty-store check after the loop covers
        // all six refused posts. The last pair has an empty Android id, which must be refused like
        // an unknown one.
        foreach (var (androidId, iosId) in new[] { ("com.example.invented", "1"), ("com.example.counts", "999"), ("", "1234567890") })
        {
            var play = await client.PostAsync("send_play_count.php", server.Form(("android_id", androidId), ("ios_id", iosId)));
            Assert.Equal(HttpStatusCode.NotFound, play.StatusCode);
            Assert.Equal(0, JsonDocument.Parse(await play.Content.ReadAsStringAsync()).RootElement.GetProperty("status").GetInt32());
            Assert.Equal(HttpStatusCode.NotFound, (await client.PostAsync("send_clear_count.php", server.Form(Clear(androidId, iosId)))).StatusCode);
        }
        Assert.Empty(await server.Store.GetTitleCountsAsync());

        // The maker adds one on the command line against the same database while the server runs.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Keyhole:DataDirectory"] = server.DataDirectory,
        }).Build();
        // The three commands share this writer, so the text checked below includes what the list
        // command prints; their error text goes to writers nobody reads.
        var output = new StringWriter();
        Assert.Equal(0, await MakerCommands.RunAsync(["title", "add", "com.example.invented", "1"], output, new StringWriter(), configuration));
        // An id with a line break must be refused with exit code 1. The list prints a title as
        // tab-separated fields, which a line break inside an id would split.
        Assert.Equal(1, await MakerCommands.RunAsync(["title", "add", "com.example.bad\n", "1"], output, new StringWriter(), configuration));
        Assert.Equal(0, await MakerCommands.RunAsync(["title", "list"], output, new StringWriter(), configuration));
        Assert.Contains("com.example.invented\t1\tadded", output.ToString());

        // The running server may take a moment to notice the new title, so the post is repeated
        // every 200 ms for up to five seconds. The loop ends at the first OK, and refused posts
        // store nothing, so exactly one play is counted and the check below can expect 1.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        HttpStatusCode status;
        while ((status = (await client.PostAsync("send_play_count.php", server.Form(("android_id", "com.example.invented"), ("ios_id", "1")))).StatusCode)
               != HttpStatusCode.OK && DateTime.UtcNow < deadline)
            await Task.Delay(200);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("send_clear_count.php", server.Form(Clear("com.example.invented", "1")))).StatusCode);
        var counts = Assert.Single(await server.Store.GetTitleCountsAsync());
        Assert.Equal(("com.example.invented", "1", 1L, 1L), (counts.AndroidId, counts.IosId, counts.Plays, counts.Clears1));
    }

    [Fact]
    public void The_default_titles_are_the_shipped_games_ids()
    {
        using var product = JsonDocument.Parse(File.ReadAllText(Repository.File("content", "settings", "product.json")));
        var shipped = (product.RootElement.GetProperty("ANDROID_APP_ID").GetString(), product.RootElement.GetProperty("IOS_APP_ID").GetString());
        // Only the JSON file is loaded, so environment variables on the test machine cannot change
        // the titles being compared.
        var settings = KeyholeServer.ReadSettings(new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Build());
        Assert.Equal([shipped], settings.Titles.Select(t => ((string?)t.AndroidId, (string?)t.IosId)));
    }
}
