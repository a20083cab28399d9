using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Tests.UI;

/// <summary>
/// The widget test scene headless, with a probe bound to its events. The carousel's viewport spans
/// x 90 to 990 of the canvas at height 1380; its five cards are 260 wide, 40 apart, with 320 of padding at
/// each end, so the content is 2100 wide, 1200 of it hidden, and card i starts with its centre at x 540 + 300 i:
/// the position i / 4 centres card i.
/// </summary>
public sealed class WidgetScene : IDisposable
{
    public const float ViewLeft = 90f;
    public const float ViewWidth = 900f;
    public const float Hidden = 1200f;
    public const int Cards = 5;
    public const float Row = 1380f;

    public WidgetScene(Action<HostOptions>? configure = null)
    {
        Game = new TestGame("WidgetTest", configure: configure);
        Probe = WidgetProbe.Attach(Game.Scene, Game.Find("Interface"));
        View = Game.Find("Interface/Carousel").GetRequiredComponent<ScrollView>();
        Game.Step();
    }

    public TestGame Game { get; }
    public WidgetProbe Probe { get; }
    public ScrollView View { get; }
    public RectTransform Content => View.Content!;

    /// <summary>The content's left edge in canvas pixels.</summary>
    public float ContentLeft
    {
        get
        {
            var (min, _) = Content.LocalRect;
            return Content.TransformPoint(min).X;
        }
    }

    public static Vector2 CardCentre(int index) => new(540f + 300f * index, Row);

    /// <summary>Drags sideways across the carousel, starting now, and steps until the pointer is up again.</summary>
    public void Drag(float fromX, float toX, double seconds)
    {
        var now = Game.Now;
        Game.Input.Drag(new Vector2(fromX, Row), new Vector2(toX, Row), now, now + seconds);
        Game.StepSeconds(seconds + 2 * Game.Host.Options.HeadlessFrameLength);
    }

    public void Dispose() => Game.Dispose();
}
