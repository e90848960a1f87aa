/*
 * Guards the English and Chinese text tables from three sides: against each other, against the
 * font and the shipped content, and through running screens. The table and content tests read data
 * only; ComponentLists walks parsed JSON and Type picks out the components that carry a text key.
 * The language tests first settle which language is chosen, from locale variables and the stored
 * setting, and then start a menu or a level on a memory store and read the texts on show. Content
 * is the folder beside the test binaries that both the font and the JSON files come from.
 */
using System.Text.Json;
using Velna.Game.Menu;
using Velna.Game.Tests.Menu;
using Velna.Game.Tests.Run;
using Velna.Game.Texts;
using Velna.Platform.Storage;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Texts;

/// <summary>
/// The language tables: both hold every key, every text is drawable by the shipped font, every
/// text key of the content is in them, and the screens follow the language switch at once.
/// </summary>
public class GameTextsTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void Both_tables_hold_the_same_keys_and_no_empty_text()
    {
        // Both key lists are sorted because the comparison goes element by element and table order
        // does not matter. Equal keys are also what lets the loop below index the Chinese table
        // without a missing-key exception.
        Assert.Equal(GameTexts.English.Keys.Order(StringComparer.Ordinal), GameTexts.Chinese.Keys.Order(StringComparer.Ordinal));
        Assert.DoesNotContain(GameTexts.English, p => string.IsNullOrWhiteSpace(p.Value));
        Assert.DoesNotContain(GameTexts.Chinese, p => string.IsNullOrWhiteSpace(p.Value));
        // A text with a placeholder has the same placeholders in both languages.
        foreach (var (key, english) in GameTexts.English)
        {
            // Compared as sets, since a translation may put its placeholders in another order or
            // repeat one.
            Assert.True(Placeholders(english).SetEquals(Placeholders(GameTexts.Chinese[key])), $"'{key}': the placeholders differ");
        }
    }

    [Fact]
    public void Every_text_of_both_tables_is_in_the_font()
    {
        var font = FontAsset.Load(FontAsset.DefaultName, Path.Combine(Content, FontAsset.DefaultName));
        var known = font.Codepoints.ToHashSet();
        // Texts are walked by rune, not by char, so a character stored as a surrogate pair is
        // looked up once as a whole code point. Control characters below 32, such as a line break,
        // need no glyph and are passed over.
        var missing = (from table in new[] { GameTexts.English, GameTexts.Chinese }
                       from pair in table
                       from rune in pair.Value.EnumerateRunes()
                       where rune.Value >= 32 && !known.Contains(rune.Value)
                       select $"{pair.Key}: '{rune}' (U+{rune.Value:X4})").Distinct().ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_text_key_of_the_scenes_and_prefabs_is_in_the_tables_with_its_English_text_beside_it()
    {
        var problems = new List<string>();
        // Counts the keys found so that the test cannot pass on nothing: a wrong folder or a
        // changed JSON shape would otherwise leave the problem list empty.
        var keys = 0;
        foreach (var file in Directory.EnumerateFiles(Content, "*.json", SearchOption.AllDirectories))
        {
            // A level file's texts are in the scene built from it.
            var relative = Path.GetRelativePath(Content, file).Replace('\\', '/');
            var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
            using var doc = relative.StartsWith("levels/", StringComparison.Ordinal)
                ? JsonDocument.Parse(Velna.Game.Levels.LevelBuilder.BuildScene(relative, File.ReadAllBytes(file)), options)
                : JsonDocument.Parse(File.ReadAllText(file), options);
            foreach (var components in ComponentLists(doc.RootElement))
            {
                var list = components.EnumerateArray().ToList();
                // JsonElement is a struct, so a list without a match gives a default element whose
                // ValueKind is Undefined, not null. That is why the checks here and for Text below
                // test ValueKind.
                var local = list.FirstOrDefault(c => Type(c) == "LocalText");
                if (local.ValueKind != JsonValueKind.Object) continue;
                keys++;
                var key = local.GetProperty("key").GetString()!;
                var where = $"{Path.GetFileName(file)} '{key}'";
                if (!GameTexts.English.TryGetValue(key, out var english)) problems.Add($"{where}: not in the tables");
                var text = list.FirstOrDefault(c => Type(c) == "Text");
                // A key absent from the tables leaves english null and was reported above, so its
                // text is not compared as well.
                if (text.ValueKind != JsonValueKind.Object) problems.Add($"{where}: no Text beside it");
                else if (english != null && text.GetProperty("text").GetString() != english) problems.Add($"{where}: the scene says '{text.GetProperty("text").GetString()}', the table '{english}'");
            }
        }
        Assert.True(keys > 50, $"only {keys} text keys found in the content");
        Assert.Empty(problems);
    }

    /// <summary>
    /// The last three cases fix the precedence: LC_ALL, LC_MESSAGES and LANGUAGE each win over a
    /// LANG that names the other language. A locale that is neither Chinese nor English, or none at
    /// all, gives English.
    /// </summary>
    [Theory]
    [InlineData("LANG=zh_CN.UTF-8", "zh")]
    [InlineData("LANG=zh_TW.UTF-8", "zh")]
    [InlineData("LANG=en_US.UTF-8", "en")]
    [InlineData("LANG=de_DE.UTF-8", "en")]
    [InlineData("", "en")]
    [InlineData("LANG=C", "en")]
    [InlineData("LC_ALL=en_GB.UTF-8 LANG=zh_CN.UTF-8", "en")]
    [InlineData("LC_MESSAGES=zh_CN.UTF-8 LANG=en_US.UTF-8", "zh")]
    [InlineData("LANGUAGE=zh_CN:en LANG=en_US.UTF-8", "zh")]
    public void The_system_language_comes_from_the_locale_variables(string variables, string language)
    {
        // Turns "LC_ALL=en_GB.UTF-8 LANG=zh_CN.UTF-8" into a two-entry dictionary, and an empty
        // string into an empty one. The lookup handed to FromEnvironment answers null for an unset
        // name, so the process's real environment plays no part.
        var set = variables.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=')).ToDictionary(v => v[0], v => v[1]);
        Assert.Equal(language, Language.FromEnvironment(name => set.GetValueOrDefault(name)));
    }

    [Theory]
    [InlineData("zh", "", "zh")]
    [InlineData("en", "", "en")]
    [InlineData("zh", "en", "en")]
    [InlineData("en", "zh", "zh")]
    [InlineData("zh", "fr", "zh")]
    public void The_stored_choice_wins_over_the_system_language(string system, string stored, string shown)
    {
        var store = new MemoryKeyValueStore();
        // An empty case value means that nothing is stored, so the key is not written at all. The
        // "fr" case does store a value, one that is no game language, and the system language is
        // shown.
        if (stored.Length > 0) store.SetString(Language.Key, stored);
        Assert.Equal(shown, Language.Of(store, system));
    }

    [Fact]
    public void The_menu_follows_the_language_switch_at_once_and_keeps_it_for_the_next_start()
    {
        using var f = new MenuFixture(s => s.SetString(Language.Key, "en"));
        f.Run(0.1f);
        Assert.Equal("Levels", f.Find("Canvas/MainPanel/Levels/Label").GetComponent<Text>()!.text);
        Assert.Equal("LOCK", f.LevelLabel(2));
        // Brings bike1 to "Selected" before the switch, so the later check shows that a text
        // already set is replaced as well.
        f.Menu.SkorTablosu();
        f.Menu.MarketSec();
        Assert.Equal("Selected", f.Menu.bike1!.text);

        f.Menu.SetLanguage("zh");
        f.Run(0.1f);
        Assert.Equal("zh", f.Store.GetString(Language.Key));
        Assert.Equal("关卡", f.Find("Canvas/MainPanel/Levels/Label").GetComponent<Text>()!.text);
        Assert.Equal("未解锁", f.LevelLabel(2));
        Assert.Equal("已选择", f.Menu.bike1!.text);
        Assert.Equal("当前: 倾斜转向", f.Find("Canvas/SettingsPanel/Ride/Current").GetComponent<Text>()!.text);

        // Every text of the menu now shows Chinese (or a name, a number or a sign, the same in both).
        var chinese = GameTexts.Chinese.Values.ToHashSet();
        // Values that also occur in the Chinese table are taken out, or a name or number shared by
        // both would be reported as untranslated. The match is on whole strings, so a text with
        // its placeholders filled in is not caught here.
        var english = GameTexts.English.Values.Where(v => !chinese.Contains(v)).ToHashSet();
        var shownEnglish = f.Engine.FindAll<Text>().Select(t => t.text).Where(english.Contains).ToList();
        Assert.Empty(shownEnglish);

        // A wrong language is refused with a line, and nothing changes.
        f.Menu.SetLanguage("fr");
        Assert.Equal("zh", f.Store.GetString(Language.Key));
        Assert.Contains(f.Lines, l => l.Contains("'fr' is not one of the game's languages", StringComparison.Ordinal));
    }

    [Fact]
    public void A_ride_shows_its_name_and_hud_in_the_chosen_language()
    {
        // LevelRun applies the store callback before it creates the engine and loads the scene, so
        // the level starts with Chinese already chosen.
        using var run = new LevelRun("1", autopilot: false, store: s => s.SetString(Language.Key, "zh"));
        run.Seconds(0.5f);
        Assert.Equal("初次骑行", run.Engine.FindActiveObject("Name")!.GetComponentInChildren<Text>()!.text);
        // The two Contains checks below also prove that this list is not empty; Assert.All would
        // pass on an empty one.
        var texts = run.Engine.FindAll<LocalText>().Select(l => (l.key, l.GetComponent<Text>()!.text)).ToList();
        Assert.Contains(("hud.distance", "距离"), texts);
        Assert.Contains(("hud.time", "时间"), texts);
        Assert.All(texts, t => Assert.Equal(GameTexts.Chinese[t.key], t.text));
    }

    /// <summary>
    /// A placeholder is a brace pair around lower-case letters and dots; anything else in braces
    /// counts as plain text.
    /// </summary>
    private static HashSet<string> Placeholders(string text) =>
        [.. System.Text.RegularExpressions.Regex.Matches(text, @"\{[a-z.]+\}").Select(m => m.Value)];

    private static string? Type(JsonElement c) =>
        c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var t) ? t.GetString() : null;

    /// <summary>
    /// Yields each array named "components" at any depth, and searches inside those arrays too, so
    /// nested objects are reached. The walk is lazy and its elements belong to the JsonDocument, so
    /// they must be used before that is disposed.
    /// </summary>
    private static IEnumerable<JsonElement> ComponentLists(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "components" && p.Value.ValueKind == JsonValueKind.Array) yield return p.Value;
                foreach (var inner in ComponentLists(p.Value)) yield return inner;
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                foreach (var inner in ComponentLists(item)) yield return inner;
            }
        }
    }
}
