using System.Diagnostics;

namespace Kestrune.Leaderboard.Verification;

/// <summary>
/// The game build that plays the recordings back: where it is, how to start it, and the version and content
/// fingerprint it plays (a recording made with anything else would not play the same, and is refused).
/// </summary>
public sealed class GameBuild
{
    public const string GameDll = "Kestrune.Desktop.dll";

    // The executable's names in a release archive and in a published folder, tried after the build's own.
    private static readonly string[] Executables = ["Kestrune", "Kestrune.exe", "Kestrune.Desktop", "Kestrune.Desktop.exe"];

    private GameBuild(string folder, string program, string[] programArgs)
    {
        Folder = folder;
        Program = program;
        ProgramArgs = programArgs;
    }

    public string Folder { get; }

    /// <summary>What to start: dotnet with the game's assembly, or the game's own executable.</summary>
    public string Program { get; }

    /// <summary>The arguments that come before the game's own.</summary>
    public IReadOnlyList<string> ProgramArgs { get; }

    /// <summary>The game's version, as its --version prints it ("0.9.0").</summary>
    public string Version { get; private set; } = "";

    /// <summary>The content's fingerprint, as its --content-version prints it.</summary>
    public string ContentVersion { get; private set; } = "";

    /// <summary>The folder the settings name, or the game's build beside this service's in the repository.</summary>
    public static string FolderOf(VerificationOptions options) =>
        Path.GetFullPath(string.IsNullOrWhiteSpace(options.GameFolder) ? RepositoryBuild(AppContext.BaseDirectory) : options.GameFolder);

    /// <summary>
    /// A service built from the repository runs from server/Kestrune.Leaderboard/bin/CONFIGURATION/FRAMEWORK, and
    /// the game it builds along with it is in src/Kestrune.Desktop/bin/CONFIGURATION/FRAMEWORK; elsewhere, a
    /// "game" folder beside the service.
    /// </summary>
    public static string RepositoryBuild(string serviceFolder)
    {
        for (var folder = new DirectoryInfo(serviceFolder); folder is not null; folder = folder.Parent)
        {
            if (!File.Exists(Path.Combine(folder.FullName, "Kestrune.slnx")))
                continue;
            var inside = Path.GetRelativePath(folder.FullName, serviceFolder).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var bin = Array.IndexOf(inside, "bin");
            if (bin < 0)
                break;
            return Path.Combine([folder.FullName, "src", "Kestrune.Desktop", .. inside[bin..]]);
        }
        return Path.Combine(serviceFolder, "game");
    }

    /// <summary>Finds the game in the folder and asks it its version and content fingerprint.</summary>
    /// <exception cref="GameBuildException">There is no game there, or it does not answer.</exception>
    public static async Task<GameBuild> OpenAsync(string folder, CancellationToken token)
    {
        GameBuild build;
        if (File.Exists(Path.Combine(folder, GameDll)))
            build = new GameBuild(folder, "dotnet", [Path.Combine(folder, GameDll)]);
        else if (Executables.Select(name => Path.Combine(folder, name)).FirstOrDefault(File.Exists) is { } executable)
            build = new GameBuild(folder, executable, []);
        else
            throw new GameBuildException($"no game build in {folder} (neither {GameDll} nor a Kestrune executable)");
        if (!Directory.Exists(Path.Combine(folder, "content")))
            throw new GameBuildException($"the game build in {folder} has no content folder beside it");
        var version = await build.AskAsync("--version", token);
        build.Version = version.StartsWith("Kestrune ", StringComparison.Ordinal) ? version["Kestrune ".Length..] : version;
        build.ContentVersion = await build.AskAsync("--content-version", token);
        return build;
    }

    /// <summary>The start of a child process running the game with these arguments after its own.</summary>
    public ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        foreach (var arg in ProgramArgs.Concat(args))
            start.ArgumentList.Add(arg);
        return start;
    }

    private async Task<string> AskAsync(string option, CancellationToken token)
    {
        try
        {
            using var process = Process.Start(StartInfo([option])) ?? throw new GameBuildException($"the game in {Folder} did not start");
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
            limit.CancelAfter(TimeSpan.FromSeconds(30));
            var output = process.StandardOutput.ReadToEndAsync(limit.Token);
            var error = process.StandardError.ReadToEndAsync(limit.Token);
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                throw new GameBuildException($"the game in {Folder} did not answer {option} within 30 s");
            }
            var answer = (await output).Trim();
            if (process.ExitCode != 0 || answer.Length == 0 || answer.Contains('\n'))
                throw new GameBuildException($"the game in {Folder} answered {option} with exit code {process.ExitCode}: {(await error).Trim()}");
            return answer;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new GameBuildException($"the game in {Folder} cannot be started: {ex.Message}");
        }
    }
}

/// <summary>The game build for verification cannot be used; the message says why and where.</summary>
public sealed class GameBuildException(string message) : Exception(message);
