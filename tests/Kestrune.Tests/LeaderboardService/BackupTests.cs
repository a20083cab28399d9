/*
 * Takes a backup of the leaderboard's database with the sqlite3 program while a background task
 * keeps adding entries, then starts a second service on the copy. Entries confirmed before the
 * backup must all be in the copy, and the copy must accept new ones. The first service is disposed
 * before the second starts, and both folders lie under one root that is deleted at the end.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kestrune.Tests.LeaderboardService;

/// <summary>The SQLite table copied while the service runs, with the command the service's page gives, and a service started on the copy.</summary>
public sealed class BackupTests
{
    private const string Sqlite3 = "/usr/bin/sqlite3";

    [ProgramFact(Sqlite3, "sqlite3")]
    public async Task A_copy_taken_with_the_sqlite3_backup_command_while_adds_run_restores_into_a_working_table()
    {
        var root = Path.Combine(Path.GetTempPath(), "kestrune-lb-" + Guid.NewGuid().ToString("N"));
        var live = Path.Combine(root, "live");
        var restored = Path.Combine(root, "restored");
        // sqlite3 creates the database file it backs up to, but not the folder around it.
        Directory.CreateDirectory(restored);
        try
        {
            var before = new Dictionary<string, int>();
            await using (var service = await RunningService.StartAsync(new Dictionary<string, string?> { ["Leaderboard:MaxTableLines"] = "100000" }, dataFolder: live))
            {
                for (var i = 0; i < 300; i++)
                {
                    // Every add is awaited and confirmed before the backup begins, so none of
                    // these may be missing from the copy. Scores differ by name (before-7 has 21),
                    // which would show up entries that were mixed up.
                    Assert.Equal(200, (await service.AddAsync("before-" + i, (i * 3).ToString(CultureInfo.InvariantCulture))).Status);
                    before["before-" + i] = i * 3;
                }
                using var stop = new CancellationTokenSource();
                // Filled on a pool thread by the task below, and read only once that task has
                // ended.
                var during = new ConcurrentBag<int>();
                var adding = Task.Run(async () =>
                {
                    for (var i = 0; !stop.IsCancellationRequested; i++)
                        during.Add((await service.AddAsync("during-" + i, "1")).Status);
                });
                // Gives the adds time to get going, so that the backup meets a database in use.
                await Task.Delay(200);

                var (exit, error) = await RunAsync(Sqlite3, Path.Combine(live, "leaderboard.db"), $".backup '{Path.Combine(restored, "leaderboard.db")}'");
                // The loop looks at the token only between adds, so the last one still finishes
                // and is counted. Awaiting it here keeps it from outliving the service.
                await stop.CancelAsync();
                await adding;
                Assert.True(exit == 0, "sqlite3 .backup failed: " + error);
                // Needed beside the next check, which would pass on an empty bag.
                Assert.NotEmpty(during);
                Assert.All(during, status => Assert.Equal(200, status));
            }

            Assert.Equal((0, ""), await RunAsync(Sqlite3, Path.Combine(restored, "leaderboard.db"), "PRAGMA integrity_check;", expectOk: true));
            await using var copy = await RunningService.StartAsync(new Dictionary<string, string?> { ["Leaderboard:MaxTableLines"] = "100000" }, dataFolder: restored);
            var table = (await copy.TableAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split('|'))
                .ToDictionary(fields => fields[0], fields => int.Parse(fields[1], CultureInfo.InvariantCulture));
            // A missing name gives -1, which no score from 0 to 897 equals. The entries added
            // during the backup are not compared, since timing decides which of them the copy
            // holds.
            Assert.All(before, add => Assert.Equal(add.Value, table.GetValueOrDefault(add.Key, -1)));
            Assert.Equal(200, (await copy.AddAsync("after-the-restore", "5000")).Status);
            // 5000 beats every other score, so the new entry must head the table.
            Assert.StartsWith("after-the-restore|5000\n", await copy.TableAsync(), StringComparison.Ordinal);
        }
        finally
        {
            // Pooled connections can hold database files open after use, which can stop the folder
            // from being deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Runs the command; with <paramref name="expectOk"/>, an answer of "ok" counts as no error at all.</summary>
    private static async Task<(int Exit, string Error)> RunAsync(string program, string database, string command, bool expectOk = false)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(database);
        start.ArgumentList.Add(command);
        using var process = Process.Start(start)!;
        // Both streams are read while the program runs; a full pipe would block it and the wait
        // would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        var said = (await error).Trim();
        // Any other answer makes the error text non-empty, so the caller's comparison with (0, "")
        // fails and shows what was said.
        if (expectOk && (await output).Trim() != "ok")
            said += " integrity_check: " + (await output).Trim();
        return (process.ExitCode, said);
    }
}
