using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// Bursts of simple particles (muzzle flashes, shells, sparks, coin pickups). Particles live in world
/// space from the moment they are emitted and draw from the effects random source only.
/// </summary>
public sealed class ParticleSystem : Component, IAnimated
{
    /// <summary>More than any effect of the game needs at once; bursts past it are cut short.</summary>
    private const int MaxParticles = 2048;

    private Particle[] _particles = [];
    private int _count;
    private bool _burstPending;

    /// <summary>Particles per burst.</summary>
    public int Count { get; set; } = 10;

    /// <summary>Seconds a particle lives, give or take <see cref="LifetimeJitter"/>.</summary>
    public float Lifetime { get; set; } = 0.5f;
    public float LifetimeJitter { get; set; }

    /// <summary>Units a second at emission, give or take <see cref="SpeedJitter"/>.</summary>
    public float Speed { get; set; } = 2f;
    public float SpeedJitter { get; set; }

    /// <summary>The width in degrees of the cone around the object's up axis that particles leave in.</summary>
    public float Spread { get; set; } = 45f;

    /// <summary>Units a second squared, downward.</summary>
    public float Gravity { get; set; }

    public float StartSize { get; set; } = 0.1f;
    public float EndSize { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Degrees a second; each particle turns one way or the other at random.</summary>
    public float AngularSpeed { get; set; }

    /// <summary>The picture of each particle; a small square when not set.</summary>
    public Sprite? Sprite { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>Destroys the object once the particles of its last burst are gone.</summary>
    public bool DestroyWhenDone { get; set; }

    /// <summary>Higher orders are drawn later, on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether any particle is still alive.</summary>
    public bool IsAlive => _count > 0;

    /// <summary>The live particles, for drawing; valid until the next frame's advance.</summary>
    internal ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>
    /// Makes room ahead for two bursts at once, so that its first bursts mid-run (a coin taken from a course
    /// layer made during play, a blocker hit twice in a row) make nothing new; a kept copy keeps its room.
    /// </summary>
    internal override void PrepareAhead()
    {
        var room = Math.Min(2 * Math.Max(Count, 0), MaxParticles);
        if (_particles.Length < room)
            Array.Resize(ref _particles, room);
    }

    /// <summary>Emits a burst at the object's current world position and rotation.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
            return;
        _burstPending = true;
        var wanted = Math.Min(Math.Max(Count, 0), MaxParticles - _count);
        if (wanted <= 0)
            return;
        if (_count + wanted > _particles.Length)
            Array.Resize(ref _particles, Math.Min(MaxParticles, Math.Max(_count + wanted, _particles.Length * 2)));

        var random = Engine.EffectsRandom;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < wanted; i++)
        {
            var angle = Spread > 0f ? rotation + random.Range(-Spread / 2f, Spread / 2f) : rotation;
            var radians = Angles.ToRadians(angle);
            var speed = SpeedJitter > 0f ? Speed + random.Range(-SpeedJitter, SpeedJitter) : Speed;
            var lifetime = LifetimeJitter > 0f ? Lifetime + random.Range(-LifetimeJitter, LifetimeJitter) : Lifetime;
            var spin = AngularSpeed != 0f && random.Value() < 0.5f ? -AngularSpeed : AngularSpeed;
            _particles[_count++] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y),
                Rotation = rotation,
                Size = StartSize,
                Color = StartColor,
                Velocity = new Vector2(-MathF.Sin(radians), MathF.Cos(radians)) * speed,
                Spin = spin,
                Lifetime = Math.Max(lifetime, 0.001f),
            };
        }
    }

    void IAnimated.Advance(float frameLength)
    {
        var fall = Gravity * frameLength;
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var particle = ref _particles[i];
            particle.Age += frameLength;
            if (particle.Age >= particle.Lifetime)
                continue;
            particle.Velocity.Y -= fall;
            particle.Position += particle.Velocity * frameLength;
            particle.Rotation += particle.Spin * frameLength;
            var u = particle.Age / particle.Lifetime;
            particle.Size = StartSize + (EndSize - StartSize) * u;
            particle.Color = Color.Lerp(StartColor, EndColor, u);
            if (kept != i)
                _particles[kept] = particle;
            kept++;
        }
        _count = kept;
        if (_count > 0 || !_burstPending)
            return;
        _burstPending = false;
        if (DestroyWhenDone)
            GameObject.Scene?.Destroy(GameObject);
    }

    internal override bool Reusable => true;

    /// <summary>No particles and no burst; the particle store is kept for the next burst.</summary>
    internal override void ClearForReuse()
    {
        _count = 0;
        _burstPending = false;
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live && PlayOnAwake)
            Play();
    }
}
