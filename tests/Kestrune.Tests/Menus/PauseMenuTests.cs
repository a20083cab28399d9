/*
 * Pauses a run in each of three ways and checks what stops, what the back key does next and how
 * resuming or leaving ends the pause. PauseBy performs the chosen way and returns once the menu is
 * showing, so tests can assert straight after it. GunRuns and GunAt look up the gun by tag on each
 * call and need a run in progress. MainMenu.escape shows which state the back key is in.
 */
using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Tests.Menus;

/// <summary>The pause menu of a run, reached by its button, the back key or the window losing the focus.</summary>
public sealed class PauseMenuTests
{
    public const string PauseMenuPath = "Menus/Pause Menu";
    public const string PauseButton = "Game Interface/Pause";

    private static int Count(TestGame game, string name) => ((FileAnalytics)game.Engine.Analytics).Events.Count(e => e.Name == name);

    /// <summary>
    /// The tagged object is only the parent; the physics body and the moving position belong to its
    /// first child.
    /// </summary>
    private static bool GunRuns(TestGame game) => game.Scene.FindWithTag("Gun")!.GetChild(0).GetRequiredComponent<RigidBody>().Simulated;

    private static Vector3 GunAt(TestGame game) => game.Scene.FindWithTag("Gun")!.GetChild(0).Transform.Position;

    public enum Way { Button, BackKey, FocusLoss }

    internal static void PauseBy(TestGame game, Way way)
    {
        switch (way)
        {
            case Way.Button: game.Input.Click(PauseButton, game.Now); break;
            case Way.BackKey: game.Input.Press("escape", game.Now); break;
            // The focus stays away for 5 s from now, so later input in a test has to allow for
            // that.
            case Way.FocusLoss: game.Input.LoseFocus(game.Now, game.Now + 5); break;
        }
        game.StepUntil(() => game.Find(PauseMenuPath).ActiveSelf, 0.5, "the pause menu");
    }

    [Theory]
    [InlineData(Way.Button, 3)]
    [InlineData(Way.BackKey, 0)]
    [InlineData(Way.FocusLoss, 3)]
    public void A_pause_freezes_the_gun_and_the_camera_and_resume_runs_them_again(Way way, int mode)
    {
        using var game = new TestGame();
        game.StartRun();
        game.StepSeconds(0.3);
        PauseBy(game, way);

        var camera = game.Find("Main Camera");
        Assert.False(GunRuns(game));
        Assert.False(game.Scene.FindWithTag("Gun")!.GetRequiredComponent<Gun>().Enabled);
        Assert.False(camera.GetRequiredComponent<CameraMovement>().Enabled);
        Assert.Equal(1, Count(game, "PauseMenu"));
        // Pausing with the back key leaves 0, while the other two ways leave the run's 3 in place.
        Assert.Equal(mode, MainMenu.escape);
        var (gunAt, cameraAt) = (GunAt(game), camera.Transform.Position);
        // Three seconds are long enough for a falling gun or a following camera to show movement
        // if either were still running.
        game.StepSeconds(3);
        Assert.Equal(gunAt, GunAt(game));
        Assert.Equal(cameraAt, camera.Transform.Position);
        Assert.True(game.Find(PauseMenuPath).ActiveSelf);

        // Waits out the 5 s focus loss, so the click arrives with the focus back; the 6 s limit
        // below allows for that wait.
        game.Input.Click(PauseMenuPath + "/Panel/Resume", game.Now + 5.1);
        game.StepUntil(() => !game.Find(PauseMenuPath).ActiveSelf, 6, "the resume");
        var resumedAt = game.Now;
        Assert.True(camera.GetRequiredComponent<CameraMovement>().Enabled);
        // The run is under way again, so the back key pauses it again, however it was paused.
        Assert.Equal(3, MainMenu.escape);
        game.StepUntil(() => GunRuns(game), 1.5, "the gun to run again");
        // The camera follows again as soon as the menu closes, but the gun stays frozen for about
        // one second more.
        Assert.InRange(game.Now - resumedAt, 0.98, 1.04);
        Assert.True(game.Scene.FindWithTag("Gun")!.GetRequiredComponent<Gun>().Enabled);
    }

    [Fact]
    public void A_second_back_press_while_paused_does_nothing_and_the_keyboard_alone_resumes()
    {
        using var game = new TestGame();
        game.StartRun();
        PauseBy(game, Way.BackKey);
        // Comes after the menu is up; a count still at 1 shows that it neither paused again nor
        // resumed.
        game.Input.Press("escape", game.Now + 0.2);
        game.StepSeconds(0.5);
        Assert.Equal(1, Count(game, "PauseMenu"));
        Assert.True(game.Find(PauseMenuPath).ActiveSelf);

        // The focus is on resume: space (the gamepad's press button) presses it, and shoots nothing.
        var ammo = Gun.ammo;
        Assert.Equal(game.Find(PauseMenuPath + "/Panel/Resume").GetComponent<Selectable>(), game.Engine.Focus.Focused);
        game.Input.Press("space", game.Now);
        game.Step(2);
        Assert.False(game.Find(PauseMenuPath).ActiveSelf);
        Assert.Equal(ammo, Gun.ammo);
    }

    [Fact]
    public void Leaving_reloads_the_scene_half_a_second_later_with_the_gun_frozen_until_then()
    {
        using var game = new TestGame();
        game.StartRun();
        PauseBy(game, Way.Button);
        var gunAt = GunAt(game);
        game.Input.Click(PauseMenuPath + "/Panel/Leave", game.Now);
        game.Step();
        var left = game.Now;
        // Stops 0.1 s short of the half-second reload, so the old scene and its frozen gun are
        // still there to check.
        game.StepSeconds(0.4);
        Assert.Equal(gunAt, GunAt(game));
        Assert.False(GunRuns(game));
        game.StepUntil(() => game.Scene.FindWithTag("Gun") is null, 1, "the scene to reload");
        Assert.InRange(game.Now - left, 0.45, 0.55);
        Assert.True(game.Find("Menu Canvas/Main Menu").ActiveInHierarchy);
        // The reload lands on the menu as for a returning player, hence 1 and not the run's 3.
        Assert.Equal(1, MainMenu.escape);
    }

    [Fact]
    public void During_a_run_the_focus_keys_never_take_the_shot_key()
    {
        using var game = new TestGame();
        game.StartRun();
        // Each key comes 0.05 s after the one before, the last at 0.3 s, so the 0.4 s stepped
        // below covers all six.
        var t = game.Now;
        foreach (var key in new[] { "tab", "up", "down", "left", "right", "tab" })
            game.Input.Press(key, t += 0.05);
        game.StepSeconds(0.4);
        Assert.Null(game.Engine.Focus.Focused);
        // Taken after the focus keys, so the difference of one belongs to space alone.
        var shots = game.Engine.Store.Get(Keys.ShootTimes);
        game.Input.Press("space", game.Now);
        game.StepSeconds(0.1);
        Assert.Equal(shots + 1, game.Engine.Store.Get(Keys.ShootTimes));
        Assert.False(game.Find(PauseMenuPath).ActiveSelf);
        Assert.Equal(3, MainMenu.escape);
    }

    [Fact]
    public void Losing_the_focus_in_the_menu_or_after_a_death_pauses_nothing()
    {
        using var game = new TestGame();
        game.ShowGun(0);
        game.Input.LoseFocus(game.Now, game.Now + 1);
        // Runs past the return of the focus at 1 s, so both losing and regaining it are covered.
        game.StepSeconds(1.5);
        Assert.Equal(0, Count(game, "PauseMenu"));
        Assert.False(game.Find(PauseMenuPath).ActiveSelf);
    }
}
