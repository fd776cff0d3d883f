/*
 * Exercises SystemHttpClient against an HttpListener in the same process on a loopback port. The
 * constructor starts the listener and then the Serve loop; a test starts an operation, blocks in
 * Wait until it is done, and compares it with what Serve answered or noted in _received. Serve
 * answers 404 for /missing and "ok:" plus a method name for other paths. It ends when Dispose
 * closes the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Keyhole.Engine.Platform;

namespace Keyhole.Engine.Tests.Platform;

/// <summary>The real client against a small local server.</summary>
public sealed class SystemHttpClientTests : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly SystemHttpClient _client = new(TimeSpan.FromSeconds(10));
    private readonly string _root;
    /// <summary>
    /// Serve adds the entry before it answers, so once Wait has returned for a successful request,
    /// its entry is there to read.
    /// </summary>
    private readonly List<(string Method, string Path, string? Authorization, string Body)> _received = [];

    public SystemHttpClientTests()
    {
        var port = FreePort();
        // HttpListener requires a prefix to end in a slash, so the tests append paths without a
        // leading one.
        _root = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_root);
        _listener.Start();
        // Must follow Start, because Serve tests IsListening first and would return at once.
        _ = Task.Run(Serve);
    }

    public void Dispose()
    {
        _client.Dispose();
        // Closing makes the pending GetContextAsync throw, which is how Serve gets out of its
        // loop.
        _listener.Close();
    }

    [Fact]
    public void A_form_post_carries_its_fields_and_headers_and_returns_the_body()
    {
        var operation = _client.PostForm(_root + "send_play_count.php",
            [new("request_code", "abc"), new("title_id", "a b&c=日")],
            [new("AUTHORIZATION", "Basic dXNlcjpwdw==")]);

        Wait(operation);

        Assert.Equal(HttpResultKind.Success, operation.Result);
        Assert.Equal(200, operation.StatusCode);
        Assert.Equal("ok:POST", operation.Text);
        var received = Assert.Single(_received);
        Assert.Equal("Basic dXNlcjpwdw==", received.Authorization);
        // Form encoding turns the space into +, & into %26, = into %3D and 日 into its three UTF-8
        // bytes, so the value cannot be mistaken for further fields.
        Assert.Equal("request_code=abc&title_id=a+b%26c%3D%E6%97%A5", received.Body);
    }

    [Fact]
    public void Get_returns_bytes_and_headers_and_head_returns_no_body()
    {
        var get = _client.Get(_root + "file.bin");
        var head = _client.Head(_root + "file.bin");
        Wait(get);
        Wait(head);

        Assert.Equal(Encoding.UTF8.GetBytes("ok:GET"), get.Bytes);
        Assert.Equal("6", get.GetResponseHeader("content-length"));
        Assert.Equal(HttpResultKind.Success, head.Result);
        // The server announces a length of 6 for HEAD too but writes no body, so the client must
        // not wait for those bytes.
        Assert.Empty(head.Bytes);
    }

    [Fact]
    public void An_error_status_is_a_protocol_error_with_its_body()
    {
        var operation = _client.Get(_root + "missing");
        Wait(operation);

        // A server that answers with an error still gives a status and a readable body, unlike a
        // connection error, where the status stays 0.
        Assert.Equal(HttpResultKind.ProtocolError, operation.Result);
        Assert.Equal(404, operation.StatusCode);
        Assert.Contains("404", operation.Error);
        Assert.Equal("not here", operation.Text);
    }

    [Theory]
    [InlineData("http://127.0.0.1:{closed}/x")]
    [InlineData("not a url")]
    [InlineData("file:///no/such/keyhole/file")]
    public void No_answer_is_a_connection_error(string url)
    {
        // FreePort has released the port again, so nothing should be listening there. Rows without
        // the marker pass through unchanged.
        var operation = _client.Get(url.Replace("{closed}", FreePort().ToString()));
        Wait(operation);

        Assert.Equal(HttpResultKind.ConnectionError, operation.Result);
        Assert.Equal(0, operation.StatusCode);
        Assert.NotEmpty(operation.Error);
    }

    [Fact]
    public void A_file_address_reads_the_local_file()
    {
        var path = Path.GetTempFileName();
        File.WriteAllText(path, "cached");
        try
        {
            var operation = _client.Get(new Uri(path).AbsoluteUri);
            Wait(operation);
            Assert.Equal((HttpResultKind.Success, "cached"), (operation.Result, operation.Text));
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static void Wait(HttpOperation operation)
    {
        // Longer than the ten seconds given to the client, so a slow request can end through the
        // client before this deadline fails the test.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!operation.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{operation.Request} never finished");
            Thread.Sleep(5);
        }
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var request = context.Request;
            var body = new StreamReader(request.InputStream).ReadToEnd();
            lock (_received)
                _received.Add((request.HttpMethod, request.Url!.AbsolutePath, request.Headers["AUTHORIZATION"], body));
            var missing = request.Url.AbsolutePath == "/missing";
            // HEAD uses the text for GET, so both announce the same length, as HTTP expects.
            var answer = Encoding.UTF8.GetBytes(missing ? "not here" : "ok:" + (request.HttpMethod == "HEAD" ? "GET" : request.HttpMethod));
            context.Response.StatusCode = missing ? 404 : 200;
            context.Response.ContentLength64 = answer.Length;
            if (request.HttpMethod != "HEAD")
                context.Response.OutputStream.Write(answer);
            context.Response.Close();
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The probe is disposed on return, which frees
        // the number for the caller to bind or to find closed.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
