using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Keyhole.Server.Security;
using Microsoft.Extensions.Configuration;

namespace Keyhole.Server.Tests;

/// <summary>The game's development settings against the server started the way its guide says.</summary>
public sealed class DevelopmentSettingsTests
{
    /// <summary>The product settings with the development file's entries in their place, as a development build of the game reads them.</summary>
    private static Dictionary<string, string> GameDevelopmentSettings()
    {
        var folder = Repository.File("content", "settings");
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in new[] { "product.json", "product.Development.json" })
        {
            var path = Path.Combine(folder, file);
            if (!File.Exists(path)) continue;
            using var json = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var entry in json.RootElement.EnumerateObject()) settings[entry.Name] = entry.Value.GetString() ?? "";
        }
        return settings;
    }

    [Fact]
    public async Task The_games_development_settings_are_accepted_by_the_server_started_as_documented()
    {
        var game = GameDevelopmentSettings();
        // The address the game uses is where the documented start listens, under the documented path.
        var serverDefaults = new ConfigurationBuilder().AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Build();
        var root = new Uri(game["URL_ROOT_DIRECTORY"]);
        Assert.Equal(new Uri(serverDefaults["Urls"]!).GetLeftPart(UriPartial.Authority), root.GetLeftPart(UriPartial.Authority));
        Assert.Equal(serverDefaults["Keyhole:BasePath"], root.AbsolutePath);

        // "dotnet run" in the Development environment, from a folder of its own, with a bundle in place.
        var folder = Directory.CreateTempSubdirectory("keyhole-dev-").FullName;
        var bundles = Directory.CreateDirectory(Path.Combine(folder, "data", "bundles")).FullName;
        var bundle = Enumerable.Range(0, 1234).Select(i => (byte)i).ToArray();
        await File.WriteAllBytesAsync(Path.Combine(bundles, "ab_text"), bundle);
        await File.WriteAllTextAsync(Path.Combine(bundles, "ab_text.manifest"), "ManifestFileVersion: 0\nCRC: 12345\n");
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Keyhole.Server.dll"));
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Development";
        // Only the port differs from the documented start, so that a server already running on this machine does not matter.
        start.Environment["Urls"] = "http://127.0.0.1:0";
        using var server = Process.Start(start)!;
        try
        {
            var address = await ListeningAddress(server);
            using var client = new HttpClient { BaseAddress = new Uri(address, root.AbsolutePath) };
            client.DefaultRequestHeaders.TryAddWithoutValidation("AUTHORIZATION", BasicCredentialCheck.BuildHeader(game["BA_USER_NAME"], game["BA_PASSWORD"]));

            var play = await client.PostAsync("send_play_count.php", new FormUrlEncodedContent([
                new("request_code", game["DB_HUSH"]), new("android_id", game["ANDROID_APP_ID"]), new("ios_id", game["IOS_APP_ID"])]));
            Assert.Equal(HttpStatusCode.OK, play.StatusCode);
            var size = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "ab_text?t=20260101000000"));
            Assert.Equal(HttpStatusCode.OK, size.StatusCode);
            Assert.Equal(bundle.Length, size.Content.Headers.ContentLength);
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<Uri> ListeningAddress(Process server)
    {
        var pattern = new Regex(@"Keyhole server on (http://127\.0\.0\.1:\d+)");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var seen = new System.Text.StringBuilder();
        while (await server.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            seen.AppendLine(line);
            if (pattern.Match(line) is { Success: true } match)
            {
                // The rest of the output is not needed, but must not fill the pipe.
                _ = server.StandardOutput.ReadToEndAsync();
                return new Uri(match.Groups[1].Value);
            }
        }
        throw new InvalidOperationException("the server stopped before it listened: " + seen + await server.StandardError.ReadToEndAsync());
    }
}
