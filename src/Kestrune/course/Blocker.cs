using Kestrune.Platform;

namespace Kestrune;

/// <summary>A blocker: the gun stops dead (its own side); this side shudders and throws sparks, and stays.</summary>
public sealed class Blocker : Behaviour
{
    protected override void OnContactBegin(Collider other)
    {
        if (!other.GameObject.CompareTag("GunUI"))
            return;
        var parent = GameObject.Parent;
        if (parent is null)
            return;
        parent.GetComponent<Animation>()?.Play();
        if (parent.ChildCount > 1)
            parent.GetChild(1).GetComponent<ParticleSystem>()?.Play();
    }
}
