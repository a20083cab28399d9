/*
 * Checks each enabled entry for codes and hands the inner logger either the caller's own state and
 * formatter or a RedactedState.
 */
namespace Kestrune.Leaderboard.Logging;

/// <summary>Passes every entry and scope on with the codes taken out of its message, values and exception.</summary>
internal sealed class RedactingLogger(ILogger inner, CodeRedactor redactor) : ILogger
{
    public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

    /// <summary>
    /// Pairs are wrapped and redacted when read; other state becomes redacted text at once.
    /// </summary>
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull =>
        state is IEnumerable<KeyValuePair<string, object?>>
            ? inner.BeginScope(new RedactedScope(state, redactor))
            : inner.BeginScope(redactor.Redact(state.ToString() ?? ""));

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!inner.IsEnabled(logLevel))
            return;
        // Swapped before the formatter runs, so a message built from the exception gets the
        // redacted one.
        if (exception is not null && redactor.Holds(exception.ToString()))
            exception = new RedactedException(exception, redactor);
        var message = formatter(state, exception);
        // Values are checked too, since a template may leave out a value that a structured writer
        // prints.
        if (redactor.Holds(message) || RedactedState.ValuesHold(state, redactor))
            inner.Log(logLevel, eventId, RedactedState.From(state, redactor.Redact(message), redactor), exception, static (redacted, _) => redacted.Message);
        else
            inner.Log(logLevel, eventId, state, exception, formatter);
    }
}
