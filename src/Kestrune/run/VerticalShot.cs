using Kestrune.Platform;

namespace Kestrune;

/// <summary>The award shown for a shot fired with the gun upright.</summary>
public sealed class VerticalShot : Behaviour
{
    public static void EnableAnimation()
    {
    }
}
