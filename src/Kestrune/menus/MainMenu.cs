using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The main menu: tells a first launch from a returning player, holds the state the menus share, and
/// starts a run with the centred gun, or buys that gun when it is not owned yet.
/// </summary>
public sealed class MainMenu : Behaviour
{
    public GameObject? fade;
    public Animation? fadeMenu;
    public Animation? fadeGame;
    public GameObject? menuCanvas;
    public GameObject? gameCanvas;
    public Transform? scrollPanel;
    public CameraMovement? cameraMov;
    public GameObject? challengeWindow;
    public GameObject? startMenu;

    public static Animation? mainMenu;
    public static GameObject? challengeGame;

    /// <summary>Index of the gun in the carousel's centre.</summary>
    public static int gunNumber;

    /// <summary>The back-key mode: 0 ignored, 1 main menu, 2 a sub-menu open, 3 a run under way.</summary>
    public static int escape;

    /// <summary>The player's name for the leaderboard; null until one is known.</summary>
    public static string? username;

    protected override void OnCreate()
    {
        ChallengeMenu.challengeMode = false;
        mainMenu = GetComponent<Animation>();
        challengeGame = challengeWindow;
        for (var i = 0; i < ChallengeMenu.challengeActive.Length; i++)
            ChallengeMenu.challengeActive[i] = false;

        var store = Engine.Store;
        if (store.Get(Keys.StartMenu) == 1)
        {
            escape = 1;
            username = store.Get(Keys.Username);
            FadeOut();
            return;
        }
        Engine.Analytics.DesignEvent("FirstTimeLaunch", 1f);
        escape = 0;
        if (fade?.GetComponent<Image>() is { } image)
            image.Enabled = true;
        startMenu?.SetActive(true);
        // Written before any name is chosen: a player who quits now is a returning player next time.
        store.Set(Keys.StartMenu, 1);
    }

    private bool starting;

    /// <summary>
    /// A second press while the menu fades out (a double click, Enter held down) would start a second
    /// run with a second gun, so it is ignored until this start is over.
    /// </summary>
    public void Play()
    {
        if (!starting)
            StartSequence(StartGame());
    }

    public IEnumerator<Wait> StartGame()
    {
        var gun = gunNumber;
        if (!GunUI.isBuyable)
        {
            starting = true;
            foreach (var menuGun in ScrollSnap.guns)
            {
                if (menuGun.GetComponent<GunUI>() is { selected: false } other)
                    other.ShrinkGun();
            }
            if (Data.scoreLines is { } lines)
                Instantiate(lines);
            ButtonFlyOut();
            if (scrollPanel is not null && gun < scrollPanel.GameObject.ChildCount)
                scrollPanel.GameObject.GetChild(gun).GetComponent<Animation>()?.Play("Somersault");
            GameObject? created = gun < Data.gunsGame.Length ? Instantiate(Data.gunsGame[gun]) : null;
            // The run gun templates are stored active (the gun test scene drops them straight in), so the
            // copy waits switched off until the menu has faded.
            created?.SetActive(false);
            fadeMenu?.Play("FadeIn");
            yield return Wait.Seconds(0.25f);

            if (fadeGame is not null)
                fadeGame.Enabled = true;
            gameCanvas?.SetActive(true);
            fadeGame?.Play("FadeOut");
            created?.SetActive(true);
            Coroutines.SpawnGun();
            menuCanvas?.SetActive(false);
            if (cameraMov is not null)
                cameraMov.Enabled = true;
            PauseGame();
            Keys.Increment(Keys.GamesPlayed);
            Engine.Recorder?.RunStarted();
            starting = false;
        }
        else
        {
            var price = PriceOf(gun);
            if (Wallet.coins >= price)
            {
                Engine.Store.Set(Keys.GunBought(gun), 1);
                PlayButton()?.GetComponent<Animation>()?.Play("BuyToPlay");
                Wallet.removeCoins(price);
                GunUI.isBuyable = false;
                Feedback()?.Bought();
            }
            else
                Feedback()?.Refused();
        }
        Engine.Analytics.DesignEvent("StartNewGame", 1f);
        Engine.Analytics.ProgressionEvent(ProgressionStatus.Start, "NewGame");
    }

    private static int PriceOf(int gun) =>
        gun < Data.gunsMenu.Length ? Data.gunsMenu[gun].GetComponent<GunUI>()?.price ?? 0 : 0;

    private GameObject? PlayButton() =>
        GameObject.ChildCount > 1 && GameObject.GetChild(1).ChildCount > 0 ? GameObject.GetChild(1).GetChild(0) : null;

    private BuyFeedback? Feedback() => PlayButton()?.GetComponentInChildren<BuyFeedback>();

    public void FadeIn() => fade?.GetComponent<Animation>()?.Play("FadeIn");

    public void FadeOut()
    {
        fade?.GetComponent<Animation>()?.Play("FadeOut");
        escape = 1;
    }

    public void ButtonFlyOut() => mainMenu?.Play("MainMenuButtonFlyOut");

    public void ButtonFlyIn() => mainMenu?.Play("MainMenuButtonFlyIn");

    public void EscapeGame() => escape = 1;

    public void BlockEscape() => escape = 0;

    public void EscapeMenu() => escape = 2;

    public void PauseGame() => escape = 3;
}
