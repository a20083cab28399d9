/*
 * Checks the camera's size formula, its upward follow and the end of a shake. The size is a pure
 * calculation, while the other two tests place the camera or gun body by hand in a GunRig scene
 * and then step or start a sequence.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Run;

public sealed class CameraTests
{
    [Theory]
    [InlineData(1080, 1920, 4.888889f)]
    [InlineData(1920, 1080, 1.546875f)]
    [InlineData(720, 1280, 4.888889f)]
    public void The_view_is_five_and_a_half_units_wide_on_every_screen(int width, int height, float size)
    {
        // Width 550 stands for 5.5 units, so the half height is 2.75 * height / width: 2.75 * 1920
        // / 1080 = 4.888889.
        var ortho = CameraMovement.OrthographicSizeFor(width, height, 550f);
        Assert.Equal(size, ortho, 6);
        Assert.Equal(5.5f, 2f * ortho * width / height, 4);
    }

    [Fact]
    public void The_camera_covers_an_eighth_of_the_gap_each_frame_and_never_descends()
    {
        using var rig = new GunRig();
        var camera = rig.Game.Find("Main Camera").Transform;
        Assert.Equal(4.888889f, rig.Game.Scene.MainCamera!.OrthographicSize, 5);
        // Pausing freezes the bodies, so the height set below is the one the camera follows.
        Gun.Pause();
        camera.Position = camera.Position with { Y = 0f };
        rig.Body.Position = rig.Body.Position with { Y = 2f };
        rig.Game.Step();
        // The gap is 3, from camera height 0 to one unit above the body at 2, and an eighth of it
        // is 0.375.
        Assert.Equal(0.375f, camera.Position.Y, 5);

        rig.Body.Position = rig.Body.Position with { Y = -40f };
        rig.Game.Step(10);
        Assert.Equal(0.375f, camera.Position.Y, 5);
    }

    [Fact]
    public void A_shake_without_duration_recentres_the_camera_at_once()
    {
        using var rig = new GunRig();
        var camera = rig.Game.Find("Main Camera").Transform;
        camera.Position = camera.Position with { X = 0.3f };
        // No frame is stepped before the assertions, so the recentring must happen while the
        // sequence is being started.
        rig.GunObject.StartSequence(CameraShake.Shake(0f, 0.2f));
        Assert.Equal(0f, camera.Position.X);
        Assert.Equal(-1f, camera.Position.Z);
    }
}
