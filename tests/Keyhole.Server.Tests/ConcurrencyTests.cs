/*
 * Checks that no count is lost or doubled when many reports arrive at once. Two tests go through
 * the HTTP scripts: AssertEveryIncrementCounted sends three overlapping streams with
 * SendConcurrently and then compares the stored totals, with one server or with two on one
 * database. The other three drive PostgresStore directly and look at its lanes: rows kept apart, a
 * row deleted, sessions ended. Each test needs a store of its own, because the assertions compare
 * whole totals.
 */
using System.Net;
using Keyhole.Server.Data;
using Npgsql;

namespace Keyhole.Server.Tests;

/// <summary>Many simultaneous increments end with exactly that many counted, on the embedded and on the shared database.</summary>
public sealed class ConcurrencyTests
{
    /// <summary>
    /// Has to stay a multiple of 4: clears are dealt out by i % 4 and each kind is expected to end
    /// at Requests / 4, here 500.
    /// </summary>
    private const int Requests = 2000;

    /// <summary>
    /// Deals the requests to the servers in turn (with two servers, request 5 goes to the second)
    /// and returns one status per request. ToArray starts them all before the first wait. The
    /// clients are disposed only after WhenAll, since disposing one earlier would cancel its
    /// requests under way.
    /// </summary>
    private static async Task<HttpStatusCode[]> SendConcurrently(IReadOnlyList<ServerUnderTest> servers, Func<ServerUnderTest, int, HttpContent> form, string script)
    {
        var clients = servers.Select(s => s.GameClient(maxConnections: 200)).ToArray();
        try
        {
            var tasks = Enumerable.Range(0, Requests).Select(async i =>
            {
                var server = i % servers.Count;
                var response = await clients[server].PostAsync(script, form(servers[server], i));
                return response.StatusCode;
            }).ToArray();
            return await Task.WhenAll(tasks);
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
        }
    }

    private static async Task AssertEveryIncrementCounted(IReadOnlyList<ServerUnderTest> servers)
    {
        var entry = new PromotionEntry { PrId = "concurrent", Status = PromotionEntry.StatusRelease };
        // Added through the first server only and before any request: an unknown pr_id is answered
        // with 404, and a second instance has to find the entry in the shared database.
        Assert.True(await servers[0].Store.AddPromotionAsync(entry));

        // None of the three streams is awaited until all have started, so 6000 requests compete
        // for one title and one entry.
        var plays = SendConcurrently(servers, (s, _) => s.Form(("android_id", "com.example.race"), ("ios_id", "7")), "send_play_count.php");
        var clears = SendConcurrently(servers, (s, i) => s.Form(("android_id", "com.example.race"), ("ios_id", "7"),
            ("clear_count1", i % 4 == 0 ? "1" : "0"), ("clear_count2", i % 4 == 1 ? "1" : "0"),
            ("clear_count3", i % 4 == 2 ? "1" : "0"), ("clear_count4", i % 4 == 3 ? "1" : "0")), "send_clear_count.php");
        var impressions = SendConcurrently(servers, (s, _) => s.Form(("pr_id", "concurrent")), "send_pr_imp_count.php");
        var results = await Task.WhenAll(plays, clears, impressions);

        Assert.All(results.SelectMany(r => r), status => Assert.Equal(HttpStatusCode.OK, status));
        // Read through the last server, so with two instances the totals must include what the
        // other one wrote. Single also fails if the title were listed twice.
        var counts = Assert.Single(await servers[^1].Store.GetTitleCountsAsync());
        Assert.Equal(new TitleCounts("com.example.race", "7", Requests, Requests / 4, Requests / 4, Requests / 4, Requests / 4), counts);
        Assert.Equal(Requests, (await servers[^1].Store.GetPromotionAsync("concurrent"))!.Impressions);
    }

    [Fact]
    public async Task Sqlite_counts_every_concurrent_increment()
    {
        await using var server = await ServerUnderTest.StartAsync();
        await AssertEveryIncrementCounted([server]);
    }

    [SkippableFact]
    public async Task Postgres_counts_every_concurrent_increment_across_two_instances()
    {
        // Declared before the servers so that it is disposed after them.
        await using var database = await PostgresDatabase.CreateOrSkipAsync();
        // Two instances start at once against an empty database: one migrates, the other waits for it.
        var starting = await Task.WhenAll(
            ServerUnderTest.StartAsync(postgres: database.ConnectionString),
            ServerUnderTest.StartAsync(postgres: database.ConnectionString));
        await using var first = starting[0];
        await using var second = starting[1];
        Assert.Equal("PostgreSQL", first.Store.ProviderName);
        await AssertEveryIncrementCounted([first, second]);
    }

    [SkippableFact]
    public async Task Postgres_instances_that_prefer_the_same_rows_still_write_to_rows_of_their_own()
    {
        await using var database = await PostgresDatabase.CreateOrSkipAsync();
        // Both stores are given firstShard 0, which makes them want the same rows. The first stays
        // open while the second writes, so its rows are still taken.
        await using var first = new PostgresStore(database.ConnectionString, lanes: 4, firstShard: 0);
        await first.MigrateAsync();
        await using var second = new PostgresStore(database.ConnectionString, lanes: 4, firstShard: 0);

        // The first instance counts plays and the second clears, each with all its lanes busy; a row written by both would hold both.
        await Task.WhenAll(Enumerable.Range(0, 400).Select(_ => first.AddPlayAsync("com.example.lanes", "3")));
        await Task.WhenAll(Enumerable.Range(0, 400).Select(_ => second.AddClearsAsync("com.example.lanes", "3", 1, 0, 0, 0)));

        // The table is read directly because GetTitleCountsAsync gives one total per title and
        // would not show which shard holds what.
        await using var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        await using var rows = new NpgsqlCommand("SELECT shard, plays, clears1 FROM title_count_shards", connection);
        await using var reader = await rows.ExecuteReaderAsync();
        var written = new List<(int Shard, long Plays, long Clears)>();
        while (await reader.ReadAsync()) written.Add((reader.GetInt32(0), reader.GetInt64(1), reader.GetInt64(2)));
        Assert.DoesNotContain(written, row => row.Plays > 0 && row.Clears > 0);
        // The two sums also keep the check above from passing on an empty table.
        Assert.Equal(400, written.Sum(row => row.Plays));
        Assert.Equal(400, written.Sum(row => row.Clears));
    }

    [SkippableFact]
    public async Task Postgres_lane_whose_row_went_away_inserts_it_again_and_loses_no_count()
    {
        await using var database = await PostgresDatabase.CreateOrSkipAsync();
        // With a single lane the play and the clear land in one row, which is why the delete below
        // must report exactly 1.
        await using var store = new PostgresStore(database.ConnectionString, lanes: 1);
        await store.MigrateAsync();
        await store.AddPlayAsync("com.example.gone", "5");
        await store.AddClearsAsync("com.example.gone", "5", 0, 1, 0, 0);

        // The lane has written its rows and updates them from now on; someone removes them behind its back.
        await using (var connection = new NpgsqlConnection(database.ConnectionString))
        {
            await connection.OpenAsync();
            await using var delete = new NpgsqlCommand("DELETE FROM title_count_shards", connection);
            Assert.Equal(1, await delete.ExecuteNonQueryAsync());
        }
        await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => store.AddPlayAsync("com.example.gone", "5"))
            .Append(store.AddClearsAsync("com.example.gone", "5", 0, 0, 1, 0)));

        // Only what came after the delete remains: three plays and one clear of kind 3. The
        // earlier play and the clear of kind 2 went with the row.
        Assert.Equal(new TitleCounts("com.example.gone", "5", 3, 0, 0, 1, 0), Assert.Single(await store.GetTitleCountsAsync()));
    }

    [SkippableFact]
    public async Task Postgres_lanes_cut_off_under_load_reconnect_and_store_every_acknowledged_count_once()
    {
        await using var database = await PostgresDatabase.CreateOrSkipAsync();
        await using var store = new PostgresStore(database.ConnectionString, lanes: 2);
        await store.MigrateAsync();
        // Shared by the 16 loops and the waiting code below, hence Interlocked for each access
        // while the load runs.
        long acknowledged = 0, failed = 0;
        using var stop = new CancellationTokenSource();
        var load = Enumerable.Range(0, 16).Select(async _ =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    await store.AddPlayAsync("com.example.cut", "9");
                    Interlocked.Increment(ref acknowledged);
                }
                catch (NpgsqlException)
                {
                    Interlocked.Increment(ref failed);
                }
            }
        }).ToArray();

        // The database ends the lanes' sessions (found by the row claims they hold) twice while the reports keep coming.
        await using (var admin = new NpgsqlConnection(database.ConnectionString))
        {
            await admin.OpenAsync();
            // Advisory locks taken with two integer keys have objsubid 2 and carry the first key
            // in classid. That key is hashed from the schema name as a signed integer while
            // classid is unsigned, so the mask brings both to one form: -1 becomes 4294967295.
            await using var cut = new NpgsqlCommand(
                "SELECT count(pg_terminate_backend(pid)) FROM pg_locks WHERE locktype = 'advisory' AND objsubid = 2 "
                + "AND classid::bigint = (('x' || left(md5('keyhole lanes ' || current_schema()), 8))::bit(32)::int)::bigint & 4294967295", admin);
            // The cuts wait for 200 and then 400 acknowledged plays, and the load ends only after
            // 600, so counting has to resume after each cut.
            for (var round = 0; round < 2; round++)
            {
                while (Interlocked.Read(ref acknowledged) < 200 * (round + 1)) await Task.Delay(10);
                // A lane that has had no batch since the last cut has no session yet, and one that is just
                // reconnecting holds no claim for a moment: look again until a session is cut.
                long ended = 0;
                for (var until = DateTime.UtcNow.AddSeconds(10); ended == 0 && DateTime.UtcNow < until;)
                    if ((ended = (long)(await cut.ExecuteScalarAsync())!) == 0) await Task.Delay(5);
                // Zero means that no claim was found within ten seconds; more than 2 cannot come
                // from two lanes with one claim each.
                Assert.InRange(ended, 1, 2);
            }
            while (Interlocked.Read(ref acknowledged) < 600) await Task.Delay(10);
        }
        // The loops finish the call they are in, so both counters are final only once the load has
        // been awaited.
        stop.Cancel();
        await Task.WhenAll(load);

        // Every acknowledged count is stored; a report that failed may have been stored (its commit's answer was
        // lost with the session) but none is stored twice.
        var stored = Assert.Single(await store.GetTitleCountsAsync()).Plays;
        // With 650 acknowledged and 12 failed, for example, 650 to 662 is accepted: less means a
        // lost count, more a doubled one.
        Assert.InRange(stored, acknowledged, acknowledged + failed);
        await store.AddPlayAsync("com.example.cut", "9");
        Assert.Equal(stored + 1, Assert.Single(await store.GetTitleCountsAsync()).Plays);
    }
}
