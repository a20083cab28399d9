using Kestrune.Platform;

namespace Kestrune.Tests.UI;

/// <summary>
/// A carousel's snap as a game builds it on the scroll view: on release, glide a fixed share of the way to
/// the nearest of evenly spaced stops every frame, and stop once the position read back is the target.
/// </summary>
public sealed class GlideProbe : Behaviour
{
    public ScrollView? view;
    public bool gliding;
    public float target;
    public int stops = 5;

    public void DragEnd()
    {
        var x = view!.HorizontalNormalizedPosition;
        var best = float.PositiveInfinity;
        for (var i = 0; i < stops; i++)
        {
            var d = MathF.Abs(i / (stops - 1f) - x);
            if (d < best)
            {
                best = d;
                target = i / (stops - 1f);
            }
        }
        gliding = true;
    }

    protected internal override void OnFrame()
    {
        if (!gliding)
            return;
        var x = view!.HorizontalNormalizedPosition;
        var t = Math.Clamp(view.Elasticity * 100f * Engine.Time.FrameLength, 0f, 1f);
        view.HorizontalNormalizedPosition = x + (target - x) * t;
        var now = view.HorizontalNormalizedPosition;
        if (MathF.Abs(now - target) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(now), MathF.Abs(target)), float.Epsilon * 8f))
            gliding = false;
    }
}
