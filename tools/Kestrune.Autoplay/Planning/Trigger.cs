namespace Kestrune.Autoplay;

/// <summary>
/// The finger on the shot key. Asked for a shot, it holds the key from the next frame in which the gun
/// can fire until the gun has fired, and lets go at once: it never holds during the recoil lock or on an
/// empty magazine, so every hold is one shot a player's tap would give.
/// </summary>
internal sealed class Trigger
{
    private bool _held;

    public bool Pending { get; private set; }

    /// <summary>Shots this trigger has seen the gun take.</summary>
    public int Shots { get; private set; }

    public void Pull() => Pending = true;

    /// <summary>Whether the key is down in the coming frame.</summary>
    public bool BeforeFrame()
    {
        if (Pending && Gun.ammo == 0)
            Pending = false;
        _held = Pending && !Gun.recoil;
        return _held;
    }

    /// <summary>A physics step in the frame took the shot when the lock is on after a frame the key was down in.</summary>
    public void AfterFrame()
    {
        if (_held && Gun.recoil)
        {
            Pending = false;
            Shots++;
        }
        _held = false;
    }

    /// <summary>Plays one frame of <paramref name="session"/> with this finger.</summary>
    public void Step(Session session)
    {
        session.Step(BeforeFrame());
        AfterFrame();
    }
}
