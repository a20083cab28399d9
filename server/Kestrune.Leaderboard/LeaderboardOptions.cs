namespace Kestrune.Leaderboard;

/// <summary>The service's settings, from appsettings.json under "Leaderboard" with environment overrides (Leaderboard__PrivateCode).</summary>
public sealed class LeaderboardOptions
{
    public const string Section = "Leaderboard";

    /// <summary>The values the game ships with, so a fresh checkout plays against a fresh service out of the box.</summary>
    public const string DevelopmentPrivateCode = "ypQV9CkZHlKj1XkMQ0nlXVEuXBbYiVw1mpZy7ZN4J5z0";
    public const string DevelopmentPublicCode = "dd3687bc5ecb593e77df79c3";

    /// <summary>Longest name accepted, in Unicode characters.</summary>
    public const int MaxNameLength = 32;

    public string PrivateCode { get; set; } = DevelopmentPrivateCode;
    public string PublicCode { get; set; } = DevelopmentPublicCode;

    /// <summary>Where the SQLite file lives; empty means the per-user data folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>When set, scores go to this PostgreSQL database instead of the SQLite file.</summary>
    public string PostgresConnection { get; set; } = "";

    public int MaxTableLines { get; set; } = 1000;

    public RateLimitOptions RateLimit { get; set; } = new();

    public bool UsesDevelopmentCodes => PrivateCode == DevelopmentPrivateCode || PublicCode == DevelopmentPublicCode;

    /// <summary>Every problem with the settings, each naming the setting but never showing a code.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (PrivateCode.Length != 44 || !PrivateCode.All(char.IsAsciiLetterOrDigit))
            problems.Add("Leaderboard:PrivateCode must be 44 ASCII letters and digits");
        if (PublicCode.Length != 24 || !PublicCode.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f'))
            problems.Add("Leaderboard:PublicCode must be 24 lower-case hexadecimal digits");
        if (PrivateCode == PublicCode)
            problems.Add("Leaderboard:PrivateCode and Leaderboard:PublicCode must differ");
        if (MaxTableLines < 1)
            problems.Add("Leaderboard:MaxTableLines must be 1 or more");
        if (RateLimit.PerSecond < 1 || RateLimit.Burst < 1)
            problems.Add("Leaderboard:RateLimit:PerSecond and Leaderboard:RateLimit:Burst must be 1 or more");
        return problems;
    }

    public string DatabaseFile()
    {
        var folder = string.IsNullOrWhiteSpace(DataFolder)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Kestrune Leaderboard")
            : DataFolder;
        return Path.Combine(Path.GetFullPath(folder), "leaderboard.db");
    }
}

/// <summary>Requests per client address: a bucket of <see cref="Burst"/> refilled at <see cref="PerSecond"/>.</summary>
public sealed class RateLimitOptions
{
    public int PerSecond { get; set; } = 5;
    public int Burst { get; set; } = 30;
}
