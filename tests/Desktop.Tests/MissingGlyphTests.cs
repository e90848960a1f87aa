/*
 * Starts the real game for 30 frames on a copy of the shipped content with one scene added, whose
 * text mixes U+2603 with characters the font has. The verdict comes from the console output, so
 * the test depends on the wording of the log line.
 */
namespace Velna.Desktop.Tests;

/// <summary>A character the font lacks is drawn as a box and said once in the log, however often it is drawn.</summary>
public class MissingGlyphTests
{
    private const string Scene = """
        { "format": 1, "objects": [
          { "name": "Main Camera", "components": [ { "type": "Camera", "backgroundColor": "#202020" } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas", "referenceResolution": [1280, 720], "match": 1 } ],
            "children": [
              { "name": "Snow", "components": [
                { "type": "RectTransform", "sizeDelta": [900, 200] },
                { "type": "Text", "text": "☃ snow ☃ 骑行 ☃", "fontSize": 64, "alignment": "MiddleCenter" } ] } ] } ] }
        """;

    [SkippableFact]
    [Trait("Category", "Window")]
    public void A_missing_character_is_logged_once_as_a_box()
    {
        using var run = GameRun.WithDisplay();
        var content = run.File("content");
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        // The content is copied because a scene is added to it, and the shipped folder must stay
        // as it is for other tests. File.Copy makes no folders, so each target's folder is made
        // first; making one that exists does nothing.
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(content, "scenes", "Glyph.json"), Scene);
        var (exit, output) = GameRun.Start("--content", content, "--scene", "Glyph", "--data", run.File("data"), "--frames", "30");
        Assert.True(exit == 0, $"exit {exit}:\n{output}");
        // The character stands three times in a text shown over many frames, yet one line is
        // expected. Single fails on none as well as on two.
        var lines = output.Split('\n').Where(l => l.Contains("no glyph for U+2603", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains("drawn as a box", lines[0]);
        // The characters it has are not reported.
        Assert.DoesNotContain("no glyph for U+9A91", output);
    }
}
