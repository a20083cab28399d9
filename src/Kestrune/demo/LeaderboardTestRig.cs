using System.Globalization;
using Kestrune.Platform;

namespace Kestrune.Demo;

/// <summary>
/// Stands in for the main menu in the leaderboard test scene: the player's name and best score come
/// from the save (or from the settings "test.username" and "test.highScore", so two players can share
/// one machine), and L opens the leaderboard screen.
/// </summary>
public sealed class LeaderboardTestRig : Behaviour
{
    public const string UsernameKey = "test.username";
    public const string HighScoreKey = "test.highScore";

    public LeaderboardMenu? screen;
    public Text? playerTxt;

    protected override void OnCreate()
    {
        var name = Engine.Settings.Get(UsernameKey);
        MainMenu.username = name.Length > 0 ? name : Engine.Store.Get(Keys.Username);
        var best = Engine.Settings.Get(HighScoreKey);
        Score.highScore = int.TryParse(best, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            ? value
            : Engine.Store.Get(Keys.HighScore);
        if (best.Length > 0 && best != value.ToString(CultureInfo.InvariantCulture))
            Engine.Log.Line($"{HighScoreKey} must be a whole number from 0 to {int.MaxValue}; using the saved best score");
        if (playerTxt is not null)
            playerTxt.Value = $"PLAYER: {MainMenu.username}   BEST: {Score.highScore}";
    }

    protected override void OnFrame()
    {
        if (Engine.Input.GetKeyDown("l") && screen is { GameObject.ActiveInHierarchy: false })
            screen.Open();
    }
}
