using Kestrune.Platform;

namespace Kestrune;

/// <summary>A stretch of course; it goes once the bottom area has passed above it.</summary>
public sealed class Layer : Behaviour
{
    protected override void OnContactEnd(Collider other)
    {
        if (other.GameObject.CompareTag("BSide"))
            Destroy(GameObject);
    }
}
