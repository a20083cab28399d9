/*
 * Covers the small platform services: the manual and system clocks, the desktop device and the
 * resolving of the user data folder. ManualClock moves only when advanced, which lets the tests
 * compare exact times, and DesktopDevice takes its time from the clock it is given.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Services;

public sealed class DeviceAndClockTests
{
    [Fact]
    public void ManualClock_AdvanceMovesRealTimeAndUtcTogether()
    {
        // Starting one second before midnight makes the 1.5 second step cross into the next day,
        // to 00:00:00.500.
        var clock = new ManualClock(new DateTime(2025, 1, 1, 23, 59, 59, DateTimeKind.Utc));

        clock.Advance(1.5);

        Assert.Equal(1.5, clock.RealSeconds);
        Assert.Equal(new DateTime(2025, 1, 2, 0, 0, 0, 500, DateTimeKind.Utc), clock.UtcNow);
        // Going backwards is refused, which keeps the clock from ever running in reverse.
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(-0.1));
    }

    [Fact]
    public void SystemClock_IsMonotonic_AndReportsUtc()
    {
        var clock = new SystemClock();

        var first = clock.RealSeconds;
        // The pause makes a strictly greater reading certain; two readings in a row could be
        // equal.
        Thread.Sleep(2);

        Assert.True(clock.RealSeconds > first);
        Assert.Equal(DateTimeKind.Utc, clock.UtcNow.Kind);
    }

    [Fact]
    public void DesktopDevice_LogsAndRecordsVibrations_AndTakesTimeFromTheClock()
    {
        var log = new MemoryLog();
        var clock = new ManualClock();
        var device = new DesktopDevice(log, clock, ["x86_64"]);

        device.Vibrate(40);
        device.Vibrate(250);
        clock.Advance(60);

        Assert.Equal(new[] { 40, 250 }, device.Vibrations);
        Assert.Equal(new[] { "Vibrate 40 ms", "Vibrate 250 ms" }, log.Lines);
        // The comparison comes after the clock has moved, so a device that had stored the time at
        // construction would fail.
        Assert.Equal(clock.UtcNow, device.UtcNow);
        Assert.Equal(new[] { "x86_64" }, device.SupportedAbis);
    }

    [Fact]
    public void UserDataFolder_CreatesAMissingOverride()
    {
        using var folder = new TempFolder();
        // Two missing levels are asked for, so creating only the last one would not be enough.
        var wanted = Path.Combine(folder.Path, "a", "b");

        var resolved = UserDataFolder.Resolve(wanted);

        Assert.Equal(Path.GetFullPath(wanted), resolved);
        Assert.True(Directory.Exists(resolved));
    }
}
