/*
 * Exercises the server from the outside, as monitoring and operators see it. Some tests run it
 * in-process, break its store or use up its request limit, and then look at status codes and
 * captured log lines; one drives the address limiter directly with a hand-moved clock. The
 * start-up test launches the built server as a separate process, because exit codes and error
 * output can only be observed there. Readiness answers are cached briefly, so a change in them has
 * to be polled for.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Keyhole.Server.Security;
using Npgsql;

namespace Keyhole.Server.Tests;

/// <summary>What a load balancer and an operator rely on: liveness and readiness, limits, failures that say what is wrong.</summary>
public sealed class OperationsTests
{
    private static async Task<HttpStatusCode> StatusOf(HttpClient client, string path) => (await client.GetAsync(path)).StatusCode;

    /// <summary>Asks until the answer is the expected one; the readiness answer is kept for a second.</summary>
    private static async Task<HttpStatusCode> EventuallyStatusOf(HttpClient client, string path, HttpStatusCode expected)
    {
        // When the time runs out, the last status seen is returned and nothing is thrown, so the
        // caller's assertion shows what the server really answered.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        HttpStatusCode status;
        while ((status = await StatusOf(client, path)) != expected && DateTime.UtcNow < deadline) await Task.Delay(100);
        return status;
    }

    /// <summary>
    /// The postgres case skips itself when no database can be reached, which xUnit reports as a
    /// skip only under a skippable attribute.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Readiness_turns_503_when_the_store_cannot_be_written_while_liveness_stays_200(string provider)
    {
        // Null in the sqlite case, which await using accepts. It is declared before the server so
        // that it is disposed after it: the schema is dropped once the server has stopped using
        // it.
        await using var database = provider == "postgres" ? await PostgresDatabase.CreateOrSkipAsync() : null;
        await using var server = await ServerUnderTest.StartAsync(postgres: database?.ConnectionString);
        using var client = new HttpClient { BaseAddress = server.Address };
        Assert.Equal(HttpStatusCode.OK, await StatusOf(client, "/readyz"));

        if (database is null)
        {
            // The embedded store closed under the server: every write fails.
            await server.Store.DisposeAsync();
        }
        else
        {
            // The shared database still answers reads, but refuses every write.
            await using var connection = new NpgsqlConnection(database.ConnectionString);
            await connection.OpenAsync();
            // ALL TABLES covers only tables that exist at this moment, so this must run after the
            // server has started and created them. An identifier cannot be sent as a parameter,
            // hence the concatenation; the schema name is "t_" and twelve hex digits, which needs
            // no quoting.
            await using var revoke = new NpgsqlCommand("REVOKE INSERT, UPDATE, DELETE ON ALL TABLES IN SCHEMA " + database.Schema + " FROM CURRENT_USER", connection);
            await revoke.ExecuteNonQueryAsync();
        }

        // The OK answer fetched above may still be cached, so a single request here could see the
        // old status.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await EventuallyStatusOf(client, "/readyz", HttpStatusCode.ServiceUnavailable));
        Assert.Equal(HttpStatusCode.OK, await StatusOf(client, "/healthz"));
        using var game = server.GameClient();
        var play = await game.PostAsync("send_play_count.php", server.Form(("android_id", "com.example.log"), ("ios_id", "1")));
        Assert.Equal(HttpStatusCode.InternalServerError, play.StatusCode);
        Assert.Contains(server.LogLines, line => line.Contains("Not ready", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_failure_answers_500_without_a_trace_even_in_development_and_the_log_keeps_the_trace()
    {
        // Development is the environment where ASP.NET Core can put exception details into the
        // answer, so it is the stricter case for this check.
        await using var server = await ServerUnderTest.StartAsync(environment: "Development");
        // With the store disposed, the next write throws the ObjectDisposedException that the log
        // check below looks for.
        await server.Store.DisposeAsync();
        using var client = server.GameClient();

        var response = await client.PostAsync("send_play_count.php", server.Form(("android_id", "com.example.log"), ("ios_id", "1")));

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Equal("internal error\n", await response.Content.ReadAsStringAsync());
        // Both conditions apply to the same log entry: the exception's name and " at ", which
        // introduces a stack frame.
        Assert.Contains(server.LogLines, line => line.Contains("ObjectDisposedException", StringComparison.Ordinal) && line.Contains(" at ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A clock that moves only when the test sets Now, so the window can be checked to a tenth of a
    /// second without waiting.
    /// </summary>
    private sealed class ManualTime : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void The_limit_says_how_long_until_the_window_frees_and_counts_the_admin_page_apart()
    {
        var time = new ManualTime();
        var limiter = new AddressLimiter(new LimitSettings { PermitsPerWindow = 3, WindowSeconds = 10 }, time);
        var player = IPAddress.Parse("198.51.100.7");
        for (var i = 0; i < 3; i++) Assert.True(limiter.TryAcquire(player, admin: false, out _));

        // 3.2 seconds into the 10-second window 6.8 remain, and the header value is rounded up to
        // 7. Rounding down to 6 would send the client back while it is still limited.
        time.Now += TimeSpan.FromSeconds(3.2);
        Assert.False(limiter.TryAcquire(player, admin: false, out var wait));
        Assert.Equal(7, AddressLimiter.RetryAfterSeconds(wait));
        // The maker on the same address still reaches the admin page; another address has its own window.
        Assert.True(limiter.TryAcquire(player, admin: true, out _));
        Assert.True(limiter.TryAcquire(IPAddress.Parse("198.51.100.8"), admin: false, out _));

        // Now 9.7 seconds have passed and 0.3 remain, which rounds up to 1, so a limited client is
        // not told to retry after 0 seconds.
        time.Now += TimeSpan.FromSeconds(6.5);
        Assert.False(limiter.TryAcquire(player, admin: false, out wait));
        Assert.Equal(1, AddressLimiter.RetryAfterSeconds(wait));
        // This brings the clock to exactly 10.0 seconds, where the permits must be available
        // again: the end of the window does not belong to it.
        time.Now += TimeSpan.FromSeconds(0.3);
        Assert.True(limiter.TryAcquire(player, admin: false, out _));
    }

    [Fact]
    public async Task Health_checks_are_never_limited_and_an_unlisted_proxy_is_reported_once()
    {
        await using var server = await ServerUnderTest.StartAsync(new Dictionary<string, string?>
        {
            ["Keyhole:Limits:PermitsPerWindow"] = "3",
            ["Keyhole:Limits:WindowSeconds"] = "60",
        });
        using var client = new HttpClient { BaseAddress = server.Address };
        // The test's own address is not a configured proxy, so this header triggers the warning.
        // It goes out with all 24 requests below, yet the last assertion allows only one log line.
        client.DefaultRequestHeaders.Add("X-Forwarded-For", "203.0.113.9");
        // These requests only use up the three permits, so their answers are not looked at.
        for (var i = 0; i < 3; i++) await client.GetAsync("/keyhole/images/none.png");

        var limited = await client.GetAsync("/keyhole/images/none.png");
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        // Delta is set only when Retry-After is given in seconds and not as a date, so this line
        // also checks the form of the header.
        var retryAfter = limited.Headers.RetryAfter!.Delta!.Value.TotalSeconds;
        Assert.InRange(retryAfter, 1, 60);
        // Twenty more requests from an address whose permits are already spent; if health checks
        // counted, the first would get 429.
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(HttpStatusCode.OK, await StatusOf(client, "/healthz"));
            Assert.Equal(HttpStatusCode.OK, await StatusOf(client, "/readyz"));
        }
        Assert.Single(server.LogLines, line => line.Contains("not listed in Keyhole:KnownProxies", StringComparison.Ordinal));
    }

    private static string ServerBinary => Path.Combine(AppContext.BaseDirectory, "Keyhole.Server.dll");

    /// <summary>Runs the server binary as an operator would, with settings from the environment.</summary>
    private static async Task<(int ExitCode, string Output, string Error)> RunServer(Dictionary<string, string> environment, string[] arguments, TimeSpan timeout)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ServerBinary);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        // A double underscore in an environment variable stands for the colon in a setting's name.
        // These values form a complete configuration, so that a failure comes from the situation
        // under test and not from a missing secret.
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        start.Environment["Keyhole__Game__User"] = "keyhole";
        start.Environment["Keyhole__Game__Password"] = ServerUnderTest.RandomSecret();
        start.Environment["Keyhole__RequestCode"] = ServerUnderTest.RandomSecret();
        start.Environment["Keyhole__Admin__User"] = "maker";
        start.Environment["Keyhole__Admin__Password"] = ServerUnderTest.RandomSecret();
        start.Environment["Urls"] = "http://127.0.0.1:0";
        // Applied last, so a caller can replace any of the defaults above, as the address-in-use
        // case does with Urls.
        foreach (var (key, value) in environment) start.Environment[key] = value;
        using var process = Process.Start(start)!;
        // Both streams are read from the start, before waiting for the exit. A process that fills
        // an unread pipe blocks on its next write and would never finish.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the process closes its output pipe, which lets the pending read below
            // complete and put the output into the message.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the server did not stop within " + timeout + ": " + await output);
        }
        return (process.ExitCode, await output, await error);
    }

    /// <summary>
    /// The strings double as the keys of the switch in the test. A new one without its own case
    /// falls into the default branch and would run the PostgreSQL situation.
    /// </summary>
    public static TheoryData<string> StartFailures => ["a file where the data folder should be", "a file where the keys folder should be", "the address in use", "no PostgreSQL at the address", "a maker command with a file where the data folder should be"];

    [Theory]
    [MemberData(nameof(StartFailures))]
    public async Task A_start_up_failure_is_one_line_naming_what_is_wrong_with_exit_code_2(string situation)
    {
        var folder = Directory.CreateTempSubdirectory("keyhole-start-").FullName;
        // Nothing is bound until Start is called in the address-in-use case. From then on the port
        // stays taken until the test method ends, and so for the whole run of the server.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        try
        {
            var blocker = Path.Combine(folder, "not-a-folder");
            await File.WriteAllTextAsync(blocker, "a file");
            var environment = new Dictionary<string, string> { ["Keyhole__DataDirectory"] = Path.Combine(folder, "data") };
            string expected;
            string[] arguments = [];
            switch (situation)
            {
                case "a file where the data folder should be":
                    environment["Keyhole__DataDirectory"] = blocker;
                    expected = blocker;
                    break;
                case "a maker command with a file where the data folder should be":
                    environment["Keyhole__DataDirectory"] = blocker;
                    arguments = ["stats"];
                    expected = blocker;
                    break;
                case "a file where the keys folder should be":
                    environment["Keyhole__KeysDirectory"] = blocker;
                    // Here the line must name the setting to correct, whereas the data folder
                    // cases look for the path itself.
                    expected = "Keyhole:KeysDirectory";
                    break;
                case "the address in use":
                    taken.Start();
                    var port = ((IPEndPoint)taken.LocalEndpoint).Port;
                    environment["Urls"] = $"http://127.0.0.1:{port}";
                    expected = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    break;
                default:
                    // The test expects no database on port 1, and Timeout=2 keeps the attempt
                    // short. The password is there so the check below can prove that the error
                    // line shows host, port and database but not the password.
                    environment["ConnectionStrings__Postgres"] = "Host=127.0.0.1;Port=1;Database=nowhere;Username=keyhole;Password=never-shown;Timeout=2";
                    expected = "127.0.0.1:1/nowhere";
                    break;
            }

            // A server that starts in spite of the bad setting would run on, so the time limit
            // turns that into a failure.
            var (exitCode, _, error) = await RunServer(environment, arguments, TimeSpan.FromSeconds(60));

            Assert.Equal(2, exitCode);
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("keyhole-server: ", line);
            Assert.Contains(expected, line);
            Assert.DoesNotContain("never-shown", error);
            Assert.DoesNotContain(" at ", line);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
