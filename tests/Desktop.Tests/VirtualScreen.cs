using System.Diagnostics;

namespace Velna.Desktop.Tests;

/// <summary>An X server of the test's own (Xvfb) on a free display number, stopped when disposed; skips the test where Xvfb is not installed.</summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;

    private VirtualScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    /// <summary>The value for DISPLAY.</summary>
    public string Display { get; }

    /// <summary>Starts Xvfb with a 1280x720 screen and <paramref name="options"/>, and waits until it takes connections.</summary>
    public static VirtualScreen Start(params string[] options)
    {
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        Skip.If(xvfb == null, "Xvfb is not installed");
        // A display number nothing else here uses: no socket, no lock file.
        var number = Enumerable.Range(400 + Environment.ProcessId % 300, 200)
            .First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        var start = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }.Concat(options)) start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var screen = new VirtualScreen(server, $":{number}");
        var waited = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{number}"))
        {
            if (server.HasExited || waited.Elapsed > TimeSpan.FromSeconds(20))
            {
                screen.Dispose();
                Assert.Fail($"Xvfb on :{number} did not start");
            }
            Thread.Sleep(50);
        }
        return screen;
    }

    /// <summary>Stops the server.</summary>
    public void Dispose()
    {
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
    }
}
