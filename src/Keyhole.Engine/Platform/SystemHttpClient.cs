/*
 * Sends web requests and reads local files in the background, reporting both through an
 * HttpOperation that the caller gets back at once. Send parses the address and picks SendAsync or
 * ReadFile, which run on pool threads and end by calling Complete or Fail on the operation.
 * SendAsync also hands over headers and download progress before completing. The requests share
 * one HttpClient, so they also share its timeout, and Dispose ends its use.
 */
using System.Net.Http.Headers;

namespace Keyhole.Engine.Platform;

/// <summary>
/// The real web client. Each request runs on the thread pool; its operation is filled in as the
/// response arrives. "file://" addresses are read from the local disk (cached downloads).
/// </summary>
public sealed class SystemHttpClient : IHttpClient, IDisposable
{
    private readonly HttpClient _client;

    public SystemHttpClient(TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        // The HttpClient takes ownership of a handler passed in, so disposing this object disposes
        // that handler too.
        _client = handler is null ? new HttpClient() : new HttpClient(handler);
        _client.Timeout = timeout ?? TimeSpan.FromSeconds(30);
    }

    public HttpOperation Send(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var operation = new HttpOperation(request);
        // A null request throws, but a malformed address comes back as an operation that has
        // already failed, with no task started.
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri))
        {
            operation.Fail($"Malformed URL: {request.Url}");
            return operation;
        }
        _ = uri.IsFile ? Task.Run(() => ReadFile(uri, operation)) : Task.Run(() => SendAsync(uri, operation));
        return operation;
    }

    private async Task SendAsync(Uri uri, HttpOperation operation)
    {
        var request = operation.Request;
        HttpResponseMessage? response = null;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
            // The form must be attached before the headers are added, because content headers can
            // only go on an existing body.
            if (request.Form is not null)
                message.Content = new FormUrlEncodedContent(request.Form);
            foreach (var (name, value) in request.Headers)
            {
                // Request headers refuse content headers such as Content-Type, so those are tried
                // on the body. Without a form there is no body, and the request fails with this
                // message.
                if (!message.Headers.TryAddWithoutValidation(name, value) &&
                    !(message.Content?.Headers.TryAddWithoutValidation(name, value) ?? false))
                    throw new ArgumentException($"Header \"{name}\" cannot be sent.");
            }

            // Returning once the headers are in lets them be published before the body, which is
            // then read in pieces of at most 16 KB to report progress.
            response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            operation.SetHeaders(CollectHeaders(response));

            using var body = new MemoryStream();
            await using (var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false))
            {
                var buffer = new byte[16 * 1024];
                int read;
                while ((read = await stream.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                {
                    body.Write(buffer, 0, read);
                    operation.AddDownloaded(read);
                }
            }
            // Error statuses complete as well: a 404 arrives here with its code and body, not as a
            // failure.
            operation.Complete((long)response.StatusCode, body.ToArray(), reasonPhrase: response.ReasonPhrase);
        }
        // Anything left uncaught here would leave the operation unfinished for ever.
        catch (Exception e)
        {
            operation.Fail(e is TaskCanceledException ? "Request timed out" : e.Message);
        }
        finally
        {
            response?.Dispose();
        }
    }

    private static void ReadFile(Uri uri, HttpOperation operation)
    {
        try
        {
            var bytes = File.ReadAllBytes(uri.LocalPath);
            operation.Complete(200, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            operation.Fail(e.Message);
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        // Names match in any case, and repeated values are joined with commas.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;

        void Add(HttpHeaders source)
        {
            foreach (var (name, values) in source)
                headers[name] = string.Join(", ", values);
        }
    }

    public void Dispose() => _client.Dispose();
}
