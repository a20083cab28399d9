using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>The desktop's clipboard, through the window library.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        try
        {
            return Raylib.GetClipboardText_() ?? "";
        }
        catch (Exception)
        {
            // Text the library cannot hand over (not UTF-8, say) pastes nothing rather than stopping the game.
            return "";
        }
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
