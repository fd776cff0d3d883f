namespace Keyhole.Engine.Platform;

/// <summary>
/// Web client for tests: records every request and answers none by itself. A test answers with
/// <see cref="HttpOperation.Complete"/> or <see cref="HttpOperation.Fail"/>, or sets
/// <see cref="Responder"/> to answer each request as it is sent.
/// </summary>
public sealed class HeadlessHttpClient : IHttpClient
{
    public List<HttpOperation> Sent { get; } = [];

    /// <summary>Called for every request as it is sent; it may finish the operation at once.</summary>
    public Action<HttpOperation>? Responder { get; set; }

    public HttpOperation Send(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var operation = new HttpOperation(request);
        Sent.Add(operation);
        Responder?.Invoke(operation);
        return operation;
    }
}
