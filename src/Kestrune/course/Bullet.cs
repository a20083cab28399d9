using Kestrune.Platform;

namespace Kestrune;

/// <summary>An ammunition pickup: the gun refills (its own side of the contact); this side plays out and goes.</summary>
public sealed class Bullet : Behaviour
{
    protected override void OnContactBegin(Collider other)
    {
        if (other.GameObject.CompareTag("GunUI"))
            StartSequence(BulletDestroy());
    }

    private IEnumerator<Wait> BulletDestroy()
    {
        var parent = GameObject.Parent;
        parent?.GetComponent<Animation>()?.Play("BulletDestroy");
        yield return Wait.Seconds(0.7f);
        if (parent is not null)
            Destroy(parent);
    }
}
