/*
 * Tests how audio sources start, stop, loop and set their loudness, without a sound device. Each
 * test gets its own engine, whose AudioSystem sends its output to a RecordingOutput; sources made
 * by Source play silent clips made by Clip, and time moves only when a test calls Frame. Playback
 * tests compare source state with the ordered list of recorded calls, while the volume tests ask
 * AudioSystem for the computed value directly.
 */
using System.Numerics;
using Velna.Platform.Audio;

namespace Velna.Platform.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// Keeps starts and stops in the order they arrive. Volume changes and updates are accepted but
    /// not recorded, so they cannot disturb the exact call lists the tests compare.
    /// </summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        public List<string> Calls { get; } = new();

        public void Play(AudioSource source, AudioClip clip) => Calls.Add($"play {source.Name} {clip.Name}");

        public void Stop(AudioSource source) => Calls.Add($"stop {source.Name}");

        public void SetVolume(AudioSource source, float volume)
        {
        }

        public void Update()
        {
        }
    }

    private readonly MemoryLogSink _log;
    private readonly Engine _engine;
    private readonly RecordingOutput _output = new();

    public AudioSourceTests()
    {
        var test = TestEngine.Builder().Build();
        (_engine, _log) = (test.Engine, test.Log);
        _engine.GetOrAddSystem<AudioSystem>().Output = _output;
    }

    // One second of silence at 1000 Hz.
    private static AudioClip Clip(string name, float seconds = 1f) => new(name, new short[(int)(seconds * 1000)], 1000);

    private AudioSource Source(string name = "s")
    {
        var s = _engine.CreateObject(name).AddComponent<AudioSource>();
        return s;
    }

    [Fact]
    public void A_clip_plays_for_its_length_then_stops()
    {
        var s = Source();
        s.clip = Clip("one");
        s.Play();
        Assert.True(s.IsPlaying);
        // 49 frames of 0.02 s reach 0.98 s, just short of the 1 s clip; the fiftieth frame reaches
        // its end, which stops the source and puts its time back to 0.
        for (var i = 0; i < 49; i++) _engine.Frame(0.02f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.98f, s.Time, 4);
        _engine.Frame(0.02f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.Time);
        Assert.Equal(["play s one", "stop s"], _output.Calls);
    }

    [Fact]
    public void A_looping_clip_wraps_its_time()
    {
        var s = Source();
        s.clip = Clip("loop", 0.5f);
        s.loop = true;
        s.Play();
        // 30 frames of 0.02 s make 0.6 s; less one pass of the 0.5 s clip, that leaves 0.1 s.
        for (var i = 0; i < 30; i++) _engine.Frame(0.02f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.1f, s.Time, 3);
    }

    [Fact]
    public void Play_restarts_and_a_new_clip_stops_the_old_one()
    {
        var s = Source();
        s.clip = Clip("a");
        s.Play();
        _engine.Frame(0.3f);
        // Playing again while the clip runs starts it from 0 and sends a second play with no stop
        // between, as the call list below shows.
        s.Play();
        Assert.Equal(0, s.Time);
        Assert.Equal(2, s.PlayCount);
        s.clip = Clip("b");
        // The frame comes between the new clip and the check: by its end the sound of the old clip
        // has been stopped, and "b" waits for its own Play.
        _engine.Frame(0.02f);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.Equal(["play s a", "play s a", "stop s", "play s b"], _output.Calls);
        s.clip = Clip("c");
        s.Play(); // a new clip played at once simply replaces the old one
        _engine.Frame(0.02f);
        Assert.True(s.IsPlaying);
        // The last word of the last call is the clip name for a play but the source name "s" for a
        // stop, so "c" also proves that no stop followed the replacement.
        Assert.Equal("c", _output.Calls[^1].Split(' ')[^1]);
    }

    [Fact]
    public void Disabling_or_destroying_stops_and_an_inactive_source_does_not_start()
    {
        var s = Source("d");
        s.clip = Clip("a");
        s.Play();
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        // Play on a disabled source leaves no trace: the call list below holds just the two plays
        // made while it was enabled.
        s.Play();
        Assert.False(s.IsPlaying);
        s.Enabled = true;
        s.Play();
        // No frame is run after Destroy, so the stop and the removal from Sources have to happen
        // within the call.
        _engine.Destroy(s.SceneObject);
        Assert.False(s.IsPlaying);
        Assert.DoesNotContain(s, _engine.GetOrAddSystem<AudioSystem>().Sources);
        Assert.Equal(["play d a", "stop d", "play d a", "stop d"], _output.Calls);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_becomes_active()
    {
        var o = _engine.CreateObject("awake");
        // The object is made inactive before the component is added, so the clip and playOnAwake
        // can be set before activation acts on them.
        o.SetActive(false);
        var s = o.AddComponent<AudioSource>();
        s.clip = Clip("a");
        s.playOnAwake = true;
        Assert.False(s.IsPlaying);
        o.SetActive(true);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_damaged_clip_or_none_is_logged_once_and_stays_silent()
    {
        var s = Source("x");
        // Each pair of Play calls must leave one log line, first for the missing clip and then for
        // the broken one.
        s.Play();
        s.Play();
        Assert.False(s.IsPlaying);
        s.clip = AudioClip.Broken("sounds/bad.wav", "is not a WAV file");
        s.Play();
        s.Play();
        _engine.Frame(0.02f);
        Assert.False(s.IsPlaying);
        Assert.Single(_log.Messages, m => m.Contains("without a clip"));
        Assert.Single(_log.Messages, m => m.Contains("'sounds/bad.wav' is not a WAV file; it plays as silence"));
    }

    /// <summary>
    /// Up to the minimum distance the volume is full; beyond it the factor is minimum over
    /// distance, so 5 / 50 gives 0.1. At 1000 the distance is held to the maximum, and 5 / 500
    /// gives 0.01.
    /// </summary>
    public static TheoryData<float, float, float, float> Distances => new()
    {
        { 0, 5, 500, 1 },
        { 5, 5, 500, 1 },
        { 10, 5, 500, 0.5f },
        { 50, 5, 500, 0.1f },
        { 1000, 5, 500, 0.01f }, // no quieter past the maximum distance
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void Positional_volume_falls_off_with_distance(float d, float min, float max, float expected) =>
        Assert.Equal(expected, AudioSystem.Attenuation(d, min, max), 5);

    [Fact]
    public void Spatial_blend_mixes_flat_and_positional_loudness()
    {
        var audio = _engine.GetOrAddSystem<AudioSystem>();
        var s = Source();
        s.volume = 0.8f;
        s.minDistance = 5;
        s.Transform.Position = new Vector3(0, 0, 20);
        Assert.Equal(0.8f, audio.EffectiveVolume(s), 5); // no listener: nothing attenuated
        audio.ListenerPosition = Vector3.Zero;
        Assert.Equal(0.8f, audio.EffectiveVolume(s), 5); // blend 0: flat
        s.spatialBlend = 1;
        // At distance 20 with a minimum of 5 the positional factor is 0.25, and 0.8 * 0.25 = 0.2.
        // Half blend takes the middle of 1 and 0.25, which is 0.625, and 0.8 * 0.625 = 0.5.
        Assert.Equal(0.2f, audio.EffectiveVolume(s), 5);
        s.spatialBlend = 0.5f;
        Assert.Equal(0.5f, audio.EffectiveVolume(s), 5);
    }

    [Fact]
    public void The_players_volumes_scale_music_and_effects_under_the_master()
    {
        var audio = _engine.GetOrAddSystem<AudioSystem>();
        var effect = Source();
        var music = Source();
        music.music = true;
        effect.volume = music.volume = 0.8f;
        audio.MasterVolume = 0.5f;
        audio.MusicVolume = 0.25f;
        audio.EffectsVolume = 1;
        // The source's volume, its group's and the master multiply: 0.8 * 1 * 0.5 = 0.4 for the
        // effect, 0.8 * 0.25 * 0.5 = 0.1 for the music.
        Assert.Equal(0.4f, audio.EffectiveVolume(effect), 5);
        Assert.Equal(0.1f, audio.EffectiveVolume(music), 5);
        // Out of range is held to 0..1; not a number is full.
        audio.MasterVolume = 3;
        audio.EffectsVolume = -1;
        audio.MusicVolume = float.NaN;
        // The master is held to 1 and the effects to 0, which silences the effect; the music's NaN
        // counts as 1 and leaves its own 0.8.
        Assert.Equal(0f, audio.EffectiveVolume(effect), 5);
        Assert.Equal(0.8f, audio.EffectiveVolume(music), 5);
    }

    [Fact]
    public void A_device_attached_later_starts_the_sounds_still_playing_and_only_those()
    {
        var audio = _engine.GetOrAddSystem<AudioSystem>();
        audio.Output = NullAudioOutput.Instance;
        var loop = Source("loop");
        loop.clip = Clip("hum", 0.5f);
        loop.loop = true;
        loop.Play();
        var shot = Source("shot");
        shot.clip = Clip("bang", 0.1f);
        shot.Play();
        var idle = Source("idle");
        idle.clip = Clip("quiet");
        // One frame of 0.2 s outlasts the 0.1 s shot but not the looping clip, and idle was never
        // played, so the loop alone is still sounding when the new output is attached.
        _engine.Frame(0.2f);
        Assert.False(shot.IsPlaying);

        var late = new RecordingOutput();
        audio.Output = late;

        Assert.Equal(["play loop hum"], late.Calls);
        // A further frame must not start the loop a second time on the new output.
        _engine.Frame(0.02f);
        Assert.Equal(["play loop hum"], late.Calls);
    }
}
