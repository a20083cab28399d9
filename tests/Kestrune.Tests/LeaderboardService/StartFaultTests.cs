/*
 * Starts the service's process with one setting that cannot work and lets it end by itself. Each
 * test builds the environment and arguments, ServiceProcess.Run returns the exit code and both
 * output streams, and AssertOneLine checks them. The exit code tells the kinds of fault apart: a
 * database nobody answers for gives 5, one that refuses the login or the database name gives 6.
 * Some values carry a made-up password or code, which must not turn up in anything the process
 * writes.
 */
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Kestrune.Tests.LeaderboardService;

/// <summary>The service's executable started with something that cannot work: one line naming the fault and the setting, and its own exit code.</summary>
public sealed class StartFaultTests
{
    // In a value: {busy} is a port something else listens on, {free} one nothing does, {file} a regular file.
    [Theory]
    [InlineData("--urls", "http://127.0.0.1:{busy}", 3, "--urls")]
    [InlineData("--urls", "http://192.0.2.7:{free}", 3, "cannot listen on http://192.0.2.7")]   // not this machine's address
    [InlineData("--urls", "http://127.0.0.1:99999", 3, "--urls")]
    [InlineData("Leaderboard__DataFolder", "{file}", 4, "Leaderboard:DataFolder")]
    [InlineData("Leaderboard__DataFolder", "{file}/scores", 4, "Leaderboard:DataFolder")]
    [InlineData("Leaderboard__PostgresConnection", "Host=127.0.0.1;Port={free};Username=kestrune;Password=kept-secret", 5, "Host and Port in Leaderboard:PostgresConnection")]
    [InlineData("Leaderboard__PostgresConnection", "Host=127.0.0.1;Password='kept-secret", 2, "Leaderboard:PostgresConnection is not a connection string")]
    [InlineData("Leaderboard__PostgresConnection", "Host=127.0.0.1;Port=five;Password=kept-secret", 2, "Leaderboard:PostgresConnection is not a connection string")]
    [InlineData("Leaderboard__PrivateCode", "kept-secret", 2, "Leaderboard:PrivateCode must be 44")]
    [InlineData("Leaderboard__MaxTableLines", "many", 2, "Leaderboard:MaxTableLines")]
    [InlineData("Leaderboard__Verification__TimeLimitSeconds", "0", 2, "Leaderboard:Verification:TimeLimitSeconds must be from 1 to 3600")]
    public void A_start_that_cannot_work_says_why_in_one_line_and_exits_with_the_code_for_it(string setting, string value, int exitCode, string named)
    {
        // Holds its port until the test ends, so {busy} is still taken when the service tries to
        // listen there.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        // GetTempFileName also creates the file. As {file} it stands where a folder is needed, and
        // in {file}/scores it stands where the parent folder should be.
        var file = Path.GetTempFileName();
        try
        {
            value = value.Replace("{busy}", Port(busy).ToString(), StringComparison.Ordinal)
                .Replace("{free}", FreePort().ToString(), StringComparison.Ordinal)
                .Replace("{file}", file, StringComparison.Ordinal);
            // A usable data folder for the cases about something else; a case that sets
            // Leaderboard__DataFolder overwrites it below.
            var folder = Path.Combine(Path.GetTempPath(), "kestrune-lb-" + Guid.NewGuid().ToString("N"));
            var environment = new Dictionary<string, string> { ["Leaderboard__DataFolder"] = folder };
            string[] args = ["--urls", "http://127.0.0.1:0"];
            // A name with leading dashes replaces the default --urls argument; any other becomes
            // an environment variable, where .NET configuration reads "__" as ":". So
            // Leaderboard__MaxTableLines is reported as Leaderboard:MaxTableLines.
            if (setting.StartsWith("--", StringComparison.Ordinal))
                args = [setting, value];
            else
                environment[setting] = value;

            var (code, output, error) = ServiceProcess.Run(environment, args);

            AssertOneLine(code, output, error, exitCode, named);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Verified_scores_without_a_game_to_play_runs_back_stop_the_start_in_one_line()
    {
        // One new path serves as data folder and game folder, and the test puts no game build in
        // it.
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-lb-" + Guid.NewGuid().ToString("N"));
        var environment = new Dictionary<string, string>
        {
            ["Leaderboard__DataFolder"] = folder,
            ["Leaderboard__Verification__Enabled"] = "true",
            ["Leaderboard__Verification__GameFolder"] = folder,
        };

        var (code, output, error) = ServiceProcess.Run(environment, ["--urls", "http://127.0.0.1:0"]);

        AssertOneLine(code, output, error, 7, "no game build in " + folder);
        Assert.Contains("Leaderboard:Verification:GameFolder", string.Join("\n", error), StringComparison.Ordinal);
    }

    [PostgresTheory]
    [InlineData("Password", "not-the-password", "28P01")]
    [InlineData("Database", "kestrune_not_there", "3D000")]
    [InlineData("Username", "kestrune_nobody", "28P01")]
    public void PostgreSQL_refusing_the_settings_stops_the_start_in_one_line(string key, string value, string state)
    {
        // Starts from the working connection string in the environment variable and changes one
        // key, so the refusal can only come from that key. PostgreSQL answers 3D000 for a missing
        // database, and under password login 28P01 for an unknown user as for a wrong password.
        var settings = new NpgsqlConnectionStringBuilder(Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable)) { [key] = value };
        var environment = new Dictionary<string, string> { ["Leaderboard__PostgresConnection"] = settings.ConnectionString };

        var (code, output, error) = ServiceProcess.Run(environment, "--urls", "http://127.0.0.1:0");

        AssertOneLine(code, output, error, 6, state);
        Assert.Contains("Leaderboard:PostgresConnection", error[0]);
    }

    /// <summary>
    /// Shared by the tests here. Both streams are joined first, so that a wrong exit code is
    /// reported with everything the process said.
    /// </summary>
    private static void AssertOneLine(int code, IReadOnlyList<string> output, IReadOnlyList<string> error, int exitCode, string named)
    {
        var everything = string.Join("\n", output.Concat(error));
        Assert.True(code == exitCode, $"exit code {code}, not {exitCode}: {everything}");
        // Empty lines are ignored, but a second line with text fails, as does none at all.
        var line = Assert.Single(error, text => text.Length > 0);
        Assert.Contains(named, line);
        Assert.DoesNotContain("kept-secret", everything);
        // Catches a connection string echoed in part or whole, in whatever case the key is
        // written.
        Assert.DoesNotContain("password=", everything, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Unhandled exception", everything);
        // Stack trace lines begin with "at " after their indent, and neither stream may hold one.
        Assert.DoesNotContain(output.Concat(error), text => text.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The listener must be started: a port asked for as 0 gets its real number only when it is
    /// bound.
    /// </summary>
    private static int Port(TcpListener listener) => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// Binds a port the system picks and closes the listener on return, which leaves the number
    /// with nothing listening on it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return Port(listener);
    }
}
