namespace Velna.Platform.Storage;

/// <summary>
/// A store that lives only as long as the process: used by tests, and by the game when the saved
/// data folder cannot be written. Same reading and writing rules as <see cref="FileKeyValueStore"/>.
/// </summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly ValueTable _table = new();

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

    /// <summary>Nothing to write; only clears <see cref="IsDirty"/>.</summary>
    public void Flush() => _table.MarkClean();

    /// <summary>Starts from values read elsewhere (the last save of a folder that cannot be written).</summary>
    internal void Seed(Dictionary<string, StoredValue> values)
    {
        _table.Load(values);
        _table.MarkClean();
    }
}
