/*
 * Exercises the background parsing of the prefabs a scene refers to. Both tests write prefab files
 * into a temporary content folder, parse a scene and hand its root element to PrefabsAhead.Start,
 * then play the loader's part by asking for documents with TryTake. Parsing runs beside the
 * caller, so WaitDone has to come before any check that depends on it having finished.
 */
using System.Text.Json;
using Velna.Platform.Scenes;

namespace Velna.Platform.Tests.Scenes;

public class PrefabsAheadTests
{
    [Fact]
    public void The_prefabs_a_scene_names_and_those_they_name_are_parsed_ahead_and_the_rest_left_to_the_loader()
    {
        using var content = new TempContent(
            ("prefabs/a.json", """{ "format": 1, "object": { "name": "A", "children": [ { "prefab": "b" } ], "components": [ { "type": "Everything", "template": { "prefab": "c" } } ] } }"""),
            ("prefabs/b.json", """{ "format": 1, "object": { "name": "B" } }"""),
            ("prefabs/c.json", """{ "format": 1, /* comments as in every scene file */ "object": { "name": "C", } }"""),
            ("prefabs/broken.json", """{ "format": 1, "object": """));
        // Neither "b" nor "c" is named here directly: "b" is reached through a child of "a", and
        // "c" through a template inside component data. The number 3 as a prefab name must be
        // passed over without stopping the rest.
        using var scene = JsonDocument.Parse("""
            { "format": 1, "objects": [ { "prefab": "a" }, { "prefab": "broken" }, { "prefab": "missing" }, { "prefab": "../prefabs/b" },
                                         { "name": "N", "prefab": 3 } ] }
            """);
        using var ahead = PrefabsAhead.Start(content.Root, scene.RootElement);
        // Without this wait a document could be asked for before it was begun, and TryTake would
        // return false for it.
        ahead.WaitDone();

        foreach (var (name, root) in new[] { ("a", "A"), ("b", "B"), ("c", "C") })
        {
            Assert.True(ahead.TryTake(name, out var doc), name);
            using (doc)
            {
                Assert.Equal(root, doc.RootElement.GetProperty("object").GetProperty("name").GetString());
            }
            // Handed out once: a second instance of the prefab reads its own file.
            Assert.False(ahead.TryTake(name, out _), name);
        }
        foreach (var name in new[] { "broken", "missing", "../prefabs/b", "never named" }) Assert.False(ahead.TryTake(name, out _), name);
    }

    [Fact]
    public void A_prefab_not_begun_when_the_loader_asks_is_left_to_the_loader_and_skipped()
    {
        using var content = new TempContent(("prefabs/a.json", """{ "format": 1, "object": { "name": "A" } }"""));
        using var scene = JsonDocument.Parse("""{ "objects": [ { "prefab": "a" } ] }""");
        using var ahead = PrefabsAhead.Start(content.Root, scene.RootElement);

        // Whether the worker had begun it or not, the loader gets the document at most once and
        // the worker does not hand it out after it was asked for.
        var taken = ahead.TryTake("a", out var doc);
        doc?.Dispose();
        // Lets the worker run to its end, so the second TryTake would catch a document stored too
        // late.
        ahead.WaitDone();

        Assert.Equal(taken, doc != null);
        Assert.False(ahead.TryTake("a", out _));
    }
}
