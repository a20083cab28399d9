using System.Globalization;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The achievements menu: thirty awards, three steps over each of ten saved measures. Each award is
/// marked reached or pending when the menu first shows; a press on one shows its progress. Nothing is
/// stored for the awards: an award is reached while its measure is at or above its threshold.
/// </summary>
public sealed class AchievementsMenu : Behaviour
{
    public const int Count = 30;

    public Animation? fade;

    /// <summary>The cover under the sub-menus: laid as the screen opens, lifted as it closes.</summary>
    public Animation? cover;

    /// <summary>Entry k − 1 belongs to award k; its child 2 is the progress text.</summary>
    public Transform? awards;

    /// <summary>Child 2k − 1 shows while award k is pending, child 2k once it is reached; child 0 is left alone.</summary>
    public Transform? awardList;

    /// <summary>The three thresholds of each measure, in the order of the awards; the best score comes first.</summary>
    private static readonly (IntKey? Key, int First, int Second, int Third)[] Steps =
    [
        (null, 100, 250, 500),
        (Keys.ShootTimes, 500, 2000, 5000),
        (Keys.GamesPlayed, 10, 50, 150),
        (Keys.VerticalShots, 10, 100, 500),
        (Keys.RunOutAmmo, 10, 25, 100),
        (Keys.CollectCoins, 1000, 2500, 5000),
        (Keys.OneSessionCoins, 10, 25, 50),
        (Keys.CollectGifts, 10, 25, 50),
        (Keys.CollectSpeed, 50, 250, 500),
        (Keys.CollectBullets, 50, 250, 500),
    ];

    /// <summary>The threshold of award k (1 to 30).</summary>
    public static int Threshold(int award)
    {
        var (_, first, second, third) = Steps[(award - 1) / 3];
        return ((award - 1) % 3) switch { 0 => first, 1 => second, _ => third };
    }

    /// <summary>The measure of award k as it stands now: the best score held by the score, else its saved counter.</summary>
    public static int Measure(int award) =>
        Steps[(award - 1) / 3].Key is { } key ? Engine.Current.Store.Get(key) : Score.highScore;

    protected override void OnFirstFrame()
    {
        for (var k = 1; k <= Count; k++)
            EnableAward(k, Measure(k), Threshold(k));
    }

    public void EnableAward(int award, int score, int highscore)
    {
        var child = score < highscore ? 2 * award - 1 : 2 * award;
        if (awardList is not null && child < awardList.GameObject.ChildCount)
            awardList.GameObject.GetChild(child).SetActive(true);
    }

    public void Award(int award, int score, int highscore)
    {
        if (awards is null || award < 0 || award >= awards.GameObject.ChildCount)
            return;
        var entry = awards.GameObject.GetChild(award);
        if (entry.ChildCount > 2 && entry.GetChild(2).GetComponent<Text>() is { } text)
            text.Value = score.ToString(CultureInfo.InvariantCulture) + "/" + highscore.ToString(CultureInfo.InvariantCulture);
    }

    public void FadeIn() => fade?.Play("FadeIn");

    public void FadeOut() => fade?.Play("FadeOut");

    /// <summary>Button handler: shows the menu over the main menu; the back key's mode says a sub-menu is open.</summary>
    public void Open() => SubMenu.Show(GameObject, cover, fade);

    /// <summary>Button handler: back to the main menu.</summary>
    public void Close() => SubMenu.Hide(GameObject, cover);

    public void Award01() => Award(0, Measure(1), Threshold(1));
    public void Award02() => Award(1, Measure(2), Threshold(2));
    public void Award03() => Award(2, Measure(3), Threshold(3));
    public void Award04() => Award(3, Measure(4), Threshold(4));
    public void Award05() => Award(4, Measure(5), Threshold(5));
    public void Award06() => Award(5, Measure(6), Threshold(6));
    public void Award07() => Award(6, Measure(7), Threshold(7));
    public void Award08() => Award(7, Measure(8), Threshold(8));
    public void Award09() => Award(8, Measure(9), Threshold(9));
    public void Award10() => Award(9, Measure(10), Threshold(10));
    public void Award11() => Award(10, Measure(11), Threshold(11));
    public void Award12() => Award(11, Measure(12), Threshold(12));
    public void Award13() => Award(12, Measure(13), Threshold(13));
    public void Award14() => Award(13, Measure(14), Threshold(14));
    public void Award15() => Award(14, Measure(15), Threshold(15));
    public void Award16() => Award(15, Measure(16), Threshold(16));
    public void Award17() => Award(16, Measure(17), Threshold(17));
    public void Award18() => Award(17, Measure(18), Threshold(18));
    public void Award19() => Award(18, Measure(19), Threshold(19));
    public void Award20() => Award(19, Measure(20), Threshold(20));
    public void Award21() => Award(20, Measure(21), Threshold(21));
    public void Award22() => Award(21, Measure(22), Threshold(22));
    public void Award23() => Award(22, Measure(23), Threshold(23));
    public void Award24() => Award(23, Measure(24), Threshold(24));
    public void Award25() => Award(24, Measure(25), Threshold(25));
    public void Award26() => Award(25, Measure(26), Threshold(26));
    public void Award27() => Award(26, Measure(27), Threshold(27));
    public void Award28() => Award(27, Measure(28), Threshold(28));
    public void Award29() => Award(28, Measure(29), Threshold(29));
    public void Award30() => Award(29, Measure(30), Threshold(30));
}
