using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The game scene's services: the run's gun, resuming it after a pause (after a second, or at once on
/// a tap or the space key), sequences started by name and the scene restart. Its online half, the
/// connectivity probe and the leaderboard, is in progress/Coroutines.Leaderboard.cs.
/// </summary>
public sealed partial class Coroutines : Behaviour
{
    public const string GameScene = "Kestrune";

    /// <summary>The current run's gun; absent before the first registration and once destroyed.</summary>
    public static GameObject? gun;

    private static GameObject? RegisteredGun => gun is { IsDestroyed: false } ? gun : null;

    public static void SpawnGun() => gun = Engine.Current.Scene.FindWithTag("Gun");

    protected override void OnFrame()
    {
        if (RegisteredGun is { } current && !IsSimulated(current) && Engine.Input.ShotPressed)
            ResumeNow(current);
    }

    /// <summary>Resumes a paused gun at once; does nothing while it runs.</summary>
    public void ResumeClick()
    {
        if (RegisteredGun is not { } current || IsSimulated(current))
            return;
        ResumeNow(current);
    }

    public void EnableCoroutine(string coroutine) => StartSequence(coroutine);

    public IEnumerator<Wait> EnableGunPhysics()
    {
        yield return Wait.Seconds(1f);
        if (RegisteredGun?.GetComponent<Gun>() is { } behaviour)
            behaviour.Enabled = true;
        Gun.Resume();
    }

    public IEnumerator<Wait> RestartScene()
    {
        yield return Wait.Seconds(0.5f);
        AdController.instance.ShowInterstitial();
        Engine.LoadScene(GameScene);
    }

    private void ResumeNow(GameObject current)
    {
        GameObject.StopSequence(nameof(EnableGunPhysics));
        if (current.GetComponent<Gun>() is { } behaviour)
            behaviour.Enabled = true;
        Gun.Resume();
    }

    private static bool IsSimulated(GameObject current) => current.GetChild(0).GetComponent<RigidBody>()?.Simulated ?? true;
}
