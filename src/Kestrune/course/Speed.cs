using Kestrune.Platform;

namespace Kestrune;

/// <summary>A speed booster: the gun pushes itself up (its own side); this side whooshes and flashes, and stays.</summary>
public sealed class Speed : Behaviour
{
    protected override void OnContactBegin(Collider other)
    {
        if (!other.GameObject.CompareTag("GunUI"))
            return;
        GetComponent<AudioSource>()?.Play();
        GameObject.Parent?.GetComponent<Animation>()?.Play("SpeedDestroy");
    }
}
