using System.Diagnostics;

namespace Velna.Desktop.Tests;

/// <summary>Runs the real game as a child process, in a fresh temporary folder removed afterwards.</summary>
internal sealed class GameRun : IDisposable
{
    private GameRun() => Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velna-smoke-" + Guid.NewGuid().ToString("N"));

    /// <summary>The folder (not yet made).</summary>
    public string Path { get; }

    /// <summary>
    /// A run that opens the game's window: on this test process's own virtual screen, never the
    /// desktop's. Skips the test, with one line saying how to run it, where no such screen can be
    /// started (no Xvfb).
    /// </summary>
    public static GameRun WithDisplay()
    {
        UseVirtualScreen();
        return new GameRun();
    }

    /// <summary>
    /// The display of this process's virtual screen, started if need be, for a test that opens a
    /// window itself; skips the test where none can be started.
    /// </summary>
    public static string UseVirtualScreen()
    {
        var screen = VirtualScreen.ForThisProcess(out var problem);
        Skip.If(screen == null, problem);
        return screen!.Display;
    }

    /// <summary>
    /// Points this test process's own windows (Raylib opened in the test) at the virtual screen:
    /// the window library reads DISPLAY from the process's native environment, which
    /// <see cref="Environment.SetEnvironmentVariable(string, string)"/> does not change on Unix.
    /// Skips the test where no virtual screen can be started.
    /// </summary>
    public static void ShowWindowsOfThisProcessOnTheVirtualScreen()
    {
        var display = UseVirtualScreen();
        Environment.SetEnvironmentVariable("DISPLAY", display);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        if (!OperatingSystem.IsWindows())
        {
            _ = NativeSetEnv("DISPLAY", display, 1);
            _ = NativeUnsetEnv("WAYLAND_DISPLAY");
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int NativeUnsetEnv(string name);

    /// <summary>A run that ends before any window opens.</summary>
    public static GameRun Headless() => new();

    /// <summary>A path inside the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Runs the game with <paramref name="args"/> until it ends (at most 120 s); its exit code and its console output.</summary>
    public static (int Exit, string Output) Start(params string[] args) => Start(null, args);

    /// <summary>As <see cref="Start(string[])"/>, with the environment changed by <paramref name="environment"/> first.</summary>
    public static (int Exit, string Output) Start(Action<IDictionary<string, string?>>? environment, params string[] args)
    {
        var start = StartInfo(args);
        environment?.Invoke(start.Environment);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not close within 120 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// How the game is started with <paramref name="args"/>: on this process's virtual screen when a
    /// window test started one, else with no display at all, so that no window ever opens on the
    /// desktop the tests run from.
    /// </summary>
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(System.IO.Path.Combine(AppContext.BaseDirectory, "Velna.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        return OnTestScreen(start);
    }

    /// <summary>Points <paramref name="start"/>'s display at this process's virtual screen when one was started, else at none.</summary>
    public static ProcessStartInfo OnTestScreen(ProcessStartInfo start)
    {
        var display = VirtualScreen.StartedDisplay;
        if (display != null) start.Environment["DISPLAY"] = display;
        else start.Environment.Remove("DISPLAY");
        // A Wayland session would be the window library's first choice: it is not the test's screen.
        start.Environment.Remove("WAYLAND_DISPLAY");
        return start;
    }

    /// <summary>Removes the folder (left for the system's temp cleanup when in use).</summary>
    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
