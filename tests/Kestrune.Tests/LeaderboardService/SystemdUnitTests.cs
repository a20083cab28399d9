/*
 * Checks the deployed systemd unit in three ways: by systemd's analyser, by reading its settings,
 * and by starting the service with its environment. DeployFiles reads the unit and runs the
 * analyser. Settings turns the text into lists of values by key, and Environment takes the
 * variables out of those. The tests tie the unit to what the program does, such as its exit codes,
 * its data folder and the time it needs to stop, so a change on one side has to be matched on the
 * other.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Kestrune.Leaderboard;

namespace Kestrune.Tests.LeaderboardService;

/// <summary>
/// server/deploy/kestrune-leaderboard.service, checked by systemd's own analyser (no systemd runs here, so the
/// unit is not started under it), and the program started with the settings the unit gives it.
/// </summary>
public sealed partial class SystemdUnitTests
{
    private const string Analyser = "/usr/bin/systemd-analyze";
    private const string Unit = "kestrune-leaderboard.service";

    [ProgramFact(Analyser, "systemd")]
    public async Task Systemd_verifies_the_unit_without_a_word_and_rates_its_exposure_low()
    {
        // The program is not installed under /opt here: the unit points at the one this build made.
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-unit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var unit = Path.Combine(folder, Unit);
            var program = Path.Combine(AppContext.BaseDirectory, "Kestrune.Leaderboard");
            Assert.True(File.Exists(program), "no program at " + program);
            // The analyser complains about an ExecStart program that does not exist, so only that
            // path is changed, in a copy; the rest is checked as deployed.
            File.WriteAllText(unit, DeployFiles.Read(Unit).Replace("ExecStart=/opt/kestrune-leaderboard/Kestrune.Leaderboard", "ExecStart=" + program, StringComparison.Ordinal));

            var (exit, said) = await DeployFiles.RunAsync(Analyser, ["verify", "--man=no", unit]);
            // Warnings can come with exit code 0, so any output at all counts as a failure.
            Assert.True(exit == 0 && said.Length == 0, $"systemd-analyze verify: exit {exit}: {said}");

            // Offline rates the file itself instead of asking a running systemd. The exit code is
            // left aside, as the rating is read from the text.
            var (_, security) = await DeployFiles.RunAsync(Analyser, ["security", "--offline=yes", unit]);
            var level = ExposureLine().Match(security);
            Assert.True(level.Success, security);
            // The scale runs from 0 to 10 and lower is less exposed. A line ending in "1.3 OK"
            // gives 1.3, parsed with a point whatever the machine's culture.
            Assert.InRange(double.Parse(level.Groups[1].Value, CultureInfo.InvariantCulture), 0, 2.0);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_unit_runs_as_its_own_user_in_its_state_directory_with_no_new_privileges_and_outwaits_the_stop()
    {
        // Single below demands that a setting is given exactly once; a missing key throws.
        var settings = Settings();
        Assert.Equal("yes", settings["DynamicUser"].Single());
        Assert.Equal("yes", settings["NoNewPrivileges"].Single());
        // systemd creates /var/lib/ plus the StateDirectory name for the unit's user, so the data
        // folder has to be that same path.
        Assert.Equal("/var/lib/" + settings["StateDirectory"].Single(), Environment()["Leaderboard__DataFolder"]);
        Assert.Equal("SIGTERM", settings["KillSignal"].Single());
        // The host gives requests in flight 30 s; the supervisor must not kill it sooner.
        Assert.True(int.Parse(settings["TimeoutStopSec"].Single(), CultureInfo.InvariantCulture) > 30);
        // Restarting does not mend a start fault of settings, port, data folder or login; it may mend an absent PostgreSQL.
        var noRestart = settings["RestartPreventExitStatus"].Single().Split(' ').Select(int.Parse).Order().ToArray();
        // The codes are sorted, so their order in the unit does not matter, but the expected ones
        // must be listed in ascending order.
        Assert.Equal([StartupFault.Settings, StartupFault.Listen, StartupFault.DataFolder, StartupFault.DatabaseRefused], noRestart);
    }

    [Fact]
    public async Task The_program_started_with_the_units_environment_listens_where_it_says_and_keeps_the_table_where_it_says()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-lb-" + Guid.NewGuid().ToString("N"));
        var port = DeployFiles.FreePort();
        // Only the data folder and the port are swapped for ones this test may use; other values
        // reach the program as the unit gives them. No --urls is passed, so the address has to
        // come from this environment.
        var environment = Environment().ToDictionary(pair => pair.Key, pair => pair.Value
            .Replace("/var/lib/kestrune-leaderboard", folder, StringComparison.Ordinal)
            .Replace(":5180", ":" + port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        using var service = ServiceProcess.Start(environment);
        try
        {
            Assert.Equal($"http://127.0.0.1:{port}", await service.AddressAsync());
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
            Assert.Equal("Healthy", await http.GetStringAsync(OperatorEndpoints.ReadyPath));
            Assert.Equal("OK", await http.GetStringAsync($"/lb/{RunningService.PrivateCode}/add/alpha/5"));
            Assert.True(File.Exists(Path.Combine(folder, "leaderboard.db")));
        }
        finally
        {
            // The process has to be gone before its folder is deleted. The exit code is checked
            // even when a check above has failed.
            Assert.Equal(0, service.Stop());
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A key such as Environment may occur many times, so each keeps a list in file order. Section
    /// headings are dropped, and equal keys from different sections share one list.
    /// </summary>
    private static Dictionary<string, List<string>> Settings()
    {
        var settings = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var line in DeployFiles.LogicalLines(DeployFiles.Read(Unit)).Where(line => !line.StartsWith('[')))
        {
            // Splits at the first "=" only: "Environment=A=b" gives the key Environment and the
            // value "A=b".
            var pair = line.Split('=', 2);
            if (!settings.TryGetValue(pair[0], out var values))
                settings[pair[0]] = values = [];
            values.Add(pair[1]);
        }
        return settings;
    }

    /// <summary>
    /// Expects one variable in each Environment line and splits it at its first "=", so a value may
    /// contain more of them. A variable set twice throws.
    /// </summary>
    private static Dictionary<string, string> Environment() =>
        Settings()["Environment"].Select(value => value.Split('=', 2)).ToDictionary(pair => pair[0], pair => pair[1], StringComparer.Ordinal);

    [GeneratedRegex(@"Overall exposure level for \S+: ([0-9.]+)")]
    private static partial Regex ExposureLine();
}
