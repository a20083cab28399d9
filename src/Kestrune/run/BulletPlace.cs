using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// A muzzle marker of one gun body. When it leaves the camera's view it hands over to its partner on the
/// twin body, so projectiles and shells always come out of the body the player sees.
/// </summary>
public sealed class BulletPlace : Behaviour
{
    /// <summary>The marker belongs to a menu display and never hands over.</summary>
    public bool menu;

    public GameObject? bulletPlace;

    protected override void OnContactEnd(Collider other)
    {
        if (!other.GameObject.CompareTag("MainCamera") || menu)
            return;
        bulletPlace?.SetActive(true);
        GameObject.SetActive(false);
    }
}
