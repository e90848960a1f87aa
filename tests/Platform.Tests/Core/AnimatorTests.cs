/*
 * Checks when the engine calls OnIK, that a goal position set there can be read back from the
 * Animator, and that an unset boolean parameter reads false.
 */
using System.Numerics;
using Velna.Platform.Animation;

namespace Velna.Platform.Tests.Core;

public class AnimatorTests
{
    public sealed class PinsHand : Behaviour
    {
        public readonly List<string> Calls = new();

        protected internal override void OnFrame() => Calls.Add("frame");

        /// <summary>
        /// Runs only on an object with an Animator, which is why the lookup below can do without a
        /// null check.
        /// </summary>
        protected internal override void OnIK(int layerIndex)
        {
            Calls.Add($"ik{layerIndex}");
            GetComponent<Animator>()!.SetIKPosition(IKGoal.LeftHand, new Vector3(1, 2, 3));
        }

        protected internal override void OnLateFrame() => Calls.Add("late");
    }

    [Fact]
    public void The_IK_pass_runs_between_frame_and_late_calls_only_on_an_animators_object()
    {
        using var e = TestEngine.Create();
        var rider = e.CreateObject("rider");
        var anim = rider.AddComponent<Animator>();
        var pins = rider.AddComponent<PinsHand>();
        // The same component without an Animator gets its other calls but no OnIK.
        var loose = e.CreateObject("no animator").AddComponent<PinsHand>();
        e.Frame(0.01f);
        Assert.Equal(["frame", "ik0", "late"], pins.Calls);
        Assert.Equal(["frame", "late"], loose.Calls);
        Assert.Equal(new Vector3(1, 2, 3), anim.GetIKPosition(IKGoal.LeftHand));
        // Clearing the flag stops the pass from the next frame on, so the second round adds only
        // frame and late.
        anim.ikPass = false;
        e.Frame(0.01f);
        Assert.Equal(["frame", "ik0", "late", "frame", "late"], pins.Calls);
    }

    [Fact]
    public void Boolean_parameters_read_false_until_set()
    {
        using var e = TestEngine.Create();
        var anim = e.CreateObject("menu").AddComponent<Animator>();
        Assert.False(anim.GetBool("Loading"));
        anim.SetBool("Loading", true);
        Assert.True(anim.GetBool("Loading"));
    }
}
