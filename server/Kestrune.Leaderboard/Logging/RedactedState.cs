/*
 * Rebuilds a log entry's state as redacted key-value pairs beside an already redacted message.
 * RedactingLogger asks ValuesHold first and calls From only when the message or a value holds a
 * code; RedactedScope calls From on its first read.
 */
using System.Collections;

namespace Kestrune.Leaderboard.Logging;

/// <summary>A log entry's message and structured values with the codes taken out, for loggers that write either.</summary>
internal sealed class RedactedState(string message, KeyValuePair<string, object?>[] values) : IReadOnlyList<KeyValuePair<string, object?>>
{
    public string Message { get; } = message;

    public int Count => values.Length;

    public KeyValuePair<string, object?> this[int index] => values[index];

    /// <summary>
    /// Compares each value's invariant text, the same text Redacted checks, and stops at the first
    /// hit. State that is not a list of pairs gives false, leaving the caller's message check to
    /// decide.
    /// </summary>
    public static bool ValuesHold(object? state, CodeRedactor redactor)
    {
        if (state is not IEnumerable<KeyValuePair<string, object?>> pairs)
            return false;
        foreach (var (_, value) in pairs)
        {
            if (value is not null && redactor.Holds(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)))
                return true;
        }
        return false;
    }

    public static RedactedState From(object? state, string message, CodeRedactor redactor)
    {
        // Keys are copied unredacted, and state without pairs leaves only the message.
        var values = state is IEnumerable<KeyValuePair<string, object?>> pairs
            ? pairs.Select(pair => new KeyValuePair<string, object?>(pair.Key, Redacted(pair.Value, redactor))).ToArray()
            : [];
        return new RedactedState(message, values);
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => ((IEnumerable<KeyValuePair<string, object?>>)values).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => Message;

    private static object? Redacted(object? value, CodeRedactor redactor)
    {
        var text = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
        // Only a value holding a code turns into a string; the number 42 stays an int for
        // structured writers.
        return text is not null && redactor.Holds(text) ? redactor.Redact(text) : value;
    }
}
