using System.Numerics;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// A muzzle marker of one gun body. When it leaves the camera's view it hands over to its partner on the
/// twin body, so projectiles and shells always come out of the body the player sees.
/// </summary>
/// <remarks>
/// It hands over only when the partner stands inside the view: a gun dipping below the bottom edge has both
/// bodies out of the view, and handing over then would put the muzzle on the twin beside the view until the
/// next sideways wrap. While the live marker is out and its partner is not in, it keeps watching, so the
/// hand-over still comes if the gun wraps sideways below the view and climbs back on the twin.
/// </remarks>
public sealed class BulletPlace : Behaviour
{
    /// <summary>The marker belongs to a menu display and never hands over.</summary>
    public bool menu;

    public GameObject? bulletPlace;

    private Collider? _viewLeft;

    protected override void OnContactBegin(Collider other)
    {
        if (other.GameObject.CompareTag("MainCamera"))
            _viewLeft = null;
    }

    protected override void OnContactEnd(Collider other)
    {
        if (!other.GameObject.CompareTag("MainCamera") || menu)
            return;
        _viewLeft = other;
        HandOverIfPartnerInView();
    }

    protected override void OnPhysicsStep()
    {
        if (_viewLeft is not null)
            HandOverIfPartnerInView();
    }

    private void HandOverIfPartnerInView()
    {
        if (_viewLeft is null || bulletPlace is null)
            return;
        var partner = bulletPlace.Transform.Position;
        if (!_viewLeft.OverlapPoint(new Vector2(partner.X, partner.Y)))
            return;
        _viewLeft = null;
        bulletPlace.SetActive(true);
        GameObject.SetActive(false);
    }
}
