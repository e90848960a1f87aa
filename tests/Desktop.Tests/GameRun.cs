using System.Diagnostics;

namespace Velna.Desktop.Tests;

/// <summary>Runs the real game as a child process, in a fresh temporary folder removed afterwards.</summary>
internal sealed class GameRun : IDisposable
{
    private GameRun() => Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velna-smoke-" + Guid.NewGuid().ToString("N"));

    /// <summary>The folder (not yet made).</summary>
    public string Path { get; }

    /// <summary>A run that needs a display: skips the test without one (CI runs these under Xvfb, see .ci/run).</summary>
    public static GameRun WithDisplay()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: the window test runs under Xvfb (see .ci/run)");
        return new GameRun();
    }

    /// <summary>A run that ends before any window opens.</summary>
    public static GameRun Headless() => new();

    /// <summary>A path inside the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Runs the game with <paramref name="args"/> until it ends (at most 120 s); its exit code and its console output.</summary>
    public static (int Exit, string Output) Start(params string[] args) => Start(null, args);

    /// <summary>As <see cref="Start(string[])"/>, with the environment changed by <paramref name="environment"/> first.</summary>
    public static (int Exit, string Output) Start(Action<IDictionary<string, string?>>? environment, params string[] args)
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
