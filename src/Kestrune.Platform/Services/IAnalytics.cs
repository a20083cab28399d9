/*
 * Contract for reporting named values and progression steps; a null score means none was given.
 */
namespace Kestrune.Platform;

public interface IAnalytics
{
    void Initialize();

    void DesignEvent(string name, float value);

    void ProgressionEvent(ProgressionStatus status, string name, int? score = null);
}
