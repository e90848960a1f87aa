using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Velna.Desktop.Rendering;
using Velna.Game.Plugins;
using Velna.Game.Texts;
using Velna.Platform.UI;
using static Velna.Desktop.DesktopPanels;

namespace Velna.Desktop.Plugins;

/// <summary>
/// Opens outside links with the desktop's own opener ("xdg-open" on Linux, "open" on macOS), found
/// on an absolute entry of PATH and started directly with the link as its one argument, never
/// through a shell; on Windows the link goes to the shell's handler for its scheme (the default
/// browser). The game does not wait for it: the opener's end is watched on a worker thread.
/// When no opener exists, it cannot start, or it ends with a failure, the link is shown on screen
/// (and put on the clipboard) so the player can open it by hand.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener, IDesktopService
{
    /// <summary>Drawing order of the notice's canvas: above the banner, below the SDK overlays.</summary>
    public const int SortOrder = 6_000;

    /// <summary>Name of the notice's canvas object.</summary>
    public const string CanvasName = "LinkNotice";

    /// <summary>Seconds the notice stays unless closed sooner.</summary>
    public const float NoticeSeconds = 12;

    private readonly Engine _engine;
    private readonly Func<string?, string?> _findOpener;
    private readonly Action<string>? _clipboard;
    private readonly bool _windowsShell;
    private readonly ConcurrentQueue<string> _failed = new();
    private SceneObject? _canvas;
    private Text? _linkText;
    private float _noticeLeft;

    /// <summary>
    /// An opener for <paramref name="engine"/>; <paramref name="findOpener"/> finds the opener
    /// program from a PATH value (tests pass their own), <paramref name="clipboard"/> receives a link
    /// that could not be opened.
    /// </summary>
    public DesktopLinkOpener(Engine engine, Func<string?, string?>? findOpener = null, Action<string>? clipboard = null)
    {
        _engine = engine;
        _findOpener = findOpener ?? (path => FindOpener(path, OpenerName(), IsExecutable));
        _windowsShell = findOpener == null && OperatingSystem.IsWindows();
        _clipboard = clipboard;
    }

    /// <summary>The link on the notice now, or null when none is shown.</summary>
    public string? Notice => _canvas is { IsDestroyed: false, ActiveSelf: true } ? _linkText?.text : null;

    /// <summary>The opener program's name on this system, or null where there is none we trust.</summary>
    public static string? OpenerName() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open" : OperatingSystem.IsMacOS() ? "open" : null;

    /// <summary>
    /// The opener's full path: the first absolute entry of <paramref name="pathVariable"/> holding an
    /// executable file <paramref name="name"/>. Relative and empty entries (the working folder) are skipped.
    /// </summary>
    public static string? FindOpener(string? pathVariable, string? name, Func<string, bool> isExecutable)
    {
        if (string.IsNullOrEmpty(pathVariable) || string.IsNullOrEmpty(name)) return null;
        foreach (var entry in pathVariable.Split(Path.PathSeparator))
        {
            if (entry.Length == 0 || !Path.IsPathFullyQualified(entry)) continue;
            var full = Path.Combine(entry, name);
            if (isExecutable(full)) return full;
        }
        return null;
    }

    /// <summary>How the opener is started for <paramref name="link"/>: the program itself, the link as its one argument, no shell.</summary>
    public static ProcessStartInfo StartInfo(string opener, string link)
    {
        var psi = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(link);
        return psi;
    }

    /// <summary>
    /// How a link is handed to the Windows shell: the link itself as the thing to open. Only links
    /// that passed the game's check (http, https or a store link, nothing else) come here, so the
    /// shell starts the handler of a web scheme and never a program or file named by the link.
    /// </summary>
    public static ProcessStartInfo ShellStartInfo(string link) => new(link) { UseShellExecute = true };

    private static bool IsExecutable(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return true;
            var mode = File.GetUnixFileMode(path);
            return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Starts the opener for a checked link and returns at once.</summary>
    public void Open(string link)
    {
        if (_windowsShell)
        {
            OpenWithShell(link);
            return;
        }
        var opener = _findOpener(Environment.GetEnvironmentVariable("PATH"));
        if (opener == null)
        {
            _engine.Log.Warning($"No program to open links was found on PATH; the link is shown on screen: {link}");
            ShowNotice(link);
            return;
        }
        Process? process;
        try
        {
            process = Process.Start(StartInfo(opener, link));
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _engine.Log.Warning($"{opener} could not be started ({ex.Message}); the link is shown on screen: {link}");
            ShowNotice(link);
            return;
        }
        if (process == null)
        {
            ShowNotice(link);
            return;
        }
        _engine.Log.Info($"Outside link handed to {opener}: {link}");
        _ = Watch(process, link);
    }

    // The shell hands a web link to the browser and usually gives back no process to watch, so
    // only a failure to start counts as a failure.
    private void OpenWithShell(string link)
    {
        try
        {
            Process.Start(ShellStartInfo(link))?.Dispose();
            _engine.Log.Info($"Outside link handed to the Windows shell: {link}");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _engine.Log.Warning($"The Windows shell could not open the link ({ex.Message}); it is shown on screen: {link}");
            ShowNotice(link);
        }
    }

    // On a worker thread: the main thread never waits for the opener.
    private async Task Watch(Process process, string link)
    {
        try
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode != 0) _failed.Enqueue(link);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            _failed.Enqueue(link);
        }
        finally
        {
            process.Dispose();
        }
    }

    /// <summary>Shows the links whose opener failed, and closes the notice when its time is up.</summary>
    public void AfterFrame(Engine engine)
    {
        while (_failed.TryDequeue(out var link))
        {
            _engine.Log.Warning($"The system could not open the link; it is shown on screen: {link}");
            ShowNotice(link);
        }
        if (_noticeLeft > 0)
        {
            _noticeLeft -= engine.Time.UnscaledDeltaTime;
            if (_noticeLeft <= 0) Close();
        }
    }

    /// <summary>Shows <paramref name="link"/> on the notice (and puts it on the clipboard).</summary>
    public void ShowNotice(string link)
    {
        if (_canvas is not { IsDestroyed: false }) Build();
        _linkText!.text = link;
        _canvas!.SetActive(true);
        _noticeLeft = NoticeSeconds;
        try
        {
            _clipboard?.Invoke(link);
        }
        catch (Exception ex)
        {
            _engine.Log.Once("links.clipboard", LogLevel.Warning, $"The link could not be put on the clipboard: {ex.Message}");
        }
    }

    /// <summary>Closes the notice (its close button).</summary>
    public void Close()
    {
        _noticeLeft = 0;
        if (_canvas is { IsDestroyed: false }) _canvas.SetActive(false);
    }

    private void Build()
    {
        _canvas = OverlayCanvas(_engine, CanvasName, SortOrder);

        var panel = TopCentred("Panel", _canvas, new Vector2(0, -70), new Vector2(820, 150));
        var bg = panel.AddComponent<Image>();
        bg.color = new Color(0.12f, 0.13f, 0.16f, 0.96f);
        bg.roundness = 0.15f;

        var title = TopCentred("Title", panel, new Vector2(0, -12), new Vector2(780, 34));
        Label(title, "", 20, TextAnchor.MiddleCenter, new Color(0.95f, 0.95f, 0.95f));
        title.AddComponent<LocalText>().key = "link.failed";
        var link = TopCentred("Link", panel, new Vector2(0, -52), new Vector2(780, 34));
        _linkText = Label(link, "", 22, TextAnchor.MiddleCenter, new Color(1f, 0.82f, 0.25f));

        var close = Element("Close", panel);
        Place(close, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(160, 40));
        var closeImage = close.AddComponent<Image>();
        closeImage.color = new Color(0.91f, 0.42f, 0.2f);
        closeImage.roundness = 0.45f;
        close.AddComponent<Button>().Clicked += _ => Close();
        Label(close, "", 20, TextAnchor.MiddleCenter, new Color(1, 1, 1));
        close.AddComponent<LocalText>().key = "link.close";
    }

    // Hung from the middle of its parent's top edge.
    private static SceneObject TopCentred(string name, SceneObject parent, Vector2 position, Vector2 size)
    {
        var o = Element(name, parent);
        Place(o, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), position, size);
        return o;
    }

    /// <summary>Nothing to release: an opener already started goes on by itself.</summary>
    public void Dispose()
    {
    }
}
