using Kestrune.Platform;

namespace Kestrune.Tests;

/// <summary>Services for an engine built by hand in a test: saves and analytics in a folder, a manual clock, a fake web.</summary>
public static class TestServices
{
    public static EngineServices In(string folder, MemoryLog log, ManualClock? clock = null)
    {
        clock ??= new ManualClock();
        return new EngineServices
        {
            Log = log,
            Clock = clock,
            Store = new PreferencesStore(Path.Combine(folder, UserDataFolder.Preferences), log, clock),
            Web = new FakeWebClient(),
            Device = new DesktopDevice(log, clock, []),
            Analytics = new FileAnalytics(Path.Combine(folder, UserDataFolder.Analytics), log, clock),
            Settings = new GameSettings(new Dictionary<string, string>(), _ => null),
        };
    }
}
