/*
 * Checks how KeyedCurve turns keys of time, value and two tangents into a value at a given time,
 * and what it returns when the keys or the time give it nothing to interpolate. Hand-built curves
 * are compared with values worked out on paper or taken from a straight line. The last test loads
 * the sample's three keys from scene JSON into a component's fields, so its value at 15 must be
 * the same 0.875 as in the table.
 */
using Velna.Platform.Animation;

namespace Velna.Platform.Tests.Animation;

public sealed class KeyedCurveTests
{
    // Keys: rise from 0 to 1 over 0..10 with flat ends, then fall to 0.5 at 20 with slope -0.1 on both sides.
    private static KeyedCurve Sample() => new(
        new Keyframe(0, 0, 0, 0),
        new Keyframe(10, 1, 0, 0),
        new Keyframe(20, 0.5f, -0.1f, -0.1f));

    public static TheoryData<float, float> SampleCases => new()
    {
        { -5, 0 },          // before the first key: its value
        { 0, 0 },           // on a key: its value
        { 2.5f, 0.15625f }, // smoothstep 3s²−2s³ at s = 0.25
        { 5, 0.5f },        // flat tangents: half way in time is half way in value
        { 10, 1 },
        { 15, 0.875f },     // h00·1 + h01·0.5 + h11·10·(−0.1) at s = 0.5: 0.5 + 0.25 + (−0.125)·(−1)
        { 20, 0.5f },
        { 1000, 0.5f },     // after the last key: its value
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void Hermite_between_keys_and_clamped_outside(float t, float expected) =>
        Assert.Equal(expected, Sample().Evaluate(t), 5);

    [Fact]
    public void Tangents_on_a_straight_line_reproduce_the_line_and_the_search_finds_every_segment()
    {
        var keys = new Keyframe[40];
        for (var i = 0; i < keys.Length; i++) keys[i] = new Keyframe(i * 3, 2 * i * 3 + 1, 2, 2);
        var curve = new KeyedCurve(keys);
        for (var t = 0f; t <= 117; t += 0.37f) Assert.Equal(2 * t + 1, curve.Evaluate(t), 3);
    }

    [Fact]
    public void Edge_shapes_give_sensible_values()
    {
        Assert.Equal(0, new KeyedCurve().Evaluate(3));
        Assert.Equal(4, new KeyedCurve(new Keyframe(1, 4)).Evaluate(-1));
        Assert.Equal(4, new KeyedCurve(new Keyframe(1, 4)).Evaluate(9));
        // NaN compares false with every key time, so it needs an answer of its own: 0, as for a
        // curve without keys.
        Assert.Equal(0, Sample().Evaluate(float.NaN));
        // An infinite fourth argument turns the segment after its key into a step: 2 holds until
        // just before time 1, then the next key's 5 applies.
        var step = new KeyedCurve(new Keyframe(0, 2, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(2, step.Evaluate(0.99f));
        Assert.Equal(5, step.Evaluate(1));
    }

    [Fact]
    public void Problem_names_keys_out_of_order()
    {
        Assert.Null(Sample().Problem());
        // Two keys at the same time count as out of order, and the message names the later one by
        // its zero-based index.
        var bad = new KeyedCurve(new Keyframe(0, 0), new Keyframe(5, 1), new Keyframe(5, 2));
        Assert.Contains("key 2", bad.Problem());
    }

    private sealed class CurveHolder : Component
    {
        /// <summary>
        /// The loader fills these fields from the JSON properties of the same names.
        /// </summary>
        public KeyedCurve? curve = null;
        public KeyedCurve[] curves = [];
    }

    [Fact]
    public void Scene_data_gives_a_curve_as_an_object_of_keys()
    {
        using var engine = TestEngine.Builder().Content(Path.GetTempPath()).Build().Engine;
        engine.Scenes.LoadFromText("CurveScene", "scenes/CurveScene.json", """
            { "format": 1, "objects": [ { "name": "Holder", "components": [ { "type": "CurveHolder",
                "curve": { "keys": [[0, 0, 0, 0], [10, 1, 0, 0], [20, 0.5, -0.1, -0.1]] },
                "curves": [ { "keys": [[0, 1, 0, 0]] }, { "keys": [] } ] } ] } ] }
            """);
        var holder = engine.FindFirst<CurveHolder>()!;
        Assert.Equal(0.875f, holder.curve!.Evaluate(15), 5);
        Assert.Equal(2, holder.curves.Length);
        Assert.Equal(1, holder.curves[0].Evaluate(99));
        Assert.Equal(0, holder.curves[1].Evaluate(99));
    }
}
