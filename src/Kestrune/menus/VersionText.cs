using Kestrune.Platform;

namespace Kestrune;

/// <summary>Shows the game's version in the text on its object, so a player can say which build they play.</summary>
public sealed class VersionText : Behaviour
{
    protected override void OnFirstFrame()
    {
        if (GetComponent<Text>() is { } text)
            text.Value = "v" + GameVersion.Text;
    }
}
