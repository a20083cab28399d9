using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The back key (Escape and a gamepad's Back, Start and right face buttons, unless the player bound others), by the back-key mode: in the main menu
/// a first press shows the exit hint and a second within 3 seconds quits; with sub-menus open it closes
/// them; during a run it pauses; otherwise it does nothing.
/// </summary>
public sealed class Exit : Behaviour
{
    public const float HintSeconds = 3f;

    public Animation? exitText;
    public Transform? menuCanvas;
    public PauseMenu? pauseMenu;
    public Animation? fade;

    private bool exiting;
    private Sequence hint;

    /// <summary>A back-key handler is active in the scene: screens leave the back key to it.</summary>
    internal static bool listening;

    protected override void OnEnable() => listening = true;

    protected override void OnDisable() => listening = false;

    protected override void OnFrame()
    {
        // A run started while the hint showed (both run starts set the run's mode): it has no place over the course.
        if (exiting && MainMenu.escape == 3)
            HideHint();
        var input = Engine.Input;
        if (!input.BackPressed)
            return;
        // Used up here, so a screen that closes on the back key itself does not act on the same press too.
        input.ConsumeBack();
        switch (MainMenu.escape)
        {
            case 1 when exiting:
                Engine.Analytics.DesignEvent("Exit", 1f);
                Engine.Quit();
                break;
            case 1:
                hint = StartSequence(IsExiting());
                exitText?.Play("ExitFadeIn");
                break;
            case 3:
                pauseMenu?.Pause();
                MainMenu.escape = 0;
                break;
            case 2:
                CloseSubMenus();
                break;
        }
    }

    private void CloseSubMenus()
    {
        if (menuCanvas is not null)
        {
            var canvas = menuCanvas.GameObject;
            for (var i = 2; i < canvas.ChildCount; i++)
                canvas.GetChild(i).SetActive(false);
        }
        MainMenu.mainMenu?.Play("MainMenuButtonFlyIn");
        fade?.Play("FadeOut");
        MainMenu.escape = 1;
    }

    private void HideHint()
    {
        StopSequence(hint);
        exiting = false;
        exitText?.Play("ExitFadeOut");
    }

    public IEnumerator<Wait> IsExiting()
    {
        exiting = true;
        yield return Wait.Seconds(HintSeconds);
        exiting = false;
        exitText?.Play("ExitFadeOut");
    }
}
