using Kestrune.Platform;

namespace Kestrune;

/// <summary>Jolts the camera sideways for a moment; the height stays with the follow.</summary>
public sealed class CameraShake : Behaviour
{
    public static Transform? cam;

    protected override void OnFirstFrame() => cam = Transform;

    /// <summary>A shake to be started by whoever asks for it, so it belongs to (and stops with) the asker.</summary>
    /// <remarks>Its offsets come from the effects source: how often the player shakes the camera must not change the course.</remarks>
    public static IEnumerator<Wait> Shake(float duration, float magnitude)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            var x = Engine.Current.EffectsRandom.Range(-1f, 1f) * magnitude;
            if (cam is not null && !cam.GameObject.IsDestroyed)
                cam.LocalPosition = new(x, cam.Position.Y, -1f);
            elapsed += Engine.Current.Time.FrameLength;
            yield return Wait.NextFrame;
        }
        if (cam is not null && !cam.GameObject.IsDestroyed)
            cam.LocalPosition = new(0f, cam.Position.Y, -1f);
    }
}
