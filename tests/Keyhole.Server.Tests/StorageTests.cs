/*
 * Tests that the counter database keeps its data, and that the maker's command line manages
 * promotion entries in it. The restart and upgrade tests run once on SQLite and once on
 * PostgreSQL: they put data in place, start a server on it, and compare what the store and the
 * game's requests return. The log test drives SqliteStore directly with many parallel writers, and
 * the command test calls MakerCommands without a server. Each test works in its own temporary
 * folder and deletes it at the end, once the connections that hold the SQLite file have been let
 * go.
 */
using System.Net;
using System.Text.Json;
using Keyhole.Server.Data;
using Microsoft.Extensions.Configuration;

namespace Keyhole.Server.Tests;

public sealed class StorageTests
{
    /// <summary>
    /// Writes through a first server, shuts it down, then starts a second on the same database. The
    /// second start has to accept the existing schema, and the one play and one click must come
    /// back as exactly 1.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Counters_and_entries_survive_a_restart_and_the_second_start_migrates_nothing(string provider)
    {
        // Stays null for SQLite, where the server uses the data folder instead; await using skips
        // a null.
        await using var database = provider == "postgres" ? await PostgresDatabase.CreateOrSkipAsync() : null;
        // Created here and passed to both servers, so neither owns it and disposing the first
        // leaves its files for the second.
        var dataDirectory = Directory.CreateTempSubdirectory("keyhole-restart-").FullName;
        try
        {
            var first = await ServerUnderTest.StartAsync(postgres: database?.ConnectionString, dataDirectory: dataDirectory);
            // The block ends the first server before the second starts, so the values read later
            // come from the database and not from the memory of a running server.
            await using (first)
            {
                var entry = new PromotionEntry { PrId = "restart", Status = PromotionEntry.StatusRelease };
                entry["pr_title_jp"] = "再起動";
                Assert.True(await first.Store.AddPromotionAsync(entry));
                // Adding the same entry again reports false, and the single item found after the
                // restart shows that no second row was made.
                Assert.False(await first.Store.AddPromotionAsync(entry));
                using var client = first.GameClient();
                Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("send_play_count.php", first.Form(("android_id", "com.example.restart"), ("ios_id", "9")))).StatusCode);
                Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("send_pr_cl_count.php", first.Form(("pr_id", "restart")))).StatusCode);
            }

            await using var second = await ServerUnderTest.StartAsync(postgres: database?.ConnectionString, dataDirectory: dataDirectory);
            Assert.Equal(provider == "postgres" ? "PostgreSQL" : "SQLite", second.Store.ProviderName);
            Assert.Equal(1, Assert.Single(await second.Store.GetTitleCountsAsync()).Plays);
            using var again = second.GameClient();
            // Reads the entry as the game would, through the request, so the Japanese title is
            // checked through storage and JSON alike.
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

    /// <summary>
    /// Builds an old database by hand, then lets a normal server start migrate it. One more play
    /// sent afterwards shows that the old row is still found and counted on, not replaced by a new
    /// one.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_database_of_the_first_schema_keeps_its_counts_after_the_upgrade(string provider)
    {
        await using var database = provider == "postgres" ? await PostgresDatabase.CreateOrSkipAsync() : null;
        var dataDirectory = Directory.CreateTempSubdirectory("keyhole-upgrade-").FullName;
        try
        {
            // The first schema, as a server of that version left it, with counts in it.
            System.Data.Common.DbConnection connection = database is null
                ? new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dataDirectory, "keyhole.db"))
                : new Npgsql.NpgsqlConnection(database.ConnectionString);
            await using (connection)
            {
                await connection.OpenAsync();
                // Runs the statements of the first migration, then records version 1, so the
                // upgrade has to go on from there. The title row is inserted by position: two ids,
                // then 40 plays and the counts 1, 2, 3 and 4.
                foreach (var sql in CounterStore.Migrations[0].Concat([
                    "CREATE TABLE keyhole_schema (version INTEGER NOT NULL)", "INSERT INTO keyhole_schema (version) VALUES (1)",
                    "INSERT INTO title_counts VALUES ('com.example.restart', '9', 40, 1, 2, 3, 4)", "INSERT INTO pr_entries (pr_id, pr_imp_count) VALUES ('old', 12)"]))
                {
                    await using var command = connection.CreateCommand();
                    command.CommandText = sql;
                    await command.ExecuteNonQueryAsync();
                }
            }
            // A disposed SQLite connection goes back to the pool with the file still open.
            // Clearing the pools closes it before the server opens the same file.
            if (database is null) Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

            await using var server = await ServerUnderTest.StartAsync(postgres: database?.ConnectionString, dataDirectory: dataDirectory);
            using var client = server.GameClient();
            Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("send_play_count.php", server.Form(("android_id", "com.example.restart"), ("ios_id", "9")))).StatusCode);
            // The 40 stored plays and the one just sent make 41; the other four counts must be
            // unchanged. Assert.Single also rules out a second row for the same title.
            Assert.Equal(new TitleCounts("com.example.restart", "9", 41, 1, 2, 3, 4), Assert.Single(await server.Store.GetTitleCountsAsync()));
            Assert.Equal(12, (await server.Store.GetPromotionAsync("old"))!.Impressions);
        }
        finally
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    /// <summary>
    /// Puts the SQLite store under steady parallel load while a sampler watches the size of the
    /// write-ahead log, then checks both that the log stayed small and that the stored total equals
    /// the writes answered.
    /// </summary>
    [Fact]
    public async Task The_embedded_log_stays_bounded_under_sustained_writes_and_keeps_every_count()
    {
        var folder = Directory.CreateTempSubdirectory("keyhole-wal-").FullName;
        try
        {
            var path = Path.Combine(folder, "keyhole.db");
            const long limit = 256 * 1024;
            // Each commit appends at least one page to the log, and 32 writers make commits of at most 32
            // changes: this many changes would leave a log of several megabytes if it were never restarted.
            const long writes = 20_000;
            // Only the sampler writes largest, and it is read after the sampler has been awaited.
            // Many writers share answered, so they go through Interlocked.
            long largest = 0, answered = 0;
            await using (var store = new SqliteStore(path, limit))
            {
                await store.MigrateAsync();
                // Serves two ends: a two-minute deadline for the writers, and the signal that
                // stops the sampler once they are done.
                using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(120));
                var sampler = Task.Run(async () =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        // SQLite keeps the log beside the database under the same name with "-wal"
                        // added. It may not exist yet at the first look.
                        if (File.Exists(path + "-wal")) largest = Math.Max(largest, new FileInfo(path + "-wal").Length);
                        await Task.Delay(2);
                    }
                });
                // Writers that never pause: the kind of load under which a passive checkpoint never catches up.
                var writers = Enumerable.Range(0, 32).Select(w => Task.Run(async () =>
                {
                    // The check and the increment are separate steps, so up to 31 writes may still
                    // be under way when the target is reached, and the total can end as high as
                    // 20,031.
                    while (!stop.IsCancellationRequested && Interlocked.Read(ref answered) < writes)
                    {
                        // The remainder spreads the 32 writers over four iOS ids, eight writers to
                        // each, so they compete for the same rows.
                        await store.AddPlayAsync("com.example.wal", (w % 4).ToString(System.Globalization.CultureInfo.InvariantCulture));
                        Interlocked.Increment(ref answered);
                    }
                }));
                await Task.WhenAll(writers);
                // Has to come before stop.Cancel(): up to here a cancelled token can only mean
                // that the deadline passed.
                Assert.False(stop.IsCancellationRequested, $"only {answered} writes in two minutes");
                stop.Cancel();
                await sampler;
                // Compares with answered rather than writes, because of the possible overshoot,
                // and sums over the four title rows.
                Assert.Equal(answered, (await store.GetTitleCountsAsync()).Sum(t => t.Plays));
            }
            // The bound holds up to the few batches between two looks at the log's size.
            Assert.InRange(largest, 1, 4 * limit);
        }
        finally
        {
            // Pooled connections would keep the database file open, which prevents deleting the
            // folder on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Runs the commands one after another on one folder, so each step sees what the earlier ones
    /// stored. Refused commands return 1, and the lists at the end show that they left no entry
    /// behind.
    /// </summary>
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
            // Gives each command fresh writers, so an assertion sees the output of that command
            // alone.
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
            // The same rule for a store id given as an option: the line feed at its end makes the
            // command fail.
            Assert.Equal(1, (await Run("pr", "add", "cli-store-id", "--pr_android_id", "com.example\n")).Code);
            var noValue = await Run("pr", "add", "cli-x", "--pr_title_en");
            Assert.Equal(1, noValue.Code);
            Assert.Contains("--pr_title_en needs a value", noValue.Err);

            // The columns are separated by tabs. An entry added without a status starts as S, with
            // both counts at 0.
            Assert.Contains("cli-entry\tS\t0\t0\t-\tCellar", (await Run("pr", "list")).Out);
            Assert.Equal(0, (await Run("pr", "status", "cli-entry", "R")).Code);
            Assert.Contains("cli-entry\tR\t", (await Run("pr", "list")).Out);
            // An unknown status and an unknown entry are both refused with code 1.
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
