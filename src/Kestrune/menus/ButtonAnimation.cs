using System.Numerics;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// A button's give under the finger: it shrinks a little as it goes down and springs back as it comes up,
/// played on the animation of its own object that holds the two clips.
/// </summary>
public sealed class ButtonAnimation : Behaviour
{
    private Animation? clips;
    private Vector2 restScale = Vector2.One;

    protected override void OnCreate()
    {
        restScale = Transform.LocalScale;
        foreach (var animation in GameObject.GetComponents<Animation>())
        {
            if (animation.Clips.Exists(static c => c.Name == "ButtonShrink"))
                clips = animation;
        }
    }

    // A button that closed its own screen went away small; it comes back at its own size.
    protected override void OnEnable()
    {
        if (clips is { CurrentClip.Name: "ButtonShrink" or "ButtonGrow" })
        {
            clips.Stop();
            Transform.LocalScale = restScale;
        }
    }

    /// <summary>Button handler: bound to the button going down.</summary>
    public void Shrink() => clips?.Play("ButtonShrink");

    /// <summary>Button handler: bound to the button coming up.</summary>
    public void Grow() => clips?.Play("ButtonGrow");
}
