namespace Velna.Platform.Audio;

/// <summary>
/// Plays one clip at a time: volume, looping, how positional it is, play, stop, the playing state
/// and the time into the clip. The state is kept by the <see cref="AudioSystem"/> the same way with
/// or without a sound device, so tests read it directly.
/// </summary>
/// <remarks>
/// Giving the source another clip stops it (at the end of the frame, unless it is played again). A disabled or destroyed source stops. <see cref="Play"/>
/// on a source whose object is inactive does nothing.
/// </remarks>
public sealed class AudioSource : Component
{
    /// <summary>The clip played. Giving the source another clip while it plays stops it.</summary>
    public AudioClip? clip;

    /// <summary>Loudness 0..1 before distance attenuation.</summary>
    public float volume = 1f;

    /// <summary>Starts again from the beginning when the clip ends.</summary>
    public bool loop;

    /// <summary>0 plays at the same loudness everywhere, 1 fully by distance to the listener.</summary>
    public float spatialBlend;

    /// <summary>Distance in metres within which a positional sound is at full volume.</summary>
    public float minDistance = 1f;

    /// <summary>Distance beyond which a positional sound gets no quieter.</summary>
    public float maxDistance = 500f;

    /// <summary>Plays as soon as the source is enabled on an active object.</summary>
    public bool playOnAwake;

    /// <summary>True for music, heard at the music volume; otherwise a sound effect, at the effects volume (both under the master volume).</summary>
    public bool music;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or the end of a clip that does not loop.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>Seconds into the clip; wraps when looping.</summary>
    public float Time { get; internal set; }

    /// <summary>The clip playback was started with (a different <see cref="clip"/> stops the source).</summary>
    internal AudioClip? PlayingClip { get; set; }

    /// <summary>How many times playback was started (each <see cref="Play"/> restarts from 0).</summary>
    public int PlayCount { get; internal set; }

    private AudioSystem System => Engine.GetOrAddSystem<AudioSystem>();

    /// <summary>Plays the clip from its start (restarting it if it was playing).</summary>
    public void Play()
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        System.Play(this);
    }

    /// <summary>Stops playing and rewinds.</summary>
    public void Stop()
    {
        if (SceneObject == null) return;
        if (IsPlaying) System.Stop(this);
        Time = 0;
    }

    /// <summary>Joins the audio system.</summary>
    protected internal override void OnCreate() => System.Add(this);

    /// <summary>Plays at once when it plays on awake.</summary>
    protected internal override void OnEnabled()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Stops playing.</summary>
    protected internal override void OnDisabled() => Stop();

    /// <summary>Leaves the audio system.</summary>
    protected internal override void OnDestroyed() => System.Remove(this);
}
