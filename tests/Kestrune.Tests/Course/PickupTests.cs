/*
 * Puts coins, ammunition, boosters and blockers in the way of the gun and checks their effects on
 * the wallet, the store, the magazine and the body's motion, then follows a run through side
 * wrapping, death and continuing. Run starts a run and normally clears the layers, and PlaceOnGun
 * drops an object on the gun's first body. The contact needs a step to begin, so each test steps
 * the game before it looks at results. The counters read here are static, so tests set those they
 * depend on after the run has started.
 */
using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Tests.Course;

/// <summary>Course objects met by the run's gun in the game scene.</summary>
public sealed class PickupTests
{
    /// <summary>A run with the course cleared away, so only the objects a test places meet the gun.</summary>
    private static TestGame Run(bool clearCourse = true)
    {
        var game = new TestGame();
        game.StartRun();
        if (clearCourse)
        {
            foreach (var layer in game.Scene.FindAllWithTag("Layer"))
                game.Scene.Destroy(layer);
            game.Step();
        }
        // Balance and run base are both zeroed, so Wallet.coins reads directly as the number of
        // coins paid since.
        Wallet.coins = Wallet.startCoins = 0;
        return game;
    }

    private static GameObject GunBody(TestGame game, int body = 0) => game.Scene.FindWithTag("Gun")!.GetChild(body);

    /// <summary>Places a course object on the gun's first body; the contact begins on the next step.</summary>
    private static GameObject PlaceOnGun(TestGame game, string template)
    {
        // The object takes the body's place in X and Y but is put at depth 0.
        var at = GunBody(game).Transform.Position;
        return game.Scene.Instantiate(game.Engine.Content.Template("Prefabs/Course/" + template), at with { Z = 0 }, 0f);
    }

    [Fact]
    public void A_coin_pays_once_counts_and_is_gone_after_its_clip()
    {
        using var game = Run();
        var coin = PlaceOnGun(game, "Coin");
        // One step would be enough to begin the contact; the further ones would reveal a coin that
        // pays again while it still overlaps the gun.
        game.Step(3);
        Assert.Equal(1, Wallet.coins);
        Assert.Equal(1, game.Engine.Store.Get(Keys.CollectCoins));
        Assert.Equal(1, Coin.coinCount);
        // The picture is hidden at once, while the object itself lives on until its clip has
        // ended.
        Assert.False(coin.Find("Pickup")!.GetRequiredComponent<SpriteRenderer>().Enabled);

        game.StepSeconds(0.75);
        Assert.True(coin.IsDestroyed);
        Assert.Equal(1, Wallet.coins);
    }

    /// <summary>
    /// Each row adds one coin to the count before it. 9 becomes 10 and is stored, unless 25 is
    /// there already; 24 becomes 25 and beats 10; 49 becomes 50 and beats 25. 10 becomes 11 and 50
    /// becomes 51, which are no marks, so the store keeps what it had.
    /// </summary>
    [Theory]
    [InlineData(9, 0, 10)]
    [InlineData(9, 25, 25)]
    [InlineData(10, 10, 10)]
    [InlineData(24, 10, 25)]
    [InlineData(49, 25, 50)]
    [InlineData(50, 0, 0)]
    public void The_best_stretch_of_coins_is_kept_only_at_10_25_and_50(int before, int stored, int expected)
    {
        using var game = Run();
        Coin.coinCount = before;
        // A stored value of 0 means that the key is left unset, and the last row relies on an
        // unset key reading as 0.
        if (stored > 0)
            game.Engine.Store.Set(Keys.OneSessionCoins, stored);
        PlaceOnGun(game, "Coin");
        game.Step(3);
        Assert.Equal(before + 1, Coin.coinCount);
        Assert.Equal(expected, game.Engine.Store.Get(Keys.OneSessionCoins));
    }

    [Fact]
    public void Ammunition_refills_a_full_magazine_too_and_the_pickup_goes()
    {
        using var game = Run();
        var pickup = PlaceOnGun(game, "Ammo");
        game.Step(3);
        // The magazine is full before and after, so this counter is what proves that the pickup
        // was taken.
        Assert.Equal(1, game.Engine.Store.Get(Keys.CollectBullets));
        Assert.Equal(10, Gun.ammo);
        Assert.False(Gun.reload);
        game.StepSeconds(0.75);
        Assert.True(pickup.IsDestroyed);
    }

    [Fact]
    public void A_booster_pushes_the_gun_up_even_on_an_empty_magazine_and_stays()
    {
        using var game = Run();
        // With no ammunition left, a shot cannot be what lifts the gun. The downward speed of 5
        // makes any upward speed afterwards the booster's work.
        Gun.ammo = 0;
        SettingsMenu.vibration = 1;
        var body = GunBody(game).GetRequiredComponent<RigidBody>();
        body.Velocity = new Vector2(0, -5);
        var booster = PlaceOnGun(game, "Booster");
        game.Step(4);
        Assert.True(body.Velocity.Y > 0);
        Assert.Equal(1, game.Engine.Store.Get(Keys.CollectSpeed));
        Assert.Contains(30, ((DesktopDevice)game.Engine.Device).Vibrations);
        Assert.False(booster.IsDestroyed);
    }

    [Fact]
    public void A_blocker_stops_the_gun_dead_and_vibrates_only_when_vibration_is_on()
    {
        using var game = Run();
        SettingsMenu.vibration = 0;
        var body = GunBody(game).GetRequiredComponent<RigidBody>();
        Gun.Pause();
        PlaceOnGun(game, "Blocker");
        Gun.Resume();
        // Set after the pause has ended, so the body meets the blocker at a known speed of about
        // 6.1, which must fall below 0.5 within two steps.
        body.Velocity = new Vector2(1, 6);
        game.Step(2);
        Assert.True(body.Velocity.Length() < 0.5f, $"velocity {body.Velocity}");
        Assert.Empty(((DesktopDevice)game.Engine.Device).Vibrations);
    }

    [Fact]
    public void A_body_that_leaves_at_one_side_comes_back_beyond_its_twin_keeping_height_and_speed()
    {
        using var game = Run();
        var right = GunBody(game, 0);
        var left = GunBody(game, 1);
        var body = right.GetRequiredComponent<RigidBody>();
        var camera = game.Find("Main Camera").Transform.Position;
        // Put the visible body on the right side area: it reappears 5.64 to the left of its twin.
        right.Transform.Position = new Vector3(camera.X + 8.8f, camera.Y, 0);
        // The twin is placed 5.5 away and not 5.64, so the result shows which body is measured
        // from: 8.8 - 5.5 - 5.64 puts the right body 2.34 to the left of the camera's centre.
        left.Transform.Position = new Vector3(camera.X + 8.8f - 5.5f, camera.Y, 0);
        game.Step();
        // The speed is read after one step and compared after the next; the margin of 0.5 leaves
        // room for what a step of falling changes.
        var speed = body.Velocity;
        game.Step();
        Assert.Equal(left.Transform.Position.X - GunCollider.WrapDistance, right.Transform.Position.X, 2);
        Assert.Equal(left.Transform.Position.Y, right.Transform.Position.Y, 2);
        Assert.True(Vector2.Distance(speed, body.Velocity) < 0.5f);
    }

    [Fact]
    public void Falling_out_of_the_view_ends_the_run_saves_the_best_score_and_the_gun_falls_on_meeting_nothing()
    {
        using var game = Run();
        // Nobody fires, so six seconds are enough for the gun to drop out of the view.
        game.StepSeconds(6);
        var gun = game.Scene.Roots.Single(r => r.CompareTag("Gun"));
        var camera = game.Find("Main Camera").Transform.Position;
        Assert.All(gun.Children, body => Assert.True(body.Transform.Position.Y < camera.Y - 8f));
        Assert.All(gun.Children.SelectMany(body => body.GetComponents<Collider>()), collider => Assert.False(collider.Enabled));
        Assert.True(game.Find("Menus/Dead Menu").ActiveSelf);
        Assert.False(game.Find("Menus/Reward Menu").ActiveSelf);
        Assert.Equal(0, MainMenu.escape);
        Assert.Equal(0, Coin.coinCount);
        // The height this run reaches is not fixed, so the three places that hold the best score
        // are compared with each other and not with a number.
        var best = Score.highScore;
        Assert.Equal(best, game.Engine.Store.Get(Keys.HighScore));
        Assert.Equal(Score.BestText(best), game.Find("Menus/Dead Menu/Panel/Best").GetRequiredComponent<Text>().Value);
    }

    [Fact]
    public void Continuing_after_a_death_rebuilds_the_course_and_keeps_balance_and_best_score()
    {
        using var game = Run(clearCourse: false);
        // A balance other than zero is needed, or a wallet reset by the reload would look the same
        // as one that was kept.
        Wallet.AddCoins(7);
        game.StepSeconds(6);
        var best = Score.highScore;
        var balance = Wallet.coins;
        // The click is set a little ahead of the current time, and the following second carries
        // out both the click and the reload.
        game.Input.Click("Menus/Dead Menu/Panel/Continue", game.Now + 0.1);
        game.StepSeconds(1);
        // The reloaded scene opens on the main menu; the next run starts from there.
        Assert.True(game.Find("Menu Canvas/Main Menu").ActiveInHierarchy);
        Assert.False(game.Find("Game Interface").ActiveSelf);
        game.StartRun();
        Assert.Equal(balance, Wallet.startCoins);
        // Only heights up to 21 are counted, because layers above the first fifteen slots may have
        // been added by now.
        Assert.Equal(15, game.Scene.FindAllWithTag("Layer").Count(l => l.Transform.Position.Y <= 21f));
        Assert.Equal(best, Score.highScore);
        Assert.False(game.Find("Menus/Dead Menu").ActiveSelf);
        Assert.True(game.Scene.FindWithTag("Gun")!.ActiveInHierarchy);
        Assert.Equal(2, game.Engine.Store.Get(Keys.GamesPlayed));
    }
}
