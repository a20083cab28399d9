using System.Numerics;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>Lifts the camera with the gun, smoothly and never downward, and keeps the course 5.5 units wide on every screen.</summary>
public sealed class CameraMovement : Behaviour
{
    public float smoothSpeed = 0.125f;
    public float horizontalResolution = 550f;
    public Transform? target;
    public Vector3 offSet;

    protected override void OnFirstFrame()
    {
        target = Engine.Scene.FindWithTag("GunUI")?.Transform;
        offSet = new Vector3(0f, 1f, -1f);
        var camera = Engine.Scene.MainCamera;
        if (camera is not null)
            camera.OrthographicSize = OrthographicSizeFor(Engine.Screen.Width, Engine.Screen.Height, horizontalResolution);
    }

    /// <summary>Half the visible height that makes the view horizontalResolution / 100 units wide, in single precision.</summary>
    public static float OrthographicSizeFor(int width, int height, float horizontalResolution)
    {
        var aspect = (float)Math.Max(width, 1) / Math.Max(height, 1);
        var size = horizontalResolution / aspect;
        return size / 200f;
    }

    protected override void OnAfterFrame()
    {
        if (target is null || target.GameObject.IsDestroyed)
            return;
        var current = Transform.Position;
        var desired = target.Position + offSet;
        var smoothed = Vector3.Lerp(current, desired, Math.Clamp(smoothSpeed, 0f, 1f));
        if (current.Y < desired.Y)
            Transform.Position = new Vector3(current.X, smoothed.Y, -1f);
    }
}
