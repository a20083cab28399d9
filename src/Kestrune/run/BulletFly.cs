using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// A projectile's flight: on its first frame the projectile jumps to the live bullet marker and takes its
/// direction; the flight itself is this object's clip, whose last event removes the projectile.
/// </summary>
public sealed class BulletFly : Behaviour
{
    public Transform? bulletPlace;

    protected override void OnFirstFrame()
    {
        bulletPlace = Engine.Scene.FindWithTag("BulletPlace")?.Transform;
        if (bulletPlace is null)
        {
            // The gun went away since the shot: there is no muzzle left to fly from.
            BulletDestroy();
            return;
        }
        Root.Transform.SetPositionAndRotation(bulletPlace.Position, bulletPlace.Rotation);
    }

    /// <summary>Called by the end of the flight clip.</summary>
    public void BulletDestroy() => Destroy(Root);

    private GameObject Root => GameObject.Parent ?? GameObject;
}
