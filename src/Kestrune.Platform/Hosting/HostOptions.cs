namespace Kestrune.Platform;

/// <summary>A key held from one moment of game time to another, or pressed once when <see cref="End"/> equals <see cref="Start"/>.</summary>
public readonly record struct TimedKey(string Key, double Start, double End);

/// <summary>The pointer held down on the object at a path from one moment to another; a click when both are equal.</summary>
public readonly record struct TimedTouch(string Path, double Start, double End);

/// <summary>Text typed at one moment of game time, into whatever has the keyboard then.</summary>
public readonly record struct TimedText(string Text, double At);

/// <summary>A picture of the window to write at the end, at its own size or, when given, resized to <see cref="Size"/> first.</summary>
public readonly record struct WindowShot(string File, (int Width, int Height)? Size);

/// <summary>How the game is started: which scene, which seed, where saves go, and the automation script.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    public string? Scene { get; set; }
    public ulong? Seed { get; set; }
    public string? DataDir { get; set; }
    public double? Seconds { get; set; }
    public long? Frames { get; set; }
    public List<TimedKey> Holds { get; } = [];
    public List<TimedKey> Presses { get; } = [];
    public List<TimedTouch> Touches { get; } = [];
    public List<TimedTouch> Clicks { get; } = [];
    public List<TimedText> Typing { get; } = [];
    public string? DumpFile { get; set; }
    public string? ScreenshotFile { get; set; }

    /// <summary>
    /// The window as it was last shown, bars and all, written at the end like <see cref="ScreenshotFile"/>; with a
    /// size, the window is made that size first, so one run gives the same screen at several sizes.
    /// </summary>
    public List<WindowShot> WindowScreenshots { get; } = [];

    /// <summary>The window's size at the start, in place of the one kept from the last launch (or the default in a scripted run).</summary>
    public (int Width, int Height)? WindowSize { get; set; }

    /// <summary>A recorded run to play instead of the player's input; nothing the player owns is touched.</summary>
    public string? ReplayFile { get; set; }

    /// <summary>Whether runs are recorded into the data folder (the last and the best one).</summary>
    public bool RecordReplays { get; set; } = true;

    /// <summary>Print the game's version and end, running nothing.</summary>
    public bool ShowVersion { get; set; }

    /// <summary>Print the content's fingerprint (what a replay must have been recorded with) and end, running nothing.</summary>
    public bool ShowContentVersion { get; set; }

    /// <summary>The content folder; by default the one beside the executable.</summary>
    public string ContentDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// How long a best run played aside may take after one frame, on top of it (at least one recorded frame): a
    /// few milliseconds, so a frame stays within a 60 Hz screen's with its drawing, and a minute's run is played
    /// within a second of menus.
    /// </summary>
    public TimeSpan AsideSlice { get; set; } = TimeSpan.FromMilliseconds(3);

    /// <summary>Game time per frame when running without a window.</summary>
    public float HeadlessFrameLength { get; set; } = 1f / 60f;

    /// <summary>Where environment overrides of the settings file come from; tests hand in their own.</summary>
    public Func<string, string?> EnvironmentVariables { get; set; } = Environment.GetEnvironmentVariable;

    /// <summary>Whether log lines also go to standard output (tools that print reports turn it off).</summary>
    public bool EchoLog { get; set; } = true;
}
