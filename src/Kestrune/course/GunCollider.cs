/*
 * Turns each contact into an effect chosen by the other object's tag. Boosters and ammunition
 * reach Gun through static flags, blockers call Gun.ResetForces directly, and the side areas move
 * this body past its twin. The booster and bullet counts belong to this component and advance only
 * while their challenge is active.
 */
using Kestrune.Platform;

namespace Kestrune;

/// <summary>The gun's side of every course contact: boosters, ammunition, blockers, the side areas and the bottom.</summary>
public sealed class GunCollider : Behaviour
{
    /// <summary>How far beyond its twin a body reappears: a little more than the view's width.</summary>
    public const float WrapDistance = 5.64f;

    /// <summary>
    /// Static, so it outlives this component; OnFirstFrame resets the two counts but not this.
    /// </summary>
    public static bool boosterUsed;

    public Transform? clonePos;
    public int boosterCount;
    public int bulletCount;

    protected override void OnFirstFrame()
    {
        boosterCount = 0;
        bulletCount = 0;
    }

    protected override void OnContactBegin(Collider other)
    {
        var tag = other.GameObject.Tag;
        if (tag == "LSide")
            MoveBeyondTwin(WrapDistance);
        if (tag == "RSide")
            MoveBeyondTwin(-WrapDistance);
        if (tag == "Speed")
        {
            Gun.speedUp = true;
            if (SettingsMenu.vibration == 1)
                Engine.Device.Vibrate(30);
            if (ChallengeMenu.challengeActive[2])
            {
                boosterCount++;
                Coroutines.AchieveChallenge(boosterCount, 5, 15, 25);
            }
            if (ChallengeMenu.challengeActive[4])
                boosterUsed = true;
            Keys.Increment(Keys.CollectSpeed);
        }
        if (tag == "Bullet")
        {
            Gun.reload = true;
            Keys.Increment(Keys.CollectBullets);
            if (ChallengeMenu.challengeActive[5])
            {
                bulletCount++;
                Coroutines.AchieveChallenge(bulletCount, 5, 15, 25);
            }
        }
        if (tag == "Blocker")
        {
            Gun.ResetForces();
            if (SettingsMenu.vibration == 1)
                Engine.Device.Vibrate(30);
            StartSequence(CameraShake.Shake(0.1f, 0.2f));
        }
        // Deactivates the parent, so everything under it goes, not just this body.
        if (tag == "BSide")
            GameObject.Parent?.SetActive(false);
    }

    /// <summary>Only the horizontal position jumps; height and velocity stay.</summary>
    private void MoveBeyondTwin(float offset)
    {
        // Without a twin the body stays where it is.
        if (clonePos is null)
            return;
        var position = Transform.Position;
        // Measured from the twin, not from this body: with the twin at x = 1, LSide gives 6.64 and
        // RSide -4.64.
        Transform.Position = new(clonePos.Position.X + offset, position.Y, 0f);
    }
}
