namespace Velna.Platform.Storage;

/// <summary>The store the game runs with, and what the player must be told about it.</summary>
/// <param name="Store">The store.</param>
/// <param name="Notice">A one-line notice for the screen when progress is not kept this session, else null.</param>
public readonly record struct StoreOpening(IKeyValueStore Store, string? Notice);

/// <summary>Picks the store the game runs with.</summary>
public static class KeyValueStores
{
    /// <summary>The file one running game holds locked in its data folder for the whole session.</summary>
    public const string LockFileName = "store.lock";

    /// <summary>What the screen says when another instance keeps the progress.</summary>
    public const string SecondInstanceNotice = "Another Velna Rider is running with the same saved data: progress is kept by that one, not by this one.";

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
    /// each other's progress.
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
        try
        {
            Directory.CreateDirectory(path);
            ProbeWritable(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Saved data folder {path} cannot be written now ({e.Message.TrimEnd('.', ' ')}); " +
                "the changes stay in memory and saving is retried, so progress is kept once the folder can be written.");
        }

        var held = TryLock(path, out var instanceLock);
        if (held)
        {
            log.Warning($"Another Velna Rider is running with the saved data in {path}: that one keeps the progress; " +
                "this one starts from the last save and keeps nothing.");
            var memory = new MemoryKeyValueStore();
            try
            {
                memory.Seed(FileKeyValueStore.ReadWithoutRecovery(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nothing readable; start empty.
            }
            return new StoreOpening(memory, SecondInstanceNotice);
        }
        return new StoreOpening(new FileKeyValueStore(path, log) { InstanceLock = instanceLock }, null);
    }

    /// <summary>True when another process holds the folder; otherwise the lock is taken when it can be (null when the folder cannot be written).</summary>
    private static bool TryLock(string folder, out FileStream? instanceLock)
    {
        instanceLock = null;
        string path = Path.Combine(folder, LockFileName);
        try
        {
            // An exclusive share is a real lock on every system .NET runs on (an advisory one on Linux
            // and macOS), released by the system when the process ends, also when it is killed.
            instanceLock = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            return false;
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder cannot be written at all: nobody can keep progress in it, nothing to guard.
            return false;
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

    private static void ProbeWritable(string folder)
    {
        // A name of this process's own: another instance's probe never makes this one fail.
        string probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
        using var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        stream.WriteByte(0);
        stream.Flush();
    }
}
