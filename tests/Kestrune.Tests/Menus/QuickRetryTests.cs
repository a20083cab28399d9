using Kestrune.Platform;

namespace Kestrune.Tests.Menus;

/// <summary>The death menu's quick retry: the reload, interstitial check and run start of CONTINUE then PLAY, without the presses.</summary>
public sealed class QuickRetryTests
{
    private const string DeadMenuPath = "Menus/Dead Menu";
    private const string RetryButton = DeadMenuPath + "/Panel/Retry/Button";
    private static readonly float Start = (float)(ManualClock.DefaultStart - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>The death menu's buttons take presses once it has shown for this long.</summary>
    private const double IgnoresPressesFor = 0.5;

    /// <summary>A run of gun 1 that ended below 100 points, its death menu ready for presses; an interstitial is due at the next restart.</summary>
    private static TestGame RunOfGunOneThatDied(IAdService? ads, Action<TestGame>? beforeTheRun = null, Func<string, string?>? environment = null)
    {
        var game = new TestGame(start: false, ads: ads, configure: environment is null ? null : options => options.EnvironmentVariables = environment);
        game.Engine.Store.Set(Keys.GunBought(1), 1);
        game.Engine.Store.Set(Keys.LastAdTime, Start - 1024);
        game.Host.Start();
        beforeTheRun?.Invoke(game);
        game.StartRun(1);
        game.DieAt(60f);
        Assert.True(game.Find(DeadMenuPath).ActiveSelf);
        game.StepSeconds(IgnoresPressesFor);
        return game;
    }

    private static GameObject? RunGun(TestGame game) => game.Scene.FindWithTag("Gun") is { IsDestroyed: false, ActiveInHierarchy: true } gun ? gun : null;

    /// <summary>
    /// Steps from the death menu until a gun is in the course of a new scene; returns what could be seen on the way:
    /// the analytics events, the ad service's calls, the scene loads, and the run it reached.
    /// </summary>
    private static List<string> FollowToTheNextRun(TestGame game, RecordingAdService ads, Action? inTheMenu = null)
    {
        var events = ((FileAnalytics)game.Engine.Analytics).Events.Count;
        var calls = ads.Calls.Count;
        var loads = 0;
        var end = game.Now + 10;
        var menuSeen = false;
        while (!(loads > 0 && RunGun(game) is not null))
        {
            Assert.True(game.Now < end, "no run started within 10 s");
            game.Step();
            loads += game.Engine.SceneLoadedThisFrame ? 1 : 0;
            if (loads > 0 && !menuSeen && game.Scene.Find("Menu Canvas/Main Menu") is { ActiveInHierarchy: true })
            {
                menuSeen = true;
                inTheMenu?.Invoke();
            }
        }
        game.Step();
        var trace = ((FileAnalytics)game.Engine.Analytics).Events.Skip(events).Select(e => $"{e.Kind} {e.Name} {e.Status}").ToList();
        trace.AddRange(ads.Calls.Skip(calls));
        trace.Add($"scene loads {loads}");
        trace.Add($"gun {RunGun(game)!.Name}, GamesPlayed {game.Engine.Store.Get(Keys.GamesPlayed)}, back-key mode {MainMenu.escape}");
        trace.Add($"camera follows {game.Find("Main Camera").GetRequiredComponent<CameraMovement>().Enabled}, menu shows {game.Find("Menu Canvas").ActiveSelf}");
        return trace;
    }

    [Theory]
    [InlineData("r")]
    [InlineData("click")]
    [InlineData("focus")]
    public void A_retry_reaches_a_run_of_the_same_gun_through_the_same_steps_as_continue_then_play(string how)
    {
        var byHandAds = new RecordingAdService { Showable = false };
        List<string> byHand;
        using (var game = RunOfGunOneThatDied(byHandAds))
        {
            game.Input.Click(DeadMenuPath + "/Panel/Continue", game.Now);
            byHand = FollowToTheNextRun(game, byHandAds, inTheMenu: () =>
            {
                game.ShowGun(1);
                game.Input.Click(TestGame.PlayButton, game.Now);
            });
        }

        var retryAds = new RecordingAdService { Showable = false };
        using var retry = RunOfGunOneThatDied(retryAds);
        switch (how)
        {
            case "r":
                retry.Input.Press("r", retry.Now);
                break;
            case "click":
                retry.Input.Click(RetryButton, retry.Now);
                break;
            default:
                // From CONTINUE, where the menu's focus starts, down to RETRY (the first press after the mouse only shows the
                // focus) and Enter.
                var target = retry.Find(RetryButton).GetComponent<Selectable>();
                for (var presses = 0; retry.Engine.Focus.Focused != target; presses++)
                {
                    Assert.True(presses < 2, "down did not reach RETRY");
                    retry.Input.Press("down", retry.Now);
                    retry.Step(2);
                }
                retry.Input.Press("enter", retry.Now);
                break;
        }
        var pressedAt = retry.Now;
        var retried = FollowToTheNextRun(retry, retryAds);
        // At once: the restart's half second, the menu's cover lifting (half a second) and the run start's quarter.
        Assert.InRange(retry.Now - pressedAt, 1.2, 1.4);

        Assert.Equal(byHand, retried);
        Assert.Contains("Show Interstitial", retried);
        Assert.Contains("scene loads 1", retried);
        Assert.Contains($"gun {Data.gunsGame[1].Name}, GamesPlayed 2, back-key mode 3", retried);
        Assert.Equal(-1, QuickRetry.gun);
    }

    [Fact]
    public void An_interstitial_due_on_the_retry_still_shows_and_the_run_waits_until_it_is_closed()
    {
        var settings = new Dictionary<string, string> { ["KESTRUNE_ADS_INTERSTITIALDELAY"] = "10", ["KESTRUNE_ADS_FILL"] = "1" };
        using var game = RunOfGunOneThatDied(ads: null, environment: name => settings.GetValueOrDefault(name), beforeTheRun: g =>
        {
            var service = (HouseAdService)g.Engine.Ads;
            // The ad controller's first frame starts the service; its loads take time from then on.
            g.Step();
            g.Clock.Advance(10);
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (!service.IsLoaded(AdType.Interstitial) || service.IsPrecache(AdType.Interstitial))
            {
                Assert.True(DateTime.UtcNow < deadline, "the interstitial did not load");
                Thread.Sleep(2);
                g.Step();
            }
        });
        var ads = (HouseAdService)game.Engine.Ads;

        game.Input.Press("r", game.Now);
        game.StepUntil(() => ads.Screen.Covering, 1, "the interstitial");
        // The main menu comes up under the ad and waits there, however long the ad is left up.
        game.StepSeconds(AdScreen.InterstitialCloseAfter + 2);
        Assert.True(ads.Screen.Covering);
        Assert.True(game.Find("Menu Canvas/Main Menu").ActiveInHierarchy);
        Assert.Null(RunGun(game));
        Assert.Equal(1, game.Engine.Store.Get(Keys.GamesPlayed));

        game.Input.Press("enter", game.Now);
        game.StepUntil(() => RunGun(game) is not null, 1, "the run after the ad");
        Assert.False(ads.Screen.Covering);
        Assert.Equal(Data.gunsGame[1].Name, RunGun(game)!.Name);
        Assert.Equal(2, game.Engine.Store.Get(Keys.GamesPlayed));
    }

    [Fact]
    public void Stepping_to_another_gun_before_the_menu_has_settled_calls_the_retry_off()
    {
        using var game = RunOfGunOneThatDied(new RecordingAdService { Showable = false });
        game.Input.Press("r", game.Now);
        game.StepUntil(() => game.Engine.SceneLoadedThisFrame, 1, "the reload");
        game.Step();
        // The cover is still lifting: the player already steps to the pistol.
        game.Input.Press("left", game.Now);
        game.StepSeconds(2);
        Assert.Equal(0, MainMenu.gunNumber);
        Assert.Null(RunGun(game));
        Assert.Equal(-1, QuickRetry.gun);
        Assert.Equal(1, game.Engine.Store.Get(Keys.GamesPlayed));
    }

    [Fact]
    public void After_a_challenge_run_the_death_menu_offers_no_retry_and_r_does_nothing()
    {
        using var game = new TestGame(ads: new RecordingAdService { Showable = false });
        game.ShowGun(0);
        game.Input.Click("Menu Canvas/Main Menu/Buttons/Challenges", game.Now);
        game.Step(2);
        game.Input.Click("Menu Canvas/Challenges/Menu/List/Rows/#0/#1/Buttons/Challenge 1", game.Now);
        game.Step(2);
        game.Input.Click("Menu Canvas/Challenges/Menu/Window/Play", game.Now);
        game.StepUntil(() => RunGun(game) is not null, 2, "the challenge run");
        game.Step();
        game.DieAt(60f);
        game.StepSeconds(IgnoresPressesFor);

        Assert.False(game.Find(DeadMenuPath + "/Panel/Retry").ActiveSelf);
        Assert.True(game.Find(DeadMenuPath + "/Panel/Continue").ActiveInHierarchy);
        game.Input.Press("r", game.Now);
        game.StepSeconds(1);
        Assert.True(game.Find(DeadMenuPath).ActiveInHierarchy);
        Assert.Equal(-1, QuickRetry.gun);
    }

    [Fact]
    public void R_pressed_as_the_death_menu_opens_waits_as_its_buttons_do()
    {
        using var game = new TestGame(ads: new RecordingAdService { Showable = false });
        game.StartRun();
        game.DieAt(60f);
        for (var at = 0.05; at < IgnoresPressesFor - 0.05; at += 0.1)
            game.Input.Press("r", game.Now + at);
        game.StepSeconds(IgnoresPressesFor);
        Assert.True(game.Find(DeadMenuPath).ActiveInHierarchy);
        Assert.Equal(-1, QuickRetry.gun);

        game.Input.Press("r", game.Now);
        game.StepUntil(() => game.Engine.SceneLoadedThisFrame, 1, "the reload of the retry");
    }

    /// <summary>
    /// A session whose retry waited out an interstitial replays to the same end: the replay shows no ad, but hears
    /// that one covered the game for as long as it did, so its retry starts the run in the same frame.
    /// </summary>
    [Fact]
    public void A_session_whose_retry_waited_for_an_interstitial_replays_to_the_same_end()
    {
        var settings = new Dictionary<string, string> { ["KESTRUNE_ADS_INTERSTITIALDELAY"] = "10", ["KESTRUNE_ADS_FILL"] = "1" };
        var shooter = new ShooterInput();
        string expected;
        byte[] recording;
        using (var game = new TestGame(seed: 4, input: shooter, start: false, configure: o => o.EnvironmentVariables = name => settings.GetValueOrDefault(name)))
        {
            game.Engine.Store.Set(Keys.LastAdTime, Start - 1024);
            game.Host.Start();
            game.Step();
            var ads = (HouseAdService)game.Engine.Ads;
            game.Clock.Advance(10);
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (!ads.IsLoaded(AdType.Interstitial) || ads.IsPrecache(AdType.Interstitial))
            {
                Assert.True(DateTime.UtcNow < deadline, "the interstitial did not load");
                Thread.Sleep(2);
                game.Step();
            }
            var recorder = game.Engine.Recorder!;
            game.StartRun();
            shooter.Active = true;
            game.StepUntil(() => recorder.RunsEnded == 1, 120, "the first run to end");
            shooter.Active = false;
            game.StepUntil(() => game.Find(DeadMenuPath).ActiveInHierarchy, 2, "the death menu");
            game.StepSeconds(IgnoresPressesFor);
            game.Input.Press("r", game.Now);
            game.StepUntil(() => ads.Screen.Covering, 1, "the interstitial");
            game.StepSeconds(AdScreen.InterstitialCloseAfter + 0.7);
            game.Input.Press("enter", game.Now);
            game.StepUntil(() => RunGun(game) is not null, 1, "the retried run");
            shooter.Active = true;
            game.StepUntil(() => recorder.RunsEnded == 2, 120, "the retried run to end");
            expected = ReplayTests.Snapshot(game.Engine);
            game.Host.Shutdown();
            recording = File.ReadAllBytes(recorder.LastRunPath);
        }
        var read = Replay.FromBytes(recording, "session");
        Assert.Contains(read.Frames, frame => frame.AdCovering);
        // Written in an older format, which has no place for it, the ad is left out.
        Assert.DoesNotContain(Replay.FromBytes(read.ToBytes(2), "older").Frames, frame => frame.AdCovering);
        using var folder = new TempFolder();
        var file = folder.File("retry.replay");
        File.WriteAllBytes(file, recording);
        // The replay shows no ad, so it never writes when the last one showed: that key alone may differ.
        static string WithoutAdTime(string snapshot) =>
            string.Join("\n", snapshot.Split('\n').Where(line => !line.Contains("lastAdTime", StringComparison.Ordinal)).Select(line => line.TrimEnd(',')));
        Assert.Equal(WithoutAdTime(expected), WithoutAdTime(ReplayTests.PlayBack(file)));
    }
}
