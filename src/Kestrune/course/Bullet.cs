using Kestrune.Platform;

namespace Kestrune;

/// <summary>An ammunition pickup: the gun refills (its own side of the contact); this side plays out and goes.</summary>
public sealed class Bullet : Behaviour
{
    protected override void OnContactBegin(Collider other)
    {
        if (other.GameObject.CompareTag("GunUI"))
            StartSequence(PickupEnd.For(this, "BulletDestroy", hidePicture: false));
    }
}
