/*
 * Checks the two places that teach a new player to shoot: the hint during a run and the animated
 * one beside play in the menu. What counts as new comes from the store, so the tests for returning
 * players fill it between building the TestGame and Host.Start. The animation test samples the
 * menu hint frame by frame, and uses Bounds and Overlap to keep its drawing clear of the buttons.
 */
using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Tests.Menus;

public sealed class ControlsHintTests
{
    private const string Hint = "Game Interface/Controls Hint";
    private const string MenuHint = "Menu Canvas/Main Menu/Buttons/First Shot Hint";

    [Fact]
    public void A_first_run_shows_how_to_shoot_until_the_first_shot()
    {
        using var game = new TestGame();
        game.StartRun();
        game.StepSeconds(0.5);
        Assert.True(game.Find(Hint).ActiveInHierarchy);
        game.Input.Hold("space", game.Now, game.Now + 0.1);
        game.StepSeconds(0.5);
        // The stored count of shots proves that the hold fired once, so the hint went because of a
        // shot and not merely with time.
        Assert.Equal(1, game.Engine.Store.Get(Keys.ShootTimes));
        Assert.False(game.Find(Hint).ActiveSelf);
    }

    [Fact]
    public void A_later_run_starts_without_the_hint()
    {
        using var game = new TestGame(start: false);
        // One finished game is enough to keep the hint away, even though no shot is stored.
        game.Engine.Store.Set(Keys.GamesPlayed, 1);
        game.Host.Start();
        game.StartRun();
        Assert.False(game.Find(Hint).ActiveSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(412, false)]
    public void The_menu_shows_how_to_shoot_beside_play_only_to_a_player_who_never_fired(int shots, bool shown)
    {
        using var game = new TestGame(start: false);
        game.Engine.Store.Set(Keys.ShootTimes, shots);
        game.Host.Start();
        game.ShowGun(0);
        Assert.Equal(shown, game.Find(MenuHint).ActiveInHierarchy);
    }

    [Fact]
    public void The_menus_gun_fires_each_time_its_barrel_points_down_and_nothing_it_draws_meets_a_button()
    {
        using var game = new TestGame();
        game.ShowGun(0);
        var body = game.Find(MenuHint + "/Gun/Body");
        var flash = game.Find(MenuHint + "/Gun/Body/Flash").GetRequiredComponent<Image>();
        var buttons = new[] { "Play", "Challenges", "Achievements", "Leaderboard", "Settings" }
            .Select(b => Bounds(game.Find("Menu Canvas/Main Menu/Buttons/" + b))).ToArray();
        var firings = 0;
        var wasLit = false;
        // Covers 5 s at 60 frames a second: two whole turns of 2.4 s end at 4.8 s.
        for (var frame = 0; frame < 5 * 60; frame++)
        {
            game.Step();
            var lit = flash.Color.A > 0.5f;
            if (lit)
            {
                // Design orientation is barrel down; the picture turns with its object.
                var turn = ((body.Transform.Rotation % 360f) + 360f) % 360f;
                Assert.True(turn < 12f || turn > 348f, $"the flash shows with the barrel at {turn:0} degrees from down");
            }
            // Counts the change from dark to lit, as one flash stays lit over several frames.
            if (lit && !wasLit)
                firings++;
            wasLit = lit;
            foreach (var part in new[] { body, flash.GameObject, game.Find(MenuHint + "/Line") })
            {
                var drawn = Bounds(part);
                Assert.DoesNotContain(buttons, b => Overlap(b, drawn));
            }
        }
        // One turn takes 2.4 s.
        Assert.Equal(2, firings);
    }

    /// <summary>The object's rectangle as the canvas draws it, turned and moved, as a box in canvas units.</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(GameObject item)
    {
        var rect = (RectTransform)item.Transform;
        var (min, max) = rect.LocalRect;
        // All four corners are transformed, because once the rectangle is turned its old minimum
        // and maximum no longer mark the extremes.
        var corners = new[] { min, max, new Vector2(min.X, max.Y), new Vector2(max.X, min.Y) }.Select(c => Vector2.Transform(c, rect.WorldMatrix)).ToArray();
        return (corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max));
    }

    /// <summary>
    /// Strict comparisons: boxes that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
