/*
 * Checks the saved values a game keeps in its store: what they read before anything is written,
 * how keys with indexes are named, and how counters behave. The tests write through typed keys or
 * by playing, then read back through the store, in one case by raw name. One test runs two games
 * in turn on the same folder to show that counters reach disk.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Progress;

public sealed class SavedKeyTests
{
    [Fact]
    public void A_fresh_installation_reads_every_default()
    {
        using var game = new TestGame();
        var store = game.Engine.Store;
        foreach (var key in new[] { Keys.HighScore, Keys.Coins, Keys.CollectCoins, Keys.OneSessionCoins, Keys.CollectSpeed, Keys.CollectBullets,
                     Keys.ShootTimes, Keys.VerticalShots, Keys.RunOutAmmo, Keys.CollectGifts, Keys.Volume, Keys.Vibration, Keys.GunBought(3), Keys.Challenge(3, 5) })
            Assert.Equal(0, store.Get(key));
        Assert.Equal(0f, store.Get(Keys.GiftTimer));
        Assert.Equal("", store.Get(Keys.Username));
        // Asks whether the key exists, since reading it could not tell an unset time from a stored
        // default.
        Assert.False(store.HasKey(Keys.LastAdTime));
        Assert.Equal("BEST SCORE: 0", game.Find("Game Interface/Best").GetRequiredComponent<Text>().Value);
        Assert.Equal("0", game.Find("Hud/Wallet/Coin Display").GetRequiredComponent<Text>().Value);
    }

    [Theory]
    [InlineData(3, "GunBought3")]
    [InlineData(12, "GunBought12")]
    public void Purchase_keys_append_the_gun_index(int gun, string key) => Assert.Equal(key, Keys.GunBought(gun).Name);

    [Theory]
    [InlineData(3, 5, "Challenge35")]
    [InlineData(0, 0, "Challenge00")]
    [InlineData(12, 3, "Challenge123")]
    public void Star_keys_append_gun_then_challenge(int gun, int challenge, string key) => Assert.Equal(key, Keys.Challenge(gun, challenge).Name);

    [Fact]
    public void Purchase_and_star_keys_never_meet()
    {
        using var game = new TestGame();
        game.Engine.Store.Set(Keys.GunBought(3), 1);
        game.Engine.Store.Set(Keys.Challenge(3, 5), 2);
        // Read by literal name, so the test also fails if both keys were renamed alike.
        Assert.Equal(1, game.Engine.Store.GetInt("GunBought3"));
        Assert.Equal(2, game.Engine.Store.GetInt("Challenge35"));
    }

    [Fact]
    public void Shot_counters_survive_a_restart_of_the_program()
    {
        using var data = new TempFolder();
        // Fixed-length frames make the number of shots repeatable, which the exact 10 below
        // depends on. The inner block disposes the first game before the second opens the same
        // folder.
        using (var first = new TestGame("GunTest", dataDir: data.Path, configure: o => o.HeadlessFrameLength = GameClock.FixedStep))
        {
            first.Input.Hold("space", 0.2, 3);
            first.StepSeconds(3.5);
            Assert.True(first.Engine.Store.Get(Keys.ShootTimes) > 0);
        }
        using var second = new TestGame("GunTest", dataDir: data.Path);
        Assert.Equal(10, second.Engine.Store.Get(Keys.ShootTimes));
        Assert.Equal(1, second.Engine.Store.Get(Keys.RunOutAmmo));
    }

    [Fact]
    public void A_counter_at_its_largest_value_stays_there()
    {
        using var rig = new Run.GunRig();
        rig.Game.Engine.Store.Set(Keys.ShootTimes, int.MaxValue);
        rig.FireOneStep();
        // A plain increment would wrap round to int.MinValue here.
        Assert.Equal(int.MaxValue, rig.Stored(Keys.ShootTimes));
    }
}
