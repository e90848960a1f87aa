using Velna.Platform.Storage;

namespace Velna.Game.Texts;

/// <summary>
/// Every text the game shows, one table per language (<see cref="English"/> and
/// <see cref="Chinese"/>, each in its own file), looked up by key. Both tables hold the same keys;
/// a key missing from one is shown in the other language rather than as nothing, and a key in
/// neither is shown as the key itself, so a fault is visible on the screen and in the tests.
/// A text may hold a placeholder "{name}" that the caller fills in (see <see cref="Format"/>).
/// </summary>
public static partial class GameTexts
{
    /// <summary>The table of <paramref name="language"/> (English for anything but Chinese).</summary>
    public static IReadOnlyDictionary<string, string> TableOf(string language) =>
        language == Language.Chinese ? Chinese : English;

    /// <summary>The text of <paramref name="key"/> in <paramref name="language"/>.</summary>
    public static string Get(string language, string key) =>
        TableOf(language).TryGetValue(key, out var text) ? text
        : (language == Language.Chinese ? English : Chinese).TryGetValue(key, out var other) ? other
        : key;

    /// <summary>The text of <paramref name="key"/> in the language the store holds now.</summary>
    public static string Get(IKeyValueStore store, string key) => Get(Language.Of(store), key);

    /// <summary>The text of <paramref name="key"/> with each "{name}" of <paramref name="values"/> filled in.</summary>
    public static string Format(string language, string key, params ReadOnlySpan<(string Name, string Value)> values)
    {
        var text = Get(language, key);
        foreach (var (name, value) in values) text = text.Replace("{" + name + "}", value, StringComparison.Ordinal);
        return text;
    }
}
