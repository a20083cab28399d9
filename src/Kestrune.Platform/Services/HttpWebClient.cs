using System.Net;
using System.Text;

namespace Kestrune.Platform;

public sealed class HttpWebClient : IWebClient, IDisposable
{
    public const long DefaultMaxResponseBytes = 1024 * 1024;
    public const string TooLarge = "Response too large";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _http;
    private readonly TimeSpan _timeout;
    private readonly long _maxResponseBytes;
    private readonly CancellationTokenSource _shutdown = new();

    public HttpWebClient(TimeSpan? timeout = null, long maxResponseBytes = DefaultMaxResponseBytes)
    {
        _timeout = timeout ?? DefaultTimeout;
        // Timeout.InfiniteTimeSpan is minus one millisecond, so it is refused here too: a request
        // cannot be set to wait forever.
        if (_timeout <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(timeout), _timeout, "Must be positive.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxResponseBytes);
        _maxResponseBytes = maxResponseBytes;
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = _timeout,
        };
        // Each request gets its own deadline covering the body too; HttpClient's own only covers headers.
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("Kestrune");
    }

    /// <summary>The largest file <see cref="PostFile"/> sends: a replay is never larger.</summary>
    public const long MaxPostBytes = 32L * 1024 * 1024;

    public WebRequest Get(string url) => Start(url, null);

    public WebRequest PostFile(string url, string file) => Start(url, file);

    private WebRequest Start(string url, string? file)
    {
        var request = new WebRequest(url);
        if (!IsPlainAddress(url) || !Uri.TryCreate(url, VerbatimPath, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            request.Fail("Unsupported URL");
        else if (_shutdown.IsCancellationRequested)
            request.Fail("Request aborted");
        else
            _ = Task.Run(() => RunAsync(request, uri, file));
        return request;
    }

    // The path goes out byte for byte as the game built it: left to itself the address class rewrites escapes
    // in upper case ("%c3%ab" as "%C3%AB"), and a service may tell the two apart.
    private static readonly UriCreationOptions VerbatimPath = new() { DangerousDisablePathAndQueryCanonicalization = true };

    /// <summary>Printable ASCII only: with the path sent as it stands, a space or a line break would break the request itself.</summary>
    private static bool IsPlainAddress(string url)
    {
        foreach (var c in url)
        {
            if (c is <= ' ' or >= (char)127)
                return false;
        }
        return url.Length > 0;
    }

    public void Dispose()
    {
        // Cancelling before the client is disposed means requests cut off by the disposal find the
        // flag set and can report an abort.
        _shutdown.Cancel();
        _http.Dispose();
    }

    private async Task RunAsync(WebRequest request, Uri uri, string? file)
    {
        byte[]? sent = null;
        try
        {
            if (file is not null)
                sent = RegularFile.ReadAll(file, (int)MaxPostBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            request.Fail("Cannot read the file to send: " + ex.Message);
            return;
        }
        // Nobody awaits this task, so every failure has to end up in the request.
        try
        {
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
            deadline.CancelAfter(_timeout);
            using var message = new HttpRequestMessage(sent is null ? HttpMethod.Get : HttpMethod.Post, uri);
            if (sent is not null)
            {
                message.Content = new ByteArrayContent(sent);
                message.Content.Headers.ContentType = new("application/octet-stream");
            }
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var status = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                request.Fail(StatusLine(response), status);
                return;
            }
            if (response.Content.Headers.ContentLength > _maxResponseBytes)
            {
                request.Fail(TooLarge, status);
                return;
            }
            var body = await ReadCappedAsync(response.Content, deadline.Token).ConfigureAwait(false);
            if (body is null)
                request.Fail(TooLarge, status);
            else
                request.Succeed(status, Decode(body, response.Content.Headers.ContentType?.CharSet));
        }
        catch (OperationCanceledException)
        {
            request.Fail(_shutdown.IsCancellationRequested ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException ex)
        {
            request.Fail(ex.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.SecureConnectionError => "Secure connection failed",
                _ => "Request failed: " + ex.Message,
            });
        }
        catch (Exception ex)
        {
            request.Fail(_shutdown.IsCancellationRequested ? "Request aborted" : "Request failed: " + ex.Message);
        }
    }

    /// <summary>
    /// Gives for example "HTTP/1.1 404 Not Found"; TrimEnd drops the space left when there is no
    /// reason phrase.
    /// </summary>
    private static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    /// <summary>Reads at most the cap; returns null as soon as the body turns out to be larger.</summary>
    private async Task<MemoryStream?> ReadCappedAsync(HttpContent content, CancellationToken token)
    {
        // Content-Length may be absent or lie (and is gone after decompression), so count what arrives.
        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var body = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                // Checked before writing, so the buffer never grows past the cap, while a body of
                // exactly the cap passes. With the default of 1,048,576 and 1,040,000 bytes held,
                // a full chunk of 16,384 would make 1,056,384, so the result is null.
                if (body.Length + read > _maxResponseBytes)
                    return null;
                body.Write(chunk, 0, read);
            }
            // Writing left the position at the end; without the rewind Decode would read nothing.
            body.Position = 0;
            return body;
        }
    }

    private static string Decode(MemoryStream body, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                // The header may carry the name in quotes, which GetEncoding would not recognise.
                encoding = Encoding.GetEncoding(charset.Trim('"', ' '));
            }
            catch (ArgumentException)
            {
                // An unknown charset is the server's mistake; UTF-8 is the likeliest truth.
            }
        }
        // A byte order mark in the body wins over the charset from the header.
        using var reader = new StreamReader(body, encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
