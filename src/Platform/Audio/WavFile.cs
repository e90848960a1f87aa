/*
 * Turns WAV bytes into clips of interleaved 16-bit samples, whatever the source sample width, and
 * turns such samples back into WAV bytes. Loading goes from the file's bytes through a walk over
 * the RIFF chunks, which gathers the format fields and hands the first data chunk to the decoder.
 * Bad content is reported as a problem text instead of an exception, and the loader wraps that
 * text in a broken clip. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Velna.Platform.Audio;

/// <summary>Reads and writes RIFF/WAVE files: PCM 8, 16, 24 or 32 bit and 32-bit float, any channel count.</summary>
public static class WavFile
{
    /// <summary>
    /// The asset loader for clips: a file that is not a readable WAV gives a silent clip whose
    /// <see cref="AudioClip.Problem"/> says why (the audio system logs it once), so one damaged
    /// sound never stops a scene from loading.
    /// </summary>
    public static AudioClip LoadClip(string name, string path)
    {
        byte[] bytes;
        // A missing or locked file becomes a broken clip, since those errors derive from
        // IOException; other exception types go on to the caller.
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return AudioClip.Broken(name, $"cannot be read: {ex.Message}");
        }
        // TryRead sets clip when it returns true and problem when it returns false, which is what
        // the two null-forgiving marks rely on.
        return TryRead(name, bytes, out var clip, out var problem) ? clip! : AudioClip.Broken(name, problem!);
    }

    /// <summary>Parses WAV bytes into a clip, or gives the reason it cannot.</summary>
    public static bool TryRead(string name, ReadOnlySpan<byte> data, out AudioClip? clip, out string? problem)
    {
        clip = null;
        problem = null;
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE"))
        {
            problem = "is not a WAV file (no RIFF/WAVE header)";
            return false;
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        var haveFormat = false;
        var pos = 12;
        // The bound guarantees a whole 8-byte chunk header, so the tag and size reads below stay
        // inside the data.
        while (pos + 8 <= data.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            var body = pos + 8;
            // Comparing as unsigned before the cast to int matters: a claimed size of 0xFFFFFFFF
            // is rejected here instead of turning negative in the slice.
            if (size > (uint)(data.Length - body))
            {
                problem = $"is truncated (chunk '{TagText(data, pos)}' claims {size} bytes, {data.Length - body} remain)";
                return false;
            }
            var chunk = data.Slice(body, (int)size);
            if (Tag(data, pos, "fmt "))
            {
                if (size < 16)
                {
                    problem = "has a format chunk that is too short";
                    return false;
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // WAVE_FORMAT_EXTENSIBLE carries the real format in its sub-format GUID.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                haveFormat = true;
            }
            else if (Tag(data, pos, "data"))
            {
                if (!haveFormat)
                {
                    problem = "has its sample data before its format chunk";
                    return false;
                }
                // Parsing ends at the first data chunk, so whatever follows it is ignored.
                return Decode(name, chunk, format, channels, rate, bits, out clip, out problem);
            }
            // RIFF chunks are padded to an even length and the size leaves the pad byte out: a
            // 5-byte body moves the position on by 6.
            pos = body + (int)size + (int)(size & 1);
        }
        problem = haveFormat ? "has no sample data chunk" : "has no format chunk";
        return false;
    }

    private static bool Decode(string name, ReadOnlySpan<byte> d, int format, int channels, int rate, int bits, out AudioClip? clip, out string? problem)
    {
        clip = null;
        problem = null;
        // The rate was read as signed, so a value above the int range arrives negative and fails
        // here too. At least one channel also keeps the frame size below from being zero.
        if (channels is < 1 or > 8 || rate is < 1000 or > 384000)
        {
            problem = $"has an unusable format ({channels} channels at {rate} Hz)";
            return false;
        }
        var isFloat = format == 3 && bits == 32;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !isFloat)
        {
            problem = $"uses sample format {format} with {bits} bits; only PCM 8/16/24/32 bit and 32-bit float are read";
            return false;
        }
        var bytesPerSample = bits / 8;
        var frameBytes = bytesPerSample * channels;
        // Dividing first drops an incomplete last frame: 10 bytes of 16-bit stereo have 4-byte
        // frames, giving 2 frames and 4 samples.
        var count = d.Length / frameBytes * channels;
        var samples = new short[count];
        for (var i = 0; i < count; i++)
        {
            var s = d.Slice(i * bytesPerSample, bytesPerSample);
            // Every width is brought to 16 bits. 8-bit samples are unsigned around 128, so 0
            // becomes -32768 and 255 becomes 32512; 24-bit and 32-bit PCM keep their top two
            // bytes; float 1.0 becomes 32767 and louder values are clamped.
            samples[i] = bits switch
            {
                8 => (short)((s[0] - 128) << 8),
                16 => BinaryPrimitives.ReadInt16LittleEndian(s),
                24 => (short)((s[1] | (s[2] << 8))),
                _ when isFloat => (short)Math.Clamp(MathF.Round(BinaryPrimitives.ReadSingleLittleEndian(s) * 32767f), -32768f, 32767f),
                _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
            };
        }
        clip = new AudioClip(name, samples, rate, channels);
        return true;
    }

    /// <summary>Writes 16-bit PCM samples (channels interleaved) as a WAV file's bytes.</summary>
    public static byte[] Write(ReadOnlySpan<short> samples, int sampleRate, int channels = 1)
    {
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        Ascii(span, 0, "RIFF");
        // The RIFF size leaves out its own 8-byte header, so it is the 44 header bytes less 8,
        // plus the samples.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataBytes));
        Ascii(span, 8, "WAVE");
        Ascii(span, 12, "fmt ");
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        Ascii(span, 36, "data");
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], samples[i]);
        return bytes;
    }

    private static bool Tag(ReadOnlySpan<byte> d, int at, string tag) =>
        d.Length >= at + 4 && d[at] == tag[0] && d[at + 1] == tag[1] && d[at + 2] == tag[2] && d[at + 3] == tag[3];

    private static string TagText(ReadOnlySpan<byte> d, int at)
    {
        Span<char> c = stackalloc char[4];
        for (var i = 0; i < 4; i++) c[i] = d[at + i] is >= 32 and < 127 ? (char)d[at + i] : '?';
        return new string(c);
    }

    private static void Ascii(Span<byte> d, int at, string s)
    {
        for (var i = 0; i < s.Length; i++) d[at + i] = (byte)s[i];
    }
}
