/*
 * Checks that WavFile writes and reads 16-bit sound, converts other sample formats to 16 bits and
 * refuses damaged files with a reason. Files written by WavFile.Write cover the round trip, while
 * Build assembles headers by hand for formats and faults that Write is not asked for here. TryRead
 * reports failure through its result and a problem text. The last test goes through AssetLibrary
 * instead, where the same failure becomes an empty clip carrying that text.
 */
using System.Buffers.Binary;
using Velna.Platform.Audio;
using Velna.Platform.Scenes;

namespace Velna.Platform.Tests.Audio;

public sealed class WavFileTests
{
    [Fact]
    public void Written_16_bit_files_read_back_sample_for_sample()
    {
        // Includes both ends of the 16-bit range and values around zero, where a sign or
        // byte-order mistake would show.
        short[] samples = [0, 1, -1, 32767, -32768, 1234, -4321, 7];
        var bytes = WavFile.Write(samples, 22050);
        Assert.True(WavFile.TryRead("x.wav", bytes, out var clip, out var problem), problem);
        Assert.Equal(samples, clip!.Samples);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(samples.Length / 22050f, clip.Length, 6);
    }

    /// <summary>
    /// Columns are format tag, bits, the bytes of one sample and the expected value. Eight-bit
    /// samples are unsigned around 128, so 255 becomes 127 · 256 and 0 becomes -32768. Wider
    /// integers are little-endian and keep their top 16 bits: 00 34 12 gives 0x1234. Tag 3 is
    /// floating point, where 0.5 becomes 16384 and -2, outside the range of -1 to 1, is clamped.
    /// </summary>
    public static TheoryData<int, int, byte[], short> Formats => new()
    {
        { 1, 8, [255], 127 << 8 },
        { 1, 8, [0], -32768 },
        { 1, 24, [0x00, 0x34, 0x12], 0x1234 },
        { 1, 24, [0xFF, 0xFF, 0xFF], -1 },
        { 1, 32, [0x00, 0x00, 0x00, 0x80], -32768 },
        { 3, 32, BitConverter.GetBytes(0.5f), 16384 },
        { 3, 32, BitConverter.GetBytes(-2f), -32768 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Other_sample_formats_become_16_bit(int format, int bits, byte[] sample, short expected)
    {
        var bytes = Build(format, 1, 8000, bits, sample);
        Assert.True(WavFile.TryRead("x.wav", bytes, out var clip, out var problem), problem);
        Assert.Equal(expected, clip!.Samples[0]);
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "empty", "not a WAV" },
        { "text", "not a WAV" },
        { "truncated", "truncated" },
        { "no data", "no sample data" },
        { "adpcm", "sample format 2" },
        { "no channels", "unusable format" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_files_are_refused_with_the_reason(string kind, string reason)
    {
        // Four 16-bit samples make 8 data bytes. Cutting 3 from the end leaves the data chunk
        // shorter than its header says; keeping only the first 36 bytes leaves the format but no
        // data chunk.
        var good = WavFile.Write([1, 2, 3, 4], 8000);
        var bytes = kind switch
        {
            "empty" => [],
            "text" => "hello, this is not a sound"u8.ToArray(),
            "truncated" => good[..^3],
            "no data" => good[..36],
            "adpcm" => Build(2, 1, 8000, 4, [0, 0]),
            _ => Build(1, 0, 8000, 16, [0, 0]),
        };
        Assert.False(WavFile.TryRead("x.wav", bytes, out _, out var problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void The_asset_loader_turns_a_damaged_file_into_a_silent_clip_that_says_why()
    {
        // The random name keeps test runs at the same time out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "velna-wav-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "sounds"));
        try
        {
            File.WriteAllText(Path.Combine(folder, "sounds", "bad.wav"), "garbage");
            File.WriteAllBytes(Path.Combine(folder, "sounds", "good.wav"), WavFile.Write(new short[8000], 8000));
            var assets = new AssetLibrary(folder);
            // Load returns a clip of length 0 here instead of throwing, so a caller has to look at
            // Problem to learn of the failure.
            var bad = assets.Load<AudioClip>("sounds/bad.wav");
            Assert.Equal(0, bad.Length);
            Assert.Contains("not a WAV", bad.Problem);
            var good = assets.Load<AudioClip>("sounds/good.wav");
            Assert.Null(good.Problem);
            Assert.Equal(1f, good.Length, 5);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Lays out a 44-byte header followed by the data: the RIFF header at 0, the format chunk at
    /// 12, the data chunk at 36. The arguments go into the format fields unchecked, which lets
    /// callers describe files that no reader should accept.
    /// </summary>
    private static byte[] Build(int format, int channels, int rate, int bits, byte[] data)
    {
        var b = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes, so it is 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Raising both factors to at least 1 keeps the byte rate and block size above zero for
        // 4-bit samples, where bits / 8 is 0, and for no channels; the channel field itself still
        // says 0.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * Math.Max(1, channels) * Math.Max(1, bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(Math.Max(1, channels) * Math.Max(1, bits / 8)));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data.Length);
        data.CopyTo(b.AsSpan(44));
        return b;
    }
}
