using Velna.Bench;

// Prints one "name value unit" line per figure. Run: dotnet run -c Release --project bench [-- name ...]
var wanted = new HashSet<string>(args, StringComparer.OrdinalIgnoreCase);
var benches = new (string Name, Action Run)[]
{
    ("engine", EngineBench.Run),
    ("fuzz", FuzzReceiver.Run),
    ("physics", PhysicsBench.Run),
    ("bike", BikeBench.Run),
};
foreach (var (name, run) in benches)
{
    if (wanted.Count == 0 || wanted.Contains(name)) run();
}
