namespace Kestrune.Platform;

/// <summary>
/// The engine's side of sound: the global volume, the level it is heard at, and the output sources play
/// through. The volume is the game's switch (1 on, 0 muted); the level is the desktop's slider, and the output
/// hears the two multiplied, so every sound follows both.
/// </summary>
public sealed class AudioSystem(IAudioOutput output)
{
    private float _volume = Math.Clamp(output.MasterVolume, 0f, 1f);
    private float _level = 1f;
    private bool _levelHeld;

    public IAudioOutput Output { get; } = output;

    /// <summary>Global volume from 0 to 1; values outside are limited to that range.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            Output.MasterVolume = _volume * _level;
        }
    }

    /// <summary>The level from 0 to 1 that every sound is heard at while the sound is on.</summary>
    public float Level
    {
        get => _level;
        set
        {
            if (_levelHeld)
                return;
            _level = Math.Clamp(value, 0f, 1f);
            Output.MasterVolume = _volume * _level;
        }
    }

    /// <summary>
    /// The level is the listener's from now on, whatever the game sets: a replay is heard at the level of the
    /// player watching it, while its settings show the level its own player had.
    /// </summary>
    public void HoldLevel(float level)
    {
        _levelHeld = false;
        Level = level;
        _levelHeld = true;
    }
}
