using System.Collections;
using System.Text;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.Content;

/// <summary>
/// What the three request components share: the basic-authentication value, the rule that the
/// game's credentials go only to its own server, and the wait for an answer with a time-out and a
/// size limit, so that a server that hangs or floods cannot stall the routine that waits.
/// </summary>
public static class ServerRequest
{
    public const string AuthorizationHeader = "AUTHORIZATION";

    /// <summary>Seconds of real time a request may take before it counts as unanswered.</summary>
    public const float DefaultTimeoutSeconds = 15f;

    public static string Authenticate(string username, string password) =>
        "Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes(username + ":" + password));

    /// <summary>
    /// The credentials header for a request to <paramref name="url"/>: only when it has the scheme,
    /// host and port of the game's server; none for any other host (a promotion image may live anywhere).
    /// </summary>
    public static KeyValuePair<string, string>[] HeadersFor(string url)
    {
        if (!IsGameServer(url)) return [];
        var settings = ProductSettings.Current;
        if (!settings.TryGet(nameof(BA.BA_USER_NAME), out var user) || !settings.TryGet(nameof(BA.BA_PASSWORD), out var password)
            || user is null || password is null)
            return [];
        return [KeyValuePair.Create(AuthorizationHeader, Authenticate(user, password))];
    }

    public static bool IsGameServer(string url)
    {
        if (!ProductSettings.Current.TryGet(nameof(URL.URL_ROOT_DIRECTORY), out var root) || root is null) return false;
        return Uri.TryCreate(root, UriKind.Absolute, out var server) && Uri.TryCreate(url, UriKind.Absolute, out var target)
            && (target.Scheme == Uri.UriSchemeHttp || target.Scheme == Uri.UriSchemeHttps)
            && string.Equals(server.Scheme, target.Scheme, StringComparison.OrdinalIgnoreCase)
            && string.Equals(server.IdnHost, target.IdnHost, StringComparison.OrdinalIgnoreCase)
            && server.Port == target.Port;
    }

    /// <summary>How a request ended, as the completion actions are told.</summary>
    public sealed class Outcome
    {
        public HttpResultKind Kind = HttpResultKind.InProgress;
        public long StatusCode;
        public string Error = "";
        public byte[] Bytes = [];
        public string Text => Encoding.UTF8.GetString(Bytes);
    }

    /// <summary>
    /// A routine: waits for <paramref name="operation"/> at most <paramref name="timeoutSeconds"/> of
    /// real time and fills <paramref name="outcome"/>. An answer that does not come in time, or whose
    /// body grows beyond <paramref name="maxBytes"/>, is a connection error (status 0): the request may
    /// still finish in the background, and its answer is then ignored.
    /// </summary>
    public static IEnumerator Wait(World world, HttpOperation operation, float timeoutSeconds, long maxBytes, Outcome outcome)
    {
        double deadline = world.Time.RealTimeAsDouble + timeoutSeconds;
        while (!operation.IsDone)
        {
            if (operation.DownloadedBytes > maxBytes) { Refuse(outcome, $"the answer is larger than {maxBytes} bytes"); yield break; }
            if (world.Time.RealTimeAsDouble >= deadline) { Refuse(outcome, $"no answer within {timeoutSeconds:0.#} s"); yield break; }
            yield return null;
        }
        if (operation.Bytes.LongLength > maxBytes) { Refuse(outcome, $"the answer is larger than {maxBytes} bytes"); yield break; }
        outcome.Kind = operation.Result;
        outcome.StatusCode = operation.StatusCode;
        outcome.Error = operation.Error;
        outcome.Bytes = operation.Bytes;
    }

    private static void Refuse(Outcome outcome, string why)
    {
        outcome.Kind = HttpResultKind.ConnectionError;
        outcome.StatusCode = 0;
        outcome.Error = why;
        outcome.Bytes = [];
    }
}
