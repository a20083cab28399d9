
namespace Kestrune.Tests.Desktop;

/// <summary>
/// The game played in real time in its window under a virtual X server, driven from outside with xdotool as a
/// player's mouse and keyboard would, and ended as a close ends it (SIGTERM): save, snapshot and window placement written.
/// </summary>
internal static class XdotoolSession
{
    /// <summary>A data folder whose player has chosen a name, so the game opens on the main menu.</summary>
    public static void ReturningPlayer(string dataDir)
    {
        var (code, _, error) = Executable.Run("--headless", "--data-dir", dataDir, "--seconds", "1",
            "--click", "Menu Canvas/Start Menu/Panel/OK@0.2");
        Assert.True(code == 0, error);
    }

    /// <param name="script">
    /// Bash lines, run once the window shows and has the keyboard: <c>$w</c> is the window, <c>at X Y</c> puts
    /// the pointer on a point of the game's 1080 × 1920 picture (origin bottom left, as the snapshot gives
    /// positions) wherever the letterbox has it, and <c>waitlog TEXT</c> waits for a line of the game's log.
    /// </param>
    public static void Play(string dataDir, string dump, string script)
    {
        var xdotool = WindowDestroyedTests.Xdotool;
        var log = Path.Combine(dataDir, "kestrune.log");
        var session = $$"""
            waitlog() { for i in $(seq 200); do grep -qF -- "$1" '{{log}}' 2>/dev/null && return 0; sleep 0.1; done; echo "no log line: $1" >&2; }
            at() {
              eval $({{xdotool}} getwindowgeometry --shell "$w")
              set -- $(awk -v W="$WIDTH" -v H="$HEIGHT" -v X="$1" -v Y="$2" 'BEGIN {
                s = W / 1080; if (H / 1920 < s) s = H / 1920
                fw = int(1080 * s + 0.5); fh = int(1920 * s + 0.5)
                printf "%d %d", int((W - fw) / 2) + X / 1080 * fw, int((H - fh) / 2) + (1920 - Y) / 1920 * fh }')
              {{xdotool}} mousemove --window "$w" "$1" "$2"
            }
            dotnet '{{Executable.Dll}}' --data-dir '{{dataDir}}' --dump '{{dump}}' & game=$!
            for i in $(seq 150); do w=$({{xdotool}} search --name Kestrune 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.2; done
            waitlog 'Mouse: '
            sleep 1.5
            {{xdotool}} mousemove --window "$w" 100 100 windowfocus --sync "$w"
            {{script}}
            kill -TERM $game; wait $game
            """;
        var (code, _, errors) = Executable.RunScriptUnderXvfb(WindowFactAttribute.XvfbRun!, session, "1280x1024x24", 120_000);
        Assert.True(code == 0, $"exit code {code}: {errors}");
        Assert.DoesNotContain("no log line", errors);
    }
}
