using System.Globalization;

namespace Velna.Platform.Storage;

/// <summary>
/// The saved data on disk: one file (<c>store.dat</c>, layout in <see cref="StoreFile"/>) in the
/// data folder, with the previous save kept beside it as <c>store.dat.bak</c>.
///
/// Saving writes <c>store.dat.tmp</c>, forces it to disk, turns the current file into the backup,
/// renames the new file into place and forces the folder entry to disk, so at any moment of a
/// crash there is a complete file on disk (the new one, or at worst the backup).
///
/// Opening checks the file. A truncated, zero-filled or corrupt one is copied aside as
/// <c>store.dat.corrupt-&lt;UTC time&gt;</c> (never overwritten) and the game starts from the last
/// whole save: a save is one unit (a purchase writes the coins, the bike and the selection
/// together), so it is the backup exactly, with nothing of the damaged file laid over it; the one
/// warning names what was dropped. Only when no file is whole are the intact records of both
/// picked out (see <see cref="Recover"/>). What the start holds is written over the damaged file
/// before the open returns: a crash right after the start finds either the damaged file again (and
/// recovers the same) or the recovered one, never less. A start from the backup alone is a warning too. A folder standing where one of the files belongs is
/// named as such and moved aside, so it cannot block saving.
///
/// Meant for the main thread. <see cref="Flush"/> runs every frame: when nothing changed it returns
/// at once without touching the disk or allocating.
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore, IDisposable
{
    /// <summary>The store's file name in the data folder.</summary>
    public const string DefaultFileName = "store.dat";

    private readonly ValueTable _table = new();
    private readonly Log _log;
    private readonly HashSet<string> _loggedFailures = new(StringComparer.Ordinal);

    // Damaged files not yet copied aside (the copy failed at open); saving copies them first, so
    // they are never overwritten before a copy exists.
    private readonly List<string> _damagedInPlace = new();

    // The main file holds damaged data (its copy is aside): the next save replaces it and must not
    // turn it into the backup.
    private bool _mainDamaged;

    // A file that could not be read was moved out of the way at the start: once the start's save
    // goes through, the screen says that progress is saved again.
    private bool _movedUnreadable;

    private byte[] _buffer = new byte[4096];
    private double _retryAt = double.NegativeInfinity;

    // The folder's lock (null: a store opened without one, as tests do). Without it held nothing is
    // written or moved: a save takes it first.
    private readonly StoreLock? _lock;

    // Another game took the folder's lock before this one saved: nothing is saved this session.
    private bool _lockedOut;

    // A save failed since the last one that went through: the next success says so on screen.
    private bool _failing;

    /// <summary>What the screen says once saving works again after it failed (or after an unreadable file was moved aside).</summary>
    public const string SavingAgainNotice = "Progress is being saved again.";

    /// <summary>What the screen says while saves fail.</summary>
    public const string CannotSaveNotice = "Progress cannot be saved now; the game keeps trying (the log says why).";

    /// <summary>Opens (or starts) the saved data in <paramref name="folder"/>; recovers a damaged file.</summary>
    public FileKeyValueStore(string folder, Log log, string fileName = DefaultFileName)
        : this(folder, log, fileName, null)
    {
    }

    /// <summary>Opens the saved data guarded by <paramref name="folderLock"/> (see <see cref="KeyValueStores"/>).</summary>
    internal FileKeyValueStore(string folder, Log log, string fileName, StoreLock? folderLock)
    {
        _lock = folderLock;
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        _log = log;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, fileName);
        BackupPath = FilePath + ".bak";
        TempPath = FilePath + ".tmp";
        Open();
    }

    /// <summary>The data folder.</summary>
    public string Folder { get; }

    /// <summary>Full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>Full path of the previous save.</summary>
    public string BackupPath { get; }

    internal string TempPath { get; }

    /// <summary>How long to wait after a failed save before trying again (the disk will not free up within a frame).</summary>
    internal TimeSpan RetryInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The real time the retries are counted in.</summary>
    internal IClock Clock { get; init; } = new StopwatchClock();

    /// <summary>Reads an integer; an absent key (or one holding a string) reads as 0.</summary>
    public int GetInt(string key) => _table.GetInt(key);

    /// <summary>Writes an integer under <paramref name="key"/>.</summary>
    public void SetInt(string key, int value) => _table.SetInt(key, value);

    /// <summary>Reads a string; an absent key (or one holding an integer) reads as the empty string.</summary>
    public string GetString(string key) => _table.GetString(key);

    /// <summary>Writes a string under <paramref name="key"/>.</summary>
    public void SetString(string key, string value) => _table.SetString(key, value);

    /// <summary>Whether any value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => _table.HasKey(key);

    /// <summary>Removes every key.</summary>
    public void DeleteAll() => _table.DeleteAll();

    /// <summary>True when something changed since the last save.</summary>
    public bool IsDirty => _table.IsDirty;

    /// <summary>A line for the screen about saving (failing saves, or saving again after they failed), or null.</summary>
    public StoreNotice? Notice { get; private set; }

    /// <summary>Saves the changes when there are any; a failure is logged, the old file kept and the save retried later.</summary>
    public void Flush()
    {
        if (!_table.IsDirty || _lockedOut) return;
        if (Clock.Now < _retryAt) return;
        try
        {
            Directory.CreateDirectory(Folder);
            if (!TakeLock()) return;
            MoveFoldersAside();
            CopyDamagedFilesAside();
            int length = StoreFile.Write(_table.Values, ref _buffer);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(_buffer, 0, length);
                stream.Flush(flushToDisk: true);
            }
            if (!_mainDamaged && File.Exists(FilePath)) File.Move(FilePath, BackupPath, overwrite: true);
            File.Move(TempPath, FilePath, overwrite: true);
            DirectorySync.Flush(Folder);
            _mainDamaged = false;
            _table.MarkClean();
            _retryAt = double.NegativeInfinity;
            if (_failing)
            {
                Notice = new StoreNotice(_movedUnreadable ? "The saved data could not be read and was moved aside. " + SavingAgainNotice : SavingAgainNotice, Lasting: false);
            }
            _failing = false;
            _movedUnreadable = false;
        }
        catch (Exception e)
        {
            OnSaveFailed(e);
        }
    }

    /// <summary>Releases the data folder for another instance of the game (when this store holds it).</summary>
    public void Dispose() => _lock?.Dispose();

    // Whether this store may write: it holds the folder's lock (or was opened without one).
    private bool MayWrite => _lock == null || _lock.IsHeld;

    /// <summary>
    /// Takes the folder's lock before a save when it is not held yet (the folder could not be
    /// written at the start). False when another game took it meanwhile: that one keeps the
    /// progress, so this one stops saving. Throws when the lock cannot be opened, as a failed save.
    /// </summary>
    private bool TakeLock()
    {
        if (MayWrite) return true;
        switch (_lock!.TryTake(out string? problem))
        {
            case StoreLock.Outcome.Taken:
                return true;
            case StoreLock.Outcome.HeldElsewhere:
                _lockedOut = true;
                Notice = new StoreNotice(KeyValueStores.SecondInstanceNotice, Lasting: true);
                _log.Warning($"Another Velna Rider took the saved data in {Folder} before this one could save: that one keeps the progress; " +
                    "this one keeps nothing more.");
                return false;
            default:
                throw new IOException($"its lock {_lock.Path} cannot be opened ({problem})");
        }
    }

    private void OnSaveFailed(Exception e)
    {
        _failing = true;
        Notice = new StoreNotice(CannotSaveNotice, Lasting: true);
        // A half-written temporary file only takes space (the disk may be full); the good files are untouched.
        try
        {
            if (File.Exists(TempPath)) File.Delete(TempPath);
        }
        catch (Exception)
        {
            // Nothing more to do; the next save truncates it anyway.
        }
        _retryAt = Clock.Now + RetryInterval.TotalSeconds;
        string cause = $"{e.GetType().Name}: {e.Message}";
        if (_loggedFailures.Add(cause))
        {
            _log.Warning($"Could not save {FilePath}: {e.Message.TrimEnd('.', ' ')}. The previous save is kept; " +
                "the changes stay in memory and saving will be retried.");
        }
    }

    private void CopyDamagedFilesAside()
    {
        for (int i = _damagedInPlace.Count - 1; i >= 0; i--)
        {
            string path = _damagedInPlace[i];
            if (File.Exists(path) || IsLink(path))
            {
                string aside = KeepAside(path, out bool moved);
                _log.Info(moved ? $"Moved the damaged saved data {path} aside as {aside}." : $"Kept a copy of the damaged saved data {path} as {aside}.");
            }
            _damagedInPlace.RemoveAt(i);
        }
    }

    // A folder where the file, its backup or the temporary file belongs would block every save.
    private void MoveFoldersAside()
    {
        foreach (string path in (ReadOnlySpan<string>)[FilePath, BackupPath, TempPath])
        {
            if (!Directory.Exists(path)) continue;
            string aside = MoveAside(path);
            _log.Warning($"{path} is a folder, not a file; it was moved to {aside} so that the game can save.");
        }
    }

    private void Open()
    {
        var main = ReadFile(FilePath);
        if (main.State == StoreFileState.Valid)
        {
            _table.Load(main.Values);
            return;
        }
        var backup = ReadFile(BackupPath);
        if (!main.Exists && !backup.Exists) return;

        _table.Load(Recover(main, backup));
        _table.MarkDirty();

        var text = new System.Text.StringBuilder();
        if (!main.Exists && backup.State == StoreFileState.Valid)
        {
            text.Append(CultureInfo.InvariantCulture, $"Saved data {FilePath} is missing; starting from the backup {BackupPath} ({backup.Values.Count} values).");
        }
        else
        {
            text.Append(main.Exists ? SetAside(main, "Saved data") : $"Saved data {FilePath} is missing.").Append(' ');
            if (backup.Exists && backup.State != StoreFileState.Valid) text.Append(SetAside(backup, "The backup")).Append(' ');
            if (backup.State == StoreFileState.Valid)
            {
                text.Append(CultureInfo.InvariantCulture, $"Starting from the last whole save, the backup {BackupPath} ({backup.Values.Count} values). ")
                    .Append(Dropped(main, backup));
            }
            else if (_table.Count == 0)
            {
                text.Append("Nothing could be recovered; starting with no saved data.");
            }
            else
            {
                text.Append(CultureInfo.InvariantCulture, $"No whole save is left; recovered {_table.Count} values: ");
                var parts = new List<string>();
                if (backup.Values.Count > 0) parts.Add($"{backup.Values.Count} from intact records of the damaged backup");
                if (main.Values.Count > 0)
                {
                    parts.Add($"{main.Values.Count} from intact records of the damaged file" +
                        (backup.Values.Count > 0 ? " (newer, so they win over the backup)" : ""));
                }
                text.Append(string.Join(", ", parts)).Append(". Values in the damaged parts start over.");
            }
        }
        _log.Warning(text.ToString().TrimEnd());

        // The recovered values go to disk now, not at the first change: a crash before that would
        // otherwise start the next time from the backup alone.
        _mainDamaged = main.Exists && !main.IsFolder;
        _failing |= _movedUnreadable;
        Flush();
    }

    /// <summary>
    /// The values to carry on with when the main file is not valid. A save is one unit: the
    /// backup when it is whole (the last whole save, nothing of the damaged file laid over it,
    /// which would give a state no save ever had). Only when no file is whole are the intact
    /// records picked out of both, the damaged main file's winning (they are newer).
    /// </summary>
    private static Dictionary<string, StoredValue> Recover(FileRead main, FileRead backup)
    {
        if (backup.State == StoreFileState.Valid) return backup.Values;
        var merged = new Dictionary<string, StoredValue>(backup.Values, StringComparer.Ordinal);
        foreach (var (key, value) in main.Values) merged[key] = value;
        return merged;
    }

    /// <summary>What of the damaged main file a start from the whole backup leaves out, for the warning.</summary>
    private static string Dropped(FileRead main, FileRead backup)
    {
        if (main.IsFolder || !main.Exists) return "";
        var changed = new List<string>();
        foreach (var (key, value) in main.Values)
        {
            if (!backup.Values.TryGetValue(key, out var old) || !old.Equals(value)) changed.Add(key);
        }
        if (changed.Count == 0) return "Whatever the damaged file held beyond it is dropped.";
        const int Named = 12;
        string names = string.Join(", ", changed.Take(Named)) + (changed.Count > Named ? $" and {changed.Count - Named} more" : "");
        return $"Dropped with the damaged file: its intact changes to {names}, and whatever its damaged part held.";
    }

    /// <summary>
    /// Keeps a copy of a damaged file aside (a folder in its place is moved aside instead) and says
    /// so for the warning; remembers a file it could not copy, which is then not overwritten.
    /// </summary>
    private string SetAside(FileRead file, string what)
    {
        if (file.IsFolder)
        {
            try
            {
                string moved = MoveAside(file.Path);
                return $"{what} {file.Path} is a folder, not a file; it was moved to {moved}.";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"{what} {file.Path} is a folder, not a file, and could not be moved aside ({e.Message}); saving will try again.";
            }
        }
        string damage = file.State switch
        {
            StoreFileState.Empty => "empty",
            StoreFileState.ZeroFilled => "zero-filled",
            StoreFileState.Truncated => "truncated",
            _ when file.Error is not null => $"unreadable ({file.Error})",
            _ => "corrupt",
        };
        if (!MayWrite)
        {
            _damagedInPlace.Add(file.Path);
            return $"{what} {file.Path} was {damage}; it is left in place until this game may save.";
        }
        try
        {
            string aside = KeepAside(file.Path, out bool moved);
            if (!moved) return $"{what} {file.Path} was {damage}; a copy was kept as {aside}.";
            _movedUnreadable = true;
            return $"{what} {file.Path} was {damage}; it could not be copied, so it was moved aside as {aside}.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _damagedInPlace.Add(file.Path);
            return $"{what} {file.Path} was {damage} and could not be copied or moved aside ({e.Message}); it is left in place and will not be overwritten until it is.";
        }
    }

    private static string AsidePath(string path)
    {
        // The copy is named for the date and time it was made, for the player who finds it.
#pragma warning disable RS0030
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        return aside;
    }

    /// <summary>
    /// Keeps a damaged file aside: a copy, so the file itself is replaced only by a whole save; a
    /// file that cannot be read (no permission, a link to nothing) is moved aside instead, which
    /// needs only the folder. Throws when neither can be done.
    /// </summary>
    private static string KeepAside(string path, out bool moved)
    {
        string aside = AsidePath(path);
        try
        {
            File.Copy(path, aside, overwrite: false);
            moved = false;
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (File.Exists(aside)) File.Delete(aside);
            File.Move(path, aside, overwrite: false);
            moved = true;
            return aside;
        }
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string MoveAside(string path)
    {
        string aside = AsidePath(path);
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside, overwrite: false);
        return aside;
    }

    private readonly record struct FileRead(
        string Path, bool Exists, StoreFileState State, Dictionary<string, StoredValue> Values, string? Error, bool IsFolder = false);

    private static FileRead ReadFile(string path)
    {
        var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        if (Directory.Exists(path)) return new FileRead(path, true, StoreFileState.Corrupt, values, null, IsFolder: true);
        if (!File.Exists(path))
        {
            // A link that leads nowhere (or round in a loop) is there, and cannot be read.
            return IsLink(path)
                ? new FileRead(path, true, StoreFileState.Corrupt, values, "a link that leads to no file")
                : new FileRead(path, false, StoreFileState.Empty, values, null);
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            string error = e is FileNotFoundException && IsLink(path) ? "a link that leads to no file" : e.Message.TrimEnd('.', ' ');
            return new FileRead(path, true, StoreFileState.Corrupt, values, error);
        }
        var state = StoreFile.Read(bytes, values);
        return new FileRead(path, true, state, values, null);
    }

    /// <summary>
    /// What a store opened in <paramref name="folder"/> would hold, without changing any file:
    /// for starting an in-memory store from the last save when the folder cannot be written.
    /// </summary>
    internal static Dictionary<string, StoredValue> ReadWithoutRecovery(string folder, string fileName = DefaultFileName)
    {
        string path = Path.Combine(folder, fileName);
        var main = ReadFile(path);
        return main.State == StoreFileState.Valid ? main.Values : Recover(main, ReadFile(path + ".bak"));
    }
}
