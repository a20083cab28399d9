namespace Kestrune.Leaderboard.Verification;

/// <summary>
/// Verified scores (Leaderboard:Verification): the game sends a run's recording, the service plays it back with the
/// game's own headless replay, and the table lists only the runs that ended with the score they claimed.
/// </summary>
public sealed class VerificationOptions
{
    /// <summary>Off by default: the table then lists every score, as the game's private code posts it.</summary>
    public bool Enabled { get; set; }

    /// <summary>
    /// The folder of the game build that plays the recordings (its Kestrune.Desktop.dll and content/), of the version
    /// the players have. Empty: the build beside this one in the repository, as a build from the source leaves it.
    /// </summary>
    public string GameFolder { get; set; } = "";

    /// <summary>Wall-clock seconds a replay may take before its worker is killed and the recording refused.</summary>
    public int TimeLimitSeconds { get; set; } = 60;

    /// <summary>The managed heap a replay may take; past it the worker fails and the recording is refused.</summary>
    public int MemoryLimitMegabytes { get; set; } = 256;

    /// <summary>Replays played at once; 0: one per processor.</summary>
    public int Workers { get; set; }

    /// <summary>Recordings waiting for a worker; past it an upload gets 503 with Retry-After.</summary>
    public int QueueLimit { get; set; } = 1000;

    /// <summary>The largest recording taken, in bytes (a minute of play takes a few kilobytes).</summary>
    public int MaxRecordingBytes { get; set; } = 4 * 1024 * 1024;

    public int WorkerCount => Workers > 0 ? Workers : Environment.ProcessorCount;

    public IEnumerable<string> Problems()
    {
        if (TimeLimitSeconds is < 1 or > 3600)
            yield return "Leaderboard:Verification:TimeLimitSeconds must be from 1 to 3600";
        if (MemoryLimitMegabytes is < 8 or > 65536)
            yield return "Leaderboard:Verification:MemoryLimitMegabytes must be from 8 to 65536";
        if (Workers is < 0 or > 1024)
            yield return "Leaderboard:Verification:Workers must be from 0 (one per processor) to 1024";
        if (QueueLimit is < 1 or > 1_000_000)
            yield return "Leaderboard:Verification:QueueLimit must be from 1 to 1000000";
        if (MaxRecordingBytes is < 1024 or > 32 * 1024 * 1024)
            yield return "Leaderboard:Verification:MaxRecordingBytes must be from 1024 to 33554432 (the game's own largest)";
    }
}
