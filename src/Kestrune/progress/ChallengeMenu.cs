using System.Globalization;
using System.Numerics;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The challenge menu: a row of six challenges per gun, the window that shows one of them with its stars,
/// and the start of a challenge run. Also holds the class-wide flags of that run.
/// </summary>
public sealed class ChallengeMenu : Behaviour
{
    /// <summary>Height of a gun row in the list; the list is one row taller than its rows, for its margins.</summary>
    public const float RowHeight = 300f;

    /// <summary>The six challenges, shown verbatim in the window and the result panel; the index is the challenge number.</summary>
    public static readonly string[] texts =
    [
        "Gain 25/50/100 points",
        "Shoot 30/60/100 times",
        "Use booster 5/15/25 times",
        "Collect 25/50/100 coins",
        "Fly 25/50/100 meters without boosters",
        "Collect 5/15/25 bullets",
    ];

    /// <summary>Which of the six challenges the current run plays.</summary>
    public static bool[] challengeActive = new bool[6];

    /// <summary>The current run was started from the challenge menu.</summary>
    public static bool challengeMode;

    /// <summary>An earned star in the window.</summary>
    public static Color gold;

    public Animation? fadeMenu;
    public Animation? fadeGame;
    public GameObject? gameCanvas;
    public GameObject? menuCanvas;
    public CameraMovement? cameraMov;
    public Animation? fade;
    public RectTransform? scrollPanel;
    public GameObject? challenge;
    public GameObject? challengeWindow;

    private bool starting;

    protected override void OnFirstFrame()
    {
        gold = Color.FromBytes(255, 215, 0, 255);
        var count = Data.gunsMenu.Length;
        if (scrollPanel is not null)
            scrollPanel.SizeDelta = new Vector2(-12.4f, RowHeight * count + RowHeight);
        if (challenge is null || scrollPanel is null)
            return;
        // The copies come from the row as designed, before it is made into gun 0's row below.
        for (var i = 1; i < count; i++)
        {
            var row = Instantiate(challenge, scrollPanel.GameObject);
            PlaceRow(row, i);
            PrepareRow(row, i, IsAvailable(i));
        }
        PlaceRow(challenge, 0);
        PrepareRow(challenge, 0, available: true);
    }

    /// <summary>A gun's challenges can be played once it is bought, or when it costs nothing.</summary>
    public static bool IsAvailable(int gun) =>
        Engine.Current.Store.Get(Keys.GunBought(gun)) == 1
        || (gun < Data.gunsMenu.Length && Data.gunsMenu[gun].GetComponent<GunUI>() is { price: 0 });

    private static void PlaceRow(GameObject row, int gun)
    {
        if (row.Transform is RectTransform rect)
            rect.AnchoredPosition = new Vector2(0f, -RowHeight * (gun + 1));
    }

    private static void PrepareRow(GameObject row, int gun, bool available)
    {
        if (row.ChildCount < 2)
            return;
        var holder = row.GetChild(1);
        holder.Name = gun.ToString(CultureInfo.InvariantCulture);
        if (row.GetChild(0) is { ChildCount: > 3 } picture && picture.GetChild(3).GetComponent<Image>() is { } image)
            image.Sprite = Data.gunsMenu[gun].GetComponent<GunUI>()?.gunSprite;
        if (holder.ChildCount > 1)
            holder.GetChild(available ? 0 : 1).SetActive(true);
    }

    public void FadeIn() => fade?.Play("FadeIn");

    public void FadeOut() => fade?.Play("FadeOut");

    /// <summary>Button handler: shows the menu over the main menu; the back key's mode says a sub-menu is open.</summary>
    public void Open()
    {
        challengeWindow?.SetActive(false);
        SubMenu.Show(GameObject, fadeMenu, fade);
    }

    /// <summary>Button handler: back to the main menu.</summary>
    public void Close() => SubMenu.Hide(GameObject, fadeMenu);

    /// <summary>Button handler of the window: back to the list.</summary>
    public void CloseWindow() => challengeWindow?.SetActive(false);

    public void Award1() => Select(0);
    public void Award2() => Select(1);
    public void Award3() => Select(2);
    public void Award4() => Select(3);
    public void Award5() => Select(4);
    public void Award6() => Select(5);

    private void Select(int index)
    {
        Challenges.challengeNumber = index;
        if (challengeWindow is null)
            return;
        challengeWindow.SetActive(true);
        SetText(challengeWindow, 1, (index + 1).ToString(CultureInfo.InvariantCulture));
        SetStars();
        SetText(challengeWindow, 3, texts[index]);
    }

    /// <summary>Paints the window's three stars for the shown gun and challenge: gold as earned, black otherwise.</summary>
    public void SetStars()
    {
        if (challengeWindow is not { ChildCount: > 2 })
            return;
        var level = Engine.Store.Get(Keys.Challenge(Challenges.gunNumber, Challenges.challengeNumber));
        Challenges.Paint(challengeWindow.GetChild(2), 0, level, gold, Color.Black);
    }

    /// <summary>Button handler: a second press while the menu fades out would create a second gun, so it waits for this start.</summary>
    public void Play()
    {
        if (!starting)
            StartSequence(StartGame());
    }

    public IEnumerator<Wait> StartGame()
    {
        starting = true;
        Engine.Analytics.DesignEvent("ChallengeStartGame", 1f);
        challengeActive[Challenges.challengeNumber] = true;
        challengeMode = true;
        fadeMenu?.Play("FadeIn");
        var gun = Challenges.gunNumber;
        var created = gun >= 0 && gun < Data.gunsGame.Length ? Instantiate(Data.gunsGame[gun]) : null;
        // The run gun templates are stored active; the copy waits switched off until the menu has faded.
        created?.SetActive(false);
        yield return Wait.Seconds(0.25f);

        gameCanvas?.SetActive(true);
        created?.SetActive(true);
        Coroutines.SpawnGun();
        if (fadeGame is not null)
            fadeGame.Enabled = true;
        fadeGame?.Play("FadeOut");
        if (cameraMov is not null)
            cameraMov.Enabled = true;
        MainMenu.escape = 3;
        Keys.Increment(Keys.GamesPlayed);
        Engine.Recorder?.RunStarted();
        starting = false;
        // NOTE: last, because this menu lies inside the menu canvas: hiding it ends this sequence.
        menuCanvas?.SetActive(false);
    }

    private static void SetText(GameObject parent, int child, string value)
    {
        if (child < parent.ChildCount && parent.GetChild(child).GetComponent<Text>() is { } text)
            text.Value = value;
    }
}
