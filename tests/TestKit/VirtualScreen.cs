using System.Diagnostics;

namespace Velna.TestKit;

/// <summary>
/// An X server of the tests' own (Xvfb, 1280x720): the window tests open their windows there, never
/// on the developer's desktop, whatever DISPLAY says. Xvfb picks a free display number itself
/// (-displayfd), and a watchdog beside it stops it when the test process ends, even killed.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    /// <summary>How to run the window tests where no virtual screen is started: the skip line says it.</summary>
    public const string HowToRun = "the window tests run on a virtual screen of their own (Xvfb: apt-get install xvfb) in a desktop session or with VELNA_WINDOW_TESTS=1";

    private static readonly Lazy<(VirtualScreen? Screen, string? Problem)> Shared = new(() =>
    {
        // A run without a desktop (a build machine, a landing check) leaves them out unless asked.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Environment.GetEnvironmentVariable("VELNA_WINDOW_TESTS") != "1")
            return (null, "no desktop session: " + HowToRun);
        var screen = TryStart([], out var problem);
        if (screen != null) AppDomain.CurrentDomain.ProcessExit += (_, _) => screen.Dispose();
        return (screen, problem);
    });

    private readonly Process _watchdog;
    private readonly int _server;

    private VirtualScreen(Process watchdog, int server, string display)
    {
        _watchdog = watchdog;
        _server = server;
        Display = display;
    }

    /// <summary>The value for DISPLAY, such as ":7".</summary>
    public string Display { get; }

    /// <summary>
    /// This test process's screen, started on first use and stopped when the process ends; null
    /// where none is started (<paramref name="problem"/> says why, with <see cref="HowToRun"/>):
    /// without Xvfb, or outside a desktop session (no DISPLAY) unless VELNA_WINDOW_TESTS=1.
    /// </summary>
    public static VirtualScreen? ForThisProcess(out string? problem)
    {
        var (screen, p) = Shared.Value;
        problem = p;
        return screen;
    }

    /// <summary>The display of this process's screen when one was started, else null.</summary>
    public static string? StartedDisplay => Shared.IsValueCreated ? Shared.Value.Screen?.Display : null;

    /// <summary>
    /// Starts a screen of its own with Xvfb's extra <paramref name="options"/> (e.g. "-extension",
    /// "GLX") and waits until it takes connections; null when Xvfb is not installed or would not
    /// start (<paramref name="problem"/> says which).
    /// </summary>
    public static VirtualScreen? TryStart(string[] options, out string? problem)
    {
        problem = null;
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null)
        {
            problem = "Xvfb is not installed: " + HowToRun;
            return null;
        }
        // The shell stays as a watchdog: it says Xvfb's process id, Xvfb writes its display number
        // on the same output, and the shell stops Xvfb once this test process is gone.
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("\"$0\" -displayfd 1 -screen 0 1280x720x24 -nolisten tcp \"$@\" 2>/dev/null & x=$!; echo \"pid $x\"; "
            + $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; kill $x 2>/dev/null");
        start.ArgumentList.Add(xvfb);
        foreach (var o in options) start.ArgumentList.Add(o);
        var watchdog = Process.Start(start)!;
        int? pid = null, number = null;
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while ((pid == null || number == null) && DateTime.UtcNow < until)
        {
            var line = watchdog.StandardOutput.ReadLineAsync();
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !line.Wait(left) || line.Result == null) break;
            if (line.Result.StartsWith("pid ", StringComparison.Ordinal) && int.TryParse(line.Result[4..], out var p)) pid = p;
            else if (int.TryParse(line.Result, out var n)) number = n;
        }
        if (pid == null || number == null)
        {
            Stop(watchdog, pid);
            problem = "Xvfb did not start: " + HowToRun;
            return null;
        }
        return new VirtualScreen(watchdog, pid.Value, $":{number}");
    }

    /// <summary>Stops the server.</summary>
    public void Dispose() => Stop(_watchdog, _server);

    // Xvfb first, by its own id: killed first, the shell would leave it running on its own.
    private static void Stop(Process watchdog, int? server)
    {
        if (server != null)
        {
            try
            {
                using var x = Process.GetProcessById(server.Value);
                x.Kill();
                x.WaitForExit(5000);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                // Gone already.
            }
        }
        try
        {
            if (!watchdog.HasExited) watchdog.Kill();
            watchdog.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        watchdog.Dispose();
    }
}
