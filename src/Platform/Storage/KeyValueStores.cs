namespace Velna.Platform.Storage;

/// <summary>Picks the store the game runs with.</summary>
public static class KeyValueStores
{
    /// <summary>
    /// A <see cref="FileKeyValueStore"/> in <paramref name="folder"/> (default: the game's data
    /// folder, see <see cref="DataFolder"/>). When that folder cannot be created or written, an
    /// in-memory store holding whatever the last save there had, and one warning: the game plays
    /// on, it just cannot keep progress.
    /// </summary>
    public static IKeyValueStore OpenDefault(Log log, string? folder = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        string path = folder ?? DataFolder.PathFor(DataFolder.AppName);
        try
        {
            path = Path.GetFullPath(path);
            Directory.CreateDirectory(path);
            ProbeWritable(path);
        }
        catch (Exception e)
        {
            log.Warning($"Saved data folder {path} is not writable ({e.Message.TrimEnd('.', ' ')}); progress will not be kept this session.");
            var memory = new MemoryKeyValueStore();
            try
            {
                memory.Seed(FileKeyValueStore.ReadWithoutRecovery(path));
            }
            catch (Exception)
            {
                // Nothing readable either; start empty.
            }
            return memory;
        }
        return new FileKeyValueStore(path, log);
    }

    private static void ProbeWritable(string folder)
    {
        string probe = Path.Combine(folder, ".write-test");
        using var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        stream.WriteByte(0);
        stream.Flush();
    }
}
