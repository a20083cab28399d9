using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// An ejected shell: on its first frame it jumps to the live shell marker and bursts its particles from
/// there; the particle system removes the object once they are gone.
/// </summary>
public sealed class BulletShellFly : Behaviour
{
    public Transform? bulletShellPlace;

    protected override void OnFirstFrame()
    {
        bulletShellPlace = Engine.Scene.FindWithTag("BulletShellPlace")?.Transform;
        if (bulletShellPlace is null)
        {
            // No burst would ever come to remove it.
            Destroy(GameObject);
            return;
        }
        Transform.SetPositionAndRotation(bulletShellPlace.Position, bulletShellPlace.Rotation);
        GetComponent<ParticleSystem>()?.Play();
    }
}
