using System.Numerics;

namespace ZV.Platform.Rendering;

public enum ParticleShape { Point, Cone, Sphere }

/// <summary>Particles emitted at a time of the emitter's cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle. Positions are in world space unless the system simulates locally.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
    public float Rotation;
    public float AngularVelocity;
    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>
/// A simple particle emitter simulated on the main loop without allocating: a fixed pool of particles,
/// continuous emission by rate, bursts at cycle times, a cone or sphere shape, gravity, colour and size over
/// life. Cones emit along the object's local +Z. The host draws the live particles as camera-facing quads.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private Particle[] _particles = new Particle[256];
    private int _count;
    private float _cycleTime;
    private float _emitAccumulator;
    private int _nextBurst;
    private bool _emitting;
    private Random _random = new(1234);
    private int _maxParticles = 256;

    public Color StartColor { get; set; } = Color.White;
    public float StartSize { get; set; } = 0.2f;
    public float StartSpeed { get; set; } = 2f;
    public float StartLifetime { get; set; } = 0.6f;
    public float EmissionRate { get; set; } = 20f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; }
    public Texture2D? Texture { get; set; }
    public bool IsPlaying { get; private set; }
    public bool IsEmitting => IsPlaying && _emitting;

    /// <summary>Length of one emission cycle, seconds.</summary>
    public float Duration { get; set; } = 1f;
    public List<ParticleBurst> Bursts { get; } = new();
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half-angle of the cone, degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    /// <summary>Radius of the sphere, or of the cone's base.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>World-space acceleration, units per second squared.</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Fraction (0..1) by which speed, size and lifetime may randomly fall short of their start values.</summary>
    public float StartSpeedRandomness { get; set; }
    public float StartSizeRandomness { get; set; }
    public float StartLifetimeRandomness { get; set; }
    /// <summary>Random spin, degrees per second (either way).</summary>
    public float MaxAngularVelocity { get; set; }
    /// <summary>Colour at the end of a particle's life (blended from the start colour); null keeps the start colour.</summary>
    public Color? EndColor { get; set; }
    /// <summary>Size at the end of life as a factor of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;
    /// <summary>Velocity kept per second (1 = no drag).</summary>
    public float Damping { get; set; } = 1f;
    /// <summary>Particles stay where they were emitted when the emitter moves (world), or move with it (local).</summary>
    public bool SimulateInWorldSpace { get; set; } = true;
    public bool UseUnscaledTime { get; set; }

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(1, value);
            if (_particles.Length < _maxParticles) Array.Resize(ref _particles, _maxParticles);
            if (_count > _maxParticles) _count = _maxParticles;
        }
    }

    public int Seed { set => _random = new Random(value); }

    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);
    /// <summary>Time into the current emission cycle.</summary>
    public float CycleTime => _cycleTime;
    /// <summary>Emitting, or still showing particles.</summary>
    public bool IsAlive => IsEmitting || _count > 0;

    public void Play()
    {
        if (IsPlaying && _emitting) return;
        IsPlaying = true;
        _emitting = true;
        if (Bursts.Count > 1) Bursts.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        _cycleTime = 0;
        _emitAccumulator = 0;
        _nextBurst = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear)
    {
        IsPlaying = false;
        _emitting = false;
        if (clear) Clear();
    }

    public void Stop() => Stop(false);

    public void Clear() => _count = 0;

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var m = Transform.LocalToWorld;
        for (int i = 0; i < count && _count < _maxParticles; i++) Spawn(m);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Objects built in code set their fields after adding the component, so the first start is in Start.
        if (PlayOnAwake && _started) Play();
    }

    private bool _started;

    protected internal override void Start()
    {
        _started = true;
        if (PlayOnAwake) Play();
    }

    protected internal override void Update()
    {
        float dt = UseUnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        Simulate(dt);
    }

    /// <summary>Advances emission and particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        Age(dt);
        if (!IsPlaying || !_emitting) return;
        var m = Transform.LocalToWorld;
        float remaining = dt;
        // Walk the cycle in pieces so bursts and loop ends inside one long frame are not skipped.
        int guard = 0;
        while (remaining > 0 && guard++ < 64)
        {
            float duration = MathF.Max(Duration, 1e-3f);
            float step = MathF.Min(remaining, duration - _cycleTime);
            float end = _cycleTime + step;
            while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= end)
            {
                for (int i = 0; i < Bursts[_nextBurst].Count && _count < _maxParticles; i++) Spawn(m);
                _nextBurst++;
            }
            _emitAccumulator += EmissionRate * step;
            while (_emitAccumulator >= 1f)
            {
                _emitAccumulator -= 1f;
                if (_count < _maxParticles) Spawn(m);
            }
            _cycleTime = end;
            remaining -= step;
            if (_cycleTime >= duration - 1e-6f)
            {
                if (!Loop)
                {
                    _emitting = false;
                    IsPlaying = false;
                    return;
                }
                _cycleTime = 0;
                _nextBurst = 0;
            }
        }
    }

    private void Age(float dt)
    {
        var g = Gravity * dt;
        float damp = Damping >= 1f ? 1f : MathF.Pow(MathF.Max(Damping, 0f), dt);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + g) * damp;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
        }
    }

    private float Rand() => (float)_random.NextDouble();

    private void Spawn(Matrix4x4 world)
    {
        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                dir = RandomUnit();
                pos = dir * (ShapeRadius * MathF.Cbrt(Rand()));
                break;
            }
            case ParticleShape.Cone:
            {
                float half = Math.Clamp(ShapeAngle, 0f, 90f) * MathF.PI / 180f;
                float a = Rand() * MathF.Tau;
                float r = MathF.Sqrt(Rand());
                var radial = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                pos = radial * ShapeRadius;
                float tilt = half * r;
                dir = Vector3.Normalize(new Vector3(MathF.Cos(a) * MathF.Sin(tilt), MathF.Sin(a) * MathF.Sin(tilt), MathF.Cos(tilt)));
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = RandomUnit();
                break;
        }
        float speed = StartSpeed * (1f - StartSpeedRandomness * Rand());
        var velocity = dir * speed;
        if (SimulateInWorldSpace)
        {
            pos = Vector3.Transform(pos, world);
            velocity = Vector3.TransformNormal(velocity, world);
        }
        ref var p = ref _particles[_count++];
        p.Position = pos;
        p.Velocity = velocity;
        p.Age = 0;
        p.Lifetime = MathF.Max(1e-3f, StartLifetime * (1f - StartLifetimeRandomness * Rand()));
        p.Size = StartSize * (1f - StartSizeRandomness * Rand());
        p.Color = StartColor;
        p.Rotation = Rand() * 360f;
        p.AngularVelocity = (Rand() * 2f - 1f) * MaxAngularVelocity;
    }

    private Vector3 RandomUnit()
    {
        float z = Rand() * 2f - 1f, a = Rand() * MathF.Tau, r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>Colour of a particle now (start colour blended towards the end colour, times the material colour).</summary>
    public Color ColorOf(in Particle p)
    {
        var c = EndColor is Color end ? Color.Lerp(p.Color, end, p.NormalizedAge) : p.Color;
        return c;
    }

    public float SizeOf(in Particle p) => p.Size * (1f + (EndSizeFactor - 1f) * p.NormalizedAge);

    /// <summary>World position of a particle (local simulation is carried by the emitter's transform).</summary>
    public Vector3 WorldPositionOf(in Particle p) => SimulateInWorldSpace ? p.Position : Vector3.Transform(p.Position, Transform.LocalToWorld);
}
