/*
 * Checks what a shot shows: projectiles, shells, upright awards and the empty-trigger glow. The
 * gun has two bodies, each with a bullet and a shell marker under its first child, and an effect
 * spawns only from a marker that is active. When a marker leaves the camera's trigger area
 * sideways, it switches itself off and its counterpart on the other body on, so much of the code
 * here moves bodies and then steps the physics before reading the markers. Shared helpers find
 * markers, count live effects and hold or move both bodies together.
 */
using System.Numerics;
using Kestrune.Platform;
using AnimationComponent = Kestrune.Platform.Animation;

namespace Kestrune.Tests.Run;

public sealed class ShotEffectsTests
{
    /// <summary>
    /// These are child indexes on the gun object, so 1 - index gives the other body.
    /// </summary>
    private const int Right = 0;
    private const int Left = 1;

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Each_spawn_asks_only_its_own_marker(bool bulletMarker, bool shellMarker)
    {
        using var rig = new GunRig();
        Marker(rig, Right, "BulletMarker").SetActive(bulletMarker);
        Marker(rig, Right, "ShellMarker").SetActive(shellMarker);
        // At 90 degrees the shot is far from upright, and the wait inside AimAt clears the recoil
        // lock.
        rig.AimAt(90);
        rig.FireOneStep();
        // Spawning is driven by events in the shot clip, which needs a few steps to reach them.
        rig.Game.Step(4);

        Assert.Equal(bulletMarker ? 1 : 0, Projectiles(rig).Count);
        Assert.Equal(shellMarker ? 1 : 0, Shells(rig).Count);
    }

    [Theory]
    [InlineData("MainCamera", false, true)]
    [InlineData("MainCamera", true, false)]
    [InlineData("Layer", false, false)]
    [InlineData("Untagged", false, false)]
    public void A_marker_hands_over_only_when_it_leaves_the_camera_area_and_is_no_menu_marker(string areaTag, bool menu, bool handsOver)
    {
        using var rig = new GunRig();
        // With gravity and velocity removed, the only exit from the area is the one MoveGun
        // causes.
        Hold(rig);
        var marker = Marker(rig, Right, "BulletMarker");
        marker.GetRequiredComponent<BulletPlace>().menu = menu;
        // An area from just behind the marker to beyond its partner: moving the gun away from the partner
        // takes the marker out of it and leaves the partner in.
        var at = marker.Transform.Position;
        var partner = Marker(rig, Left, "BulletMarker").Transform.Position;
        // With the marker at x 0 and its partner at 6, the area runs from -0.25 to 6.5. The move
        // of -1.5 then puts the marker at -1.5, outside, and the partner at 4.5, still inside.
        var towards = MathF.Sign(partner.X - at.X);
        var (near, far) = (at.X - 0.25f * towards, partner.X + 0.5f * towards);
        var area = rig.Game.Scene.CreateObject("Area");
        area.Tag = areaTag;
        area.Transform.Position = new Vector3((near + far) / 2f, at.Y, 0f);
        area.AddComponent(new RigidBody { BodyType = BodyType.Kinematic });
        area.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector2(MathF.Abs(far - near), 0.5f) });
        // The physics must first register the overlap, since a marker that was never inside cannot
        // leave.
        rig.Game.Step(2);

        MoveGun(rig, -1.5f * towards);
        rig.Game.Step(2);

        Assert.Equal(!handsOver, marker.ActiveSelf);
        Assert.Equal(handsOver, Marker(rig, Left, "BulletMarker").ActiveSelf);
        // Each marker hands over on its own, so the shell marker is untouched by the bullet
        // marker's exit.
        Assert.True(Marker(rig, Right, "ShellMarker").ActiveSelf);
    }

    [Fact]
    public void Once_the_body_leaves_the_view_the_shot_comes_out_of_the_twin_on_screen()
    {
        using var rig = new GunRig();
        Hold(rig);
        // The view reaches 2.75 units to each side, so a shift of 3.2 carries the right body's
        // markers out of it.
        MoveGun(rig, 3.2f);
        rig.Game.Step(2);
        Assert.False(Marker(rig, Right, "BulletMarker").ActiveSelf);
        Assert.False(Marker(rig, Right, "ShellMarker").ActiveSelf);

        rig.AimAt(90);
        rig.FireOneStep();
        rig.Game.Step(4);

        // Both bodies' clips fired their events; only the twin's live markers let them through.
        var bullet = Assert.Single(Projectiles(rig));
        var shell = Assert.Single(Shells(rig));
        var bulletMarker = Marker(rig, Left, "BulletMarker").Transform;
        var shellMarker = Marker(rig, Left, "ShellMarker").Transform;
        // The projectile keeps the transform of the marker it came from, which identifies the body
        // that fired.
        Assert.Same(bulletMarker, bullet.bulletPlace);
        Assert.Same(shellMarker, shell.bulletShellPlace);
        Assert.True(bulletMarker.Position.X > -2.75f && bulletMarker.Position.X < 2.75f, $"the live muzzle is at x {bulletMarker.Position.X}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dip_below_the_view_keeps_the_muzzle_and_the_climb_back_has_it_on_the_body_on_screen(bool wrapsBelow)
    {
        using var game = new TestGame();
        game.StartRun();
        game.StepSeconds(0.5);
        var gun = game.Scene.FindWithTag("Gun")!;
        var bodies = new[] { gun.GetChild(Right), gun.GetChild(Left) };
        foreach (var body in bodies)
        {
            // The bodies are frozen by hand because the heights and sides below are set directly
            // and must not drift between steps.
            var rigidBody = body.GetRequiredComponent<RigidBody>();
            rigidBody.GravityScale = 0;
            rigidBody.Velocity = Vector2.Zero;
            rigidBody.AngularVelocity = 0;
        }
        // The dip lasts as long as the test wants it to.
        game.Scene.FindAll<Dead>().Single().GameObject.SetActive(false);
        var view = game.Scene.FindWithTag("MainCamera")!.GetRequiredComponent<BoxCollider>();
        // It returns the body's bullet marker whether active or not, so callers still have to
        // check ActiveSelf.
        GameObject Live(int body) => bodies[body].GetChild(0).Find("BulletMarker")!;
        // The active marker decides which body counts as on screen, so the test does not depend on
        // where the gun has drifted.
        var onScreen = Live(Right).ActiveSelf ? Right : Left;
        var beside = 1 - onScreen;
        // The starting positions are kept because the sideways shift is computed from them after
        // the drop.
        var home = bodies.Select(b => b.Transform.Position).ToArray();

        var bottom = view.GameObject.Transform.Position.Y - view.Size.Y / 2f;
        // The drop puts the muzzle 0.3 below the lower edge: a muzzle 4 units above that edge
        // falls by 4.3.
        var drop = Live(onScreen).Transform.Position.Y - bottom + 0.3f;
        foreach (var body in bodies)
            body.Transform.Position -= new Vector3(0f, drop, 0f);
        game.Step(3);
        // Leaving through the bottom is no reason to hand over, because the twin is beside the
        // view and would be no better placed.
        Assert.True(Live(onScreen).ActiveSelf, "the muzzle went to the twin beside the view");
        Assert.False(Live(beside).ActiveSelf);

        if (wrapsBelow)
        {
            // Out of sight, the bodies trade sides: the twin comes back into the view's column.
            var shift = home[onScreen].X - home[beside].X;
            foreach (var body in bodies)
                body.Transform.Position += new Vector3(shift, 0f, 0f);
            game.Step(3);
            // Trading sides below the view must not switch markers yet; that happens only on the
            // climb back.
            Assert.True(Live(onScreen).ActiveSelf);
        }
        foreach (var body in bodies)
            body.Transform.Position += new Vector3(0f, drop, 0f);
        game.Step(3);

        // After a trade the twin is the one that climbs into view, otherwise the same body
        // returns.
        var shown = wrapsBelow ? beside : onScreen;
        Assert.True(Live(shown).ActiveSelf);
        Assert.False(Live(1 - shown).ActiveSelf);
        var muzzle = Live(shown).Transform.Position;
        Assert.True(view.OverlapPoint(new Vector2(muzzle.X, muzzle.Y)), $"the live muzzle at {muzzle} is off screen");
    }

    [Fact]
    public void Pausing_the_gun_keeps_the_markers_where_they_are()
    {
        using var rig = new GunRig();
        // Pausing takes the bodies out of the simulation, and neither that nor the return may pass
        // for a marker leaving the camera area.
        Gun.Pause();
        rig.Game.Step(3);
        Gun.Resume();
        rig.Game.Step(3);

        Assert.True(Marker(rig, Right, "BulletMarker").ActiveSelf);
        Assert.False(Marker(rig, Left, "BulletMarker").ActiveSelf);
    }

    [Theory]
    [InlineData("BulletSpawn", "BulletFly (1)")]
    [InlineData("SecondBulletSpawn", "BulletFly (2)")]
    [InlineData("ThirdBulletSpawn", "BulletFly (3)")]
    [InlineData("LaserSpawn", "BulletFly (4)")]
    [InlineData("RocketSpawn", "BulletFly (5)")]
    public void A_projectile_starts_on_the_live_muzzle_and_its_flight_removes_all_of_it(string operation, string template)
    {
        using var rig = new GunRig();
        var muzzle = rig.GunObject.GetChild(Right).GetChild(0);
        // The spawn method is called by name, without a shot or a clip, so each projectile kind
        // can be tested on the default gun. The lookup finds public methods only, and a renamed
        // one would fail here.
        typeof(SpawnBullet).GetMethod(operation)!.Invoke(muzzle.GetRequiredComponent<SpawnBullet>(), null);
        rig.Game.Step();

        var fly = Assert.Single(Projectiles(rig));
        // The flying component sits on a child of the spawned object, so placement and removal are
        // checked on the parent, which must go as a whole.
        var root = fly.GameObject.Parent!;
        var marker = Marker(rig, Right, "BulletMarker").Transform;
        Assert.Equal(template, root.Name);
        Assert.Equal(marker.Position, root.Transform.Position);
        Assert.Equal(marker.Rotation, root.Transform.Rotation, 3);

        rig.Game.StepSeconds(1);
        Assert.True(root.IsDestroyed);
        Assert.Empty(Projectiles(rig));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void A_minute_of_fire_leaves_no_projectiles_or_shells_behind(int gun, bool ejectsShells)
    {
        using var rig = new GunRig(gun);
        // These flags record that effects did appear, as the low counts at the end would also hold
        // for a gun that never fired.
        var sawProjectiles = false;
        var sawShells = false;
        var now = rig.Game.Now;
        rig.Game.Input.Hold("space", now, now + 60);
        // A step lasts 0.02 s, so 60 * 50 steps make up the full minute of the hold.
        for (var step = 0; step < 60 * 50; step++)
        {
            // The refill is requested here and consumed by the step that follows, so fire
            // continues for the whole minute.
            if (Gun.ammo == 0)
                Gun.reload = true;
            rig.Game.Step();
            sawProjectiles |= Projectiles(rig).Count > 0;
            sawShells |= Shells(rig).Count > 0;
        }

        Assert.True(sawProjectiles);
        // Guns 1 and 4 eject no shells, so for them not a single one may be seen at any step.
        Assert.Equal(ejectsShells, sawShells);
        // What a second of fire has in the air at most; anything left behind would have piled up into hundreds.
        Assert.InRange(Projectiles(rig).Count, 0, 8);
        Assert.InRange(Shells(rig).Count, 0, 10);
    }

    [Fact]
    public void Upright_shots_after_the_first_pop_one_of_the_three_awards_each_coming_up()
    {
        using var rig = new GunRig();
        var awards = rig.Game.Find("Game Interface/Vertical Shot").Children.Select(c => c.GetRequiredComponent<AnimationComponent>()).ToArray();
        Assert.All(AwardTexts(rig), t => Assert.Equal(0f, t.Color.A));
        // The first shot of the run earns no award even when upright, so it is spent before the
        // counting starts.
        rig.AimAt(0);
        rig.FireOneStep();
        Assert.DoesNotContain(awards, a => a.IsPlaying());

        var picked = new HashSet<int>();
        // Which award pops varies from shot to shot, so up to 40 shots are tried and the loop ends
        // once all three have been seen.
        for (var shot = 0; shot < 40 && picked.Count < 3; shot++)
        {
            // An award still playing from the previous shot would be counted again, so they are
            // stopped first.
            foreach (var award in awards)
                award.Stop();
            // A full magazine before each shot keeps the loop from running dry after ten or so
            // rounds.
            Gun.ammo = rig.Gun.fullAmmo;
            rig.AimAt(0);
            rig.FireOneStep();
            var playing = Enumerable.Range(0, 3).Where(i => awards[i].IsPlaying("VerticalShot")).ToArray();
            // Exactly one award may play per shot, and Assert.Single returns its index for the
            // set.
            picked.Add(Assert.Single(playing));
        }
        Assert.Equal(3, picked.Count);

        // The last award is still playing: it must be visible after three steps and fully
        // transparent again 1.5 s later.
        rig.Game.Step(3);
        Assert.Contains(AwardTexts(rig), t => t.Color.A > 0.5f);
        rig.Game.StepSeconds(1.5);
        Assert.All(AwardTexts(rig), t => Assert.Equal(0f, t.Color.A));
    }

    [Fact]
    public void The_empty_trigger_flashes_the_glow_which_lets_the_pointer_through_to_the_touch_area()
    {
        using var rig = new GunRig();
        var overlay = rig.Game.Find("Game Interface/Screen Glow");
        var glow = overlay.GetRequiredComponent<AnimationComponent>();
        var bands = overlay.Children.Select(c => c.GetRequiredComponent<Image>()).ToArray();
        // An empty magazine turns the held trigger into the empty reaction, which starts the glow.
        Gun.ammo = 0;
        var now = rig.Game.Now;
        rig.Game.Input.Hold("space", now, now + 0.1);
        rig.Game.Step(3);

        Assert.True(glow.IsPlaying("ScreenDangerGlow"));
        Assert.All(bands, b => Assert.True(b.Color.A > 0f));
        // The points are the centre and spots 8 pixels from the left, bottom or top, and right
        // edges of a 1080 by 1920 screen. A band that caught the pointer would be returned in
        // place of the touch area.
        foreach (var point in new[] { new Vector2(540, 960), new Vector2(8, 960), new Vector2(540, 1912), new Vector2(1072, 8) })
            Assert.Equal("Touch", rig.Game.Scene.HitTest(point)?.Name);
        // The glow and the awards must precede the ammunition display in the child order of the
        // interface.
        var order = rig.Game.Find("Game Interface").Children.Select(c => c.Name).ToList();
        Assert.True(order.IndexOf("Screen Glow") < order.IndexOf("Ammo") && order.IndexOf("Vertical Shot") < order.IndexOf("Ammo"));

        rig.Game.StepSeconds(0.6);
        Assert.False(glow.IsPlaying());
        Assert.All(bands, b => Assert.Equal(0f, b.Color.A));
    }

    /// <summary>
    /// Inactive markers are returned too, which the tests need in order to see that one was
    /// switched off. A missing one throws with its name and body.
    /// </summary>
    private static GameObject Marker(GunRig rig, int body, string name) =>
        rig.GunObject.GetChild(body).GetChild(0).Find(name) ?? throw new InvalidOperationException($"no {name} on body {body}");

    /// <summary>
    /// The list is a snapshot of the moment of the call, so it has to be fetched again after each
    /// step.
    /// </summary>
    private static List<BulletFly> Projectiles(GunRig rig) => rig.Game.Scene.FindAll<BulletFly>().ToList();

    private static List<BulletShellFly> Shells(GunRig rig) => rig.Game.Scene.FindAll<BulletShellFly>().ToList();

    /// <summary>
    /// The texts are children of the award objects, one level below the animations that fade them.
    /// </summary>
    private static IEnumerable<Text> AwardTexts(GunRig rig) =>
        rig.Game.Find("Game Interface/Vertical Shot").Children.SelectMany(c => c.Children).Select(c => c.GetRequiredComponent<Text>());

    /// <summary>Keeps the gun where it is, so only the test moves it.</summary>
    private static void Hold(GunRig rig)
    {
        // Both bodies are held, since a twin left falling would take its markers out of line with
        // the other.
        foreach (var body in new[] { rig.GunObject.GetChild(Right), rig.GunObject.GetChild(Left) })
        {
            var rigidBody = body.GetRequiredComponent<RigidBody>();
            // Zero gravity prevents new motion, while clearing the velocities removes what the
            // opening push left.
            rigidBody.GravityScale = 0;
            rigidBody.Velocity = Vector2.Zero;
            rigidBody.AngularVelocity = 0;
        }
    }

    private static void MoveGun(GunRig rig, float dx)
    {
        // Both bodies shift by the same amount, so their spacing is kept. Only the transforms
        // change here, so callers step the game afterwards to let the trigger areas react.
        foreach (var body in new[] { rig.GunObject.GetChild(Right), rig.GunObject.GetChild(Left) })
            body.Transform.Position += new Vector3(dx, 0f, 0f);
    }
}
