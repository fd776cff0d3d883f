using System.Collections;
using System.Globalization;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Scripting;
using Keyhole.Game.Foundation;
using Keyhole.Game.FrontEnd;

namespace Keyhole.Game.Content;

/// <summary>Sends one counter to the maker's server: a first play, a clear, a promotion impression or click.</summary>
public class Uploader : Component
{
    public delegate void OnCompleteDelegate(long responseCode, string result);

    public OnCompleteDelegate? CompleteHandler;

    /// <summary>Real seconds before an unanswered request is given up (status 0).</summary>
    public float timeoutSeconds = ServerRequest.DefaultTimeoutSeconds;

    public const long MaxAnswerBytes = 64 * 1024;

    public string authenticate(string username, string password) => ServerRequest.Authenticate(username, password);

    /// <param name="onComplete">
    /// This request's own completion, called before the handlers of <see cref="CompleteHandler"/>: a
    /// caller that sends several kinds of report tells their answers apart by it, where handlers
    /// added to the shared list would each hear every answer.
    /// </param>
    public IEnumerator StartUploaderGamePlay(string url, string androidId, string iosId, OnCompleteDelegate? onComplete = null) =>
        Post(url, [Field("request_code", RequestCode()), Field("android_id", androidId), Field("ios_id", iosId)], onComplete);

    public IEnumerator StartUploaderGameClear(string url, string androidId, string iosId, int clearCount1, int clearCount2, int clearCount3, int clearCount4,
        OnCompleteDelegate? onComplete = null) =>
        Post(url,
        [
            Field("request_code", RequestCode()), Field("android_id", androidId), Field("ios_id", iosId),
            Field("clear_count1", Number(clearCount1)), Field("clear_count2", Number(clearCount2)),
            Field("clear_count3", Number(clearCount3)), Field("clear_count4", Number(clearCount4)),
        ], onComplete);

    public IEnumerator StartUploaderPr(string url, string prId) =>
        Post(url, [Field("request_code", RequestCode()), Field("pr_id", prId)], null);

    private IEnumerator Post(string url, KeyValuePair<string, string>[] fields, OnCompleteDelegate? onComplete) =>
        FormPost.Run(this, url, fields, timeoutSeconds, MaxAnswerBytes, (code, result) =>
        {
            onComplete?.Invoke(code, result);
            CompleteHandler?.Invoke(code, result);
        }, traceUploads: true);

    /// <summary>The script a request goes to ("send_clear_count.php"), as the trace names it.</summary>
    internal static string ScriptOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Path.GetFileName(uri.AbsolutePath) : Path.GetFileName(url);

    /// <summary>The request code, or empty when the setting is unusable (the request is then refused before it is sent).</summary>
    internal static string RequestCode() => ProductSettings.Current.TryGet(nameof(DB.DB_HUSH), out var code) ? code : "";

    internal static KeyValuePair<string, string> Field(string name, string value) => KeyValuePair.Create(name, value ?? "");

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The form POST the uploader and the downloader share, with the Part's classification of its end.</summary>
internal static class FormPost
{
    /// <param name="traceUploads">Report each request that went out to the play trace as <c>upload</c> (script, status).</param>
    public static IEnumerator Run(Component owner, string url, KeyValuePair<string, string>[] fields, float timeoutSeconds, long maxBytes,
        Action<long, string> complete, bool traceUploads = false)
    {
        var world = owner.World;
        var name = owner.GetType().Name;
        if (!PrivacyConsent.MayUseNetwork())
        {
            world.Log.Info($"{name}: requests to the server are switched off; nothing sent");
            complete(0, "");
            yield break;
        }
        if (ProductSettings.Current.ProblemWith(nameof(BA.BA_USER_NAME), nameof(BA.BA_PASSWORD), nameof(DB.DB_HUSH)) is { } problem)
        {
            world.Log.Warn($"{name}: requests are off: {problem}");
            complete(0, "");
            yield break;
        }
        var operation = world.Services.Http.PostForm(url, fields, ServerRequest.HeadersFor(url));
        var outcome = new ServerRequest.Outcome();
        yield return owner.StartRoutine(ServerRequest.Wait(world, operation, timeoutSeconds, maxBytes, outcome));
        string result;
        switch (outcome.Kind)
        {
            case HttpResultKind.ConnectionError:
                world.Log.Info($"{name}: no answer ({outcome.StatusCode}): {outcome.Error}");
                result = "";
                break;
            case HttpResultKind.ProtocolError:
                world.Log.Info($"{name}: {outcome.Error}");
                result = outcome.Error;
                break;
            default:
                result = outcome.Text;
                world.Log.Info($"{name}: {result}");
                break;
        }
        if (traceUploads) GameTrace.Report(world, "upload", new { script = Uploader.ScriptOf(url), status = outcome.StatusCode });
        complete(outcome.StatusCode, result);
    }
}
