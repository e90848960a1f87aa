using System.Numerics;

namespace Velna.Platform.Audio;

/// <summary>
/// Where sounds go: the desktop plays them through its sound device; the null output keeps silent.
/// The <see cref="AudioSystem"/> calls it on the main thread.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts <paramref name="clip"/> for <paramref name="source"/> from its beginning, replacing what that source played.</summary>
    void Play(AudioSource source, AudioClip clip);

    /// <summary>Stops what <paramref name="source"/> plays.</summary>
    void Stop(AudioSource source);

    /// <summary>The loudness 0..1 of a playing source this frame, distance attenuation included.</summary>
    void SetVolume(AudioSource source, float volume);

    /// <summary>Once per frame after the volumes: restart looping sounds that ended, free finished ones.</summary>
    void Update();
}

/// <summary>No sound device: nothing is heard, the sources' state is kept all the same.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    /// <summary>The one silent output.</summary>
    public static readonly NullAudioOutput Instance = new();

    /// <summary>Plays nothing.</summary>
    public void Play(AudioSource source, AudioClip clip)
    {
    }

    /// <summary>Nothing to stop.</summary>
    public void Stop(AudioSource source)
    {
    }

    /// <summary>Nothing to make louder or quieter.</summary>
    public void SetVolume(AudioSource source, float volume)
    {
    }

    /// <summary>Nothing to update.</summary>
    public void Update()
    {
    }
}

/// <summary>
/// Keeps every audio source's playing state and time (headless, in game time), and tells the
/// <see cref="Output"/> what to play, stop and how loud, at the end of each frame.
/// </summary>
/// <remarks>
/// Loudness: <c>volume × (1 − blend + blend × attenuation)</c>, where attenuation is 1 within the
/// source's minimum distance of the listener and min/d beyond it (d capped at the maximum distance).
/// Without a <see cref="ListenerPosition"/> nothing is attenuated.
/// </remarks>
public sealed class AudioSystem : EngineSystem
{
    protected internal override int Order => SystemOrder.Sound;

    private readonly List<AudioSource> _sources = new();

    private IAudioOutput _output = NullAudioOutput.Instance;

    /// <summary>
    /// The sound device; silent by default. A device attached while sources play starts them on it
    /// from their beginning: a host may open its sound device after the first frame is shown.
    /// </summary>
    public IAudioOutput Output
    {
        get => _output;
        set
        {
            _output = value;
            foreach (var s in _sources)
            {
                if (!s.IsPlaying || s.PlayingClip == null) continue;
                value.Play(s, s.PlayingClip);
                value.SetVolume(s, Engine.IsPaused ? 0 : EffectiveVolume(s));
            }
        }
    }

    /// <summary>Loudness of everything, 0..1 (the player's master volume).</summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = Volume(value);
    }

    /// <summary>Loudness of the music sources, 0..1, under <see cref="MasterVolume"/>.</summary>
    public float MusicVolume
    {
        get => _music;
        set => _music = Volume(value);
    }

    /// <summary>Loudness of every other source (the sound effects), 0..1, under <see cref="MasterVolume"/>.</summary>
    public float EffectsVolume
    {
        get => _effects;
        set => _effects = Volume(value);
    }

    private float _master = 1, _music = 1, _effects = 1;

    // A volume out of range (or not a number) is held to 0..1.
    private static float Volume(float v) => float.IsNaN(v) ? 1 : Math.Clamp(v, 0f, 1f);

    /// <summary>Where the player hears from (the host sets it to the camera each frame), or null.</summary>
    public Vector3? ListenerPosition { get; set; }

    /// <summary>Every live source.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Add(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        if (s.IsPlaying) Stop(s);
        _sources.Remove(s);
    }

    internal void Play(AudioSource s)
    {
        Add(s);
        var clip = s.clip;
        if (clip == null)
        {
            Engine.Log.Once("audio-noclip:" + s.SceneObject.Transform.Path, LogLevel.Warning,
                $"Audio source on '{s.SceneObject.Transform.Path}' was asked to play without a clip; it stays silent.");
            s.IsPlaying = false;
            s.Time = 0;
            return;
        }
        if (clip.Problem != null)
        {
            Engine.Log.Once("audio-clip:" + clip.Name, LogLevel.Warning, $"Sound clip '{clip.Name}' {clip.Problem}; it plays as silence.");
        }
        s.IsPlaying = true;
        s.Time = 0;
        s.PlayCount++;
        s.PlayingClip = clip;
        Output.Play(s, clip);
        Output.SetVolume(s, EffectiveVolume(s));
    }

    internal void Stop(AudioSource s)
    {
        s.IsPlaying = false;
        Output.Stop(s);
    }

    /// <summary>Advances every playing source, ends or loops finished clips and sets the volumes.</summary>
    protected internal override void EndOfFrame(float deltaTime)
    {
        for (var i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (!s.IsPlaying) continue;
            if (!ReferenceEquals(s.clip, s.PlayingClip))
            {
                s.Time = 0;
                Stop(s);
                continue;
            }
            var length = s.PlayingClip?.Length ?? 0;
            var t = s.Time + deltaTime;
            // A hair of tolerance: fifty frames of 0.02 s end a one-second clip despite float sums.
            if (t >= length - 1e-5f)
            {
                if (s.loop && length > 0) t = t >= length ? t % length : 0;
                else
                {
                    s.Time = 0;
                    Stop(s);
                    continue;
                }
            }
            s.Time = t;
            // Paused, every sound is silent (its place in the clip stands still with game time).
            Output.SetVolume(s, Engine.IsPaused ? 0 : EffectiveVolume(s));
        }
        Output.Update();
    }

    /// <summary>Drops sources destroyed with the old scene.</summary>
    protected internal override void SceneUnloaded()
    {
        // Sources are removed one by one as their objects go; this drops any left behind.
        _sources.RemoveAll(s => s.IsDestroyed);
    }

    /// <summary>The loudness of <paramref name="s"/> heard at the listener this frame, the player's volumes included.</summary>
    public float EffectiveVolume(AudioSource s)
    {
        var volume = Math.Clamp(s.volume, 0f, 1f) * _master * (s.music ? _music : _effects);
        var blend = Math.Clamp(s.spatialBlend, 0f, 1f);
        if (blend == 0 || ListenerPosition is not { } listener) return volume;
        var d = Vector3.Distance(s.Transform.Position, listener);
        return volume * (1 - blend + blend * Attenuation(d, s.minDistance, s.maxDistance));
    }

    /// <summary>Inverse-distance fall-off: 1 within <paramref name="min"/>, min/d beyond, no quieter past <paramref name="max"/>.</summary>
    public static float Attenuation(float distance, float min, float max)
    {
        if (!(min > 0)) return distance > 0 ? 0 : 1;
        if (!(distance > min)) return 1;
        var d = max > min ? Math.Min(distance, max) : distance;
        return min / d;
    }
}
