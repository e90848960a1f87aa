using Velna.Platform.Storage;

namespace Velna.Platform.Tests.Storage;

/// <summary>
/// Opening after the save file or its backup was damaged. Every case starts from two saves: the
/// backup holds the first (<see cref="Older"/>), the main file the second (<see cref="Newer"/>:
/// every older key with a new value, plus keys of its own).
/// </summary>
public sealed class StoreRecoveryTests
{
    /// <summary>Turns a file's bytes into its damaged form; null deletes the file.</summary>
    private delegate byte[]? Damage(byte[] bytes);

    private static byte[]? Intact(byte[] b) => b;

    private static byte[]? Missing(byte[] b) => null;

    private static Damage CutTo(Func<int, int> length) => b => b[..length(b.Length)];

    private static byte[]? Zeroed(byte[] b) => new byte[b.Length];

    private static byte[]? FlippedInTheMiddle(byte[] b)
    {
        var copy = (byte[])b.Clone();
        copy[copy.Length / 2] ^= 0x5A;
        return copy;
    }

    /// <param name="Main">Damage done to store.dat.</param>
    /// <param name="Backup">Damage done to store.dat.bak.</param>
    /// <param name="Whole">The one whole save the store must hold exactly, or null when neither file is whole.</param>
    /// <param name="OlderAllBack">Every key of the older save must be back (newer values may win).</param>
    /// <param name="MinNewer">How many keys must be back with their newer value.</param>
    /// <param name="SetAside">How many files must be moved aside (and named in the one warning).</param>
    private sealed record Case(Damage Main, Damage Backup, string? Whole, bool OlderAllBack, int MinNewer, int SetAside);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["main cut to 0 bytes"] = new(CutTo(_ => 0), Intact, "older", true, 0, 1),
        ["main cut inside the header"] = new(CutTo(_ => 5), Intact, "older", true, 0, 1),
        ["main cut in half"] = new(CutTo(n => n / 2), Intact, "older", true, 0, 1),
        ["main cut by one byte"] = new(CutTo(n => n - 1), Intact, "older", true, 0, 1),
        ["main zero-filled"] = new(Zeroed, Intact, "older", true, 0, 1),
        ["main has a flipped byte"] = new(FlippedInTheMiddle, Intact, "older", true, 0, 1),
        ["main missing"] = new(Missing, Intact, "older", true, 0, 0),
        ["backup missing, main cut by one byte"] = new(CutTo(n => n - 1), Missing, null, false, NewerCount, 1),
        ["backup missing, main cut in half"] = new(CutTo(n => n / 2), Missing, null, false, NewerCount / 4, 1),
        ["backup missing, main has a flipped byte"] = new(FlippedInTheMiddle, Missing, null, false, NewerCount - 1, 1),
        ["backup missing, main zero-filled"] = new(Zeroed, Missing, null, false, 0, 1),
        ["backup damaged, main intact"] = new(Intact, Zeroed, "newer", false, NewerCount, 0),
        ["main missing, backup cut by one byte"] = new(Missing, CutTo(n => n - 1), null, true, 0, 1),
        ["both damaged: main zero-filled, backup flipped"] = new(Zeroed, FlippedInTheMiddle, null, false, 0, 2),
        ["both damaged: main cut in half, backup cut by one byte"] = new(CutTo(n => n / 2), CutTo(n => n - 1), null, true, 0, 2),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    private static readonly Dictionary<string, object> Older = new()
    {
        ["coins"] = 10,
        ["level"] = 1,
        ["laps"] = 0,
        ["best"] = -1,
        ["flags"] = 0x7FFF0000,
        ["rider"] = "Mei",
        ["city"] = "北京",
        ["motto"] = "one\ntwo",
        ["quote"] = "\"go\"",
        ["bike"] = "red",
    };

    private static readonly Dictionary<string, object> Newer = BuildNewer();

    private const int NewerCount = 20;

    private static Dictionary<string, object> BuildNewer()
    {
        var newer = new Dictionary<string, object>();
        foreach (var (key, value) in Older) newer[key] = value is int i ? i + 1000 : value + " 二";
        for (int i = 0; newer.Count < NewerCount; i++) newer[$"track{i}"] = i % 2 == 0 ? i : $"第{i}关\r\n";
        return newer;
    }

    private static void Put(IKeyValueStore store, Dictionary<string, object> values)
    {
        foreach (var (key, value) in values)
        {
            if (value is int i) store.SetInt(key, i);
            else store.SetString(key, (string)value);
        }
    }

    private static bool Holds(IKeyValueStore store, string key, object value) =>
        store.HasKey(key) && (value is int i ? store.GetInt(key) == i : store.GetString(key) == (string)value);

    private static void Apply(Damage damage, string path)
    {
        byte[]? bytes = damage(File.ReadAllBytes(path));
        if (bytes is null) File.Delete(path);
        else File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Opening_a_damaged_save_recovers_and_sets_the_bad_file_aside(string name)
    {
        var c = Cases[name];
        using var folder = new TempFolder();
        var first = new FileKeyValueStore(folder.Path, new Log());
        Put(first, Older);
        first.Flush();
        Put(first, Newer);
        first.Flush();
        Apply(c.Main, first.FilePath);
        Apply(c.Backup, first.BackupPath);
        var damagedBytes = Directory.GetFiles(folder.Path).ToDictionary(p => Path.GetFileName(p), File.ReadAllBytes);

        var sink = new MemoryLogSink();
        var store = new FileKeyValueStore(folder.Path, new Log(sink));

        // Only values some save really held, and at least what the case promises.
        var allKeys = Newer.Keys.Concat(Older.Keys).Distinct().ToList();
        foreach (string key in allKeys.Where(store.HasKey))
        {
            Assert.True(Holds(store, key, Newer[key]) || (Older.TryGetValue(key, out var old) && Holds(store, key, old)),
                $"{key} holds a value no save had");
        }
        // A save is one unit: while one file is whole, the store is exactly that save, never some
        // of its keys with others laid over them.
        if (c.Whole != null)
        {
            var whole = c.Whole == "older" ? Older : Newer;
            Assert.All(allKeys, key => Assert.True(whole.TryGetValue(key, out var v) ? Holds(store, key, v) : !store.HasKey(key),
                $"{key} is not as the {c.Whole} save has it"));
        }
        if (c.OlderAllBack) Assert.All(Older.Keys, key => Assert.True(store.HasKey(key), $"{key} was lost"));
        int newerBack = Newer.Count(kv => Holds(store, kv.Key, kv.Value));
        Assert.True(newerBack >= c.MinNewer, $"only {newerBack} newer values came back, expected {c.MinNewer}");

        // The damaged files are kept aside, byte for byte, and the one warning names each of them;
        // a start from the backup alone is a warning too.
        var warnings = sink.Entries.Where(e => e.Level != LogLevel.Info).ToList();
        var aside = Directory.GetFiles(folder.Path, "*.corrupt-*");
        Assert.Equal(c.SetAside, aside.Length);
        bool fromBackup = c.Main == Missing;
        Assert.Equal(c.SetAside == 0 && !fromBackup ? 0 : 1, warnings.Count);
        if (fromBackup && c.Backup == Intact) Assert.Contains("starting from the backup", warnings[0].Message);
        foreach (string path in aside)
        {
            string original = Path.GetFileName(path)[..Path.GetFileName(path).IndexOf(".corrupt-", StringComparison.Ordinal)];
            Assert.Equal(damagedBytes[original], File.ReadAllBytes(path));
            Assert.Contains(path, warnings[0].Message);
        }

        // The recovered values are on disk as a sound file before the open returns: a kill right
        // after the start (no save of its own) loses none, and the next open is quiet.
        Assert.False(store.IsDirty);
        var quiet = new MemoryLogSink();
        var again = new FileKeyValueStore(folder.Path, new Log(quiet));
        Assert.Empty(quiet.Entries);
        foreach (string key in allKeys)
        {
            Assert.Equal(store.HasKey(key), again.HasKey(key));
            Assert.Equal(store.GetInt(key), again.GetInt(key));
            Assert.Equal(store.GetString(key), again.GetString(key));
        }
    }

    [Fact]
    public void A_purchase_cut_short_starts_as_the_whole_save_before_it_and_names_what_was_dropped()
    {
        using var folder = new TempFolder();
        var first = new FileKeyValueStore(folder.Path, new Log());
        first.SetInt("para", 600);
        first.SetInt("selected", 1);
        first.Flush();
        // The purchase, in one save: the coins paid, the bike selected, the bike owned.
        first.SetInt("para", 100);
        first.SetInt("selected", 2);
        first.SetInt("bike2", 1);
        first.Flush();
        var bytes = File.ReadAllBytes(first.FilePath);
        // Cut inside the last record (the trailer is 12 bytes).
        File.WriteAllBytes(first.FilePath, bytes[..^14]);

        var sink = new MemoryLogSink();
        var store = new FileKeyValueStore(folder.Path, new Log(sink));

        Assert.Equal((600, 1, false), (store.GetInt("para"), store.GetInt("selected"), store.HasKey("bike2")));
        var warning = Assert.Single(sink.Entries, e => e.Level != LogLevel.Info).Message;
        Assert.Contains(store.BackupPath, warning);
        Assert.Contains("dropped", warning, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("para, selected", warning);
        // The next start finds the same whole save on disk, quietly.
        var quiet = new MemoryLogSink();
        Assert.Equal(600, new FileKeyValueStore(folder.Path, new Log(quiet)).GetInt("para"));
        Assert.Empty(quiet.Entries);
    }

    [Fact]
    public void A_fresh_folder_opens_empty_and_quietly()
    {
        using var folder = new TempFolder();
        var sink = new MemoryLogSink();
        var store = new FileKeyValueStore(folder.Path, new Log(sink));
        Assert.False(store.HasKey("coins"));
        Assert.False(store.IsDirty);
        Assert.Empty(sink.Entries);
        store.Flush();
        Assert.False(File.Exists(store.FilePath));
    }

    [Theory]
    [InlineData("main", true)]
    [InlineData("main", false)]
    [InlineData("backup", true)]
    [InlineData("temporary file", true)]
    public void A_folder_where_a_store_file_belongs_is_named_as_a_folder_moved_aside_and_saving_goes_on(string where, bool withBackup)
    {
        using var folder = new TempFolder();
        var first = new FileKeyValueStore(folder.Path, new Log());
        first.SetInt("coins", 10);
        first.Flush();
        first.SetInt("coins", 20);
        first.Flush();
        if (!withBackup) File.Delete(first.BackupPath);
        string blocked = where switch
        {
            "main" => first.FilePath,
            "backup" => first.BackupPath,
            _ => first.TempPath,
        };
        if (File.Exists(blocked)) File.Delete(blocked);
        Directory.CreateDirectory(Path.Combine(blocked, "inside"));

        var sink = new MemoryLogSink();
        var store = new FileKeyValueStore(folder.Path, new Log(sink));
        // A folder in place of the main file holds no values: the backup's come back, if any.
        Assert.Equal(where == "main" ? (withBackup ? 10 : 0) : 20, store.GetInt("coins"));
        store.SetInt("coins", 30);
        store.Flush();

        Assert.False(store.IsDirty);
        var warning = Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains($"{blocked} is a folder, not a file", warning.Message);
        Assert.DoesNotContain("missing", warning.Message);
        var moved = Assert.Single(Directory.GetDirectories(folder.Path, "*.corrupt-*"));
        Assert.True(Directory.Exists(Path.Combine(moved, "inside")));
        Assert.False(Directory.Exists(blocked));
        Assert.Equal(30, new FileKeyValueStore(folder.Path, new Log()).GetInt("coins"));
    }
}
