namespace Velna.Desktop.Tests;

/// <summary>
/// Merging static meshes and culling change how a scene is drawn, never what it looks like: the same
/// ride, run twice at a fixed frame time, batched and culled against every mesh drawn on its own,
/// gives the same picture within a small tolerance (the merged vertices are placed in the world
/// once, in single precision, instead of by the graphics card each frame).
/// </summary>
public class BatchedPictureTests
{
    [SkippableTheory]
    [Trait("Category", "Window")]
    [InlineData("TestRide", false, 90)]
    [InlineData("1", true, 300)]
    public void The_batched_picture_is_the_unbatched_one(string scene, bool autopilot, int frames)
    {
        using var run = GameRun.WithDisplay();
        string[] common = ["--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frame-time", "0.0166667"];
        if (autopilot) common = [.. common, "--autopilot"];
        var batched = Shot(run, "batched", common);
        var plain = Shot(run, "plain", [.. common, "--no-batching", "--no-culling"]);

        Assert.Equal((plain.Width, plain.Height), (batched.Width, batched.Height));
        var differ = 0;
        var colours = new HashSet<int>();
        for (var y = 0; y < plain.Height; y++)
        {
            for (var x = 0; x < plain.Width; x++)
            {
                var (r1, g1, b1) = plain[x, y];
                var (r2, g2, b2) = batched[x, y];
                if (Math.Abs(r1 - r2) > 8 || Math.Abs(g1 - g2) > 8 || Math.Abs(b1 - b2) > 8) differ++;
                if ((x & 7) == 0 && (y & 7) == 0) colours.Add(r1 << 16 | g1 << 8 | b1);
            }
        }
        Assert.True(colours.Count > 300, $"{scene}: the picture looks blank ({colours.Count} colours)");
        // At most one pixel in a thousand (edges where the two roundings fall either side).
        Assert.True(differ <= plain.Width * plain.Height / 1000, $"{scene}: {differ} pixels differ between the batched and the unbatched picture");
    }

    private static PngImage Shot(GameRun run, string name, string[] args)
    {
        var shot = run.File(name + ".png");
        var (exit, output) = GameRun.Start([.. args, "--screenshot", shot, "--data", run.File("data-" + name)]);
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.DoesNotContain("[Error]", output);
        return PngImage.Read(shot);
    }
}
