namespace Kestrune.Platform;

/// <summary>
/// Why the trim analysis may let the engine reflect over the engine's and the game's own types: the release
/// keeps those assemblies whole (TrimmerRootAssembly in Kestrune.Desktop.csproj), so every type, field,
/// property, method and constructor in them is there at run time, as in a build that is not trimmed. Each
/// warning it answers is suppressed where it arises, with this as the reason.
/// </summary>
internal static class TrimReasons
{
    public const string GameTypes =
        "Only the engine's and the game's own types get here (components, behaviours, configuration assets and the "
        + "design values in them: their records, lists, arrays and enums), and the release keeps those assemblies whole.";
}
