using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Kestrune.Leaderboard.Verification;

/// <summary>What playing a recording back showed: whether it ended with the run claimed, and if not, why.</summary>
public readonly record struct Verdict(bool Verified, string Reason);

/// <summary>
/// Plays a recording with the game's own headless replay in a child process: the game's class-wide state makes
/// one game a process, and a hostile recording can do no more there than use up its time and memory, after which
/// the process is killed. The recording verifies when the replay ends in the frame where a run ended, with the
/// score claimed, under the player's name.
/// </summary>
public sealed class ReplayVerifier(GameBuild game, VerificationOptions options)
{
    // Room above the managed heap for the runtime itself: its code, stacks and the collector's own reservations.
    private const long RuntimeRoomBytes = 2L * 1024 * 1024 * 1024;
    private const int MaxDumpBytes = 64 * 1024 * 1024;
    private const string AddressLimiter = "/usr/bin/prlimit";

    public async Task<Verdict> VerifyAsync(string recording, string name, int score, CancellationToken token)
    {
        var dump = Path.ChangeExtension(recording, ".json");
        try
        {
            var (exit, error, outOfMemory, timedOut) = await PlayAsync(recording, dump, token);
            if (timedOut)
                return new(false, $"its replay took longer than the limit of {options.TimeLimitSeconds} s");
            if (outOfMemory && exit != 0)
                return new(false, $"its replay ran out of its memory limit of {options.MemoryLimitMegabytes} MB (exit code {exit.ToString(CultureInfo.InvariantCulture)})");
            if (exit == 2)
                return new(false, "the game refused it: " + Scrub(error, recording));
            if (exit != 0 || !File.Exists(dump))
                return new(false, $"its replay failed (exit code {exit.ToString(CultureInfo.InvariantCulture)}{(error.Length > 0 ? ": " + Scrub(error, recording) : "")})");
            return Judge(dump, name, score);
        }
        finally
        {
            File.Delete(dump);
        }
    }

    private async Task<(int Exit, string Error, bool OutOfMemory, bool TimedOut)> PlayAsync(string recording, string dump, CancellationToken token)
    {
        var start = game.StartInfo(["--headless", "--replay", recording, "--dump", dump]);
        // The service's own settings, its codes among them, are nothing the game needs to see; and the game's
        // settings are its content's alone, as the player's were, not whatever this machine's environment overrides.
        foreach (var key in start.Environment.Keys.Where(key => key.StartsWith("Leaderboard__", StringComparison.OrdinalIgnoreCase)
            || key.StartsWith("KESTRUNE_", StringComparison.OrdinalIgnoreCase)).ToArray())
            start.Environment.Remove(key);
        var heap = (long)options.MemoryLimitMegabytes * 1024 * 1024;
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x" + heap.ToString("x", CultureInfo.InvariantCulture);
        if (File.Exists(AddressLimiter))
        {
            // The address space too, for what the managed heap's limit does not cover.
            var limit = (heap + RuntimeRoomBytes).ToString(CultureInfo.InvariantCulture);
            start.ArgumentList.Insert(0, start.FileName);
            start.ArgumentList.Insert(0, "--");
            start.ArgumentList.Insert(0, "--as=" + limit);
            start.FileName = AddressLimiter;
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        process.StandardInput.Close();
        // Read, so the child never blocks on a full pipe; of the error stream only its first line is kept.
        var output = DrainAsync(process.StandardOutput);
        var error = DrainAsync(process.StandardError);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
        deadline.CancelAfter(TimeSpan.FromSeconds(options.TimeLimitSeconds));
        try
        {
            await process.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync(CancellationToken.None);
            token.ThrowIfCancellationRequested();
            return (-1, "", false, true);
        }
        await output;
        var (line, outOfMemory) = await error;
        return (process.ExitCode, line.Trim(), outOfMemory, false);
    }

    /// <summary>
    /// Reads the stream to its end; keeps its first line, which says why (a runtime that dies writes its stack after
    /// it), and whether the runtime ran out of memory, which it says in one of two ways.
    /// </summary>
    private static async Task<(string FirstLine, bool OutOfMemory)> DrainAsync(StreamReader reader)
    {
        const int Keep = 300;
        var kept = new System.Text.StringBuilder();
        var outOfMemory = false;
        var tail = "";
        var buffer = new char[4096];
        int read;
        while ((read = await reader.ReadAsync(buffer)) > 0)
        {
            var chunk = new string(buffer, 0, read);
            if (kept.Length < Keep)
                kept.Append(chunk.AsSpan(0, Math.Min(read, Keep - kept.Length)));
            // With the end of the chunk before, so a phrase split between two reads is found too.
            var seen = tail + chunk;
            outOfMemory |= seen.Contains("OutOfMemoryException", StringComparison.Ordinal) || seen.Contains("Out of memory", StringComparison.Ordinal);
            tail = chunk.Length > 32 ? chunk[^32..] : chunk;
        }
        var text = kept.ToString().TrimStart();
        var end = text.IndexOfAny(['\r', '\n']);
        return (end < 0 ? text : text[..end], outOfMemory);
    }

    private static Verdict Judge(string dump, string name, int score)
    {
        var bytes = File.ReadAllBytes(dump);
        if (bytes.Length > MaxDumpBytes)
            return new(false, "its replay's snapshot was too large to read");
        using var snapshot = JsonDocument.Parse(bytes);
        var root = snapshot.RootElement;
        if (!root.TryGetProperty("lastRunEnd", out var runEnd))
            return new(false, "no run ended in its replay");
        var frames = root.GetProperty("frames").GetInt64();
        var endFrame = runEnd.GetProperty("frame").GetInt64();
        var ended = runEnd.GetProperty("score").GetInt32();
        if (endFrame != frames)
            return new(false, $"its replay does not end where its last run ended (frame {endFrame} of {frames})");
        if (ended != score)
            return new(false, $"its run ended with {ended}, not {score}");
        var player = root.TryGetProperty("store", out var store) && store.TryGetProperty("Username", out var username) ? username.GetString() : null;
        if (!string.Equals(player, name, StringComparison.Ordinal))
            return new(false, "its run was played under another name");
        return new(true, "");
    }

    // The game names the file it was given; the folder it lies in is the service's business.
    private static string Scrub(string text, string recording) =>
        text.Replace(recording, Path.GetFileName(recording), StringComparison.Ordinal).ReplaceLineEndings(" ");
}
