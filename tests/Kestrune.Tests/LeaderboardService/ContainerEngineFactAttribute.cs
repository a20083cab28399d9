/*
 * Decides, while the attribute is being constructed, whether a container test runs or is skipped.
 * Find tries docker and then podman from the PATH, runs the "info" command of each, and returns
 * the path of the first that exits with 0, or else the reasons it collected. The constructor turns
 * those reasons, or a missing image variable, into Skip. A test that does run reads Engine,
 * SdkImage and RuntimeImage from here.
 */
using System.Diagnostics;

namespace Kestrune.Tests.LeaderboardService;

/// <summary>A test that needs a running container engine (docker or podman): skipped, saying what each answered, where none does.</summary>
public sealed class ContainerEngineFactAttribute : FactAttribute
{
    /// <summary>
    /// The search runs once per process and its answer is shared, since asking the engines can take
    /// up to 15 seconds each.
    /// </summary>
    private static readonly Lazy<(string? Engine, string Why)> Found = new(Find);

    public ContainerEngineFactAttribute()
    {
        if (Found.Value.Engine is null)
            Skip = "container tests skipped: " + Found.Value.Why;
        else if (SdkImage is null || RuntimeImage is null)
            Skip = "container tests skipped: set KESTRUNE_TEST_SDK_IMAGE and KESTRUNE_TEST_RUNTIME_IMAGE to the .NET 10 SDK and ASP.NET Core 10 runtime images the recipe builds from";
    }

    public static string? SdkImage => Environment.GetEnvironmentVariable("KESTRUNE_TEST_SDK_IMAGE");

    public static string? RuntimeImage => Environment.GetEnvironmentVariable("KESTRUNE_TEST_RUNTIME_IMAGE");

    public static string? Engine => Found.Value.Engine;

    private static (string?, string) Find()
    {
        var answers = new List<string>();
        foreach (var engine in new[] { "docker", "podman" })
        {
            var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(folder => Path.Combine(folder, engine)).FirstOrDefault(File.Exists);
            if (path is null)
            {
                answers.Add(engine + " is not installed");
                continue;
            }
            var start = new ProcessStartInfo(path, "info") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var process = Process.Start(start)!;
            // Both streams are drained while the process runs; a full pipe would block it and look
            // like a timeout.
            var error = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(15_000))
            {
                process.Kill(entireProcessTree: true);
                answers.Add(engine + " info did not answer within 15 s");
                continue;
            }
            if (process.ExitCode == 0)
                return (path, "");
            // The last line of the error text stands for the whole of it in the skip message.
            answers.Add($"{engine} info: {error.Result.Trim().Split('\n')[^1]}");
        }
        return (null, string.Join("; ", answers));
    }
}
