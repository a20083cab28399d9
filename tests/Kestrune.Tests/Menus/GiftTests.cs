/*
 * Follows the free gift through the game scene: its countdown, the claim, the rewarded video with
 * and without a connection, and what survives a restart. Game prepares the store and the web
 * answer, starts the host and plays one frame, so a test begins with the countdown already one
 * frame on. The time left is kept both in the static Timer.giftTimer and in the store under
 * Keys.GiftTimer, and coins likewise in Wallet.coins and the store. The video tests call the ad
 * listener themselves, in place of a player watching or closing the video.
 */
using System.Text.Json;
using Kestrune.Platform;

namespace Kestrune.Tests.Menus;

/// <summary>The free gift in the game scene: the countdown, the two ways to take the gift, and the countdown over restarts.</summary>
public sealed class GiftTests
{
    /// <summary>
    /// Whether this address answers decides if the game counts as online.
    /// </summary>
    private const string Probe = "http://127.0.0.1:5180/probe";
    private const string GiftButton = "Menu Canvas/Main Menu/Buttons/Gift";
    private const string Screen = "Menu Canvas/Gift Menu/Screen";
    private const string NoInternet = "Menu Canvas/Gift Menu/No Internet";
    private const string Fade = "Menu Canvas/Fade";

    /// <summary>The game scene for a returning player, with the countdown at the given value (absent when null).</summary>
    private static TestGame Game(float? giftTimer = null, bool online = true, RecordingAdService? ads = null,
        string? dataDir = null, float frame = 1f / 60f)
    {
        var game = new TestGame(start: false, dataDir: dataDir, ads: ads, configure: o => o.HeadlessFrameLength = frame);
        // The answer and the stored values have to be in place before Host.Start; left unanswered,
        // the probe leaves Coroutines.isConnected false.
        if (online)
            game.Web.Respond(Probe, "ok");
        var store = game.Engine.Store;
        store.Set(Keys.StartMenu, 1);
        store.Set(Keys.Username, "Ada");
        // A null leaves the key out of the store altogether, which is the case of a gift not
        // counted down before, or of a save that brings its own value.
        if (giftTimer is { } value)
            store.Set(Keys.GiftTimer, value);
        game.Host.Start();
        // This frame already counts: a timer of 1800 stands just below it on return and reads
        // 00:29:59.
        game.Step();
        return game;
    }

    /// <summary>
    /// Can be read with the gift menu closed too, as the countdown keeps writing its text.
    /// </summary>
    private static string TimeText(TestGame game) => game.Find(Screen + "/Time").GetRequiredComponent<Text>().Value;

    private static Color ButtonColor(TestGame game) => game.Find(GiftButton).GetRequiredComponent<Image>().Color;

    private static Kestrune.Platform.Animation AnimationAt(TestGame game, string path) =>
        game.Find(path).GetRequiredComponent<Kestrune.Platform.Animation>();

    private static bool Shown(TestGame game, string path) => game.Find(path).ActiveInHierarchy;

    private static void OpenGiftMenu(TestGame game)
    {
        // 0.01 s ahead lies within the next frame of 1/60 s, so the click is picked up by the
        // first step.
        game.Input.Click(GiftButton, game.Now + 0.01);
        game.StepUntil(() => Shown(game, Screen), 1, "the gift menu to open");
    }

    private static int Events(TestGame game, string name) =>
        ((FileAnalytics)game.Engine.Analytics).Events.Count(e => e.Name == name);

    [Fact]
    public void On_a_fresh_store_the_gift_is_there_at_once_and_the_button_turns_gold_and_hops()
    {
        using var game = Game();
        // A missing countdown makes the gift available, and looking at it stores nothing.
        Assert.False(game.Engine.Store.HasKey(Keys.GiftTimer));
        OpenGiftMenu(game);

        Assert.Equal("AVAILABLE", TimeText(game));
        Assert.True(Shown(game, Screen + "/Claim"));
        Assert.False(Shown(game, Screen + "/Get Now"));
        Assert.Equal(Color.FromBytes(255, 215, 0), ButtonColor(game));
        var hop = AnimationAt(game, GiftButton);
        Assert.True(hop.Enabled);
        Assert.True(hop.IsPlaying("GiftAvailable"));
        Assert.Equal(2, MainMenu.escape);
        Assert.Equal(Screen + "/Claim", game.Engine.Focus.Focused?.GameObject.Path);
    }

    [Fact]
    public void The_keyboard_alone_reaches_the_gift_takes_it_and_goes_back_to_the_main_menu()
    {
        using var game = Game();
        game.StepSeconds(1);
        // The 0.2 s after each key let the focus or the screen follow before the next key is sent.
        void Press(string key)
        {
            game.Input.Press(key, game.Now + 0.01);
            game.StepSeconds(0.2);
        }
        // The first key shows the ring on Play; the carousel's arrow lies between it and the gift.
        Press("up");
        Press("up");
        Press("up");
        Assert.Equal(GiftButton, game.Engine.Focus.Focused?.GameObject.Path);
        Press("enter");
        Assert.True(Shown(game, Screen));
        Assert.Equal(Screen + "/Claim", game.Engine.Focus.Focused?.GameObject.Path);
        Press("enter");
        Assert.Equal(1, game.Engine.Store.Get(Keys.CollectGifts));
        // The claim has taken the Claim button away and moved the focus to Get Now; one step down
        // from there is the control that closes the screen.
        Press("down");
        Press("enter");
        Assert.False(Shown(game, Screen));
        Assert.Equal(1, MainMenu.escape);
        Assert.Equal(GiftButton, game.Engine.Focus.Focused?.GameObject.Path);
    }

    /// <summary>
    /// One frame is counted before the text is read, and fractions are cut off, not rounded. The
    /// second row leaves 754.5 s, which is 12 minutes and 34.5 seconds and shows as 00:12:34; 59.99
    /// leaves about 59.97 and shows 59.
    /// </summary>
    [Theory]
    [InlineData(1800f, "00:29:59")]
    [InlineData(754.5f + 1f / 60f, "00:12:34")]
    [InlineData(3600.5f, "01:00:00")]
    [InlineData(59.99f, "00:00:59")]
    public void The_countdown_shows_hours_minutes_and_seconds(float left, string shown)
    {
        using var game = Game(left);
        Assert.Equal(shown, TimeText(game));
        Assert.Equal(left - 1f / 60f, game.Engine.Store.Get(Keys.GiftTimer), 3);
        Assert.True(game.Find(Screen + "/Get Now").ActiveSelf);
        Assert.False(game.Find(Screen + "/Claim").ActiveSelf);
        Assert.False(AnimationAt(game, GiftButton).Enabled);
    }

    [Fact]
    public void The_last_counted_frame_goes_below_zero_shows_zeros_and_the_next_one_makes_the_gift_available()
    {
        // Starts at 0.026 with frames of 0.016: the frame played by Game leaves 0.01, and the next
        // one leaves -0.006.
        using var game = Game(0.01f + 0.016f, frame: 0.016f);
        Assert.Equal(0.01f, Timer.giftTimer, 4);
        game.Step();
        // The text stops at zero while the stored value may go below it; the gift itself waits for
        // the following frame.
        Assert.Equal("00:00:00", TimeText(game));
        Assert.True(game.Engine.Store.Get(Keys.GiftTimer) < 0f);
        Assert.Equal(-0.006f, game.Engine.Store.Get(Keys.GiftTimer), 4);
        Assert.Equal(Color.White, ButtonColor(game));

        game.Step();
        Assert.Equal("AVAILABLE", TimeText(game));
        Assert.True(game.Find(Screen + "/Claim").ActiveSelf);
        Assert.Equal(Color.FromBytes(255, 215, 0), ButtonColor(game));
        // Nothing more is stored once the gift is there: the countdown does not run on below zero.
        game.StepSeconds(1);
        Assert.Equal(-0.006f, game.Engine.Store.Get(Keys.GiftTimer), 4);
    }

    [Fact]
    public void Claiming_pays_100_coins_with_the_burst_counts_the_gift_and_restarts_the_countdown()
    {
        using var game = Game();
        game.Engine.Store.Set(Keys.Coins, 40);
        // The game has already started, so the running total must be set beside the store;
        // changing the store alone would leave the old amount in play.
        Wallet.coins = 40;
        game.Engine.Store.Set(Keys.CollectGifts, 2);
        OpenGiftMenu(game);
        var icon = game.Find(GiftButton + "/Icon").Transform;
        // Catches the icon in mid-hop, so the later check that it is at rest has something to
        // undo.
        game.StepUntil(() => icon.LocalScale.X != 1f, 2, "the gift on the button to hop");

        game.Input.Click(Screen + "/Claim", game.Now + 0.01);
        game.Step();
        // 40 and the 100 of the gift.
        Assert.Equal(140, Wallet.coins);
        Assert.Equal(140, game.Engine.Store.Get(Keys.Coins));
        Assert.Equal(3, game.Engine.Store.Get(Keys.CollectGifts));
        Assert.True(AnimationAt(game, "Hud/Wallet/Coin Display").IsPlaying("CoinBlast"));
        Assert.Equal(Color.White, ButtonColor(game));
        // Reached by child position, so this breaks if the children of the screen are put in
        // another order.
        Assert.Equal(Color.White, game.Find(Screen).GetChild(4).GetChild(0).GetRequiredComponent<Image>().Color);
        Assert.Equal("00:29:59", TimeText(game));
        var stored = game.Engine.Store.Get(Keys.GiftTimer);
        // The restarted countdown has lost a frame within the same step, so it lies just under
        // 1800.
        Assert.InRange(stored, 1799f, 1800f - 0.001f);

        // The offer of a video is back, the focus with it, and the gift on the button is at rest again.
        game.Step();
        // The buttons are swapped one frame after the claim, not within it.
        Assert.False(Shown(game, Screen + "/Claim"));
        Assert.True(Shown(game, Screen + "/Get Now"));
        Assert.Equal(Screen + "/Get Now", game.Engine.Focus.Focused?.GameObject.Path);
        Assert.False(AnimationAt(game, GiftButton).Enabled);
        Assert.Equal(0f, icon.LocalRotation);
        Assert.Equal(1f, icon.LocalScale.X);
    }

    [Fact]
    public void A_video_watched_to_the_end_pays_the_gift_and_restarts_the_countdown_one_closed_early_pays_nothing()
    {
        var ads = new RecordingAdService();
        using var game = Game(giftTimer: 1000f, ads: ads);
        Wallet.coins = 0;
        OpenGiftMenu(game);
        game.Input.Click(Screen + "/Get Now", game.Now + 0.01);
        game.Step();
        Assert.True(AnimationAt(game, Fade).IsPlaying("FadeIn"));
        game.StepSeconds(0.45);
        // The video waits for the cover: about 0.47 s after the click it has not been asked for,
        // and by about 1.07 s it has, once.
        Assert.Equal(0, ads.Count("Show RewardedVideo"));
        game.StepSeconds(0.6);
        Assert.Equal(1, ads.Count("Show RewardedVideo"));
        Assert.Equal(1, Events(game, "ShowGiftMenuRewardAd"));

        // Closed before the end: the cover lifts, nothing is paid, the countdown goes on.
        ads.RewardedListener!.OnRewardedVideoClosed(false);
        game.Step();
        Assert.True(AnimationAt(game, Fade).IsPlaying("FadeOut"));
        Assert.Equal(0, Wallet.coins);
        // Only the time spent waiting has gone from the 1000 s; a paid gift would have put 1800
        // here.
        Assert.InRange(Timer.giftTimer, 990f, 999f);

        game.Input.Click(Screen + "/Get Now", game.Now + 0.01);
        game.StepSeconds(1.1);
        Assert.Equal(2, ads.Count("Show RewardedVideo"));
        // The finish and the close are both reported, in this order. The 1 passed as the amount
        // does not set the payment, which stays at 100.
        ads.RewardedListener!.OnRewardedVideoFinished(1, "coins");
        ads.RewardedListener!.OnRewardedVideoClosed(true);
        game.Step();
        Assert.Equal(100, Wallet.coins);
        Assert.Equal(100, game.Engine.Store.Get(Keys.Coins));
        Assert.Equal(1, game.Engine.Store.Get(Keys.CollectGifts));
        // Exactly 1800, as the countdown has not yet run on the new value; the next step takes off
        // the first frame and shows 00:29:59.
        Assert.Equal(1800f, Timer.giftTimer);
        Assert.True(AnimationAt(game, "Hud/Wallet/Coin Display").IsPlaying("CoinBlast"));
        game.Step();
        Assert.Equal("00:29:59", TimeText(game));
        Assert.InRange(game.Engine.Store.Get(Keys.GiftTimer), 1799f, 1800f - 0.001f);
    }

    [Fact]
    public void Online_with_no_video_ready_the_offer_only_sends_its_event()
    {
        var ads = new RecordingAdService { Showable = false };
        using var game = Game(giftTimer: 500f, ads: ads);
        OpenGiftMenu(game);
        game.Input.Click(Screen + "/Get Now", game.Now + 0.01);
        game.StepSeconds(2);
        // The event counts presses of the offer, so it is sent even though no video can follow.
        Assert.Equal(1, Events(game, "ShowGiftMenuRewardAd"));
        Assert.Equal(0, ads.Count("Show RewardedVideo"));
        Assert.True(Shown(game, Screen));
        Assert.Equal(1f, game.Find(Fade).GetRequiredComponent<Image>().Color.A);
    }

    [Fact]
    public void Offline_the_video_offer_shows_the_notice_pays_nothing_and_the_countdown_goes_on()
    {
        var ads = new RecordingAdService();
        using var game = Game(giftTimer: 500f, online: false, ads: ads);
        Wallet.coins = 0;
        // Guards the premise: with no answer to the probe, the game must know it is offline before
        // the offer is pressed.
        Assert.False(Coroutines.isConnected);
        OpenGiftMenu(game);
        game.Input.Click(Screen + "/Get Now", game.Now + 0.01);
        game.StepSeconds(0.6);
        Assert.Equal(1, Events(game, "ShowGiftMenuRewardAd"));
        Assert.True(Shown(game, NoInternet));
        Assert.False(Shown(game, Screen));
        Assert.Equal(0, ads.Count("Show RewardedVideo"));
        Assert.Equal(0, Wallet.coins);
        // Still falling from 500 by the time played, so neither the press nor the notice restarted
        // or stopped it.
        Assert.InRange(Timer.giftTimer, 498f, 499.5f);

        // Its button dismisses it, lifts the cover and gives the main menu back.
        game.Input.Click(NoInternet + "/Panel/Close", game.Now + 0.01);
        game.Step(2);
        Assert.False(Shown(game, NoInternet));
        Assert.True(AnimationAt(game, Fade).IsPlaying("FadeOut"));
        Assert.Equal(1, MainMenu.escape);
        game.StepSeconds(1);
        Assert.InRange(Timer.giftTimer, 497f, 498.5f);
    }

    [Fact]
    public void The_countdown_goes_on_from_where_it_was_when_the_program_is_started_again()
    {
        // Outlives both games, so the second finds the save that the first left behind.
        using var data = new TempFolder();
        // The inner using disposes the first game before the second opens the same folder.
        using (var first = Game(600f, dataDir: data.Path))
            first.StepSeconds(10);

        // The static outlives the first game; cleared, it can only get its value back from the
        // save.
        Timer.giftTimer = 0f;
        // Time with the program closed does not count: only frames played do.
        using var second = Game(dataDir: data.Path);
        // 600 less 10 s and less the one frame that each start plays is about 589.97, which shows
        // as 9 minutes and 49 seconds.
        Assert.InRange(Timer.giftTimer, 589.9f, 590f);
        Assert.Equal("00:09:49", TimeText(second));
    }

    [Fact]
    public void The_save_on_disk_is_never_more_than_a_second_behind_the_countdown()
    {
        using var game = Game(1800f);
        var file = game.Engine.Store.FilePath!;
        var worst = 0f;
        for (var frame = 0; frame < 600; frame++)
        {
            // Moves the clock by the length of the frame that follows, so both have covered the
            // same 10 s at the end.
            game.Clock.Advance(1.0 / 60);
            game.Step();
            // A process killed now leaves only what has reached the disk.
            game.Engine.Store.WaitForWrites();
            // Until the first write there is no file to compare with.
            if (!File.Exists(file))
                continue;
            using var saved = JsonDocument.Parse(File.ReadAllBytes(file));
            var onDisk = saved.RootElement.GetProperty("floats").GetProperty("GiftTimer").GetSingle();
            // The countdown falls, so an old value on disk is the higher one, and the difference
            // is how many seconds the save lags behind.
            worst = Math.Max(worst, onDisk - Timer.giftTimer);
        }
        // The upper bound is a second and about one frame of 0.017 s. The lower one shows that the
        // save does fall behind by nearly a second, so the countdown is not written to disk in
        // each frame.
        Assert.InRange(worst, 0.9f, 1.02f);
    }
}
