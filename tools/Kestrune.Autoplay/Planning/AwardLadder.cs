namespace Kestrune.Autoplay;

/// <summary>
/// Which challenge stars and achievements a player of one level earns in how many runs: the measured runs
/// played one after another in seed order, their counters added up as the save adds them.
/// </summary>
internal static class AwardLadder
{
    public sealed record Challenge(string Text, Func<PlannedRun, int> Counter, int First, int Second, int Third);

    /// <summary>The counter each challenge hands over, as an ordinary run counts it.</summary>
    public static readonly Challenge[] Challenges =
    [
        new("1 Gain 25/50/100 points", r => r.Score, 25, 50, 100),
        new("2 Shoot 30/60/100 times", r => r.Shots, 30, 60, 100),
        new("3 Use booster 5/15/25 times", r => r.Boosters, 5, 15, 25),
        new("4 Collect 25/50/100 coins", r => r.Coins, 25, 50, 100),
        new("5 Fly 25/50/100 without boosters", r => r.BoosterFreeStretch, 25, 50, 100),
        new("6 Collect 5/15/25 bullets", r => r.Ammo, 5, 15, 25),
    ];

    /// <summary>The run (counting from 1) in which each star comes: stars come in order, several in one run if its counter passes them.</summary>
    public static int?[] Stars(Challenge challenge, IReadOnlyList<PlannedRun> runs)
    {
        var at = new int?[3];
        var level = 0;
        int[] thresholds = [challenge.First, challenge.Second, challenge.Third];
        for (var i = 0; i < runs.Count && level < 3; i++)
        {
            var counter = challenge.Counter(runs[i]);
            while (level < 3 && counter >= thresholds[level])
                at[level++] = i + 1;
        }
        return at;
    }

    public sealed record Award(int Number, string Measure, int Threshold, Func<PlannedRun, int> PerRun, bool Cumulative);

    public static readonly Award[] Awards = BuildAwards();

    private static Award[] BuildAwards()
    {
        var list = new List<Award>();
        void Three(int first, string measure, int[] thresholds, Func<PlannedRun, int> perRun, bool cumulative)
        {
            for (var i = 0; i < 3; i++)
                list.Add(new Award(first + i, measure, thresholds[i], perRun, cumulative));
        }
        Three(1, "best score", [100, 250, 500], r => r.Score, false);
        Three(4, "shots", [500, 2000, 5000], r => r.Shots, true);
        Three(7, "runs played", [10, 50, 150], _ => 1, true);
        Three(10, "upright shots", [10, 100, 500], r => r.VerticalShots, true);
        Three(13, "emptied magazines", [10, 25, 100], r => r.Emptied, true);
        Three(16, "coins", [1000, 2500, 5000], r => r.Coins, true);
        Three(19, "coins between deaths", [10, 25, 50], r => r.Coins, false);
        Three(25, "boosters", [50, 250, 500], r => r.Boosters, true);
        Three(28, "ammunition pickups", [50, 250, 500], r => r.Ammo, true);
        return [.. list];
    }

    /// <summary>
    /// The run in which the award is reached, or, for a count that adds up but was not reached in the
    /// measured runs, the runs it would take at their mean rate (negative, to tell the two apart).
    /// </summary>
    public static double? Reached(Award award, IReadOnlyList<PlannedRun> runs)
    {
        var sum = 0;
        for (var i = 0; i < runs.Count; i++)
        {
            var value = award.PerRun(runs[i]);
            sum = award.Cumulative ? sum + value : Math.Max(sum, value);
            if (sum >= award.Threshold)
                return i + 1;
        }
        if (!award.Cumulative || sum == 0)
            return null;
        return -Math.Ceiling(award.Threshold / (sum / (double)runs.Count));
    }
}
