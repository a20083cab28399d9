using System.Globalization;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The free gift's countdown, in seconds of game time, mirrored under "GiftTimer" on every counted frame.
/// While it runs the gift menu shows the time left and the video offer; at zero or below it reads
/// "AVAILABLE", shows the claim button, turns the gift button gold and plays its animation.
/// </summary>
public sealed class Timer : Behaviour
{
    public Text? giftTimerTxt;
    public GameObject? getNow;
    public GameObject? claim;
    public GameObject? giftButton;
    public Animation? gift;

    /// <summary>Seconds of game time left until the gift; 0 or less means it is there to take.</summary>
    public static float giftTimer;

    public static Color gold;

    private int seconds = -1;
    private int minutes = -1;
    private int hours = -1;

    // The text is only rebuilt when a shown number changes, so a running countdown does not allocate every frame.
    private bool showingAvailable;

    protected override void OnFirstFrame()
    {
        gold = Color.FromBytes(255, 215, 0, 255);
        giftTimer = Engine.Store.Get(Keys.GiftTimer);
    }

    protected override void OnFrame()
    {
        var t = giftTimer;
        if (t <= 0f)
            ShowAvailable();
        else
            Count(t);
    }

    private void ShowAvailable()
    {
        if (gift is not null)
            gift.Enabled = true;
        if (giftTimerTxt is not null && !showingAvailable)
            giftTimerTxt.Value = "AVAILABLE";
        showingAvailable = true;
        getNow?.SetActive(false);
        claim?.SetActive(true);
        // Asked for on every such frame; a clip already playing just goes on.
        gift?.Play("GiftAvailable");
        if (giftButton?.GetComponent<Image>() is { } image)
            image.Color = gold;
    }

    private void Count(float t)
    {
        var g = t - Engine.Time.FrameLength;
        giftTimer = g;
        Engine.Store.Set(Keys.GiftTimer, g);

        // The float remainder keeps the sign of g, so the last frame's small overshoot below zero reads 00:00:00.
        var s = (int)(g % 60f);
        var m = (int)(g / 60f) % 60;
        var h = (int)(g / 3600f) % 60;
        if (giftTimerTxt is not null && (showingAvailable || s != seconds || m != minutes || h != hours))
            giftTimerTxt.Value = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", h, m, s);
        seconds = s;
        minutes = m;
        hours = h;
        showingAvailable = false;

        getNow?.SetActive(true);
        claim?.SetActive(false);
        if (gift is not null)
        {
            var wasPlaying = gift.Enabled && gift.IsPlaying();
            gift.Rewind();
            // Switched off mid-pulse, the button would keep that pose until the next gift.
            if (wasPlaying)
                gift.Sample();
            gift.Enabled = false;
        }
    }
}
