using System.Net;
using Keyhole.Server.Admin;
using Keyhole.Server.Data;
using Keyhole.Server.Game;
using Keyhole.Server.Health;
using Keyhole.Server.Security;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.HttpOverrides;

namespace Keyhole.Server;

/// <summary>Builds the web application: settings, storage, limits and every endpoint.</summary>
public static class KeyholeServer
{
    /// <summary>Builds the server and migrates its database. <paramref name="configure"/> lets callers add settings on top of the files and environment.</summary>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            // Settings files sit beside the binaries, so the server starts the same from any folder.
            ContentRootPath = AppContext.BaseDirectory,
        });
        configure?.Invoke(builder);

        var settings = ReadSettings(builder.Configuration);
        var missing = settings.MissingSecrets().ToList();
        if (missing.Count > 0)
            throw new InvalidOperationException("These settings must be set (in a settings file or as environment variables, e.g. Keyhole__Game__Password): "
                + string.Join(", ", missing));

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = Math.Max(settings.Limits.GameBodyBytes, settings.Limits.AdminBodyBytes);
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.AddServerHeader = false;
        });

        var store = CreateStore(builder.Configuration, settings);
        PrepareFolder(settings.ResolvedKeysDirectory, settings.KeysDirectory.Length > 0 ? "Keyhole:KeysDirectory" : "Keyhole:DataDirectory");
        await MigrateAsync(store, builder.Configuration, settings);

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton<CounterStore>(_ => store);
        builder.Services.AddSingleton<GameRequestGate>();
        builder.Services.AddSingleton<TitleRegistry>();
        builder.Services.AddSingleton<ReadinessCheck>();
        builder.Services.AddSingleton(new AddressLimiter(settings.Limits));
        // The admin forms' tokens are signed with keys kept in the data folder; instances behind one
        // load balancer share them by sharing that folder (or Keyhole:KeysDirectory).
        builder.Services.AddDataProtection()
            .SetApplicationName("Keyhole.Server")
            .PersistKeysToFileSystem(new DirectoryInfo(settings.ResolvedKeysDirectory));
        builder.Services.AddAntiforgery(options =>
        {
            options.FormFieldName = AdminEndpoints.AntiforgeryField;
            options.Cookie.Name = "keyhole-admin-af";
            options.Cookie.SameSite = SameSiteMode.Strict;
        });
        if (settings.KnownProxies.Length > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(options =>
            {
                options.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                options.KnownProxies.Clear();
                options.KnownIPNetworks.Clear();
                foreach (var proxy in settings.KnownProxies) options.KnownProxies.Add(IPAddress.Parse(proxy));
            });
        }

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Keyhole.Server");
        app.Use(async (context, next) =>
        {
            // Whatever the environment, an answer never carries a stack trace or a source path: the log has them.
            try
            {
                await next(context);
            }
            catch (Exception error) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                log.LogError(error, "Failed {Method} {Path}", context.Request.Method, context.Request.Path.Value);
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync("internal error\n");
            }
        });
        if (settings.KnownProxies.Length > 0) app.UseForwardedHeaders();
        app.Use((context, next) =>
        {
            context.Response.Headers.XContentTypeOptions = "nosniff";
            return next(context);
        });
        UseAddressLimit(app, settings, log);

        // Liveness: a trivial answer that says the process serves requests (and the benchmark's baseline).
        app.MapGet(LivenessPath, () => Results.Text("ok\n", "text/plain"));
        // Readiness: the store can be read and written; a load balancer sends players only where this says 200.
        app.MapGet(ReadinessPath, async (ReadinessCheck check) => await check.IsReadyAsync()
            ? Results.Text("ready\n", "text/plain")
            : Results.Text("not ready: the store cannot be read and written\n", "text/plain", statusCode: StatusCodes.Status503ServiceUnavailable));
        GameEndpoints.Map(app, settings.NormalizedBasePath);
        ContentEndpoints.Map(app, settings);
        AdminEndpoints.Map(app, settings);

        app.Lifetime.ApplicationStarted.Register(() =>
        {
            log.LogInformation("Keyhole server on {Addresses}: game scripts under {BasePath}, admin page at {AdminPath}, {Provider} database",
                string.Join(", ", app.Urls), settings.NormalizedBasePath, settings.NormalizedAdminPath, store.ProviderName);
        });
        return app;
    }

    /// <summary>The one line that says why the server did not start: what is wrong and where, never a stack trace.</summary>
    public static string StartFailureMessage(Exception error)
    {
        var text = error switch
        {
            ServerStartException or InvalidOperationException => error.Message,
            IOException when error.Message.Contains("bind", StringComparison.OrdinalIgnoreCase) => error.Message + " (setting Urls)",
            _ => $"cannot start: {error.Message}",
        };
        return string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    public const string LivenessPath = "/healthz";
    public const string ReadinessPath = "/readyz";

    private static void UseAddressLimit(WebApplication app, ServerSettings settings, ILogger log)
    {
        var limiter = app.Services.GetRequiredService<AddressLimiter>();
        var adminPath = settings.NormalizedAdminPath;
        var warnedOfProxy = 0;
        app.Use((context, next) =>
        {
            var path = context.Request.Path;
            // Health checks come from the load balancer, often and from one address: they are never limited.
            if (path.Equals(LivenessPath, StringComparison.Ordinal) || path.Equals(ReadinessPath, StringComparison.Ordinal)) return next(context);
            var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
            // A forwarded-for header that is still there came through a proxy that is not listed: every player
            // behind it shares that proxy's limit. Said once, since it holds for every request that follows.
            if (context.Request.Headers.ContainsKey("X-Forwarded-For") && Interlocked.Exchange(ref warnedOfProxy, 1) == 0)
                log.LogWarning("Requests arrive through a proxy at {Address} that is not listed in Keyhole:KnownProxies: all clients behind it share one request limit", address);
            var admin = path.StartsWithSegments(adminPath, StringComparison.Ordinal);
            if (limiter.TryAcquire(address, admin, out var wait)) return next(context);
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            context.Response.Headers.RetryAfter = AddressLimiter.RetryAfterSeconds(wait).ToString(System.Globalization.CultureInfo.InvariantCulture);
            context.Response.ContentType = "text/plain; charset=utf-8";
            return context.Response.WriteAsync("too many requests; try again later\n");
        });
    }

    /// <summary>Creates a folder the server writes into and checks that it can, naming the setting when it cannot.</summary>
    private static void PrepareFolder(string path, string setting)
    {
        try
        {
            Directory.CreateDirectory(path);
            var probe = Path.Combine(path, ".write-check-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"the folder {path} ({setting}) cannot be written: {error.Message}", error);
        }
    }

    internal static async Task MigrateAsync(CounterStore store, IConfiguration configuration, ServerSettings settings)
    {
        try
        {
            await store.MigrateAsync();
        }
        catch (Exception error) when (error is not ServerStartException)
        {
            await store.DisposeAsync();
            throw new ServerStartException($"the {store.ProviderName} database {DescribeStore(configuration, settings)} cannot be opened: {error.Message}", error);
        }
    }

    /// <summary>Where the database is, for messages: the SQLite file, or PostgreSQL's host and database without the password.</summary>
    public static string DescribeStore(IConfiguration configuration, ServerSettings settings)
    {
        var postgres = configuration.GetConnectionString("Postgres");
        return string.IsNullOrWhiteSpace(postgres) ? SqlitePath(settings) : PostgresStore.Describe(postgres);
    }

    private static string SqlitePath(ServerSettings settings) => Path.Combine(settings.ResolvedDataDirectory, "keyhole.db");

    public static ServerSettings ReadSettings(IConfiguration configuration)
    {
        var settings = new ServerSettings();
        configuration.GetSection(ServerSettings.SectionName).Bind(settings);
        return settings;
    }

    /// <summary>PostgreSQL when the connection string "Postgres" is set, otherwise SQLite in the data folder.</summary>
    public static CounterStore CreateStore(IConfiguration configuration, ServerSettings settings)
    {
        var postgres = configuration.GetConnectionString("Postgres");
        if (!string.IsNullOrWhiteSpace(postgres))
        {
            try { return new PostgresStore(postgres, settings.PostgresWriteLanes); }
            catch (ArgumentException error) { throw new ServerStartException("ConnectionStrings:Postgres is malformed: " + error.Message, error); }
        }
        PrepareFolder(settings.ResolvedDataDirectory, "Keyhole:DataDirectory");
        return new SqliteStore(SqlitePath(settings));
    }

    /// <summary>The address the started server listens on, e.g. after binding port 0.</summary>
    public static Uri ListeningAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses;
        return new Uri(addresses.First());
    }
}
