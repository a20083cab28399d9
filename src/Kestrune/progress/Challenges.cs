using System.Globalization;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>One challenge button of a gun row: shows the stars earned and tells the menu which gun it belongs to.</summary>
public sealed class Challenges : Behaviour
{
    /// <summary>The gun whose challenges are shown and played.</summary>
    public static int gunNumber;

    /// <summary>The challenge shown in the window and played by the next challenge run.</summary>
    public static int challengeNumber;

    /// <summary>An earned star on a button.</summary>
    public static Color gold;

    protected override void OnFirstFrame()
    {
        gold = Color.FromBytes(255, 215, 0, 255);
        var key = "Challenge" + RowName() + GameObject.SiblingIndex.ToString(CultureInfo.InvariantCulture);
        Paint(GameObject, 1, Engine.Store.Get(new IntKey(key)), gold, Color.Black);
    }

    /// <summary>Button handler: the gun is the number its row's holder is named with.</summary>
    public void setNumber()
    {
        if (int.TryParse(RowName(), NumberStyles.None, CultureInfo.InvariantCulture, out var gun))
            gunNumber = gun;
    }

    private string RowName() => GameObject.Parent?.Parent?.Name ?? "";

    /// <summary>
    /// Colours three star images, children <paramref name="first"/> to first + 2: as many gold as the level
    /// says; the rest <paramref name="unearned"/>, or left as they are when that is null.
    /// </summary>
    public static void Paint(GameObject parent, int first, int level, Color earned, Color? unearned)
    {
        for (var i = 0; i < 3 && first + i < parent.ChildCount; i++)
        {
            if (parent.GetChild(first + i).GetComponent<Image>() is not { } star)
                continue;
            var on = level is >= 1 and <= 3 && i < level;
            if (on)
                star.Color = earned;
            else if (unearned is { } colour)
                star.Color = colour;
        }
    }
}
