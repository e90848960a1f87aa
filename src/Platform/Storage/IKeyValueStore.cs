namespace Velna.Platform.Storage;

/// <summary>
/// The persistent key-value store every screen shares: integers and strings under string keys.
/// A value written is visible to every later read in the same launch; keeping it across launches
/// is the store's own task (the engine flushes it at the end of every frame in which it changed).
/// </summary>
public interface IKeyValueStore
{
    /// <summary>Reads an integer; an absent key (or one holding a string) reads as 0.</summary>
    int GetInt(string key);

    /// <summary>Writes an integer under <paramref name="key"/>, replacing any earlier value.</summary>
    void SetInt(string key, int value);

    /// <summary>Reads a string; an absent key (or one holding an integer) reads as the empty string.</summary>
    string GetString(string key);

    /// <summary>Writes a string under <paramref name="key"/>, replacing any earlier value.</summary>
    void SetString(string key, string value);

    /// <summary>Whether any value is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>True when something changed since the last <see cref="Flush"/>.</summary>
    bool IsDirty { get; }

    /// <summary>Makes every change durable. Never throws: a failure is logged and the old data kept.</summary>
    void Flush();
}
