using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Velna.Platform.UI;

/// <summary>
/// A font file of the content folder (TrueType), named by scene data as "fonts/VelnaSans.ttf".
/// The characters a renderer prepares for it are those of <c>charset.txt</c> beside the font
/// (every character of that file except line breaks), plus printable ASCII.
/// </summary>
public sealed class FontAsset
{
    /// <summary>The shipped font every text uses unless it names another.</summary>
    public const string DefaultName = "fonts/VelnaSans.ttf";

    /// <summary>The character list file beside a font.</summary>
    public const string CharsetFileName = "charset.txt";

    private FontAsset(string name, string path, int[] codepoints, string? problem)
    {
        Name = name;
        FilePath = path;
        Codepoints = codepoints;
        Problem = problem;
    }

    /// <summary>Content-relative name ("fonts/VelnaSans.ttf").</summary>
    public string Name { get; }

    /// <summary>Full path of the font file.</summary>
    public string FilePath { get; }

    /// <summary>The characters to prepare, sorted, without duplicates.</summary>
    public IReadOnlyList<int> Codepoints { get; }

    /// <summary>
    /// Null for a sound font file; otherwise what is wrong with it (<see cref="TrueTypeCheck"/>), and
    /// a renderer must not hand the file to a font loader but draw with a built-in font.
    /// </summary>
    public string? Problem { get; }

    /// <summary>Reads the character list beside the font and checks the font file; the renderer opens the file.</summary>
    public static FontAsset Load(string name, string path)
    {
        var charset = Path.Combine(Path.GetDirectoryName(path) ?? ".", CharsetFileName);
        var text = File.Exists(charset) ? File.ReadAllText(charset, Encoding.UTF8) : "";
        return new FontAsset(name, path, CodepointsOf(text), TrueTypeCheck.ProblemOf(path));
    }

    /// <summary>Printable ASCII plus every character of <paramref name="charset"/> except control characters.</summary>
    public static int[] CodepointsOf(string charset)
    {
        var set = new SortedSet<int>();
        for (var c = 32; c < 127; c++) set.Add(c);
        foreach (var rune in charset.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.Control) continue;
            set.Add(rune.Value);
        }
        return set.ToArray();
    }

    /// <summary>The asset name.</summary>
    public override string ToString() => Name;
}

/// <summary>A picture of the content folder (PNG), drawn by images; its pixel size is read from the file.</summary>
public sealed class Sprite
{
    private Sprite(string name, string path, int width, int height, byte[]? pixels = null)
    {
        Name = name;
        FilePath = path;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    private byte[]? _pixels;

    /// <summary>
    /// A picture made at run time from decoded pixels (a downloaded ad picture): rows top to bottom,
    /// four bytes per pixel (red, green, blue, alpha). It has no file; <see cref="Release"/> frees it.
    /// </summary>
    public static Sprite FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a picture needs pixels ({width}x{height})");
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException($"{rgba.Length} bytes do not make {width}x{height} RGBA pixels", nameof(rgba));
        return new Sprite(name, "", width, height, rgba) { IsRuntime = true };
    }

    /// <summary>The pixels of a picture made at run time (RGBA, rows top to bottom); null for a file picture or once released.</summary>
    public byte[]? Pixels => _pixels;

    /// <summary>True for a picture made at run time from pixels.</summary>
    public bool IsRuntime { get; private init; }

    /// <summary>True once a run-time picture was released: it is no longer drawn and the renderer frees its texture.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Frees a run-time picture's pixels (and, through the renderer, its texture); a file picture is shared and stays.</summary>
    public void Release()
    {
        if (!IsRuntime) return;
        IsReleased = true;
        _pixels = null;
    }

    /// <summary>Content-relative name ("pictures/logo.png").</summary>
    public string Name { get; }

    /// <summary>Full path of the picture file.</summary>
    public string FilePath { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>A picture from a file outside the content folder (one written at run time), named by its path.</summary>
    public static Sprite FromFile(string path) => Load(path, Path.GetFullPath(path));

    /// <summary>Checks the file is a PNG and reads its size; anything else is refused with the reason.</summary>
    public static Sprite Load(string name, string path)
    {
        Span<byte> head = stackalloc byte[24];
        using (var f = File.OpenRead(path))
        {
            if (f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length)
                throw new InvalidDataException("the file is too short to be a PNG picture");
        }
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(signature) || !head.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("the file is not a PNG picture");
        var w = BinaryPrimitives.ReadInt32BigEndian(head.Slice(16, 4));
        var h = BinaryPrimitives.ReadInt32BigEndian(head.Slice(20, 4));
        if (w <= 0 || h <= 0) throw new InvalidDataException($"the PNG picture has no pixels ({w}x{h})");
        return new Sprite(name, path, w, h);
    }

    /// <summary>The asset name.</summary>
    public override string ToString() => Name;
}
