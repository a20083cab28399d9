using Kestrune.Platform;

namespace Kestrune.Autoplay;

/// <summary>The bot's one control: the shot key, held or not, decided once a frame like a player's finger.</summary>
internal sealed class BotInput : IInputSource
{
    public bool Holding { get; set; }

    public void Poll(InputFrame frame, Engine engine)
    {
        if (Holding)
            frame.HeldKeys.Add("space");
    }
}
