using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The death menu: the run's score and the best score (written by the death area), a mark when this run
/// set a new best, the coins the run brought in, and the button that goes back to the main menu.
/// </summary>
public sealed class DeadMenu : Behaviour
{
    public Animation? fade;
    public Coroutines? coroutines;

    /// <summary>Shown only when the run that just ended beat the best score.</summary>
    public GameObject? newBest;

    /// <summary>The coins of the run, tripled ones included once the reward offer has paid them.</summary>
    public Text? runCoins;

    private bool continuing;

    protected override void OnFirstFrame()
    {
        Engine.Analytics.DesignEvent("PlayerDead", 1f);
        GetComponent<Animation>()?.Play("FadeIn");
        newBest?.SetActive(Dead.newBest);
        if (runCoins is not null)
            runCoins.Value = NumberText.Gain(Wallet.coins - Wallet.startCoins);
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
}
