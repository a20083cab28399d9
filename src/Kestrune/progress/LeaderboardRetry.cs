using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// On the leaderboard's no-internet notice: showing it probes again, and once a probe finds the service the
/// notice gives way to the leaderboard screen, so a player whose connection (or the service) came back after
/// the start is not told "no internet" until the next restart.
/// </summary>
public sealed class LeaderboardRetry : Behaviour
{
    public LeaderboardMenu? screen;

    protected override void OnEnable()
    {
        foreach (var services in Engine.Scene.FindAll<Coroutines>())
            services.Reconnect();
    }

    protected override void OnFrame()
    {
        if (!Coroutines.isConnected || screen is null)
            return;
        GameObject.SetActive(false);
        screen.Open();
    }
}
