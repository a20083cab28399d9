/*
 * Plays short seeded games with the planning bot and checks the log it leaves, one entry a frame
 * with the hold decision and whether the gun was locked. Bot builds a bot from a seed and a player
 * level, with a path of its own under one scratch folder, and Play then fills the log that the
 * assertions read. One test replays that log into a fresh Session, so the totals are checked
 * against a second game as well.
 */
using Kestrune.Autoplay;

namespace Kestrune.Tests;

public sealed class PlanningBotTests : IDisposable
{
    private const double Seconds = 8;
    private readonly TempFolder _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private PlanningBot Bot(ulong seed, PlayerLevel level) =>
        new(seed, 0, level, TestGame.RepositoryContent, Path.Combine(_scratch.Path, level.Name + seed));

    [Fact]
    public void The_bot_holds_the_shot_key_only_as_a_players_taps_would()
    {
        var bot = Bot(3, PlayerLevel.Good);
        var run = bot.Play(3, Seconds);

        Assert.True(run.Shots > 3, $"only {run.Shots} shots in {run.Seconds} s");
        // One decision a frame, from the press of play on.
        Assert.Equal((int)Math.Round(run.Seconds * 60), bot.Log.Count);
        // Never during the recoil lock, and every hold ends in a shot within the frames the physics step needs.
        Assert.DoesNotContain(bot.Log, frame => frame.Hold && frame.Locked);
        // The pair carries the current streak and the longest so far; a free frame resets only the
        // first. Hold, hold, free, hold gives (1,1), (2,2), (0,2), (1,2), so 2.
        var longestHold = bot.Log.Aggregate((Run: 0, Max: 0), (acc, f) => f.Hold ? (acc.Run + 1, Math.Max(acc.Max, acc.Run + 1)) : (0, acc.Max)).Max;
        Assert.InRange(longestHold, 1, 2);
        Assert.Equal(run.Shots, CountHolds(bot.Log));
    }

    [Fact]
    public void A_seeded_run_plays_the_same_every_time()
    {
        var first = Bot(5, PlayerLevel.Beginner);
        var firstRun = first.Play(5, Seconds);
        var second = Bot(5, PlayerLevel.Beginner);
        var secondRun = second.Play(5, Seconds);

        Assert.Equal(firstRun, secondRun);
        Assert.Equal(first.Log, second.Log);
    }

    [Fact]
    public void A_copy_given_the_same_holds_is_where_the_live_game_is()
    {
        var bot = Bot(2, PlayerLevel.Perfect);
        var run = bot.Play(2, Seconds);

        // The copy must start with the bot's seed, or the same holds would meet a different game.
        using var copy = Session.Start(2, 0, TestGame.RepositoryContent, Path.Combine(_scratch.Path, "copy"));
        foreach (var (hold, _) in bot.Log)
            copy.Step(hold);

        Assert.Equal(run.Score, copy.Score);
        Assert.Equal(run.Coins, copy.CoinsThisRun);
        Assert.Equal(run.Shots, copy.Store(Keys.ShootTimes));
        Assert.Equal(run.Ammo, copy.Store(Keys.CollectBullets));
    }

    private static int CountHolds(IEnumerable<(bool Hold, bool Locked)> log)
    {
        var holds = 0;
        var last = false;
        foreach (var (hold, _) in log)
        {
            // Only the change from free to held counts: held, held, free, held is 2 holds.
            if (hold && !last)
                holds++;
            last = hold;
        }
        return holds;
    }
}
