using System.Net;
using Npgsql;

namespace Kestrune.Leaderboard;

/// <summary>The service's settings, from appsettings.json under "Leaderboard" with environment overrides (Leaderboard__PrivateCode).</summary>
public sealed class LeaderboardOptions
{
    public const string Section = "Leaderboard";

    /// <summary>The values the game ships with, so a fresh checkout plays against a fresh service out of the box.</summary>
    public const string DevelopmentPrivateCode = "ypQV9CkZHlKj1XkMQ0nlXVEuXBbYiVw1mpZy7ZN4J5z0";
    public const string DevelopmentPublicCode = "dd3687bc5ecb593e77df79c3";

    public string PrivateCode { get; set; } = DevelopmentPrivateCode;
    public string PublicCode { get; set; } = DevelopmentPublicCode;

    /// <summary>
    /// Opens the moderation addresses (remove a row, block a name) to whoever holds it. Empty, and so off, unless
    /// set: the game's private code cannot stand in for it, since every copy of the game holds that one.
    /// </summary>
    public string AdminCode { get; set; } = "";

    public bool ModerationOn => AdminCode.Length > 0;

    /// <summary>
    /// Who may read /metrics: addresses or networks, separated by commas, after TrustedProxies has named the
    /// client. Loopback by default, so that a reverse proxy's clients never see it; empty turns it off.
    /// </summary>
    public string MetricsClients { get; set; } = "127.0.0.0/8, ::1";

    public IReadOnlyList<string> MetricsClientList() =>
        MetricsClients.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Where the SQLite file lives; empty means the per-user data folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>When set, scores go to this PostgreSQL database instead of the SQLite file.</summary>
    public string PostgresConnection { get; set; } = "";

    /// <summary>
    /// Connections each instance keeps to PostgreSQL at most. Every instance on one server must fit in its
    /// max_connections less the slots reserved for superusers and other clients: 100 - 3 leaves room for four
    /// instances of 20 and a few tools.
    /// </summary>
    public int PostgresPoolSize { get; set; } = 20;

    /// <summary>How long a request waits for a free PostgreSQL connection (or for a new one to open) before it gets 503.</summary>
    public int PostgresWaitSeconds { get; set; } = 5;

    /// <summary>
    /// Reverse proxies whose X-Forwarded-For names the client: addresses or networks (10.0.0.0/8), separated
    /// by commas. Empty: the header is ignored, and every client is the address it connects from.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    public IReadOnlyList<string> TrustedProxyList() =>
        TrustedProxies.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    public int MaxTableLines { get; set; } = 1000;

    /// <summary>
    /// How long a table answer kept in memory may be served before it is read again, in seconds: the most a
    /// read lags behind another instance's add on a shared database (this instance's own adds show at once).
    /// </summary>
    public double TableCacheSeconds { get; set; } = 1;

    public RateLimitOptions RateLimit { get; set; } = new();

    public Verification.VerificationOptions Verification { get; set; } = new();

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
        if (ModerationOn && (AdminCode.Length != 44 || !AdminCode.All(char.IsAsciiLetterOrDigit)))
            problems.Add("Leaderboard:AdminCode must be 44 ASCII letters and digits, or empty to turn moderation off");
        else if (ModerationOn && (AdminCode == PrivateCode || AdminCode == PublicCode))
            problems.Add("Leaderboard:AdminCode must differ from the game's codes, which every copy of the game holds");
        if (MaxTableLines < 1)
            problems.Add("Leaderboard:MaxTableLines must be 1 or more");
        if (!double.IsFinite(TableCacheSeconds) || TableCacheSeconds is < 0 or > 3600)
            problems.Add("Leaderboard:TableCacheSeconds must be a number of seconds from 0 to 3600");
        if (RateLimit.PerSecond < 1 || RateLimit.Burst < 1)
            problems.Add("Leaderboard:RateLimit:PerSecond and Leaderboard:RateLimit:Burst must be 1 or more");
        if (PostgresPoolSize < 1)
            problems.Add("Leaderboard:PostgresPoolSize must be 1 or more");
        if (PostgresWaitSeconds < 1)
            problems.Add("Leaderboard:PostgresWaitSeconds must be 1 or more");
        if (!string.IsNullOrWhiteSpace(PostgresConnection))
            problems.AddRange(ConnectionProblems());
        problems.AddRange(Verification.Problems());
        problems.AddRange(AddressProblems("TrustedProxies", TrustedProxyList()));
        problems.AddRange(AddressProblems("MetricsClients", MetricsClientList()));
        return problems;
    }

    private static IEnumerable<string> AddressProblems(string setting, IReadOnlyList<string> entries)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (!IPNetwork.TryParse(entries[i], out _) && !IPAddress.TryParse(entries[i], out _))
                yield return $"Leaderboard:{setting} entry {i + 1} is neither an IP address nor a network such as 10.0.0.0/8";
        }
    }

    /// <summary>The connection string with this service's pool size and wait, which take the place of any given in it.</summary>
    public NpgsqlConnectionStringBuilder PostgresSettings() => new(PostgresConnection)
    {
        MaxPoolSize = PostgresPoolSize,
        Timeout = PostgresWaitSeconds,
    };

    // The driver's messages name the key or the position, never a value, so they can be shown as they are.
    private IEnumerable<string> ConnectionProblems()
    {
        NpgsqlConnectionStringBuilder settings;
        try
        {
            settings = PostgresSettings();
        }
        catch (ArgumentException ex)
        {
            return [$"Leaderboard:PostgresConnection is not a connection string the PostgreSQL driver can read ({ex.Message}); it is Key=Value pairs separated by \";\""];
        }
        return settings.MinPoolSize > settings.MaxPoolSize
            ? [$"the Minimum Pool Size in Leaderboard:PostgresConnection is above Leaderboard:PostgresPoolSize ({PostgresPoolSize})"]
            : [];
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
