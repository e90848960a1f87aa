using System.Numerics;
using Velna.Desktop.Rendering;
using Velna.Platform.Rendering;

namespace Velna.Desktop.Tests;

/// <summary>The lamps that light a frame: the nearest few, fading out before they drop off the list.</summary>
public class LampChoiceTests
{
    // Lamps every 10 m along a street (x = 0, 10, 20, ...), each reaching 15 m, plus a sun, a spot
    // light and a lamp switched off at the very centre: only the lit point lights count.
    private static (int Count, Vector4[] Points, Vector3[] Colours) Choose(int lamps, int room, Vector3 centre)
    {
        using var e = TestEngine.Create();
        var objects = new List<string>
        {
            """{ "name": "Sun", "components": [ { "type": "Light" } ] }""",
            """{ "name": "Head", "components": [ { "type": "Light", "kind": "Spot" } ] }""",
            """{ "name": "Off", "components": [ { "type": "Light", "kind": "Point", "intensity": 0 } ] }""",
        };
        for (var i = 0; i < lamps; i++)
            objects.Add($$"""{ "name": "L{{i}}", "position": [{{i * 10}}, 5, 0], "components": [ { "type": "Light", "kind": "Point", "range": 15, "intensity": 2 } ] }""");
        e.Scenes.LoadFromText("Street", "scenes/Street.json", $$"""{ "format": 1, "objects": [ {{string.Join(",", objects)}} ] }""");
        var lights = e.GetOrAddSystem<RenderSystem>().Lights;
        var points = new Vector4[room];
        var colours = new Vector3[room];
        var count = SceneLook.ChooseLamps(lights, centre, new float[room + 1], new Light?[room + 1], points, colours);
        return (count, points, colours);
    }

    [Fact]
    public void The_lamps_nearest_the_view_are_chosen_and_those_near_the_cut_are_dimmed()
    {
        // Between the lamps at 40 and 50 m: the eight whose reach comes nearest are those from 10 to 80 m.
        var (count, points, colours) = Choose(lamps: 20, room: 8, centre: new Vector3(45, 5, 0));
        Assert.Equal(8, count);
        var xs = points.Take(count).Select(p => p.X).Order().ToArray();
        Assert.Equal([10f, 20, 30, 40, 50, 60, 70, 80], xs);
        Assert.All(points, p => Assert.Equal(15, p.W));
        // The nearer ones shine at full strength; the farthest chosen, 10 m nearer than the first left
        // out (at 0 and 90 m), are already dimmed to 10/12 of theirs, and would be dark where that one is.
        var byDistance = Enumerable.Range(0, count).OrderBy(i => MathF.Abs(points[i].X - 45)).ToArray();
        Assert.All(byDistance[..6], i => Assert.Equal(2f, colours[i].X, 3));
        Assert.All(byDistance[6..], i => Assert.Equal(2f * 10 / 12, colours[i].X, 3));
    }

    [Fact]
    public void Fewer_lamps_than_room_all_shine_fully_and_a_switched_off_one_is_left_out()
    {
        var (count, _, colours) = Choose(lamps: 3, room: 8, centre: Vector3.Zero);
        Assert.Equal(3, count);
        Assert.All(colours.Take(count), c => Assert.Equal(2f, c.X, 3));
        var (none, _, _) = Choose(lamps: 0, room: 8, centre: Vector3.Zero);
        Assert.Equal(0, none);
    }
}
