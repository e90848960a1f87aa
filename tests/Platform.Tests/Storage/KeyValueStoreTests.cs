/*
 * Holds the memory store and the file store to the same rules by running most tests once for each
 * kind. A test writes, flushes and calls Reopen, after which the file store has nothing but its
 * file to answer from. The last test concerns the file store alone and checks that flushing
 * without changes costs nothing.
 */
using Velna.Platform.Storage;

namespace Velna.Platform.Tests.Storage;

/// <summary>The reading and writing rules both stores share; for the file store every step goes through a reopen.</summary>
public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly MemoryLogSink _sink = new();
    /// <summary>
    /// Kept so that Reopen returns the same store within a test. xUnit makes a new instance of the
    /// class for each test case, so nothing carries over between them.
    /// </summary>
    private IKeyValueStore? _memory;

    public static TheoryData<string> Kinds => new() { "memory", "file" };

    public void Dispose() => _folder.Dispose();

    /// <summary>A new store for "file"; the same one again for "memory", which has nothing to reopen.</summary>
    private IKeyValueStore Reopen(string kind)
    {
        if (kind == "memory") return _memory ??= new MemoryKeyValueStore();
        return new FileKeyValueStore(_folder.Path, new Log(_sink));
    }

    /// <summary>
    /// Chosen to break a careless file format: line breaks and quotes in keys and values, an empty
    /// key, and a lone surrogate, which plain UTF-8 encoding would replace with another character.
    /// </summary>
    private static readonly (string Key, string Value)[] Texts =
    {
        ("name", "Ayşe"),
        ("城市", "北京市 — 第二关"),
        ("multi\nline key", "first line\nsecond line\r\nthird"),
        ("quotes", "she said \"go\" and 'left' \\ back"),
        ("", "the empty key"),
        ("empty value", ""),
        ("emoji", "🚲🏁"),
        ("lone surrogate", "a\uD800b"),
        ("long", new string('x', 10_000)),
    };

    private static readonly (string Key, int Value)[] Ints =
    {
        ("zero", 0), ("level", 7), ("min", int.MinValue), ("max", int.MaxValue), ("negative", -42),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Values_come_back_after_a_reopen(string kind)
    {
        var store = Reopen(kind);
        foreach (var (key, value) in Texts) store.SetString(key, value);
        foreach (var (key, value) in Ints) store.SetInt(key, value);
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.False(store.IsDirty);

        store = Reopen(kind);
        Assert.False(store.IsDirty);
        foreach (var (key, value) in Texts)
        {
            Assert.True(store.HasKey(key));
            Assert.Equal(value, store.GetString(key));
            // Reading a key as the other type gives that type's default, 0 or an empty string, and
            // does not convert or throw.
            Assert.Equal(0, store.GetInt(key));
        }
        foreach (var (key, value) in Ints)
        {
            Assert.Equal(value, store.GetInt(key));
            Assert.Equal("", store.GetString(key));
        }
        Assert.False(store.HasKey("never set"));
        Assert.Equal(0, store.GetInt("never set"));
        Assert.Equal("", store.GetString("never set"));
        Assert.Empty(_sink.Entries);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_key_switches_between_int_and_string(string kind)
    {
        var store = Reopen(kind);
        store.SetInt("best", 5);
        // The later write replaces the earlier one whatever its type, so one key never holds both
        // an int and a string.
        store.SetString("best", "00:41.3");
        store.Flush();

        store = Reopen(kind);
        Assert.Equal("00:41.3", store.GetString("best"));
        Assert.Equal(0, store.GetInt("best"));
        store.SetInt("best", 41);
        store.Flush();

        store = Reopen(kind);
        Assert.Equal(41, store.GetInt("best"));
        Assert.Equal("", store.GetString("best"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void DeleteAll_is_kept_after_a_reopen(string kind)
    {
        var store = Reopen(kind);
        store.SetInt("coins", 120);
        store.SetString("bike", "red");
        store.Flush();
        // Deleting changes memory first and needs its own flush; without it the reopened file
        // store would still find the old values.
        store.DeleteAll();
        Assert.True(store.IsDirty);
        store.Flush();

        store = Reopen(kind);
        Assert.False(store.HasKey("coins"));
        Assert.False(store.HasKey("bike"));
        store.SetInt("coins", 3);
        store.Flush();
        Assert.Equal(3, Reopen(kind).GetInt("coins"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Writing_the_value_already_held_does_not_dirty_the_store(string kind)
    {
        var store = Reopen(kind);
        store.SetInt("lap", 2);
        store.SetString("rider", "Mei");
        store.Flush();
        // Setting compares with the value held, so a game may set the same value every frame
        // without causing a save.
        store.SetInt("lap", 2);
        store.SetString("rider", "Mei");
        Assert.False(store.IsDirty);
        store.DeleteAll();
        Assert.True(store.IsDirty);
        store.Flush();
        // The store is already empty here, so there is nothing to delete and nothing to save.
        store.DeleteAll();
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void A_clean_flush_allocates_nothing_and_leaves_the_file_alone()
    {
        var store = new FileKeyValueStore(_folder.Path, new Log(_sink));
        store.SetInt("lap", 1);
        store.Flush();
        var written = File.GetLastWriteTimeUtc(store.FilePath);
        // With the backup removed, a save that made a new one would be noticed at the end, even if
        // the file's time stamp happened to match.
        File.Delete(store.BackupPath);

        store.Flush();
        // Counts this thread's allocations only, so other tests running at the same time do not
        // disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 10_000; frame++)
        {
            store.SetInt("lap", 1);
            store.Flush();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(written, File.GetLastWriteTimeUtc(store.FilePath));
        Assert.False(File.Exists(store.BackupPath));
    }
}
