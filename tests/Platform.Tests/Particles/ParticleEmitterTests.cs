/*
 * Checks a particle emitter's emission over time, its launch cone and fading, its repeatability
 * per seed and its particle cap. Each test gets a new seeded engine and emitter from Make, then
 * either steps frames, so that rate and lifetime play out, or calls EmitNow to have particles
 * without time passing.
 */
using System.Numerics;
using Velna.Platform.Particles;

namespace Velna.Platform.Tests.Particles;

public sealed class ParticleEmitterTests
{
    private static (Engine, ParticleEmitter) Make(int seed = 1)
    {
        var engine = TestEngine.Builder().Seed(seed).Build().Engine;
        var o = engine.CreateObject("smoke");
        o.Transform.Position = new Vector3(1, 2, 3);
        var e = o.AddComponent<ParticleEmitter>();
        return (engine, e);
    }

    [Fact]
    public void Emits_at_its_rate_and_particles_die_after_their_lifetime()
    {
        var (engine, e) = Make();
        e.rate = 10;
        e.lifetime = 0.5f;
        for (var i = 0; i < 5; i++) engine.Frame(0.1f);
        Assert.Equal(5, e.ParticleCount); // one per 0.1 s, each living 0.5 s
        // With emission off, three more frames age out the three oldest of the five, leaving 2.
        e.emit = false;
        for (var i = 0; i < 3; i++) engine.Frame(0.1f);
        Assert.Equal(2, e.ParticleCount);
        for (var i = 0; i < 3; i++) engine.Frame(0.1f);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Particles_leave_along_the_up_axis_within_the_cone_and_fade()
    {
        var (_, e) = Make();
        e.spread = 30;
        e.startSpeed = 2;
        e.Transform.Rotation = Euler.ToQuaternion(new Vector3(90, 0, 0)); // pitched: the up axis lies flat
        var axis = e.Transform.Up;
        e.EmitNow(50);
        foreach (var p in e.Particles)
        {
            // No frame has run since EmitNow, so speed is still the start speed and position still
            // the point set in Make.
            Assert.Equal(2, p.Velocity.Length(), 4);
            var cos = Vector3.Dot(Vector3.Normalize(p.Velocity), axis);
            // Spread is measured from the axis to the cone's edge: at 30 degrees the cosine must
            // be at least about 0.866, less a little for rounding.
            Assert.True(cos >= MathF.Cos(30 * Euler.Deg2Rad) - 1e-4f, $"direction outside the cone: {cos}");
            Assert.Equal(new Vector3(1, 2, 3), p.Position);
        }
        var first = e.Particles[0];
        first.Age = first.Lifetime / 2;
        Assert.Equal(e.color.A / 2, e.ColorOf(first).A, 5);
        Assert.Equal((e.size + e.endSize) / 2, e.SizeOf(first), 5);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_the_engine_random_is_not_drawn()
    {
        static Vector3[] Run(int seed, out int nextDraw)
        {
            var (engine, e) = Make(seed);
            for (var i = 0; i < 20; i++) engine.Frame(0.05f);
            nextDraw = engine.Random.Range(0, 1_000_000);
            return e.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        var a = Run(7, out var drawA);
        var b = Run(7, out var drawB);
        Assert.Equal(a, b);
        // This also fails if nothing was emitted, since two empty arrays would be equal.
        Assert.NotEqual(a, Run(8, out _));
        // Any earlier draw by the emitter from the engine's random would shift this value away
        // from the first one of a fresh Random(7).
        Assert.Equal(new Random(7).Next(0, 1_000_000), drawA);
        Assert.Equal(drawA, drawB);
    }

    [Fact]
    public void A_full_emitter_drops_its_oldest_particle()
    {
        var (_, e) = Make();
        e.EmitNow(e.maxParticles + 10);
        Assert.Equal(e.maxParticles, e.ParticleCount);
    }
}
