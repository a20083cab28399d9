using Kestrune.Platform;

namespace Kestrune.Demo;

/// <summary>Lifts the camera at a steady speed, so the areas riding on it sweep past the markers.</summary>
public sealed class DemoCameraRise : Behaviour
{
    public float speed = 0.5f;

    protected override void OnFrame()
    {
        var position = Transform.Position;
        Transform.Position = position with { Y = position.Y + speed * Engine.Time.FrameLength };
    }
}
