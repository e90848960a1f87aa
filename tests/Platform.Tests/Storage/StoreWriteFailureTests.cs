using Velna.Platform.Storage;

namespace Velna.Platform.Tests.Storage;

/// <summary>
/// Saves that cannot go through. The tests run as root, where a read-only folder still accepts
/// writes, so the obstacles are things root cannot write through either.
/// </summary>
public sealed class StoreWriteFailureTests
{
    private static readonly Dictionary<string, Action<FileKeyValueStore>> Obstacles = BuildObstacles();

    private static Dictionary<string, Action<FileKeyValueStore>> BuildObstacles()
    {
        var obstacles = new Dictionary<string, Action<FileKeyValueStore>>
        {
            // Fails when opening the temporary file.
            ["a folder where the temporary file goes"] = s => Directory.CreateDirectory(s.TempPath),
            // Fails after the temporary file is complete, when the current file becomes the backup.
            ["a folder where the backup goes"] = s => Directory.CreateDirectory(s.BackupPath),
        };
        if (OperatingSystem.IsLinux())
        {
            // Writing through this link is what a full disk looks like: ENOSPC.
            obstacles["a full disk"] = s => File.CreateSymbolicLink(s.TempPath, "/dev/full");
        }
        return obstacles;
    }

    public static TheoryData<string> ObstacleNames => new(Obstacles.Keys);

    private static void Remove(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path);
        else File.Delete(path);
    }

    [Theory]
    [MemberData(nameof(ObstacleNames))]
    public void A_failed_save_keeps_the_old_file_and_the_new_values(string obstacle)
    {
        using var folder = new TempFolder();
        var sink = new MemoryLogSink();
        var store = new FileKeyValueStore(folder.Path, new Log(sink)) { RetryInterval = TimeSpan.Zero };
        store.SetInt("coins", 10);
        store.Flush();
        byte[] saved = File.ReadAllBytes(store.FilePath);

        Obstacles[obstacle](store);
        store.SetInt("coins", 25);
        store.SetString("rider", "Mei");
        store.Flush();

        Assert.True(store.IsDirty);
        Assert.Equal(25, store.GetInt("coins"));
        Assert.Equal("Mei", store.GetString("rider"));
        Assert.Equal(saved, File.ReadAllBytes(store.FilePath));
        var warning = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(store.FilePath, warning.Message);

        // Every frame tries again; the same cause is not logged again.
        for (int frame = 0; frame < 5; frame++) store.Flush();
        Assert.Single(sink.Entries);

        Remove(store.TempPath);
        Remove(store.BackupPath);
        store.Flush();
        Assert.False(store.IsDirty);
        var reopened = new FileKeyValueStore(folder.Path, new Log(sink));
        Assert.Equal(25, reopened.GetInt("coins"));
        Assert.Equal("Mei", reopened.GetString("rider"));
        Assert.Single(sink.Entries);
    }

    [Fact]
    public void Retries_wait_for_the_retry_interval()
    {
        using var folder = new TempFolder();
        var store = new FileKeyValueStore(folder.Path, new Log()) { RetryInterval = TimeSpan.FromHours(1) };
        Directory.CreateDirectory(store.TempPath);
        store.SetInt("coins", 1);
        store.Flush();
        Directory.Delete(store.TempPath);

        store.Flush();
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(store.FilePath));
    }

    [Fact]
    public void An_unusable_data_folder_gives_an_in_memory_store_and_one_warning()
    {
        using var folder = new TempFolder();
        string blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "");
        string dataFolder = Path.Combine(blocker, DataFolder.AppName);
        var sink = new MemoryLogSink();

        var store = KeyValueStores.OpenDefault(new Log(sink), dataFolder);

        Assert.IsType<MemoryKeyValueStore>(store);
        var warning = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(dataFolder, warning.Message);
        Assert.Contains("not writable", warning.Message);
        store.SetInt("coins", 3);
        store.Flush();
        Assert.Equal(3, store.GetInt("coins"));
        Assert.Single(sink.Entries);
    }

    [Fact]
    public void A_usable_data_folder_is_created_and_gives_a_file_store()
    {
        using var folder = new TempFolder();
        string dataFolder = Path.Combine(folder.Path, "data", DataFolder.AppName);
        var sink = new MemoryLogSink();

        var store = KeyValueStores.OpenDefault(new Log(sink), dataFolder);
        store.SetInt("coins", 3);
        store.Flush();

        var file = Assert.IsType<FileKeyValueStore>(store);
        Assert.Equal(Path.Combine(dataFolder, FileKeyValueStore.DefaultFileName), file.FilePath);
        Assert.Equal(new[] { file.FilePath }, Directory.GetFiles(dataFolder));
        Assert.Empty(sink.Entries);
    }
}
