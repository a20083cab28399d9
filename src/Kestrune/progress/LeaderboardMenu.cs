using System.Globalization;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The leaderboard screen: the first ten records of the last table and the player's own line, or,
/// offline, the no-internet notice in its place.
/// </summary>
public sealed class LeaderboardMenu : Behaviour
{
    public const int Rows = 10;

    public GameObject? noInternet;

    /// <summary>The cover under the sub-menus: laid as the screen opens, lifted as it closes.</summary>
    public Animation? cover;

    /// <summary>Parent of the ten rows, first place first; in a row, child 2 is the name and child 3 the score.</summary>
    public GameObject? leaderboard;

    /// <summary>The player's line: child 0 the place and name, child 1 the best score.</summary>
    public GameObject? mainPlayerScore;

    protected override void OnEnable()
    {
        if (!Coroutines.isConnected)
        {
            noInternet?.SetActive(true);
            GameObject.SetActive(false);
            return;
        }
        Fill();
    }

    // A table that arrives while the screen is open (the download of a probe made as it opened) shows at once.
    protected override void OnFrame()
    {
        if (!ReferenceEquals(shown, Coroutines.highscoresList))
            Fill();
    }

    private Highscore[]? shown;

    private void Fill()
    {
        // Online but no table yet (the download is still running, or failed): the rows keep what they show.
        shown = Coroutines.highscoresList;
        if (shown is not { } list)
            return;
        var rows = leaderboard is null ? 0 : Math.Min(Rows, leaderboard.ChildCount);
        for (var i = 0; i < list.Length && i < rows; i++)
        {
            var row = leaderboard!.GetChild(i);
            SetText(row, 2, list[i].username ?? "");
            SetText(row, 3, list[i].score.ToString(CultureInfo.InvariantCulture));
        }
        // Rows hidden for a short table stay hidden until the scene loads again.
        for (var i = list.Length; i < rows; i++)
            leaderboard!.GetChild(i).SetActive(false);
        if (mainPlayerScore is not null)
        {
            SetText(mainPlayerScore, 0, Coroutines.playerPlace.ToString(CultureInfo.InvariantCulture) + "." + MainMenu.username);
            SetText(mainPlayerScore, 1, Score.highScore.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Button handler: shows the screen, which then fills itself or hands over to the no-internet notice.
    /// Either way a sub-menu is open, so the back key's mode says so.
    /// </summary>
    public void Open()
    {
        SubMenu.Opened(cover);
        noInternet?.SetActive(false);
        if (GameObject.Parent is { ActiveSelf: false } holder)
            holder.SetActive(true);
        GameObject.SetActive(true);
    }

    /// <summary>Button handler: closes the screen and the no-internet notice, back to the main menu.</summary>
    public void Close()
    {
        noInternet?.SetActive(false);
        GameObject.SetActive(false);
        SubMenu.Closed(cover);
    }

    private static void SetText(GameObject line, int child, string value)
    {
        if (child < line.ChildCount && line.GetChild(child).GetComponent<Text>() is { } text)
            text.Value = value;
    }
}
