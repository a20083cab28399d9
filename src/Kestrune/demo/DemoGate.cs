/*
 * Counts crates entering and leaving in static totals, so several gates add to the same numbers,
 * and rewrites the counter text after each change.
 */
using Kestrune.Platform;

namespace Kestrune.Demo;

/// <summary>A trigger band: counts what passes through it, flashes and beeps on every entry.</summary>
public sealed class DemoGate : Behaviour
{
    public static int entered;
    public static int left;
    public static int flashes;

    public Text? counter;

    private Animation? _flash;
    private AudioSource? _beep;

    protected override void OnCreate()
    {
        _flash = GetComponent<Animation>();
        _beep = GetComponent<AudioSource>();
    }

    protected override void OnContactBegin(Collider other)
    {
        if (!other.GameObject.CompareTag("Crate"))
            return;
        entered++;
        // A gate without an animation or sound still counts.
        _flash?.Play("GateFlash");
        _beep?.Play();
        Show();
    }

    protected override void OnContactEnd(Collider other)
    {
        if (!other.GameObject.CompareTag("Crate"))
            return;
        left++;
        Show();
    }

    /// <summary>Called by the flash clip's event.</summary>
    public void Flashed() => flashes++;

    private void Show()
    {
        // MARKS is read only when a crate enters or leaves, so the text can lag behind the markers
        // until the next crate.
        if (counter is not null)
            counter.Value = $"GATE {entered}/{left}  MARKS {DemoMarker.passed}";
    }
}
