namespace Velna.Desktop.Tests;

/// <summary>
/// The one test with a real window: the game starts, draws the first scene for a while, saves a
/// screenshot and closes. It needs a display (CI runs it under Xvfb) and is skipped without one.
/// </summary>
public class WindowSmokeTests
{
    [SkippableFact]
    [Trait("Category", "Window")]
    public void The_game_opens_its_window_draws_the_first_scene_and_closes()
    {
        using var run = GameRun.WithDisplay();
        var folder = run.Path;
        var shot = Path.Combine(folder, "shot.png");
        var (exit, output) = GameRun.Start("--frames", "45", "--screenshot", shot, "--data", Path.Combine(folder, "data"));
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.Contains($"Scene '{FirstScene()}' loaded.", output);
        Assert.Contains("closes after 45 frames", output);
        Assert.True(File.Exists(Path.Combine(folder, "data", "logs", "velna.log")), "no log file in the data folder");

        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var colours = new HashSet<int>();
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                var (r, g, b) = image[x, y];
                colours.Add(r << 16 | g << 8 | b);
            }
        }
        Assert.True(colours.Count > 500, $"the screenshot looks blank: {colours.Count} colours");
        // The first screen is the privacy consent: its white title near the top middle, the orange
        // agree button at the bottom right.
        Assert.True(Count(image, 420, 60, 860, 100, (r, g, b) => r > 230 && g > 230 && b > 230) > 500, "no title text at the top");
        Assert.True(Count(image, 840, 625, 1120, 675, (r, g, b) => r > 200 && g is > 80 and < 130 && b < 80) > 5000, "no agree button at the bottom right");
    }

    [SkippableFact]
    [Trait("Category", "Window")]
    public void The_test_ride_shows_the_bike_standing_on_the_road()
    {
        using var run = GameRun.WithDisplay();
        var folder = run.Path;
        var shot = Path.Combine(folder, "ride.png");
        var (exit, output) = GameRun.Start("--scene", "TestRide", "--frames", "90", "--screenshot", shot, "--data", Path.Combine(folder, "data"));
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.Contains("Scene 'TestRide' loaded.", output);
        Assert.DoesNotContain("[Error]", output);
        var image = PngImage.Read(shot);
        // The follow camera looks at the bike from behind: its red frame stands upright in the
        // middle of the picture, over the dark road, below the horizon.
        Assert.True(Count(image, 600, 330, 680, 480, (r, g, b) => r > 150 && g < 90 && b < 90) > 150, "no red bike frame in the middle");
        Assert.True(Count(image, 200, 600, 1080, 700, (r, g, b) => r is > 40 and < 90 && g is > 40 and < 90 && b is > 50 and < 100) > 20000, "no road under the bike");
        // The sun casts the bike's and rider's shadow on the road beside it: much darker than the road.
        var shadow = Count(image, 500, 480, 600, 580, (r, g, b) => r < 40 && g < 42 && b < 50);
        Assert.True(shadow > 250, $"no shadow beside the bike ({shadow} dark pixels)");
        // The grass is a picture, not a flat colour: its greens spread over a wide range.
        var (darkGrass, lightGrass) = (Count(image, 0, 500, 250, 720, (r, g, b) => g > r && g > b && g < 120),
            Count(image, 0, 500, 250, 720, (r, g, b) => g > r && g > b && g > 150));
        Assert.True(darkGrass > 2000 && lightGrass > 2000, $"flat grass (dark {darkGrass}, light {lightGrass})");
        Assert.DoesNotContain("Picture", output);
    }

    [SkippableFact]
    [Trait("Category", "Window")]
    public void A_screenshot_that_cannot_be_written_is_logged_and_the_game_closes_cleanly()
    {
        using var run = GameRun.WithDisplay();
        var folder = run.Path;
        Directory.CreateDirectory(folder);
        // The picture's folder would have to be where a file stands.
        var blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var (exit, output) = GameRun.Start("--frames", "5", "--screenshot", Path.Combine(blocker, "shot.png"), "--data", Path.Combine(folder, "data"));
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.Contains("Screenshot " + Path.Combine(blocker, "shot.png") + " cannot be written", output);
        Assert.Contains("closes after 5 frames", output);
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

    /// <summary>Build index 0 of the shipped build list: the scene a plain start opens.</summary>
    private static string FirstScene()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "content", "scenes", "build.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("scenes")[0].GetString()!;
    }
}
