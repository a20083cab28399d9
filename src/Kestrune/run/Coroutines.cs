using Kestrune.Platform;

namespace Kestrune;

/// <summary>The game scene's services: the run's gun, resuming after a pause, restarts, and challenge evaluation.</summary>
public sealed class Coroutines : Behaviour
{
    /// <summary>Hands a challenge's counter over for evaluation against its three thresholds.</summary>
    public static void AchieveChallenge(int achieve, int first, int second, int third)
    {
    }
}
