using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// Beside the play button, for a player who has never fired: a gun that turns and fires as its barrel
/// points down, and a line saying when to shoot. A first run can be over in a second, before the run's own
/// hint is read, so the menu shows it while there is time to look.
/// </summary>
public sealed class FirstShotHint : Behaviour
{
    protected override void OnFirstFrame()
    {
        if (Engine.Store.Get(Keys.ShootTimes) > 0)
            GameObject.SetActive(false);
    }
}
