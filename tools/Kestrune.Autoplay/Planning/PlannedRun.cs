using System.Globalization;

namespace Kestrune.Autoplay;

/// <summary>What one run of the planning bot brought: the figures the balance page and the award counts are made from.</summary>
internal sealed record PlannedRun(int Seed, int Score, double Seconds, int Coins, int Ammo, int Boosters, int Shots,
    int VerticalShots, int Emptied, int BoosterFreeStretch, bool Capped)
{
    public const string Header = "seed,score,seconds,coins,ammo,boosters,shots,vertical,emptied,boosterfree,capped";

    public string ToCsv() => string.Create(CultureInfo.InvariantCulture,
        $"{Seed},{Score},{Seconds:0.###},{Coins},{Ammo},{Boosters},{Shots},{VerticalShots},{Emptied},{BoosterFreeStretch},{(Capped ? 1 : 0)}");

    public static PlannedRun FromCsv(string line)
    {
        var f = line.Split(',');
        int I(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
        return new PlannedRun(I(0), I(1), double.Parse(f[2], CultureInfo.InvariantCulture), I(3), I(4), I(5), I(6), I(7), I(8), I(9), I(10) == 1);
    }
}
