/*
 * Runs the real server inside the test process and builds the game settings that match it. The
 * constructor builds the server from in-memory settings, starts it and only then reads the
 * address, since the port is unknown before that. GameSettings passes the address and secrets to
 * the game's side, while AddImage and AddEntry put content straight into the data folder and the
 * store, without a web request. Dispose stops the server before removing its folder. Async calls
 * are waited for synchronously, so callers need no await.
 */
using Keyhole.Game.Foundation;
using Keyhole.Server;
using Keyhole.Server.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Keyhole.Game.Tests.Content;

/// <summary>The maker's real server on 127.0.0.1 with its own data folder and secrets, and product settings that point the game at it.</summary>
public sealed class MakerServer : IDisposable
{
    public const string User = "keyhole";
    /// <summary>
    /// Drawn once per instance, so a password from one server is of no use on another.
    /// </summary>
    public string Password { get; } = Secret();
    public string RequestCode { get; } = Secret();
    public string DataDirectory { get; } = Directory.CreateTempSubdirectory("keyhole-maker-").FullName;
    public WebApplication App { get; }
    public Uri Address { get; }
    /// <summary>
    /// The leading slash replaces any path in Address, and the trailing one lets relative paths be
    /// appended directly.
    /// </summary>
    public string Root => new Uri(Address, "/keyhole/").ToString();
    public CounterStore Store => App.Services.GetRequiredService<CounterStore>();

    public MakerServer()
    {
        // Port 0 asks the system for a free port, so several servers can run side by side. The
        // admin password is not kept, so tests can't sign in as the maker.
        var settings = new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Keyhole:DataDirectory"] = DataDirectory,
            ["Keyhole:Game:User"] = User,
            ["Keyhole:Game:Password"] = Password,
            ["Keyhole:RequestCode"] = RequestCode,
            ["Keyhole:Admin:User"] = "maker",
            ["Keyhole:Admin:Password"] = Secret(),
            ["Keyhole:Limits:PermitsPerWindow"] = "0",
        };
        App = KeyholeServer.BuildAsync([], builder =>
        {
            builder.Environment.EnvironmentName = "Testing";
            // A later configuration source wins over earlier ones, so these values override those
            // already added to the builder.
            builder.Configuration.AddInMemoryCollection(settings);
            builder.Logging.ClearProviders();
        }).GetAwaiter().GetResult();
        App.StartAsync().GetAwaiter().GetResult();
        // Must follow StartAsync: with port 0 the real port exists only once the server is
        // listening.
        Address = KeyholeServer.ListeningAddress(App);
    }

    /// <summary>The shipped product settings with this server's address and secrets.</summary>
    public ProductSettings GameSettings(params (string Name, string Value)[] more)
    {
        var values = new Dictionary<string, string>
        {
            ["URL_ROOT_DIRECTORY"] = Root, ["BA_USER_NAME"] = User, ["BA_PASSWORD"] = Password, ["DB_HUSH"] = RequestCode,
        };
        // Applied last, so a caller can replace one of the four defaults, for example to try a
        // wrong password.
        foreach (var (name, value) in more) values[name] = value;
        return Settings(values);
    }

    /// <summary>
    /// Loads the settings file with a lookup in place of environment variables: the prefix is cut
    /// off and the rest is sought in the dictionary. Other names give null, and the lookup never
    /// reads the process's own environment.
    /// </summary>
    public static ProductSettings Settings(IReadOnlyDictionary<string, string> values) =>
        ProductSettings.Load(Path.Combine(AppContext.BaseDirectory, ProductSettings.RelativePath),
            name => name.StartsWith(ProductSettings.EnvironmentPrefix, StringComparison.Ordinal)
                && values.TryGetValue(name[ProductSettings.EnvironmentPrefix.Length..], out var v) ? v : null);

    /// <summary>
    /// Creates the folder when needed; a second image with the same name overwrites the first.
    /// </summary>
    public void AddImage(string name, byte[] png)
    {
        var folder = Path.Combine(DataDirectory, "images");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name), png);
    }

    /// <summary>
    /// Fills both languages and builds titles and store links from the id, so entries can be told
    /// apart. Without an image URL the text is stored as empty, not left out.
    /// </summary>
    public void AddEntry(string id, string status, string androidId, string? imageUrl = null)
    {
        var entry = new PromotionEntry { PrId = id, Status = status };
        entry.Texts["pr_title_en"] = "The Cellar " + id;
        entry.Texts["pr_title_jp"] = "地下室 " + id;
        entry.Texts["pr_message_en"] = "A new escape from our studio";
        entry.Texts["pr_message_jp"] = "新作の脱出ゲームです";
        entry.Texts["pr_description_en"] = "Find your way out of a flooded cellar.";
        entry.Texts["pr_description_jp"] = "水の満ちた地下室から抜け出そう。";
        entry.Texts["pr_android_id"] = androidId;
        entry.Texts["pr_url_android_en"] = "https://play.example.com/store/" + id + "?hl=en";
        entry.Texts["pr_url_android_jp"] = "https://play.example.com/store/" + id + "?hl=ja";
        entry.Texts["pr_image_url"] = imageUrl ?? "";
        Assert.True(Store.AddPromotionAsync(entry).GetAwaiter().GetResult(), "entry " + id + " added");
    }

    /// <summary>
    /// The operator only quiets the compiler; an unknown id is not checked here.
    /// </summary>
    public PromotionEntry Entry(string id) => Store.GetPromotionAsync(id).GetAwaiter().GetResult()!;

    /// <summary>
    /// 32 characters drawn from letters and digits, so the value holds no colon or other character
    /// that would need escaping in a header or form.
    /// </summary>
    private static string Secret() => System.Security.Cryptography.RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 32);

    /// <summary>
    /// The server goes first because it may hold files in the folder open. A folder that still
    /// can't be deleted is left behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        App.StopAsync().GetAwaiter().GetResult();
        App.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
