using System.Globalization;

namespace Kestrune.ProcessBench;

/// <summary>
/// The game against the plain window, as whole processes, taking turns in one run: each round measures
/// every scene once with each program (which goes first alternates), and each figure is the median of the
/// rounds, its ratio the median of the rounds' ratios, so a slower stretch of the shared machine weighs on
/// both alike. Then the frame intervals with the machine under load. Needs a display (xvfb-run).
/// </summary>
internal static class SideBySide
{
    // A player who has played before (the main menu, not the name entry), and one who never fired (its gun turns all the time).
    private const string Returning = """{"version":1,"ints":{"StartMenu":1,"ShootTimes":412,"GamesPlayed":38,"HighScore":61,"Coins":12450,"GunBought1":1},"strings":{"Username":"Ada"}}""";
    private const string Newcomer = """{"version":1,"ints":{"StartMenu":1},"strings":{"Username":"Ada"}}""";

    private const string Play = "Menu Canvas/Main Menu/Buttons/Play";

    private sealed record Scene(string Name, string Figure, double Goal, string? Save, string[] Arguments, double Settle, double Seconds);

    // Scripted by game time, played in real time (no --seconds, which would run ahead of the clock). A run
    // without a shot falls within three seconds; with the trigger held it fires whenever it can and lasts a
    // little longer, so its stretch is two seconds from just after it starts.
    private static readonly Scene[] Scenes =
    [
        new("menu", "CPU sitting in the main menu", 2.0, Returning, [], 5, 5),
        new("paused", "CPU in a paused run", 1.5, Returning, ["--click", $"{Play}@1", "--press", "escape@2"], 4, 5),
        new("running", "CPU in a running run", 3.0, Returning, ["--seed", "7", "--click", $"{Play}@4", "--hold", "space@4.5-20"], 5.4, 2),
    ];

    private const double IntervalGoal = 1.2;

    public static int Run(string game, string plainWindow, int rounds, double loadedSeconds)
    {
        var plain = new Contestant("the plain window", plainWindow, []);
        var results = Scenes.ToDictionary(scene => scene.Name, _ => new List<(Measured Game, Measured Plain)>());
        Console.WriteLine($"{rounds} rounds, game and plain window in turns; load average at start {LoadAverage()}");
        for (var round = 0; round < rounds; round++)
        {
            foreach (var scene in Scenes)
            {
                var contestant = new Contestant("the game", game, scene.Arguments, scene.Save, DataFolder: true);
                Measured Game() => Sample.Take(contestant, scene.Settle, scene.Seconds);
                Measured Plain() => Sample.Take(plain, scene.Settle, scene.Seconds);
                var pair = round % 2 == 0 ? (Game(), Plain()) : Swap(Plain(), Game());
                results[scene.Name].Add(pair);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  round {round + 1}, {scene.Name,-8} game {Describe(pair.Item1)}  |  plain {Describe(pair.Item2)}"));
            }
        }

        // Under load: the newcomer's menu, whose gun turns all the time, so every frame has a picture to show.
        var newcomer = new Contestant("the game", game, [], Newcomer, DataFolder: true);
        var loadRounds = Math.Max(1, rounds / 2);
        var slice = loadedSeconds / loadRounds;
        var gameIntervals = new List<double>();
        var plainIntervals = new List<double>();
        for (var round = 0; round < loadRounds; round++)
        {
            IDisposable Load() => new BusyLoad(BusyLoad.AllButOne);
            var (g, p) = round % 2 == 0
                ? (Sample.Take(newcomer, 5, slice, Load), Sample.Take(plain, 5, slice, Load))
                : Swap(Sample.Take(plain, 5, slice, Load), Sample.Take(newcomer, 5, slice, Load));
            gameIntervals.AddRange(g.Intervals);
            plainIntervals.AddRange(p.Intervals);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  under load, round {round + 1}: game p99 {Percentile(g.Intervals, 0.99):F1} ms  |  plain p99 {Percentile(p.Intervals, 0.99):F1} ms"));
        }

        Console.WriteLine();
        Console.WriteLine("| figure | game | plain window | ratio | goal |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var scene in Scenes)
        {
            var pairs = results[scene.Name];
            var ratio = Median(pairs.Select(pair => pair.Game.Cores / pair.Plain.Cores));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {scene.Figure} | {Median(pairs.Select(p => p.Game.Cores)):F3} cores ({Median(pairs.Select(p => p.Game.PicturesPerSecond)):F0} pictures/s) | {Median(pairs.Select(p => p.Plain.Cores)):F3} cores ({Median(pairs.Select(p => p.Plain.PicturesPerSecond)):F0}/s) | {ratio:F2}x | at most {scene.Goal:F1}x: {Verdict(ratio <= scene.Goal)} |"));
            if (scene.Name == "menu")
            {
                var perPicture = Median(pairs.Select(pair => pair.Game.CpuPerPicture / pair.Plain.CpuPerPicture));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| CPU per picture shown in the main menu | {Median(pairs.Select(p => p.Game.CpuPerPicture)):F1} ms | {Median(pairs.Select(p => p.Plain.CpuPerPicture)):F1} ms | {perPicture:F2}x | |"));
            }
        }
        var (gameP99, plainP99) = (Percentile(gameIntervals, 0.99), Percentile(plainIntervals, 0.99));
        var intervalRatio = gameP99 / plainP99;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| frame interval p99, {loadedSeconds:F0} s each with {BusyLoad.AllButOne} busy threads | {gameP99:F1} ms ({Over(gameIntervals, 33):P2} over 33 ms, worst {gameIntervals.DefaultIfEmpty().Max():F0}) | {plainP99:F1} ms ({Over(plainIntervals, 33):P2}, worst {plainIntervals.DefaultIfEmpty().Max():F0}) | {intervalRatio:F2}x | at most {IntervalGoal:F1}x: {Verdict(intervalRatio <= IntervalGoal)} |"));
        Console.WriteLine($"load average at the end {LoadAverage()}");
        return 0;
    }

    private static (Measured, Measured) Swap(Measured plain, Measured game) => (game, plain);

    private static string Describe(Measured m) => string.Create(CultureInfo.InvariantCulture,
        $"{m.Cores:F3} cores (main {m.MainCores:F3}, rasteriser {m.RasteriserCores:F3}), {m.PicturesPerSecond:F1} pictures/s, {m.CpuPerPicture:F1} ms a picture");

    private static string Verdict(bool met) => met ? "met" : "NOT met";

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN
            : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static double Percentile(IReadOnlyList<double> values, double share)
    {
        if (values.Count == 0)
            return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];
    }

    private static double Over(IReadOnlyList<double> values, double ms) => values.Count == 0 ? 0 : values.Count(v => v > ms) / (double)values.Count;

    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
