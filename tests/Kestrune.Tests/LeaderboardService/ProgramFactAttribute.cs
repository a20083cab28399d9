namespace Kestrune.Tests.LeaderboardService;

/// <summary>
/// A test that needs a program from the distribution's packages (Prometheus, nginx, sqlite3): skipped, saying
/// which and where it was looked for, when it is not installed (.ci/run installs them).
/// </summary>
public sealed class ProgramFactAttribute : FactAttribute
{
    public ProgramFactAttribute(string path, string package)
    {
        if (!File.Exists(path))
            Skip = $"{package} tests skipped: {path} is not installed (apt-get install {package}; .ci/run does)";
    }
}
