namespace Kestrune.Tests.Desktop;

/// <summary>
/// The window opens while the content is read and the host is made on other threads. Whatever goes wrong
/// there must end a windowed start exactly as it ends a headless one: the same exit code and the same line.
/// </summary>
public sealed class WindowStartTests
{
    [WindowTheory]
    // The settings file is read where the host is made; a scene and a template only when every file is checked.
    [InlineData("settings.json", "{ \"font.path\": ", 3, "content/settings.json")]
    [InlineData("Scenes/Kestrune.json", "{ \"objects\": [ { \"name\": ", 3, "content/Scenes/Kestrune.json")]
    [InlineData("Prefabs/Unused.json", "{ \"components\": [ { \"type\": \"NoSuchThing\" } ] }", 3, "unknown component type 'NoSuchThing'")]
    // No content folder at all: the store cannot even be made.
    [InlineData(null, null, 3, "the content folder does not exist")]
    public void A_content_fault_found_while_the_window_opens_ends_the_game_as_headless(string? file, string? text, int code, string message)
    {
        using var copy = new TempFolder();
        var dll = CopyOfTheGame(copy.Path);
        var content = Path.Combine(copy.Path, "content");
        if (file is null)
            Directory.Delete(content, recursive: true);
        else
            File.WriteAllText(Path.Combine(content, file), text);

        using var headlessData = new TempFolder();
        using var windowData = new TempFolder();
        var headless = Executable.RunFrom(dll, "--headless", "--frames", "3", "--data-dir", headlessData.Path);
        var windowed = Executable.RunUnderXvfbFrom(WindowFactAttribute.XvfbRun!, dll, new Dictionary<string, string?>(), "--frames", "3", "--data-dir", windowData.Path);

        Assert.True(headless.Code == code, $"headless: exit code {headless.Code}: {headless.Error}");
        Assert.True(windowed.Code == code, $"window: exit code {windowed.Code}: {windowed.Error}");
        Assert.Contains(message, Assert.Single(Executable.GameLines(windowed.Error)));
        Assert.Equal(Executable.GameLines(headless.Error), Executable.GameLines(windowed.Error));
    }

    [WindowFact]
    public void A_replay_that_cannot_be_played_is_refused_before_the_window_shows_a_frame()
    {
        using var data = new TempFolder();
        var replay = data.Write("broken.replay", "not a replay");
        var headless = Executable.Run("--headless", "--replay", replay, "--data-dir", data.Path);
        var windowed = Executable.RunUnderXvfb(WindowFactAttribute.XvfbRun!, "--replay", replay, "--data-dir", data.Path);

        Assert.Equal(2, headless.Code);
        Assert.True(windowed.Code == 2, $"window: exit code {windowed.Code}: {windowed.Error}");
        Assert.StartsWith("Kestrune: --replay: ", Assert.Single(Executable.GameLines(windowed.Error)));
        Assert.Equal(Executable.GameLines(headless.Error), Executable.GameLines(windowed.Error));
    }

    /// <summary>The executable's assemblies copied into the folder (the runtime finds its content beside where they really are), its native libraries linked, and a copy of its content to break.</summary>
    private static string CopyOfTheGame(string folder)
    {
        var built = Path.GetDirectoryName(Executable.Dll)!;
        foreach (var file in Directory.EnumerateFiles(built).Where(f => f.EndsWith(".dll", StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal)))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        Directory.CreateSymbolicLink(Path.Combine(folder, "runtimes"), Path.Combine(built, "runtimes"));
        var content = Path.Combine(built, "content");
        foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, "content", Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return Path.Combine(folder, Path.GetFileName(Executable.Dll));
    }
}
