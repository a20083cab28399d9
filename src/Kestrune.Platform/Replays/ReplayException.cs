namespace Kestrune.Platform;

/// <summary>Why a replay file cannot be played.</summary>
public enum ReplayProblem
{
    /// <summary>The bytes are wrong: cut short, garbled, or not a replay at all.</summary>
    Damaged,
    Missing,
    Unreadable,
    /// <summary>Made by another version of the game (or a format it does not read).</summary>
    OtherVersion,
    OtherContent,
}

/// <summary>A replay file that cannot be played: damaged, not a replay, or made by other content or another version.</summary>
public sealed class ReplayException(string message, ReplayProblem problem = ReplayProblem.Damaged) : Exception(message)
{
    public ReplayProblem Problem { get; } = problem;
}
