namespace Velna.Platform.Storage;

/// <summary>The store the game runs with, and what the player must be told about it.</summary>
/// <param name="Store">The store.</param>
/// <param name="Notice">A one-line notice for the screen when progress is not kept this session, else null.</param>
public readonly record struct StoreOpening(IKeyValueStore Store, string? Notice);

/// <summary>A line for the bottom of the window about the saved data.</summary>
/// <param name="Text">The line (plain ASCII: it is drawn before any font of the game may be loaded).</param>
/// <param name="Lasting">True while it holds (shown until it changes); false for news shown a few seconds.</param>
public readonly record struct StoreNotice(string Text, bool Lasting);

/// <summary>Picks the store the game runs with.</summary>
public static class KeyValueStores
{
    /// <summary>The file one running game holds locked in its data folder for the whole session.</summary>
    public const string LockFileName = "store.lock";

    /// <summary>What the screen says when another instance keeps the progress.</summary>
    public const string SecondInstanceNotice = "Another Velna Rider is running with the same saved data: progress is kept by that one, not by this one.";

    /// <summary>What the screen says when the folder's lock cannot be taken at all.</summary>
    public const string NoLockNotice = "The saved data's lock file cannot be opened: this game plays from the last save and keeps nothing.";

    /// <summary>The store of <see cref="Open"/>.</summary>
    public static IKeyValueStore OpenDefault(Log log, string? folder = null) => Open(log, folder).Store;

    /// <summary>
    /// A <see cref="FileKeyValueStore"/> in <paramref name="folder"/> (default: the game's data
    /// folder, see <see cref="DataFolder"/>). A folder that cannot be written now (a full disk, a
    /// file held by another program) gives one warning and the file store all the same: saves fail
    /// and are retried, as they are when the disk fills up mid-session, so progress is kept again
    /// once space is freed.
    ///
    /// One running game owns a data folder (it holds <see cref="LockFileName"/> locked; the lock
    /// goes with the process, also when it is killed). A second one started on the same folder
    /// plays from the last save in memory and keeps nothing, says so in one warning and returns
    /// <see cref="SecondInstanceNotice"/> for the screen: two writers of one file would overwrite
    /// each other's progress. Only a game that holds the lock saves: one whose lock file cannot be
    /// opened in a folder it can write (no permission, an immutable file) does the same, with
    /// <see cref="NoLockNotice"/>; a store on a folder it cannot write yet takes the lock before
    /// its first save.
    /// </summary>
    public static StoreOpening Open(Log log, string? folder = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        string path;
        try
        {
            path = Path.GetFullPath(folder ?? DataFolder.PathFor(DataFolder.AppName));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log.Warning($"Saved data folder '{folder}' is not a usable path ({e.Message.TrimEnd('.', ' ')}); progress will not be kept this session.");
            return new StoreOpening(new MemoryKeyValueStore(), null);
        }
        bool writable = true;
        try
        {
            Directory.CreateDirectory(path);
            ProbeWritable(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writable = false;
            log.Warning($"Saved data folder {path} cannot be written now ({e.Message.TrimEnd('.', ' ')}); " +
                "the changes stay in memory and saving is retried, so progress is kept once the folder can be written.");
        }

        var folderLock = new StoreLock(Path.Combine(path, LockFileName));
        var taken = folderLock.TryTake(out string? problem);
        if (taken == StoreLock.Outcome.HeldElsewhere)
        {
            log.Warning($"Another Velna Rider is running with the saved data in {path}: that one keeps the progress; " +
                "this one starts from the last save and keeps nothing.");
            return new StoreOpening(FromLastSave(path), SecondInstanceNotice);
        }
        if (taken == StoreLock.Outcome.Failed && writable)
        {
            // The folder can be written but its lock cannot be opened: a game without the lock
            // could write over another one's saves, so only a game that holds it saves.
            log.Warning($"The lock {folderLock.Path} of the saved data cannot be opened ({problem}): only a game that holds it " +
                "saves, so this one starts from the last save and keeps nothing.");
            return new StoreOpening(FromLastSave(path), NoLockNotice);
        }
        // Held, or a folder that cannot be written now: that store takes the lock before its first save.
        return new StoreOpening(new FileKeyValueStore(path, log, FileKeyValueStore.DefaultFileName, folderLock), null);
    }

    private static MemoryKeyValueStore FromLastSave(string path)
    {
        var memory = new MemoryKeyValueStore();
        try
        {
            memory.Seed(FileKeyValueStore.ReadWithoutRecovery(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing readable; start empty.
        }
        return memory;
    }

    private static void ProbeWritable(string folder)
    {
        // A name of this process's own: another instance's probe never makes this one fail.
        string probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
        using var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        stream.WriteByte(0);
        stream.Flush();
    }
}

/// <summary>
/// The lock on a data folder one running game holds for its whole session (<see cref="KeyValueStores.LockFileName"/>).
/// An exclusive share is a real lock on every system .NET runs on (an advisory one on Linux and
/// macOS), released by the system when the process ends, also when it is killed.
/// </summary>
internal sealed class StoreLock(string path) : IDisposable
{
    private FileStream? _stream;

    /// <summary>What <see cref="TryTake"/> found.</summary>
    public enum Outcome
    {
        /// <summary>This game holds the lock now.</summary>
        Taken,

        /// <summary>Another process holds it.</summary>
        HeldElsewhere,

        /// <summary>The lock file cannot be opened (no permission, immutable, a bad link, a folder that cannot be written).</summary>
        Failed,
    }

    /// <summary>The lock file.</summary>
    public string Path { get; } = path;

    /// <summary>True while this game holds the lock.</summary>
    public bool IsHeld => _stream != null;

    /// <summary>Takes the lock unless it is held already; <paramref name="problem"/> says why it failed.</summary>
    public Outcome TryTake(out string? problem)
    {
        problem = null;
        if (_stream != null) return Outcome.Taken;
        try
        {
            _stream = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            return Outcome.Taken;
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            return Outcome.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message.TrimEnd('.', ' ');
            return Outcome.Failed;
        }
    }

    // How .NET reports a file another process holds: the sharing or lock violation on Windows
    // (32, 33), the refused lock (EWOULDBLOCK: 11 on Linux, 35 on macOS) elsewhere.
    private static bool IsLockConflict(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows()) return code is 32 or 33;
        return code == (OperatingSystem.IsMacOS() ? 35 : 11);
    }

    /// <summary>Lets the lock go.</summary>
    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
