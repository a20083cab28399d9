/*
 * Checks score verification end to end: a service is started, recordings are posted to it over
 * HTTP, and the verdict is read from its log and its table. RealRun records a genuine run as raw
 * material, PostAsync sends bytes under a claimed name and score, and LogLineAsync waits for the
 * verdict, because a 202 answer comes before the playback is done. A test that expects a verified
 * score must therefore see the log line before it reads the table. The hostile cases that need a
 * valid structure start from a genuine recording and change one thing in it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using Kestrune.Platform;

namespace Kestrune.Tests.LeaderboardService;

/// <summary>
/// Verified scores against the real service on a loopback port, playing recordings back with the game build beside
/// the tests (the same as the game's own): the game's run goes on the table, a score posted by hand does not, and
/// every hostile recording is refused in bounded time while the service goes on answering.
/// </summary>
public sealed class VerifiedScoresTests
{
    /// <summary>
    /// Sets how long the time-limit case plays before it is refused; the expected refusal text and
    /// the waits are built from it, for example 4 + 10 = 14 seconds for a verdict.
    /// </summary>
    private const int TimeLimitSeconds = 4;

    /// <summary>
    /// Builds a new dictionary on each read, so a test can add a setting to its own copy without
    /// touching the other tests.
    /// </summary>
    internal static Dictionary<string, string?> Verifying => new()
    {
        ["Leaderboard:Verification:Enabled"] = "true",
        ["Leaderboard:Verification:GameFolder"] = AppContext.BaseDirectory,
        ["Leaderboard:Verification:TimeLimitSeconds"] = TimeLimitSeconds.ToString(CultureInfo.InvariantCulture),
        ["Leaderboard:Verification:Workers"] = "2",
    };

    /// <summary>A real session of one run by "Ada", recorded as the game records it; its best run's bytes and score.</summary>
    private static (byte[] Recording, int Score) RealRun()
    {
        using var folder = new TempFolder();
        folder.Write(UserDataFolder.Preferences, RecordedSession.SaveFor("Ada"));
        var score = RecordedSession.Play(folder.Path, TestGame.RepositoryContent, seed: 3, seconds: 1);
        // The bytes are read while the folder still exists: the using disposes it only once the
        // return value is made.
        return (File.ReadAllBytes(folder.File(ReplayRecorder.BestRunFile)), score);
    }

    /// <summary>
    /// Puts the claimed score in the address and the recording in the body, so a test can pair any
    /// bytes with any claim. The name goes in unescaped, so it must be plain text such as Ada. The
    /// answer's headers are left empty.
    /// </summary>
    private static async Task<RunningService.Answer> PostAsync(RunningService service, string name, int score, byte[] recording)
    {
        using var content = new ByteArrayContent(recording);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using var response = await service.Http.PostAsync($"/lb/{RunningService.PrivateCode}/replay/{name}/{score.ToString(CultureInfo.InvariantCulture)}", content);
        return new RunningService.Answer((int)response.StatusCode, new Dictionary<string, string>(), await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Polls the log until a line holds the text, which may stand anywhere in the line. The search
    /// begins at the first line each time, so the text must name player and score closely enough
    /// not to match an earlier verdict. On timeout the whole log goes into the exception.
    /// </summary>
    private static async Task<string> LogLineAsync(RunningService service, string start, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < within)
        {
            if (service.Logs.FirstOrDefault(line => line.Contains(start, StringComparison.Ordinal)) is { } line)
                return line;
            await Task.Delay(20);
        }
        throw new TimeoutException($"no log line with \"{start}\" within {within.TotalSeconds} s: " + string.Join(" / ", service.Logs));
    }

    [Fact]
    public async Task A_run_the_game_uploads_is_listed_and_a_score_posted_by_hand_is_not()
    {
        await using var service = await RunningService.StartAsync(Verifying);
        // The hand-posted score is still answered with 200, so the answer does not tell that it
        // stays unlisted; the table checks below do.
        Assert.Equal((200, "OK"), await service.AddAsync("Cheat", "99999"));
        using var data = new TempFolder();
        data.Write(UserDataFolder.Preferences, RecordedSession.SaveFor("Ada"));
        using var web = new HttpWebClient(TimeSpan.FromSeconds(10));
        var variables = new Dictionary<string, string>
        {
            ["KESTRUNE_LEADERBOARD_WEBURL"] = service.BaseUrl + "/lb/",
            ["KESTRUNE_LEADERBOARD_PROBEURL"] = service.BaseUrl + "/probe",
            ["KESTRUNE_LEADERBOARD_VERIFIEDSCORES"] = "true",
        };
        using (var game = new TestGame(dataDir: data.Path, web: web, configure: options => options.EnvironmentVariables = key => variables.GetValueOrDefault(key)))
        {
            game.StartRun();
            // No shot: the gun rises once and falls out of view, a run of a few points.
            var clock = Stopwatch.StartNew();
            // Each turn steps the game once, then gives a millisecond to the upload, which runs
            // over a real connection. Real time, not game time, ends the wait after 20 seconds.
            while (!game.Log.Lines.Contains("Best run sent for verification"))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the best run was not sent; log: " + string.Join(" / ", game.Log.Lines));
                game.Step();
                await Task.Delay(1);
            }
            var score = game.Engine.LastRunEnd!.Value.Score;
            // Sent is not yet verified: without this wait the table could still be empty when it
            // is read.
            await LogLineAsync(service, "Recording verified: Ada's run of " + score.ToString(CultureInfo.InvariantCulture), TimeSpan.FromSeconds(30));
            Assert.Equal($"Ada|{score}\n", await service.TableAsync());
            Assert.DoesNotContain(game.Log.Lines, line => line.Contains(RunningService.PrivateCode, StringComparison.Ordinal));
        }

        // The same recording claimed for the hand-posted score is played back too, and refused.
        var (recording, real) = RealRun();
        Assert.Equal(202, (await PostAsync(service, "Cheat", 99999, recording)).Status);
        var refused = await LogLineAsync(service, "Recording refused: Cheat's run of 99999", TimeSpan.FromSeconds(30));
        Assert.Contains("its run ended with", refused, StringComparison.Ordinal);
        // A genuine recording with an inflated claim: if the run ended with 12, then 1012 is
        // claimed, and the log must give both numbers.
        Assert.Equal(202, (await PostAsync(service, "Ada", real + 1000, recording)).Status);
        Assert.Contains($"its run ended with {real}, not {real + 1000}", await LogLineAsync(service, $"Recording refused: Ada's run of {real + 1000}", TimeSpan.FromSeconds(30)), StringComparison.Ordinal);
        Assert.DoesNotContain("Cheat", await service.TableAsync(), StringComparison.Ordinal);
        Assert.DoesNotContain(service.Logs, line => line.Contains(RunningService.PrivateCode, StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_verification_off_the_recording_address_is_not_there_and_every_score_is_listed()
    {
        // With no settings passed, the replay address answers 404 and the posted score goes
        // straight to the table.
        await using var service = await RunningService.StartAsync();
        await service.AddAsync("Cheat", "99999");
        Assert.Equal(404, (await PostAsync(service, "Cheat", 99999, RealRun().Recording)).Status);
        Assert.Equal("Cheat|99999\n", await service.TableAsync());
    }

    [Fact]
    public async Task A_replay_that_outgrows_the_memory_limit_is_refused()
    {
        var settings = Verifying;
        // Far below what the game needs to build its scene.
        settings["Leaderboard:Verification:MemoryLimitMegabytes"] = "8";
        await using var service = await RunningService.StartAsync(settings);
        var (recording, score) = RealRun();
        // The claimed score is the true one, so a wrong score cannot be the ground for the
        // refusal.
        Assert.Equal(202, (await PostAsync(service, "Ada", score, recording)).Status);
        var refused = await LogLineAsync(service, "Recording refused: Ada's run of " + score.ToString(CultureInfo.InvariantCulture), TimeSpan.FromSeconds(30));
        Assert.True(refused.Contains("its replay ran out of its memory limit of 8 MB", StringComparison.Ordinal), refused);
        Assert.Equal("", await service.TableAsync());
    }

    /// <summary>
    /// Each row pairs a kind, which selects the bytes in the test's switch, with the reason
    /// expected for it. The numbers tie to the inputs: 4194304 is 4 * 1024 * 1024, and 864001 is
    /// one frame above Replay.MaxFrames. At 1/60 second each, 864000 frames make 14400 seconds, the
    /// four hours of the idle case.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "truncated", "the game refused it: Kestrune: --replay: 1.replay is cut short" },
        { "oversized", "the recording is larger than 4194304 bytes" },
        { "more frames than the engine plays", "the game refused it: Kestrune: --replay: 1.replay is damaged (864001 frames)" },
        { "four hours of idle frames", $"its replay took longer than the limit of {TimeLimitSeconds} s" },
        { "frames an hour long", "no run ended in its replay" },
        { "a fingerprint that lies", "the recording was made with other game content (fingerprint 0123456789abcdef" },
        { "another version", "the recording was made by Kestrune 0.1.0; this table plays back runs of Kestrune " + GameVersion.Text },
        { "not a recording", "the recording cannot be played: it is cut short or damaged" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_hostile_recording_is_refused_in_bounded_time_while_the_service_answers(string kind, string reason)
    {
        var (real, _) = RealRun();
        var played = Replay.FromBytes(real, "the real run");
        // Keeps the genuine recording's seed, scene, display, save and score, and swaps in the
        // given frames and, where passed, a version text, so the refusal can be traced to that one
        // change.
        Replay Like(IReadOnlyList<ReplayFrame> frames, string? game = null, string? content = null) => new()
        {
            GameVersionText = game ?? played.GameVersionText, ContentVersionText = content ?? played.ContentVersionText, Seed = played.Seed,
            Scene = played.Scene, Display = played.Display, Save = played.Save, Score = played.Score, Frames = frames,
        };
        var idle = new ReplayFrame { Length = 1f / 60f };
        // A kind without its own arm falls to the last one, so a new row in Hostile needs an arm
        // here or it is tested as the non-recording.
        var recording = kind switch
        {
            "truncated" => real[..(real.Length / 2)],
            "oversized" => new byte[4 * 1024 * 1024 + 1],
            "more frames than the engine plays" => Like(Enumerable.Repeat(idle, Replay.MaxFrames + 1).ToArray()).ToBytes(),
            "four hours of idle frames" => Like(Enumerable.Repeat(idle, Replay.MaxFrames).ToArray()).ToBytes(),
            // Ten thousand hours of play claimed: the engine cuts every frame to its longest, so it plays in a few
            // hundred milliseconds even in a Debug build on a busy machine, and the refusal is the replay's own.
            "frames an hour long" => Like(Enumerable.Repeat(new ReplayFrame { Length = 3600f }, 10_000).ToArray()).ToBytes(),
            "a fingerprint that lies" => Like(played.Frames, content: "0123456789abcdef").ToBytes(),
            "another version" => Like(played.Frames, game: "0.1.0").ToBytes(),
            _ => "KSTRPLAY but not really"u8.ToArray(),
        };
        await using var service = await RunningService.StartAsync(Verifying);
        var clock = Stopwatch.StartNew();
        var answer = await PostAsync(service, "Mallory", 5000, recording);
        // The branch depends on when the service finds the fault: a recording it takes for
        // playback gets 202 and is refused later in the log, while one it rejects at once gets 413
        // for its size or 400 otherwise, with the reason in the body as well.
        if (answer.Status == 202)
        {
            // Played back: the service goes on answering while the worker is at it.
            var probe = Stopwatch.StartNew();
            Assert.Equal((200, "ok"), await service.GetAsync("/probe"));
            Assert.Equal("", await service.TableAsync());
            Assert.True(probe.Elapsed < TimeSpan.FromSeconds(1), $"the probe and the table took {probe.Elapsed.TotalSeconds:F2} s");
            var refused = await LogLineAsync(service, "Recording refused: Mallory's run of 5000", TimeSpan.FromSeconds(TimeLimitSeconds + 10));
            // The clock started before the upload, so the 14 seconds cover upload, waiting and
            // playback together.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(TimeLimitSeconds + 10), refused);
            Assert.True(refused.Contains(reason, StringComparison.Ordinal), refused);
        }
        else
        {
            Assert.Equal(kind == "oversized" ? 413 : 400, answer.Status);
            Assert.StartsWith("Refused: " + reason, answer.Body, StringComparison.Ordinal);
            Assert.Contains(reason, await LogLineAsync(service, "Recording refused: Mallory's run of 5000", TimeSpan.FromSeconds(1)), StringComparison.Ordinal);
        }
        Assert.Equal("", await service.TableAsync());
        Assert.DoesNotContain(service.Logs, line => line.Contains(RunningService.PrivateCode, StringComparison.Ordinal));
    }
}
