using Kestrune.Platform;

namespace Kestrune.Tests.Animation;

/// <summary>Handlers for clip events: each call is written down with its frame and the object's x at that moment.</summary>
public sealed class ClipListener : Behaviour
{
    public List<string> Heard { get; } = [];

    public void Ping() => Heard.Add($"Ping@{Engine.Time.FrameCount} x={Transform.LocalPosition.X:0.###}");

    public void DestroyObject()
    {
        Heard.Add($"DestroyObject@{Engine.Time.FrameCount}");
        Destroy(GameObject);
    }

    public void Hide()
    {
        Heard.Add($"Hide@{Engine.Time.FrameCount}");
        GameObject.SetActive(false);
    }

}
