namespace Velna.Platform.Tests.Core;

/// <summary>
/// What a ride replayed beside the live one relies on: a side engine stepped inside another's
/// frame leaves the live engine the current and latest one, and every scene starts its physics
/// steps from a whole step, whatever ran before it.
/// </summary>
public class SideEngineTests
{
    /// <summary>Counts fixed steps.</summary>
    public class StepCounter : Behaviour
    {
        public int Steps;

        protected internal override void OnFixedStep() => Steps++;
    }

    /// <summary>Steps a side engine from within the live engine's frame calls.</summary>
    public class SideStepper : Behaviour
    {
        public Engine? Side;
        public Engine? SeenDuring;

        protected internal override void OnFrame()
        {
            Side!.Frame(0.02f);
            SeenDuring = Engine.Current;
        }
    }

    [Fact]
    public void An_isolated_engine_never_takes_the_place_of_the_live_one()
    {
        using var live = TestEngine.Builder().Build();
        using var side = new Engine(new EngineOptions { Isolated = true });
        Assert.Same(live.Engine, Engine.Current);
        // The latest engine is the whole process's (tests on other threads make theirs): never the side one.
        Assert.NotSame(side, Engine.Latest);

        var stepper = live.Engine.CreateObject("Stepper").AddComponent<SideStepper>();
        stepper.Side = side;
        live.Step(3);

        Assert.Equal(3, side.Time.FrameCount);
        Assert.Same(live.Engine, stepper.SeenDuring);
        Assert.Same(live.Engine, Engine.Current);
        Assert.NotSame(side, Engine.Latest);
    }

    [Theory]
    // Leftover time of the scene before (0.015 s of a 0.035 s frame), then frames of the new scene.
    [InlineData(new[] { 0.015f }, 0)]
    [InlineData(new[] { 0.015f, 0.005f }, 1)]
    [InlineData(new[] { 0.03f }, 1)]
    public void A_new_scene_starts_its_physics_steps_afresh(float[] frames, int steps)
    {
        using var test = TestEngine.Builder().Build();
        var engine = test.Engine;
        engine.Scenes.LoadEmpty("Before");
        engine.Frame(0.035f);
        engine.Scenes.LoadEmpty("After");
        var counter = engine.CreateObject("Counter").AddComponent<StepCounter>();
        foreach (var dt in frames) engine.Frame(dt);
        Assert.Equal(steps, counter.Steps);
    }
}
