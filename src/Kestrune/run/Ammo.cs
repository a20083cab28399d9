using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The ammunition display: the count, ten bullet icons that grey out as the magazine empties and a
/// low-ammunition marker. It only draws; the count is <see cref="Gun.ammo"/>.
/// </summary>
public sealed class Ammo : Behaviour
{
    public static int fullAmmo;
    public static Color green;
    public static Color red;
    public static Color grey;
    public static Text? ammoText;
    public static Transform? ammo;
    public static Image?[] bulletList = new Image?[10];

    protected override void OnCreate()
    {
        ammoText = GetComponent<Text>();
        ammo = Transform;
        green = Color.FromBytes(22, 188, 55, 255);
        red = Color.FromBytes(212, 21, 21, 255);
        grey = Color.FromBytes(60, 60, 60, 255);
        var icons = GameObject.GetChild(1);
        for (var i = 0; i < 10; i++)
            bulletList[i] = icons.GetChild(i).GetComponent<Image>();
    }

    /// <summary>
    /// Redraws from the count. Apart from a full magazine and the red step, each call greys one icon
    /// and leaves the rest as they were, so it must run after every single shot.
    /// </summary>
    public static void AmmoUpdate()
    {
        if (ammoText is not null)
            ammoText.Value = Digits(Gun.ammo);
        // Single precision on purpose: 3 / 10 must land exactly on the 0.3 step.
        var r = (float)Gun.ammo / (float)fullAmmo;
        if (r == 1f)
        {
            for (var i = 0; i < 10; i++)
                Paint(i, green);
            SetText(green);
            SetMarker(false);
            return;
        }
        if (r >= 0.9f)
            Paint(9, grey);
        else if (r >= 0.8f)
            Paint(8, grey);
        else if (r >= 0.7f)
            Paint(7, grey);
        else if (r >= 0.6f)
            Paint(6, grey);
        else if (r >= 0.5f)
            Paint(5, grey);
        else if (r >= 0.4f)
            Paint(4, grey);
        else if (r >= 0.3f)
        {
            for (var i = 0; i < 3; i++)
                Paint(i, red);
            for (var i = 3; i < 10; i++)
                Paint(i, grey);
            SetMarker(true);
            SetText(red);
        }
        else if (r >= 0.2f)
            Paint(2, grey);
        else if (r > 0f)
            Paint(1, grey);
        else if (r == 0f)
            Paint(0, grey);
    }

    /// <summary>Counts come from a table, so a shot makes no garbage.</summary>
    private static string Digits(int value) => NumberText.Of(value);

    private static void Paint(int icon, Color color)
    {
        if (bulletList[icon] is { } image)
            image.Color = color;
    }

    private static void SetText(Color color)
    {
        if (ammoText is not null)
            ammoText.Color = color;
    }

    private static void SetMarker(bool shown) => ammo?.GameObject.GetChild(0).SetActive(shown);
}
