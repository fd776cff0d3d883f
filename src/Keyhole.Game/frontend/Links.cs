using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Scripting;

namespace Keyhole.Game.FrontEnd;

/// <summary>Opens web pages for the game: only http and https addresses, each one traced.</summary>
public static class Links
{
    /// <summary>True when the address was handed to the system's opener.</summary>
    public static bool Open(World world, string url)
    {
        if (!IsWebAddress(url))
        {
            world.Log.Warn($"Links: \"{url}\" is not a web address; not opened");
            return false;
        }
        GameTrace.Report(world, "url", new { url });
        world.Services.UrlOpener.Open(url);
        return true;
    }

    public static bool IsWebAddress(string? url) =>
        url != null && SystemUrlOpener.Refusal(url) == null
        && Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Opens a "mailto:" address (the defect report); anything else is refused. True when handed on.</summary>
    public static bool OpenMail(World world, string url)
    {
        if (!url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) || SystemUrlOpener.Refusal(url) is { } why)
        {
            world.Log.Warn("Links: not a mail address; not opened");
            return false;
        }
        GameTrace.Report(world, "url", new { url });
        world.Services.UrlOpener.Open(url);
        return true;
    }
}
