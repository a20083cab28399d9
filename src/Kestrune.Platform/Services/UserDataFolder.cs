namespace Kestrune.Platform;

/// <summary>Where the player's files live, and their names.</summary>
public static class UserDataFolder
{
    public const string Preferences = "prefs.json";
    public const string Log = "kestrune.log";
    public const string Analytics = "analytics.jsonl";

    private const string AppFolderName = "Kestrune";

    /// <summary>The override if given, else the per-user local application data folder; created if missing.</summary>
    public static string Resolve(string? overrideDir)
    {
        var folder = string.IsNullOrWhiteSpace(overrideDir)
            ? Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
                AppFolderName)
            : overrideDir;
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        return folder;
    }
}
