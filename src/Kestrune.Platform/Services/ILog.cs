namespace Kestrune.Platform;

/// <summary>Line-oriented diagnostic log. Implementations must accept calls from any thread.</summary>
public interface ILog
{
    void Line(string text);
}
