using Velna.Bench.Drawn;
using Velna.Desktop;
using Velna.Desktop.Rendering;

// The drawn-frame benchmark: the game's own window on the scene given (the desktop's options, e.g.
// --scene 1 --autopilot --data DIR), with the benchmark's own options taken out first.
NativeHeap.KeepLargeBlocks();
BenchOptions bench;
DesktopOptions options;
try
{
    (bench, var rest) = BenchOptions.Parse(args);
    // Frames as fast as they come: a frame pinned at 60 a second would measure the pacing.
    options = DesktopOptions.Parse([.. rest, "--uncapped"]);
    bench = bench with { Scene = options.Scene };
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine($"Velna.DrawnBench: {ex.Message}");
    Console.Error.WriteLine(BenchOptions.Usage);
    return ExitCodes.BadOptions;
}
using var host = new DesktopHost(options) { InsteadOfLoop = hosted => DrawBench.Run(hosted, bench) };
return host.Run();
