/*
 * Exercises the gun's per-step routine through GunRig, where one frame is one physics step. Tests
 * set the static flags and counters on Gun or aim both bodies, feed in a key or finger hold, step
 * the game, and then read ammunition, stored counters, sounds and body motion. The recoil lock
 * persists between steps, so a test that wants a second shot calls AimAt first, which waits the
 * lock out.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Run;

public sealed class GunTests
{
    [Fact]
    public void The_run_opens_with_a_straight_push_upward()
    {
        using var rig = new GunRig();
        var start = rig.Body.Position.Y;
        rig.Game.StepSeconds(0.3);
        Assert.True(rig.Body.Position.Y > start + 0.5, $"the gun rose from {start} to {rig.Body.Position.Y}");
        // The opening push must not cost a bullet.
        Assert.Equal(rig.Gun.fullAmmo, Gun.ammo);
    }

    [Fact]
    public void Key_and_finger_together_fire_one_shot_a_step_and_the_last_bullet_empties_at_once()
    {
        using var rig = new GunRig();
        Gun.ammo = 2;
        // Both inputs are live in the same step, yet the first shot sets the recoil lock and the
        // other input finds it closed.
        rig.FireOneStep(key: true, finger: true);
        Assert.Equal(1, Gun.ammo);
        Assert.Equal(1, rig.Stored(Keys.ShootTimes));
        Assert.DoesNotContain("Sounds/Guns/Empty", rig.Sounds);

        SettingsMenu.vibration = 1;
        // Waiting out the lock here is what allows the second shot; without it the last bullet
        // would stay in the magazine.
        rig.AimAt(90);
        // Only vibrations recorded after this count belong to the last shot and the empty click.
        var vibrations = ((DesktopDevice)rig.Game.Engine.Device).Vibrations.Count;
        rig.FireOneStep(key: true, finger: true);

        Assert.Equal(0, Gun.ammo);
        Assert.Equal(2, rig.Stored(Keys.ShootTimes));
        Assert.Equal(1, rig.Stored(Keys.RunOutAmmo));
        // The touch check of the same step already finds the magazine empty: click, vibration, shake.
        Assert.Equal("Sounds/Guns/Empty", rig.Sounds[^1]);
        Assert.Equal([15, 15], ((DesktopDevice)rig.Game.Engine.Device).Vibrations.Skip(vibrations));
    }

    [Fact]
    public void Holding_the_pointer_on_the_touch_area_fires_until_it_is_lifted()
    {
        using var rig = new GunRig();
        var start = rig.Game.Now;
        rig.Game.Input.Touch("Game Interface/Touch", start + 0.05, start + 1.05);
        rig.Game.StepSeconds(0.5);
        Assert.True(FingerInput.isTouching);
        rig.Game.StepSeconds(0.7);
        Assert.False(FingerInput.isTouching);
        var fired = rig.Stored(Keys.ShootTimes);
        // One shot, then one more each time the 0.25 s lock clears, for a second.
        Assert.InRange(fired, 4, 5);
        // A further second is several lock periods long, so a touch that failed to end would raise
        // the count.
        rig.Game.StepSeconds(1);
        Assert.Equal(fired, rig.Stored(Keys.ShootTimes));
    }

    [Fact]
    public void Holding_the_trigger_while_the_recoil_lock_holds_does_nothing()
    {
        using var rig = new GunRig();
        rig.AimAt(90);
        rig.FireOneStep();
        var played = rig.Sounds.Count;
        var ammo = Gun.ammo;
        // This step directly follows the shot, well inside the lock, so neither input may spend a
        // bullet or play a sound, not even the empty click.
        rig.FireOneStep(key: true, finger: true);

        Assert.True(Gun.recoil);
        Assert.Equal(ammo, Gun.ammo);
        Assert.Equal(played, rig.Sounds.Count);
    }

    [Fact]
    public void The_empty_reaction_repeats_on_every_step_the_trigger_is_held()
    {
        using var rig = new GunRig();
        Gun.ammo = 0;
        var camera = rig.Game.Find("Main Camera").Transform;
        var now = rig.Game.Now;
        // At 0.02 s a step, a hold of 0.1 s covers exactly the five steps taken next.
        rig.Game.Input.Hold("space", now, now + 0.1);
        rig.Game.Step(5);
        Assert.Equal(5, rig.Sounds.Count(s => s == "Sounds/Guns/Empty"));

        // The shake recentres the camera 0.1 seconds after the trigger is let go.
        rig.Game.StepSeconds(0.3);
        Assert.Equal(0f, camera.Position.X);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, true)]
    [InlineData(2.5f, true)]
    [InlineData(2.6f, false)]
    [InlineData(359f, false)]
    public void Only_shots_from_zero_to_two_and_a_half_degrees_count_as_upright(float angle, bool upright)
    {
        using var rig = new GunRig();
        // The first shot of a run is never counted as upright, even at 0 degrees, so it is fired
        // and checked before the angle under test.
        rig.AimAt(0);
        rig.FireOneStep();
        Assert.Equal(0, rig.Stored(Keys.VerticalShots));

        // The range includes both ends and does not wrap: 359 degrees is only one degree off
        // vertical but is not counted.
        rig.AimAt(angle);
        rig.FireOneStep();
        Assert.Equal(upright ? 1 : 0, rig.Stored(Keys.VerticalShots));
    }

    [Theory]
    [InlineData(179f, 1)]
    [InlineData(180f, -1)]
    [InlineData(10f, 1)]
    [InlineData(300f, -1)]
    public void A_shot_spins_the_gun_on_in_the_direction_it_leans(float angle, int sign)
    {
        using var rig = new GunRig();
        // The sign flips at 180 degrees: 179 still spins positively, while 180 already spins
        // negatively.
        rig.AimAt(angle);
        rig.FireOneStep();
        var spin = rig.GunObject.GetChild(0).GetRequiredComponent<RigidBody>().AngularVelocity;
        Assert.Equal(sign, Math.Sign(spin));
        // The two bodies are twins of one gun, so their spins must agree or they would drift apart
        // in angle.
        Assert.Equal(spin, rig.GunObject.GetChild(1).GetRequiredComponent<RigidBody>().AngularVelocity, 3);
    }

    [Fact]
    public void A_shot_upside_down_gives_no_upward_push()
    {
        using var rig = new GunRig();
        // The opening push gets two seconds to pass, so its rise is not mixed into the speed
        // measured after the shot.
        rig.Game.StepSeconds(2);
        rig.AimAt(180);
        var body = rig.GunObject.GetChild(0).GetRequiredComponent<RigidBody>();
        rig.FireOneStep();
        // Only the quarter push along the gun's own axis, which points down.
        Assert.True(body.Velocity.Y < 0, $"vertical speed after the shot: {body.Velocity.Y}");
    }

    [Fact]
    public void A_reload_and_a_booster_are_consumed_by_the_next_step_whatever_the_magazine()
    {
        using var rig = new GunRig();
        // An empty magazine is the hardest case: both requests must still be served, and their
        // flags cleared, within a single step.
        Gun.ammo = 0;
        Gun.reload = true;
        Gun.speedUp = true;
        var body = rig.GunObject.GetChild(0).GetRequiredComponent<RigidBody>();
        rig.Game.Step();

        Assert.Equal(rig.Gun.fullAmmo, Gun.ammo);
        Assert.False(Gun.reload);
        Assert.False(Gun.speedUp);
        Assert.True(body.Velocity.Y > 0);
    }
}
