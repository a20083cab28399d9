using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// A 2D rigid body. The colliders on its object and on child objects without a body of their own ride on it.
/// Angles are in degrees, angular velocity in degrees per second.
/// </summary>
/// <remarks>
/// <para>
/// The public read-write properties are design state: content files set them and copies take them over.
/// What the simulation keeps (its handle, poses, pending pushes) lives in non-public fields, so a copy
/// starts with a body of its own. <see cref="Velocity"/>, <see cref="AngularVelocity"/> and
/// <see cref="Simulated"/> may be set before the body exists; they are applied when it is created, as are
/// forces and impulses given before then.
/// </para>
/// <para>
/// A kinematic body moves by its velocity or by code and pushes dynamic bodies with its solid colliders;
/// its triggers meet static colliders too (they ride on a hidden dynamic carrier, see
/// <see cref="BodyRole.TriggerCarrier"/>), its solid colliders do not. A disabled component works like
/// <see cref="Simulated"/> off: the body and its colliders take no part. A collider on a child object is
/// placed on the body when it first takes part; moving the child relative to the body later does not move
/// its shape. Only <see cref="Continuous"/> bodies are swept, so others may tunnel through thin objects.
/// </para>
/// </remarks>
public sealed partial class RigidBody : Component
{
    private BodyType _bodyType = BodyType.Dynamic;
    private float _mass = 1f;
    private float _gravityScale = 1f;
    private float _linearDamping;
    private float _angularDamping;
    private bool _fixedRotation;
    private bool _continuous;
    private bool _simulated = true;
    private Vector2 _velocity;
    private float _angularVelocity;
    private Vector2 _pendingForce;
    private float _pendingTorqueImpulse;

    public BodyType BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value)
                return;
            _bodyType = value;
            Simulation?.World.BodyTypeChanged(this);
        }
    }

    /// <summary>The body's whole mass, whatever the size of its shapes; values of zero or less count as 1.</summary>
    public float Mass
    {
        get => _mass;
        set => SetDesign(ref _mass, value);
    }

    /// <summary>How strongly the scene's gravity pulls this body: 0 floats, 1 is normal.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set => SetDesign(ref _gravityScale, value);
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set => SetDesign(ref _linearDamping, value);
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set => SetDesign(ref _angularDamping, value);
    }

    public bool FixedRotation
    {
        get => _fixedRotation;
        set => SetDesign(ref _fixedRotation, value);
    }

    /// <summary>Swept collision for fast bodies, so they do not tunnel through thin objects; other bodies are not swept.</summary>
    public bool Continuous
    {
        get => _continuous;
        set => SetDesign(ref _continuous, value);
    }

    /// <summary>
    /// False freezes the body where it is: it does not move and takes part in no contacts (touching ones end).
    /// Its velocity is kept, so switching it back on resumes the motion as if nothing had happened.
    /// </summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value)
                return;
            _simulated = value;
            Simulation?.World.RefreshEnabled(this);
        }
    }

    /// <summary>Velocity of the body's centre of mass in world units per second.</summary>
    public Vector2 Velocity
    {
        get => Simulation is { } body ? body.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Simulation is { } body)
                body.Velocity = value;
        }
    }

    /// <summary>Counter-clockwise spin in degrees per second.</summary>
    public float AngularVelocity
    {
        get => Simulation is { } body ? Angles.ToDegrees(body.AngularVelocityRadians) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Simulation is { } body)
                body.AngularVelocityRadians = Angles.ToRadians(value);
        }
    }

    /// <summary>The world position of the body's object.</summary>
    public Vector2 Position
    {
        get
        {
            var position = Transform.Position;
            return new Vector2(position.X, position.Y);
        }
    }

    /// <summary>The Aether body behind this component; null until it first takes part, and again once removed.</summary>
    internal PhysicsBody? Simulation { get; set; }

    /// <summary>True between the scene's live and not-live notices.</summary>
    internal bool IsLive { get; private set; }

    /// <summary>The body of this component's last time in the world, for a reused copy to take up again.</summary>
    internal PhysicsBody? Spare { get; set; }

    internal override bool Reusable => true;

    /// <summary>Nothing pending; the design values, velocities among them, are put back after this.</summary>
    internal override void ClearForReuse()
    {
        _pendingForce = Vector2.Zero;
        _pendingTorqueImpulse = 0f;
    }

    /// <summary>A force at the centre of mass that acts during the next physics step only.</summary>
    public void AddForce(Vector2 force)
    {
        if (Simulation is { } body)
            body.AddForce(force);
        else
            _pendingForce += force;
    }

    /// <summary>Changes the spin at once by the impulse over the body's rotational inertia (in radians per second).</summary>
    public void AddTorqueImpulse(float impulse)
    {
        if (Simulation is { } body)
            body.AddTorqueImpulse(impulse);
        else
            _pendingTorqueImpulse += impulse;
    }

    /// <summary>Hands the values set before the body existed to the new body.</summary>
    internal void ApplyStoredMotion(PhysicsBody body)
    {
        body.Velocity = _velocity;
        body.AngularVelocityRadians = Angles.ToRadians(_angularVelocity);
        if (_pendingForce != Vector2.Zero)
            body.AddForce(_pendingForce);
        if (_pendingTorqueImpulse != 0f)
            body.AddTorqueImpulse(_pendingTorqueImpulse);
        _pendingForce = Vector2.Zero;
        _pendingTorqueImpulse = 0f;
    }

    /// <summary>Keeps the last motion of a body that is going away, so the values still read sensibly.</summary>
    internal void StoreMotion(PhysicsBody body)
    {
        _velocity = body.Velocity;
        _angularVelocity = Angles.ToDegrees(body.AngularVelocityRadians);
    }

    internal override void OnLiveChanged(bool live)
    {
        IsLive = live;
        GameObject.Scene?.Physics.RigidBodyLiveChanged(this, live);
    }

    internal override void OnRemoved()
    {
        IsLive = false;
        Simulation?.World.RigidBodyRemoved(this);
    }

    private void SetDesign<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Simulation?.World.DesignChanged(this);
    }
}
