using Kestrune.Platform;

namespace Kestrune.Demo;

/// <summary>Stands in for the main menu in the gift test scene: G opens the gift menu, as its button does.</summary>
public sealed class GiftTestRig : Behaviour
{
    public GiftMenu? screen;

    protected override void OnCreate() => MainMenu.escape = 1;

    protected override void OnFrame()
    {
        if (Engine.Input.GetKeyDown("g") && screen is { GameObject.ActiveInHierarchy: false })
            screen.Open();
    }
}
