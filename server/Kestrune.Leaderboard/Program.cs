/*
 * Builds the service, prepares its storage and runs it until shutdown; unusable settings exit with
 * 2.
 */
using Kestrune.Leaderboard;

try
{
    await using var app = LeaderboardApp.Build(args);
    await LeaderboardApp.InitialiseAsync(app);
    await app.RunAsync();
    return 0;
}
catch (SettingsException ex)
{
    Console.Error.WriteLine("Leaderboard settings: " + ex.Message);
    return 2;
}
