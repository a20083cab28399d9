using System.Globalization;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>The death area just below the view: the run ends when the gun falls into it.</summary>
/// <remarks>
/// The dead gun keeps falling out of the view, but its colliders are switched off: on its way down to the
/// bottom area it would otherwise still ride boosters and pick up coins behind the menu, coins the reward
/// offer then triples, and a booster's shake cut short by the bottom area would leave the camera off centre.
/// Its trigger goes dead too: with nothing to stop its fall any more, a shot could lift it back into view behind
/// the menu.
/// </remarks>
public sealed class Dead : Behaviour
{
    public GameObject? rewardMenu;
    public GameObject? deadMenu;
    public Coroutines? coroutines;
    public Text? highScoreTxt;
    public Text? deadScoreTxt;
    public Text? deadHighScoreTxt;
    public Transform? cameraPosition;

    /// <summary>Whether the run that ended last beat the best score; the death menu marks it.</summary>
    public static bool newBest;

    private bool ended;

    protected override void OnContactBegin(Collider other)
    {
        if (!other.GameObject.CompareTag("GunUI"))
            return;
        var y = cameraPosition?.Position.Y ?? 0f;
        var score = Score.ScoreOf(y);
        // The gun's second body meets the area in the same fall and must not take the mark away.
        if (!ended)
        {
            newBest = false;
            // Written when the run ends, so the replay stops where the player's run stopped.
            Engine.RunEnded(score);
        }
        ended = true;
        if (score > Score.highScore)
        {
            newBest = true;
            Score.highScore = score;
            Engine.Store.Set(Keys.HighScore, Score.highScore);
            if (highScoreTxt is not null)
                highScoreTxt.Value = Score.BestText(Score.highScore);
            if (deadHighScoreTxt is not null)
                deadHighScoreTxt.Value = Score.BestText(Score.highScore);
            coroutines?.StartSequence(coroutines.UploadNewhighscore(MainMenu.username, Score.highScore));
            Engine.Analytics.DesignEvent("Dead", 1);
            Engine.Analytics.ProgressionEvent(ProgressionStatus.Complete, "PlayerDead", Score.highScore);
        }
        Coin.coinCount = 0;
        if (deadScoreTxt is not null)
            deadScoreTxt.Value = score.ToString(CultureInfo.InvariantCulture);
        if ((int)MathF.Truncate(y) >= 200)
            rewardMenu?.SetActive(true);
        else
            deadMenu?.SetActive(true);
        MainMenu.escape = 0;
        StopMeeting(other.GameObject.Parent);
    }

    private static void StopMeeting(GameObject? gun)
    {
        if (gun is null)
            return;
        if (gun.GetComponent<Gun>() is { } trigger)
            trigger.Enabled = false;
        // By index: the run's end is a frame of play too, and walking through the interfaces allocates.
        for (var i = 0; i < gun.ChildCount; i++)
        {
            var body = gun.GetChild(i);
            if (!body.CompareTag("GunUI"))
                continue;
            var parts = body.Components;
            for (var p = 0; p < parts.Count; p++)
            {
                if (parts[p] is Collider collider)
                    collider.Enabled = false;
            }
        }
    }
}
