using Kestrune.Platform;

namespace Kestrune;

/// <summary>The first launch's name entry: the menu buttons wait off screen until a name is confirmed.</summary>
public sealed class StartMenu : Behaviour
{
    public Animation? mainMenu;
    public Text? usernameTxt;

    private bool chosen;

    // The field takes only what the online table can show, so a name it takes is never refused there.
    protected override void OnCreate()
    {
        if (GameObject.GetComponentInChildren<TextField>() is { } field)
            field.Refuses = PlayerNameRule.IsRefused;
    }

    // A name confirmed before this first frame (a scripted click at 0) must not send the buttons away again.
    protected override void OnFirstFrame()
    {
        if (chosen)
            return;
        mainMenu?.Play("MainMenuButtonFlyOut");
        // The main menu opens in the same moment; the keyboard belongs to the name until it is chosen.
        if (GetComponent<FocusScope>() is { First: { } first })
            Engine.Focus.SetFocus(first);
    }

    /// <summary>Takes the name as typed, even an empty one; hiding the entry is left to its own clip.</summary>
    public void ChooseName()
    {
        chosen = true;
        var name = usernameTxt?.Value ?? "";
        // Zero-width characters alone draw nothing: they become the empty name they look like.
        if (name.Trim().Length > 0 && PlayerNameRule.IsBlank(name))
            name = "";
        Engine.Store.Set(Keys.Username, name);
        MainMenu.username = name;
        mainMenu?.Play("MainMenuButtonFlyIn");
    }
}
