/*
 * Checks the generated Markdown block of two documents against the text that Table builds from the
 * default bindings, the key names and the English action texts. Each case finds its file under the
 * folder Root returns, cuts out what stands between the two markers and asserts that it equals a
 * fresh table. With VELNA_WRITE_DOCS set to 1 and a difference found, it rewrites that block alone
 * and returns before the assertion, so a further run is what confirms the result.
 */
using System.Text;
using Velna.Game.Texts;
using Velna.Platform.Input;

namespace Velna.Game.Tests.Texts;

/// <summary>
/// The controls tables of README.md and docs/gameplay.md are the default bindings themselves: the
/// block between their markers is what <see cref="Table"/> writes from <see cref="Bindings"/>. Run
/// with VELNA_WRITE_DOCS=1 to write it after a change of the defaults.
/// </summary>
public class ControlsDocTests
{
    private const string Begin = "<!-- controls: generated from the default bindings (src/Platform/Input/Bindings.cs) by tests/Game.Tests/Texts/ControlsDocTests.cs; VELNA_WRITE_DOCS=1 dotnet test --filter ControlsDoc rewrites it -->";
    private const string End = "<!-- controls: end -->";

    /// <summary>The table of every action with its default keys and gamepad button.</summary>
    public static string Table()
    {
        var b = new StringBuilder();
        b.Append("| action | keyboard | gamepad |\n|---|---|---|\n");
        foreach (var action in Bindings.Actions)
        {
            // Slots whose default is Key.None are dropped before joining, so an action with a
            // single key shows it without a dangling "or".
            var keys = string.Join(" or ", Enumerable.Range(0, Bindings.KeySlots).Select(s => Bindings.DefaultKey(action, s))
                .Where(k => k != Key.None).Select(k => $"`{KeyNames.Of(k)}`"));
            var pad = $"`{KeyNames.Of(Bindings.DefaultPad(action))}`";
            if (action is InputAction.SteerLeft or InputAction.SteerRight) pad += " (the left stick steers too)";
            if (action is InputAction.Throttle or InputAction.Brake) pad += " (how far it is pressed counts)";
            b.Append($"| {GameTexts.English["action." + Bindings.NameOf(action)]} | {keys} | {pad} |\n");
        }
        return b.ToString();
    }

    [Theory]
    [InlineData("README.md")]
    [InlineData("docs/gameplay.md")]
    public void The_controls_table_is_the_default_bindings(string file)
    {
        var path = Path.Combine(Root(), file);
        var text = File.ReadAllText(path).ReplaceLineEndings("\n");
        var from = text.IndexOf(Begin, StringComparison.Ordinal);
        var to = text.IndexOf(End, StringComparison.Ordinal);
        Assert.True(from >= 0 && to > from, $"{file} has no generated controls block");
        // The extra 1 steps over the line break after the begin marker, a single character because
        // the line endings were normalised on reading. Table ends with a line break too, so the
        // end marker has to start its own line.
        var start = from + Begin.Length + 1;
        var shown = text[start..to];
        if (Environment.GetEnvironmentVariable("VELNA_WRITE_DOCS") == "1" && shown != Table())
        {
            File.WriteAllText(path, text[..start] + Table() + text[to..]);
            return;
        }
        Assert.Equal(Table(), shown);
    }

    private static string Root()
    {
        // Climbs from the test's output folder; Parent is null above the topmost folder, which
        // ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Velna.slnx"))) return d.FullName;
        }
        throw new InvalidOperationException("the repository root (Velna.slnx) is not above the test's folder");
    }
}
