using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The second half of the death menu's quick retry, on the main menu of the reloaded scene: once the menu has
/// come up (its cover lifted, the carousel resting on the gun of the run, any interstitial closed) it presses
/// play for the player, so the run starts as one started by hand does. A player who goes elsewhere meanwhile,
/// into a sub-menu or to another gun, calls it off.
/// </summary>
public sealed class QuickRetry : Behaviour
{
    /// <summary>The gun to play again once the main menu is up; -1 while no retry is asked for.</summary>
    public static int gun = -1;

    protected override void OnFrame()
    {
        if (gun < 0 || GetComponent<MainMenu>() is not { } menu)
            return;
        // An interstitial shown on the way here is the player's to close; the run waits under no ad.
        if (Engine.Input.AdCovering || menu.fade?.GetComponent<Animation>() is { } cover && cover.IsPlaying())
            return;
        // Until the new carousel is built on its first frame, the guns listed are the old scene's.
        if (MainMenu.escape != 1 || gun >= ScrollSnap.guns.Length || ScrollSnap.guns[gun].IsDestroyed)
        {
            gun = -1;
            return;
        }
        if (ScrollSnap.guns[gun].GetComponent<GunUI>() is not { selected: true })
        {
            // The carousel opens on the gun that was played, and names it when it meets the centre.
            if (MainMenu.gunNumber != gun)
                gun = -1;
            return;
        }
        gun = -1;
        if (!GunUI.isBuyable)
            menu.Play();
    }
}
