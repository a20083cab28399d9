/*
 * Checks when the game may show an ad, and what it asks of the ad service, by running the game
 * with a recording service in place of a real one. A test sets the stored time of the last ad,
 * moves the manual clock, calls the current controller and then reads the recorded calls, the
 * store or the log. Service notices are raised by hand through the listeners that the controller
 * registers during the first step, so tests that need those listeners step once before using them.
 */
using Kestrune.Platform;

namespace Kestrune.Tests;

public sealed class AdControllerTests
{
    // 2025-01-01 00:00 UTC is a whole number of 128-second steps, so it is exact as a 32-bit float.
    private static readonly float Start = (float)(ManualClock.DefaultStart - DateTime.UnixEpoch).TotalSeconds;

    [Fact]
    public void First_check_on_a_fresh_installation_starts_the_wait_from_now()
    {
        using var game = new TestGame(ads: new RecordingAdService());
        Assert.False(game.Engine.Store.HasKey(Keys.LastAdTime));

        // With no stored time the check answers no and writes the current time, so a new player
        // waits before the first ad.
        Assert.False(AdController.instance.IsItTimeToShowAd());
        Assert.Equal(Start, game.Engine.Store.Get(Keys.LastAdTime));

        // Current time is a 32-bit float, and near this date neighbouring floats are 128 apart.
        // 127 seconds is nearer to 128 than to 0, so it already reads as one full step.
        game.Clock.Advance(127);
        Assert.True(AdController.instance.IsItTimeToShowAd());
    }

    /// <summary>
    /// The seconds round to the nearest multiple of 128: 60 becomes 0 and is refused, while 100
    /// becomes 128 and is allowed. 3584 is 28 steps and still under an hour; 3712 is 29 steps and
    /// over it, so the check refuses and restarts the wait from now.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(60, true, false)]
    [InlineData(100, true, true)]
    [InlineData(128, true, true)]
    [InlineData(3584, true, true)]
    [InlineData(3712, false, false)]
    public void Rate_limit_moves_in_128_second_steps_and_restarts_after_an_hour(int seconds, bool keepsLastTime, bool allowed)
    {
        using var game = new TestGame(ads: new RecordingAdService());
        game.Engine.Store.Set(Keys.LastAdTime, Start);
        game.Clock.Advance(seconds);

        Assert.Equal(allowed, AdController.instance.IsItTimeToShowAd());
        Assert.Equal(keepsLastTime ? Start : AdController.GetCurrentTime(), AdController.LastAdShowed);
        Assert.Contains("Is time To Show Ad", game.Log.Lines);
    }

    [Theory]
    [InlineData(false, false, "Cache Interstitial")]
    [InlineData(true, true, "Cache Interstitial")]
    [InlineData(true, false, "Show Interstitial")]
    public void An_interstitial_that_is_missing_or_only_a_precache_turns_into_a_load(bool loaded, bool precache, string asked)
    {
        var ads = new RecordingAdService { Loaded = loaded, Precache = precache };
        using var game = new TestGame(ads: ads);
        // 600 seconds rounds to 640, well inside the allowed window, so only the state of the
        // interstitial decides the outcome.
        game.Engine.Store.Set(Keys.LastAdTime, Start);
        game.Clock.Advance(600);

        Assert.Equal(asked == "Show Interstitial", AdController.instance.ShowInterstitial());
        Assert.Equal(asked, ads.Calls[^1]);
        // The last-ad time moves only when an ad was shown. A request that turned into a load
        // leaves it alone, so the player is not made to wait for an ad that never appeared.
        Assert.Equal(asked == "Show Interstitial" ? AdController.GetCurrentTime() : Start, game.Engine.Store.Get(Keys.LastAdTime));
    }

    [Fact]
    public void A_second_rewarded_video_replaces_the_handlers_and_notices_run_on_the_main_thread_in_order()
    {
        var ads = new RecordingAdService();
        using var game = new TestGame(ads: ads);
        game.Step();
        var ran = new List<(string Name, int Thread)>();
        void Record(string name) => ran.Add((name, Environment.CurrentManagedThreadId));

        AdController.instance.ShowRewardBasedVideo(() => Record("first rewarded"), () => Record("first closed"));
        // Nothing has finished or closed yet, so this call takes over both handlers and the first
        // pair must never run.
        AdController.instance.ShowRewardBasedVideo(() => Record("second rewarded"), () => Record("second closed"));
        var listener = ads.RewardedListener!;
        var sdk = new Thread(() =>
        {
            listener.OnRewardedVideoFinished(5, "coins");
            listener.OnRewardedVideoClosed(true);
            listener.OnRewardedVideoClosed(false);
            listener.OnRewardedVideoFinished(1, "");
        });
        sdk.Start();
        // Joining makes sure that all four notices have been delivered before the check that no
        // handler has run yet.
        sdk.Join();
        Assert.Empty(ran);

        // The next frame runs the waiting notices on this thread in the order they came. Closing
        // calls the same handler whether or not the video was finished, and the handlers stay set
        // after use, so both run twice.
        game.Step();
        Assert.Equal(["second rewarded", "second closed", "second closed", "second rewarded"], ran.Select(r => r.Name));
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        // Further frames must not run a notice again.
        game.Step(3);
        Assert.Equal(4, ran.Count);
    }

    [Fact]
    public void No_rewarded_video_ready_stores_no_handlers()
    {
        var ads = new RecordingAdService { Showable = false };
        using var game = new TestGame(ads: ads);
        game.Step();

        Assert.False(AdController.instance.RewardBasedVideoIsLoaded());
        AdController.instance.ShowRewardBasedVideo(() => { }, () => { });
        // Handlers are stored only when a video can be shown, so none are left waiting for a
        // notice that will not come.
        Assert.Null(AdController.AdRewarded);
        Assert.DoesNotContain(ads.Calls, c => c.StartsWith("Show", StringComparison.Ordinal));
    }

    [Fact]
    public void The_service_is_initialised_once_per_program_run_and_keeps_the_first_controller()
    {
        var ads = new RecordingAdService();
        using var game = new TestGame(ads: ads);
        game.Step();
        var first = ads.RewardedListener;
        // The two permission checks are turned off before initialisation, and the listeners follow
        // it. The type names are the text of the combined flags, and True is the consent argument.
        Assert.Equal(["NoStorageCheck", "NoLocationCheck", "Initialize Interstitial, BannerView, RewardedVideo True",
            "Banner listener", "Interstitial listener", "Rewarded listener"], ads.Calls);

        // Loading the scene creates a new controller, but the service keeps the listener from the
        // first one. Notices therefore still reach the old controller, which must go on handling
        // them.
        game.Engine.LoadScene(Coroutines.GameScene);
        game.Step(3);
        Assert.Equal(1, ads.Count("Initialize Interstitial, BannerView, RewardedVideo True"));
        Assert.Same(first, ads.RewardedListener);
        Assert.NotSame(first, AdController.instance);
    }

    /// <summary>
    /// One x86 entry anywhere in the comma-separated list is enough, even beside an ARM one. An
    /// empty list counts as a real device.
    /// </summary>
    [Theory]
    [InlineData("arm64-v8a,x86_64", true)]
    [InlineData("x86", true)]
    [InlineData("arm64-v8a,armeabi-v7a", false)]
    [InlineData("", false)]
    public void A_device_listing_an_x86_processor_never_initialises_the_service(string abis, bool emulator)
    {
        var ads = new RecordingAdService();
        using var game = new TestGame(ads: ads, configure: o => o.EnvironmentVariables = name => name == "KESTRUNE_DEVICE_SUPPORTEDABIS" ? abis : null);
        game.Step();

        Assert.Equal(emulator, AdController.IsEmulator());
        Assert.Equal(emulator ? 0 : 1, ads.Calls.Count(c => c.StartsWith("Initialize", StringComparison.Ordinal)));
        // The flag is set on an emulator too, so it says that the start-up step was passed and not
        // that the service is running.
        Assert.True(AdController.isAdNetworkInitialized);
    }

    [Fact]
    public void Only_the_first_banner_notice_shows_the_banner()
    {
        var ads = new RecordingAdService();
        using var game = new TestGame(ads: ads);
        game.Step();

        // A banner can be announced more than once, for example as a precache and then in full;
        // the second notice must not ask for another show.
        ads.BannerListener!.OnBannerLoaded(110, false);
        ads.BannerListener.OnBannerLoaded(110, false);
        Assert.Equal(1, ads.Count("Show BannerBottom default"));
        Assert.Single(game.Log.Lines, "Banner showed");
    }
}
