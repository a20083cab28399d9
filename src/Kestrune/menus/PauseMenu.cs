using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The pause menu of a run: freezes the gun and the camera follow, and resumes the run or leaves it for
/// the main menu. The game clock and the rest of the scene run on.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public CameraMovement? cameraMovement;
    public Animation? fade;
    public Animation? fadeRestart;

    private GameObject? gun;
    private bool leaving;

    public void Pause()
    {
        // The menus offer the pause only during a run; a press with no gun (after the leave, say) does nothing.
        gun = Engine.Scene.FindWithTag("Gun");
        if (gun is null || leaving)
            return;
        Gun.Pause();
        if (gun.GetComponent<Gun>() is { } behaviour)
            behaviour.Enabled = false;
        if (cameraMovement is not null)
            cameraMovement.Enabled = false;
        fade?.Play("FadeIn");
        GameObject.SetActive(true);
        Engine.Paused = true;
        Engine.Analytics.DesignEvent("PauseMenu", 1f);
    }

    public void Resume()
    {
        fade?.Play("FadeOut");
        if (cameraMovement is not null)
        {
            cameraMovement.Enabled = true;
            cameraMovement.GetComponent<Coroutines>()?.EnableCoroutine("EnableGunPhysics");
        }
        GameObject.SetActive(false);
        Engine.Paused = false;
    }

    /// <summary>Leaves the run: the scene loads again half a second later, into the main menu.</summary>
    public void Menu()
    {
        // A second press while the fade runs would queue a second restart.
        if (leaving)
            return;
        leaving = true;
        // The focus ring would be drawn over the fade as the screen goes dark.
        Engine.Focus.ClearFocus();
        fadeRestart?.Play("FadeIn");
        cameraMovement?.GetComponent<Coroutines>()?.EnableCoroutine("RestartScene");
    }
}
