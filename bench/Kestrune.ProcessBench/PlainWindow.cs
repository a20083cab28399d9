using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Kestrune.ProcessBench;

/// <summary>
/// The yardstick: the least a Raylib window can do, with the game's window flags (resizable, vertical sync
/// asked for, 540 x 960) and its frame cap (the monitor's refresh rate, 60 where it reports none), drawing a
/// few shapes and a line of text every frame. It writes the moments its pictures were shown to the file
/// KESTRUNE_FRAME_TIMES names, as the game does, and ends on a terminate signal or when its window closes.
/// </summary>
internal static class PlainWindow
{
    public const string Mode = "--plain-window";

    private static volatile bool _stop;

    public static int Run()
    {
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
        {
            signal.Cancel = true;
            _stop = true;
        });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "Kestrune plain window");
        if (!Raylib.IsWindowReady())
            return 1;
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
        var shown = new List<long>(1 << 14);
        var ground = new Color(20, 33, 61, 255);
        var button = new Color(252, 163, 17, 255);
        var gold = new Color(255, 209, 102, 255);
        while (!_stop && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(ground);
            Raylib.DrawCircle(270, 400, 110, gold);
            Raylib.DrawRectangleRounded(new Rectangle(140, 600, 260, 70), 0.4f, 8, button);
            Raylib.DrawRectangle(40, 700, 460, 4, Color.RayWhite);
            Raylib.DrawText("KESTRUNE", 130, 120, 60, gold);
            Raylib.EndDrawing();
            shown.Add(Stopwatch.GetTimestamp());
        }
        Raylib.CloseWindow();
        if (Environment.GetEnvironmentVariable(Sample.FrameTimesVariable) is { Length: > 0 } file)
        {
            var text = new StringBuilder().Append(CultureInfo.InvariantCulture, $"{Stopwatch.Frequency}\n");
            foreach (var at in shown)
                text.Append(CultureInfo.InvariantCulture, $"{at}\n");
            File.WriteAllText(file, text.ToString());
        }
        return 0;
    }
}
