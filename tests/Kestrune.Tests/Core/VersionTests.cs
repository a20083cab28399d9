/*
 * Follows the version number from the repository's build properties to the places that show it:
 * the executable's output, the main menu and the save file. The tests compare those places with
 * GameVersion.Text, which the first test ties to the number in the repository. SavedVersion reads
 * the save as plain JSON, apart from the store that wrote it.
 */
using System.Text.Json;
using System.Xml.Linq;
using Kestrune.Platform;

namespace Kestrune.Tests.Core;

/// <summary>The game's one version: where it is written, and where a player and a save see it.</summary>
public sealed class VersionTests
{
    private static string RepositoryVersion()
    {
        // The properties file lies beside the content folder, hence the step up to its parent.
        // Single throws if there is no Version element or more than one, so the number has one
        // source.
        var props = Path.Combine(Path.GetDirectoryName(TestGame.RepositoryContent)!, "Directory.Build.props");
        return XDocument.Load(props).Descendants("Version").Single().Value;
    }

    [Fact]
    public void The_built_game_carries_the_version_written_in_the_repository_and_prints_it()
    {
        var version = RepositoryVersion();
        // Three numbers joined by dots, such as 1.2.3; a suffix would fail.
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        Assert.Equal(version, GameVersion.Text);

        using var data = new TempFolder();
        var (code, output, error) = Executable.Run("--version", "--data-dir", data.Path);
        Assert.Equal(0, code);
        Assert.Equal($"Kestrune {version}", output.Trim());
        Assert.Equal("", error);
        // It runs nothing: no log, no save.
        Assert.Empty(Directory.EnumerateFileSystemEntries(data.Path));
    }

    [Fact]
    public void The_main_menu_shows_the_version_and_the_save_records_it_also_after_a_restore()
    {
        using var data = new TempFolder();
        using (var game = new TestGame(dataDir: data.Path))
        {
            game.Step();
            var shown = game.Find("Menu Canvas/Main Menu/Version").GetRequiredComponent<Text>();
            Assert.Equal("v" + GameVersion.Text, shown.Value);
            Assert.True(shown.GameObject.ActiveInHierarchy);
        }
        // Read after the game is disposed, when its store is done with the file.
        Assert.Equal(GameVersion.Text, SavedVersion(data.File("prefs.json")));

        using (var game = new TestGame(dataDir: data.Path))
        {
            game.Step();
            // Deleting the values takes the recorded version with them, so finding it afterwards
            // shows that it was written again.
            game.Engine.Store.DeleteAll();
            game.Step();
        }
        Assert.Equal(GameVersion.Text, SavedVersion(data.File("prefs.json")));
    }

    [Fact]
    public void A_quiet_value_reaches_the_file_with_the_next_change_but_writes_nothing_by_itself()
    {
        using var data = new TempFolder();
        var path = data.File("prefs.json");
        using (var store = new PreferencesStore(path, new MemoryLog(), new ManualClock()))
        {
            store.SetStringQuietly(GameVersion.SaveKey, "1.2.3");
            // The flush rules out a write that is merely late: if the quiet value counted as a
            // change, the file would exist now.
            store.FlushAndWait();
            Assert.False(File.Exists(path));

            // An ordinary change makes the store write, and the quiet string has to go into the
            // same file.
            store.SetInt("coins", 5);
            store.FlushAndWait();
        }
        Assert.Equal("1.2.3", SavedVersion(path));
        using var reopened = new PreferencesStore(path, new MemoryLog(), new ManualClock());
        Assert.Equal(5, reopened.GetInt("coins"));
    }

    private static string SavedVersion(string save)
    {
        // A missing "strings" object or key throws here, so a save without the version fails the
        // test.
        using var file = JsonDocument.Parse(File.ReadAllText(save));
        return file.RootElement.GetProperty("strings").GetProperty(GameVersion.SaveKey).GetString()!;
    }
}
