using System.Collections;
using Keyhole.Engine;
using Keyhole.Engine.Bundles;
using Keyhole.Engine.Platform;
using Keyhole.Game.Foundation;
using Keyhole.Game.FrontEnd;
using RV7;

namespace Keyhole.Game.Content;

/// <summary>
/// Fetches a promotion picture and keeps it for a day in the download cache. The caller keeps the
/// age of its cached copy ("yyyy-MM-dd HH:mm:ss", local time) and gets the new age back.
/// </summary>
public class ImageDownloader : Component
{
    public delegate void OnCompleteDelegate(Texture? texture, string? cachedTime);

    public OnCompleteDelegate? CompleteHandler;

    /// <summary>Real seconds before an unanswered request is given up.</summary>
    public float timeoutSeconds = ServerRequest.DefaultTimeoutSeconds;

    /// <summary>Larger pictures are refused: an icon is a few hundred kilobytes at most.</summary>
    public long maxImageBytes = 4 * 1024 * 1024;

    /// <summary>Largest side of a picture accepted.</summary>
    public const int MaxSide = 2048;

    private const double CacheMinutes = 1440;

    public string authenticate(string username, string password) => ServerRequest.Authenticate(username, password);

    public IEnumerator LoadOrDownload(string url, string? oldCachedTime)
    {
        bool updateCachedTime = false, deleteCache = false, fromCache = false;
        if (!WWWCache.HasCache(url)) updateCachedTime = true;
        else if (string.IsNullOrEmpty(oldCachedTime)) { updateCachedTime = true; deleteCache = true; }
        else if (!TryMinutesSince(oldCachedTime, out var minutes) || minutes >= CacheMinutes) { updateCachedTime = true; deleteCache = true; }
        else fromCache = true;

        string? newCachedTime = oldCachedTime;
        Texture? texture = null;
        byte[]? bytes = null;
        string? error;

        if (fromCache)
        {
            texture = ReadCached(url, out error);
            if (texture == null) World.Log.Info($"{error}:{url}");
            Complete(texture, newCachedTime);
            yield break;
        }

        if (!PrivacyConsent.MayUseNetwork()) error = "requests to the server are switched off";
        else
        {
            var operation = World.Services.Http.Get(url, ServerRequest.HeadersFor(url));
            var outcome = new ServerRequest.Outcome();
            yield return StartRoutine(ServerRequest.Wait(World, operation, timeoutSeconds, maxImageBytes, outcome));
            error = outcome.Kind == HttpResultKind.Success ? null : outcome.Error;
            if (error == null)
            {
                bytes = outcome.Bytes;
                texture = Decode(url, bytes, out error);
            }
        }

        if (error != null)
        {
            World.Log.Info($"{error}:{url}");
            if (deleteCache)
            {
                // The fresh copy could not be had: the older one serves instead.
                texture = ReadCached(url, out var oldError);
                if (texture == null) World.Log.Info($"{oldError}(Old):{url}");
                Complete(texture, newCachedTime);
                yield break;
            }
        }

        if (texture != null && bytes != null)
        {
            if (updateCachedTime) newCachedTime = ZulUtility.GetDateTimeNow();
            if (deleteCache) WWWCache.DeleteCache(url);
            WWWCache.CreateCache(url, bytes);
        }
        Complete(texture, newCachedTime);
    }

    private void Complete(Texture? texture, string? cachedTime) => CompleteHandler?.Invoke(texture, cachedTime);

    // An age text that cannot be read counts as out of date, so the picture is fetched again.
    private static bool TryMinutesSince(string text, out double minutes)
    {
        try { minutes = ZulUtility.CheckDateTimeDiff(text); return true; }
        catch (FormatException) { minutes = 0; return false; }
    }

    private static Texture? ReadCached(string url, out string? error)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(WWWCache.GetCacheFilePath(url)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "the cached copy cannot be read: " + e.Message;
            return null;
        }
        return Decode(url, bytes, out error);
    }

    private static Texture? Decode(string url, byte[] bytes, out string? error)
    {
        try
        {
            var (width, height, pixels) = PngPicture.Decode(bytes, MaxSide);
            error = null;
            return new Texture { Name = url, Width = width, Height = height, Pixels = pixels, Repeat = false };
        }
        catch (ImageFormatException e)
        {
            error = "the picture cannot be read: " + e.Message;
            return null;
        }
    }
}
