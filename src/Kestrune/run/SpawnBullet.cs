using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The muzzle effect of one gun body: its clip's events create the projectile and the shell of a shot.
/// Child 0 is the bullet marker, child 1 the shell marker; a marker that is switched off (its body is
/// off screen) spawns nothing, so only the body on screen leaves a trail.
/// </summary>
public sealed class SpawnBullet : Behaviour
{
    private const int BulletMarker = 0;
    private const int ShellMarker = 1;

    public void BulletSpawn() => Spawn(BulletMarker, Data.firstBullet);

    public void SecondBulletSpawn() => Spawn(BulletMarker, Data.secondBullet);

    public void ThirdBulletSpawn() => Spawn(BulletMarker, Data.thirdBullet);

    public void LaserSpawn() => Spawn(BulletMarker, Data.laser);

    public void RocketSpawn() => Spawn(BulletMarker, Data.rocket);

    public void BulletShellSpawn() => Spawn(ShellMarker, Data.bulletShell);

    private void Spawn(int marker, GameObject? template)
    {
        // The marker's own switch counts, not its parents': it says which body has the hand.
        if (template is null || marker >= GameObject.ChildCount || !GameObject.GetChild(marker).ActiveSelf)
            return;
        // The copy places itself on the live marker on its first frame.
        Instantiate(template);
    }
}
