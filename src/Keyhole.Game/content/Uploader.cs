using System.Collections;
using System.Globalization;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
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

    public IEnumerator StartUploaderGamePlay(string url, string androidId, string iosId) =>
        Post(url, [Field("request_code", RequestCode()), Field("android_id", androidId), Field("ios_id", iosId)]);

    public IEnumerator StartUploaderGameClear(string url, string androidId, string iosId, int clearCount1, int clearCount2, int clearCount3, int clearCount4) =>
        Post(url,
        [
            Field("request_code", RequestCode()), Field("android_id", androidId), Field("ios_id", iosId),
            Field("clear_count1", Number(clearCount1)), Field("clear_count2", Number(clearCount2)),
            Field("clear_count3", Number(clearCount3)), Field("clear_count4", Number(clearCount4)),
        ]);

    public IEnumerator StartUploaderPr(string url, string prId) =>
        Post(url, [Field("request_code", RequestCode()), Field("pr_id", prId)]);

    private IEnumerator Post(string url, KeyValuePair<string, string>[] fields) =>
        FormPost.Run(this, url, fields, timeoutSeconds, MaxAnswerBytes, (code, result) => CompleteHandler?.Invoke(code, result));

    /// <summary>The request code, or empty when the setting is unusable (the request is then refused before it is sent).</summary>
    internal static string RequestCode() => ProductSettings.Current.TryGet(nameof(DB.DB_HUSH), out var code) ? code : "";

    internal static KeyValuePair<string, string> Field(string name, string value) => KeyValuePair.Create(name, value ?? "");

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The form POST the uploader and the downloader share, with the Part's classification of its end.</summary>
internal static class FormPost
{
    public static IEnumerator Run(Component owner, string url, KeyValuePair<string, string>[] fields, float timeoutSeconds, long maxBytes,
        Action<long, string> complete)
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
        complete(outcome.StatusCode, result);
    }
}
