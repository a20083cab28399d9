using System.Reflection;

namespace Kestrune.Platform;

/// <summary>The game's version, as the build stamped it into the assemblies (set once, in Directory.Build.props).</summary>
public static class GameVersion
{
    /// <summary>The save key that records which version last wrote the save; nothing reads it back, it is for people and later versions.</summary>
    public const string SaveKey = "gameVersion";

    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "unknown";
}
