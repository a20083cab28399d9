namespace Kestrune.Tests.Run;

/// <summary>The five guns as the content has them, in the run and in the carousel.</summary>
public sealed class GunRosterTests
{
    [Fact]
    public void Every_gun_holds_ten_rounds_or_more_and_no_two_handle_alike()
    {
        using var game = new TestGame();
        var guns = Data.gunsGame.Select(g => g.GetRequiredComponent<Gun>()).ToArray();
        Assert.Equal(5, guns.Length);
        // The ammunition ladder greys one icon per shot only when a shot moves the ratio by 0.1 or less.
        Assert.All(guns, g => Assert.True(g.fullAmmo >= 10, $"{g.GameObject.Name} holds {g.fullAmmo}"));
        Assert.Equal(guns.Length, guns.Select(g => (g.gunPower, g.rotationSpeed, g.recoilTime)).Distinct().Count());
    }

    [Fact]
    public void The_carousel_shows_each_run_gun_under_its_own_name_and_only_the_first_is_free()
    {
        using var game = new TestGame();
        Assert.Equal(Data.gunsGame.Length, Data.gunsMenu.Length);
        for (var i = 0; i < Data.gunsMenu.Length; i++)
        {
            Assert.Equal(Data.gunsGame[i].Name, Data.gunsMenu[i].Name[10..]);
            var price = Data.gunsMenu[i].GetRequiredComponent<GunUI>().price;
            Assert.True(i == 0 ? price <= 0 : price > 0, $"gun {i} costs {price}");
        }
    }
}
