using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Tests.Progress;

/// <summary>The toast of an award reached in a run: at the frame its measure crosses the threshold, for two seconds, storing nothing.</summary>
public sealed class AwardToastTests
{
    private const string Toast = "Award Toasts/Toast";

    private static TestGame Game(IntKey key, int value)
    {
        var game = new TestGame(start: false, ads: new RecordingAdService { Showable = false });
        game.Engine.Store.Set(key, value);
        game.Host.Start();
        return game;
    }

    /// <summary>Steps a frame at a time until the measure has crossed: no toast until that frame, the award's toast in it.</summary>
    private static void StepToTheCrossing(TestGame game, Func<bool> crossed, string title, double within = 2)
    {
        var end = game.Now + within;
        while (!crossed())
        {
            Assert.False(game.Find(Toast).ActiveSelf, $"a toast at {game.Now:0.000} s, before the measure crossed");
            Assert.True(game.Now < end, "the measure did not cross");
            game.Step();
        }
        Assert.True(game.Find(Toast).ActiveSelf);
        Assert.Equal(title, game.Find(Toast + "/Title").GetRequiredComponent<Text>().Value);
    }

    [Fact]
    public void The_shot_that_makes_500_shows_its_award_in_that_frame_for_two_seconds()
    {
        using var game = Game(Keys.ShootTimes, 499);
        game.StartRun();
        Assert.False(game.Find(Toast).ActiveSelf);
        game.Input.Hold("space", game.Now, game.Now + 0.02);
        StepToTheCrossing(game, () => game.Engine.Store.Get(Keys.ShootTimes) == 500, "Trigger Happy");
        // The picture is the award's own, in its step's metal, as the achievements menu shows it reached.
        var look = game.Find("Menu Canvas/Achievements/Menu/List/Reached 4/Picture").GetRequiredComponent<Image>();
        var picture = game.Find(Toast + "/Picture").GetRequiredComponent<Image>();
        Assert.Equal(look.Sprite, picture.Sprite);
        Assert.Equal(look.Color, picture.Color);
        // Clear of the play area: in the strip beside the ammunition, above the banner.
        var rect = (RectTransform)game.Find(Toast).Transform;
        Assert.Equal(new Vector2(360, 120), rect.Size);

        game.StepSeconds(1.9);
        Assert.True(game.Find(Toast).ActiveSelf);
        game.StepSeconds(0.15);
        Assert.False(game.Find(Toast).ActiveSelf);
        // Shots past the threshold show nothing more.
        game.Input.Hold("space", game.Now, game.Now + 0.02);
        game.StepSeconds(0.5);
        Assert.True(game.Engine.Store.Get(Keys.ShootTimes) > 500);
        Assert.False(game.Find(Toast).ActiveSelf);
    }

    [Fact]
    public void The_run_start_that_makes_ten_runs_shows_its_award()
    {
        using var game = Game(Keys.GamesPlayed, 9);
        game.ShowGun(0);
        game.Input.Click(TestGame.PlayButton, game.Now);
        StepToTheCrossing(game, () => game.Engine.Store.Get(Keys.GamesPlayed) == 10, "Regular");
    }

    [Fact]
    public void A_best_score_of_100_set_by_the_death_shows_over_the_menu_the_run_ends_on()
    {
        using var game = Game(Keys.HighScore, 99);
        game.StartRun();
        var camera = game.Find("Main Camera");
        camera.GetRequiredComponent<CameraMovement>().Enabled = false;
        camera.Transform.Position = new Vector3(0, 201f, -1);
        game.Step();
        var gun = game.Scene.FindWithTag("Gun")!;
        gun.GetChild(0).Transform.Position = new Vector3(0, 201f - 5.9f, 0);
        StepToTheCrossing(game, () => Score.highScore == 100, "High Flyer");
        Assert.True(game.Find("Menus/Reward Menu").ActiveSelf);
        // Above every other canvas, and nothing in it takes a press.
        var canvas = game.Find("Award Toasts").GetRequiredComponent<Canvas>();
        Assert.True(game.Scene.FindAll<Canvas>().All(other => other == canvas || other.SortingOrder < canvas.SortingOrder));
        foreach (var part in new[] { "", "/Edge", "/Picture" })
            Assert.False(game.Find(Toast + part).GetRequiredComponent<Image>().RaycastTarget);
    }

    [Fact]
    public void Awards_reached_outside_a_run_show_no_toast_and_two_reached_at_once_show_in_turn()
    {
        using var game = Game(Keys.CollectBullets, 0);
        game.ShowGun(0);
        // A measure that grows in the menu (a gift, say) toasts nothing.
        game.Engine.Store.Set(Keys.CollectGifts, 10);
        game.StepSeconds(0.5);
        Assert.False(game.Find(Toast).ActiveSelf);

        game.StartRun();
        game.Engine.Store.Set(Keys.CollectBullets, 250);
        game.Step();
        Assert.Equal("Reloaded", game.Find(Toast + "/Title").GetRequiredComponent<Text>().Value);
        game.StepSeconds(2.05);
        Assert.True(game.Find(Toast).ActiveSelf);
        Assert.Equal("Stockpile", game.Find(Toast + "/Title").GetRequiredComponent<Text>().Value);
        game.StepSeconds(2.05);
        Assert.False(game.Find(Toast).ActiveSelf);
    }
}
