using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// What every screen over the main menu does as it opens and closes. The back key closes them all by flying
/// the menu buttons in and lifting the cover, so each screen flies them out and lays the cover when it
/// opens, and its own close button does what the back key does: a screen looks the same closed either way.
/// </summary>
internal static class SubMenu
{
    public static void Opened(Animation? cover)
    {
        var wasOpen = MainMenu.escape == 2;
        MainMenu.escape = 2;
        // A second screen over the first (the no-internet notice over its screen) finds the buttons gone already.
        if (wasOpen)
            return;
        MainMenu.mainMenu?.Play("MainMenuButtonFlyOut");
        cover?.Play("FadeIn");
    }

    /// <summary>Shows a screen over the main menu: its holder too when the back key closed that, and the screen's own fade-in.</summary>
    public static void Show(GameObject screen, Animation? cover, Animation? ownFade = null)
    {
        Opened(cover);
        if (screen.Parent is { ActiveSelf: false } holder)
            holder.SetActive(true);
        screen.SetActive(true);
        ownFade?.Play("FadeIn");
    }

    public static void Hide(GameObject screen, Animation? cover)
    {
        screen.SetActive(false);
        Closed(cover);
    }

    public static void Closed(Animation? cover)
    {
        if (MainMenu.escape != 2)
            return;
        MainMenu.escape = 1;
        MainMenu.mainMenu?.Play("MainMenuButtonFlyIn");
        cover?.Play("FadeOut");
    }
}
