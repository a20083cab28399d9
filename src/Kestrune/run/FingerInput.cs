using Kestrune.Platform;

namespace Kestrune;

/// <summary>The touch area of the game interface: holding a finger (or the mouse button) on it fires.</summary>
public sealed class FingerInput : Behaviour
{
    public static bool isTouching;

    public void FingerDown() => isTouching = true;

    public void FingerUp() => isTouching = false;
}
