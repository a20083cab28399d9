using Kestrune.Platform;

namespace Kestrune;

/// <summary>The red glow at the screen's edge when the trigger is pulled on an empty magazine.</summary>
public sealed class ScreenGlow : Behaviour
{
    public static Animation? glow;

    protected override void OnFirstFrame() => glow = GetComponent<Animation>();

    /// <summary>Called on every step the trigger is held on an empty magazine; a glow under way runs on.</summary>
    public static void StartGlow()
    {
        if (glow is null || glow.GameObject.IsDestroyed)
            return;
        glow.Play("ScreenDangerGlow");
    }
}
