namespace Kestrune.Leaderboard.Logging;

/// <summary>Stands in for an exception whose message or trace holds a code: log writers print ToString(), redacted here.</summary>
internal sealed class RedactedException(Exception original, CodeRedactor redactor) : Exception(redactor.Redact(original.Message))
{
    private readonly string _text = redactor.Redact(original.ToString());

    public override string? StackTrace => null;

    public override string ToString() => _text;
}
