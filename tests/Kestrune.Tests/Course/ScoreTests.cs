/*
 * Checks the score as a function of camera height and what the score sets off: the best score line
 * and the changes of sky colour. HeldCamera starts a game with an optional stored best score and
 * stops the camera's own movement, and HoldAt then places the camera and steps some frames. The
 * expected scores are half the height with the fraction dropped.
 */
using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Tests.Course;

public sealed class ScoreTests
{
    /// <summary>
    /// The fraction is cut towards zero, not rounded down: -2.5 / 2 = -1.25 gives -1. On the
    /// positive side 101.99 / 2 = 50.995 stays at 50.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1.99f, 0)]
    [InlineData(2f, 1)]
    [InlineData(100f, 50)]
    [InlineData(101.99f, 50)]
    [InlineData(199.9f, 99)]
    [InlineData(-2.5f, -1)]
    public void The_score_is_a_point_per_two_units_of_height(float height, int score) => Assert.Equal(score, Score.ScoreOf(height));

    /// <summary>The game scene with the camera held where a test puts it.</summary>
    private static (TestGame Game, Transform Camera) HeldCamera(int best = 0)
    {
        var game = new TestGame(start: false);
        if (best > 0)
            game.Engine.Store.Set(Keys.HighScore, best);
        game.Host.Start();
        game.Step(2);
        var camera = game.Find("Main Camera");
        camera.GetRequiredComponent<CameraMovement>().Enabled = false;
        return (game, camera.Transform);
    }

    private static void HoldAt(TestGame game, Transform camera, float height, int frames = 1)
    {
        camera.Position = new Vector3(0, height, -1);
        game.Step(frames);
    }

    [Fact]
    public void The_best_score_line_is_placed_once_when_the_score_is_ten_below_the_best()
    {
        var (game, camera) = HeldCamera(best: 100);
        using var _ = game;
        Assert.Equal("BEST SCORE: 100", game.Find("Game Interface/Best").GetRequiredComponent<Text>().Value);
        Assert.Equal("BEST SCORE: 100", game.Find("Menus/Dead Menu/Panel/Best").GetRequiredComponent<Text>().Value);
        // 179.9 scores 89, one short of the mark. 180.2 and 181.5 both score 90, so the frames
        // spent there would show a second line if one were placed.
        HoldAt(game, camera, 179.9f);
        Assert.Empty(game.Scene.FindAll<HighscoreLine>());
        HoldAt(game, camera, 180.2f);
        HoldAt(game, camera, 181.5f, 5);
        Assert.Single(game.Scene.FindAll<HighscoreLine>());
        Assert.Equal("90", game.Find("Game Interface/Score").GetRequiredComponent<Text>().Value);
    }

    [Fact]
    public void A_score_that_skips_the_mark_places_no_line()
    {
        var (game, camera) = HeldCamera(best: 100);
        using var _ = game;
        // 178.5 scores 89 and 182.5 scores 91. The score is never exactly 90, and being past the
        // mark does not place the line.
        HoldAt(game, camera, 178.5f);
        HoldAt(game, camera, 182.5f, 10);
        Assert.Empty(game.Scene.FindAll<HighscoreLine>());
    }

    [Fact]
    public void Every_fifty_points_the_sky_fades_to_a_new_very_dark_colour()
    {
        var (game, camera) = HeldCamera();
        using var _ = game;
        var sky = game.Scene.MainCamera!;
        var start = sky.BackgroundColor;
        // The score here is 0, which is also a multiple of fifty, yet two seconds at it must leave
        // the sky alone.
        HoldAt(game, camera, 1.5f, 120);
        Assert.Equal(start, sky.BackgroundColor);

        // 100.5 scores 50, the first score that changes the colour.
        HoldAt(game, camera, 100.5f, 70);
        var first = sky.BackgroundColor;
        Assert.NotEqual(start, first);
        Assert.All(new[] { first.R8, first.G8, first.B8 }, c => Assert.InRange(c, 0, 19));
        // Resting in the band, the next colour comes once the two-second fade is released.
        HoldAt(game, camera, 100.5f, 130);
        Assert.NotEqual(first, sky.BackgroundColor);
    }
}
