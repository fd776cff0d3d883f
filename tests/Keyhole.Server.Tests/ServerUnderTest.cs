/*
 * Starts a complete Keyhole server inside the test process and gives tests what they need to talk
 * to it. StartAsync is the way in: it creates the instance, collects the settings from its secrets
 * and folder, and has BuildAndStartAsync run the server and record its address. Tests then send
 * requests through GameClient and AdminClient, which carry the same secrets the server was
 * configured with, or read the database directly through Store. What the server logs is collected
 * in LogLines. DisposeAsync stops the server and removes the data folder if this instance created
 * it.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Keyhole.Server.Data;
using Keyhole.Server.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Keyhole.Server.Tests;

/// <summary>A real server on 127.0.0.1 with a free port, its own data folder and freshly drawn secrets.</summary>
public sealed class ServerUnderTest : IAsyncDisposable
{
    public const string GameUser = "keyhole";

    /// <summary>The titles the tests report counts for; the server counts only titles it knows.</summary>
    public static readonly (string AndroidId, string IosId)[] KnownTitles =
    [
        ("com.example.counts", "1234567890"), ("com.example.other", ""), ("com.example.refused", "42"), ("com.example.race", "7"),
        ("com.example.browser", "55"), ("com.example.log", "1"), ("com.example.rate", "1"), ("com.example.tls", "1"), ("com.example.restart", "9"),
    ];

    public string GamePassword { get; } = RandomSecret();
    public string RequestCode { get; } = RandomSecret();
    public string AdminUser { get; } = "maker";
    public string AdminPassword { get; } = RandomSecret();
    public string DataDirectory { get; }
    public Uri Address { get; private set; } = null!;
    /// <summary>
    /// The trailing slash matters: a relative name such as "send_play_count.php" then resolves to
    /// /keyhole/send_play_count.php, while without it the last path segment would be replaced.
    /// </summary>
    public Uri GameRoot => new(Address, "/keyhole/");
    public WebApplication App { get; private set; } = null!;
    public CounterStore Store => App.Services.GetRequiredService<CounterStore>();
    public ConcurrentQueue<string> LogLines { get; } = new();

    /// <summary>
    /// True only when no folder was passed in. A caller's folder is left alone, which lets a test
    /// start a second server on the first one's data.
    /// </summary>
    private readonly bool _ownsDataDirectory;

    private ServerUnderTest(string? dataDirectory)
    {
        _ownsDataDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("keyhole-server-test-").FullName;
    }

    public static async Task<ServerUnderTest> StartAsync(
        IDictionary<string, string?>? overrides = null, string? postgres = null, string? dataDirectory = null, ServerUnderTest? sameSecretsAs = null,
        string environment = "Testing")
    {
        var server = sameSecretsAs is null ? new ServerUnderTest(dataDirectory) : new ServerUnderTest(dataDirectory, sameSecretsAs);
        // Port 0 asks the system for a free port, so servers running side by side do not collide.
        // The real port is known only after the start.
        var settings = new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Keyhole:DataDirectory"] = server.DataDirectory,
            ["Keyhole:Game:User"] = GameUser,
            ["Keyhole:Game:Password"] = server.GamePassword,
            ["Keyhole:RequestCode"] = server.RequestCode,
            ["Keyhole:Admin:User"] = server.AdminUser,
            ["Keyhole:Admin:Password"] = server.AdminPassword,
            ["Keyhole:Limits:PermitsPerWindow"] = "1000000",
            ["ConnectionStrings:Postgres"] = postgres ?? "",
            ["Logging:LogLevel:Default"] = "Trace",
            ["Logging:LogLevel:Microsoft.AspNetCore"] = "Trace",
        };
        // After the shipped title of the settings file, which stays known.
        for (var i = 0; i < KnownTitles.Length; i++)
        {
            // Index 0 belongs to the shipped title, so KnownTitles[0] is written to
            // Keyhole:Titles:1 and the last one to the index equal to the array's length.
            settings[$"Keyhole:Titles:{i + 1}:AndroidId"] = KnownTitles[i].AndroidId;
            settings[$"Keyhole:Titles:{i + 1}:IosId"] = KnownTitles[i].IosId;
        }
        // Applied last, so an override replaces a default with the same key, the secrets and the
        // titles included.
        foreach (var (key, value) in overrides ?? new Dictionary<string, string?>()) settings[key] = value;
        try
        {
            await server.BuildAndStartAsync(settings, environment);
        }
        catch
        {
            // After a failed start the caller receives no instance to dispose, so an owned folder
            // has to be removed here before the exception goes on.
            if (server._ownsDataDirectory) Directory.Delete(server.DataDirectory, recursive: true);
            throw;
        }
        return server;
    }

    private async Task BuildAndStartAsync(Dictionary<string, string?> settings, string environment)
    {
        var server = this;
        server.App = await KeyholeServer.BuildAsync([], builder =>
        {
            builder.Environment.EnvironmentName = environment;
            // Configuration sources added later win, so these values take precedence over the
            // sources the builder already holds, such as the settings file.
            builder.Configuration.AddInMemoryCollection(settings);
            builder.Logging.ClearProviders();
            builder.Logging.SetMinimumLevel(LogLevel.Trace);
            builder.Logging.AddProvider(new CollectingLoggerProvider(server.LogLines));
        });
        await server.App.StartAsync();
        // Must follow StartAsync, since the port is assigned when the server binds its socket.
        server.Address = KeyholeServer.ListeningAddress(server.App);
    }

    /// <summary>
    /// The chained constructor and the property initialisers run first and draw fresh secrets; the
    /// body then replaces them with those of the other server. AdminUser is the same for each
    /// instance and needs no copy.
    /// </summary>
    private ServerUnderTest(string? dataDirectory, ServerUnderTest secrets) : this(dataDirectory)
    {
        GamePassword = secrets.GamePassword;
        RequestCode = secrets.RequestCode;
        AdminPassword = secrets.AdminPassword;
    }

    /// <summary>
    /// The client is the caller's to dispose. Without credentials the header is left out
    /// altogether, and maxConnections limits how many connections the client opens to the server at
    /// once.
    /// </summary>
    public HttpClient GameClient(bool withCredentials = true, int maxConnections = int.MaxValue)
    {
        var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = maxConnections }) { BaseAddress = GameRoot };
        // The game sends the header under the name "AUTHORIZATION"; header names are case-insensitive.
        if (withCredentials) client.DefaultRequestHeaders.TryAddWithoutValidation("AUTHORIZATION", BasicCredentialCheck.BuildHeader(GameUser, GamePassword));
        return client;
    }

    public HttpClient AdminClient(HttpMessageHandler? handler = null)
    {
        // HttpClient takes ownership of the handler, so disposing the client disposes a handler
        // passed in as well.
        var client = handler is null ? new HttpClient() : new HttpClient(handler);
        client.BaseAddress = Address;
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic",
            Convert.ToBase64String(System.Text.Encoding.Latin1.GetBytes(AdminUser + ":" + AdminPassword)));
        return client;
    }

    /// <summary>The form of a game request: the request code first, then the fields given.</summary>
    public FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new([new("request_code", RequestCode), .. fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))]);

    /// <summary>
    /// Draws 32 characters from letters and digits only, so a secret contains no colon that would
    /// split the Basic pair and nothing that form encoding would change.
    /// </summary>
    public static string RandomSecret() => RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 32);

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
        if (_ownsDataDirectory)
        {
            // An IOException, such as one from a file still held open, is ignored so that clean-up
            // does not fail a test that passed; other exceptions still surface.
            try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The loggers it creates write to the one queue, which is concurrent because requests log from
    /// several threads at once.
    /// </summary>
    private sealed class CollectingLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new CollectingLogger(categoryName, lines);
        public void Dispose() { }
    }

    private sealed class CollectingLogger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Structured values are kept too, since a secret could hide in a parameter that the message omits.
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(" ", pairs.Select(p => $"{p.Key}={p.Value}")) : "";
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {values} {exception}");
        }
    }
}
