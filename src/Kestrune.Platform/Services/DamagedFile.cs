using System.Globalization;

namespace Kestrune.Platform;

/// <summary>
/// A file the game cannot read, moved aside beside itself ("prefs.json" to "prefs.corrupt-20270104-021500.json",
/// with "-2" on for a second one in the same second), so the game starts fresh without writing over what was in it.
/// </summary>
public static class DamagedFile
{
    /// <returns>Where the file went.</returns>
    /// <exception cref="IOException">It could not be moved.</exception>
    /// <exception cref="UnauthorizedAccessException">Its folder does not let it be moved.</exception>
    public static string SetAside(string file, DateTime utcNow)
    {
        var folder = Path.GetDirectoryName(file) ?? ".";
        var name = Path.GetFileNameWithoutExtension(file);
        var extension = Path.GetExtension(file);
        var stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = Path.Combine(folder, $"{name}.corrupt-{stamp}{extension}");
        for (var counter = 2; File.Exists(aside) || Directory.Exists(aside); counter++)
            aside = Path.Combine(folder, $"{name}.corrupt-{stamp}-{counter}{extension}");
        File.Move(file, aside);
        return aside;
    }
}
