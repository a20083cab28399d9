using Kestrune.Platform;

namespace Kestrune;

/// <summary>Sound and vibration switches and the restore.</summary>
public sealed class SettingsMenu : Behaviour
{
    /// <summary>1: vibration on; 0: off. 0 until a settings menu's first frame reads the saved choice.</summary>
    public static int vibration;
}
