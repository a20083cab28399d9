using System.Numerics;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The player's gun: two bodies that move as one (the second stands a course-width away, so the gun
/// can leave at one side and come back at the other). A shot stops the gun, pushes it up and along
/// its own axis, and spins it on in the direction it leans.
/// </summary>
public sealed class Gun : Behaviour
{
    public float gunPower;
    public float rotationSpeed;
    public float recoilTime;
    public int fullAmmo;

    public int shotsFired;
    public AudioSource? shootSound;
    public AudioSource? emptySound;

    public static int ammo;
    public static bool speedUp;
    public static bool reload;
    public static bool firstShot = true;
    public static bool recoil;
    public static RigidBody? gunRight;
    public static RigidBody? gunLeft;

    /// <summary>
    /// Where a challenge run puts the gun: lower than a normal start, but with the whole gun inside the
    /// opening view (its bottom edge is at y -3.9) and well clear of the death area's top edge at y -4.4.
    /// </summary>
    public static readonly Vector3 ChallengeStart = new(0f, -2.5f, 0f);

    private ShotRoutine? _shot;
    private Sequence _shotSequence;

    protected override void OnCreate()
    {
        // The shot's keys (and space, which presses buttons) are the gun's while it runs: the interface's focus
        // must never take them for a button press. A paused gun is disabled, and the claim lapses, so they then
        // press the pause menu's buttons.
        var bound = Engine.Input.Bindings;
        Engine.Focus.ClaimKeys(this, "space", PadButtons.Bottom, bound.ShotKey, bound.ShotButton);
        shotsFired = 0;
        gunRight = GameObject.GetChild(0).GetComponent<RigidBody>();
        gunLeft = GameObject.GetChild(1).GetComponent<RigidBody>();
        ammo = fullAmmo;
        Ammo.fullAmmo = fullAmmo;
        shootSound = GetComponent<AudioSource>();
        emptySound = GameObject.GetChild(0).GetComponent<AudioSource>();
        reload = false;
        firstShot = true;
        recoil = false;
    }

    protected override void OnFirstFrame()
    {
        Ammo.AmmoUpdate();
        if (ChallengeMenu.challengeMode)
            Transform.Position = ChallengeStart;
        ShootVerticallyUp(1f);
    }

    protected override void OnPhysicsStep()
    {
        var input = Engine.Input;
        if (input.ShotHeld && ammo > 0 && !recoil)
            Fire();
        else if (input.ShotHeld && ammo == 0)
        {
            emptySound?.Play();
            ScreenGlow.StartGlow();
            StartSequence(CameraShake.Shake(0.1f, 0.2f));
        }

        if (FingerInput.isTouching && ammo > 0 && !recoil)
            Fire();
        else if (FingerInput.isTouching && ammo == 0)
        {
            emptySound?.Play();
            ScreenGlow.StartGlow();
            if (SettingsMenu.vibration == 1)
                Engine.Device.Vibrate(15);
            StartSequence(CameraShake.Shake(0.15f, 0.2f));
        }

        if (speedUp)
        {
            ShootVerticallyUp(1f);
            StartSequence(CameraShake.Shake(0.1f, 0.2f));
            speedUp = false;
        }

        if (reload)
        {
            ammo = fullAmmo;
            Ammo.AmmoUpdate();
            reload = false;
        }
    }

    private void Fire()
    {
        // The first step of the shot runs now, so recoil and ammo are already updated for the touch check.
        // The shot's routine is used again once the last shot's is over, so firing makes no garbage.
        var routine = _shot is not null && !_shotSequence.IsRunning ? _shot.Again() : _shot = new ShotRoutine(this);
        _shotSequence = StartSequence(routine);
        if (ChallengeMenu.challengeActive[1])
        {
            shotsFired++;
            Coroutines.AchieveChallenge(shotsFired, 30, 60, 100);
        }
    }

    /// <summary>The shot as a sequence: its first step at once, then the recoil lock lifted after <see cref="recoilTime"/>.</summary>
    private sealed class ShotRoutine(Gun gun) : KeptRoutine
    {
        private const int First = 0;
        private const int Recoil = 1;
        private const int Done = 2;

        private int _step;

        public ShotRoutine Again()
        {
            _step = First;
            return this;
        }

        public override bool MoveNext()
        {
            switch (_step)
            {
                case First:
                    // A first step that fails ends the routine, as it would end an iterator.
                    _step = Done;
                    gun.Shoot();
                    Current = Wait.Seconds(gun.recoilTime);
                    _step = Recoil;
                    return true;
                case Recoil:
                    _step = Done;
                    recoil = false;
                    return false;
                default:
                    return false;
            }
        }

        public override void Dispose() => _step = Done;
    }

    private void Shoot()
    {
        recoil = true;
        ResetVelocity();
        PlayMuzzle(0);
        PlayMuzzle(1);
        var angle = GameObject.GetChild(0).Transform.Rotation;
        ShootVerticallyUp(MathF.Abs(1f - angle / 180f));
        ShootUp();
        ChangeTorque(angle < 180f ? rotationSpeed : -rotationSpeed);
        if (SettingsMenu.vibration == 1)
            Engine.Device.Vibrate(15);
        if (angle >= -2.5f && angle <= 2.5f && !firstShot)
        {
            VerticalShot.EnableAnimation();
            Keys.Increment(Keys.VerticalShots);
        }
        ammo--;
        Ammo.AmmoUpdate();
        if (ammo == 0)
            Keys.Increment(Keys.RunOutAmmo);
        Keys.Increment(Keys.ShootTimes);
        firstShot = false;
    }

    /// <summary>
    /// Stops the gun and pushes it straight up over the next step. It has no waits, so it runs at once
    /// (as a one-step sequence would) without allocating one on every shot.
    /// </summary>
    private void ShootVerticallyUp(float speed)
    {
        ResetForces();
        var force = new Vector2(0f, 1f) * gunPower * speed;
        gunRight?.AddForce(force);
        gunLeft?.AddForce(force);
    }

    private void ShootUp()
    {
        shootSound?.Play();
        ResetForces();
        var axis = GameObject.GetChild(0).Transform.Up;
        var force = axis * gunPower * 0.25f;
        gunRight?.AddForce(force);
        gunLeft?.AddForce(force);
    }

    private void PlayMuzzle(int body)
    {
        var bodyObject = GameObject.GetChild(body);
        if (bodyObject.ChildCount > 0)
            bodyObject.GetChild(0).GetComponent<Animation>()?.Play();
    }

    private static void ChangeTorque(float rotSpeed)
    {
        gunRight?.AddTorqueImpulse(rotSpeed);
        gunLeft?.AddTorqueImpulse(rotSpeed);
    }

    private static void ResetVelocity()
    {
        if (gunRight is not null)
            gunRight.AngularVelocity = 0f;
        if (gunLeft is not null)
            gunLeft.AngularVelocity = 0f;
    }

    public static void ResetForces()
    {
        if (gunRight is not null)
            gunRight.Velocity = Vector2.Zero;
        if (gunLeft is not null)
            gunLeft.Velocity = Vector2.Zero;
    }

    public static void Pause()
    {
        if (gunRight is not null)
            gunRight.Simulated = false;
        if (gunLeft is not null)
            gunLeft.Simulated = false;
    }

    public static void Resume()
    {
        if (gunRight is not null)
            gunRight.Simulated = true;
        if (gunLeft is not null)
            gunLeft.Simulated = true;
    }
}
