namespace Kestrune.Platform;

/// <summary>
/// One GET in flight. It completes on whatever thread the client uses; the main thread polls
/// <see cref="IsDone"/> and only then reads the other properties.
/// </summary>
public sealed class WebRequest
{
    private int _completed;
    private volatile bool _isDone;

    public WebRequest(string url)
    {
        Url = url ?? "";
    }

    public string Url { get; }

    // The volatile write happens after the result fields are set, so a reader that sees true sees them too.
    public bool IsDone => _isDone;

    /// <summary>"" on success, otherwise a short description such as "HTTP/1.1 404 Not Found".</summary>
    public string Error { get; private set; } = "";

    /// <summary>The response body; "" on error.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public long StatusCode { get; private set; }

    internal bool Succeed(long statusCode, string text) => Complete(statusCode, text ?? "", "");

    internal bool Fail(string error, long statusCode = 0) =>
        Complete(statusCode, "", string.IsNullOrEmpty(error) ? "Request failed" : error);

    private bool Complete(long statusCode, string text, string error)
    {
        // A timeout racing a late response must not rewrite a result the game may already have read.
        if (Interlocked.Exchange(ref _completed, 1) != 0)
            return false;
        StatusCode = statusCode;
        Text = text;
        Error = error;
        _isDone = true;
        return true;
    }
}
