using Kestrune.Platform;

namespace Kestrune.Tests.Run;

/// <summary>The gun test scene with one physics step per frame, so a one-frame hold is exactly one step of input.</summary>
public sealed class GunRig : IDisposable
{
    public GunRig(int gun = 0)
    {
        Game = new TestGame("GunTest", configure: o => o.HeadlessFrameLength = GameClock.FixedStep);
        if (gun != 0)
            Game.Input.Press((gun + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        // The rig creates the gun on its first frame; the gun's own first frame comes one frame later.
        Game.Step(3);
    }

    public TestGame Game { get; }

    public GameObject GunObject => Game.Scene.FindWithTag("Gun")!;

    public Gun Gun => GunObject.GetRequiredComponent<Gun>();

    public Transform Body => GunObject.GetChild(0).Transform;

    public IReadOnlyList<string> Sounds => ((SilentAudioOutput)Game.Engine.Audio.Output).Played;

    public int Stored(IntKey key) => Game.Engine.Store.Get(key);

    /// <summary>Holds space (and optionally a finger on the touch area) for the next physics step only.</summary>
    public void FireOneStep(bool key = true, bool finger = false)
    {
        // Input is read at the next frame's game time, one step from now.
        var next = Game.Now + GameClock.FixedStep;
        if (key)
            Game.Input.Hold("space", next - GameClock.FixedStep / 2, next + GameClock.FixedStep / 2);
        FingerInput.isTouching = finger;
        Game.Step();
        FingerInput.isTouching = false;
    }

    /// <summary>Turns both bodies to an angle and lets the recoil lock run out, ready for the next shot.</summary>
    public void AimAt(float degrees)
    {
        Game.StepSeconds(Gun.recoilTime + 0.05);
        foreach (var body in new[] { GunObject.GetChild(0), GunObject.GetChild(1) })
        {
            body.Transform.Rotation = degrees;
            body.GetRequiredComponent<RigidBody>().AngularVelocity = 0;
        }
    }

    public void Dispose() => Game.Dispose();
}
