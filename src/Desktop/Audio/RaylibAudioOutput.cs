using System.Runtime.InteropServices;
using Raylib_cs;
using Velna.Desktop.Rendering;
using Velna.Platform.Audio;
using Velna.Platform.Rendering;

namespace Velna.Desktop.Audio;

/// <summary>
/// Plays the engine's audio sources through the sound device: one Raylib sound per clip, one alias
/// of it per source (so several sources can play the same clip at once), volumes by distance to
/// the main camera. Without a sound device it does nothing; the sources' state is kept headless
/// by the <see cref="AudioSystem"/> all the same.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDesktopService
{
    private readonly bool _device;
    private readonly Log _log;
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, (AudioClip Clip, Sound Alias)> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();

    /// <summary>An output that plays only when <paramref name="deviceReady"/>, logging unplayable clips to <paramref name="log"/>.</summary>
    public RaylibAudioOutput(bool deviceReady, Log log)
    {
        _device = deviceReady;
        _log = log;
    }

    /// <summary>Plays <paramref name="clip"/> from its start on the source's own voice.</summary>
    public void Play(AudioSource source, AudioClip clip)
    {
        if (!_device || clip.Frames == 0) return;
        if (_voices.TryGetValue(source, out var voice) && !ReferenceEquals(voice.Clip, clip))
        {
            Raylib.StopSound(voice.Alias);
            Raylib.UnloadSoundAlias(voice.Alias);
            _voices.Remove(source);
        }
        if (!_voices.TryGetValue(source, out voice))
        {
            if (!TryGetSound(clip, out var sound)) return;
            voice = (clip, Raylib.LoadSoundAlias(sound));
            _voices[source] = voice;
        }
        Raylib.StopSound(voice.Alias);
        Raylib.PlaySound(voice.Alias);
    }

    /// <summary>Stops the source's voice.</summary>
    public void Stop(AudioSource source)
    {
        if (_device && _voices.TryGetValue(source, out var voice)) Raylib.StopSound(voice.Alias);
    }

    /// <summary>Sets the volume of the source's voice.</summary>
    public void SetVolume(AudioSource source, float volume)
    {
        if (_device && _voices.TryGetValue(source, out var voice)) Raylib.SetSoundVolume(voice.Alias, volume);
    }

    /// <summary>Restarts looping voices that ran out and releases the voices of destroyed sources.</summary>
    public void Update()
    {
        if (!_device || _voices.Count == 0) return;
        foreach (var (source, voice) in _voices)
        {
            if (source.IsDestroyed)
            {
                _gone.Add(source);
                continue;
            }
            // Raylib sounds play once: a looping source starts its clip again when it ends.
            if (source.IsPlaying && source.loop && !Raylib.IsSoundPlaying(voice.Alias)) Raylib.PlaySound(voice.Alias);
        }
        foreach (var source in _gone)
        {
            var voice = _voices[source];
            Raylib.StopSound(voice.Alias);
            Raylib.UnloadSoundAlias(voice.Alias);
            _voices.Remove(source);
        }
        _gone.Clear();
    }

    /// <summary>After each frame: the listener for the next frame's volumes is the main camera.</summary>
    public void AfterFrame(Engine engine)
    {
        var camera = engine.GetSystem<RenderSystem>()?.MainCamera;
        var audio = engine.GetSystem<AudioSystem>();
        if (audio != null) audio.ListenerPosition = camera?.Transform.Position;
    }

    private bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (_sounds.TryGetValue(clip, out sound)) return true;
        var handle = GCHandle.Alloc(clip.Samples, GCHandleType.Pinned);
        try
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = (void*)handle.AddrOfPinnedObject(),
            };
            // Raylib copies the samples into its own buffer.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            handle.Free();
        }
        if (!Raylib.IsSoundValid(sound))
        {
            _log.Once("audio.clip:" + clip.Name, LogLevel.Warning, $"Sound clip '{clip.Name}' cannot be played by the sound device; it stays silent.");
            return false;
        }
        _sounds[clip] = sound;
        return true;
    }

    /// <summary>Stops and releases every voice and every loaded sound.</summary>
    public void Dispose()
    {
        foreach (var (_, voice) in _voices)
        {
            Raylib.StopSound(voice.Alias);
            Raylib.UnloadSoundAlias(voice.Alias);
        }
        _voices.Clear();
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
    }
}
