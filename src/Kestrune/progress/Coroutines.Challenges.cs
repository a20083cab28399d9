namespace Kestrune;

/// <summary>The challenges' half of the scene services: a counter earns the next star at each threshold it hits exactly.</summary>
public sealed partial class Coroutines
{
    /// <summary>
    /// Raises the stored star level of the challenge being played by one step when the counter equals a
    /// threshold and the level is the one just below it, so stars come strictly in order; shows the result
    /// panel whenever a threshold is hit, earned or not.
    /// </summary>
    public static void AchieveChallenge(int achieve, int first, int second, int third)
    {
        int required, level;
        if (achieve == first)
            (required, level) = (0, 1);
        else if (achieve == second)
            (required, level) = (1, 2);
        else if (achieve == third)
            (required, level) = (2, 3);
        else
            return;
        var key = Keys.Challenge(Challenges.gunNumber, Challenges.challengeNumber);
        var store = Platform.Engine.Current.Store;
        if (store.Get(key) == required)
            store.Set(key, level);
        if (MainMenu.challengeGame is { IsDestroyed: false } panel)
            panel.SetActive(true);
    }
}
