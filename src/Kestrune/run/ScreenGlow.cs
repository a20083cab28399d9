using Kestrune.Platform;

namespace Kestrune;

/// <summary>The red glow at the screen's edge when the trigger is pulled on an empty magazine.</summary>
public sealed class ScreenGlow : Behaviour
{
    public static void StartGlow()
    {
    }
}
