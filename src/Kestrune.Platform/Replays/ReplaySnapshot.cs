using System.Text;

namespace Kestrune.Platform;

/// <summary>
/// A run's replay as it stood at the run's end, written out on a file writer's thread: the session's head,
/// the frames encoded up to then (shared with the recording, which only ever adds after them), the end mark.
/// Handed back to the recorder once written, to serve a later run's end.
/// </summary>
internal sealed class ReplaySnapshot(ReplayRecorder recorder) : IFileContent
{
    public int RunStartFrame { get; set; }
    public int Score { get; set; }
    public int FrameCount { get; set; }
    public ChunkedBytes.View Frames { get; set; }

    public void WriteTo(Stream target)
    {
        using (var writer = new BinaryWriter(target, Encoding.UTF8, leaveOpen: true))
            recorder.WriteHead(writer, RunStartFrame, Score, FrameCount);
        Frames.CopyTo(target);
        Replay.WriteEnd(target);
    }

    public void Release() => recorder.Spare(this);
}
