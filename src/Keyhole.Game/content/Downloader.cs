using System.Collections;
using Keyhole.Engine;

namespace Keyhole.Game.Content;

/// <summary>Fetches the current promotion list from the maker's server.</summary>
public class Downloader : Component
{
    public delegate void OnCompleteDelegate(long responseCode, string result);

    public OnCompleteDelegate? CompleteHandler;

    /// <summary>Real seconds before an unanswered request is given up (status 0).</summary>
    public float timeoutSeconds = ServerRequest.DefaultTimeoutSeconds;

    /// <summary>A larger answer is not read as a list: the request counts as unanswered.</summary>
    public long maxAnswerBytes = 256 * 1024;

    public string authenticate(string username, string password) => ServerRequest.Authenticate(username, password);

    public IEnumerator StartDownload(string url, string? seriesId, string? titleId)
    {
        World.Log.Info("Downloader:StartDownload:開始");
        var fields = new List<KeyValuePair<string, string>> { Uploader.Field("request_code", Uploader.RequestCode()) };
        if (!string.IsNullOrEmpty(seriesId) && !string.IsNullOrEmpty(titleId))
        {
            fields.Add(Uploader.Field("series_id", seriesId));
            fields.Add(Uploader.Field("title_id", titleId));
        }
        yield return StartRoutine(FormPost.Run(this, url, [.. fields], timeoutSeconds, maxAnswerBytes, (code, result) => CompleteHandler?.Invoke(code, result)));
        World.Log.Info("Downloader:StartDownload:終了");
    }
}
