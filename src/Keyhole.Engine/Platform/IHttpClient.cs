namespace Keyhole.Engine.Platform;

/// <summary>
/// Web requests run in the background; the caller keeps the returned operation and reads it on
/// later frames once <see cref="HttpOperation.IsDone"/> is true.
/// </summary>
public interface IHttpClient
{
    HttpOperation Send(HttpRequest request);
}

public static class HttpClientExtensions
{
    public static HttpOperation Get(this IHttpClient client, string url,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null) =>
        client.Send(new HttpRequest(HttpRequest.MethodGet, url) { Headers = headers ?? [] });

    public static HttpOperation Head(this IHttpClient client, string url,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null) =>
        client.Send(new HttpRequest(HttpRequest.MethodHead, url) { Headers = headers ?? [] });

    /// <summary>A POST of HTML-form fields, encoded as application/x-www-form-urlencoded.</summary>
    public static HttpOperation PostForm(this IHttpClient client, string url,
        IReadOnlyList<KeyValuePair<string, string>> fields,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null) =>
        client.Send(new HttpRequest(HttpRequest.MethodPost, url) { Form = fields, Headers = headers ?? [] });
}

public sealed record HttpRequest(string Method, string Url)
{
    public const string MethodGet = "GET";
    public const string MethodHead = "HEAD";
    public const string MethodPost = "POST";

    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    /// <summary>Form fields of a POST, in order; null for requests without a body.</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? Form { get; init; }

    /// <summary>The first header of that name (case-insensitive), or null.</summary>
    public string? Header(string name)
    {
        foreach (var (key, value) in Headers)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
                return value;
        return null;
    }

    /// <summary>The first form field of that name (exact), or null.</summary>
    public string? Field(string name)
    {
        if (Form is null)
            return null;
        foreach (var (key, value) in Form)
            if (key == name)
                return value;
        return null;
    }

    // Headers and form values may hold credentials; a request printed in a log or a test
    // failure shows only the method and address.
    public override string ToString() => $"{Method} {Url}";
}

public enum HttpResultKind
{
    /// <summary>The request has not finished yet.</summary>
    InProgress,
    Success,

    /// <summary>No answer: the host could not be reached, the connection broke, or it timed out.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status (400 and above).</summary>
    ProtocolError,
}
