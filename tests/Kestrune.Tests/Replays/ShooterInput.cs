using Kestrune.Platform;

namespace Kestrune.Tests;

/// <summary>
/// The autoplay bot as a player's keyboard: space held while the barrel points within a cone of straight
/// down, so its shots are input the game hears (and records), not a field set behind its back.
/// </summary>
public sealed class ShooterInput(float cone = 25f, string key = "space") : IInputSource
{
    public bool Active { get; set; }

    public void Poll(InputFrame frame, Engine engine)
    {
        if (!Active || Gun.gunRight is not { } body)
            return;
        var angle = body.Transform.Rotation;
        if (Gun.ammo > 0 && (angle <= cone || angle >= 360f - cone))
            frame.HeldKeys.Add(key);
    }
}
