namespace Velna.Desktop.Tests;

/// <summary>The HUD pieces the run uses, drawn by the real window: the camera's colour grading and the minimap.</summary>
public class HudWindowTests
{
    // A white sky seen through a camera graded to half exposure, and a minimap over a blue road with
    // the bike's red marker in its middle.
    private const string Scene = """
        { "format": 1, "objects": [
          { "name": "Cam", "components": [ { "type": "Camera", "backgroundColor": "#FFFFFF" }, { "type": "ColorGrading", "exposure": 0.5 } ] },
          { "name": "Road", "position": [0, -1000, 0], "scale": [8, 0.1, 400], "components": [ { "type": "MeshRenderer", "color": "#0000FF" } ] },
          { "name": "Bike", "position": [0, -1000, 0], "components": [ { "type": "MinimapMarker", "color": "#FF0000", "size": 20, "mapCentre": true } ] },
          { "name": "HUD", "components": [ { "type": "Canvas", "referenceResolution": [1280, 720], "match": 1 } ],
            "children": [ { "prefab": "minimap" } ] } ] }
        """;

    [SkippableFact]
    [Trait("Category", "Window")]
    public void The_view_is_drawn_at_its_exposure_and_the_minimap_over_it_is_not()
    {
        using var run = GameRun.WithDisplay();
        var content = run.File("content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        File.WriteAllText(Path.Combine(content, "scenes", "HudCheck.json"), Scene);
        var shot = run.File("hud.png");
        var (exit, output) = GameRun.Start("--content", content, "--scene", "HudCheck", "--frames", "10", "--screenshot", shot, "--data", run.File("data"));
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.DoesNotContain("[Error]", output);

        var image = PngImage.Read(shot);
        // White at half exposure: mid grey.
        var (r, g, b) = image[300, 400];
        Assert.InRange(r, 122, 133);
        Assert.InRange(g, 122, 133);
        Assert.InRange(b, 122, 133);
        // The minimap sits in the top-right corner (220 x 220, 16 from the edges), ungraded: the red
        // marker at full strength in its middle, the blue road through it top to bottom.
        Assert.True(Count(image, 1144, 116, 1164, 136, (r, g, b) => r > 220 && g < 40 && b < 40) > 100, "no red marker in the middle of the minimap");
        Assert.True(Count(image, 1140, 20, 1168, 100, (r, g, b) => b > 200 && r < 60 && g < 60) > 500, "no blue road on the minimap");
        Assert.True(Count(image, 1050, 20, 1120, 230, (r, g, b) => b > 200 && r < 60) == 0, "the road spills beside itself");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = image[x, y];
                if (match(r, g, b)) n++;
            }
        }
        return n;
    }
}
