using System.Collections;

namespace Kestrune.Leaderboard.Logging;

/// <summary>
/// A scope as a log writer sees it, redacted only when one reads it: the web server opens a scope holding the
/// request path for every request, and most of them are never written.
/// </summary>
internal sealed class RedactedScope(object state, CodeRedactor redactor) : IReadOnlyList<KeyValuePair<string, object?>>
{
    private RedactedState? _redacted;

    public int Count => Redacted.Count;

    public KeyValuePair<string, object?> this[int index] => Redacted[index];

    private RedactedState Redacted => _redacted ??= RedactedState.From(state, redactor.Redact(state.ToString() ?? ""), redactor);

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => Redacted.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => Redacted.Message;
}
