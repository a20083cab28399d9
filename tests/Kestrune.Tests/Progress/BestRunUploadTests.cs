/*
 * Plays a real run to its end and checks what the game then posts to a scripted web. Game builds a
 * host over a temp folder with a saved player and the verified-scores setting on or off; PlayRun
 * ends a run and returns its score. Each scene load probes the service again, so the tests load
 * the game scene anew to give a waiting recording its chance.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Progress;

/// <summary>Verified scores, the game's half: the best run's recording follows the score, once, and waits for the service when it is away.</summary>
public sealed class BestRunUploadTests
{
    private const string Probe = LeaderboardTests.Base + "/probe";
    private const string Lb = LeaderboardTests.Base + "/lb/";
    private const string Replay = Lb + LeaderboardTests.PrivateCode + "/replay/";

    private static TestGame Game(TempFolder data, bool verifiedScores)
    {
        // The save has to be on disk before the host is built, so that the game starts as the
        // player Ada, whose name is later expected in the upload address.
        data.Write(UserDataFolder.Preferences, RecordedSession.SaveFor("Ada"));
        var variables = new Dictionary<string, string> { ["KESTRUNE_LEADERBOARD_VERIFIEDSCORES"] = verifiedScores ? "true" : "" };
        return new TestGame(dataDir: data.Path, configure: options => options.EnvironmentVariables = key => variables.GetValueOrDefault(key));
    }

    /// <summary>A run with no shot: the gun rises once and falls out of view.</summary>
    private static int PlayRun(TestGame game)
    {
        game.StartRun();
        // LastRunEnd stays null until the run is over; the cap of 60 * 30 = 1800 frames turns a
        // run that never ends into a failed test instead of a hang.
        for (var frames = 0; game.Engine.LastRunEnd is null; frames++)
        {
            Assert.True(frames < 60 * 30, "the run did not end");
            game.Step();
        }
        game.Step(30);
        return game.Engine.LastRunEnd.Value.Score;
    }

    [Fact]
    public void A_run_played_offline_goes_up_after_its_score_once_the_service_is_back_and_only_once()
    {
        using var data = new TempFolder();
        using var game = Game(data, verifiedScores: true);
        var score = PlayRun(game);
        // No probe answer has been scripted yet, so the game counts as offline and the recording
        // must stay unsent.
        Assert.Empty(game.Web.Posts);

        game.Web.Respond(Probe, "ok");
        game.Web.Respond(Lb, "OK");
        game.Engine.LoadScene(Coroutines.GameScene);
        game.Step(30);
        var (url, body) = Assert.Single(game.Web.Posts);
        Assert.Equal(Replay + "Ada/" + score, url);
        Assert.Equal(File.ReadAllBytes(data.File(ReplayRecorder.BestRunFile)), body);
        // The score itself went first.
        Assert.Contains(game.Web.Requests, request => request.EndsWith("/add/Ada/" + score, StringComparison.Ordinal));
        Assert.Contains("Best run sent for verification", game.Log.Lines);

        // Another load with the service still up must not post again, so the count stays at one.
        game.Engine.LoadScene(Coroutines.GameScene);
        game.Step(30);
        Assert.Single(game.Web.Posts);
    }

    [Fact]
    public void Without_the_setting_no_recording_is_sent()
    {
        using var data = new TempFolder();
        using var game = Game(data, verifiedScores: false);
        game.Web.Respond(Probe, "ok");
        game.Web.Respond(Lb, "OK");
        PlayRun(game);
        Assert.Contains("Upload Successful", game.Log.Lines);
        Assert.Empty(game.Web.Posts);
    }
}
