namespace Kestrune.ProcessBench;

/// <summary>The game's Release build in the repository this benchmark sits in.</summary>
internal static class GameExecutable
{
    public static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestrune.slnx")))
                return Path.Combine(dir.FullName, "src", "Kestrune.Desktop", "bin", "Release", "net10.0", "Kestrune.Desktop");
        }
        return null;
    }
}
