/*
 * Loads each of the levels "1" to "24" once and measures it at five window sizes with both control
 * panels, switching objects on and off by hand. Each combination is measured twice: riding with
 * the level's name up, then with the results panel up. Every measurement goes through the same
 * check for leaving the window and for overlap. Problems gather in one list that is asserted only
 * at the end, so a failing level reports all its bad combinations at once.
 */
using System.Numerics;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Periphery;

/// <summary>The ride's HUD laid out by the window's shape: on every window and in every level no two of its pieces overlap.</summary>
public class HudLayoutTests
{
    private static readonly (int W, int H)[] Windows = [(800, 600), (1280, 720), (1920, 1080), (600, 800), (700, 700)];

    private static readonly string[] Corners = ["Canvas/HUD/Distance", "Canvas/HUD/Time", "Canvas/Minimap"];

    private static readonly string[] Buttons = ["Canvas/ButtonPanel/Left", "Canvas/ButtonPanel/Right", "Canvas/ButtonPanel/Brake", "Canvas/ButtonPanel/Throttle"];

    private static readonly string[] Tilt = ["Canvas/TiltPanel/Gauge", "Canvas/TiltPanel/Brake", "Canvas/TiltPanel/Throttle"];

    public static TheoryData<string> Levels() => new(Enumerable.Range(1, 24).Select(n => n.ToString()));

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_two_pieces_of_the_HUD_overlap_on_any_window(string level)
    {
        using var t = TestEngine.Builder().ShippedContent().Build();
        t.Engine.Scenes.LoadNow(level);
        var root = t.Find("Level");
        // Has to reach pieces that are switched off as well, since the loop turns panels back on
        // through it; a missing path throws with the level's number.
        SceneObject At(string path) => root.Transform.FindPath(path)?.SceneObject ?? throw new InvalidOperationException($"no {path} in level {level}");
        var ui = t.Engine.GetOrAddSystem<UiSystem>();
        var title = t.Find("Title/Name");
        var problems = new List<string>();
        foreach (var (w, h) in Windows)
        {
            t.Engine.ScreenSize = new Vector2(w, h);
            foreach (var (mode, controls) in new[] { ("buttons", Buttons), ("tilt", Tilt) })
            {
                At("Canvas/ButtonPanel").SetActive(mode == "buttons");
                At("Canvas/TiltPanel").SetActive(mode == "tilt");
                At("Canvas/Results").SetActive(false);
                // The results half of the previous pass left the name off, so it is switched on
                // again here.
                title.SetActive(true);
                t.Step();
                ui.Layout();
                var ride = Corners.Concat(controls).Select(p => (p, Rect(At(p)))).Append(("the level's name", Rect(title))).ToList();
                Check(ride, $"{w}x{h} {mode}, riding", w, h, problems);

                // The results come up over the ride once it is over (the name is long gone by then).
                title.SetActive(false);
                At("Canvas/Results").SetActive(true);
                t.Step();
                ui.Layout();
                var results = Corners.Concat(controls).Select(p => (p, Rect(At(p)))).Append(("the results panel", Rect(At("Canvas/Results/Panel")))).ToList();
                // Pairs without the results panel were already compared while riding, at the same
                // size and mode, so they are skipped here; the window's edges are still checked
                // for every piece.
                Check(results, $"{w}x{h} {mode}, results", w, h, problems, onlyWith: "the results panel");
            }
        }
        Assert.True(problems.Count == 0, $"level {level}:\n" + string.Join("\n", problems));
    }

    private static UiRect Rect(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect;

    private static void Check(List<(string Name, UiRect Rect)> pieces, string when, int w, int h, List<string> problems, string? onlyWith = null)
    {
        foreach (var (name, r) in pieces)
        {
            // Half a pixel is allowed for rounding: in an 800 wide window a right edge at 800.4
            // passes and one at 800.6 is reported.
            if (r.X < -0.5f || r.Y < -0.5f || r.XMax > w + 0.5f || r.YMax > h + 0.5f) problems.Add($"{when}: {name} {r} leaves the window");
        }
        for (var i = 0; i < pieces.Count; i++)
        {
            for (var j = i + 1; j < pieces.Count; j++)
            {
                if (onlyWith != null && pieces[i].Name != onlyWith && pieces[j].Name != onlyWith) continue;
                var (a, b) = (pieces[i].Rect, pieces[j].Rect);
                // The comparisons are strict, so pieces that only touch do not overlap: one ending
                // at x = 100 and one starting at x = 100 pass.
                if (a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax) problems.Add($"{when}: {pieces[i].Name} {a} overlaps {pieces[j].Name} {b}");
            }
        }
    }
}
