/*
 * Feeds level texts with one fault each to the level builder and checks the refusal it throws,
 * then checks through a whole engine that such a level cannot replace the running scene. The texts
 * come from two helpers with a fixed line layout, and the expected line numbers depend on it:
 * adding or removing a line break in a helper shifts them.
 */
using Velna.Game.Levels;
using Velna.Platform.Scenes;
using Xunit.Abstractions;

namespace Velna.Game.Tests.Levels;

/// <summary>A faulty level file is refused at load with the file, the line and what is wrong; nothing else changes.</summary>
public sealed class LevelFaultTests(ITestOutputHelper output)
{
    // A road level whose pieces are the given lines (the pieces start on line 7).
    private static string Road(params string[] pieces) =>
        "// A level with a fault.\n{\n  \"format\": 1,\n  \"name\": \"Faulty\",\n  \"road\": 6,\n  \"pieces\": [\n    "
        + string.Join(",\n    ", pieces) + "\n  ]\n}\n";

    private static string Street(string checkpoints) =>
        "{ \"format\": 1, \"name\": \"Faulty street\", \"road\": 6,\n"
        + "  \"street\": { \"length\": 300, \"width\": 30, \"dashes\": { \"from\": 8, \"to\": 290, \"every\": 12, \"length\": 3 },\n"
        + "              \"scenery\": { \"kind\": \"trees\", \"from\": 20, \"to\": 290, \"every\": 30 } },\n"
        + "  \"checkpoints\": " + checkpoints + " }\n";

    public static TheoryData<string, string, int, string> Faults() => new()
    {
        { "unknown piece", Road("{ \"straight\": 40 }", "{ \"ramp\": 2 }", "\"checkpoint\""), 8, "unknown piece \"ramp\"" },
        { "value out of range", Road("{ \"curve\": 40, \"radius\": 5 }", "\"checkpoint\""), 7, "a curve's radius of 5 is out of range (10 to 500)" },
        { "plank wider than the road", Road("{ \"plank\": 20, \"width\": 8 }", "\"checkpoint\""), 7, "wider than the road" },
        { "a curve that crosses itself", Road("{ \"straight\": 40 }", "{ \"curve\": 400, \"radius\": 30 }", "\"checkpoint\""), 8, "crosses itself" },
        { "a road that crosses itself", Road("{ \"straight\": 40 }", "{ \"curve\": 270, \"radius\": 20 }", "{ \"straight\": 80 }", "\"checkpoint\""), 9, "the road crosses itself here: it runs over the piece on line 7" },
        { "no checkpoint", Road("{ \"straight\": 40 }", "{ \"jump\": 1 }"), 6, "no checkpoint" },
        { "a checkpoint behind the start", Street("[120,\n    -40]"), 5, "cannot be reached from the start: it is behind the start" },
        { "a checkpoint beyond the street", Street("[120, 400]"), 4, "cannot be reached from the start: it is beyond the street's end" },
        { "a wrong kind of value", Road("{ \"straight\": \"long\" }", "\"checkpoint\""), 7, "a straight's length is a number, not the text \"long\"" },
        { "a missing value", Road("{ \"hill\": 20 }", "\"checkpoint\""), 7, "a hill needs \"height\"" },
        { "an unknown key", Road("{ \"straight\": 40, \"speed\": 3 }", "\"checkpoint\""), 7, "a straight takes no \"speed\"" },
        { "not JSON", Road("{ \"straight\": 40 }", "{ \"straight\" 40 }", "\"checkpoint\""), 8, "not valid JSON" },
        { "another format", "{ \"format\": 2, \"name\": \"x\", \"road\": 6, \"pieces\": [\"checkpoint\"] }", 1, "\"format\" the number 2 is not one this game reads" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_level_file_is_refused_with_its_file_line_and_reason(string fault, string text, int line, string reason)
    {
        // The path is only a name for the messages here; the content comes from the bytes.
        var ex = Assert.Throws<SceneLoadException>(() => LevelBuilder.BuildScene("levels/Faulty.json", System.Text.Encoding.UTF8.GetBytes(text)));
        output.WriteLine($"{fault}: {ex.Message}");
        Assert.Equal("levels/Faulty.json", ex.File);
        // One fault must give exactly one problem, with no follow-on complaints.
        var problem = Assert.Single(ex.Problems);
        Assert.StartsWith($"line {line}: ", problem);
        Assert.Contains(reason, problem);
        Assert.StartsWith("Level file levels/Faulty.json cannot be loaded:", ex.Message);
    }

    [Fact]
    public void A_faulty_level_is_not_loaded_and_the_scene_before_stays()
    {
        using var t = TestEngine.Builder().Content(
            ("scenes/build.json", """{ "scenes": ["Here", "Faulty"] }"""),
            ("scenes/Here.json", """{ "format": 1, "objects": [ { "name": "Still here" } ] }"""),
            ("levels/Faulty.json", Road("{ \"ramp\": 2 }", "\"checkpoint\""))).LogErrors().Build();
        t.Engine.Scenes.LoadNow("Here");
        // A level counts as existing even when it cannot be built, so only BuildProblem tells
        // whether it will load.
        Assert.True(t.Engine.Scenes.SceneExists("Faulty"));
        // The problem is returned rather than thrown, and asking for it leaves the active scene
        // alone.
        var problem = t.Engine.Scenes.BuildProblem("Faulty");
        Assert.NotNull(problem);
        Assert.Contains("line 7: unknown piece \"ramp\"", problem.Message);
        Assert.Null(t.Engine.Scenes.BuildProblem("Here"));

        // The refusal shows up as a logged error, not as an exception to the caller, and the step
        // gives the requested change its chance to happen before the old scene is checked.
        t.Engine.Scenes.LoadScene("Faulty");
        t.Step();
        Assert.Equal("Here", t.Engine.Scenes.ActiveScene.Name);
        // The name alone could survive a half-done change, so an object of the old scene must
        // still be there and active.
        Assert.NotNull(t.Engine.FindActiveObject("Still here"));
        Assert.Contains(t.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Level file levels/Faulty.json cannot be loaded") && e.Message.Contains("line 7"));
    }
}
