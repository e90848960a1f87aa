using Velna.Desktop;
using Velna.Desktop.Rendering;

// Before anything loads the graphics driver: it draws from the C heap (see NativeHeap).
NativeHeap.KeepLargeBlocks();

if (args.Contains("--help"))
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine($"Velna Rider: {ex.Message}");
    Console.Error.WriteLine(DesktopOptions.Usage);
    return ExitCodes.BadOptions;
}
using var host = new DesktopHost(options);
return host.Run();
