using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The death menu: the run's score and the best score (written by the death area), a mark when this run
/// set a new best, the coins the run brought in, the button that goes back to the main menu, and the quick
/// retry (R, a pad's top face button, or its own button) that goes the same way and plays the same gun again.
/// </summary>
public sealed class DeadMenu : Behaviour
{
    public const string RetryKey = "r";

    public Animation? fade;
    public Coroutines? coroutines;

    /// <summary>Shown only when the run that just ended beat the best score.</summary>
    public GameObject? newBest;

    /// <summary>The coins of the run, tripled ones included once the reward offer has paid them.</summary>
    public Text? runCoins;

    /// <summary>The retry button and the line naming its keys; hidden after a challenge run, which the main menu's play does not start.</summary>
    public GameObject? retry;

    private bool continuing;
    private double shownAt;

    protected override void OnEnable() => shownAt = Engine.Time.GameTime;

    protected override void OnFirstFrame()
    {
        Engine.Analytics.DesignEvent("PlayerDead", 1f);
        GetComponent<Animation>()?.Play("FadeIn");
        newBest?.SetActive(Dead.newBest);
        if (runCoins is not null)
            runCoins.Value = NumberText.Gain(Wallet.coins - Wallet.startCoins);
        retry?.SetActive(!ChallengeMenu.challengeMode);
    }

    protected override void OnFrame()
    {
        // The key waits as long as the menu's buttons do, so a press from the run's last moments does not replay at once.
        var waitFor = GetComponent<FocusScope>()?.IgnorePressesFor ?? 0f;
        var pressed = Engine.Input.GetKeyDown(RetryKey) || Engine.Input.GetKeyDown(PadButtons.Top);
        if (pressed && Engine.Time.GameTime - shownAt >= waitFor)
            Retry();
    }

    public void Continue()
    {
        // Enter held down, or a double click, must not load the scene twice.
        if (continuing)
            return;
        continuing = true;
        // The focus ring would be drawn over the fade as the screen goes dark.
        Engine.Focus.ClearFocus();
        fade?.Play("FadeIn");
        coroutines?.StartSequence("RestartScene");
    }

    /// <summary>
    /// Button handler, and what R does: continues as the continue button does, and leaves word for the main menu
    /// of the reloaded scene to press play with the gun of this run.
    /// </summary>
    public void Retry()
    {
        if (continuing || ChallengeMenu.challengeMode)
            return;
        QuickRetry.gun = MainMenu.gunNumber;
        Continue();
    }
}
