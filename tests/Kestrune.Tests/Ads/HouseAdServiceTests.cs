/*
 * Exercises HouseAdService on a manually advanced clock: how loads fill, fail and retry, how an ad
 * on screen takes the player's input, and which notices a listener hears. Start builds a service
 * with all three ad kinds initialised; a test then calls Advance to move the clock and wait until
 * the service's own thread has delivered the expected number of notices. Load times follow the
 * manual clock, but delivery runs on a real thread, so the waits use real time. Tests of the ad
 * screen feed InputFrame objects straight to service.Screen, without a game scene.
 */
using System.Collections.Concurrent;
using Kestrune.Platform;

namespace Kestrune.Tests;

public sealed class HouseAdServiceTests
{
    /// <summary>
    /// Forty-eight hexadecimal digits, a form Initialize accepts; the loads in these tests depend
    /// on that. The malformed case puts a prefix before it and must load nothing.
    /// </summary>
    private const string Key = "0123456789abcdef0123456789abcdef0123456789abcdef";

    /// <summary>
    /// One listener serves all three kinds, so their notices land in one queue and can be compared
    /// in order of arrival. Expiry notices, and clicks on interstitials and videos, are dropped, so
    /// an expected count must leave them out.
    /// </summary>
    private sealed class Listener : IBannerAdListener, IInterstitialAdListener, IRewardedVideoAdListener
    {
        /// <summary>
        /// Filled on the service's thread while the test's thread polls Count, hence the concurrent
        /// queue.
        /// </summary>
        public ConcurrentQueue<(string Notice, int Thread)> Heard { get; } = new();
        /// <summary>
        /// The thread is read inside the callback, so it is the one that delivered the notice, not
        /// the one that checks the queue later.
        /// </summary>
        private void Add(string notice) => Heard.Enqueue((notice, Environment.CurrentManagedThreadId));
        public void OnBannerLoaded(int height, bool isPrecache) => Add(isPrecache ? "banner precache" : "banner loaded");
        public void OnBannerFailedToLoad() => Add("banner failed");
        public void OnBannerShown() => Add("banner shown");
        public void OnBannerClicked() => Add("banner clicked");
        public void OnBannerExpired() { }
        public void OnInterstitialLoaded(bool isPrecache) => Add(isPrecache ? "interstitial precache" : "interstitial loaded");
        public void OnInterstitialFailedToLoad() => Add("interstitial failed");
        public void OnInterstitialShowFailed() => Add("interstitial show failed");
        public void OnInterstitialShown() => Add("interstitial shown");
        public void OnInterstitialClicked() { }
        public void OnInterstitialClosed() => Add("interstitial closed");
        public void OnInterstitialExpired() { }
        public void OnRewardedVideoLoaded(bool isPrecache) => Add(isPrecache ? "video precache" : "video loaded");
        public void OnRewardedVideoFailedToLoad() => Add("video failed");
        public void OnRewardedVideoShowFailed() => Add("video show failed");
        public void OnRewardedVideoShown() => Add("video shown");
        public void OnRewardedVideoFinished(double amount, string name) => Add("video finished");
        public void OnRewardedVideoClosed(bool finished) => Add(finished ? "video closed watched" : "video closed early");
        public void OnRewardedVideoExpired() { }
        public void OnRewardedVideoClicked() { }
    }

    private static readonly HouseAd Ad = new() { Title = "T" };

    /// <summary>
    /// The fill list gives load results, 1 for filled, used in the order the loads begin: with
    /// "0,1,0,1" the interstitial fails, the banner fills, the video fails and the video's retry
    /// fills. A single "1" fills every load these tests wait for. A precache comes at half the
    /// delay and the full ad at its end: 1 and 2 seconds for the banner, 2 and 4 for the video, 5
    /// and 10 for the interstitial.
    /// </summary>
    private static (HouseAdService Service, Listener Listener, ManualClock Clock) Start(string fill)
    {
        var settings = new AdSettings { InterstitialDelay = 10, BannerDelay = 2, RewardedVideoDelay = 4, Fill = fill.Split(',').Select(f => f == "1").ToArray() };
        var clock = new ManualClock();
        var service = new HouseAdService(settings, new HouseAds { Interstitials = [Ad], Banners = [Ad], RewardedVideos = [Ad] }, clock, new MemoryLog(null));
        var listener = new Listener();
        // Listeners go in before Initialize here, so the first notice finds them; the reverse
        // order has its own test at the end.
        service.SetBannerCallbacks(listener);
        service.SetInterstitialCallbacks(listener);
        service.SetRewardedVideoCallbacks(listener);
        service.Initialize(Key, AdType.Interstitial | AdType.BannerView | AdType.RewardedVideo, consent: true);
        return (service, listener, clock);
    }

    /// <summary>
    /// The heard argument is the total since the service started, not what this step adds. The loop
    /// ends when that total is reached or five seconds have passed, and the equality then fails for
    /// one notice too few as well as one too many. When the total is the same as before, the loop
    /// ends at once and only the pause gives a stray notice time to appear. Advancing by 0 just
    /// waits for notices already under way.
    /// </summary>
    private static void Advance(ManualClock clock, Listener listener, double seconds, int heard)
    {
        clock.Advance(seconds);
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (listener.Heard.Count < heard && DateTime.UtcNow < deadline)
            Thread.Sleep(2);
        // Anything more that was due would come within a few polls.
        Thread.Sleep(30);
        Assert.Equal(heard, listener.Heard.Count);
    }

    /// <summary>
    /// The timeline: banner precache at 1 second, banner at 2, the failed video at 4 with its retry
    /// begun at 8, the failed interstitial and the retry's precache at 10, the full video at 12.
    /// The running totals are therefore 1, 3, 3, 5 and 6.
    /// </summary>
    [Fact]
    public void Loads_arrive_after_their_delays_precache_first_failures_retry_and_all_on_the_service_thread()
    {
        var (service, listener, clock) = Start("0,1,0,1");
        // The service comes out of a tuple, so this variable is what disposes it when the test
        // ends.
        using var _ = service;
        Assert.False(service.IsLoaded(AdType.Banner));

        Advance(clock, listener, 1, 1);
        Assert.True(service.IsLoaded(AdType.Banner) && service.IsPrecache(AdType.Banner));
        Advance(clock, listener, 3, 3);
        Assert.False(service.IsPrecache(AdType.Banner));
        Assert.False(service.CanShow(AdType.RewardedVideo));
        // The failed video load is tried again after its delay, and the schedule lets this one fill.
        Advance(clock, listener, 4, 3);
        Advance(clock, listener, 2, 5);
        // A precached video already counts as showable; the full one comes two seconds later.
        Assert.True(service.CanShow(AdType.RewardedVideo));
        Advance(clock, listener, 2, 6);

        // The interstitial's failure and the retry's precache both fall due at 10 seconds, so the
        // list also fixes the order of the two.
        Assert.Equal(["banner precache", "banner loaded", "video failed", "interstitial failed", "video precache", "video loaded"], listener.Heard.Select(h => h.Notice));
        Assert.All(listener.Heard, h => Assert.Equal(service.NoticeThreadId, h.Thread));
        Assert.NotEqual(Environment.CurrentManagedThreadId, service.NoticeThreadId);
    }

    [Fact]
    public void A_video_on_screen_blocks_a_second_one_and_the_screen_sends_finished_then_closed()
    {
        var (service, listener, clock) = Start("1");
        using var _ = service;
        // By 4 seconds the banner and the video have each sent a precache and a full load; the
        // interstitial's first notice is due only at 5.
        Advance(clock, listener, 4, 4);
        Assert.True(service.Show(AdType.RewardedVideo));
        Assert.False(service.CanShow(AdType.Interstitial));
        // The refused Show is not silent: it sends "video show failed", which is why that notice
        // comes before "video finished" in the list below.
        Assert.False(service.Show(AdType.RewardedVideo));

        var frame = new InputFrame();
        // Update returns true while the ad screen keeps the frame's input from the game. One step
        // of the full length finishes the video, but it stays up until a press closes it.
        Assert.True(service.Screen.Update(AdScreen.RewardedVideoLength, frame));
        frame.PressedKeys.Add("enter");
        // The frame whose press closes the ad is still taken, so the same enter cannot also act in
        // the game.
        Assert.True(service.Screen.Update(0.1f, frame));
        Assert.False(service.Screen.Covering);
        // The enter that closed it is still held: it stays out of the game until released.
        frame.PressedKeys.Clear();
        frame.HeldKeys.Add("enter");
        Assert.True(service.Screen.Update(0.1f, frame));
        frame.HeldKeys.Clear();
        Assert.False(service.Screen.Update(0.1f, frame));

        // The clock stands still; this only waits for the screen's four notices, which bring the
        // total from 4 to 8.
        Advance(clock, listener, 0, 8);
        Assert.Equal(["video shown", "video show failed", "video finished", "video closed watched"], listener.Heard.Skip(4).Select(h => h.Notice));
    }

    [Fact]
    public void A_press_on_the_banner_is_the_banner_s_and_the_game_keeps_its_keys()
    {
        var (service, listener, clock) = Start("1");
        using var _ = service;
        // Three notices by 2 seconds: the banner's two and the video's precache.
        Advance(clock, listener, 2, 3);
        Assert.True(service.Show(AdType.BannerBottom, "default"));

        var onBanner = new InputFrame { PointerDown = true, PointerPosition = AdScreen.BannerArea.Centre };
        onBanner.HeldKeys.Add("space");
        // False, because a banner does not cover the game. Only the pointer is taken, by clearing
        // PointerDown in the frame itself; the held space stays.
        Assert.False(service.Screen.Update(0.1f, onBanner));
        Assert.False(onBanner.PointerDown);
        Assert.Contains("space", onBanner.HeldKeys);
        // Dragged off the banner, the press is still the banner's until it is let go.
        var dragged = new InputFrame { PointerDown = true, PointerPosition = new(540, 960) };
        service.Screen.Update(0.1f, dragged);
        Assert.False(dragged.PointerDown);
        // A frame with the pointer up ends the banner's hold; without it the next press would
        // count as the same drag.
        service.Screen.Update(0.1f, new InputFrame());
        // The same point as the drag, now reached by a fresh press: where a press began decides
        // whose it is, not where it is now.
        var elsewhere = new InputFrame { PointerDown = true, PointerPosition = new(540, 960) };
        service.Screen.Update(0.1f, elsewhere);
        Assert.True(elsewhere.PointerDown);

        // The total of 5 allows a single click, although the pointer was down for two frames of
        // that press.
        Advance(clock, listener, 0, 5);
        Assert.Equal(["banner shown", "banner clicked"], listener.Heard.Skip(3).Select(h => h.Notice));
    }

    /// <summary>
    /// With delays of zero, a load that was wrongly begun would be due at once, so nothing but the
    /// missing or refused initialisation keeps the ads away.
    /// </summary>
    [Fact]
    public void Before_initialisation_or_with_a_malformed_key_nothing_loads()
    {
        var clock = new ManualClock();
        var log = new MemoryLog(null);
        using var service = new HouseAdService(new AdSettings { BannerDelay = 0, InterstitialDelay = 0, RewardedVideoDelay = 0 },
            new HouseAds { Banners = [Ad], Interstitials = [Ad], RewardedVideos = [Ad] }, clock, log);
        service.Cache(AdType.Interstitial);
        // The refused text still contains the well-formed key, so the last check catches a log
        // line that echoes it.
        service.Initialize("not-a-key-" + Key, AdType.Interstitial | AdType.BannerView | AdType.RewardedVideo, consent: true);
        clock.Advance(1);
        // Nothing signals that a load did not happen, so the service's thread gets a moment before
        // the checks.
        Thread.Sleep(50);

        Assert.False(service.IsLoaded(AdType.Interstitial) || service.IsLoaded(AdType.Banner) || service.CanShow(AdType.RewardedVideo));
        Assert.False(service.Show(AdType.Interstitial));
        Assert.DoesNotContain(log.Lines, l => l.Contains(Key, StringComparison.Ordinal));
    }

    /// <summary>
    /// OwnedKey names the preference that Keys.GunBought(1) writes; once that holds 1, this ad is
    /// no longer offered. TipAd sets no such key and stays on offer.
    /// </summary>
    private static readonly HouseAd GunAd = new() { Title = "THE REVOLVER", OwnedKey = "GunBought1" };
    private static readonly HouseAd TipAd = new() { Title = "TIP" };

    public static TheoryData<bool, bool, bool, string?> Ownership => new()
    {
        // Owned before the load, bought while loaded, the list also has an ad for nothing owned; what shows.
        { false, false, true, "THE REVOLVER" },
        { true, false, true, "TIP" },
        { false, true, true, "TIP" },
        { true, false, false, null },
        { false, true, false, null },
    };

    /// <summary>
    /// A load made before the purchase must not settle the matter: once the store changes, IsLoaded
    /// and Show answer for the ads still allowed. With both ads listed, the purchase turns THE
    /// REVOLVER into TIP; with the gun's ad alone, nothing is left and the screen shows no ad.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ownership))]
    public void An_ad_for_a_gun_the_player_owns_is_left_out_even_when_it_loaded_before_the_purchase(bool ownedBefore, bool boughtWhileLoaded, bool withTip, string? shown)
    {
        var clock = new ManualClock();
        using var store = PreferencesStore.InMemory(new MemoryLog(null), clock);
        if (ownedBefore)
            store.Set(Keys.GunBought(1), 1);
        var ads = new HouseAds { Interstitials = withTip ? [GunAd, TipAd] : [GunAd] };
        using var service = new HouseAdService(new AdSettings { InterstitialDelay = 2, Fill = [true] }, ads, clock, new MemoryLog(null), store);
        var listener = new Listener();
        service.SetInterstitialCallbacks(listener);
        // Only interstitials are initialised, so the count below is 2 for a precache and a full
        // ad, or 1 for a failure.
        service.Initialize(Key, AdType.Interstitial, consent: true);
        // A load that finds nothing to offer fails, as a network with no fill does.
        Advance(clock, listener, 2, ownedBefore && !withTip ? 1 : 2);
        if (boughtWhileLoaded)
            store.Set(Keys.GunBought(1), 1);

        Assert.Equal(shown is not null, service.IsLoaded(AdType.Interstitial));
        Assert.Equal(shown is not null, service.Show(AdType.Interstitial));
        Assert.Equal(shown, service.Screen.View.Ad?.Title);
    }

    /// <summary>
    /// Notices without a listener are kept and delivered once one is registered. Each kind
    /// registers by its own call, so the order is checked within a kind only, by filtering on the
    /// first word of the notice.
    /// </summary>
    [Fact]
    public void Loads_that_come_in_before_the_listeners_are_registered_reach_them_in_order_once_they_are()
    {
        // No delay: the loads come in on the service's thread while the game is still between its two calls.
        var settings = new AdSettings { InterstitialDelay = 0, BannerDelay = 0, RewardedVideoDelay = 0, Fill = [true] };
        using var service = new HouseAdService(settings, new HouseAds { Interstitials = [Ad], Banners = [Ad], RewardedVideos = [Ad] }, new ManualClock(), new MemoryLog(null));
        service.Initialize(Key, AdType.Interstitial | AdType.BannerView | AdType.RewardedVideo, consent: true);
        // This one deadline of five seconds serves both waits.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!(service.IsLoaded(AdType.Banner) && !service.IsPrecache(AdType.Banner) && !service.IsPrecache(AdType.RewardedVideo)) && DateTime.UtcNow < deadline)
            Thread.Sleep(2);

        var listener = new Listener();
        service.SetBannerCallbacks(listener);
        service.SetInterstitialCallbacks(listener);
        service.SetRewardedVideoCallbacks(listener);
        // Six is a precache and a full load for each of the three kinds.
        while (listener.Heard.Count < 6 && DateTime.UtcNow < deadline)
            Thread.Sleep(2);
        Thread.Sleep(30);

        var heard = listener.Heard.ToArray();
        Assert.Equal(["banner precache", "banner loaded"], heard.Select(h => h.Notice).Where(n => n.StartsWith("banner", StringComparison.Ordinal)));
        Assert.Equal(["interstitial precache", "interstitial loaded"], heard.Select(h => h.Notice).Where(n => n.StartsWith("interstitial", StringComparison.Ordinal)));
        Assert.Equal(["video precache", "video loaded"], heard.Select(h => h.Notice).Where(n => n.StartsWith("video", StringComparison.Ordinal)));
        // Registration happens on the test's thread, but the kept notices must still arrive on the
        // service's own.
        Assert.All(heard, h => Assert.Equal(service.NoticeThreadId, h.Thread));
    }
}
