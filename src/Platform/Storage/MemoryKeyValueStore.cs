namespace Velna.Platform.Storage;

/// <summary>The store kept in memory only: tests, and the fallback when no data folder can be written.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public bool IsDirty { get; private set; }

    public IReadOnlyDictionary<string, object> Values => _values;

    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v is int i ? i : 0;

    public string GetString(string key) => _values.TryGetValue(key, out var v) && v is string s ? s : "";

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        _values[key] = value ?? "";
        IsDirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        IsDirty = true;
    }

    public void Flush() => IsDirty = false;
}
