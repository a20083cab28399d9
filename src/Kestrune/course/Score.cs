using System.Globalization;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The score is the height the camera has reached, a point per 2 units. It also places the best-score
/// line, feeds the height challenges and darkens the sky every 50 points.
/// </summary>
public sealed class Score : Behaviour
{
    public const string BestPrefix = "BEST SCORE: ";

    public Text? scoreTxt;
    public Text? highScoreTxt;
    public Text? deadScoreTxt;
    public Text? deadHighScoreTxt;

    public static int highScore;

    private byte newR, newG, newB;
    private int scoreCount;
    private int lastCount;
    private float timer;
    private bool change;
    private bool highscoreReached;
    private int shownScore = int.MinValue;

    /// <summary>trunc(y) div 2, both rounding toward zero.</summary>
    public static int ScoreOf(float height) => (int)MathF.Truncate(height) / 2;

    public static string BestText(int best) => BestPrefix + best.ToString(CultureInfo.InvariantCulture);

    protected override void OnFirstFrame()
    {
        timer = 2f;
        highscoreReached = true;
        highScore = Engine.Store.Get(Keys.HighScore);
        if (highScoreTxt is not null)
            highScoreTxt.Value = BestText(highScore);
        if (deadHighScoreTxt is not null)
            deadHighScoreTxt.Value = BestText(highScore);
    }

    protected override void OnFrame()
    {
        var y = Transform.Position.Y;
        var score = ScoreOf(y);
        // Formatting only when the number changes keeps the frame free of allocation.
        if (scoreTxt is not null && score != shownScore)
        {
            scoreTxt.Value = NumberText.Of(score);
            shownScore = score;
        }

        if (highscoreReached && score == highScore - 10)
        {
            LayersSpawn.SpawnHighscoreLine();
            highscoreReached = false;
        }

        if (ChallengeMenu.challengeActive[0])
            Coroutines.AchieveChallenge(score, 25, 50, 100);
        else if (ChallengeMenu.challengeActive[4])
        {
            if (GunCollider.boosterUsed)
            {
                lastCount = score;
                GunCollider.boosterUsed = false;
            }
            scoreCount = score - lastCount;
            Coroutines.AchieveChallenge(scoreCount, 25, 50, 100);
        }

        if (!change && (int)MathF.Truncate(y) > 3 && score % 50 == 0)
        {
            // A look: the effects source, so reaching a mark leaves the course's draws alone.
            var random = Engine.EffectsRandom;
            newR = (byte)random.Range(0, 19);
            newG = (byte)random.Range(0, 19);
            newB = (byte)random.Range(0, 19);
            timer = 0f;
            change = true;
        }
        if (timer >= 2f)
            change = false;
        if (timer < 2f)
        {
            var camera = Engine.Scene.MainCamera;
            if (camera is not null)
                camera.BackgroundColor = Color.Lerp(camera.BackgroundColor, Color.FromBytes(newR, newG, newB, 0), timer);
            timer += Engine.Time.FrameLength;
        }
    }
}
