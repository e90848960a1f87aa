namespace Velna.Platform.Tests.Core;

/// <summary>Delayed and repeating calls and step routines end with the scene of their component; kept objects keep theirs.</summary>
public class SceneCallsTests
{
    /// <summary>Schedules its calls at creation and writes each one down, with the scene it ran in.</summary>
    public sealed class SceneTimers : Behaviour
    {
        public static readonly List<string> Journal = new();

        public bool keep;

        public string loadFromFinal = "";

        protected internal override void OnCreate()
        {
            if (keep) Engine.KeepAcrossLoads(SceneObject);
            CallLater(nameof(Final), 0.1f);
            CallRepeating(nameof(Show), 0.05f, 0.05f);
            StartRoutine(nameof(Ticks));
        }

        public void Final()
        {
            Journal.Add($"{Name}.Final in {Engine.Scenes.ActiveScene.Name}");
            if (loadFromFinal != "") Engine.Scenes.LoadScene(loadFromFinal);
        }

        public void Show() => Journal.Add($"{Name}.Show in {Engine.Scenes.ActiveScene.Name}");

        public System.Collections.IEnumerator Ticks()
        {
            while (true)
            {
                yield return new WaitSeconds(0.04f);
                Journal.Add($"{Name}.Ticks in {Engine.Scenes.ActiveScene.Name}");
            }
        }
    }

    private static TestEngine Build() => TestEngine.Builder().Content(
        ("scenes/build.json", """{ "scenes": ["A", "B"] }"""),
        ("scenes/A.json", """
            { "format": 1, "objects": [
              { "name": "Level", "components": [ { "type": "SceneTimers", "loadFromFinal": "B" } ] },
              { "name": "Keeper", "components": [ { "type": "SceneTimers", "keep": true } ] } ] }
            """),
        ("scenes/B.json", """{ "format": 1, "objects": [ { "name": "Next", "components": [ { "type": "SceneTimers" } ] } ] }""")).Build();

    [Fact]
    public void A_scene_load_ends_the_calls_of_the_scene_left_and_the_kept_object_goes_on()
    {
        SceneTimers.Journal.Clear();
        using var t = Build();
        t.Engine.Scenes.LoadNow("A");
        // 0.1 s: Level's Final asks for B from inside a delayed call; the load comes between frames.
        t.Step(5);
        Assert.Contains("Level.Final in A", SceneTimers.Journal);
        Assert.Equal("B", t.Engine.Scenes.ActiveScene.Name);
        SceneTimers.Journal.Clear();
        t.Step(10);
        // Nothing of Level runs in B; the kept object's calls and routine, and the new scene's, do.
        Assert.DoesNotContain(SceneTimers.Journal, j => j.StartsWith("Level.", StringComparison.Ordinal));
        Assert.Contains("Keeper.Show in B", SceneTimers.Journal);
        Assert.Contains("Keeper.Ticks in B", SceneTimers.Journal);
        Assert.Contains("Next.Show in B", SceneTimers.Journal);
        Assert.Contains("Next.Ticks in B", SceneTimers.Journal);
        Assert.Contains("Next.Final in B", SceneTimers.Journal);
        // Keeper: one repeating call and one routine; Next: the same (its Final has run).
        Assert.Equal(2, t.Engine.Scheduler.PendingCalls);
        Assert.Equal(2, t.Engine.Scheduler.RunningRoutines);
    }

    [Fact]
    public void Reloading_the_same_scene_by_build_index_starts_its_calls_afresh()
    {
        SceneTimers.Journal.Clear();
        using var t = Build();
        t.Engine.Scenes.LoadNow("B");
        t.Step(3); // 0.06 s: one Show
        t.Engine.Scenes.LoadScene(t.Engine.Scenes.ActiveScene.BuildIndex);
        t.Step(1);
        SceneTimers.Journal.Clear();
        // The old Final (due at 0.10 s) is gone; the new component's is due 0.1 s after the reload.
        t.Step(3);
        Assert.DoesNotContain("Next.Final in B", SceneTimers.Journal);
        t.Step(2);
        Assert.Equal(["Next.Final in B"], SceneTimers.Journal.Where(j => j.EndsWith("Final in B", StringComparison.Ordinal)));
        Assert.Equal(1, t.Engine.Scheduler.PendingCalls);
        Assert.Equal(1, t.Engine.Scheduler.RunningRoutines);
    }

    [Fact]
    public void Calls_and_routines_wait_while_game_time_is_stopped()
    {
        SceneTimers.Journal.Clear();
        using var t = Build();
        t.Engine.Scenes.LoadNow("B");
        t.Engine.Time.TimeScale = 0;
        t.Step(50);
        Assert.Empty(SceneTimers.Journal);
        t.Engine.Time.TimeScale = 1;
        t.Step(5);
        Assert.Contains("Next.Final in B", SceneTimers.Journal);
    }
}
