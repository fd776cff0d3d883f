using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Keyhole.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

// Requests per second of "send_play_count.php" beside the trivial health endpoint of the same server,
// over loopback with one client, on the embedded database. Every answered increment must be stored.
var seconds = ArgValue("--seconds", 5.0);
var concurrency = (int)ArgValue("--concurrency", 64);
var rounds = (int)ArgValue("--rounds", 3);
const double target = 0.5;

var dataDirectory = Directory.CreateTempSubdirectory("keyhole-bench-").FullName;
string Secret() => RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 32);
var (password, requestCode) = (Secret(), Secret());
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
        // The limiter stays in the pipeline for both endpoints, with room for the load.
        ["Keyhole:Limits:PermitsPerWindow"] = "100000000",
        ["Logging:LogLevel:Default"] = "Warning",
    });
    builder.Logging.SetMinimumLevel(LogLevel.Warning);
});
await app.StartAsync();
var root = KeyholeServer.ListeningAddress(app);

using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, UseCookies = false }) { BaseAddress = root };
client.DefaultRequestHeaders.TryAddWithoutValidation("AUTHORIZATION", "Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes("keyhole:" + password)));
var body = Encoding.ASCII.GetBytes($"request_code={requestCode}&android_id=com.example.bench&ios_id=123456789");

long playsAnswered = 0;
async Task<bool> Trivial()
{
    using var response = await client.GetAsync("/healthz");
    await response.Content.ReadAsByteArrayAsync();
    return response.StatusCode == HttpStatusCode.OK;
}
async Task<bool> Play()
{
    using var content = new ByteArrayContent(body);
    content.Headers.ContentType = new("application/x-www-form-urlencoded");
    using var response = await client.PostAsync("/keyhole/send_play_count.php", content);
    await response.Content.ReadAsByteArrayAsync();
    if (response.StatusCode != HttpStatusCode.OK) return false;
    Interlocked.Increment(ref playsAnswered);
    return true;
}

async Task<double> Measure(Func<Task<bool>> request, double duration)
{
    var stopwatch = Stopwatch.StartNew();
    long done = 0, failed = 0;
    var workers = Enumerable.Range(0, concurrency).Select(async _ =>
    {
        while (stopwatch.Elapsed.TotalSeconds < duration)
        {
            if (await request()) Interlocked.Increment(ref done);
            else Interlocked.Increment(ref failed);
        }
    });
    await Task.WhenAll(workers);
    if (failed > 0) throw new InvalidOperationException($"{failed} requests failed");
    return done / stopwatch.Elapsed.TotalSeconds;
}

Console.WriteLine($"server benchmark: {concurrency} concurrent requests over loopback, {rounds} rounds of {seconds:0.#} s per endpoint, SQLite");
await Measure(Trivial, 1.5);
await Measure(Play, 1.5);
var trivialRates = new List<double>();
var playRates = new List<double>();
for (var round = 0; round < rounds; round++)
{
    trivialRates.Add(await Measure(Trivial, seconds));
    playRates.Add(await Measure(Play, seconds));
    Console.WriteLine($"  round {round + 1}: GET /healthz {trivialRates[^1],9:0} req/s   POST send_play_count.php {playRates[^1],9:0} req/s");
}

var stored = (await app.Services.GetRequiredService<Keyhole.Server.Data.CounterStore>().GetTitleCountsAsync()).Sum(t => t.Plays);
await app.StopAsync();
await app.DisposeAsync();
try { Directory.Delete(dataDirectory, recursive: true); } catch (IOException) { }

var trivialMedian = Median(trivialRates);
var playMedian = Median(playRates);
var ratio = playMedian / trivialMedian;
Console.WriteLine($"median: trivial {trivialMedian:0} req/s, send_play_count.php {playMedian:0} req/s, ratio {ratio:0.00} (target >= {target:0.0})");
Console.WriteLine($"plays answered 200: {playsAnswered}, plays stored: {stored} ({(stored == playsAnswered ? "every increment counted" : "MISMATCH")})");
var ok = ratio >= target && stored == playsAnswered;
Console.WriteLine(ok ? "result: PASS" : "result: FAIL");
return ok ? 0 : 1;

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

double ArgValue(string name, double fallback)
{
    var index = Array.IndexOf(args, name);
    return index >= 0 && index + 1 < args.Length ? double.Parse(args[index + 1], CultureInfo.InvariantCulture) : fallback;
}
