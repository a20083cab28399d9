namespace Kestrune.Platform;

/// <summary>Where the player's files live, and their names.</summary>
public static class UserDataFolder
{
    public const string Preferences = "prefs.json";
    public const string Log = "kestrune.log";
    public const string Analytics = "analytics.jsonl";

    /// <summary>The log's older half, kept when the log grows past its size and starts afresh.</summary>
    public const string OlderLog = "kestrune.old.log";

    private const string AppFolderName = "Kestrune";

    /// <summary>The files the game keeps in the folder, which nothing else the player names may replace.</summary>
    public static IReadOnlyList<string> OwnFiles { get; } =
    [
        Preferences, Preferences + ".tmp", Log, OlderLog, Analytics, "window.json", "window.json.tmp",
        ReplayRecorder.LastRunFile, ReplayRecorder.LastRunFile + ".tmp", ReplayRecorder.BestRunFile, ReplayRecorder.BestRunFile + ".tmp",
    ];

    /// <summary>The override if given, else the per-user local application data folder; created if missing.</summary>
    /// <exception cref="UsageException">The override cannot be made into a folder.</exception>
    /// <exception cref="IOException">The default folder cannot be made; <see cref="TryResolve"/> says why instead.</exception>
    public static string Resolve(string? overrideDir) =>
        TryResolve(overrideDir, out var problem) ?? throw new IOException(problem);

    /// <summary>
    /// The folder, created if missing; null, with the reason, when the default folder cannot be made, so the
    /// game can still be played without saving.
    /// </summary>
    /// <exception cref="UsageException">The override cannot be made into a folder: the player named it, so it is their mistake to fix.</exception>
    public static string? TryResolve(string? overrideDir, out string? problem)
    {
        problem = null;
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            return Create(overrideDir, out var reason)
                ?? throw new UsageException($"--data-dir {overrideDir}: cannot use it as the data folder: {reason}");
        }
        string home;
        try
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            home = "";
            problem = error.Message;
        }
        // An empty answer would make the folder relative to wherever the game was started from.
        if (home.Length == 0)
        {
            problem = "the user data folder cannot be found or made" + (problem is null ? "" : $": {problem}");
            return null;
        }
        var folder = Path.Combine(home, AppFolderName);
        var created = Create(folder, out var why);
        if (created is null)
            problem = $"cannot make {folder}: {why}";
        return created;
    }

    private static string? Create(string folder, out string? problem)
    {
        problem = null;
        try
        {
            var full = Path.GetFullPath(folder);
            if (File.Exists(full) && !Directory.Exists(full))
            {
                problem = "it is a file";
                return null;
            }
            Directory.CreateDirectory(full);
            return full;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = error.Message;
            return null;
        }
    }
}
