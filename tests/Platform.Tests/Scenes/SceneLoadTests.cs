/*
 * Checks that scene and prefab files become live objects with their fields set, and that faulty
 * files are refused with a message saying where the fault is. Build makes an engine over a small
 * content folder holding two listed scenes, a prefab and a text, and a test can add files of its
 * own. Tests then load by LoadNow, which acts at once, or by LoadScene, which waits for the end of
 * a frame, and inspect the objects, the exception or the log. Everything supplies the fields to
 * fill, and Counter counts creations in a static that tests reset before relying on it.
 */
using System.Numerics;
using Velna.Platform.Scenes;
using Velna.Platform.Tests.Core;

namespace Velna.Platform.Tests.Scenes;

/// <summary>
/// The names are part of the expected messages: a bad value is answered with "Calm, Angry", so
/// renaming or reordering the members breaks that row of BrokenScenes.
/// </summary>
public enum Mood
{
    Calm,
    Angry,
}

/// <summary>
/// Filled in two ways: from an object by field name, as in { "speed": 3, "label": "x" }, and from
/// an array by position, as in [2, "two"], where the second entry lands in label. The order of the
/// fields therefore matters as well as their names.
/// </summary>
public sealed class Plain
{
    public float speed;
    public string label = "";
}

/// <summary>A component with one field of each kind scene data can set.</summary>
public sealed class Everything : Behaviour, ISceneDataCheck
{
    /// <summary>
    /// The field names of this class are the keys used in the scene texts, so renaming one breaks
    /// those texts. The starting value 3 differs from the 5, 7 and 9 written in the files, so a
    /// value that was never set shows up.
    /// </summary>
    public int count = 3;
    public float ratio;
    public bool flag;
    public string title = "default";
    public Mood mood;
    public Vector3 offset;
    /// <summary>
    /// Written in scene data as three angles in degrees, like an object's rotation, and not as four
    /// quaternion parts.
    /// </summary>
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public float[] table = [];
    public List<string> names = new();
    public Plain? data;
    public Plain[] datas = [];
    /// <summary>
    /// References are written as paths such as "Ground/Child". The same path can fill a SceneObject
    /// or a Transform field, while a component field such as peer needs the named object to carry
    /// that component.
    /// </summary>
    public SceneObject? other;
    public Transform? place;
    public Everything? peer;
    /// <summary>
    /// Set from { "prefab": "thing" }, which gives a template to copy from and not an object taking
    /// part in the scene.
    /// </summary>
    public SceneObject? template;
    public TextAsset? text;
    public Velna.Platform.Audio.AudioClip? sound;
    public Velna.Platform.UI.Sprite? picture;
    /// <summary>
    /// Starts valid, so scenes that leave it out pass CheckSceneData; a scene has to write 0 or
    /// less to fail.
    /// </summary>
    public int mustBePositive = 1;

    /// <summary>
    /// Reports by adding to the list, not by throwing. It gives the bare field name, and the
    /// message that comes out reads "object 'A', field 'Everything.mustBePositive'", so the object
    /// and component names are added by the loader.
    /// </summary>
    public void CheckSceneData(List<(string Field, string Problem)> problems)
    {
        if (mustBePositive <= 0) problems.Add((nameof(mustBePositive), "must be positive"));
    }
}

/// <summary>
/// Counts OnCreate calls over all engines in the process, because the field is static. A test that
/// reads it must set it to 0 before building its engine.
/// </summary>
public sealed class Counter : Behaviour
{
    public static int Created;

    protected internal override void OnCreate() => Created++;
}

/// <summary>
/// xUnit runs the tests of one collection one after another, so tests that reset and read the
/// static Counter.Created do not overlap.
/// </summary>
[Collection("journal")]
public class SceneLoadTests
{
    /// <summary>
    /// "place" is a path from the prefab's own root, so each instance or copy points at its own
    /// Inner. The count of 5 and the inactive Off are there for the First scene's instance to
    /// override.
    /// </summary>
    private const string Prefab = """
        { "format": 1, "object": { "name": "Thing", "components": [ { "type": "Everything", "count": 5, "place": "Inner" } ],
          "children": [ { "name": "Inner", "position": [0, 1, 0] }, { "name": "Off", "active": false } ] } }
        """;

    // An engine on a small content folder of its own (removed with the engine).
    private static TestEngine Build(params (string, string)[] extra) => TestEngine.Builder().Content(
        [("scenes/build.json", """{ "scenes": ["First", "Second"] }"""),
         ("prefabs/thing.json", Prefab),
         ("texts/hello.txt", "hello there"),
         ("scenes/First.json", """
            { "format": 1, // comments are fine
              "objects": [
                { "name": "Ground", "tag": "Road", "layer": "Bike", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 1, 2],
                  "components": [ { "type": "Everything", "count": 7, "ratio": 0.5, "flag": true, "title": "hi", "mood": "Angry",
                     "offset": [1, 2, 3], "turn": [0, 90, 0], "tint": "#FF000080", "table": [1, 2.5], "names": ["a", "b"],
                     "data": { "speed": 3, "label": "x" }, "datas": [[1, "one"], [2, "two"]],
                     "other": "Ground/Child", "place": "Ground/Child", "peer": "Ground", "template": { "prefab": "thing" },
                     "text": "texts/hello.txt" } ],
                  "children": [ { "name": "Child", "components": [ { "type": "Counter" } ] } ] },
                { "prefab": "thing", "name": "Instance", "position": [0, 0, 5],
                  "overrides": { "": { "components": { "Everything": { "count": 9 } } }, "Off": { "active": true } } },
                { "name": "Late", "parent": "Ground/Child" }
              ] }
            """),
         ("scenes/Second.json", """{ "format": 1, "objects": [ { "name": "Only", "components": [ { "type": "Counter" } ] } ] }"""),
         .. extra]).Build();

    [Fact]
    public void A_scene_file_sets_every_kind_of_field_and_builds_prefab_instances()
    {
        using var t = Build();
        var e = t.Engine;
        e.Scenes.LoadNow("First");
        Assert.Equal("First", e.Scenes.ActiveScene.Name);
        // The index is the position in the "scenes" list of build.json, counted from zero.
        Assert.Equal(0, e.Scenes.ActiveScene.BuildIndex);
        var ground = e.FindActiveObject("Ground")!;
        var ev = ground.GetComponent<Everything>()!;
        Assert.Equal(("Road", Layers.Bike), (ground.Tag, ground.Layer));
        Assert.Equal(new Vector3(1, 2, 3), ground.Transform.Position);
        Assert.Equal(90, ground.Transform.EulerAngles.Y, 3);
        Assert.Equal((7, 0.5f, true, "hi", Mood.Angry), (ev.count, ev.ratio, ev.flag, ev.title, ev.mood));
        Assert.Equal(new Vector3(1, 2, 3), ev.offset);
        // The colour's last pair of digits is alpha: 0x80 is 128, hence 128/255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), ev.tint);
        Assert.Equal([1f, 2.5f], ev.table);
        Assert.Equal(["a", "b"], ev.names);
        Assert.Equal((3f, "x"), (ev.data!.speed, ev.data.label));
        Assert.Equal("two", ev.datas[1].label);
        Assert.Same(ground.Transform.Find("Child")!.SceneObject, ev.other);
        // A reference may name the object it is written on: peer says "Ground" and is found on
        // Ground itself.
        Assert.Same(ev, ev.peer);
        Assert.Equal("hello there", ev.text!.Text);
        // Templates are neither active nor found, and copies come out named "(Clone)".
        Assert.NotNull(ev.template);
        // The prefab text does not mark its root inactive, so it is being a template that keeps it
        // out of play.
        Assert.False(ev.template!.ActiveInHierarchy);
        var copy = e.Instantiate(ev.template, new Vector3(0, 0, 9), Quaternion.Identity);
        Assert.Equal("Thing(Clone)", copy.Name);
        // The reference is carried over to the copy's own Inner; pointing back at the template's
        // child would tie copies together.
        Assert.Same(copy.Transform.Find("Inner"), copy.GetComponent<Everything>()!.place);
        // The prefab instance: its own reference is relative to its root, overrides win.
        var inst = e.FindActiveObject("Instance")!;
        // The prefab says 5 and the instance's override says 9.
        Assert.Equal(9, inst.GetComponent<Everything>()!.count);
        Assert.Same(inst.Transform.Find("Inner"), inst.GetComponent<Everything>()!.place);
        Assert.True(inst.Transform.Find("Off")!.SceneObject.ActiveSelf);
        // Inner sits at (0, 1, 0) under an instance placed at (0, 0, 5), which gives (0, 1, 5) in
        // the world.
        Assert.Equal(new Vector3(0, 1, 5), inst.Transform.Find("Inner")!.Position);
        // Late is listed at the top level of the file, and its "parent" path moves it under
        // Ground's child.
        Assert.Same(ground.Transform.Find("Child"), e.FindActiveObject("Late")!.Transform.Parent);
    }

    [Fact]
    public void An_override_path_beginning_with_dots_names_an_object_beside_the_instance()
    {
        // "kit" holds a thing whose override reaches the kit's own "Panel"; the scene wires a second
        // thing to the scene's "Ground". Plain paths in an override stay inside the instance.
        using var t = Build(
            ("prefabs/kit.json", """
                { "format": 1, "object": { "name": "Kit", "children": [
                  { "name": "Panel" },
                  { "prefab": "thing", "name": "Wired", "overrides": { "": { "components": { "Everything": { "other": "../Panel", "peer": "" } } } } } ] } }
                """),
            ("scenes/Wired.json", """
                { "format": 1, "objects": [
                  { "name": "Ground" },
                  { "prefab": "kit", "name": "KitA" },
                  { "prefab": "thing", "name": "Top", "overrides": { "": { "components": { "Everything": { "other": "../Ground", "place": "Inner" } } } } } ] }
                """));
        var e = t.Engine;
        e.Scenes.LoadNow("Wired");
        var kit = e.FindActiveObject("KitA")!;
        var wired = kit.Transform.Find("Wired")!.SceneObject.GetComponent<Everything>()!;
        // The step up from Wired leads to the kit's children and not to the scene's roots, so the
        // override keeps working wherever the kit is placed.
        Assert.Same(kit.Transform.Find("Panel")!.SceneObject, wired.other);
        Assert.Same(wired, wired.peer);
        var top = e.FindActiveObject("Top")!;
        var ev = top.GetComponent<Everything>()!;
        // The same kind of path on an instance at the top level of a scene reaches the scene's
        // root objects.
        Assert.Same(e.FindActiveObject("Ground"), ev.other);
        // Without leading dots the path is looked up from the instance's root, so it finds the
        // prefab's Inner.
        Assert.Same(top.Transform.Find("Inner"), ev.place);

        var ex = Assert.Throws<SceneLoadException>(() => e.Scenes.LoadFromText("Bad", "scenes/Bad.json", """
            { "format": 1, "objects": [ { "prefab": "thing", "overrides": { "": { "components": { "Everything": { "other": "../Nowhere" } } } } } ] }
            """));
        // The message names the object without its dots and says where it was looked for.
        Assert.Contains("no object 'Nowhere' beside the prefab instance (in the scene)", ex.Message);
    }

    [Fact]
    public void Loads_by_name_and_index_take_effect_between_frames_and_keep_kept_objects()
    {
        // Earlier tests may have left a count behind, and the total checked at the end starts from
        // here.
        Counter.Created = 0;
        using var t = Build();
        var e = t.Engine;
        e.Scenes.LoadNow("First");
        var kept = e.CreateObject("Kept");
        e.KeepAcrossLoads(kept);
        // Index 1 is Second, the other entry in build.json.
        e.Scenes.LoadScene(1);
        Assert.Equal("First", e.Scenes.ActiveScene.Name); // not before the frame ends
        e.Frame(0.02f);
        Assert.Equal(("Second", 1), (e.Scenes.ActiveScene.Name, e.Scenes.ActiveScene.BuildIndex));
        // Ground went with its scene; the object passed to KeepAcrossLoads is checked below to
        // have outlived the same load.
        Assert.Null(e.FindActiveObject("Ground"));
        Assert.NotNull(e.FindActiveObject("Only"));
        Assert.False(kept.IsDestroyed);
        e.Scenes.LoadScene("First");
        e.Frame(0.02f);
        Assert.Equal("First", e.Scenes.ActiveScene.Name);
        // First has one Counter, on Ground's child, and Second has one, on Only. Loading First,
        // Second and First again makes 1 + 1 + 1 = 3, so a load that ran twice or kept old
        // components would change the total.
        Assert.Equal(3, Counter.Created);
        Assert.Same(kept, e.FindActiveObject("Kept"));
    }

    /// <summary>
    /// Each row holds a label for the failure text, a whole scene file and the fragments its
    /// message must contain. Misspelled keys such as cuont and positon are what their rows test,
    /// and correcting them would make those rows load. Objects are named by path, as in 'A/B' for a
    /// child, and array elements by index from zero, so the "x" in [1, "x"] is [1]. Rows using the
    /// prefab "thing" depend on the one Build supplies.
    /// </summary>
    public static TheoryData<string, string, string[]> BrokenScenes => new()
    {
        { "not JSON", """{ "format": 1, "objects": [ """, ["not valid JSON at line"] },
        { "no format", """{ "objects": [] }""", ["\"format\": 1"] },
        { "future format", """{ "format": 2, "objects": [] }""", ["format 2 is not supported"] },
        { "unknown component", """{ "format": 1, "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""", ["object 'A'", "unknown component type 'NoSuchThing'"] },
        { "unknown field", """{ "format": 1, "objects": [ { "name": "A", "components": [ { "type": "Everything", "cuont": 1 } ] } ] }""", ["object 'A', field 'Everything.cuont'", "has no field"] },
        { "wrong type", """{ "format": 1, "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Everything", "count": "many" } ] } ] } ] }""", ["object 'A/B', field 'Everything.count'", "expected a whole number, got \"many\""] },
        { "bad enum", """{ "format": 1, "objects": [ { "name": "A", "components": [ { "type": "Everything", "mood": "Sad" } ] } ] }""", ["field 'Everything.mood'", "Calm, Angry"] },
        { "bad element", """{ "format": 1, "objects": [ { "name": "A", "components": [ { "type": "Everything", "table": [1, "x"] } ] } ] }""", ["field 'Everything.table'", "[1]"] },
        { "missing reference", """{ "format": 1, "objects": [ { "name": "A", "components": [ { "type": "Everything", "other": "Nowhere" } ] } ] }""", ["field 'Everything.other'", "no object 'Nowhere'"] },
        { "reference without the component", """{ "format": 1, "objects": [ { "name": "A", "components": [ { "type": "Everything", "peer": "B" } ] }, { "name": "B" } ] }""", ["field 'Everything.peer'", "has no Everything"] },
        { "parent cycle", """{ "format": 1, "objects": [ { "name": "A", "parent": "B" }, { "name": "B", "parent": "A" } ] }""", ["field 'parent'", "cycle"] },
        { "missing prefab", """{ "format": 1, "objects": [ { "prefab": "ghost" } ] }""", ["field 'prefab'", "no prefab named 'ghost'"] },
        { "bad override path", """{ "format": 1, "objects": [ { "prefab": "thing", "overrides": { "Nope": { "active": false } } } ] }""", ["object 'Thing'", "no object 'Nope' inside the prefab"] },
        { "unknown key", """{ "format": 1, "objects": [ { "name": "A", "positon": [0, 0, 0] } ] }""", ["object 'A'", "unknown key \"positon\""] },
        { "unknown layer", """{ "format": 1, "objects": [ { "name": "A", "layer": "Lava" } ] }""", ["field 'layer'", "unknown layer 'Lava'"] },
        { "missing picture", """{ "format": 1, "objects": [ { "name": "A", "components": [ { "type": "Everything", "picture": "pictures/none.png" } ] } ] }""", ["field 'Everything.picture'", "cannot be loaded"] },
        { "asset outside the content folder", """{ "format": 1, "objects": [ { "name": "A", "components": [ { "type": "Everything", "text": "../../etc/passwd" } ] } ] }""", ["field 'Everything.text'", "outside the content folder"] },
        { "component check fails", """{ "format": 1, "objects": [ { "name": "A", "components": [ { "type": "Everything", "mustBePositive": 0 } ] } ] }""", ["object 'A', field 'Everything.mustBePositive'", "must be positive"] },
        { "nameless object", """{ "format": 1, "objects": [ { "position": [0, 0, 0] } ] }""", ["needs a \"name\""] },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_file_names_the_file_object_and_field_and_the_previous_scene_stays(string what, string text, string[] expected)
    {
        Counter.Created = 0;
        // The faulty text is added to the content folder as a real scene file, so it is read the
        // way any other scene is.
        using var t = Build(("scenes/Broken.json", text));
        var (e, log) = (t.Engine, t.Log);
        // A good scene is loaded first so that there is something to lose when the next load
        // fails.
        e.Scenes.LoadNow("Second");
        var ex = Assert.Throws<SceneLoadException>(() => e.Scenes.LoadNow("Broken"));
        Assert.Contains("scenes/Broken.json", ex.Message);
        // The label and the full message are put into the failure text, because many rows share
        // this line.
        foreach (var part in expected) Assert.True(ex.Message.Contains(part), $"{what}: '{part}' not in: {ex.Message}");
        Assert.Equal("Second", e.Scenes.ActiveScene.Name);
        Assert.NotNull(e.FindActiveObject("Only"));
        // None of the broken texts has a Counter, so 1 means Second was created once and not built
        // again after the failure.
        Assert.Equal(1, Counter.Created);
        // Second holds a single object, so a half-built object left over from Broken would be seen
        // here.
        Assert.Single(e.AllObjects);

        // Asked for during a frame, it is logged and the game goes on in the old scene.
        e.Scenes.LoadScene("Broken");
        // LoadScene only asks for the load, and the attempt is made within this frame. The fault
        // therefore reaches the log and not the caller.
        e.Frame(0.02f);
        Assert.Contains(log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("scenes/Broken.json") && l.Message.Contains("'Second' stays"));
        Assert.NotNull(e.FindActiveObject("Only"));
    }

    [Fact]
    public void A_problem_inside_a_prefab_names_the_prefab_s_file_as_well_as_the_object_using_it()
    {
        // Holds two faults of its own, one on the root and one on a child, to be told apart from
        // the fault in the scene that uses it.
        const string Bad = """
            { "format": 1, "object": { "name": "Bad", "components": [ { "type": "Everything", "cuont": 1 } ],
              "children": [ { "name": "In", "components": [ { "type": "Everything", "other": "Nowhere" } ] } ] } }
            """;
        using var t = Build(
            ("prefabs/bad.json", Bad),
            ("scenes/Broken.json", """{ "format": 1, "objects": [ { "prefab": "bad", "name": "Used", "overrides": { "In": { "components": { "Everything": { "count": "x" } } } } } ] }"""));

        // One load reports the three faults together, so the loader goes on after the first
        // problem and does not stop at it.
        var ex = Assert.Throws<SceneLoadException>(() => t.Engine.Scenes.LoadNow("Broken"));

        // Faults written in the prefab use the prefab's root name, Bad, plus its file. The fault
        // written in the scene uses the instance's name, Used.
        string[] expected =
        [
            "object 'Bad' (written in prefabs/bad.json), field 'Everything.cuont'",
            "object 'Bad/In' (written in prefabs/bad.json), field 'Everything.other'",
            // The override is written in the scene: its line names no prefab file.
            "object 'Used/In', field 'Everything.count'",
        ];
        Assert.All(expected, part => Assert.True(ex.Message.Contains(part, StringComparison.Ordinal), $"'{part}' not in: {ex.Message}"));
    }

    [Fact]
    public void A_missing_document_or_sound_is_logged_once_and_the_scene_opens_without_it()
    {
        // Both objects name the same two absent files, so a warning given per use would show up as
        // extra lines. A missing picture is treated more strictly: in BrokenScenes it stops the
        // load.
        const string Scene = """
            { "format": 1, "objects": [
              { "name": "A", "components": [ { "type": "Everything", "text": "texts/none.txt", "sound": "sounds/none.wav" } ] },
              { "name": "B", "components": [ { "type": "Everything", "text": "texts/none.txt", "sound": "sounds/none.wav" } ] } ] }
            """;
        using var t = Build(("scenes/Missing.json", Scene));
        t.Engine.Scenes.LoadNow("Missing");
        // The second load uses the absent files again and must add no warnings.
        t.Engine.Scenes.LoadNow("Missing");

        var a = t.Engine.FindActiveObject("A")!.GetComponent<Everything>()!;
        // The fields hold real assets with nothing in them, not null, so components can read them
        // as usual.
        Assert.Equal("", a.text!.Text);
        Assert.Empty(a.sound!.Samples);
        var warnings = t.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        // Two objects in two loads make four uses of each file, yet there is one warning per file.
        // The count takes in warnings from any source, so another one raised while loading would
        // fail here as well.
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, m => m.StartsWith("TextAsset 'texts/none.txt' is missing", StringComparison.Ordinal) && m.Contains("document empty"));
        Assert.Contains(warnings, m => m.StartsWith("AudioClip 'sounds/none.wav' is missing", StringComparison.Ordinal) && m.Contains("sound silent"));
    }

    /// <summary>
    /// The first two would lead out of the scenes folder, and the third has no file. Being left out
    /// of build.json is not what makes a name fail: Wired and Missing are not listed there either,
    /// and they load.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Nope")]
    public void Scene_names_that_are_not_scenes_are_refused(string name)
    {
        using var t = Build();
        var e = t.Engine;
        Assert.Throws<SceneLoadException>(() => e.Scenes.LoadNow(name));
    }
}
