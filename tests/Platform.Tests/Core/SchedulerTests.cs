/*
 * Checks delayed and repeating calls, step routines, the fixed-step arithmetic and messages
 * between frames. Most tests make an engine with one Calls component, schedule something by method
 * name, run frames of 0.02 s and compare the notes the component took with the times worked out by
 * hand. The component writes down the time or frame of each call, so a call that comes a frame
 * early or late shows up.
 */
using System.Collections;

namespace Velna.Platform.Tests.Core;

public class SchedulerTests
{
    public sealed class Calls : Behaviour
    {
        public readonly List<string> Seen = new();

        public void Ping() => Seen.Add($"ping@{Time.Time:0.00}");

        public void Pong() => Seen.Add($"pong@{Time.Time:0.00}");

        /// <summary>
        /// Goes through the three kinds of wait in turn and notes the clock that belongs to each:
        /// the frame count, game time, then real time.
        /// </summary>
        public IEnumerator Steps(int n)
        {
            Seen.Add($"start {n}@{Time.FrameCount}");
            yield return null;
            Seen.Add($"one frame@{Time.FrameCount}");
            yield return new WaitSeconds(0.5f);
            Seen.Add($"half second@{Time.Time:0.00}");
            yield return new WaitRealMilliseconds(100);
            Seen.Add($"100 ms@{Time.RealTime:0.00}");
        }

        public IEnumerator NoArgs()
        {
            yield return null;
        }
    }

    /// <summary>
    /// The caller owns the engine and disposes it, which the tests do with a using on the discarded
    /// name.
    /// </summary>
    private static (Engine, Calls) Setup()
    {
        var e = TestEngine.Create();
        var c = e.CreateObject("c").AddComponent<Calls>();
        return (e, c);
    }

    [Fact]
    public void Delayed_call_runs_once_when_due()
    {
        var (e, c) = Setup();
        using var _ = e;
        c.CallLater(nameof(Calls.Ping), 0.1f);
        e.Run(4); // t = 0.08
        Assert.Empty(c.Seen);
        e.Run(1); // t = 0.10
        e.Run(5);
        Assert.Equal(["ping@0.10"], c.Seen);
    }

    [Fact]
    public void Two_repeating_calls_on_one_method_run_each_on_its_own()
    {
        var (e, c) = Setup();
        using var _ = e;
        c.CallRepeating(nameof(Calls.Ping), 0.1f, 0.2f);
        c.CallRepeating(nameof(Calls.Ping), 0.2f, 0.2f);
        e.Run(25); // to t = 0.50
        // The first call gives 0.10, 0.30 and 0.50 s, the second 0.20 and 0.40 s. Had the second
        // replaced the first, only its two would be here.
        Assert.Equal(["ping@0.10", "ping@0.20", "ping@0.30", "ping@0.40", "ping@0.50"], c.Seen);
        // Cancelling goes by method name and so ends both calls at once.
        c.CancelCalls(nameof(Calls.Ping));
        e.Run(20);
        Assert.Equal(5, c.Seen.Count);
    }

    [Fact]
    public void Calls_are_cancelled_when_their_scene_unloads()
    {
        var (e, c) = Setup();
        using var _ = e;
        c.CallLater(nameof(Calls.Ping), 0.1f);
        c.CallRepeating(nameof(Calls.Pong), 0, 0.05f);
        c.StartRoutine(nameof(Calls.Steps), 1);
        e.Scenes.LoadEmpty("other");
        e.Run(50);
        // A routine runs up to its first wait when it is started, so its first note is there from
        // frame 0. The two calls wait for a frame, even the one with no delay, and the scene is
        // gone before that.
        Assert.Equal(["start 1@0"], c.Seen);
        Assert.Equal(0, e.Scheduler.PendingCalls);
        Assert.Equal(0, e.Scheduler.RunningRoutines);
    }

    [Fact]
    public void Step_routine_waits_one_frame_then_half_a_second_of_game_time_then_real_time()
    {
        var (e, c) = Setup();
        using var _ = e;
        e.Run(1);
        c.StartRoutine(nameof(Calls.Steps), 3); // runs at once up to its first wait
        Assert.Equal(["start 3@1"], c.Seen);
        e.Run(1);
        Assert.Equal("one frame@2", c.Seen[1]);
        // The wait began at 0.04 s in frame 2, so it ends at 0.54 s. 24 more frames reach only
        // 0.52 s.
        e.Run(24); // t = 0.52
        Assert.Equal(2, c.Seen.Count);
        e.Run(1);  // t = 0.54 ≥ 0.04 + 0.5
        Assert.Equal("half second@0.54", c.Seen[2]);
        e.Time.TimeScale = 0; // paused: game time stands still, real time goes on
        e.Run(5);
        // Real time is the sum of the frame times before scaling, not the clock on the wall: five
        // frames of 0.02 s take it from 0.54 to 0.64 s.
        Assert.Equal("100 ms@0.64", c.Seen[3]);
    }

    [Fact]
    public void A_routine_stops_with_its_object_deactivated()
    {
        var (e, c) = Setup();
        using var _ = e;
        c.StartRoutine(nameof(Calls.Steps), 1);
        c.SceneObject.SetActive(false);
        // 40 frames are 0.8 s, longer than all the waits of the routine together, so a routine
        // still alive would have left more notes.
        e.Run(40);
        Assert.Single(c.Seen);
    }

    public static TheoryData<string, Action<Calls>> UnknownNames => new()
    {
        { "delayed", c => c.CallLater("Nope", 1) },
        { "repeating", c => c.CallRepeating("Nope", 1, 1) },
        { "routine", c => c.StartRoutine("Nope") },
        { "routine argument to a routine without parameter", c => c.StartRoutine(nameof(Calls.NoArgs), 5) },
        { "a method that is not a routine", c => c.StartRoutine(nameof(Calls.Ping)) },
    };

    [Theory]
    [MemberData(nameof(UnknownNames))]
    public void An_unknown_method_name_fails_when_scheduled(string what, Action<Calls> schedule)
    {
        var (e, c) = Setup();
        using var _ = e;
        // The error has to come from the scheduling call itself, where the wrong name stands, and
        // not later when the call is due.
        var ex = Record.Exception(() => schedule(c));
        Assert.True(ex is MissingMethodException or ArgumentException, what);
        Assert.Contains("Calls", ex!.Message);
        Assert.Equal(0, e.Scheduler.PendingCalls);
    }

    [Theory]
    [InlineData(0.02, 0.0, 1, 0.0)]    // a normal frame: one step
    [InlineData(0.01, 0.0, 0, 0.01)]   // a short frame: carried over
    [InlineData(0.01, 0.015, 1, 0.005)]
    [InlineData(0.06, 0.0, 3, 0.0)]    // three steps, no rounding loss
    [InlineData(2.0, 0.0, 5, 0.0)]     // a long stall: capped, the rest dropped
    [InlineData(0.0, 0.01, 0, 0.01)]   // paused (scaled time 0)
    [InlineData(-1.0, 0.0, 0, 0.0)]    // a clock that went backwards
    public void Fixed_step_arithmetic(double frame, double carried, int steps, double left)
    {
        var acc = carried;
        // The carried time goes in through acc and the rest comes back in it. 0.015 + 0.01 = 0.025
        // s gives one step of 0.02 and leaves 0.005; 2 s would be 100 steps, but five run and
        // nothing is carried on.
        Assert.Equal(steps, FixedStepper.Advance(ref acc, frame, 0.02, 5));
        Assert.Equal(left, acc, 6);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    public void A_fixed_step_that_is_not_positive_is_refused(float step)
    {
        using var e = TestEngine.Create();
        // NaN is neither above nor below zero, so a plain test for "zero or less" would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => e.Time.FixedDeltaTime = step);
        Assert.Equal(GameTime.DefaultFixedStep, e.Time.FixedDeltaTime);
        // The refused value left nothing behind: a frame still runs with the old step.
        e.Frame(0.02f);
    }

    [Fact]
    public void Messages_are_delivered_between_frames_and_unknown_methods_are_dropped_with_a_line()
    {
        using var e = TestEngine.Create(out var log);
        var r = e.CreateObject("Receiver").AddComponent<MessageTarget>();
        var t = new Thread(() => e.Messages.Post("Receiver", nameof(MessageTarget.Answer), "hello"));
        t.Start();
        // Waiting for the thread puts its message in the queue before the next two are posted.
        t.Join();
        e.Messages.Post("Receiver", "Missing", "x");
        e.Messages.Post("Nobody", "Answer", "x");
        Assert.Empty(r.Got);
        // This engine rethrows callback errors, so the frame also shows that an unknown receiver
        // or method does not count as one.
        e.Frame(0.02f);
        Assert.Equal(["hello"], r.Got);
        Assert.Contains(log.Messages, m => m.Contains("Missing") && m.Contains("Receiver"));
        Assert.Contains(log.Messages, m => m.Contains("Nobody"));
    }

    public sealed class MessageTarget : Behaviour
    {
        public readonly List<string> Got = new();

        public void Answer(string text) => Got.Add(text);
    }
}
