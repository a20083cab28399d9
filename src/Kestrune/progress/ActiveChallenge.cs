using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The challenge a run plays, where the player looks during it and after it: its text (under the score in
/// the run, on the death menu) and, given stars, the stars earned in it so far. Hidden in a run that plays
/// no challenge.
/// </summary>
public sealed class ActiveChallenge : Behaviour
{
    public Text? text;

    /// <summary>Three star images as children 0 to 2, gold as earned, black otherwise, as the challenge window paints them.</summary>
    public GameObject? stars;

    // Read each time it shows: the death menu opens after the run, so its stars include what the run earned.
    protected override void OnEnable()
    {
        var index = Array.IndexOf(ChallengeMenu.challengeActive, true);
        if (!ChallengeMenu.challengeMode || index < 0 || index >= ChallengeMenu.texts.Length)
        {
            GameObject.SetActive(false);
            return;
        }
        if (text is not null)
            text.Value = ChallengeMenu.texts[index];
        if (stars is not null)
        {
            var level = Engine.Store.Get(Keys.Challenge(Challenges.gunNumber, index));
            Challenges.Paint(stars, 0, level, Color.FromBytes(255, 215, 0, 255), Color.Black);
        }
    }
}
