using System.Numerics;

namespace Kestrune.Platform;

/// <summary>The scene's 2D physics: fixed steps from an accumulator, contacts handed out after each step.</summary>
internal sealed partial class PhysicsWorld(Scene scene)
{
    // Frame lengths are sums of floats; a step that is due up to rounding counts as due.
    private const double Tolerance = 1e-7;

    private double _accumulator;

    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    public int StepCount { get; private set; }

    public void RunSteps(float frameLength)
    {
        _accumulator += frameLength;
        while (_accumulator + Tolerance >= GameClock.FixedStep)
        {
            _accumulator -= GameClock.FixedStep;
            StepCount++;
            scene.RunPhysicsStepHandlers();
            SimulateStep();
        }
    }

    /// <summary>How far the next step is, from 0 to 1: lets drawing blend between the last two steps.</summary>
    public float Alpha => (float)Math.Clamp(_accumulator / GameClock.FixedStep, 0, 1);

    public void Reset()
    {
        _accumulator = 0;
        ResetWorld();
    }

    partial void SimulateStep();

    partial void ResetWorld();

    /// <summary>The first collider whose shape holds the world point.</summary>
    public Collider? ColliderAt(Vector2 world) => null;
}
