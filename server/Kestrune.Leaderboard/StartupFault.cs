using Microsoft.Data.Sqlite;
using Npgsql;

namespace Kestrune.Leaderboard;

/// <summary>
/// Why the service could not start: one line naming the fault and the setting that fixes it, and an exit
/// code a supervisor can act on. Never a code's value or a password, and never a stack trace.
/// </summary>
public sealed record StartupFault(int ExitCode, string Line)
{
    public const int Settings = 2;
    public const int Listen = 3;
    public const int DataFolder = 4;
    public const int DatabaseUnreachable = 5;
    public const int DatabaseRefused = 6;
    public const int Game = 7;

    /// <summary>Settings that cannot work, or a settings file that cannot be read.</summary>
    public static StartupFault? OfSettings(Exception ex) => ex switch
    {
        SettingsException => new(Settings, "Leaderboard settings: " + ex.Message),
        Verification.GameBuildException => new(Game, "Leaderboard verification cannot play runs back: " + ex.Message
            + ". Set Leaderboard:Verification:GameFolder (Leaderboard__Verification__GameFolder) to the game build of the players' version, or build it (dotnet build src/Kestrune.Desktop)."),
        InvalidDataException => new(Settings, "Leaderboard settings: " + Words(ex)),
        // The configuration binder: a number that is not one, named by its key.
        InvalidOperationException when ex.Message.Contains("configuration value", StringComparison.Ordinal) => new(Settings, "Leaderboard settings: " + Words(ex)),
        _ => null,
    };

    /// <summary>The storage failed before the first request: the data folder, or the PostgreSQL server.</summary>
    public static StartupFault? OfStorage(Exception ex, LeaderboardOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.PostgresConnection))
        {
            return ex is IOException or UnauthorizedAccessException or SqliteException or NotSupportedException
                ? new(DataFolder, $"Leaderboard data folder {Path.GetDirectoryName(options.DatabaseFile())} cannot hold the table: {Words(ex)}. "
                    + "Set Leaderboard:DataFolder (Leaderboard__DataFolder) to a folder this user can write.")
                : null;
        }
        var settings = options.PostgresSettings();
        var server = $"{settings.Host}:{settings.Port}";
        return ex switch
        {
            // Class 28 is a refused login, 3D000 a database that is not there, 42501 a role without the right.
            PostgresException { SqlState: var state } refused when state.StartsWith("28", StringComparison.Ordinal) || state is "3D000" or "42501" =>
                new(DatabaseRefused, $"Leaderboard was refused by PostgreSQL at {server}: {refused.SqlState}: {refused.MessageText}. "
                    + "Check Username, Password and Database in Leaderboard:PostgresConnection (Leaderboard__PostgresConnection)."),
            PostgresException other =>
                new(DatabaseUnreachable, $"Leaderboard could not use PostgreSQL at {server}: {other.SqlState}: {other.MessageText}. "
                    + "The server is not taking connections; check it, or Leaderboard:PostgresConnection."),
            NpgsqlException =>
                new(DatabaseUnreachable, $"Leaderboard cannot reach PostgreSQL at {server}: {Words(ex)}. "
                    + "Check Host and Port in Leaderboard:PostgresConnection (Leaderboard__PostgresConnection) and that the server runs."),
            _ => null,
        };
    }

    /// <summary>The web server could not take its addresses (the only thing that starts at that point).</summary>
    public static StartupFault? OfListening(Exception ex, string? addresses) =>
        ex is IOException or System.Net.Sockets.SocketException or FormatException or InvalidOperationException or ArgumentException
            ? new(Listen, $"Leaderboard cannot listen on {addresses}: {Words(ex)}. "
                + "Set ASPNETCORE_URLS or --urls (or Urls in appsettings.json) to an address of this machine with a free port.")
            : null;

    public int Report()
    {
        Console.Error.WriteLine(Line);
        return ExitCode;
    }

    // The exception's message and its causes', on one line, without repeating a cause that says the same.
    private static string Words(Exception ex)
    {
        var words = new List<string>();
        for (var current = ex; current is not null; current = current.InnerException)
        {
            var message = current.Message.ReplaceLineEndings(" ").Trim().TrimEnd('.');
            if (message.Length > 0 && !words.Any(word => word.Contains(message, StringComparison.OrdinalIgnoreCase)))
                words.Add(message);
        }
        return string.Join(": ", words);
    }
}
