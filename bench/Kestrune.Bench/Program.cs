using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kestrune;
using Kestrune.Platform;

// Headless figures for the engine: the demo scene grown to 1,000 objects and 200 trigger areas.
// Targets: a frame under 1 ms, nothing allocated per frame once warm, the scene built in under 30 ms.
const int TriggerAreas = 200;
const int Objects = 1000;
const int WarmupFrames = 600;
const int MeasuredFrames = 6000;

var repository = FindRepository();
var work = Path.Combine(Path.GetTempPath(), "kestrune-bench-" + Environment.ProcessId);
CopyFolder(Path.Combine(repository, "content"), Path.Combine(work, "content"));
if (args.Contains("--ghost"))
{
    // The best run's ghost on its own: what it adds to a run's start and to a frame.
    var ghostReport = new StringBuilder();
    GhostFigures.Measure(Path.Combine(work, "content"), work, ghostReport);
    Console.Write(ghostReport);
    Directory.Delete(work, recursive: true);
    return;
}
File.WriteAllText(Path.Combine(work, "content", "Scenes", "DemoScaled.json"), ScaledScene(TriggerAreas, Objects));

var options = new HostOptions { Headless = true, EchoLog = false, Scene = "DemoScaled", Seed = 1, DataDir = Path.Combine(work, "data"), ContentDir = Path.Combine(work, "content") };
using var host = GameHost.Create(options, GameAssembly.Assembly);
var engine = host.Engine;

var coldLoad = Stopwatch.StartNew();
host.Start();
coldLoad.Stop();

var loads = new List<double>();
for (var i = 0; i < 20; i++)
{
    var timer = Stopwatch.StartNew();
    engine.LoadSceneNow("DemoScaled");
    loads.Add(timer.Elapsed.TotalMilliseconds);
}

var objectCount = engine.Scene.Roots.Sum(r => CountObjects(r));
var triggerCount = engine.Scene.FindAll<Collider>().Count(c => c.IsTrigger);

for (var i = 0; i < WarmupFrames; i++)
    engine.Frame(1f / 60f);

var frameTimes = new double[MeasuredFrames];
var total = new Stopwatch();
GC.Collect();
var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
total.Start();
for (var i = 0; i < MeasuredFrames; i++)
{
    var start = Stopwatch.GetTimestamp();
    engine.Frame(1f / 60f);
    frameTimes[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}
total.Stop();
var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

Array.Sort(frameTimes);
var report = new StringBuilder();
report.AppendLine(CultureInfo.InvariantCulture, $"scene: {objectCount} objects, {triggerCount} trigger areas, {MeasuredFrames} frames at 1/60 s after {WarmupFrames} warm-up frames");
report.AppendLine(CultureInfo.InvariantCulture, $"frame: mean {total.Elapsed.TotalMilliseconds / MeasuredFrames:F3} ms, median {frameTimes[MeasuredFrames / 2]:F3} ms, 99th {frameTimes[(int)(MeasuredFrames * 0.99)]:F3} ms, worst {frameTimes[^1]:F3} ms");
report.AppendLine(CultureInfo.InvariantCulture, $"allocated: {allocated / (double)MeasuredFrames:F1} bytes per frame in steady state");
report.AppendLine(CultureInfo.InvariantCulture, $"scene load: first {coldLoad.Elapsed.TotalMilliseconds:F1} ms (reads and checks every content file), then median {Median(loads):F2} ms, worst {loads.Max():F2} ms");

// The gun test scene with the trigger held for the whole run and the magazine refilled whenever it runs dry.
var gunOptions = new HostOptions { Headless = true, EchoLog = false, Scene = "GunTest", Seed = 1, DataDir = Path.Combine(work, "data-gun"), ContentDir = Path.Combine(work, "content") };
gunOptions.Holds.Add(new TimedKey("space", 0, 1e9));
using (var gunHost = GameHost.Create(gunOptions, GameAssembly.Assembly))
{
    gunHost.Start();
    var gunEngine = gunHost.Engine;
    var shots = 0;
    long shotBytes = 0;
    void FiringFrame()
    {
        // Refilled within the step of the last round's shot, so the held key never finds the magazine empty.
        if (Gun.ammo <= 1)
            Gun.reload = true;
        var before = gunEngine.Store.Get(Keys.ShootTimes);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        gunEngine.Frame(1f / 60f);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        if (gunEngine.Store.Get(Keys.ShootTimes) > before)
        {
            shots++;
            shotBytes += bytes;
        }
    }
    for (var i = 0; i < WarmupFrames; i++)
        FiringFrame();
    shots = 0;
    shotBytes = 0;
    // The timing array and the stopwatch are made before counting starts: the figure is the frames' own.
    var gunTimes = new double[MeasuredFrames];
    var gunTotal = new Stopwatch();
    GC.Collect();
    var gunAllocated = GC.GetAllocatedBytesForCurrentThread();
    gunTotal.Start();
    for (var i = 0; i < MeasuredFrames; i++)
    {
        var start = Stopwatch.GetTimestamp();
        FiringFrame();
        gunTimes[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    gunTotal.Stop();
    gunAllocated = GC.GetAllocatedBytesForCurrentThread() - gunAllocated;
    Array.Sort(gunTimes);
    report.AppendLine(CultureInfo.InvariantCulture, $"gun test, firing continuously ({shots} shots in {MeasuredFrames} frames): mean {gunTotal.Elapsed.TotalMilliseconds / MeasuredFrames:F3} ms, 99th {gunTimes[(int)(MeasuredFrames * 0.99)]:F3} ms, worst {gunTimes[^1]:F3} ms, {gunAllocated / (double)MeasuredFrames:F1} bytes allocated per frame, {shotBytes / (double)Math.Max(shots, 1):F1} in the frame of a shot");
}

// The game scene itself: runs started through the menu as a player does, measured from the second of each
// run on (the gun's entry is creation, not play) until it ends, then the scene loaded again as the death
// menu's continue button does, and the next run started, until enough frames are measured. Two fingers:
// one held down all the time (the most shots a run can have), and the autoplay bot's (down while the
// barrel points within 12 degrees of the floor), whose runs climb and stream the course. After the reloads,
// both again.
// The same runs are played first in a host of their own, with its own save. Frames here run back to back,
// hundreds of times faster than the game paces them, and the runtime's tiered compilation waits for quiet
// spells of wall-clock time before it compiles hot code again, optimised: the first pass (the figures this
// benchmark reported before it warmed up) mostly times code that is still being compiled. So the warm-up
// goes on, with a pause after each pass, until a pass compiles next to nothing; the measured host then
// starts from a fresh program and an empty save, so it plays exactly the runs the first pass played.
var warmOptions = new HostOptions { Headless = true, EchoLog = false, Seed = 1, DataDir = Path.Combine(work, "data-warm"), ContentDir = Path.Combine(work, "content") };
using (var warmHost = GameHost.Create(warmOptions, GameAssembly.Assembly, freshProgram: true))
{
    warmHost.Start();
    var warmUp = Stopwatch.StartNew();
    var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
    MeasureRuns(warmHost, "trigger held, first pass", HeldFinger, report);
    MeasureRuns(warmHost, "aimed (bot), first pass", BotFinger, report);
    var passes = 1;
    var scratch = new StringBuilder();
    while (System.Runtime.JitInfo.GetCompiledMethodCount() - compiled >= 20 && passes < 15)
    {
        Thread.Sleep(250);
        compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        MeasureRuns(warmHost, "", HeldFinger, scratch, 3000);
        MeasureRuns(warmHost, "", BotFinger, scratch, 3000);
        passes++;
    }
    report.AppendLine(CultureInfo.InvariantCulture, $"game scene warm-up: {passes} passes, {warmUp.Elapsed.TotalSeconds:F1} s, until a pass compiled fewer than 20 methods");
}
var gameOptions = new HostOptions { Headless = true, EchoLog = false, Seed = 1, DataDir = Path.Combine(work, "data-game"), ContentDir = Path.Combine(work, "content") };
using (var gameHost = GameHost.Create(gameOptions, GameAssembly.Assembly, freshProgram: true))
{
    gameHost.Start();
    var gameEngine = gameHost.Engine;
    MeasureRuns(gameHost, "trigger held", HeldFinger, report);
    MeasureRuns(gameHost, "aimed (bot)", BotFinger, report);

    var reloads = new List<double>();
    for (var i = 0; i < 20; i++)
    {
        var timer = Stopwatch.StartNew();
        gameEngine.LoadSceneNow("Kestrune");
        gameEngine.Frame(1f / 60f);
        reloads.Add(timer.Elapsed.TotalMilliseconds);
    }
    report.AppendLine(CultureInfo.InvariantCulture, $"game scene reload after a run (the load and its first frame): median {Median(reloads):F2} ms, worst {reloads.Max():F2} ms");

    // Both fingers once more, now that the runs before have filled what the engine keeps for reuse (copies
    // of course layers, of the gun and of shots, contact records): what play costs once it has warmed up.
    MeasureRuns(gameHost, "trigger held, warmed up", static () => true, report);
    MeasureRuns(gameHost, "aimed (bot), warmed up", static () =>
    {
        var angle = Gun.gunRight?.Transform.Rotation ?? 180f;
        return angle <= 12f || angle >= 348f;
    }, report);
}
GhostFigures.Measure(Path.Combine(work, "content"), work, report);
Console.Write(report);

host.Dispose();
try
{
    Directory.Delete(work, recursive: true);
}
catch (IOException)
{
}

static bool HeldFinger() => true;

static bool BotFinger()
{
    var angle = Gun.gunRight?.Transform.Rotation ?? 180f;
    return angle <= 12f || angle >= 348f;
}

static void MeasureRuns(GameHost host, string finger, Func<bool> down, StringBuilder report, int frames = 6000)
{
    const int EntryFrames = 60;
    var engine = host.Engine;
    var times = new double[frames];
    var measured = 0;
    var shots = 0;
    var runs = 0;
    long allocated = 0;
    long shotBytes = 0;
    var ticks = 0L;
    var highest = 0f;
    while (measured < frames)
    {
        if (runs > 0)
            engine.LoadSceneNow("Kestrune");
        MenuDriver.StartRun(host);
        runs++;
        var dead = engine.Scene.Find("Menus/Dead Menu")!;
        var reward = engine.Scene.Find("Menus/Reward Menu")!;
        var camera = engine.Scene.Find("Main Camera")!.Transform;
        for (var frame = 0; measured < frames && !dead.ActiveSelf && !reward.ActiveSelf; frame++)
        {
            FingerInput.isTouching = down();
            // Refilled within the step of the last round's shot, so the finger never finds the magazine empty.
            if (Gun.ammo <= 1)
                Gun.reload = true;
            var shotsBefore = engine.Store.Get(Keys.ShootTimes);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            engine.Frame(1f / 60f);
            var took = Stopwatch.GetTimestamp() - start;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (frame < EntryFrames)
                continue;
            ticks += took;
            times[measured++] = Stopwatch.GetElapsedTime(start, start + took).TotalMilliseconds;
            allocated += bytes;
            if (engine.Store.Get(Keys.ShootTimes) > shotsBefore)
            {
                shots++;
                shotBytes += bytes;
            }
        }
        highest = Math.Max(highest, camera.Position.Y);
        FingerInput.isTouching = false;
    }
    Array.Sort(times);
    var mean = Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds * 1000 / frames;
    report.AppendLine(CultureInfo.InvariantCulture, $"game scene mid-run, {finger} ({runs} runs, {shots} shots in {frames} frames, camera up to {highest:F0} units): frame mean {mean:F1} µs, median {times[frames / 2] * 1000:F1} µs, 99th {times[(int)(frames * 0.99)] * 1000:F0} µs, worst {times[^1] * 1000:F0} µs; {allocated / (double)frames:F1} bytes allocated per frame, {shotBytes / (double)Math.Max(shots, 1):F1} in the frame of a shot");
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}

static int CountObjects(GameObject item) => 1 + item.Children.Sum(CountObjects);

static string ScaledScene(int triggers, int objects)
{
    // The demo scene, plus markers up the course (trigger areas) and still decoration to reach the object count.
    var demo = File.ReadAllText(Path.Combine(FindRepository(), "content", "Scenes", "Demo.json"));
    var extra = new StringBuilder();
    for (var i = 0; i < triggers; i++)
        extra.Append(CultureInfo.InvariantCulture, $"{{ \"template\": \"Prefabs/Demo/Marker\", \"name\": \"Extra Marker {i}\", \"position\": [{(i % 5) - 2}, {3 + i * 0.5f}] }},\n");
    // The demo scene itself holds 15 objects.
    var decorations = objects - triggers - 15;
    for (var i = 0; i < decorations; i++)
        extra.Append(CultureInfo.InvariantCulture, $"{{ \"name\": \"Star {i}\", \"position\": [{(i % 11) * 0.5f - 2.5f}, {i * 0.13f}], \"components\": [ {{ \"type\": \"SpriteRenderer\", \"sprite\": \"Sprites/Demo/Marker\", \"color\": \"#20304a\" }} ] }},\n");
    var marker = "\"name\": \"Course\",\n      \"children\": [\n";
    return demo.Replace(marker, marker + extra);
}

static string FindRepository()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Kestrune.slnx")))
            return dir.FullName;
    }
    throw new DirectoryNotFoundException("run the benchmark from inside the repository");
}

static void CopyFolder(string from, string to)
{
    foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
    {
        var target = Path.Combine(to, Path.GetRelativePath(from, file));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target, overwrite: true);
    }
}
