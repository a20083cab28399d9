/*
 * Checks the Coroutines component on the main camera, which resumes a paused gun and restarts the
 * scene after a delay. Each test starts a run, pauses the gun as the menu would, triggers a resume
 * or restart, and steps 1/60 s frames up to and past the moment of change. Paused state has two
 * halves, the frozen bodies and the disabled Gun component, and a resume has to undo both.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Run;

public sealed class SceneServiceTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it.
    /// </summary>
    private static TestGame Run()
    {
        var game = new TestGame();
        game.StartRun();
        return game;
    }

    private static Coroutines Services(TestGame game) => game.Find("Main Camera").GetRequiredComponent<Coroutines>();

    /// <summary>
    /// The pattern is also false when there is no right body, so a missing gun reads as not frozen.
    /// </summary>
    private static bool Frozen => Gun.gunRight is { Simulated: false };

    /// <summary>What the pause menu does: freeze the bodies and stop the gun's per-step routine.</summary>
    private static void Pause(TestGame game)
    {
        Gun.Pause();
        Coroutines.gun!.GetRequiredComponent<Gun>().Enabled = false;
    }

    [Fact]
    public void Without_a_tap_the_gun_resumes_exactly_one_second_after_the_resume_button()
    {
        using var game = Run();
        Pause(game);
        Services(game).EnableCoroutine("EnableGunPhysics");
        // After 59 of the 60 frames the gun must still be frozen; the next frame completes the
        // second.
        game.StepSeconds(59.0 / 60);
        Assert.True(Frozen);
        game.Step();
        Assert.False(Frozen);
        Assert.True(Coroutines.gun!.GetRequiredComponent<Gun>().Enabled);
    }

    [Fact]
    public void A_tap_resumes_at_once_and_cancels_the_pending_resume()
    {
        using var game = Run();
        Pause(game);
        Services(game).EnableCoroutine("EnableGunPhysics");
        game.StepSeconds(0.3);
        Services(game).ResumeClick();
        Assert.False(Frozen);

        // The cancelled resume was due 1 s after the button. The gun is paused again at 0.8 s and
        // watched until 1.8 s, so a resume left pending would unfreeze it in between.
        game.StepSeconds(0.5);
        Pause(game);
        game.StepSeconds(1);
        Assert.True(Frozen);
    }

    [Fact]
    public void The_space_key_resumes_a_paused_gun_and_a_tap_on_a_running_gun_does_nothing()
    {
        using var game = Run();
        var gun = Coroutines.gun!.GetRequiredComponent<Gun>();
        // Only the component is disabled while the bodies keep moving, so the tap does not see a
        // paused gun and must leave the component off.
        gun.Enabled = false;
        Services(game).ResumeClick();
        Assert.False(gun.Enabled);

        Pause(game);
        // The press lies slightly ahead of the current time, so it arrives as new input within the
        // two frames that follow.
        game.Input.Press("space", game.Now + 0.01);
        game.Step(2);
        Assert.False(Frozen);
        Assert.True(gun.Enabled);
    }

    [Fact]
    public void A_restart_reloads_the_scene_half_a_second_later()
    {
        using var game = Run();
        var camera = game.Find("Main Camera");
        Services(game).EnableCoroutine("RestartScene");
        // The restart falls on frame 30 of 60; after 29 the old camera must still exist.
        game.StepSeconds(29.0 / 60);
        Assert.False(camera.IsDestroyed);
        game.Step();
        Assert.True(camera.IsDestroyed);
        // A new camera object shows that the scene was loaded again and not merely cleared.
        Assert.NotSame(camera, game.Find("Main Camera"));
    }
}
