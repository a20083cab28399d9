using Kestrune.Platform;

namespace Kestrune;

/// <summary>The marker of the best score; it fades out when the gun reaches it.</summary>
public sealed class HighscoreLine : Behaviour
{
    private Animation? fadeOut;

    protected override void OnFirstFrame() => fadeOut = GetComponent<Animation>();

    protected override void OnContactBegin(Collider other)
    {
        if (other.GameObject.CompareTag("GunUI"))
            fadeOut?.Play("HighscoreFadeOut");
    }

    /// <summary>Called by the end of the fade-out clip.</summary>
    public void DestroyObject() => Destroy(GameObject);
}
