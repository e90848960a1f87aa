using Velna.Platform.Storage;

namespace Velna.Game.Texts;

/// <summary>
/// The language the game's texts are shown in, kept in the store under "lang" ("zh" 中文, "en"
/// English). Before the player has chosen, the system's language decides: Chinese for a Chinese
/// system, English for any other.
/// </summary>
public static class Language
{
    /// <summary>The store key of the chosen language.</summary>
    public const string Key = "lang";

    /// <summary>中文.</summary>
    public const string Chinese = "zh";

    /// <summary>English.</summary>
    public const string English = "en";

    /// <summary>The languages in the order the settings screen offers them.</summary>
    public static readonly string[] All = [Chinese, English];

    /// <summary>
    /// The system's language (<see cref="Chinese"/> or <see cref="English"/>): from the locale
    /// variables (LC_ALL, LC_MESSAGES, LANG, LANGUAGE) unless the host set it from the system
    /// itself (the desktop host does on Windows).
    /// </summary>
    public static string SystemLanguage { get; set; } = FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>The language shown now: the stored choice, else the system's.</summary>
    public static string Of(IKeyValueStore store) => Of(store, SystemLanguage);

    /// <summary>The stored choice, else <paramref name="system"/>.</summary>
    public static string Of(IKeyValueStore store, string system)
    {
        // The constants themselves are returned, so that a caller may compare by reference.
        var stored = store.GetString(Key);
        return stored == Chinese ? Chinese : stored == English ? English : system == Chinese ? Chinese : English;
    }

    /// <summary>The language of a locale name such as "zh_CN.UTF-8", "zh-Hant" or "en_GB".</summary>
    public static string OfLocale(string? locale) =>
        locale != null && locale.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? Chinese : English;

    /// <summary>
    /// The language the locale variables give, read as the C library does: the first one set wins
    /// (LANGUAGE, a list, only when LC_ALL and LC_MESSAGES are not set; "C" and "POSIX" mean English).
    /// </summary>
    public static string FromEnvironment(Func<string, string?> variable)
    {
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANGUAGE", "LANG"])
        {
            var value = variable(name);
            if (string.IsNullOrEmpty(value)) continue;
            return OfLocale(value.Split(':')[0]);
        }
        return English;
    }

    /// <summary>Stores <paramref name="language"/> as the player's choice; anything but the two languages is refused.</summary>
    public static void Set(IKeyValueStore store, string language)
    {
        if (language is not (Chinese or English)) throw new ArgumentException($"'{language}' is not one of the game's languages", nameof(language));
        store.SetString(Key, language);
    }

    /// <summary>The language's own name, as the settings screen shows it.</summary>
    public static string NameOf(string language) => language == Chinese ? "中文" : "English";
}
