using Kestrune.Leaderboard;

if (await HealthCheckCommand.RunIfAskedAsync(args) is { } checkedHealth)
    return checkedHealth;

// Every fault of a start ends here in one line and its own exit code (see StartupFault and the README).
WebApplication app;
try
{
    app = LeaderboardApp.Build(args);
}
catch (Exception ex) when (StartupFault.OfSettings(ex) is { } fault)
{
    return fault.Report();
}

await using (app)
{
    try
    {
        await LeaderboardApp.InitialiseAsync(app);
    }
    catch (Exception ex) when (StartupFault.OfStorage(ex, app.Services.GetRequiredService<LeaderboardOptions>()) is { } fault)
    {
        return fault.Report();
    }
    try
    {
        await app.StartAsync();
    }
    catch (Exception ex) when (StartupFault.OfListening(ex, app.Configuration["urls"]) is { } fault)
    {
        return fault.Report();
    }
    await app.WaitForShutdownAsync();
}
return 0;
