namespace Velna.Platform.Storage;

internal enum ValueKind : byte
{
    Int = 1,
    String = 2,
}

/// <summary>One stored value: an integer or a string, never both.</summary>
internal readonly struct StoredValue : IEquatable<StoredValue>
{
    public readonly ValueKind Kind;
    public readonly int Int;
    public readonly string? Text;

    private StoredValue(ValueKind kind, int value, string? text)
    {
        Kind = kind;
        Int = value;
        Text = text;
    }

    public static StoredValue FromInt(int value) => new(ValueKind.Int, value, null);

    public static StoredValue FromString(string value) => new(ValueKind.String, 0, value);

    public bool Equals(StoredValue other) =>
        Kind == other.Kind && Int == other.Int && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is StoredValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Int, Text);
}

/// <summary>
/// The in-memory half shared by every store: the values and the dirty flag. Writing a value
/// equal to the one already held changes nothing, so screens that set the same key every frame
/// do not cause a save every frame.
/// </summary>
internal sealed class ValueTable
{
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);

    public bool IsDirty { get; private set; }

    public int Count => _values.Count;

    public Dictionary<string, StoredValue> Values => _values;

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Kind == ValueKind.Int ? v.Int : 0;
    }

    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Kind == ValueKind.String ? v.Text! : string.Empty;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Set(key, StoredValue.FromInt(value));

    /// <summary>A null string is kept as the empty string rather than failing the caller.</summary>
    public void SetString(string key, string? value) => Set(key, StoredValue.FromString(value ?? string.Empty));

    public void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    /// <summary>Replaces the contents with what was read from disk; the caller decides about dirtiness.</summary>
    public void Load(Dictionary<string, StoredValue> values)
    {
        _values.Clear();
        foreach (var (key, value) in values) _values[key] = value;
    }

    public void MarkDirty() => IsDirty = true;

    public void MarkClean() => IsDirty = false;
}
