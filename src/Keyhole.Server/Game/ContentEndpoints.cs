using System.Text.RegularExpressions;
using Microsoft.AspNetCore.StaticFiles;

namespace Keyhole.Server.Game;

/// <summary>The bundle directory (bundles and their ".manifest" files) and the promotion images, each served from a folder.</summary>
public static class ContentEndpoints
{
    // One path segment: no slashes, no leading dot, so a name can never leave its folder.
    private static readonly Regex FileNamePattern = new(@"^[A-Za-z0-9][A-Za-z0-9_.-]{0,127}\z", RegexOptions.CultureInvariant | RegexOptions.Compiled);
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();
    private static readonly HashSet<string> ImageExtensions = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".gif", ".webp" };

    public static void Map(IEndpointRouteBuilder app, ServerSettings settings)
    {
        var basePath = settings.NormalizedBasePath;
        var bundleDirectory = settings.ResolvedBundleDirectory;
        var imageDirectory = settings.ResolvedImageDirectory;

        // Promotion icons are public pictures; the game's header is accepted but not needed.
        app.MapMethods(basePath + "images/{name}", ["GET", "HEAD"], (string name) =>
        {
            var path = ResolveImage(imageDirectory, name);
            if (path is null) return Results.NotFound();
            ContentTypes.TryGetContentType(path, out var type);
            return Results.File(path, type ?? "application/octet-stream", enableRangeProcessing: false);
        });

        // Bundles are the product's content: only the game, with its credentials, may fetch them.
        app.MapMethods(basePath + "{name}", ["GET", "HEAD"], (HttpContext context, string name, GameRequestGate gate) =>
        {
            try { gate.RequireCredentials(context); }
            catch (RequestRefusedException refusal) { return gate.Refuse(context, refusal); }
            var path = name.EndsWith(".php", StringComparison.OrdinalIgnoreCase) ? null : Resolve(bundleDirectory, name);
            if (path is null) return Results.NotFound();
            context.Response.Headers.CacheControl = "no-cache";
            var type = name.EndsWith(".manifest", StringComparison.Ordinal) ? "text/plain; charset=utf-8" : "application/octet-stream";
            return Results.File(path, type);
        });
    }

    /// <summary>The full path of an existing picture of that name in the image folder, or none.</summary>
    public static string? ResolveImage(string directory, string name) =>
        ImageExtensions.Contains(Path.GetExtension(name)) ? Resolve(directory, name) : null;

    /// <summary>The full path of an existing file of that name inside the folder, or none.</summary>
    public static string? Resolve(string directory, string name)
    {
        if (!FileNamePattern.IsMatch(name)) return null;
        var root = Path.GetFullPath(directory);
        var path = Path.GetFullPath(Path.Combine(root, name));
        if (!path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(path) ? path : null;
    }
}
