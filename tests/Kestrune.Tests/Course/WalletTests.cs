/*
 * Checks the coin balance in a started game through three views that must agree: the static
 * Wallet, the saved store and the text on the HUD. Wallet.startCoins is the base that the run's
 * coins are counted from, so coins minus startCoins is what the run has earned.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Course;

public sealed class WalletTests
{
    private static TestGame GameWith(int coins)
    {
        // The balance has to be in the store before the start, because the wallet takes it from
        // there; the step then runs the first frame.
        var game = new TestGame(start: false);
        game.Engine.Store.Set(Keys.Coins, coins);
        game.Host.Start();
        game.Step();
        return game;
    }

    private static string Shown(TestGame game) => game.Find("Hud/Wallet/Coin Display").GetRequiredComponent<Text>().Value;

    [Fact]
    public void Ten_pickups_from_120_show_and_save_130_and_count_as_the_run_s_coins()
    {
        using var game = GameWith(120);
        for (var i = 0; i < 10; i++)
            Wallet.AddCoins(1);
        // No step comes between the pickups and this check, so the text has to change within
        // AddCoins itself.
        Assert.Equal("130", Shown(game));
        Assert.Equal(130, game.Engine.Store.Get(Keys.Coins));
        Assert.Equal(10, Wallet.coins - Wallet.startCoins);
        Assert.False(game.Find("Hud/Wallet/Coin Display").GetRequiredComponent<Kestrune.Platform.Animation>().IsPlaying());
    }

    [Fact]
    public void A_purchase_does_not_count_against_the_run()
    {
        using var game = GameWith(600);
        Wallet.removeCoins(500);
        Assert.Equal(100, Wallet.coins);
        // The base comes down with the balance; left at 600, the run's coins would be 100 - 600 =
        // -500.
        Assert.Equal(100, Wallet.startCoins);
        Assert.Equal("100", Shown(game));
    }

    [Fact]
    public void Tripling_the_run_s_coins_adds_twice_them_and_keeps_the_base()
    {
        using var game = GameWith(50);
        for (var i = 0; i < 12; i++)
            Wallet.AddCoins(1);
        var before = Wallet.coins;
        var e = Wallet.coins - Wallet.startCoins;
        // 62 - 12 brings the balance back to 50, exactly the base, which must stay there; adding
        // 36 then gives 86, which is 62 + 2 * 12.
        Wallet.removeCoins(e);
        Wallet.AddCoins(3 * e);
        Assert.Equal(before + 2 * e, Wallet.coins);
        Assert.Equal(50, Wallet.startCoins);
        Assert.Equal(86, game.Engine.Store.Get(Keys.Coins));
    }

    [Fact]
    public void The_coin_burst_plays_its_clip_and_sound()
    {
        using var game = GameWith(0);
        Wallet.CoinBlast();
        game.Step();
        Assert.True(game.Find("Hud/Wallet/Coin Display").GetRequiredComponent<Kestrune.Platform.Animation>().IsPlaying("CoinBlast"));
        // The silent output keeps the names of the sounds asked for, so the test needs no audio
        // device.
        Assert.Contains("Sounds/UI/CoinBlast", ((SilentAudioOutput)game.Engine.Audio.Output).Played);
    }
}
