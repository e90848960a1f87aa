using Velna.Desktop.Plugins;
using Velna.Desktop.Rendering;

namespace Velna.Desktop;

/// <summary>
/// The desktop host's services (sound output, the banner, the link notice, the developer's soak
/// and memory report) as one system of the engine: they follow each frame in the engine's own
/// after-frame step, before the interface lays out what they built, so the window runs the frame
/// a headless engine runs and the host only draws after it.
/// </summary>
internal sealed class DesktopServices(Log log) : EngineSystem
{
    private readonly List<IDesktopService> _services = new();

    /// <summary>
    /// Adds to <paramref name="engine"/> what the desktop gives the game besides the window: the
    /// channel SDK stand-in, the banner, the link opener (which puts a link it cannot open on
    /// <paramref name="clipboard"/>), the analytics file in <paramref name="dataFolder"/>, the
    /// developer's soak and memory report, and this system that runs the services each frame.
    /// </summary>
    public static DesktopServices Install(Engine engine, DesktopOptions options, Log log, string dataFolder, Action<string> clipboard, out FileAnalytics analytics)
    {
        var services = engine.AddSystem(new DesktopServices(log));
        if (options.SaveSoak) services.Add(new SaveSoak(log));
        if (options.MemoryReportSeconds > 0) services.Add(new MemoryReport(log, options.MemoryReportSeconds));
        // The channel SDK stand-in is the game's Android side; the first scene's receiver says
        // "onReady" to it as it is created, so it comes before any scene.
        Plugins.ChannelSdk.DesktopChannelSdk.Install(engine);
        // The menu's banner layer and the opener of outside links.
        var banner = new Plugins.DesktopBanner(engine);
        Game.Plugins.Banner.Install(engine, banner);
        services.Add(banner);
        var links = new Plugins.DesktopLinkOpener(engine, clipboard: clipboard);
        Game.Plugins.OutsideLinks.Install(engine, links);
        services.Add(links);
        analytics = new FileAnalytics(Path.Combine(dataFolder, "analytics.jsonl"), log);
        Game.Plugins.Analytics.Install(engine, analytics);
        return services;
    }

    protected internal override int Order => SystemOrder.HostServices;

    /// <summary>The services in the order they follow the frame.</summary>
    public IReadOnlyList<IDesktopService> Services => _services;

    /// <summary>Adds <paramref name="service"/> after the others.</summary>
    public void Add(IDesktopService service) => _services.Add(service);

    /// <summary>Adds <paramref name="service"/> before the others (the sound output: the sounds follow the frame first).</summary>
    public void AddFirst(IDesktopService service) => _services.Insert(0, service);

    /// <summary>
    /// Each service follows the frame; one that throws is logged once per kind of fault and the
    /// others still take their turn.
    /// </summary>
    protected internal override void AfterFrame(float deltaTime)
    {
        for (var i = 0; i < _services.Count; i++)
        {
            var s = _services[i];
            try
            {
                s.AfterFrame(Engine);
            }
            catch (Exception ex)
            {
                log.Once($"host.service:{s.GetType().FullName}:{ex.GetType().FullName}", LogLevel.Error,
                    $"{ex.GetType().Name} in {s.GetType().Name}.AfterFrame: {ex.Message} (repeats of this error are not logged)");
            }
        }
    }

    /// <summary>Closes every service (before the audio device is closed); one that fails to close is logged.</summary>
    public void DisposeAll()
    {
        foreach (var s in _services)
        {
            try
            {
                s.Dispose();
            }
            catch (Exception ex)
            {
                log.Error($"{s.GetType().Name} failed to close: {ex.Message}");
            }
        }
    }
}
