/*
 * Checks that the shipped font has a glyph entry for the characters found in the content files and
 * in the code's literals. Both facts take the same path: Known loads the font's codepoints into a
 * set, a folder walk supplies texts, Check adds each uncovered character to a list, and that list
 * must end empty. Content is read from the folder beside the test binaries, code from the src
 * folder of the enclosing repository. CSharpLiterals is a small scanner that pulls the literals
 * out of that code, and the theory pins how it reads them.
 */
using System.Text;
using System.Text.Json;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Content;

/// <summary>
/// Every character the game can show is in the shipped font's character list: the strings of every
/// scene, prefab and content JSON file, every text asset, and every string literal of the game's
/// code (the publisher's and the stand-in SDK's overlays included).
/// </summary>
public class FontCoverageTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    private static string SourceRoot()
    {
        // Climbs from the test binaries towards the drive root, where Parent becomes null and the
        // loop ends. The code test therefore runs only from inside a checkout.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Velna.slnx"))) return d.FullName;
        }
        throw new InvalidOperationException("the repository root (Velna.slnx) is not above the test's folder");
    }

    private static HashSet<int> Known()
    {
        var font = FontAsset.Load(FontAsset.DefaultName, Path.Combine(Content, FontAsset.DefaultName));
        return font.Codepoints.ToHashSet();
    }

    private static void Check(HashSet<int> known, string where, string text, List<string> missing)
    {
        // Runes, not chars: a character outside the basic plane is two chars but one codepoint, so
        // checking chars would look up two surrogate halves that match no entry.
        foreach (var rune in text.EnumerateRunes())
        {
            // Values below 32 are control characters such as tab and line feed, which need no
            // glyph.
            if (rune.Value < 32 || known.Contains(rune.Value)) continue;
            missing.Add($"{where}: '{rune}' (U+{rune.Value:X4})");
        }
    }

    [Fact]
    public void Every_string_of_the_content_files_and_every_text_asset_is_in_the_font()
    {
        var known = Known();
        var missing = new List<string>();
        var files = 0;
        foreach (var file in Directory.EnumerateFiles(Content, "*", SearchOption.AllDirectories))
        {
            // Windows returns backslashes here; without the replacement the "fonts/" prefix would
            // not match there.
            var relative = Path.GetRelativePath(Content, file).Replace('\\', '/');
            if (relative.StartsWith("fonts/", StringComparison.Ordinal)) continue;
            var ext = Path.GetExtension(file);
            if (ext == ".json")
            {
                files++;
                // By default the parser throws on comments and trailing commas, so both are
                // allowed explicitly.
                using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                foreach (var s in Strings(doc.RootElement)) Check(known, relative, s, missing);
            }
            else if (ext == ".txt")
            {
                files++;
                var text = File.ReadAllText(file, Encoding.UTF8);
                // What a text shows is the text without its link markup.
                Check(known, relative, TextLayout.ParseLinks(text, new List<TextLink>()), missing);
            }
        }
        // A walk that found no files would leave the list empty and pass, so a minimum count is
        // required first.
        Assert.True(files > 5);
        // A character repeated within one file gives identical messages, which Distinct folds into
        // one.
        Assert.Empty(missing.Distinct());
    }

    [Fact]
    public void Every_string_literal_of_the_code_is_in_the_font()
    {
        var known = Known();
        var missing = new List<string>();
        var literals = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(SourceRoot(), "src"), "*.cs", SearchOption.AllDirectories))
        {
            // The obj folder holds build output, including generated sources. The separators on
            // both sides make this match a whole folder name, not a name that merely contains
            // "obj".
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            foreach (var literal in CSharpLiterals.Of(File.ReadAllText(file)))
            {
                literals++;
                Check(known, Path.GetFileName(file), literal, missing);
            }
        }
        Assert.True(literals > 100);
        Assert.Empty(missing.Distinct());
    }

    [Theory]
    [InlineData("var a = \"开始\"; // 注释 \"不算\"", new[] { "开始" })]
    [InlineData("/* \"x\" */ var b = @\"a\"\"b\"; var c = '金';", new[] { "a\"\"b", "金" })]
    [InlineData("var d = $\"{x}币\" + \"\"\"\n原始\n\"\"\";", new[] { "{x}币", "\n原始\n" })]
    [InlineData("var u = \"http://a\\\"b\";", new[] { "http://a\\\"b" })]
    public void The_literal_reader_finds_strings_and_skips_comments(string code, string[] expected)
    {
        Assert.Equal(expected, CSharpLiterals.Of(code));
    }

    /// <summary>
    /// Walks the tree depth first and yields property names as well as values, so keys need glyphs
    /// too. Numbers, booleans and nulls yield nothing. It runs lazily, so it must be consumed
    /// before the JsonDocument is disposed.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                yield return e.GetString()!;
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    yield return p.Name;
                    foreach (var s in Strings(p.Value)) yield return s;
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    foreach (var s in Strings(item)) yield return s;
                }
                break;
        }
    }
}

/// <summary>The string and character literals of C# source, comments skipped (escapes left as written).</summary>
internal static class CSharpLiterals
{
    /// <summary>
    /// One pass in source order; each branch leaves i beyond what it consumed. The order of the
    /// branches matters: three quotes must be tested before one, or a raw string would be read as
    /// an empty string followed by another opening quote.
    /// </summary>
    public static List<string> Of(string code)
    {
        var found = new List<string>();
        var i = 0;
        while (i < code.Length)
        {
            var c = code[i];
            if (c == '/' && i + 1 < code.Length && code[i + 1] == '/')
            {
                while (i < code.Length && code[i] != '\n') i++;
            }
            else if (c == '/' && i + 1 < code.Length && code[i + 1] == '*')
            {
                var end = code.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? code.Length : end + 2;
            }
            else if (c == '"' && code.AsSpan(i).StartsWith("\"\"\""))
            {
                // The opening quotes are counted because a raw string closes with as many as it
                // opened with: one fenced by four may contain three.
                var quotes = 0;
                while (i + quotes < code.Length && code[i + quotes] == '"') quotes++;
                var fence = new string('"', quotes);
                var end = code.IndexOf(fence, i + quotes, StringComparison.Ordinal);
                if (end < 0) end = code.Length;
                found.Add(code[(i + quotes)..end]);
                i = Math.Min(code.Length, end + quotes);
            }
            else if (c == '"')
            {
                // The prefix may be @ or $@, where @ stands next to the quote, or @$, where it is
                // one further back.
                var verbatim = i > 0 && (code[i - 1] == '@' || (code[i - 1] == '$' && i > 1 && code[i - 2] == '@'));
                var start = ++i;
                while (i < code.Length)
                {
                    // A doubled quote in a verbatim string and a backslash pair in an ordinary one
                    // are stepped over whole, so neither ends the literal. For @"a""b" the scan
                    // passes a, both quotes and b, then stops at the last quote and yields a""b. A
                    // line end also closes an ordinary string.
                    if (verbatim && code[i] == '"' && i + 1 < code.Length && code[i + 1] == '"') i += 2;
                    else if (!verbatim && code[i] == '\\') i += 2;
                    else if (code[i] == '"' || (!verbatim && code[i] == '\n')) break;
                    else i++;
                }
                // A backslash as the very last character moves i one past the end, so the slice is
                // clamped to avoid an exception.
                found.Add(code[start..Math.Min(i, code.Length)]);
                i++;
            }
            else if (c == '\'')
            {
                // Without this branch the character literal '"' would open a string. The escape
                // step makes '\'' end at its third quote, not its second.
                var start = ++i;
                while (i < code.Length && code[i] != '\'' && code[i] != '\n') i += code[i] == '\\' ? 2 : 1;
                found.Add(code[start..Math.Min(i, code.Length)]);
                i++;
            }
            else
            {
                i++;
            }
        }
        return found;
    }
}
