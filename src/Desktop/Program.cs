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
    // One line: what is wrong, and where the options are listed.
    Console.Error.WriteLine($"Velna Rider: {ex.Message} (--help lists the options).");
    return ExitCodes.BadOptions;
}
using var host = new DesktopHost(options);
return host.Run();
