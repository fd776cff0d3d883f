/*
 * Runs Keyhole servers inside this process, drives them over HTTP from the same process and turns
 * the outcome into a table, a verdict and an exit code. The top-level statements go in order: read
 * the options, start a Target per requested store, measure in interleaved rounds, compare answered
 * with stored plays, then judge speed and log size. A Target owns its servers and temporary
 * directories and creates the Load whose workers yield a Rate per stretch. Plays sent to a Target
 * must also be added to its Answered, because the final comparison is exact. The local functions
 * share options, credentials and the failures list by capture.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Keyhole.Server;
using Keyhole.Server.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

// The server under load, over loopback, side by side in one run: requests per second and latency of
// "send_play_count.php" and of the trivial health endpoint of the same server, on SQLite, on PostgreSQL
// and on two instances sharing one PostgreSQL database, at several numbers of connections; then a
// stretch of sustained writes on SQLite that reports the largest write-ahead log. Every answered
// increment must be stored.
var seconds = ArgDouble("--seconds", 2.0);
var rounds = (int)ArgDouble("--rounds", 3);
var logSeconds = ArgDouble("--log-seconds", 60);
// The speed targets are judged only at TargetConnections, so a list without 64 still prints
// figures but reaches no verdict on speed.
var connectionCounts = ArgText("--connections", "1,16,64,256").Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
// The option wins over the environment variable, and a variable that is set but empty counts as
// not set.
var postgresConnection = ArgText("--postgres", Environment.GetEnvironmentVariable("KEYHOLE_TEST_POSTGRES") is { Length: > 0 } configured
    ? configured : "Host=127.0.0.1;Port=5432;Database=keyhole_test;Username=keyhole_test;Password=keyhole-test-only");
// Tracing is not free: on PostgreSQL it adds a statistics query before and after each play
// stretch, and then another stretch of writes made directly on the stores.
var trace = args.Contains("--trace");
var stores = ArgText("--stores", "sqlite,postgres,postgres2").Split(',');
// Decides whether an unreachable PostgreSQL fails the run or is only printed.
var inCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
// "--speed report" prints whether the rate targets are met without failing the run for them: a short run
// on a shared machine says little about speed, while a lost count or an unbounded log is wrong anywhere.
var enforceSpeed = ArgText("--speed", "enforce") != "report";
// Also the number of connections used for the sustained writes, so changing it moves both the
// ratio checks and the log measurement.
const int TargetConnections = 64;
const double TrivialRatioTarget = 0.5;
const double PostgresRatioTarget = 0.5;
// 64 shifted left by 20 bits is 67,108,864 bytes. The limit is exclusive: a log of just this size
// fails.
const long LogLimitTarget = 64L << 20;

// Letters and digits only, so a secret needs no escaping in the form body and brings no colon into
// the Basic credentials.
string Secret() => RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 32);
var (password, requestCode) = (Secret(), Secret());
// The two ids must match title 1 in StartServerAsync and the ids in AddPlaysDirectlyAsync, so that
// both ways of adding a play name the same title.
var body = Encoding.ASCII.GetBytes($"request_code={requestCode}&android_id=com.example.bench&ios_id=123456789");
// The user name before the colon must equal the Keyhole:Game:User setting given to the servers.
var authorization = "Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes("keyhole:" + password));

var failures = new List<string>();
var missedSpeed = new List<string>();
// A message in failures changes the exit code, while one in missedSpeed is only printed at the
// end.
void MissedSpeed(string message) => (enforceSpeed ? failures : missedSpeed).Add(message);
var results = new List<(string Store, int Connections, Rate Trivial, Rate Play)>();

Console.WriteLine($"server benchmark: {rounds} rounds of {seconds:0.#} s per endpoint at {string.Join(", ", connectionCounts)} connections, over loopback");

// Every store's servers run at once, and each round measures them one after another, so that a change
// in the machine's load between the start and the end of the run does not favour one of them.
var targets = new List<Target>();
try
{
    if (stores.Contains("sqlite")) targets.Add(await Target.StartAsync("SQLite", 1, null, StartServerAsync));
    foreach (var (key, label, instances) in new[] { ("postgres", "PostgreSQL", 1), ("postgres2", "PostgreSQL, 2 instances", 2) })
    {
        if (!stores.Contains(key)) continue;
        var schema = await CreatePostgresSchemaAsync(postgresConnection);
        // Null means the database could not be used. The loop then ends instead of trying the
        // second entry, which has the same connection string, so the message appears once.
        if (schema is null)
        {
            var message = "PostgreSQL is not reachable (run .ci/start-postgres or pass --postgres): its figures are missing";
            Console.WriteLine("  " + message);
            if (inCi) failures.Add(message);
            break;
        }
        // The instances of one target share this schema, while each target gets its own, so the
        // stored plays of one never mix with those of another.
        targets.Add(await Target.StartAsync(label, instances, schema.Value, StartServerAsync));
    }
    foreach (var connections in connectionCounts)
    {
        var trivial = targets.ToDictionary(t => t, _ => new List<Rate>());
        var plays = targets.ToDictionary(t => t, _ => new List<Rate>());
        foreach (var target in targets)
        {
            // The warm-up lasts at most a second per kind, or less when --seconds is shorter. Its
            // rates are dropped, but its plays reach the store and therefore count as answered.
            using var warm = target.Load(connections, authorization, body);
            await warm.Run(Load.Kind.Trivial, Math.Min(1.0, seconds));
            target.Answered += (await warm.Run(Load.Kind.Play, Math.Min(1.0, seconds))).Count;
        }
        for (var round = 0; round < rounds; round++)
        {
            foreach (var target in targets)
            {
                // Each round has fresh clients. The trivial stretch runs first and opens
                // connections that the play stretch can then reuse.
                using var load = target.Load(connections, authorization, body);
                trivial[target].Add(await load.Run(Load.Kind.Trivial, seconds));
                // The lane counts only ever grow over a server's life, so one stretch is the
                // difference between a reading before it and one after it.
                var before = target.Trace();
                var flushesBefore = trace ? await WalFlushesAsync(target) : 0;
                var processorBefore = Process.GetCurrentProcess().TotalProcessorTime;
                var play = await load.Run(Load.Kind.Play, seconds);
                var processor = Process.GetCurrentProcess().TotalProcessorTime - processorBefore;
                target.Answered += play.Count;
                plays[target].Add(play);
                if (trace) PrintTrace(target.Name, connections, play, processor, before, target.Trace(), await WalFlushesAsync(target) - flushesBefore);
                if (trace && target.Schema is not null)
                {
                    // The same number of callers on the stores themselves, without HTTP: what the lanes can commit.
                    var (count, elapsed) = await target.AddPlaysDirectlyAsync(connections, seconds);
                    // These plays skip HTTP but land in the same tables, so leaving them out would
                    // make the final comparison report a mismatch.
                    target.Answered += count;
                    Console.WriteLine($"    trace {target.Name}, {connections} callers on the store itself: {count / elapsed:0} increments/s");
                }
            }
        }
        foreach (var target in targets)
        {
            // The two medians are picked separately and may come from different rounds.
            var (t, p) = (Rate.Median(trivial[target]), Rate.Median(plays[target]));
            results.Add((target.Name, connections, t, p));
            Console.WriteLine($"  {target.Name,-24} {connections,3} connections: GET /healthz {t.PerSecond,8:0} req/s (p50 {t.P50:0.00} ms, p99 {t.P99:0.00} ms)   "
                + $"POST send_play_count.php {p.PerSecond,8:0} req/s (p50 {p.P50:0.00} ms, p99 {p.P99:0.00} ms)");
        }
        // Each round measures the stores back to back, so the share of one round is the fairest single figure;
        // their spread shows how much the machine's load moved during the run.
        if (targets.FirstOrDefault(t => t.Name == "SQLite") is { } sqlite && rounds > 1)
            foreach (var target in targets.Where(t => t != sqlite))
                Console.WriteLine($"  {target.Name,-24} {connections,3} connections: play reports per round as a share of SQLite's: "
                    + string.Join(", ", plays[target].Zip(plays[sqlite], (a, b) => (a.PerSecond / b.PerSecond).ToString("0.00", CultureInfo.InvariantCulture))));
    }
    foreach (var target in targets)
    {
        // Read after all stretches have ended, so no write is in flight. The comparison is strict
        // in both directions: a play stored twice fails the run just as a lost one does.
        var stored = await target.StoredPlaysAsync();
        var verdict = stored == target.Answered ? "every increment counted" : "MISMATCH";
        Console.WriteLine($"{target.Name}: plays answered 200: {target.Answered}, plays stored: {stored} ({verdict})");
        if (stored != target.Answered) failures.Add($"{target.Name}: {target.Answered} plays answered, {stored} stored");
    }
}
finally
{
    foreach (var target in targets)
    {
        // The servers stop before their schema is dropped, so none is still using the tables. The
        // finally block also does this when a stretch throws because of failed requests.
        await target.DisposeAsync();
        if (target.Schema is { } schema) await DropPostgresSchemaAsync(postgresConnection, schema);
    }
}

Console.WriteLine();
Console.WriteLine("| store | connections | GET /healthz req/s | p50 ms | p99 ms | POST send_play_count.php req/s | p50 ms | p99 ms | play / trivial |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|");
foreach (var (store, connections, trivial, play) in results)
    Console.WriteLine($"| {store} | {connections} | {trivial.PerSecond:0} | {trivial.P50:0.00} | {trivial.P99:0.00} | {play.PerSecond:0} | {play.P50:0.00} | {play.P99:0.00} | {play.PerSecond / trivial.PerSecond:0.00} |");

// Without a match this is the default tuple, whose Store is null. The check below then skips all
// ratios, the PostgreSQL ones too, as they are measured against SQLite.
var sqliteAtTarget = results.FirstOrDefault(r => r.Store == "SQLite" && r.Connections == TargetConnections);
if (sqliteAtTarget.Store is not null)
{
    // For example, 9,000 plays against 20,000 trivial requests a second give 0.45 and miss the
    // target, while 12,000 give 0.60 and meet it.
    var ratio = sqliteAtTarget.Play.PerSecond / sqliteAtTarget.Trivial.PerSecond;
    Console.WriteLine($"SQLite at {TargetConnections} connections: play / trivial {ratio:0.00} (target >= {TrivialRatioTarget:0.0})");
    if (ratio < TrivialRatioTarget) MissedSpeed($"SQLite play reports at {ratio:0.00} of the trivial endpoint");
    // The prefix matches the label of the single instance and that of the two instances, so both
    // are held to the same target.
    foreach (var shared in results.Where(r => r.Store.StartsWith("PostgreSQL", StringComparison.Ordinal) && r.Connections == TargetConnections))
    {
        var share = shared.Play.PerSecond / sqliteAtTarget.Play.PerSecond;
        Console.WriteLine($"{shared.Store} at {TargetConnections} connections: play reports {share:0.00} of SQLite's (target >= {PostgresRatioTarget:0.0})");
        if (share < PostgresRatioTarget) MissedSpeed($"{shared.Store} play reports at {share:0.00} of SQLite's");
    }
}

// The other servers are already stopped here, so they do not compete with this stretch. Passing 0
// for --log-seconds skips it.
if (logSeconds > 0) await MeasureLogGrowth();

if (missedSpeed.Count > 0) Console.WriteLine("speed targets missed (reported only): " + string.Join("; ", missedSpeed));
Console.WriteLine(failures.Count == 0 ? "result: PASS" : "result: FAIL: " + string.Join("; ", failures));
return failures.Count == 0 ? 0 : 1;

async Task MeasureLogGrowth()
{
    var dataDirectory = Directory.CreateTempSubdirectory("keyhole-bench-log-").FullName;
    // A server of its own on an empty directory starts with no plays, so the stored total can be
    // compared directly with the count of this one stretch.
    var app = await StartServerAsync(dataDirectory, postgres: null);
    try
    {
        // SQLite names the write-ahead log after the database file, with "-wal" appended.
        var log = Path.Combine(dataDirectory, "keyhole.db-wal");
        long largest = 0;
        using var stop = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            // Looks at the file about every 10 ms, so the result is the largest size seen and a
            // shorter peak can go unnoticed.
            while (!stop.IsCancellationRequested)
            {
                // Reading the length of a missing file throws FileNotFoundException, which is an
                // IOException, so samples taken while there is no log are skipped.
                try { largest = Math.Max(largest, new FileInfo(log).Length); } catch (IOException) { }
                await Task.Delay(10);
            }
        });
        using var load = new Load([KeyholeServer.ListeningAddress(app)], TargetConnections, authorization, body);
        var rate = await load.Run(Load.Kind.Play, logSeconds);
        stop.Cancel();
        // Waiting for the sampler ensures that nothing writes to largest any more when it is read
        // below.
        await sampler;
        var stored = (await app.Services.GetRequiredService<CounterStore>().GetTitleCountsAsync()).Sum(t => t.Plays);
        Console.WriteLine($"SQLite, {logSeconds:0} s of sustained play reports at {TargetConnections} connections: {rate.PerSecond:0} req/s, "
            + $"largest write-ahead log {largest / (1024.0 * 1024.0):0.0} MB (target < {LogLimitTarget >> 20} MB), {rate.Count} answered, {stored} stored");
        if (largest >= LogLimitTarget) failures.Add($"the write-ahead log reached {largest} bytes");
        if (stored != rate.Count) failures.Add($"sustained writes: {rate.Count} answered, {stored} stored");
    }
    finally
    {
        await app.StopAsync();
        await app.DisposeAsync();
        // A directory that cannot be deleted because of an IOException is left behind rather than
        // failing the run.
        try { Directory.Delete(dataDirectory, recursive: true); } catch (IOException) { }
    }
}

async Task<WebApplication> StartServerAsync(string dataDirectory, string? postgres)
{
    // Port 0 in the settings lets the system pick a free port, so several servers can run at once;
    // callers ask KeyholeServer.ListeningAddress for the real one after the start. Game
    // credentials and request code are the same for all instances, which lets one Load address any
    // of them.
    var app = await KeyholeServer.BuildAsync([], builder =>
    {
        builder.Environment.EnvironmentName = "Benchmark";
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Keyhole:DataDirectory"] = dataDirectory,
            ["Keyhole:Game:User"] = "keyhole",
            ["Keyhole:Game:Password"] = password,
            ["Keyhole:RequestCode"] = requestCode,
            ["Keyhole:Admin:User"] = "maker",
            ["Keyhole:Admin:Password"] = Secret(),
            ["Keyhole:Titles:1:AndroidId"] = "com.example.bench",
            ["Keyhole:Titles:1:IosId"] = "123456789",
            // The limiter stays in the pipeline, with room for the load.
            ["Keyhole:Limits:PermitsPerWindow"] = "1000000000",
            ["ConnectionStrings:Postgres"] = postgres ?? "",
            ["Keyhole:PostgresWriteLanes"] = ArgText("--lanes", PostgresStore.DefaultLanes.ToString(CultureInfo.InvariantCulture)),
            ["Logging:LogLevel:Default"] = "Warning",
            // Each instance's first start says once that its form keys are stored unencrypted; not news here.
            ["Logging:LogLevel:Microsoft.AspNetCore.DataProtection"] = "Error",
        });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
    });
    await app.StartAsync();
    return app;
}

static async Task<(string Name, string Connection)?> CreatePostgresSchemaAsync(string connection)
{
    // Twelve hexadecimal digits of a new GUID keep runs that share a database apart.
    var name = "bench_" + Guid.NewGuid().ToString("N")[..12];
    try
    {
        // The timeout of 3 seconds applies to this first connection only; the string returned
        // below is built from the caller's own settings.
        await using var open = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connection) { Timeout = 3 }.ToString());
        await open.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE SCHEMA \"{name}\"", open);
        await command.ExecuteNonQueryAsync();
    }
    catch (Exception error) when (error is NpgsqlException or TimeoutException or System.Net.Sockets.SocketException)
    {
        // Server-side errors are NpgsqlExceptions as well, so a refused login or a missing right
        // to create schemas also ends here, not just a failed connection.
        return null;
    }
    // The search path makes unqualified table names resolve to the new schema, which is how a
    // server is confined to it.
    return (name, new NpgsqlConnectionStringBuilder(connection) { SearchPath = name }.ToString());
}

static async Task DropPostgresSchemaAsync(string connection, string name)
{
    // Closes the idle pooled connections that the stopped servers left in this process.
    NpgsqlConnection.ClearAllPools();
    await using var open = new NpgsqlConnection(connection);
    await open.OpenAsync();
    await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{name}\" CASCADE", open);
    await command.ExecuteNonQueryAsync();
}

// One line per measured stretch of play reports: the rate, the processor time this process spent per report
// (server and load together), and on PostgreSQL how the write lanes batched the reports and where their time went.
static void PrintTrace(string name, int connections, Rate play, TimeSpan processor, Lanes? before, Lanes? after, long flushes)
{
    // The mean follows from the rate, as each connection has one request under way at a time: 64
    // connections at 16,000 requests a second give 64 * 1000 / 16,000 = 4 ms.
    var line = $"    trace {name}, {connections} connections: {play.PerSecond:0} req/s, p50 {play.P50:0.00} ms, mean {connections * 1000.0 / play.PerSecond:0.00} ms, "
        + $"{processor.TotalMicroseconds / Math.Max(1, play.Count):0} us processor per report";
    // Requires at least one commit within the stretch, which keeps the divisions by batches
    // meaningful. On SQLite both readings are null and the line ends here.
    if (before is { } b && after is { } a && a.Batches > b.Batches)
    {
        var batches = a.Batches - b.Batches;
        var increments = a.Increments - b.Increments;
        line += $"; {batches} commits, {increments / (double)batches:0.0} reports and {(a.Statements - b.Statements) / (double)batches:0.0} statements each "
            + $"(largest so far {a.Largest}); a report waited {(a.WaitMs - b.WaitMs) / increments:0.000} ms for a lane, a commit took "
            + $"{(a.CommitMs - b.CommitMs) / batches:0.000} ms (+{(a.OpenMs - b.OpenMs) / batches:0.000} ms connecting); "
            + $"the database flushed its log {flushes / play.Elapsed:0} times a second, {batches / (double)Math.Max(1, flushes):0.00} commits per flush";
    }
    Console.WriteLine(line);
}

// The database's count of log flushes (of every client of that server, so other work on it shows too).
async Task<long> WalFlushesAsync(Target target)
{
    if (target.Schema is null) return 0;
    await using var open = new NpgsqlConnection(postgresConnection);
    await open.OpenAsync();
    await using var command = new NpgsqlCommand("SELECT wal_sync FROM pg_stat_wal", open);
    return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
}

double ArgDouble(string name, double fallback) => ArgText(name, null) is { } text ? double.Parse(text, CultureInfo.InvariantCulture) : fallback;

string ArgText(string name, string? fallback)
{
    // The first occurrence counts, and the next argument is taken as its value whatever it looks
    // like. A name in last place has no value and yields the fallback.
    var index = Array.IndexOf(args, name);
    return index >= 0 && index + 1 < args.Length ? args[index + 1] : fallback!;
}

/// <summary>Counts of the PostgreSQL write lanes at one moment.</summary>
readonly record struct Lanes(long Batches, long Increments, long Statements, double WaitMs, double OpenMs, double CommitMs, long Largest);

/// <summary>Requests per second of one stretch and its latencies in milliseconds.</summary>
sealed record Rate(double PerSecond, double P50, double P99, long Count, double Elapsed)
{
    /// <summary>
    /// Whole rounds are ordered by rate, so the latencies belong to the chosen round. With 3 rounds
    /// it takes index 1; with 4 it takes index 2, the faster of the middle two.
    /// </summary>
    public static Rate Median(List<Rate> rates) => rates.OrderBy(r => r.PerSecond).ElementAt(rates.Count / 2);
}

/// <summary>A number of connections kept busy with one kind of request, spread over the servers in turn.</summary>
sealed class Load : IDisposable
{
    public enum Kind { Trivial, Play }

    private readonly HttpClient[] _clients;
    private readonly int _connections;
    private readonly byte[] _body;

    public Load(Uri[] roots, int connections, string authorization, byte[] body)
    {
        _connections = connections;
        _body = body;
        _clients = roots.Select(root =>
        {
            // The cap applies per server and equals the number of workers, so no request waits for
            // a free connection even if all workers turn to the same server.
            var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseCookies = false }) { BaseAddress = root };
            client.DefaultRequestHeaders.TryAddWithoutValidation("AUTHORIZATION", authorization);
            return client;
        }).ToArray();
    }

    public async Task<Rate> Run(Kind kind, double seconds)
    {
        var stopwatch = Stopwatch.StartNew();
        var failed = 0L;
        var latencies = new List<long>[_connections];
        var workers = Enumerable.Range(0, _connections).Select(async worker =>
        {
            // Each worker writes to its own list, so recording a latency needs no lock.
            var mine = latencies[worker] = new List<long>(4096);
            var turn = worker;
            while (stopwatch.Elapsed.TotalSeconds < seconds)
            {
                // Workers start at different servers and alternate: with two servers, worker 0
                // goes 0, 1, 0 and worker 1 goes 1, 0, 1.
                var client = _clients[turn++ % _clients.Length];
                var started = Stopwatch.GetTimestamp();
                if (await Send(client, kind)) mine.Add(Stopwatch.GetTimestamp() - started);
                else Interlocked.Increment(ref failed);
            }
        });
        await Task.WhenAll(workers);
        // Workers check the time only before sending, so the last answers arrive after the
        // deadline. Dividing by the real duration keeps those requests from inflating the rate.
        var elapsed = stopwatch.Elapsed.TotalSeconds;
        // One answer other than 200 ends the whole benchmark, so a returned Count holds only
        // successful requests.
        if (failed > 0) throw new InvalidOperationException($"{failed} {kind} requests failed");
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        // Takes the sorted value at index p * length: of 1,000 latencies, p50 is index 500. With
        // 50, p99 is 49.5, cut to 49, the slowest one. Stopwatch ticks become milliseconds through
        // Frequency.
        double Percentile(double p) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(p * all.Length))] * 1000.0 / Stopwatch.Frequency;
        return new Rate(all.Length / elapsed, Percentile(0.50), Percentile(0.99), all.Length, elapsed);
    }

    private async Task<bool> Send(HttpClient client, Kind kind)
    {
        if (kind == Kind.Trivial)
        {
            using var response = await client.GetAsync("/healthz");
            await response.Content.ReadAsByteArrayAsync();
            return response.StatusCode == HttpStatusCode.OK;
        }
        using var content = new ByteArrayContent(_body);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        using var answer = await client.PostAsync("/keyhole/send_play_count.php", content);
        await answer.Content.ReadAsByteArrayAsync();
        return answer.StatusCode == HttpStatusCode.OK;
    }

    public void Dispose()
    {
        foreach (var client in _clients) client.Dispose();
    }
}

/// <summary>The servers of one store (one, or two sharing a database) and the plays they answered.</summary>
sealed class Target : IAsyncDisposable
{
    private readonly List<WebApplication> _apps = [];
    private readonly List<string> _dataDirectories = [];

    private Target(string name, string? schema) => (Name, Schema) = (name, schema);

    public string Name { get; }
    /// <summary>
    /// Null marks a target on SQLite, which has no schema to drop and no flush count to read.
    /// </summary>
    public string? Schema { get; }
    /// <summary>
    /// Changed only by the top-level code between stretches, never by the workers, so it needs no
    /// locking.
    /// </summary>
    public long Answered { get; set; }

    public static async Task<Target> StartAsync(string name, int instances, (string Name, string Connection)? postgres,
        Func<string, string?, Task<WebApplication>> start)
    {
        var target = new Target(name, postgres?.Name);
        for (var i = 0; i < instances; i++)
        {
            var dataDirectory = Directory.CreateTempSubdirectory("keyhole-bench-").FullName;
            target._dataDirectories.Add(dataDirectory);
            // Instances start one after another, so two of them never go through their startup on
            // the shared schema at the same time.
            target._apps.Add(await start(dataDirectory, postgres?.Connection));
        }
        return target;
    }

    public Load Load(int connections, string authorization, byte[] body) =>
        new([.. _apps.Select(KeyholeServer.ListeningAddress)], connections, authorization, body);

    /// <summary>The write lanes' counts summed over the instances, or null when they are not on PostgreSQL.</summary>
    public Lanes? Trace()
    {
        // OfType leaves out stores that are not PostgresStore, so a SQLite target ends up with an
        // empty list and returns null.
        var traces = _apps.Select(a => a.Services.GetRequiredService<CounterStore>()).OfType<PostgresStore>().Select(s => s.Trace.Read()).ToList();
        if (traces.Count == 0) return null;
        return new Lanes(traces.Sum(t => t.Batches), traces.Sum(t => t.Increments), traces.Sum(t => t.Statements),
            traces.Sum(t => t.WaitMs), traces.Sum(t => t.OpenMs), traces.Sum(t => t.CommitMs), traces.Max(t => t.Largest));
    }

    /// <summary>Callers that each add a play and wait for it, again and again, spread over the instances' stores.</summary>
    public async Task<(long Count, double Elapsed)> AddPlaysDirectlyAsync(int callers, double seconds)
    {
        var stores = _apps.Select(a => a.Services.GetRequiredService<CounterStore>()).ToArray();
        var stopwatch = Stopwatch.StartNew();
        long count = 0;
        await Task.WhenAll(Enumerable.Range(0, callers).Select(async caller =>
        {
            // A caller stays with one store for the whole stretch, unlike the HTTP workers, which
            // change server with each request.
            var store = stores[caller % stores.Length];
            while (stopwatch.Elapsed.TotalSeconds < seconds)
            {
                await store.AddPlayAsync("com.example.bench", "123456789");
                // Counted only after the add has completed, and atomically because the callers run
                // concurrently.
                Interlocked.Increment(ref count);
            }
        }));
        return (count, stopwatch.Elapsed.TotalSeconds);
    }

    // Instances that share a database all see the same totals.
    public async Task<long> StoredPlaysAsync() =>
        (await _apps[0].Services.GetRequiredService<CounterStore>().GetTitleCountsAsync()).Sum(t => t.Plays);

    public async ValueTask DisposeAsync()
    {
        foreach (var app in _apps)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        foreach (var directory in _dataDirectories)
        {
            try { Directory.Delete(directory, recursive: true); } catch (IOException) { }
        }
    }
}
