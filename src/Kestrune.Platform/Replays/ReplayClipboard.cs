namespace Kestrune.Platform;

/// <summary>
/// A replay's clipboard: it gives the game the text the recorded session's clipboard gave in the same frame,
/// and keeps what the game copies to itself, so the player's clipboard is neither read nor changed.
/// </summary>
internal sealed class ReplayClipboard(ReplayPlayer player) : IClipboard
{
    private string _own = "";

    public string GetText() => player.Current?.Pasted ?? _own;

    public void SetText(string text) => _own = text ?? "";
}
