using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

// The smallest window a Raylib-cs game could be: the game's window flags (resizable, vertical sync asked
// for, 540 x 960, frames capped at the monitor's refresh or 60), a few shapes and a line of text a frame,
// nothing else. The process benchmark runs it beside the game, so the game's figures have a floor measured
// on the same machine at the same moment.
//   Kestrune.PlainWindow [--frames N]
// With KESTRUNE_STARTUP_TIMES naming a file, the moments its first line ran, its window was open and its first
// frame was on screen are written there once that frame is, as the game writes its own ("step TICKS"). With
// KESTRUNE_FRAME_TIMES naming one, the moment each picture went on screen is written there as it ends, in the
// game's form (the clock's ticks a second, then one moment a line). A terminate signal ends it as closing
// its window does.
var runtime = DateTime.UtcNow;
int? frames = null;
if (args is ["--frames", var count])
    frames = int.Parse(count, CultureInfo.InvariantCulture);
else if (args.Length > 0)
{
    Console.Error.WriteLine("usage: Kestrune.PlainWindow [--frames N]");
    return 2;
}

var stop = false;
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
{
    signal.Cancel = true;
    Volatile.Write(ref stop, true);
});
var times = Environment.GetEnvironmentVariable("KESTRUNE_STARTUP_TIMES");
var frameTimes = Environment.GetEnvironmentVariable("KESTRUNE_FRAME_TIMES");
var shown = new List<long>(string.IsNullOrEmpty(frameTimes) ? 0 : 1 << 14);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "Plain window");
var window = DateTime.UtcNow;
var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
var background = new Color((byte)24, (byte)32, (byte)48, (byte)255);
for (var frame = 0; !Volatile.Read(ref stop) && !Raylib.WindowShouldClose() && (frames is not { } limit || frame < limit); frame++)
{
    var turn = frame * 0.02f;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(background);
    Raylib.DrawRectangle(40, 700, 460, 60, Color.DarkGreen);
    Raylib.DrawRectangleRounded(new Rectangle(120, 800, 300, 90), 0.4f, 8, Color.Gold);
    Raylib.DrawCircleV(new Vector2(270 + 120 * MathF.Cos(turn), 400 + 120 * MathF.Sin(turn)), 40, Color.SkyBlue);
    Raylib.DrawLineEx(new Vector2(40, 200), new Vector2(500, 240), 6, Color.RayWhite);
    Raylib.DrawText("PLAY", 220, 825, 40, Color.Black);
    Raylib.EndDrawing();
    if (!string.IsNullOrEmpty(frameTimes))
        shown.Add(Stopwatch.GetTimestamp());
    if (frame == 0 && !string.IsNullOrEmpty(times))
        File.WriteAllText(times, $"runtime {runtime.Ticks}\nwindow {window.Ticks}\nfirst frame {DateTime.UtcNow.Ticks}\n");
}
Raylib.CloseWindow();
if (!string.IsNullOrEmpty(frameTimes))
{
    var text = new StringBuilder().Append(CultureInfo.InvariantCulture, $"{Stopwatch.Frequency}\n");
    foreach (var at in shown)
        text.Append(CultureInfo.InvariantCulture, $"{at}\n");
    File.WriteAllText(frameTimes, text.ToString());
}
return 0;
