namespace Velna.Platform.Storage;

/// <summary>
/// Small files the game keeps beside its saved values (a level's best-run ghost): each read whole
/// and written whole. Never throws: a file that cannot be read reads as none, and one that cannot be
/// written keeps its old content; either is logged once.
/// </summary>
public interface IDataFiles
{
    /// <summary>The bytes of <paramref name="name"/>, or null when there is no such file (or it cannot be read).</summary>
    byte[]? Read(string name);

    /// <summary>Replaces <paramref name="name"/> with <paramref name="data"/> at once and whole; false when it could not be written.</summary>
    bool Write(string name, ReadOnlySpan<byte> data);
}

/// <summary>What makes a data file's name: letters, digits, '-', '_' and '.', at most 64, not starting with a dot.</summary>
public static class DataFileName
{
    /// <summary>True when <paramref name="name"/> is a plain file name that stays inside its folder.</summary>
    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64 || name[0] == '.') return false;
        foreach (var ch in name)
        {
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '-' && ch != '_' && ch != '.') return false;
        }
        return true;
    }
}

/// <summary>Data files kept in memory (tests and headless runs; also a run that must not write its folder).</summary>
public sealed class MemoryDataFiles : IDataFiles
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    /// <summary>The names held, in no order.</summary>
    public IEnumerable<string> Names => _files.Keys;

    /// <inheritdoc/>
    public byte[]? Read(string name) => _files.TryGetValue(name, out var data) ? (byte[])data.Clone() : null;

    /// <inheritdoc/>
    public bool Write(string name, ReadOnlySpan<byte> data)
    {
        if (!DataFileName.IsValid(name)) return false;
        _files[name] = data.ToArray();
        return true;
    }

    /// <summary>Puts <paramref name="data"/> under <paramref name="name"/> as it is (a test plants a damaged file).</summary>
    public void Put(string name, byte[] data) => _files[name] = (byte[])data.Clone();
}

/// <summary>
/// Data files in a folder (created on the first write), each written atomically as the save file
/// is (see <see cref="AtomicFile"/>). A folder another running game owns is read but never written:
/// the writes of this session stay in memory.
/// </summary>
public sealed class FolderDataFiles : IDataFiles
{
    private readonly Log _log;
    private readonly MemoryDataFiles? _session;

    /// <summary>Files in <paramref name="folder"/>; with <paramref name="writable"/> false, writes stay in memory.</summary>
    public FolderDataFiles(string folder, Log log, bool writable = true)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        Folder = Path.GetFullPath(folder);
        _log = log;
        if (!writable) _session = new MemoryDataFiles();
    }

    /// <summary>The folder.</summary>
    public string Folder { get; }

    /// <inheritdoc/>
    public byte[]? Read(string name)
    {
        if (!DataFileName.IsValid(name))
        {
            _log.Once($"datafiles.name:{name}", LogLevel.Warning, $"'{name}' is not a data file name; nothing is read.");
            return null;
        }
        if (_session?.Read(name) is { } kept) return kept;
        var path = Path.Combine(Folder, name);
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Once($"datafiles.read:{path}", LogLevel.Warning, $"Could not read {path}: {e.Message.TrimEnd('.', ' ')}; it is left alone.");
            return null;
        }
    }

    /// <inheritdoc/>
    public bool Write(string name, ReadOnlySpan<byte> data)
    {
        if (!DataFileName.IsValid(name))
        {
            _log.Once($"datafiles.name:{name}", LogLevel.Warning, $"'{name}' is not a data file name; nothing is written.");
            return false;
        }
        if (_session != null) return _session.Write(name, data);
        var path = Path.Combine(Folder, name);
        try
        {
            AtomicFile.Replace(path, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Once($"datafiles.write:{path}", LogLevel.Warning, $"Could not write {path}: {e.Message.TrimEnd('.', ' ')}; the earlier file is kept.");
            return false;
        }
    }
}
