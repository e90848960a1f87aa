namespace Velna.Platform.Storage;

/// <summary>
/// A store that lives only as long as the process: used by tests, and by the game when the saved
/// data folder cannot be written. Same reading and writing rules as <see cref="FileKeyValueStore"/>.
/// </summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly ValueTable _table = new();

    public int GetInt(string key) => _table.GetInt(key);

    public void SetInt(string key, int value) => _table.SetInt(key, value);

    public string GetString(string key) => _table.GetString(key);

    public void SetString(string key, string value) => _table.SetString(key, value);

    public bool HasKey(string key) => _table.HasKey(key);

    public void DeleteAll() => _table.DeleteAll();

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
