using System.Net;
using System.Threading.RateLimiting;
using Keyhole.Server.Admin;
using Keyhole.Server.Data;
using Keyhole.Server.Game;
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
        await store.MigrateAsync();

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton<CounterStore>(_ => store);
        builder.Services.AddSingleton<GameRequestGate>();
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
        builder.Services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.OnRejected = (context, _) =>
            {
                context.HttpContext.Response.Headers.RetryAfter = Math.Ceiling(settings.Limits.WindowSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
                return ValueTask.CompletedTask;
            };
            options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, IPAddress>(context =>
            {
                var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
                if (settings.Limits.PermitsPerWindow <= 0) return RateLimitPartition.GetNoLimiter(address);
                return RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = settings.Limits.PermitsPerWindow,
                    Window = TimeSpan.FromSeconds(settings.Limits.WindowSeconds),
                    QueueLimit = 0,
                });
            });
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
        if (settings.KnownProxies.Length > 0) app.UseForwardedHeaders();
        app.Use((context, next) =>
        {
            context.Response.Headers.XContentTypeOptions = "nosniff";
            return next(context);
        });
        app.UseRateLimiter();

        // A trivial answer for load balancers and for comparing against the scripts' speed.
        app.MapGet("/healthz", () => Results.Text("ok\n", "text/plain"));
        GameEndpoints.Map(app, settings.NormalizedBasePath);
        ContentEndpoints.Map(app, settings);
        AdminEndpoints.Map(app, settings);

        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Keyhole.Server");
            log.LogInformation("Keyhole server on {Addresses}: game scripts under {BasePath}, admin page at {AdminPath}, {Provider} database",
                string.Join(", ", app.Urls), settings.NormalizedBasePath, settings.NormalizedAdminPath, store.ProviderName);
        });
        return app;
    }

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
        if (!string.IsNullOrWhiteSpace(postgres)) return new PostgresStore(postgres);
        return new SqliteStore(Path.Combine(settings.ResolvedDataDirectory, "keyhole.db"));
    }

    /// <summary>The address the started server listens on, e.g. after binding port 0.</summary>
    public static Uri ListeningAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses;
        return new Uri(addresses.First());
    }
}
