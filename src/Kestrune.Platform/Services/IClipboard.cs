namespace Kestrune.Platform;

/// <summary>The system clipboard's text: the window's in a window, a private one without.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard; empty when there is none or it holds no text.</summary>
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard of the program's own, for headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}
