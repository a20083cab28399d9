/*
 * Puts vibration, the supported ABI list and UTC time behind one interface.
 */
namespace Kestrune.Platform;

public interface IDevice
{
    void Vibrate(int milliseconds);

    IReadOnlyList<string> SupportedAbis { get; }

    DateTime UtcNow { get; }
}
