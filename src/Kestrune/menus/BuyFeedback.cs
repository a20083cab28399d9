using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// What the play button answers a purchase with: the price flashes and shakes with a short buzz when the coins do
/// not cover it, and coins burst from the button with a till's ring when the gun is bought. It only shows:
/// the run start has decided and done the purchase already.
/// </summary>
public sealed class BuyFeedback : Behaviour
{
    public Sound? refusedSound;
    public Sound? boughtSound;

    /// <summary>Too few coins for the centred gun.</summary>
    public void Refused()
    {
        if (GetComponent<Animation>() is { } animation)
        {
            // From the start at every press, so pressing again shakes again.
            animation.Stop();
            animation.Play("PriceShort");
        }
        Sound(refusedSound);
    }

    /// <summary>The centred gun was just bought.</summary>
    public void Bought()
    {
        GetComponent<ParticleSystem>()?.Play();
        Sound(boughtSound);
    }

    private void Sound(Sound? clip)
    {
        if (GetComponent<AudioSource>() is not { } source || clip is null)
            return;
        source.Stop();
        source.Clip = clip;
        source.Play();
    }
}
