namespace Kestrune.ProcessBench;

/// <summary>
/// The minimal window the game is measured against (bench/Kestrune.PlainWindow): the game's window flags, a few
/// shapes and a line of text a frame. Its Release build in this repository, unless one is named.
/// </summary>
internal static class PlainWindow
{
    public static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestrune.slnx")))
                return Path.Combine(dir.FullName, "bench", "Kestrune.PlainWindow", "bin", "Release", "net10.0", "Kestrune.PlainWindow");
        }
        return null;
    }
}
