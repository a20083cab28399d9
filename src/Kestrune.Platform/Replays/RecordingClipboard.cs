namespace Kestrune.Platform;

/// <summary>The player's clipboard, with each text it gives the game put on record, since no input carries a paste.</summary>
internal sealed class RecordingClipboard(IClipboard clipboard, ReplayRecorder recorder) : IClipboard
{
    public string GetText()
    {
        var text = clipboard.GetText();
        recorder.Pasted(text);
        return text;
    }

    public void SetText(string text) => clipboard.SetText(text);
}
