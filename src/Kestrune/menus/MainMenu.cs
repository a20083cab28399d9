using Kestrune.Platform;

namespace Kestrune;

/// <summary>The main menu and the class-wide state the menus share.</summary>
public sealed class MainMenu : Behaviour
{
    /// <summary>Index of the gun in the carousel's centre.</summary>
    public static int gunNumber;

    /// <summary>The back-key mode: 0 ignored, 1 main menu, 2 a sub-menu open, 3 a run under way.</summary>
    public static int escape;

    /// <summary>The player's name for the leaderboard; null until one is known.</summary>
    public static string? username;

    public static GameObject? challengeGame;
}
