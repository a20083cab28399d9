using Kestrune.Platform;

namespace Kestrune;

/// <summary>The award shown for a shot fired with the gun upright: one of three pop-ups, picked at random.</summary>
public sealed class VerticalShot : Behaviour
{
    public static Transform? childs;

    protected override void OnFirstFrame() => childs = Transform;

    public static void EnableAnimation()
    {
        if (childs is null || childs.GameObject.IsDestroyed || childs.GameObject.ChildCount < 3)
            return;
        // Looks only: the effects source keeps the game's own random draws unchanged.
        var i = childs.Engine.EffectsRandom.Range(0, 2);
        childs.GameObject.GetChild(i).GetComponent<Animation>()?.Play("VerticalShot");
    }
}
