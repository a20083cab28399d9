/*
 * Checks the web client against a small local server that picks its answer by path. Get hands back
 * a request at once, and the outcome, good or bad, is read from its StatusCode, Text and Error
 * rather than from an exception. Tests that reach the network poll through WaitUntilDone first,
 * while addresses refused up front must be done as soon as Get returns. Client and server are made
 * anew for each test case and disposed after it.
 */
using System.Net.Sockets;
using Kestrune.Platform;

namespace Kestrune.Tests.Services;

public sealed class HttpWebClientTests : IDisposable
{
    /// <summary>
    /// Largest body in bytes the client accepts. The server's answers are sized from it, so the
    /// limit cases follow if it changes.
    /// </summary>
    private const int Cap = 1024;

    /// <summary>
    /// The streamed answer declares no length, so the client can only find it too large while
    /// reading. A null answer leaves the client waiting, which the timeout test needs.
    /// </summary>
    private readonly LocalHttpServer _server = new(path => path switch
    {
        "/ok" => LocalHttpServer.Response(200, "OK", "héllo, wörld"),
        "/missing" => LocalHttpServer.Response(404, "Not Found", "no such page"),
        "/exactly-cap" => LocalHttpServer.Response(200, "OK", new string('a', Cap)),
        "/declared-too-large" => LocalHttpServer.Response(200, "OK", new byte[Cap + 1]),
        "/streamed-too-large" => LocalHttpServer.Response(200, "OK", new byte[Cap * 8], declareLength: false),
        "/hang" => null,
        _ when path.StartsWith("/echo/", StringComparison.Ordinal) => LocalHttpServer.Response(200, "OK", path),
        _ => LocalHttpServer.Response(500, "Internal Server Error", ""),
    });

    private readonly HttpWebClient _client = new(TimeSpan.FromSeconds(5), Cap);

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// A null text stands for the full-size body, which an attribute cannot build. 1024 bytes pass
    /// and 1025 fail. An oversized answer keeps its status 200 but loses its text, and so does the
    /// 404 page.
    /// </summary>
    [Theory]
    [InlineData("/ok", 200, "héllo, wörld", "")]
    [InlineData("/missing", 404, "", "HTTP/1.1 404 Not Found")]
    [InlineData("/exactly-cap", 200, null, "")]
    [InlineData("/declared-too-large", 200, "", "Response too large")]
    [InlineData("/streamed-too-large", 200, "", "Response too large")]
    public void Get_ReportsTheOutcomeInTheRequest(string path, long status, string? text, string error)
    {
        var request = _client.Get(_server.Url(path));

        WaitUntilDone(request);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(text ?? new string('a', Cap), request.Text);
        Assert.Equal(error, request.Error);
    }

    /// <summary>
    /// The server echoes the path it received, so any decoding, change of hex case or folding of
    /// %2e%2e into a parent folder would show up.
    /// </summary>
    [Theory]
    [InlineData("/echo/Zo%c3%ab/5")]
    [InlineData("/echo/a%7cb%3c%3e%5e%7b%7d%60/120")]
    [InlineData("/echo/big+shot/1")]
    [InlineData("/echo/%2e%2e/x")]
    public void Get_SendsThePathByteForByte(string path)
    {
        var request = _client.Get(_server.Url(path));

        WaitUntilDone(request);
        Assert.Equal(path, request.Text);
    }

    [Theory]
    [InlineData("http://127.0.0.1/a b")]
    [InlineData("http://127.0.0.1/a\r\nX-Injected: 1")]
    [InlineData("http://127.0.0.1/é")]
    [InlineData("ftp://127.0.0.1/")]
    public void Get_RefusesAnAddressThatCannotGoOutAsItStands(string url)
    {
        var request = _client.Get(url);

        // No waiting here: the refusal must come before anything is sent.
        Assert.True(request.IsDone);
        Assert.Equal("Unsupported URL", request.Error);
    }

    [Fact]
    public void Get_TimesOut()
    {
        // A client of its own with a short limit, since the shared one waits 5 seconds, as long as
        // WaitUntilDone does.
        using var client = new HttpWebClient(TimeSpan.FromMilliseconds(100), Cap);

        var request = client.Get(_server.Url("/hang"));

        WaitUntilDone(request);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void Get_ReportsARefusedConnection()
    {
        // Port 0 lets the system choose a free port. Stopping the listener leaves a port where
        // nothing answers, so the connection is refused.
        var unused = new TcpListener(System.Net.IPAddress.Loopback, 0);
        unused.Start();
        var port = ((System.Net.IPEndPoint)unused.LocalEndpoint).Port;
        unused.Stop();

        var request = _client.Get($"http://127.0.0.1:{port}/");

        WaitUntilDone(request);
        Assert.Equal("Cannot connect to destination host", request.Error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/hostname")]
    [InlineData("/relative/path")]
    [InlineData("not a url")]
    [InlineData("")]
    public void NonHttpUrls_FailAtOnce(string url)
    {
        var request = _client.Get(url);

        Assert.True(request.IsDone);
        // The wording is left open here; only an error, no text and status 0 are required.
        Assert.NotEqual("", request.Error);
        Assert.Equal("", request.Text);
        Assert.Equal(0, request.StatusCode);
    }

    /// <summary>
    /// Polls with a limit, so a request that never completes fails the test instead of hanging the
    /// run.
    /// </summary>
    private static void WaitUntilDone(WebRequest request) =>
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(5)), "request did not complete");
}
