using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Demo;

/// <summary>
/// The run end test scene's rig: K ends the run under way as a long one ends, so the reward offer that only
/// a run of 100 points or more reaches can be seen and tried without playing one. The camera is put at the
/// height, coins are picked up, and on the next frame the gun drops into the death area below the view.
/// </summary>
public sealed class RunEndTestRig : Behaviour
{
    public Transform? cameraPosition;
    public float height = 230f;
    public int coins = 12;

    // The death area rides on the camera; the gun is put this far below the camera's centre, inside it.
    private const float BelowTheView = 5.9f;

    private bool dropping;

    protected override void OnFrame()
    {
        if (dropping && Coroutines.gun is { IsDestroyed: false } gun)
        {
            dropping = false;
            for (var i = 0; i < gun.ChildCount; i++)
            {
                var body = gun.GetChild(i).Transform;
                body.Position = new Vector3(body.Position.X, height - BelowTheView, 0f);
            }
            return;
        }
        if (!Engine.Input.GetKeyDown("k") || Coroutines.gun is not { ActiveInHierarchy: true } || cameraPosition is null)
            return;
        if (cameraPosition.GameObject.GetComponent<CameraMovement>() is { } follow)
            follow.Enabled = false;
        cameraPosition.Position = new Vector3(0f, height, cameraPosition.Position.Z);
        Wallet.AddCoins(coins);
        dropping = true;
    }
}
