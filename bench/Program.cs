using Velna.Bench;

// Prints one "name value unit" line per figure. Run: dotnet run -c Release --project bench [-- name ...]
// A benchmark whose own checks fail prints "NAME: check failed: WHAT" on the error stream, no figure
// of that run, and the exit code is 1. Figures are never judged here: their goals are in docs/benchmarks.md.
if (args.Length > 0 && args[0] == ColdLoadBench.ChildOption) return ColdLoadBench.Child(args);
if (args.Length > 0 && args[0] == LevelLoadBench.ChildOption) return LevelLoadBench.Child(args);

// Options: --game PATH and --bare PATH name the programs the start-up benchmark starts.
var options = new Dictionary<string, string>();
var names = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    if (args[i] is "--game" or "--bare" && i + 1 < args.Length) options[args[i]] = args[++i];
    else names.Add(args[i]);
}

var benches = new (string Name, Action Run)[]
{
    ("engine", EngineBench.Run),
    ("coldload", ColdLoadBench.Run),
    ("fuzz", FuzzReceiver.Run),
    ("physics", PhysicsBench.Run),
    ("bike", BikeBench.Run),
    ("rider", RiderBench.Run),
    ("level", LevelBench.Run),
    ("ghost", GhostBench.Run),
    ("levelload", LevelLoadBench.Run),
    ("scroll", ScrollBench.Run),
    ("store", StoreBench.Run),
    // Only when named: it needs a display and the two programs built as the game ships.
    ("startup", () => StartupBench.Run(options.GetValueOrDefault("--game"), options.GetValueOrDefault("--bare"))),
};
var wanted = new HashSet<string>(names, StringComparer.OrdinalIgnoreCase);
foreach (var name in wanted)
{
    if (!benches.Any(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase)))
    {
        Console.Error.WriteLine($"Unknown benchmark '{name}'; known: {string.Join(", ", benches.Select(b => b.Name))}.");
        return 2;
    }
}
var failed = 0;
foreach (var (name, run) in benches)
{
    if (wanted.Count > 0 ? !wanted.Contains(name) : name == "startup") continue;
    try
    {
        run();
    }
    catch (BenchCheckFailed ex)
    {
        Console.Error.WriteLine($"{name}: check failed: {ex.Message}");
        failed++;
    }
}
return failed == 0 ? 0 : 1;
