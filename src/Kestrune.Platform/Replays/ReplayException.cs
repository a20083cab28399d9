namespace Kestrune.Platform;

/// <summary>A replay file that cannot be played: damaged, not a replay, or made by other content or another version.</summary>
public sealed class ReplayException(string message) : Exception(message);
