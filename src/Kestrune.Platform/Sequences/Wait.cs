namespace Kestrune.Platform;

internal enum WaitKind
{
    NextFrame,
    Seconds,
    Request,
}

/// <summary>What a sequence waits for: seconds of game time, the next frame, or a finished web request.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double seconds, WebRequest? request)
    {
        Kind = kind;
        Duration = seconds;
        Request = request;
    }

    internal WaitKind Kind { get; }
    internal double Duration { get; }
    internal WebRequest? Request { get; }

    public static Wait NextFrame => new(WaitKind.NextFrame, 0, null);

    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    public static Wait For(WebRequest request) => new(WaitKind.Request, 0, request);
}
