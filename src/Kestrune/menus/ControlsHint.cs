using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// Tells a newcomer how to shoot during the first seconds of their first run, and goes at the first shot
/// (or after a while, for someone who reads it and waits).
/// </summary>
public sealed class ControlsHint : Behaviour
{
    public float showFor = 8f;

    private int shotsAtStart;
    private float shownSince;
    private bool leaving;

    protected override void OnFirstFrame()
    {
        // The run start counts this run before the hint's first frame, so a first run reads 1.
        if (Engine.Store.Get(Keys.GamesPlayed) > 1)
        {
            GameObject.SetActive(false);
            return;
        }
        shotsAtStart = Engine.Store.Get(Keys.ShootTimes);
        shownSince = (float)Engine.Time.GameTime;
    }

    protected override void OnFrame()
    {
        if (leaving)
            return;
        var shot = Engine.Store.Get(Keys.ShootTimes) != shotsAtStart;
        if (!shot && Engine.Time.GameTime - shownSince < showFor)
            return;
        leaving = true;
        if (GetComponent<Animation>() is { } fade)
            fade.Play("ControlsHintFade");
        else
            GameObject.SetActive(false);
    }
}
