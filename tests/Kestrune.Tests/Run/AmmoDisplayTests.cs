/*
 * Checks the ammunition display against the static counters that feed it. One test writes Gun.ammo
 * and Ammo.fullAmmo itself and calls Ammo.AmmoUpdate after each decrement, so no shot is fired;
 * the other draws a nearly spent magazine and lets one game step act on Gun.reload. GunRig must be
 * built first, because its opening steps create the gun and the interface whose icons, text and
 * marker are read here.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Run;

public sealed class AmmoDisplayTests
{
    // Which icon (or "red" for the low step) each redraw changes, from full down to empty.
    [Theory]
    [InlineData(10, "9,8,7,6,5,4,red,2,1,0")]
    [InlineData(12, "9,8,7,6,5,5,4,red,2,1,1,0")]
    [InlineData(5, "8,6,4,2,0")]
    public void Each_shot_greys_the_icon_its_share_of_the_magazine_calls_for(int magazine, string steps)
    {
        // The steps follow the share left: with 12 rounds, 7 and 6 left both call for icon 5,
        // while with 5 rounds 4 left calls for icon 8 and icon 9 stays green.
        using var rig = new GunRig();
        var icons = rig.Game.Find("Game Interface/Ammo/Bullets").Children.Select(c => c.GetRequiredComponent<Image>()).ToArray();
        var marker = rig.Game.Find("Game Interface/Ammo/Low");
        Ammo.fullAmmo = magazine;
        Gun.ammo = magazine;
        Ammo.AmmoUpdate();
        Assert.All(icons, i => Assert.Equal(Ammo.green, i.Color));
        Assert.False(marker.ActiveSelf);

        foreach (var step in steps.Split(','))
        {
            // Colours are captured before the shot, so the check below can tell which icon this
            // redraw alone changed.
            var before = icons.Select(i => i.Color).ToArray();
            Gun.ammo--;
            Ammo.AmmoUpdate();
            if (step == "red")
            {
                // The low step repaints several icons at once, so it is checked as a whole and
                // skips the single-icon comparison.
                Assert.Equal([Ammo.red, Ammo.red, Ammo.red], icons.Take(3).Select(i => i.Color));
                Assert.All(icons.Skip(3), i => Assert.Equal(Ammo.grey, i.Color));
                Assert.True(marker.ActiveSelf);
                Assert.Equal(Ammo.red, Ammo.ammoText!.Color);
                continue;
            }
            var changed = Enumerable.Range(0, 10).Where(i => icons[i].Color != before[i]).ToArray();
            var icon = int.Parse(step, System.Globalization.CultureInfo.InvariantCulture);
            // A repeated step changes nothing and passes only if its icon was already grey;
            // otherwise exactly that one icon may change.
            Assert.True(changed.Length == 0 ? before[icon] == Ammo.grey : changed.SequenceEqual([icon]), $"{Gun.ammo} left should grey icon {icon}");
            Assert.Equal(Ammo.grey, icons[icon].Color);
        }
        Assert.Equal("0", Ammo.ammoText!.Value);
    }

    [Fact]
    public void A_reload_from_any_state_restores_every_icon_the_text_and_hides_the_marker()
    {
        using var rig = new GunRig();
        var icons = rig.Game.Find("Game Interface/Ammo/Bullets").Children.Select(c => c.GetRequiredComponent<Image>()).ToArray();
        // The last redraw happens at 2 rounds, past the red step, and the loop exits with 1 round
        // in the counter.
        for (Gun.ammo = 9; Gun.ammo >= 2; Gun.ammo--)
            Ammo.AmmoUpdate();
        Gun.reload = true;
        rig.Game.Step();

        Assert.All(icons, i => Assert.Equal(Ammo.green, i.Color));
        Assert.Equal(Ammo.green, Ammo.ammoText!.Color);
        Assert.Equal("10", Ammo.ammoText.Value);
        Assert.False(rig.Game.Find("Game Interface/Ammo/Low").ActiveSelf);
    }
}
