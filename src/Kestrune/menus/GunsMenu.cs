using Kestrune.Platform;

namespace Kestrune;

/// <summary>A plain start: fades the menu into the game and shows a gun that is already in the scene.</summary>
public sealed class GunsMenu : Behaviour
{
    public Animation? fadeMenu;
    public Animation? fadeGame;
    public GameObject? Gun;
    public GameObject? menuCanvas;
    public GameObject? gameCanvas;
    public CameraMovement? cameraMov;

    public IEnumerator<Wait> StartGame()
    {
        fadeMenu?.Play("FadeIn");
        yield return Wait.Seconds(0.25f);
        Gun?.SetActive(true);
        menuCanvas?.SetActive(false);
        if (fadeGame is not null)
            fadeGame.Enabled = true;
        gameCanvas?.SetActive(true);
        fadeGame?.Play("FadeOut");
    }
}
