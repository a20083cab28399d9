using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// Starts a run the way a player does, for the tools and benchmarks that drive the game headless: confirm the
/// name entry when it shows, step the carousel to the gun, press play and wait for the gun in the course.
/// </summary>
public static class MenuDriver
{
    public const string NameOk = "Menu Canvas/Start Menu/Panel/OK";
    public const string PlayButton = "Menu Canvas/Main Menu/Buttons/Play";

    public static void StartRun(GameHost host, int gun = 0)
    {
        var engine = host.Engine;
        if (engine.Scene.Find("Menu Canvas/Start Menu") is { ActiveInHierarchy: true })
            host.Script.Click(NameOk, engine.Time.GameTime);
        host.StepSeconds(1.2);
        for (var i = 0; i < gun; i++)
        {
            host.Script.Press("right", engine.Time.GameTime);
            host.StepSeconds(0.6);
        }
        if (MainMenu.gunNumber != gun || GunUI.isBuyable)
            throw new InvalidOperationException($"the carousel shows gun {MainMenu.gunNumber}, not an owned gun {gun}");
        host.Script.Click(PlayButton, engine.Time.GameTime);
        host.StepSeconds(0.3);
        if (Coroutines.gun is not { ActiveInHierarchy: true })
            throw new InvalidOperationException("play did not start a run");
    }
}
