namespace Velna.Platform.Audio;

/// <summary>
/// A sound loaded from a WAV file of the content folder (or made in code): 16-bit samples, channels
/// interleaved, with its length in seconds.
/// </summary>
public sealed class AudioClip
{
    /// <summary>A clip of 16-bit samples (channels interleaved) at a sample rate.</summary>
    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1, string? problem = null)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a positive sample rate.");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Problem = problem;
    }

    /// <summary>The asset name (its content-relative file name, e.g. "sounds/crash1.wav").</summary>
    public string Name { get; }

    /// <summary>The samples, 16-bit signed, channels interleaved.</summary>
    public short[] Samples { get; }

    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Number of interleaved channels.</summary>
    public int Channels { get; }

    /// <summary>Number of sample frames (samples per channel).</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Playing time in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>Why the file could not be read (the clip is then silent and 0 s long), or null.</summary>
    public string? Problem { get; }

    /// <summary>A silent clip of no length standing in for a file that could not be read.</summary>
    public static AudioClip Broken(string name, string problem) => new(name, [], 22050, 1, problem);

    /// <summary>The clip's asset name.</summary>
    public override string ToString() => Name;
}
