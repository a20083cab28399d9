namespace Kestrune.Platform;

/// <summary>
/// Scripted web client for tests. Replies are registered per URL prefix (a full URL is just the
/// longest prefix) and the longest matching prefix wins. Requests complete synchronously
/// unless a hold covers them.
/// </summary>
public sealed class FakeWebClient : IWebClient
{
    public const string UnknownHostError = "Cannot resolve destination host";

    private readonly object _gate = new();
    private readonly Dictionary<string, Reply> _replies = new(StringComparer.Ordinal);
    private readonly HashSet<string> _holds = new(StringComparer.Ordinal);
    private readonly List<WebRequest> _held = [];
    private readonly List<string> _requests = [];

    /// <summary>Every URL passed to <see cref="Get"/>, in order.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            // A copy, so a test can go through the list while other threads still add to it.
            lock (_gate)
                return _requests.ToArray();
        }
    }

    public void Respond(string prefix, string text, long statusCode = 200)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate)
            _replies[prefix] = new Reply(text, "", statusCode);
    }

    public void Fail(string prefix, string error, long statusCode = 0)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        // An empty error is refused because Complete reads it as success.
        ArgumentException.ThrowIfNullOrEmpty(error);
        lock (_gate)
            _replies[prefix] = new Reply("", error, statusCode);
    }

    /// <summary>Requests under this prefix stay pending until <see cref="Release"/>.</summary>
    public void Hold(string prefix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        lock (_gate)
            _holds.Add(prefix);
    }

    /// <summary>Lifts the hold and completes the requests it kept, with the replies registered by then.</summary>
    public void Release(string prefix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        var released = new List<(WebRequest Request, Reply Reply)>();
        lock (_gate)
        {
            _holds.Remove(prefix);
            // Walking backwards keeps RemoveAt from shifting entries not yet visited.
            for (var i = _held.Count - 1; i >= 0; i--)
            {
                // Another hold may still cover the request: with "a" and "ab" held, releasing "ab"
                // leaves "abc" parked.
                if (IsHeld(_held[i].Url))
                    continue;
                released.Add((_held[i], ReplyFor(_held[i].Url)));
                _held.RemoveAt(i);
            }
        }
        // Undoes the backward walk, so requests complete in the order they were asked for.
        released.Reverse();
        foreach (var (request, reply) in released)
            Complete(request, reply);
    }

    /// <summary>Every POST passed to <see cref="PostFile"/>, in order, with the file's bytes as they were then.</summary>
    public IReadOnlyList<(string Url, byte[] Body)> Posts
    {
        get
        {
            lock (_gate)
                return _posts.ToArray();
        }
    }

    private readonly List<(string Url, byte[] Body)> _posts = [];

    /// <summary>Answers as <see cref="Get"/> does, from the same replies; the file is read at once.</summary>
    public WebRequest PostFile(string url, string file)
    {
        var request = new WebRequest(url);
        var body = File.Exists(file) ? File.ReadAllBytes(file) : [];
        Reply reply;
        lock (_gate)
        {
            _posts.Add((request.Url, body));
            reply = ReplyFor(request.Url);
        }
        Complete(request, reply);
        return request;
    }

    public WebRequest Get(string url)
    {
        var request = new WebRequest(url);
        Reply reply;
        lock (_gate)
        {
            _requests.Add(request.Url);
            if (IsHeld(request.Url))
            {
                _held.Add(request);
                return request;
            }
            reply = ReplyFor(request.Url);
        }
        // Runs outside the lock, so whatever completion sets off does not run while it is held.
        Complete(request, reply);
        return request;
    }

    private bool IsHeld(string url) => _holds.Any(prefix => url.StartsWith(prefix, StringComparison.Ordinal));

    private Reply ReplyFor(string url)
    {
        string? best = null;
        foreach (var prefix in _replies.Keys)
        {
            // Two different prefixes of one URL cannot be equally long, so the winner does not
            // depend on the dictionary's order.
            if (url.StartsWith(prefix, StringComparison.Ordinal) && (best is null || prefix.Length > best.Length))
                best = prefix;
        }
        // A URL that no prefix matches fails as an unknown host with status 0.
        return best is null ? new Reply("", UnknownHostError, 0) : _replies[best];
    }

    private static void Complete(WebRequest request, Reply reply)
    {
        if (reply.Error.Length == 0)
            request.Succeed(reply.StatusCode, reply.Text);
        else
            request.Fail(reply.Error, reply.StatusCode);
    }

    private readonly record struct Reply(string Text, string Error, long StatusCode);
}
