/*
 * Status passed to IAnalytics.ProgressionEvent; Start is 0, so an unset value reads as Start.
 */
namespace Kestrune.Platform;

public enum ProgressionStatus
{
    Start,
    Complete,
}
