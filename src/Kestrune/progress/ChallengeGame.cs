using Kestrune.Platform;

namespace Kestrune;

/// <summary>The result panel over the game: the challenge's text and its stars, for three seconds.</summary>
public sealed class ChallengeGame : Behaviour
{
    public Color gold;

    protected override void OnEnable()
    {
        gold = Color.FromBytes(255, 215, 0, 255);
        StartSequence(ShowStars());
    }

    public IEnumerator<Wait> ShowStars()
    {
        yield return Wait.Seconds(0.1f);
        var index = Challenges.challengeNumber;
        if (index >= 0 && index < ChallengeMenu.texts.Length && GameObject.ChildCount > 0 && GameObject.GetChild(0).GetComponent<Text>() is { } text)
            text.Value = ChallengeMenu.texts[index];
        var level = Engine.Store.Get(Keys.Challenge(Challenges.gunNumber, index));
        // Unearned stars keep the colour they were designed with.
        Challenges.Paint(GameObject, 1, level, gold, null);
        var animation = GetComponent<Animation>();
        animation?.Play("ChallengeGameFadeIn");
        yield return Wait.Seconds(3f);
        animation?.Play("ChallengeGameFadeOut");
        yield return Wait.Seconds(0.17f);
        GameObject.SetActive(false);
    }
}
