/*
 * Puts components into small scenes, runs a few frames and checks which lifecycle calls arrive and
 * in what order. Recorder components write entries such as "a.OnFrame" into the static
 * Recorder.Journal, so a test that reads it has to empty it before its engine makes objects. The
 * table of sequences compares the whole journal, while the other tests count entries, log lines,
 * errors or allocated bytes. Tests of error handling pass rethrow: false, so that the engine logs
 * an exception and goes on. The small components and systems declared here throw, count, destroy
 * or do nothing.
 */
namespace Velna.Platform.Tests.Core;

[Collection("journal")]
public class LifecycleTests
{
    /// <summary>
    /// The journal outlives an engine, so entries of an earlier test would otherwise stand in front
    /// of the expected ones.
    /// </summary>
    private static Engine NewEngine()
    {
        Recorder.Journal.Clear();
        return TestEngine.Create();
    }

    /// <summary>
    /// Each row holds a name for the failure message, the actions, and the complete journal they
    /// must leave. An extra call fails a row just as a missing one does. A fixed step is 0.02 s, so
    /// a single 0.01 s frame gives no OnFixedStep.
    /// </summary>
    public static TheoryData<string, Action<Engine>, string[]> Sequences => new()
    {
        {
            "create then one frame",
            e => { e.CreateObject("a").AddComponent<Recorder>(); e.Frame(0.02f); },
            ["a.OnCreate", "a.OnEnabled", "a.OnFirstFrame", "a.OnFixedStep", "a.OnFrame", "a.OnLateFrame"]
        },
        {
            "disable and re-enable: creation and first frame never twice",
            e =>
            {
                // Three frames of 0.01 s complete one fixed step, in the second frame. The
                // component is disabled just then, which is why no OnFixedStep is expected.
                var r = e.CreateObject("a").AddComponent<Recorder>();
                e.Frame(0.01f);
                r.Enabled = false;
                e.Frame(0.01f);
                r.Enabled = true;
                e.Frame(0.01f);
            },
            ["a.OnCreate", "a.OnEnabled", "a.OnFirstFrame", "a.OnFrame", "a.OnLateFrame",
             "a.OnDisabled", "a.OnEnabled", "a.OnFrame", "a.OnLateFrame"]
        },
        {
            "destroyed during a frame: no further calls that frame",
            e =>
            {
                // The killer is made before its victim, so its OnFrame comes first. The victim has
                // had OnFirstFrame by then, but must get neither OnFrame nor OnLateFrame.
                var killer = e.CreateObject("k").AddComponent<DestroyOnFrame>();
                var a = e.CreateObject("a").AddComponent<Recorder>();
                killer.victim = a.SceneObject;
                e.Frame(0.01f);
            },
            ["a.OnCreate", "a.OnEnabled", "a.OnFirstFrame", "a.OnDisabled", "a.OnDestroyed"]
        },
        {
            "child of an inactive parent is created when the parent activates",
            e =>
            {
                var p = e.CreateObject("p");
                p.SetActive(false);
                var c = e.CreateObject("c", p.Transform);
                c.AddComponent<Recorder>();
                e.Frame(0.01f);
                // The marker splits the journal: standing first in the expected list, it proves
                // that the frame under the inactive parent made no call. That frame still left
                // 0.01 s over, so the next one completes a fixed step.
                Recorder.Journal.Add("--");
                p.SetActive(true);
                e.Frame(0.01f);
            },
            ["--", "c.OnCreate", "c.OnEnabled", "c.OnFirstFrame", "c.OnFixedStep", "c.OnFrame", "c.OnLateFrame"]
        },
        {
            "deactivating a parent disables the child; destroying it then gives only OnDestroyed",
            e =>
            {
                var p = e.CreateObject("p");
                e.CreateObject("c", p.Transform).AddComponent<Recorder>();
                p.SetActive(false);
                // No frame follows, so OnDestroyed has to be in the journal when Destroy returns.
                // OnDisabled is not repeated, because the deactivation already gave it.
                e.Destroy(p);
            },
            ["c.OnCreate", "c.OnEnabled", "c.OnDisabled", "c.OnDestroyed"]
        },
        {
            "never created: destroying gives no call at all",
            e =>
            {
                var p = e.CreateObject("p");
                p.SetActive(false);
                // Added under an inactive parent, the component never gets OnCreate, and so it is
                // owed no OnDestroyed either.
                e.CreateObject("c", p.Transform).AddComponent<Recorder>();
                e.Destroy(p);
            },
            []
        },
        {
            "scene unload destroys everything not kept",
            e =>
            {
                e.CreateObject("a").AddComponent<Recorder>();
                var kept = e.CreateObject("kept");
                kept.AddComponent<Recorder>();
                // Has to come before the load, or this object would go with the scene. The other
                // one is destroyed before its first frame and so has no OnFirstFrame.
                e.KeepAcrossLoads(kept);
                e.Scenes.LoadEmpty("next");
                e.Frame(0.01f);
            },
            ["a.OnCreate", "a.OnEnabled", "kept.OnCreate", "kept.OnEnabled", "a.OnDisabled", "a.OnDestroyed",
             "kept.OnFirstFrame", "kept.OnFrame", "kept.OnLateFrame"]
        },
        {
            "a component destroying its own object in creation stops there",
            e =>
            {
                var o = e.CreateObject("s");
                // On an active object OnCreate would run before the flag below could be set.
                // Switching the object off holds creation back until SetActive(true).
                o.SetActive(false);
                o.AddComponent<Recorder>().destroySelfOnCreate = true;
                o.SetActive(true);
                e.Frame(0.01f);
            },
            ["s.OnCreate", "s.OnDestroyed"]
        },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Calls_come_in_the_documented_order(string sequence, Action<Engine> act, string[] expected)
    {
        using var e = NewEngine();
        act(e);
        // Compares by hand instead of with Assert.Equal, so that a failure names the sequence and
        // prints both lists in full.
        Assert.True(expected.SequenceEqual(Recorder.Journal), $"{sequence}:\n expected {string.Join(", ", expected)}\n got      {string.Join(", ", Recorder.Journal)}");
    }

    /// <summary>
    /// Time left over from one frame counts towards the next. Without that the second frame would
    /// add no step and the count would stay at 2.
    /// </summary>
    [Fact]
    public void Fixed_steps_per_frame_follow_the_frame_time()
    {
        using var e = NewEngine();
        e.CreateObject("a").AddComponent<Recorder>();
        e.Frame(0.05f); // two steps, 0.01 carried
        e.Frame(0.01f); // 0.02 → one more
        Assert.Equal(3, Recorder.Journal.Count(x => x == "a.OnFixedStep"));
    }

    [Fact]
    public void An_exception_in_a_component_is_logged_once_and_the_frames_go_on()
    {
        Recorder.Journal.Clear();
        using var e = TestEngine.Create(out var log, rethrow: false);
        // Made before the recorder, so the exception comes ahead of the recorder's OnFrame, which
        // must still run in both frames.
        e.CreateObject("bad").AddComponent<Throws>();
        e.CreateObject("a").AddComponent<Recorder>();
        e.Frame(0.01f);
        e.Frame(0.01f);
        Assert.Equal(2, Recorder.Journal.Count(x => x == "a.OnFrame"));
        // The component throws in both frames but leaves one log line, naming the method and the
        // object. CallbackErrors counts both throws.
        Assert.Single(log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("Throws.OnFrame") && l.Message.Contains("'bad'"));
        Assert.Equal(2, e.CallbackErrors);
    }

    [Fact]
    public void An_exception_in_an_engine_system_is_logged_once_and_the_later_systems_and_frames_go_on()
    {
        Recorder.Journal.Clear();
        using var e = TestEngine.Create(out var log, rethrow: false);
        e.AddSystem(new ThrowingSystem());
        // Has the same Order as the throwing system and is added after it, so it shows whether a
        // failure keeps later systems from running.
        var after = e.AddSystem(new CountingSystem());
        e.CreateObject("a").AddComponent<Recorder>();
        e.Frame(0.02f);
        e.Frame(0.02f);
        Assert.Equal(2, Recorder.Journal.Count(x => x == "a.OnFrame"));
        Assert.Equal((2, 2, 2), (after.FixedSteps, after.Animations, after.Ends));
        // Logging once applies to each method: FixedStep, Animate and EndOfFrame give one line
        // each. All three throw in both frames, as 0.02 s makes one fixed step per frame, hence 3
        // × 2 = 6 errors.
        Assert.Equal(3, log.Entries.Count(l => l.Level == LogLevel.Error && l.Message.Contains("ThrowingSystem")));
        Assert.Equal(6, e.CallbackErrors);
    }

    [Fact]
    public void An_exception_in_an_engine_system_escapes_when_errors_are_rethrown()
    {
        using var e = TestEngine.Create();
        e.AddSystem(new ThrowingSystem());
        // The system throws the same exception type from all its methods, so the test does not
        // depend on which of them the frame calls first.
        Assert.Throws<InvalidOperationException>(() => e.Frame(0.02f));
    }

    private sealed class Throws : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    private sealed class ThrowingSystem : EngineSystem
    {
        protected internal override int Order => SystemOrder.Default;

        protected internal override void FixedStep(float step) => throw new InvalidOperationException("step");

        protected internal override void Animate(float deltaTime) => throw new InvalidOperationException("animate");

        protected internal override void EndOfFrame(float deltaTime) => throw new InvalidOperationException("end");
    }

    private sealed class CountingSystem : EngineSystem
    {
        protected internal override int Order => SystemOrder.Default;

        public int FixedSteps, Animations, Ends;

        protected internal override void FixedStep(float step) => FixedSteps++;

        protected internal override void Animate(float deltaTime) => Animations++;

        protected internal override void EndOfFrame(float deltaTime) => Ends++;
    }

    /// <summary>
    /// An empty OnFrame keeps the component itself from allocating, so the measurement sees what
    /// the switching costs.
    /// </summary>
    private sealed class Ticking : Behaviour
    {
        protected internal override void OnFrame()
        {
        }
    }

    [Fact]
    public void Switching_an_object_with_children_off_and_on_allocates_nothing_once_warm()
    {
        using var e = TestEngine.Create();
        var root = e.CreateObject("root");
        root.AddComponent<Ticking>();
        for (var i = 0; i < 3; i++) e.CreateObject("child" + i, root.Transform).AddComponent<Ticking>();
        // The frame and one full switch off and on are the warm-up: whatever is allocated on first
        // use is paid for before the counter is read.
        e.Frame(0.02f);
        root.SetActive(false);
        root.SetActive(true);

        // Counts this thread alone, so work on other threads cannot disturb the result. Both
        // readings must enclose nothing but the two switches.
        var before = GC.GetAllocatedBytesForCurrentThread();
        root.SetActive(false);
        root.SetActive(true);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the object really came back on, so the zero above was not reached by leaving
        // it off.
        Assert.True(root.GetComponent<Ticking>()!.IsActiveAndEnabled);
    }
}

/// <summary>
/// Destroys its victim from inside a frame. The victim is set after the component is added, and
/// until then OnFrame does nothing.
/// </summary>
public sealed class DestroyOnFrame : Behaviour
{
    public SceneObject? victim;

    protected internal override void OnFrame()
    {
        if (victim != null) Destroy(victim);
    }

}


/// <summary>
/// The name must match the one in the Collection attribute of the test classes. With parallel
/// running disabled, no other collection can write to the static journal while these tests read it.
/// </summary>
[CollectionDefinition("journal", DisableParallelization = true)]
public class JournalCollection;
