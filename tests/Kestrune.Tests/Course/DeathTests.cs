/*
 * Plays the game scene up to and past the gun's death and checks what the death leaves behind: the
 * stored best score, the texts and visibility of the menus, the reported events and the pickup
 * counters. Run prepares a stored best score and starts a run, and DieAt then ends it at a chosen
 * height, from which the expected score follows. The last test instead steers both gun bodies and
 * places pickups by hand, because it is about the fall after the death.
 */
using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Tests.Course;

public sealed class DeathTests
{
    /// <summary>
    /// The best score goes into the store before Host.Start, so the game starts with it already
    /// there. With best at 0 the key is left unset, which is the state of a first launch.
    /// </summary>
    private static TestGame Run(int best = 0)
    {
        var game = new TestGame(start: false);
        if (best > 0)
            game.Engine.Store.Set(Keys.HighScore, best);
        game.Host.Start();
        game.StartRun();
        return game;
    }

    /// <summary>
    /// The cast throws if the engine runs with any analytics other than FileAnalytics.
    /// </summary>
    private static IReadOnlyList<AnalyticsEvent> Events(TestGame game) => ((FileAnalytics)game.Engine.Analytics).Events;

    [Fact]
    public void A_first_death_at_37_saves_shows_and_reports_the_new_best()
    {
        using var game = Run();
        // Two units of height make a point and fractions are dropped, so 74.5 / 2 = 37.25 scores
        // 37.
        game.DieAt(74.5f);
        Assert.Equal(37, game.Engine.Store.Get(Keys.HighScore));
        Assert.Equal("BEST SCORE: 37", game.Find("Game Interface/Best").GetRequiredComponent<Text>().Value);
        Assert.Equal("BEST SCORE: 37", game.Find("Menus/Dead Menu/Panel/Best").GetRequiredComponent<Text>().Value);
        Assert.Equal("37", game.Find("Menus/Dead Menu/Panel/Score").GetRequiredComponent<Text>().Value);
        Assert.True(game.Find("Menus/Dead Menu").ActiveSelf);
        Assert.Single(Events(game), e => e.Kind == AnalyticsEvent.DesignKind && e.Name == "Dead" && e.Value == 1);
        Assert.Single(Events(game), e => e.Kind == AnalyticsEvent.ProgressionKind && e.Name == "PlayerDead" && e.Status == ProgressionStatus.Complete && e.Score == 37);
    }

    [Fact]
    public void A_death_that_only_ties_the_best_stores_and_reports_nothing()
    {
        using var game = Run(best: 37);
        // 75.9 / 2 = 37.95 still scores 37, the highest kind of tie with the stored best.
        game.DieAt(75.9f);
        Assert.Equal(37, game.Engine.Store.Get(Keys.HighScore));
        // The death menu's own "PlayerDead" is a design event; the death area's is the progression event.
        Assert.DoesNotContain(Events(game), e => e.Name == "Dead" || (e.Kind == AnalyticsEvent.ProgressionKind && e.Name == "PlayerDead"));
    }

    /// <summary>
    /// 199.9 gives 99 points and 200.0 gives exactly 100, so the two rows stand on either side of
    /// the limit.
    /// </summary>
    [Theory]
    [InlineData(199.9f, false)]
    [InlineData(200.0f, true)]
    public void A_score_of_100_or_more_opens_the_reward_offer_instead(float height, bool reward)
    {
        using var game = Run();
        game.DieAt(height);
        Assert.Equal(reward, game.Find("Menus/Reward Menu").ActiveSelf);
        Assert.Equal(!reward, game.Find("Menus/Dead Menu").ActiveSelf);
    }

    [Fact]
    public void A_dead_gun_falling_on_to_the_bottom_collects_nothing_and_the_camera_rests_centred()
    {
        using var game = new TestGame();
        game.StartRun();
        game.StepSeconds(0.5);
        foreach (var layer in game.Scene.FindAllWithTag("Layer"))
            game.Scene.Destroy(layer);
        game.Step();
        var camera = game.Find("Main Camera").Transform;
        var gun = game.Scene.FindWithTag("Gun")!;
        var (right, left) = (gun.GetChild(0), gun.GetChild(1));
        var x = right.Transform.Position.X;
        var top = camera.Position.Y;
        // Both bodies start level, 5.64 apart and 4.5 below the camera. The pickups at 6.8, 7.3
        // and 7.7 then lie 2.3, 2.8 and 3.2 under the right body.
        right.Transform.Position = new Vector3(x, top - 4.5f, 0);
        left.Transform.Position = new Vector3(x - 5.64f, top - 4.5f, 0);
        foreach (var body in new[] { right, left })
        {
            var rigidBody = body.GetRequiredComponent<RigidBody>();
            rigidBody.Velocity = new Vector2(0, -3);
            rigidBody.AngularVelocity = 0;
        }
        // Between the death area and the bottom area, right under the falling gun.
        foreach (var (template, depth) in new[] { ("Coin", 6.8f), ("Booster", 7.3f), ("Coin", 7.7f) })
            game.Scene.Instantiate(game.Engine.Content.Template("Prefabs/Course/" + template), new Vector3(x, top - depth, 0), 0f);
        // Taken before the fall, so a pickup collected on the way down would show as a difference
        // at the end.
        var wallet = Wallet.coins;
        var (coins, boosters) = (game.Engine.Store.Get(Keys.CollectCoins), game.Engine.Store.Get(Keys.CollectSpeed));

        game.StepSeconds(1);
        // A finger still on the touch area behind the menu fires nothing.
        var ammo = Gun.ammo;
        FingerInput.isTouching = true;
        game.StepSeconds(1);
        FingerInput.isTouching = false;

        Assert.True(game.Find("Menus/Dead Menu").ActiveSelf);
        Assert.Equal(ammo, Gun.ammo);
        Assert.Equal(wallet, Wallet.coins);
        Assert.Equal(0, Coin.coinCount);
        Assert.Equal(coins, game.Engine.Store.Get(Keys.CollectCoins));
        Assert.Equal(boosters, game.Engine.Store.Get(Keys.CollectSpeed));
        Assert.Equal(0f, camera.Position.X);
        // The deepest pickup lies at 7.7, so only a gun below 8 has passed all three. Without this
        // check the unchanged counters could simply mean that it never reached them.
        Assert.True(right.Transform.Position.Y < top - 8f, $"the dead gun stopped at {right.Transform.Position.Y - top} below the camera");
    }
}
