using System.Numerics;

namespace Skylane.Engine.Rendering;

public enum ParticleShape
{
    /// <summary>From anywhere inside a sphere of <see cref="ParticleSystem.shapeRadius"/>, moving outwards.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleSystem.shapeRadius"/>, moving along +z, spread by <see cref="ParticleSystem.coneAngle"/>.</summary>
    Cone,
    /// <summary>From anywhere inside a box of <see cref="ParticleSystem.boxSize"/>, moving along +z.</summary>
    Box,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

/// <summary>Particles emitted at once, <see cref="time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>
/// Small coloured particles simulated on the CPU after the frame's updates: emitted over time and in bursts from
/// a shape, pulled by gravity, fading and shrinking over their lifetime. The particle store is allocated once
/// for <see cref="maxParticles"/>; nothing is allocated per frame. The object's scale scales the shape, speeds
/// and sizes (the effect manager makes coin bursts bigger that way).
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private const float Gravity = 9.81f;

    /// <summary>Length of one emission cycle, in seconds.</summary>
    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;
    public float startLifetime = 1f;

    /// <summary>Fraction (0..1) by which each particle's lifetime, speed and size may randomly fall short of the start values.</summary>
    public float startRandomness;
    public float startSpeed = 5f;
    public float startSize = 0.3f;
    public Color startColor = Color.White;

    /// <summary>When set, each particle's colour is picked at random between <see cref="startColor"/> and this.</summary>
    public Color? startColorAlt;
    public float gravityModifier;

    /// <summary>Fraction of the speed lost per second (air drag).</summary>
    public float drag;
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeRadius = 0.5f;
    public float coneAngle = 25f;
    public Vector3 boxSize = Vector3.One;
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    public int maxParticles = 1000;

    /// <summary>When true, each particle's colour moves from its start colour to <see cref="endColor"/> over its life.</summary>
    public bool colorOverLifetime = true;
    public Color endColor = new(1f, 1f, 1f, 0f);

    /// <summary>Size at the end of a particle's life, as a factor of its start size.</summary>
    public float endSizeScale = 1f;

    /// <summary>Seed of the system's random numbers; 0 picks one per system.</summary>
    public int randomSeed;

    /// <summary>Additive blending (glows) instead of alpha blending.</summary>
    public bool additive;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _time;
    private float _emitCarry;
    private Random? _random;
    private int _diceSeed;
    private bool _diceRolled;

    /// <summary>Started and not stopped, with emission still due or particles still alive.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Emitting new particles (playing and within the duration, or looping).</summary>
    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>The live particles, in simulation space (see <see cref="SimulationToWorld"/>).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Matrix from simulation space to the world.</summary>
    public Matrix4x4 SimulationToWorld => simulationSpace == ParticleSimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;

    /// <summary>Size of a particle in world units at its current age.</summary>
    public float SizeOf(in Particle p)
    {
        float t = p.Lifetime > 0f ? p.Age / p.Lifetime : 1f;
        float size = p.Size * Mathf.LerpUnclamped(1f, endSizeScale, Mathf.Clamp01(t));
        return simulationSpace == ParticleSimulationSpace.Local ? size * UniformScale() : size;
    }

    public Color ColorOf(in Particle p)
    {
        if (!colorOverLifetime)
        {
            return p.Color;
        }
        float t = p.Lifetime > 0f ? p.Age / p.Lifetime : 1f;
        return Color.Lerp(p.Color, new Color(p.Color.R * endColor.R, p.Color.G * endColor.G, p.Color.B * endColor.B, p.Color.A * endColor.A), t);
    }

    public void Play()
    {
        if (_playing && _emitting)
        {
            return;
        }
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitCarry = 0f;
        EnsureCapacity();
    }

    /// <summary>
    /// Make the particle store and the dice now rather than when the system first plays: for a system that is
    /// switched on in the middle of play (a plane's trails), so that moment costs nothing.
    /// </summary>
    public void Prepare() => EnsureCapacity();

    /// <summary>Stop emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear)
        {
            _count = 0;
        }
        _playing = _count > 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emit <paramref name="count"/> particles now, whether or not the system is playing.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        Matrix4x4 world = Transform.LocalToWorldMatrix;
        float scale = UniformScale();
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            Spawn(world, scale);
        }
    }

    internal override void OnSceneEnable(Scene scene) => scene.Registry<ParticleSystem>().Add(this);

    internal override void OnSceneDisable(Scene scene) => scene.Registry<ParticleSystem>().Remove(this);

    protected internal override void OnEnable()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        _count = 0;
        _playing = false;
        _emitting = false;
    }

    protected internal override void LateUpdate() => Simulate(Timing.Time.DeltaTime);

    /// <summary>Advance the system by <paramref name="dt"/> seconds: age and move particles, then emit.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        Age(dt);
        if (_emitting)
        {
            RunEmission(dt);
        }
        if (_playing && !_emitting && _count == 0)
        {
            _playing = false;
        }
    }

    private void Age(float dt)
    {
        Vector3 gravity = new(0f, -Gravity * gravityModifier * dt, 0f);
        if (simulationSpace == ParticleSimulationSpace.Local && gravityModifier != 0f)
        {
            Matrix4x4.Invert(Transform.LocalToWorldMatrix, out Matrix4x4 toLocal);
            gravity = Vector3.TransformNormal(gravity, toLocal);
        }
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        Particle[] ps = _particles;
        int i = 0;
        while (i < _count)
        {
            ref Particle p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void RunEmission(float dt)
    {
        Matrix4x4 world = Transform.LocalToWorldMatrix;
        float scale = UniformScale();
        float length = MathF.Max(duration, 1e-3f);
        float emitDt = dt;
        float from = _time;
        float remaining = dt;
        while (true)
        {
            float to = from + remaining;
            if (to < length)
            {
                EmitBursts(from, to, world, scale);
                _time = to;
                break;
            }
            EmitBursts(from, length, world, scale);
            if (!looping)
            {
                emitDt = dt - (to - length);
                _time = length;
                _emitting = false;
                break;
            }
            remaining = to - length;
            from = 0f;
        }
        _emitCarry += rateOverTime * MathF.Max(0f, emitDt);
        int n = (int)_emitCarry;
        _emitCarry -= n;
        for (int i = 0; i < n && _count < _particles.Length; i++)
        {
            Spawn(world, scale);
        }
    }

    private void EmitBursts(float from, float to, in Matrix4x4 world, float scale)
    {
        ParticleBurst[] list = bursts;
        for (int b = 0; b < list.Length; b++)
        {
            float t = list[b].time;
            if (t >= from && t < to)
            {
                for (int i = 0; i < list[b].count && _count < _particles.Length; i++)
                {
                    Spawn(world, scale);
                }
            }
        }
    }

    private void Spawn(in Matrix4x4 world, float scale)
    {
        Random rng = Dice;
        _diceRolled = true;
        Vector3 position;
        Vector3 direction;
        switch (shape)
        {
            case ParticleShape.Sphere:
                direction = RandomDirection(rng);
                position = direction * shapeRadius * MathF.Cbrt(rng.NextSingle());
                break;
            case ParticleShape.Box:
                position = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * boxSize;
                direction = Vector3.UnitZ;
                break;
            default:
                {
                    float r = MathF.Sqrt(rng.NextSingle());
                    (float s, float c) = MathF.SinCos(rng.NextSingle() * MathF.Tau);
                    position = new Vector3(c * r * shapeRadius, s * r * shapeRadius, 0f);
                    float spread = MathF.Tan(Mathf.Clamp(coneAngle, 0f, 89f) * Mathf.Deg2Rad);
                    // With no radius the spread is random within the cone; otherwise it grows towards the rim.
                    float k = shapeRadius > 0f ? r : MathF.Sqrt(rng.NextSingle());
                    direction = Vector3.Normalize(new Vector3(c * k * spread, s * k * spread, 1f));
                    break;
                }
        }
        float shortfall = 1f - Mathf.Clamp01(startRandomness) * rng.NextSingle();
        float speed = startSpeed * (1f - Mathf.Clamp01(startRandomness) * rng.NextSingle());
        Color color = startColorAlt is { } alt ? Color.Lerp(startColor, alt, rng.NextSingle()) : startColor;
        ref Particle p = ref _particles[_count++];
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-3f, startLifetime * shortfall);
        p.Size = startSize * (1f - Mathf.Clamp01(startRandomness) * rng.NextSingle());
        p.Color = color;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            p.Position = Vector3.Transform(position, world);
            p.Velocity = Vector3.Normalize(Vector3.TransformNormal(direction, world)) * speed * scale;
            p.Size *= scale;
        }
        else
        {
            p.Position = position;
            p.Velocity = direction * speed;
        }
    }

    // Each system keeps dice of its own, seeded from its settings, so its pattern is the same every time it plays.
    // They are made ahead with the particle store; a seed set after that but before the first particle still counts.
    private Random Dice
    {
        get
        {
            int seed = randomSeed != 0 ? randomSeed : (int)(Id * 7919 % int.MaxValue);
            if (_random is null || (!_diceRolled && seed != _diceSeed))
            {
#pragma warning disable RS0030
                _random = new Random(seed);
#pragma warning restore RS0030
                _diceSeed = seed;
            }
            return _random;
        }
    }

    private static Vector3 RandomDirection(Random rng)
    {
        float z = rng.NextSingle() * 2f - 1f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        (float s, float c) = MathF.SinCos(rng.NextSingle() * MathF.Tau);
        return new Vector3(c * r, s * r, z);
    }

    private float UniformScale()
    {
        Vector3 s = Transform.LossyScale;
        return (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;
    }

    private void EnsureCapacity()
    {
        int size = Math.Max(0, maxParticles);
        if (_particles.Length != size)
        {
            var next = new Particle[size];
            _count = Math.Min(_count, size);
            Array.Copy(_particles, next, _count);
            _particles = next;
        }
        // The dice are made with the store, when the system first plays, rather than at its first particle: for a copy
        // made in the middle of a frame that came a frame later, a second allocating frame.
        _ = Dice;
    }
}
