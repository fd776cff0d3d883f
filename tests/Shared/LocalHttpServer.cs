using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Keyhole.Testing;

/// <summary>A web server on 127.0.0.1 for the tests: answers from a table of paths and records every request.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body)> _files = new();
    private readonly ConcurrentQueue<Received> _requests = new();

    public sealed record Received(string Method, string PathAndQuery, string? Authorization);

    public LocalHttpServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Root = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Root);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Root { get; }
    public IReadOnlyList<Received> Requests => _requests.ToArray();

    public void Put(string path, byte[] body, int status = 200) => _files[path] = (status, body);

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var request = context.Request;
            _requests.Enqueue(new Received(request.HttpMethod, request.Url!.PathAndQuery, request.Headers["AUTHORIZATION"]));
            var response = context.Response;
            if (_files.TryGetValue(request.Url.AbsolutePath, out var file))
            {
                response.StatusCode = file.Status;
                response.ContentLength64 = file.Body.Length;
                if (request.HttpMethod != "HEAD") await response.OutputStream.WriteAsync(file.Body);
            }
            else
            {
                response.StatusCode = 404;
                response.ContentLength64 = 0;
            }
            response.Close();
        }
    }

    // Close alone: after Stop has let go of the port, Close binds it again to take the prefixes down,
    // and fails when another test's server has taken that port in between.
    public void Dispose() => _listener.Close();
}
