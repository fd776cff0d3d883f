using System.Text;

namespace Keyhole.Engine.Platform;

/// <summary>
/// A request in flight. A background thread fills it in; the game thread reads it. Everything but
/// the progress counters is published once, together with <see cref="IsDone"/>.
/// </summary>
public sealed class HttpOperation
{
    private readonly object _gate = new();
    private volatile bool _done;
    private long _downloadedBytes;
    private IReadOnlyDictionary<string, string> _responseHeaders = EmptyHeaders;
    private string? _text;
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private static readonly IReadOnlyDictionary<string, string> EmptyHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    public HttpOperation(HttpRequest request)
    {
        Request = request;
    }

    public HttpRequest Request { get; }

    public bool IsDone => _done;

    /// <summary>Finishes when the operation does, for work that follows a request off the game thread.</summary>
    public Task Completion => _completion.Task;

    /// <summary>The response's status code; 0 without an answer.</summary>
    public long StatusCode { get; private set; }

    public HttpResultKind Result { get; private set; } = HttpResultKind.InProgress;

    /// <summary>A description of the failure, empty on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The body as received; empty for HEAD and for failures without a body.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body decoded as UTF-8.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);

    /// <summary>Body bytes received so far; readable while the request runs.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);

    /// <summary>A response header (case-insensitive); readable as soon as the headers have arrived.</summary>
    public string? GetResponseHeader(string name)
    {
        lock (_gate)
            return _responseHeaders.TryGetValue(name, out var value) ? value : null;
    }

    internal void SetHeaders(IReadOnlyDictionary<string, string> headers)
    {
        lock (_gate)
            _responseHeaders = headers;
    }

    internal void AddDownloaded(long count) => Interlocked.Add(ref _downloadedBytes, count);

    /// <summary>Finishes the operation with an answer of the server.</summary>
    public void Complete(long statusCode, byte[] body, IReadOnlyDictionary<string, string>? headers = null,
        string? reasonPhrase = null)
    {
        EnsurePending();
        if (headers is not null)
            SetHeaders(headers);
        Interlocked.Exchange(ref _downloadedBytes, body.Length);
        StatusCode = statusCode;
        Bytes = body;
        if (statusCode >= 400)
        {
            Result = HttpResultKind.ProtocolError;
            Error = string.IsNullOrEmpty(reasonPhrase) ? $"HTTP/1.1 {statusCode}" : $"HTTP/1.1 {statusCode} {reasonPhrase}";
        }
        else
        {
            Result = HttpResultKind.Success;
        }
        Publish();
    }

    /// <summary>Finishes the operation without an answer.</summary>
    public void Fail(string error)
    {
        EnsurePending();
        StatusCode = 0;
        Result = HttpResultKind.ConnectionError;
        Error = error;
        Publish();
    }

    private void EnsurePending()
    {
        if (_done)
            throw new InvalidOperationException($"{Request} has already finished.");
    }

    // The volatile write orders every field set above before the flag the game thread polls.
    private void Publish()
    {
        _done = true;
        _completion.TrySetResult();
    }
}
