using System.Numerics;

namespace Velna.Platform.Particles;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vector3 Position;
    /// <summary>World velocity, m/s.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    /// <summary>Age as a fraction of its life, 0..1.</summary>
    public readonly float Progress => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Emits puffs (smoke, dust, exhaust) from its object while <see cref="emit"/> is on: particles start
/// at the object's position moving along its up axis within a cone, live <see cref="lifetime"/>
/// seconds, grow from <see cref="size"/> to <see cref="endSize"/> and fade out. Simulated headless
/// by the <see cref="ParticleSimulation"/>; the desktop draws each particle as a camera-facing quad.
/// </summary>
/// <remarks>
/// The random directions come from a generator seeded by the engine's seed and the emitter's
/// instance number, so a ride gives the same particles each time without taking draws from the
/// engine's own random source (a smoke puff never changes a gameplay draw).
/// </remarks>
public sealed class ParticleEmitter : Component
{
    private Particle[] _particles = [];
    private int _count;
    private float _debt;
    private uint _random;

    /// <summary>The emit switch: new particles are made only while it is on; live ones play out.</summary>
    public bool emit = true;

    /// <summary>Particles per second while emitting.</summary>
    public float rate = 20f;

    /// <summary>Seconds each particle lives.</summary>
    public float lifetime = 1f;

    /// <summary>Edge length of a particle's quad in metres when emitted.</summary>
    public float size = 0.3f;

    /// <summary>Edge length at the end of its life.</summary>
    public float endSize = 0.6f;

    /// <summary>Colour when emitted; the alpha fades to 0 over the particle's life.</summary>
    public Color color = new(0.85f, 0.85f, 0.85f, 0.7f);

    /// <summary>Speed in metres per second along the emitter's up axis at emission.</summary>
    public float startSpeed = 1f;

    /// <summary>Half angle in degrees of the cone of start directions around the up axis.</summary>
    public float spread = 20f;

    /// <summary>Fraction of gravity pulling particles down (negative makes them rise).</summary>
    public float gravity;

    /// <summary>Most particles alive at once.</summary>
    public int maxParticles = 64;

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>The quad's edge length of a particle now.</summary>
    public float SizeOf(in Particle p) => size + (endSize - size) * p.Progress;

    /// <summary>The colour of a particle now (alpha faded by age).</summary>
    public Color ColorOf(in Particle p)
    {
        var c = color;
        c.A *= 1f - p.Progress;
        return c;
    }

    /// <summary>Emits <paramref name="count"/> particles at once (bursts), whatever the switch says.</summary>
    public void EmitNow(int count)
    {
        for (var i = 0; i < count; i++) Spawn();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Makes room for the particles, seeds its generator and joins the particle simulation.</summary>
    protected internal override void OnCreate()
    {
        _particles = new Particle[Math.Max(0, maxParticles)];
        _random = (uint)HashCode.Combine(Engine.Random.Seed, InstanceId) | 1u;
        Engine.GetOrAddSystem<ParticleSimulation>().Add(this);
    }

    /// <summary>Leaves the particle simulation.</summary>
    protected internal override void OnDestroyed() => Engine.GetOrAddSystem<ParticleSimulation>().Remove(this);

    /// <summary>Advances every particle by <paramref name="dt"/> seconds and emits new ones.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        var g = new Vector3(0, -9.81f * gravity, 0);
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var p = _particles[r];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }
        _count = w;
        if (!emit || !IsActiveAndEnabled)
        {
            _debt = 0;
            return;
        }
        _debt += Math.Max(0, rate) * dt;
        while (_debt >= 1f)
        {
            _debt -= 1f;
            Spawn();
        }
    }

    private void Spawn()
    {
        if (_particles.Length == 0) return;
        if (_count == _particles.Length)
        {
            // Full: the oldest makes room.
            Array.Copy(_particles, 1, _particles, 0, _count - 1);
            _count--;
        }
        var cone = Math.Clamp(spread, 0f, 180f) * Euler.Deg2Rad;
        // A direction in the cone: uniform in angle about the axis, tilted up to the half angle.
        var tilt = cone * Next();
        var turn = 2 * MathF.PI * Next();
        var local = new Vector3(MathF.Sin(tilt) * MathF.Cos(turn), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(turn));
        var t = Transform;
        _particles[_count++] = new Particle
        {
            Position = t.Position,
            Velocity = t.TransformDirection(local) * startSpeed,
            Age = 0,
            Lifetime = Math.Max(0.01f, lifetime),
        };
    }

    // xorshift32: small, allocation-free and the same on every machine.
    private float Next()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / (1 << 24));
    }
}

/// <summary>Steps every particle emitter once per frame (game time), after the late calls.</summary>
public sealed class ParticleSimulation : EngineSystem
{
    protected internal override int Order => SystemOrder.Particles;

    private readonly List<ParticleEmitter> _emitters = new();

    /// <summary>Every live emitter (the desktop draws their particles).</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    internal void Add(ParticleEmitter e)
    {
        if (!_emitters.Contains(e)) _emitters.Add(e);
    }

    internal void Remove(ParticleEmitter e) => _emitters.Remove(e);

    /// <summary>Advances every emitter by the frame's game time.</summary>
    protected internal override void EndOfFrame(float deltaTime)
    {
        for (var i = 0; i < _emitters.Count; i++) _emitters[i].Simulate(deltaTime);
    }

    /// <summary>Drops emitters destroyed with the old scene.</summary>
    protected internal override void SceneUnloaded() => _emitters.RemoveAll(e => e.IsDestroyed);
}
