/*
 * Checks that the controls hint shows in the first run until a shot is counted, and stays off when
 * the store already holds a played game.
 */
namespace Kestrune.Tests.Menus;

public sealed class ControlsHintTests
{
    private const string Hint = "Game Interface/Controls Hint";

    [Fact]
    public void A_first_run_shows_how_to_shoot_until_the_first_shot()
    {
        using var game = new TestGame();
        game.StartRun();
        game.StepSeconds(0.5);
        Assert.True(game.Find(Hint).ActiveInHierarchy);
        game.Input.Hold("space", game.Now, game.Now + 0.1);
        game.StepSeconds(0.5);
        Assert.Equal(1, game.Engine.Store.Get(Keys.ShootTimes));
        Assert.False(game.Find(Hint).ActiveSelf);
    }

    [Fact]
    public void A_later_run_starts_without_the_hint()
    {
        using var game = new TestGame(start: false);
        // Stored before Host.Start, so the game already finds one finished game when it starts.
        game.Engine.Store.Set(Keys.GamesPlayed, 1);
        game.Host.Start();
        game.StartRun();
        Assert.False(game.Find(Hint).ActiveSelf);
    }
}
