/*
 * Judges the game by what a child process leaves behind: exit code, error stream, log, snapshot,
 * replay files and screenshot. Each test makes its own temporary folder when the game is to write
 * data, and passes it as the data folder, so runs within one test share state and separate tests
 * do not. The two tests of the best run rely on that: a headless run must record it before a
 * windowed run can watch it. Screenshots go through ReadPng, which unpacks the file by hand down
 * to plain RGBA bytes, with Paeth undoing one of the row filters.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Kestrune.Desktop;
using Kestrune.Platform;

namespace Kestrune.Tests.Desktop;

/// <summary>The executable in its window, as a child process: a window belongs to one thread, and tests run on pool threads.</summary>
public sealed class WindowTests
{
    [WindowFact]
    public void A_screenshot_run_writes_the_opaque_game_picture_and_exits_cleanly()
    {
        using var data = new TempFolder();
        var shot = data.File("shots/deep/demo.png");
        var (code, _, error) = Executable.RunUnderXvfb(WindowFactAttribute.XvfbRun!, "--scene", "Demo", "--frames", "20", "--screenshot", shot, "--data-dir", data.Path);

        // The exit code comes first, so that a failed start is reported with the game's own error
        // text and not as a missing screenshot.
        Assert.True(code == 0, $"exit code {code}: {error}");
        var (width, height, pixels) = ReadPng(File.ReadAllBytes(shot));
        Assert.Equal((WindowRunner.PictureWidth, WindowRunner.PictureHeight), (width, height));
        var colours = new HashSet<uint>();
        // Four bytes make a pixel, with alpha last. The bytes 10 20 30 FF (hex) become the one
        // number 0x102030FF, so the set counts distinct colours however many pixels share them.
        for (var i = 0; i < pixels.Length; i += 4)
        {
            Assert.Equal(255, pixels[i + 3]);
            colours.Add(BinaryPrimitives.ReadUInt32BigEndian(pixels.AsSpan(i, 4)));
        }
        // The background, the interface's text and button and the smoothed edges between them.
        Assert.True(colours.Count > 50, $"only {colours.Count} colours: the picture looks empty");
        // A scripted run leaves the player's window placement alone.
        Assert.False(File.Exists(data.File(WindowSettings.FileName)));
    }

    [WindowFact]
    public void A_cut_off_font_file_is_refused_with_one_log_line_and_the_game_still_draws_its_text()
    {
        using var data = new TempFolder();
        var (whole, _) = TinyFont.Build();
        var font = data.File("cut.ttf");
        // Half the bytes leave a file that exists and is not empty, so the refusal has to come
        // from its contents and not from a missing path.
        File.WriteAllBytes(font, whole[..(whole.Length / 2)]);
        var shot = data.File("shot.png");

        var (code, _, error) = Executable.RunUnderXvfbWith(WindowFactAttribute.XvfbRun!,
            new Dictionary<string, string?> { [GameSettings.EnvironmentName("font.path")] = font },
            "--scene", "Demo", "--frames", "5", "--screenshot", shot, "--data-dir", data.Path);

        Assert.True(code == 0, $"exit code {code}: {error}");
        Assert.True(File.Exists(shot));
        var log = File.ReadAllLines(data.File(UserDataFolder.Log));
        // Lines are picked by the font's path and not by their opening words, so a second
        // complaint about the same file in other words would also fail the test.
        var refused = Assert.Single(log, l => l.Contains(font, StringComparison.Ordinal));
        Assert.StartsWith($"Font: cannot use {font}: ", refused);
    }

    [WindowFact]
    public void The_best_run_watched_from_the_menu_plays_in_the_window_and_hands_the_menu_back()
    {
        using var data = new TempFolder();
        // A first session plays a short run (no shot: the gun falls), which becomes the best run.
        var (recorded, _, recordError) = Executable.Run("--headless", "--data-dir", data.Path, "--seconds", "12",
            "--click", "Menu Canvas/Start Menu/Panel/OK@0.2", "--click", "Menu Canvas/Main Menu/Buttons/Play@1.5");
        Assert.True(recorded == 0, recordError);
        // Both replays are read before the watching starts, because the comparison at the end
        // needs their bytes as the headless session left them.
        var best = File.ReadAllBytes(data.File(ReplayRecorder.BestRunFile));
        var last = File.ReadAllBytes(data.File(ReplayRecorder.LastRunFile));
        var dump = data.File("after.json");

        var (code, _, error) = Executable.RunUnderXvfb(WindowFactAttribute.XvfbRun!, "--data-dir", data.Path, "--seconds", "2",
            "--click", "Menu Canvas/Main Menu/Buttons/Watch@1", "--dump", dump);

        Assert.True(code == 0, $"exit code {code}: {error}");
        var log = File.ReadAllLines(data.File(UserDataFolder.Log));
        Assert.Contains("Watching the best run", log);
        Assert.Contains("Back from the best run", log);
        // The snapshot is written as the session ends, one second after the click on Watch, so the
        // main menu being on and the game interface off shows that the game came back by itself.
        using var snapshot = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
        var panels = snapshot.RootElement.GetProperty("panels");
        Assert.True(panels.GetProperty("Menu Canvas/Main Menu").GetBoolean());
        Assert.False(panels.GetProperty("Game Interface").GetBoolean());
        // The watching took no time of the player's session, and wrote no run.
        Assert.InRange(snapshot.RootElement.GetProperty("time").GetDouble(), 1.99, 2.02);
        Assert.Equal(best, File.ReadAllBytes(data.File(ReplayRecorder.BestRunFile)));
        Assert.Equal(last, File.ReadAllBytes(data.File(ReplayRecorder.LastRunFile)));
    }

    [WindowFact]
    public void A_pause_in_the_best_run_passes_in_a_blink_when_it_is_watched()
    {
        using var data = new TempFolder();
        // The best run sat on its pause menu for two minutes: 7,200 frames, a picture each if they were shown.
        var (recorded, _, recordError) = Executable.Run("--headless", "--data-dir", data.Path, "--seconds", "140",
            "--click", "Menu Canvas/Start Menu/Panel/OK@0.2", "--click", "Menu Canvas/Main Menu/Buttons/Play@1.5",
            "--press", "escape@3", "--click", "Menus/Pause Menu/Panel/Resume@123");
        Assert.True(recorded == 0, recordError);
        // Checked here so that a session which recorded nothing fails at its cause, and not later
        // as a replay that was never watched.
        Assert.True(File.Exists(data.File(ReplayRecorder.BestRunFile)));

        // The time covers the whole child process, the virtual display and the game's start
        // included, so the limit below leaves room for those as well.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var (code, _, error) = Executable.RunUnderXvfb(WindowFactAttribute.XvfbRun!, "--data-dir", data.Path, "--seconds", "2",
            "--click", "Menu Canvas/Main Menu/Buttons/Watch@1");
        watch.Stop();

        Assert.True(code == 0, $"exit code {code}: {error}");
        // The time limit alone would also pass if nothing had been watched; this line in the log
        // proves the replay was played and left.
        Assert.Contains("Back from the best run", File.ReadAllLines(data.File(UserDataFolder.Log)));
        // Shown picture by picture it takes about a minute on the software renderer; skipped, a few seconds.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(25), $"watching took {watch.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>
    /// Needs no window, so it is a plain fact and runs even where the virtual display is missing.
    /// </summary>
    [Fact]
    public void A_malformed_option_exits_with_code_2_and_one_line_on_the_error_stream()
    {
        var (code, _, error) = Executable.Run("--frames", "many");
        Assert.Equal(2, code);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains("--frames", line);
    }

    /// <summary>Width, height and RGBA bytes of an 8-bit RGBA PNG, its chunks and filters checked on the way.</summary>
    internal static (int Width, int Height, byte[] Pixels) ReadPng(byte[] file)
    {
        Assert.True(file.AsSpan(0, 8).SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]), "not a PNG file");
        int width = 0, height = 0;
        // A PNG may cut its one compressed stream over several IDAT chunks at any byte, so their
        // bodies are joined in file order before anything is inflated.
        using var compressed = new MemoryStream();
        // Chunks follow the 8-byte signature. The step is at the end of the body, since it depends
        // on each chunk's length.
        for (var at = 8; at < file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var body = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Bit depth 8 and colour type 6 (RGBA) are what make four bytes a pixel true in
                // the rest of the method.
                Assert.Equal((8, 6), (body[8], body[9]));
            }
            else if (type == "IDAT")
                compressed.Write(body);
            // Length, type and checksum take 4 bytes each around the body: the 13-byte IHDR at 8
            // puts the next chunk at 33.
            at += 12 + length;
        }
        // Writing left the position at the end, where the decompressor would find nothing to read.
        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionMode.Decompress))
            zlib.CopyTo(inflated);
        var raw = inflated.ToArray();
        var stride = width * 4;
        // Each row carries one filter byte before its pixels: a picture 2 wide and 3 high has a
        // stride of 8 and 3 × 9 = 27 bytes.
        Assert.Equal(height * (stride + 1), raw.Length);
        var pixels = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                var value = raw[y * (stride + 1) + 1 + x];
                // Neighbours come from the decoded pixels, not the raw bytes, so rows must go top
                // down and bytes left to right. Four bytes back is the same channel of the
                // previous pixel; outside the picture counts as 0.
                int left = x >= 4 ? pixels[y * stride + x - 4] : 0;
                int up = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int corner = x >= 4 && y > 0 ? pixels[(y - 1) * stride + x - 4] : 0;
                // The sums are made as int and the cast keeps the low byte, as PNG's arithmetic
                // modulo 256 asks: 200 + 100 = 300 becomes 44.
                pixels[y * stride + x] = (byte)(filter switch
                {
                    0 => value,
                    1 => value + left,
                    2 => value + up,
                    3 => value + (left + up) / 2,
                    4 => value + Paeth(left, up, corner),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                });
            }
        }
        return (width, height, pixels);
    }

    /// <summary>
    /// Picks whichever of left, up and corner is nearest to left + up - corner. For 50, 60 and 50
    /// the estimate is 60, the distances are 10, 0 and 10, and up wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        // Ties go to left, then up, then corner; the encoder used the same order, and another one
        // would decode wrong bytes.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
