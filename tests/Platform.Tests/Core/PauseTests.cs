/*
 * Checks what a pause stops and what it lets go on. The same counting component sits in a scene
 * twice, once plain and once marked to run while paused, so their counters can be compared after
 * the same frames. Further tests follow a looping sound through a pause by way of a stub audio
 * output, and load a scene while paused. A step is 0.02 s of game time throughout.
 */
using System.Collections;
using Velna.Platform.Audio;
using Velna.Platform.UI;

namespace Velna.Platform.Tests.Core;

/// <summary>The engine's pause: game time and physics stand still, only components marked to run while paused are called.</summary>
public class PauseTests
{
    /// <summary>Counts the calls it gets.</summary>
    public class PauseCounter : Behaviour
    {
        public int Frames, Fixed, Late, Calls, RoutineSteps;

        protected internal override void OnFirstFrame()
        {
            // The delay counts from the first frame, at 0.02 s, so the calls fall due at 0.12,
            // 0.22 and 0.32 s. Ten frames give one call, and ten more after the pause give two.
            CallRepeating(nameof(Tick), 0.1f, 0.1f);
            StartRoutine(Steps());
        }

        protected internal override void OnFrame() => Frames++;

        protected internal override void OnFixedStep() => Fixed++;

        protected internal override void OnLateFrame() => Late++;

        public void Tick() => Calls++;

        private IEnumerator Steps()
        {
            while (true)
            {
                RoutineSteps++;
                yield return null;
            }
        }
    }

    /// <summary>The same, going on while paused (a pause menu).</summary>
    [RunsWhilePaused]
    public sealed class PauseMenuCounter : PauseCounter;

    /// <summary>
    /// Components are named by their class, and the button finds its target object and method by
    /// name, so renaming a class, "Menu" or Tick breaks the scene. The floor's top lies at y = 0
    /// and the ball starts at 5, which leaves it room to go on falling after the pause.
    /// </summary>
    private const string Scene = """
        { "name": "Floor", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [20, 1, 20] } ] },
        { "name": "Ball", "position": [0, 5, 0], "components": [ { "type": "SphereCollider" }, { "type": "Rigidbody" } ] },
        { "name": "Game", "components": [ { "type": "PauseCounter" } ] },
        { "name": "Menu", "components": [ { "type": "PauseMenuCounter" } ] },
        { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
          { "name": "Go", "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "Button", "target": "Menu", "method": "Tick" } ] } ] }
        """;

    [Fact]
    public void Paused_game_time_and_physics_stand_still_and_only_the_pause_menu_is_called()
    {
        using var t = TestEngine.Builder().Build();
        t.LoadObjects(Scene);
        t.Step(10);
        var game = t.Get<PauseCounter>("Game");
        var menu = t.Get<PauseMenuCounter>("Menu");
        var ball = t.Find("Ball").Transform;
        // Taken before the pause, as the values that must still hold 50 frames later.
        var (time, height, frames, calls) = (t.Engine.Time.Time, ball.Position.Y, game.Frames, game.Calls);

        t.Engine.Pause();
        t.Step(50);
        Assert.True(t.Engine.IsPaused);
        Assert.Equal(time, t.Engine.Time.Time);
        Assert.Equal(height, ball.Position.Y);
        Assert.Equal((frames, game.Fixed, game.Late, calls, game.RoutineSteps), (game.Frames, game.Fixed, game.Late, game.Calls, game.RoutineSteps));
        // The pause menu's frames, late calls and routine go on; its timed call waits with game time,
        // but a button press reaches it.
        Assert.Equal(60, menu.Frames);
        Assert.Equal(60, menu.Late);
        // The routine makes its first pass as soon as it is started, in the first frame. Whether
        // it is advanced again in that same frame is left open, hence 60 or 61.
        Assert.InRange(menu.RoutineSteps, 60, 61);
        Assert.Equal(1, menu.Calls);
        Assert.Equal(game.Fixed, menu.Fixed); // no physics step for anyone
        // The click calls Tick directly through the button, without the scheduler, so it gets
        // through although game time stands still.
        Assert.True(t.Click("Canvas/Go"));
        Assert.Equal(2, menu.Calls);

        t.Engine.Resume();
        t.Step(10);
        Assert.Equal(frames + 10, game.Frames);
        Assert.True(ball.Position.Y < height, "the ball falls again");
        Assert.Equal(time + 0.2, t.Engine.Time.Time, 6);
        // The game's repeating call comes due again 0.1 s of game time apart, not 1 s of paused frames.
        Assert.Equal(calls + 2, game.Calls);
    }

    private sealed class VolumeOutput : IAudioOutput
    {
        /// <summary>
        /// No volume in the test is negative, so -1 means that SetVolume has not been called yet.
        /// </summary>
        public float Last = -1;

        public void Play(AudioSource source, AudioClip clip)
        {
        }

        public void Stop(AudioSource source)
        {
        }

        public void SetVolume(AudioSource source, float volume) => Last = volume;

        public void Update()
        {
        }
    }

    [Fact]
    public void A_looping_sound_is_silent_and_stands_still_while_paused()
    {
        using var t = TestEngine.Builder().Build();
        var output = new VolumeOutput();
        // Set before Play, so that the volume of the sound reaches this output from the start.
        t.Engine.GetOrAddSystem<AudioSystem>().Output = output;
        var s = t.Engine.CreateObject("Engine sound").AddComponent<AudioSource>();
        s.clip = new AudioClip("hum", new short[1000], 1000);
        s.loop = true;
        s.volume = 0.8f;
        s.Play();
        t.Step(10);
        Assert.Equal(0.8f, output.Last);
        var at = s.Time;
        t.Engine.Pause();
        t.Step(10);
        Assert.Equal(0f, output.Last);
        Assert.Equal(at, s.Time);
        // The pause mutes the source without stopping it. That is why a single frame after Resume
        // brings the volume back with no second Play.
        Assert.True(s.IsPlaying);
        t.Engine.Resume();
        t.Step(1);
        Assert.Equal(0.8f, output.Last);
    }

    [Fact]
    public void A_scene_load_ends_the_pause()
    {
        using var t = TestEngine.Builder().Build();
        t.LoadObjects(Scene);
        t.Engine.Pause();
        t.LoadObjects(Scene, "Again");
        Assert.False(t.Engine.IsPaused);
        t.Step(5);
        // The first scene was never stepped and the counter is a new component, so the five frames
        // are all from after the second load.
        Assert.Equal(5, t.Get<PauseCounter>("Game").Frames);
    }
}
