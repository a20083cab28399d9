using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Kestrune.Platform;

namespace Kestrune.Tests.Desktop;

/// <summary>
/// The game in a window on machines whose sound is set up in different ways, each an ALSA configuration of its
/// own and no sound server to turn to: whatever the device, the game plays on, and only the game speaks of it,
/// in at most one line of its log; nothing from the sound libraries reaches the output or the error stream.
/// </summary>
public sealed partial class WindowSoundTests
{
    [AlsaWindowTheory]
    // No sound configuration at all, as on a machine with no card and no /etc/asound.conf: no default output.
    [InlineData("", "Running silent: no sound device (ALSA cannot open its default output: ")]
    // The null device takes every sample at once and has no clock: nothing to hear, so it is not opened.
    [InlineData("pcm.!default { type null }", "Running silent: the default sound device is the null device")]
    // A device that opens, its samples thrown away behind it: the real sound path, with nothing to say.
    [InlineData("pcm.!default { type file slave.pcm { type null } file \"/dev/null\" format raw }", null)]
    public void Whatever_the_sound_device_the_game_plays_and_only_its_own_line_speaks_of_it(string configuration, string? silent)
    {
        using var data = new TempFolder();
        var alsa = data.Write("asound.conf", configuration);
        // A sound server would be tried before ALSA; an address where there is none keeps a desktop's out of it.
        var environment = new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = alsa, ["PULSE_SERVER"] = data.File("no-sound-server") };

        // Long enough for the demo's crate to fall through the gate, which plays its sound.
        var (code, output, error) = Executable.RunUnderXvfbWith(WindowFactAttribute.XvfbRun!, environment,
            "--scene", "Demo", "--frames", "120", "--data-dir", data.Path);

        Assert.True(code == 0, $"exit code {code}: {error}");
        Assert.DoesNotContain(Lines(error), line => line.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.DoesNotContain(Lines(output + error), RaylibSoundLine().IsMatch);
        var said = File.ReadAllLines(data.File(UserDataFolder.Log)).Where(line => line.StartsWith("Running silent", StringComparison.Ordinal)).ToList();
        if (silent is null)
            Assert.Empty(said);
        else
            Assert.StartsWith(silent, Assert.Single(said));
    }

    private static string[] Lines(string stream) => stream.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    // raylib's own lines start with their level's name: "WARNING: AUDIO: Failed to initialize playback device".
    [GeneratedRegex("^[A-Z]+: AUDIO: ")]
    private static partial Regex RaylibSoundLine();
}

/// <summary>A table of window cases about the sound device; skipped where there is no window or no ALSA library to set one up with.</summary>
public sealed class AlsaWindowTheoryAttribute : TheoryAttribute
{
    public AlsaWindowTheoryAttribute()
    {
        if (WindowFactAttribute.XvfbRun is null || !AlsaInstalled())
            Skip = "needs xvfb-run and the ALSA library (Debian: apt-get install xvfb xauth libasound2)";
    }

    private static bool AlsaInstalled()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
            return false;
        NativeLibrary.Free(library);
        return true;
    }
}
