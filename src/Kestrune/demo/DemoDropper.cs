using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Demo;

/// <summary>The drop button's handler: a new crate falls from the top of the view.</summary>
public sealed class DemoDropper : Behaviour
{
    public static int dropped;

    public GameObject? crate;
    public Transform? view;

    public void Drop()
    {
        if (crate is null)
            return;
        var top = (view?.Position.Y ?? 0f) + 4f;
        var x = Engine.Random.Range(-2f, 2f);
        Instantiate(crate, new Vector3(x, top, 0f), Engine.Random.Range(0f, 360f));
        dropped++;
    }
}
