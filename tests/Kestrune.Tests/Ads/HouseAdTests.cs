/*
 * Runs the whole game with its ad service and checks what the player gets: when an ad may appear,
 * how it closes, what a rewarded video gives back and which ads are offered. Game starts a
 * TestGame with short load delays; a test moves game.Clock past a delay, then uses StepUntil to
 * step frames until the notices have arrived and the game has acted on them. Shows go through
 * AdController, while the service's Screen tells what covers the game. The preferences store holds
 * the last ad time and the guns bought, so tests set these before the step that depends on them.
 */
using Kestrune.Platform;

namespace Kestrune.Tests;

/// <summary>The game scene against its own ad service: loads that take time, notices from the service's thread, the ads on screen.</summary>
public sealed class HouseAdTests
{
    /// <summary>
    /// The clock's first moment in Unix seconds, in the form LastAdTime is given. A float is coarse
    /// at this size: between 2^30 and 2^31 neighbouring values lie 128 apart, so an offset of a few
    /// seconds would be lost, while the 1024 taken off below is eight whole steps.
    /// </summary>
    private static readonly float Start = (float)(ManualClock.DefaultStart - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>
    /// The dictionary answers for environment variables and gives null for other names. The host is
    /// held back with start: false so that save can write preferences first; the scene and its
    /// first ad loads then already find them. The single step lets the scene run its first frame.
    /// </summary>
    private static TestGame Game(string fill = "1", string abis = "", Action<PreferencesStore>? save = null)
    {
        var settings = new Dictionary<string, string>
        {
            ["KESTRUNE_ADS_INTERSTITIALDELAY"] = "10",
            ["KESTRUNE_ADS_BANNERDELAY"] = "2",
            ["KESTRUNE_ADS_REWARDEDVIDEODELAY"] = "4",
            ["KESTRUNE_ADS_FILL"] = fill,
            ["KESTRUNE_DEVICE_SUPPORTEDABIS"] = abis,
        };
        var game = new TestGame(configure: o => o.EnvironmentVariables = name => settings.GetValueOrDefault(name), start: false);
        save?.Invoke(game.Engine.Store);
        game.Host.Start();
        game.Step();
        return game;
    }

    /// <summary>
    /// Fits a game whose ads are on. With ads turned off the engine holds a NoAdService, and this
    /// cast would throw.
    /// </summary>
    private static HouseAdService Service(TestGame game) => (HouseAdService)game.Engine.Ads;

    /// <summary>Steps frames until the notices the service's thread delivers have brought the condition about.</summary>
    private static void StepUntil(TestGame game, Func<bool> condition, string what)
    {
        // Real time, since the wait depends on another thread and not on the game's clock.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("gave up waiting for " + what);
            // The pause gives the service's thread time, and the step lets the game act on what
            // was delivered; a pause alone would leave the game's side unchanged.
            Thread.Sleep(2);
            game.Step();
        }
    }

    [Fact]
    public void A_precached_interstitial_is_refused_then_the_full_one_shows_and_closes_after_its_countdown()
    {
        using var game = Game();
        var ads = Service(game);
        // Counts as an ad shown at the start, so the rate limit runs from there.
        game.Engine.Store.Set(Keys.LastAdTime, Start);
        // Half of the interstitial's 10 seconds, when only the precache is in.
        game.Clock.Advance(5);
        StepUntil(game, () => ads.IsLoaded(AdType.Interstitial), "the precache");
        Assert.True(ads.IsPrecache(AdType.Interstitial));
        Assert.False(AdController.instance.ShowInterstitial());
        Assert.False(ads.Screen.Covering);

        // Long enough both to finish the load and to leave the rate limit behind.
        game.Clock.Advance(600);
        StepUntil(game, () => !ads.IsPrecache(AdType.Interstitial), "the full interstitial");
        Assert.True(AdController.instance.ShowInterstitial());
        Assert.Equal(AdType.Interstitial, ads.Screen.View.Kind);

        // The countdown holds it, and the game beneath hears none of the keys.
        game.Input.Hold("space", game.Now, game.Now + 1);
        game.Step(10);
        Assert.False(game.Engine.Input.GetKey("space"));
        // Enter closes an interstitial after its countdown; half a second in, it must do nothing.
        game.Input.Press("enter", game.Now + 0.5);
        game.StepSeconds(1);
        Assert.True(ads.Screen.Covering);
        // One second has been stepped already, so this takes the ad past its countdown and escape
        // can close it.
        game.StepSeconds(AdScreen.InterstitialCloseAfter);
        game.Input.Press("escape", game.Now);
        game.Step(2);
        Assert.False(ads.Screen.Covering);
        // The rate limit holds the next one back.
        game.Clock.Advance(10);
        // The next load follows the show without a call from the test, and the 10 seconds just
        // added are its whole delay.
        StepUntil(game, () => ads.IsLoaded(AdType.Interstitial) && !ads.IsPrecache(AdType.Interstitial), "the next interstitial");
        Assert.False(AdController.instance.ShowInterstitial());
    }

    [Fact]
    public void The_scene_restart_shows_an_interstitial_over_the_new_scene_when_the_limit_allows()
    {
        using var game = Game();
        var ads = Service(game);
        // More than a thousand seconds back, beyond the rate limit, so the restart is free to show
        // an ad.
        game.Engine.Store.Set(Keys.LastAdTime, Start - 1024);
        game.Clock.Advance(10);
        StepUntil(game, () => ads.IsLoaded(AdType.Interstitial) && !ads.IsPrecache(AdType.Interstitial), "the interstitial");
        var before = game.Scene.Find("Main Camera")!;

        // The coroutine is started on the camera of the scene it replaces. That camera is
        // destroyed with the old scene, which is how the test knows the restart took place.
        before.GetComponent<Coroutines>()!.EnableCoroutine("RestartScene");
        game.StepSeconds(0.6);
        Assert.True(before.IsDestroyed);
        Assert.Equal(AdType.Interstitial, ads.Screen.View.Kind);
        // Showing the ad stamps LastAdTime with the current time; this stamp is what holds back
        // the second restart.
        Assert.Equal(AdController.GetCurrentTime(), game.Engine.Store.Get(Keys.LastAdTime));

        // A second restart within the limit goes on without one.
        game.StepSeconds(AdScreen.InterstitialCloseAfter);
        game.Input.Press("enter", game.Now);
        game.Step(2);
        // Enough for the 10-second load, too little for the rate limit.
        game.Clock.Advance(15);
        StepUntil(game, () => ads.IsLoaded(AdType.Interstitial) && !ads.IsPrecache(AdType.Interstitial), "the next interstitial");
        // Looked up afresh, because the camera in before went with the old scene.
        game.Scene.Find("Main Camera")!.GetComponent<Coroutines>()!.EnableCoroutine("RestartScene");
        game.StepSeconds(0.6);
        Assert.False(ads.Screen.Covering);
    }

    /// <summary>
    /// Closing is reported in both rows; the reward comes only after a full watch, and before the
    /// closing. The notices start on the service's thread, but the callbacks must run on the thread
    /// that steps the game, and each checks this for itself.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "rewarded", "closed" })]
    [InlineData(false, new[] { "closed" })]
    public void A_rewarded_video_watched_to_the_end_rewards_and_closing_it_early_only_closes(bool watch, string[] expected)
    {
        using var game = Game();
        var ads = Service(game);
        var main = Environment.CurrentManagedThreadId;
        Assert.NotEqual(main, ads.NoticeThreadId);
        Assert.False(AdController.instance.RewardBasedVideoIsLoaded());
        game.Clock.Advance(4);
        StepUntil(game, () => AdController.instance.RewardBasedVideoIsLoaded(), "the rewarded video");

        var ran = new List<string>();
        AdController.instance.ShowRewardBasedVideo(
            () => { Assert.Equal(main, Environment.CurrentManagedThreadId); ran.Add("rewarded"); },
            () => { Assert.Equal(main, Environment.CurrentManagedThreadId); ran.Add("closed"); });
        Assert.Equal(AdType.RewardedVideo, ads.Screen.View.Kind);
        if (watch)
        {
            // Slightly more than the video's length, so the summed frame times surely reach its
            // end.
            game.StepSeconds(AdScreen.RewardedVideoLength + 0.1);
            Assert.True(ads.Screen.View.Finished);
            game.Input.Press("enter", game.Now);
        }
        else
        {
            game.StepSeconds(1);
            // A click beside the close button does nothing; the close button ends it.
            game.Input.Drag(new(540, 960), new(540, 960), game.Now, game.Now + 0.05);
            game.Step(6);
            Assert.True(ads.Screen.Covering);
            // A drag from a point to itself is a click, held here for 0.05 seconds.
            game.Input.Drag(AdScreen.CloseButton.Centre, AdScreen.CloseButton.Centre, game.Now, game.Now + 0.05);
        }
        StepUntil(game, () => ran.Count == expected.Length && !ads.Screen.Covering, "the notices");
        // A few more frames, so that a late or repeated callback would show up in the list.
        game.Step(5);
        Assert.Equal(expected, ran);
    }

    /// <summary>
    /// The purchase is saved before the host starts, so the banner's first load already knows of
    /// it. With GunBought(2) at 0 the shotgun's ad shows; at 1 it is passed over and the gift's ad
    /// takes its place.
    /// </summary>
    [Theory]
    [InlineData(false, "THE SHOTGUN")]
    [InlineData(true, "A GIFT EVERY 30 MINUTES")]
    public void The_banner_shows_along_the_bottom_once_it_has_loaded_and_never_offers_a_gun_owned(bool shotgunBought, string title)
    {
        using var game = Game(save: store => store.Set(Keys.GunBought(2), shotgunBought ? 1 : 0));
        var ads = Service(game);
        Assert.Null(ads.Screen.View.Banner);
        game.Clock.Advance(2);
        // Waits for the log line and not just the load, since the game must first hear that the
        // banner is in and then show it.
        StepUntil(game, () => game.Log.Lines.Contains("Banner showed"), "the banner");
        Assert.Equal(title, ads.Screen.View.Banner?.Title);
        Assert.True(AdController.isbannerLoaded);
        Assert.False(ads.Screen.Covering);
    }

    /// <summary>
    /// Every house ad showing a gun a player can buy is left out once it is bought, and each kind keeps an ad
    /// for something no one owns, so a player with every gun still gets a rewarded video for the reward offer.
    /// </summary>
    [Fact]
    public void The_house_ads_for_guns_are_left_out_once_bought_and_every_kind_keeps_one_for_everyone()
    {
        using var game = new TestGame();
        var ads = game.Engine.Content.Asset<HouseAds>(HouseAds.Path);
        for (var gun = 0; gun < Data.gunsMenu.Length; gun++)
        {
            var menuGun = Data.gunsMenu[gun].GetRequiredComponent<GunUI>();
            // A gun without a price is not for sale, so no purchase could retire an ad for it.
            if (menuGun.price <= 0)
                continue;
            // An ad belongs to a gun when its picture has the same path as the gun's menu sprite.
            // A gun without an ad gives an empty set, which passes.
            var offering = ads.Interstitials.Concat(ads.RewardedVideos).Concat(ads.Banners).Where(ad => ad.Picture?.Path == menuGun.gunSprite!.Path);
            Assert.All(offering, ad => Assert.Equal(Keys.GunBought(gun).Name, ad.OwnedKey));
        }
        // The cast gives the collection expression its type. An ad with an empty OwnedKey is tied
        // to no purchase and so can be offered to everyone.
        Assert.All((HouseAd[][])[ads.Interstitials, ads.RewardedVideos, ads.Banners], list => Assert.Contains(list, ad => ad.OwnedKey.Length == 0));
    }

    /// <summary>
    /// The ABI setting alone makes the game take the device for an emulator. The service object
    /// still exists, but the game does not call Initialize on it, as the count of 0 shows.
    /// </summary>
    [Theory]
    [InlineData("x86_64")]
    public void On_a_device_taken_for_an_emulator_nothing_ever_loads(string abis)
    {
        using var game = Game(abis: abis);
        // Past all three load delays, so a load that had begun would be in by now.
        game.Clock.Advance(30);
        Thread.Sleep(50);
        game.Step(3);
        Assert.False(AdController.instance.RewardBasedVideoIsLoaded());
        Assert.False(AdController.instance.ShowInterstitial());
        Assert.Equal(0, Service(game).Initializations);
    }

    /// <summary>
    /// NoAdService takes the house service's place, and AdController still answers its callers,
    /// with false.
    /// </summary>
    [Fact]
    public void Turned_off_by_the_build_setting_the_game_gets_no_ads()
    {
        using var game = new TestGame(configure: o => o.EnvironmentVariables = name => name == "KESTRUNE_ADS_ENABLED" ? "false" : null);
        game.Step();
        Assert.IsType<NoAdService>(game.Engine.Ads);
        Assert.False(AdController.instance.RewardBasedVideoIsLoaded());
        Assert.False(AdController.instance.ShowInterstitial());
    }

    /// <summary>
    /// Two checks give the search its meaning: the key has the proper form, and the service was
    /// initialised with ads on, so there was an occasion to log it.
    /// </summary>
    [Fact]
    public void The_application_key_is_never_written_to_the_log()
    {
        using var game = Game();
        var key = game.Engine.Settings.Get(AdSettings.AppKeyKey);
        Assert.True(AdSettings.IsAppKey(key));
        Assert.Contains("Ad service initialised", game.Log.Lines);
        Assert.DoesNotContain(game.Log.Lines, line => line.Contains(key, StringComparison.Ordinal));
    }
}
