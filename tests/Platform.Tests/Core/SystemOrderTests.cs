/*
 * Checks that the place of a system in the frame comes from its order value and not from the
 * moment it was added. One test adds the same five systems to two engines in opposite orders and
 * compares the lists. The other adds a system from inside a running phase and follows the calls
 * through two frames.
 */
using Velna.Platform.Animation;
using Velna.Platform.Audio;
using Velna.Platform.Particles;
using Velna.Platform.UI;

namespace Velna.Platform.Tests.Core;

/// <summary>Systems take their turns in one fixed order, whatever order they were first asked for in.</summary>
public class SystemOrderTests
{
    private sealed class Journal(List<string> calls, string name, int order = SystemOrder.Default) : EngineSystem
    {
        /// <summary>
        /// Runs after the call is noted, so a test can change the list of systems in the middle of
        /// a phase.
        /// </summary>
        public Action? OnEndOfFrame;

        protected internal override int Order => order;

        protected internal override void EndOfFrame(float deltaTime)
        {
            calls.Add(name);
            OnEndOfFrame?.Invoke();
        }
    }

    [Fact]
    public void The_order_does_not_depend_on_which_system_was_asked_for_first()
    {
        using var a = TestEngine.Create();
        a.GetOrAddSystem<AudioSystem>();
        a.GetOrAddSystem<ParticleSimulation>();
        a.GetOrAddSystem<UiSystem>();
        a.GetOrAddSystem<AnimatorSystem>();
        a.GetOrAddSystem<PhysicsWorld>();

        using var b = TestEngine.Create();
        b.GetOrAddSystem<PhysicsWorld>();
        b.GetOrAddSystem<AnimatorSystem>();
        b.GetOrAddSystem<UiSystem>();
        b.GetOrAddSystem<ParticleSimulation>();
        b.GetOrAddSystem<AudioSystem>();

        string[] expected = [nameof(PhysicsWorld), nameof(AnimatorSystem), nameof(UiSystem), nameof(ParticleSimulation), nameof(AudioSystem)];
        Assert.Equal(expected, a.Systems.Select(s => s.GetType().Name));
        Assert.Equal(expected, b.Systems.Select(s => s.GetType().Name));
    }

    [Fact]
    public void A_system_added_during_a_phase_takes_its_place_from_the_next_phase_on_and_none_runs_twice()
    {
        using var e = TestEngine.Create();
        var calls = new List<string>();
        var late = e.AddSystem(new Journal(calls, "late", SystemOrder.Default + 1));
        late.OnEndOfFrame = () =>
        {
            // The new system sorts ahead of the one now running and pushes it back a place. A loop
            // by index over the live list would then meet "late" again in the same frame. The
            // count keeps the second frame from adding another.
            if (e.Systems.Count == 1) e.AddSystem(new Journal(calls, "early", SystemOrder.Physics));
        };
        e.Frame(0.02f);
        e.Frame(0.02f);
        // Frame one gives "late" alone, frame two "early" and then "late".
        Assert.Equal(["late", "early", "late"], calls);
    }
}
