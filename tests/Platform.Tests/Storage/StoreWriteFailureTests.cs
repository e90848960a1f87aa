/*
 * Drives FileKeyValueStore, directly and through KeyValueStores, against real temporary folders in
 * which a write, a read or the lock is made to fail. A test saves or opens, puts an obstacle at
 * one of the store's paths, then checks the values in memory, the bytes on disk, the dirty flag
 * and the log. Where the obstacle can go away, the test removes it and flushes again to see the
 * pending values land. Obstacles are kept in tables keyed by a readable name; the theories receive
 * the name and look the action up. Each obstacle needs its path free, so the order of saving,
 * deleting and linking matters.
 */
using Velna.Platform.Storage;

namespace Velna.Platform.Tests.Storage;

/// <summary>
/// Saves that cannot go through. The tests run as root, where a read-only folder still accepts
/// writes, so the obstacles are things root cannot write through either.
/// </summary>
public sealed class StoreWriteFailureTests
{
    /// <summary>
    /// Maps an obstacle's name to the action that puts it in a given store's way. An action runs
    /// after the store is built, since it takes its path from the store.
    /// </summary>
    private static readonly Dictionary<string, Action<FileKeyValueStore>> Obstacles = BuildObstacles();

    // A folder where a store file belongs no longer blocks a save (it is moved aside, see
    // StoreRecoveryTests); what is left is what the store cannot move out of its way.
    private static Dictionary<string, Action<FileKeyValueStore>> BuildObstacles()
    {
        var obstacles = new Dictionary<string, Action<FileKeyValueStore>>();
        // The device behind this obstacle exists on Linux, so elsewhere the table stays empty.
        if (OperatingSystem.IsLinux())
        {
            // Writing through this link is what a full disk looks like: ENOSPC.
            obstacles["a full disk"] = FullDisk;
        }
        return obstacles;
    }

    /// <summary>
    /// Creating the link throws if something already exists at TempPath, so call this while no
    /// temporary file is there. Deleting the link lifts the obstacle; the device itself is
    /// untouched.
    /// </summary>
    private static void FullDisk(FileKeyValueStore s) => File.CreateSymbolicLink(s.TempPath, "/dev/full");

    /// <summary>
    /// Hands out the keys only: a string shows up readably as a test case, which a delegate would
    /// not.
    /// </summary>
    public static TheoryData<string> ObstacleNames => new(Obstacles.Keys);

    /// <summary>
    /// Clears a path whatever stands there: File.Delete refuses a folder, but removes a link
    /// without its target and does nothing when the file is absent. A folder must be empty, as the
    /// delete is not recursive.
    /// </summary>
    private static void Remove(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path);
        else File.Delete(path);
    }

    /// <summary>
    /// Goes through one good save, a save that fails, five more failing tries and a save that
    /// works. Coins go from 10 on disk to 25 in memory, and 25 reaches the disk only at the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(ObstacleNames))]
    public void A_failed_save_keeps_the_old_file_and_the_new_values(string obstacle)
    {
        using var folder = new TempFolder();
        var sink = new MemoryLogSink();
        // With a zero interval each Flush below tries at once; a longer one would let the repeated
        // calls pass without a write and prove nothing.
        var store = new FileKeyValueStore(folder.Path, new Log(sink)) { RetryInterval = TimeSpan.Zero };
        store.SetInt("coins", 10);
        store.Flush();
        // Taken before the obstacle is placed, so the comparison below shows that the failed save
        // left the main file byte for byte as it was.
        byte[] saved = File.ReadAllBytes(store.FilePath);

        Obstacles[obstacle](store);
        store.SetInt("coins", 25);
        store.SetString("rider", "Mei");
        store.Flush();

        Assert.True(store.IsDirty);
        Assert.Equal(25, store.GetInt("coins"));
        Assert.Equal("Mei", store.GetString("rider"));
        Assert.Equal(saved, File.ReadAllBytes(store.FilePath));
        // The sink is checked whole, so this also shows that opening and the first good save
        // logged nothing.
        var warning = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(store.FilePath, warning.Message);

        // Every frame tries again; the same cause is not logged again.
        for (int frame = 0; frame < 5; frame++) store.Flush();
        Assert.Single(sink.Entries);

        // Both paths are cleared so the test need not know which one an obstacle took; an absent
        // one does no harm.
        Remove(store.TempPath);
        Remove(store.BackupPath);
        store.Flush();
        Assert.False(store.IsDirty);
        // Shares the sink with the first store, so the last check covers the successful retry and
        // this reopening too.
        var reopened = new FileKeyValueStore(folder.Path, new Log(sink));
        Assert.Equal(25, reopened.GetInt("coins"));
        Assert.Equal("Mei", reopened.GetString("rider"));
        Assert.Single(sink.Entries);
    }

    /// <summary>
    /// The counterpart to the zero interval used elsewhere: the first Flush fails, and a second one
    /// within the hour must not write.
    /// </summary>
    [SkippableFact]
    public void Retries_wait_for_the_retry_interval()
    {
        using var folder = new TempFolder();
        Skip.IfNot(OperatingSystem.IsLinux(), "the full disk is /dev/full");
        var store = new FileKeyValueStore(folder.Path, new Log()) { RetryInterval = TimeSpan.FromHours(1) };
        FullDisk(store);
        store.SetInt("coins", 1);
        store.Flush();
        // With the link gone nothing but the interval can hold the next save back, so a missing
        // file afterwards means no attempt was made.
        File.Delete(store.TempPath);

        store.Flush();
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(store.FilePath));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_at_start_keeps_the_file_store_and_saves_once_it_can()
    {
        using var folder = new TempFolder();
        // A plain file stands where a parent folder is needed, so the data folder cannot be
        // created, not even by root.
        string blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "");
        string dataFolder = Path.Combine(blocker, DataFolder.AppName);
        var sink = new MemoryLogSink();

        // IsType accepts the exact type only, so falling back to a memory store would fail here.
        using var store = Assert.IsType<FileKeyValueStore>(KeyValueStores.OpenDefault(new Log(sink), dataFolder));
        store.RetryInterval = TimeSpan.Zero;

        // Checked before any Flush: the warning must come from opening alone.
        var warning = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(dataFolder, warning.Message);
        Assert.Contains("saving is retried", warning.Message);
        store.SetInt("coins", 3);
        store.Flush();
        Assert.True(store.IsDirty);
        Assert.Equal(3, store.GetInt("coins"));

        // The obstacle goes (space freed, the other program lets go): the next retry saves.
        File.Delete(blocker);
        // This save has to create the folders as well, since the path that held the blocker is now
        // empty.
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(3, new FileKeyValueStore(dataFolder, new Log()).GetInt("coins"));
    }

    [Fact]
    public void A_probe_file_held_by_another_process_does_not_switch_saving_off()
    {
        using var folder = new TempFolder();
        // What another instance's probe looked like: the old probe had one shared name.
        using var held = new FileStream(folder.File(".write-test"), FileMode.Create, FileAccess.Write, FileShare.None);
        var sink = new MemoryLogSink();

        // Opened while the stream above still holds its file with no sharing; the stream is
        // disposed after the store and before the folder.
        using var store = Assert.IsType<FileKeyValueStore>(KeyValueStores.OpenDefault(new Log(sink), folder.Path));
        store.SetInt("coins", 4);
        store.Flush();

        Assert.False(store.IsDirty);
        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void A_second_instance_on_the_same_data_folder_is_told_and_keeps_nothing()
    {
        using var folder = new TempFolder();
        var firstLog = new MemoryLogSink();
        // Stays undisposed until the third opening, because the second must find the folder in
        // use.
        var first = KeyValueStores.Open(new Log(firstLog), folder.Path);
        first.Store.SetInt("coins", 5);
        first.Store.Flush();
        Assert.Null(first.Notice);

        var secondLog = new MemoryLogSink();
        var second = KeyValueStores.Open(new Log(secondLog), folder.Path);

        Assert.IsType<MemoryKeyValueStore>(second.Store);
        Assert.Equal(KeyValueStores.SecondInstanceNotice, second.Notice);
        var warning = Assert.Single(secondLog.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("Another Velna Rider is running", warning.Message);
        // It plays from the last save, and its changes never reach the first one's file.
        Assert.Equal(5, second.Store.GetInt("coins"));
        // If this 99 reached the disk, the third opening would read it instead of 5. The first
        // store saves laps afterwards, so the final pair (5, 1) shows its own values intact.
        second.Store.SetInt("coins", 99);
        second.Store.Flush();
        first.Store.SetInt("laps", 1);
        first.Store.Flush();
        Assert.Empty(firstLog.Entries);

        // Once the first has gone, the folder is free again.
        ((IDisposable)first.Store).Dispose();
        var third = KeyValueStores.Open(new Log(), folder.Path);
        Assert.Null(third.Notice);
        Assert.Equal((5, 1), (third.Store.GetInt("coins"), third.Store.GetInt("laps")));
        ((IDisposable)third.Store).Dispose();
    }

    /// <summary>A store.dat that cannot be read though the folder can be written (root reads every file, so links stand in for a missing read permission).</summary>
    private static readonly Dictionary<string, Action<string>> Unreadable = new()
    {
        ["a dangling link"] = path => File.CreateSymbolicLink(path, Path.Combine(Path.GetDirectoryName(path)!, "gone", "store.dat")),
        ["a link to itself"] = path => File.CreateSymbolicLink(path, path),
    };

    /// <summary>
    /// Feeds two theories: one puts the link in place of the save file, the other in place of the
    /// lock file.
    /// </summary>
    public static TheoryData<string> UnreadableNames => new(Unreadable.Keys);

    [Theory]
    [MemberData(nameof(UnreadableNames))]
    public void An_unreadable_save_file_is_moved_aside_and_saving_goes_on_and_says_so(string what)
    {
        using var folder = new TempFolder();
        var first = new FileKeyValueStore(folder.Path, new Log());
        // Two saves are needed: the second leaves 20 in the main file and 10 in the backup, so
        // reading 10 later shows which file was used.
        first.SetInt("coins", 10);
        first.Flush();
        first.SetInt("coins", 20);
        first.Flush();
        // The link can only be created once the real file has left its path.
        File.Delete(first.FilePath);
        Unreadable[what](first.FilePath);

        var sink = new MemoryLogSink();
        var store = new FileKeyValueStore(folder.Path, new Log(sink)) { RetryInterval = TimeSpan.Zero };

        // The last whole save is the backup's; the unreadable file is out of the way at once.
        Assert.Equal(10, store.GetInt("coins"));
        Assert.False(store.IsDirty);
        var warning = Assert.Single(sink.Entries, e => e.Level != LogLevel.Info);
        Assert.Contains(store.FilePath, warning.Message);
        Assert.Contains("moved aside", warning.Message);
        Assert.Single(Directory.GetFileSystemEntries(folder.Path, "store.dat.corrupt-*"));
        // Only the ending is compared, as the text may say more before it; a null notice fails
        // too.
        Assert.EndsWith(FileKeyValueStore.SavingAgainNotice, store.Notice?.Text);
        store.SetInt("coins", 30);
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(30, new FileKeyValueStore(folder.Path, new Log()).GetInt("coins"));
    }

    [Fact]
    public void A_save_that_keeps_failing_says_so_on_screen_until_one_goes_through()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new TempFolder();
        var store = new FileKeyValueStore(folder.Path, new Log()) { RetryInterval = TimeSpan.Zero };
        Assert.Null(store.Notice);
        FullDisk(store);
        store.SetInt("coins", 1);
        store.Flush();
        // The pattern also fails on null, so the next line can rely on Value.
        Assert.True(store.Notice is { Lasting: true });
        Assert.StartsWith("Progress cannot be saved now", store.Notice.Value.Text);

        File.Delete(store.TempPath);
        store.Flush();
        Assert.False(store.IsDirty);
        // The notice does not go back to null after recovery: it turns into a passing one that
        // reports saving works again.
        Assert.Equal(new StoreNotice(FileKeyValueStore.SavingAgainNotice, Lasting: false), store.Notice);
    }

    /// <summary>A store.lock that cannot be opened (root opens every file, so links stand in for an immutable one).</summary>
    [Theory]
    [MemberData(nameof(UnreadableNames))]
    public void A_game_that_cannot_take_the_lock_plays_from_the_last_save_and_keeps_nothing(string what)
    {
        using var folder = new TempFolder();
        // Built directly, because KeyValueStores.Open would put a real lock file where the link
        // has to go.
        var first = new FileKeyValueStore(folder.Path, new Log());
        first.SetInt("coins", 5);
        first.Flush();
        Unreadable[what](Path.Combine(folder.Path, KeyValueStores.LockFileName));
        byte[] saved = File.ReadAllBytes(first.FilePath);

        var sink = new MemoryLogSink();
        var opening = KeyValueStores.Open(new Log(sink), folder.Path);

        Assert.IsType<MemoryKeyValueStore>(opening.Store);
        // Differs from the second-instance case in its notice, though both end in a memory store
        // filled from the last save.
        Assert.Equal(KeyValueStores.NoLockNotice, opening.Notice);
        var warning = Assert.Single(sink.Entries);
        Assert.Contains(KeyValueStores.LockFileName, warning.Message);
        Assert.Equal(5, opening.Store.GetInt("coins"));
        opening.Store.SetInt("coins", 99);
        opening.Store.Flush();
        Assert.Equal(saved, File.ReadAllBytes(first.FilePath));
    }

    [Fact]
    public void A_usable_data_folder_is_created_and_gives_a_file_store()
    {
        using var folder = new TempFolder();
        // Two levels are missing here, "data" and the application's folder, and opening has to
        // create both.
        string dataFolder = Path.Combine(folder.Path, "data", DataFolder.AppName);
        var sink = new MemoryLogSink();

        var store = KeyValueStores.OpenDefault(new Log(sink), dataFolder);
        store.SetInt("coins", 3);
        store.Flush();

        var file = Assert.IsType<FileKeyValueStore>(store);
        Assert.Equal(Path.Combine(dataFolder, FileKeyValueStore.DefaultFileName), file.FilePath);
        // The exact listing proves that a first save leaves no backup, temporary or probe file
        // behind, just the save and the lock.
        Assert.Equal(new[] { file.FilePath, Path.Combine(dataFolder, KeyValueStores.LockFileName) }, Directory.GetFiles(dataFolder).Order());
        file.Dispose();
        Assert.Empty(sink.Entries);
    }
}
