using System.Globalization;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The sound's level in the settings, 0 to 100% in steps of 10: Left and Right (the D-pad) while the row has
/// the focus, a click on the left or right half of its value, or a press of the row, which steps up and
/// after 100% starts again from 0. The level is the desktop's, kept with the window's options; the sound
/// switch still mutes on top of it.
/// </summary>
public sealed class VolumeSlider : Behaviour
{
    /// <summary>The level as a number ("70%").</summary>
    public Text? valueText;

    /// <summary>The bar that fills with the level: its width is the level's share of <see cref="fillWidth"/>.</summary>
    public RectTransform? fill;

    public float fillWidth = 200f;

    /// <summary>The value's chip: a click left of its middle lowers the level, right of it raises it.</summary>
    public RectTransform? chip;

    private Selectable? row;
    private int shownLevel = -1;

    protected override void OnCreate()
    {
        row = GetComponent<Selectable>();
        Engine.Focus.ClaimKeysWhile(this, HasFocus, "left", "right");
    }

    protected override void OnEnable() => Show();

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (HasFocus())
        {
            if (input.GetKeyDown("left"))
                Set(Engine.Display.Volume - VolumeLevel.Step);
            else if (input.GetKeyDown("right"))
                Set(Engine.Display.Volume + VolumeLevel.Step);
        }
        Show();
    }

    /// <summary>Button handler for the row: a click steps toward the side of the value it landed on; a key press steps up, round to 0.</summary>
    public void Step()
    {
        var input = Engine.Input;
        var level = Engine.Display.Volume;
        if (chip is not null && (input.PointerWentUp || input.PointerWentDown))
        {
            var (min, max) = chip.LocalRect;
            var middle = chip.TransformPoint((min + max) / 2f);
            Set(level + (input.PointerPosition.X < middle.X ? -VolumeLevel.Step : VolumeLevel.Step));
            return;
        }
        Set(level >= VolumeLevel.Full ? 0 : level + VolumeLevel.Step);
    }

    private bool HasFocus() => row is not null && Engine.Focus.Focused == row;

    private void Set(int level)
    {
        Engine.Display.Volume = level;
        Engine.Audio.Level = Engine.Display.Volume / (float)VolumeLevel.Full;
        Show();
    }

    private void Show()
    {
        var level = Engine.Display.Volume;
        // Made again only when the level changes: no string a frame.
        if (level == shownLevel)
            return;
        shownLevel = level;
        var text = level.ToString(CultureInfo.InvariantCulture) + "%";
        if (valueText is not null && valueText.Value != text)
            valueText.Value = text;
        if (fill is not null)
        {
            var width = fillWidth * level / VolumeLevel.Full;
            // The bar's pivot is its left end, so it fills from there.
            if (fill.SizeDelta.X != width)
                fill.SizeDelta = fill.SizeDelta with { X = width };
            if (fill.GameObject.ActiveSelf != width > 0f)
                fill.GameObject.SetActive(width > 0f);
        }
    }
}
