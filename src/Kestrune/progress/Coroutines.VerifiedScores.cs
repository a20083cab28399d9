using System.Globalization;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// Verified scores: after the score itself, the best run's recording goes to the service, which plays it back
/// before it ranks the score. Off unless the build's settings turn it on (a service without it answers 404).
/// </summary>
public sealed partial class Coroutines
{
    public const string VerifiedScoresKey = "leaderboard.verifiedScores";

    // The frames a best run's file may take to reach the disk before the upload gives up until the next probe.
    private const int WriteWaitFrames = 600;

    /// <summary>The score of the best run the service has taken this program run; −1 until one was sent.</summary>
    private static int bestRunSent = -1;

    private bool sendingBestRun;

    private bool VerifiedScoresOn =>
        string.Equals(Engine.Settings.Get(VerifiedScoresKey), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Sends the best run's recording when there is one the service has not taken yet: at a run's end after the
    /// score, and at every probe that finds the service, so a run played offline goes up once it is back.
    /// </summary>
    public IEnumerator<Wait> UploadBestRun(string? username)
    {
        if (sendingBestRun || !VerifiedScoresOn || Engine.BestRun is not { } shelf || username is null || PlayerNameRule.IsBlank(username)
            || webURL.Length == 0 || privateCode.Length == 0)
            yield break;
        sendingBestRun = true;
        // The run's end queued the file a moment ago; the writer's thread is still at it.
        for (var frames = 0; !shelf.Written && frames < WriteWaitFrames; frames++)
            yield return Wait.NextFrame;
        var score = shelf.Score;
        if (!shelf.Written || score < 0 || score <= bestRunSent)
        {
            sendingBestRun = false;
            yield break;
        }
        var url = webURL + privateCode + "/replay/" + EscapeName(username) + "/" + score.ToString(CultureInfo.InvariantCulture);
        var upload = Engine.Web.PostFile(url, shelf.FilePath);
        yield return Wait.For(upload);
        sendingBestRun = false;
        if (string.IsNullOrEmpty(upload.Error))
        {
            bestRunSent = score;
            Engine.Log.Line("Best run sent for verification");
        }
        else
        {
            Engine.Log.Line("Error sending the best run: " + Scrub(upload.Error, url));
            // A recording the service refuses, or a service that takes none, answers the same again: sent once is enough.
            if (upload.StatusCode is 400 or 404 or 413)
                bestRunSent = score;
        }
    }
}
