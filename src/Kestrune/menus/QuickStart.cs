using Kestrune.Platform;

namespace Kestrune;

/// <summary>Starts a run with gun 0 as soon as the scene opens, until the main menu takes over the run start.</summary>
public sealed class QuickStart : Behaviour
{
    public CameraMovement? cameraMov;
    public GameObject? gameCanvas;

    protected override void OnFirstFrame()
    {
        if (Data.gunsGame.Length == 0)
            return;
        if (Data.scoreLines is { } lines)
            Instantiate(lines);
        var created = Instantiate(Data.gunsGame[MainMenu.gunNumber < Data.gunsGame.Length ? MainMenu.gunNumber : 0]);
        created.SetActive(true);
        gameCanvas?.SetActive(true);
        Coroutines.SpawnGun();
        if (cameraMov is not null)
            cameraMov.Enabled = true;
        MainMenu.escape = 3;
        Keys.Increment(Keys.GamesPlayed);
    }
}
