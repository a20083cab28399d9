/*
 * Recolours its sprite as an object tagged MainCamera enters and leaves, adding to static totals
 * shared between markers; DemoGate prints passed.
 */
using Kestrune.Platform;

namespace Kestrune.Demo;

/// <summary>A static marker that lights up while the camera's view area covers it.</summary>
public sealed class DemoMarker : Behaviour
{
    public static int seen;
    public static int passed;

    public Color lit = Color.FromBytes(255, 200, 60);
    public Color dim = Color.FromBytes(70, 90, 120);

    private SpriteRenderer? _picture;

    /// <summary>
    /// No colour is set here: the sprite keeps its own until the first contact, and dim comes only
    /// on leaving.
    /// </summary>
    protected override void OnCreate() => _picture = GetComponent<SpriteRenderer>();

    protected override void OnContactBegin(Collider other)
    {
        if (!other.GameObject.CompareTag("MainCamera"))
            return;
        seen++;
        if (_picture is not null)
            _picture.Color = lit;
    }

    protected override void OnContactEnd(Collider other)
    {
        if (!other.GameObject.CompareTag("MainCamera"))
            return;
        passed++;
        if (_picture is not null)
            _picture.Color = dim;
    }
}
