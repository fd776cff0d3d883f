using System.Net;
using System.Text.Json;
using Keyhole.Server.Data;
using Microsoft.Extensions.Configuration;

namespace Keyhole.Server.Tests;

public sealed class StorageTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Counters_and_entries_survive_a_restart_and_the_second_start_migrates_nothing(string provider)
    {
        await using var database = provider == "postgres" ? await PostgresDatabase.CreateOrSkipAsync() : null;
        var dataDirectory = Directory.CreateTempSubdirectory("keyhole-restart-").FullName;
        try
        {
            var first = await ServerUnderTest.StartAsync(postgres: database?.ConnectionString, dataDirectory: dataDirectory);
            await using (first)
            {
                var entry = new PromotionEntry { PrId = "restart", Status = PromotionEntry.StatusRelease };
                entry["pr_title_jp"] = "再起動";
                Assert.True(await first.Store.AddPromotionAsync(entry));
                Assert.False(await first.Store.AddPromotionAsync(entry));
                using var client = first.GameClient();
                Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("send_play_count.php", first.Form(("android_id", "com.example.restart"), ("ios_id", "9")))).StatusCode);
                Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("send_pr_cl_count.php", first.Form(("pr_id", "restart")))).StatusCode);
            }

            await using var second = await ServerUnderTest.StartAsync(postgres: database?.ConnectionString, dataDirectory: dataDirectory);
            Assert.Equal(provider == "postgres" ? "PostgreSQL" : "SQLite", second.Store.ProviderName);
            Assert.Equal(1, Assert.Single(await second.Store.GetTitleCountsAsync()).Plays);
            using var again = second.GameClient();
            var list = JsonDocument.Parse(await (await again.PostAsync("get_latest_pr.php", second.Form())).Content.ReadAsStringAsync()).RootElement;
            var item = Assert.Single(list.GetProperty("pr").EnumerateArray());
            Assert.Equal("再起動", item.GetProperty("pr_title_jp").GetString());
            Assert.Equal(1, item.GetProperty("pr_click_count").GetInt32());
        }
        finally
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    [Fact]
    public async Task Maker_commands_list_add_and_set_status()
    {
        var dataDirectory = Directory.CreateTempSubdirectory("keyhole-cli-").FullName;
        try
        {
            var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Keyhole:DataDirectory"] = dataDirectory,
            }).Build();
            async Task<(int Code, string Out, string Err)> Run(params string[] args)
            {
                var output = new StringWriter();
                var error = new StringWriter();
                var code = await MakerCommands.RunAsync(args, output, error, configuration);
                return (code, output.ToString(), error.ToString());
            }

            Assert.Equal(0, (await Run("pr", "add", "cli-entry", "--pr_title_en", "Cellar", "--pr_image_url", "https://example.com/cellar.png")).Code);
            var duplicate = await Run("pr", "add", "cli-entry");
            Assert.Equal(1, duplicate.Code);
            Assert.Contains("exists already", duplicate.Err);
            var badUrl = await Run("pr", "add", "cli-bad", "--pr_image_url", "javascript:alert(1)");
            Assert.Equal(1, badUrl.Code);
            Assert.Contains("pr_image_url", badUrl.Err);
            Assert.Equal(1, (await Run("pr", "add", "cli-x", "--no_such_field", "1")).Code);
            // A final line feed is part of the id, not the end of the pattern.
            Assert.Equal(1, (await Run("pr", "add", "cli-lf\n")).Code);
            Assert.Equal(1, (await Run("pr", "add", "cli-store-id", "--pr_android_id", "com.example\n")).Code);

            Assert.Contains("cli-entry\tS\t0\t0\t-\tCellar", (await Run("pr", "list")).Out);
            Assert.Equal(0, (await Run("pr", "status", "cli-entry", "R")).Code);
            Assert.Contains("cli-entry\tR\t", (await Run("pr", "list")).Out);
            Assert.Equal(1, (await Run("pr", "status", "cli-entry", "X")).Code);
            Assert.Equal(1, (await Run("pr", "status", "missing", "S")).Code);
            Assert.DoesNotContain("cli-bad", (await Run("pr", "list")).Out);
            Assert.DoesNotContain("cli-lf", (await Run("pr", "list")).Out);
            Assert.Equal(0, (await Run("stats")).Code);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDirectory, recursive: true);
        }
    }
}
