using Velna.Desktop.Plugins;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Numerics;
using Raylib_cs;
using Velna.Desktop.Rendering;
using Velna.Game.Menu;
using Velna.Platform.Input;
using Velna.Platform.Storage;
using Velna.Platform.UI;

namespace Velna.Desktop;

/// <summary>
/// The game's window: opens it, runs the engine one frame per drawn frame with the real frame
/// time, draws the 3D view and the interface, and closes everything cleanly.
/// </summary>
/// <remarks>
/// Each loop: the window size goes to the engine, <see cref="Engine.Frame"/> runs (input, fixed
/// steps, frame calls, UI), the desktop services follow (<see cref="IDesktopService"/>), then the
/// main camera's view with its draw passes (<see cref="IDrawPass"/>) and the interface are drawn.
/// Closing the window, Esc in the scene of build index 0, or the game's own quit ends the loop;
/// <see cref="Engine.Dispose"/> then flushes the saved data.
/// </remarks>
internal sealed class DesktopHost : IDisposable
{
    /// <summary>The window's title.</summary>
    public const string Title = "Velna Rider";

    private readonly DesktopOptions _options;
    // The services that follow each frame, a system of the engine once it is made.
    private DesktopServices? _services;
    private readonly Log _log;
    private readonly FileLogSink? _fileLog;
    private readonly ConsoleLogSink _console = new();
    private readonly LogFiles? _logFiles;
    private Engine? _engine;
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private DesktopInput? _input;
    // What the engine reads its input from: the window's devices once the window is open.
    private readonly LateInputSource _devices = new();
    private FileAnalytics? _analytics;
    private FrameLimiter? _limiter;
    private IKeyValueStore? _store;
    // Set once the window is open: the worker's texts wait for it only to fall back on Raylib's own font.
    private readonly ManualResetEventSlim _windowOpen = new();
    // Set once the worker has checked the content; _missing then says what is wrong with it, if anything.
    private readonly ManualResetEventSlim _checkedContent = new();
    private string? _missing;
    // Whether the window was asked for multisampling.
    private bool _multisampled;
    private string? _storeNotice;
    // The signal that asked the game to close (SIGTERM, SIGINT, SIGHUP), or 0: the loop then ends as at a window close.
    private int _closeSignal;
    private readonly List<PosixSignalRegistration> _signals = new();
    // The window's size at the start (kept from the last start, or --size) and what follows the display settings.
    private (int Width, int Height) _startSize = (1280, 720);
    private RaylibWindow? _window;
    private DisplayFollower? _display;

    /// <summary>Prepares the host: the data folder and this run's log file (see <see cref="LogFiles"/>).</summary>
    public DesktopHost(DesktopOptions options)
    {
        _options = options;
        SystemLanguage.Detect();
        _log = new Log(_console) { DebugEnabled = options.LogDebug };
        DataFolder = Path.GetFullPath(options.DataFolder ?? Platform.Storage.DataFolder.PathFor(Platform.Storage.DataFolder.AppName));
        var logs = Path.Combine(DataFolder, "logs");
        LogFile = Path.Combine(logs, LogFiles.MainName);
        try
        {
            _logFiles = LogFiles.Open(logs);
            LogFile = _logFiles.Path;
            _fileLog = _logFiles.Sink;
            _log.AddSink(_fileLog);
            if (_logFiles.Beside) _log.Info($"Another Velna Rider writes {LogFiles.MainName} in {logs}; this one's log is {LogFile}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Log file {LogFile} cannot be written ({ex.Message}); logging to the console only.");
        }
    }

    /// <summary>The folder of the saved data and the logs.</summary>
    public string DataFolder { get; }

    /// <summary>This run's log file.</summary>
    public string LogFile { get; }

    /// <summary>True once the sound device opened; the audio output plays only then.</summary>
    public bool AudioAvailable { get; private set; }

    /// <summary>The engine, once the window is open.</summary>
    public Engine Engine => _engine ?? throw new InvalidOperationException("The window is not open yet.");

    /// <summary>
    /// Run in place of the game's loop once the window is open and the first scene is up (the
    /// drawn-frame benchmark, bench/Drawn); its result is the process's exit code.
    /// </summary>
    internal Func<HostedScene, int>? InsteadOfLoop { get; init; }

    /// <summary>Adds a desktop service that follows every frame of the engine (sound output, banner).</summary>
    public void AddService(IDesktopService service) => (_services ?? throw new InvalidOperationException("The engine is not made yet.")).Add(service);

    /// <summary>Adds a 3D draw pass, drawn after the meshes in the order added.</summary>
    public void AddDrawPass(IDrawPass pass) => (_scene ?? throw new InvalidOperationException("The window is not open yet.")).Passes.Add(pass);

    /// <summary>Runs the game until it ends; returns the process exit code.</summary>
    /// <remarks>
    /// Opening the window takes most of a start. Meanwhile a worker checks the content, opens the saved
    /// data, builds the engine with the game's services, loads the first scene, lays out its texts
    /// (which rasterises the glyphs they show) and makes the renderers with the first frame's draw
    /// list: nothing of that touches the graphics context. The
    /// window opens only once the content's files are known to be there (a build list that names no
    /// scene to open closes it again); its thread then takes the engine over, adds what draws, and
    /// runs the frames.
    /// </remarks>
    public int Run()
    {
        var content = Path.GetFullPath(_options.ContentFolder ?? Path.Combine(AppContext.BaseDirectory, "content"));
        RaylibLog.Install(_log);
        HandleCloseSignals();
        var windowOpen = _windowOpen;
        var checkedFiles = new ManualResetEventSlim();
        var storeOpened = new ManualResetEventSlim();
        var checkedContent = _checkedContent;
        var preparation = new FirstScenePreparation(() =>
        {
            try
            {
                // A missing content folder, scene or build list is found before the window opens.
                _missing = StartCheck.MissingFiles(content, _options.Scene);
                checkedFiles.Set();
                // The window opens as the settings say (its size, full screen, anti-aliasing): the
                // saved data is opened first.
                if (_missing == null) OpenStore();
                storeOpened.Set();
                // Reading the build list takes longer (the first use of the JSON reader): the window
                // opens meanwhile, and closes again when the list names no scene to open.
                _missing ??= StartCheck.BuildListProblem(content, _options.Scene);
            }
            finally
            {
                checkedFiles.Set();
                storeOpened.Set();
                checkedContent.Set();
            }
            var uiRenderer = _ui = new UiRenderer(_log, windowOpen);
            return _missing == null && Prepare(content, uiRenderer);
        });
        checkedFiles.Wait();
        if (_missing != null)
        {
            preparation.Wait();
            _log.Error(_missing);
            return ExitCodes.CannotStart;
        }
        storeOpened.Wait();
        var store = _store ?? new MemoryKeyValueStore();
        var start = DisplayFollower.AtStart(store, _options);
        _startSize = (start.Width, start.Height);
        var multisample = Multisampling.WantedAtStart(DisplayFollower.Multisample(store, _options), DataFolder);
        var ready = false;
        try
        {
            // Vertical sync is chosen once the monitor's rate is known (FramePacing).
            var flags = ConfigFlags.ResizableWindow;
            Raylib.SetConfigFlags(multisample ? flags | ConfigFlags.Msaa4xHint : flags);
            RaylibLog.OpeningWindow(() => Raylib.InitWindow(start.Width, start.Height, Title), WindowFailed);
            ready = Raylib.IsWindowReady();
        }
        finally
        {
            windowOpen.Set();
        }
        if (!ready)
        {
            preparation.Wait();
            _log.Error(_missing ?? DisplayCheck.Problem() ?? "The window cannot be opened (no display?); the game cannot run.");
            return ExitCodes.CannotStart;
        }
        _multisampled = multisample;
        Raylib.SetExitKey(KeyboardKey.Null);
        Icon.Set(content, _log);
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        DisplaySettings.MonitorHz = refresh;
        // The monitor's refresh paces the game when it runs at the pinned rate; elsewhere our own
        // limiter does (never Raylib's).
        Raylib.SetTargetFPS(0);
        Pace(refresh, DisplaySettings.VSync(store), DisplaySettings.Fps(store, refresh));
        Raylib.SetWindowMinSize(320, 180);
        _window = new RaylibWindow();
        if (start.FullScreen) _window.SetFullScreen(true);
        _display = new DisplayFollower(store, _window, (vsync, fps) => Pace(refresh, vsync, fps));

        // The devices are read on this thread. The quick-tap listener opens meanwhile on a worker: a
        // tap on the first screen counts even while the first frames are still being made.
        _devices.Source = _input = new DesktopInput(_log);
        _input.ListenForTaps();
        var prepared = preparation.Wait();
        if (_missing != null)
        {
            _log.Error(_missing);
            return ExitCodes.CannotStart;
        }
        if (_engine == null) return ExitCodes.CannotStart;
        _engine.MakeCurrent();
        _input.Bindings = _engine.Input.Bindings;
        if (!prepared) return ExitCodes.CannotStart;
        _engine.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        SendDeveloperCommands();
        if (InsteadOfLoop != null)
        {
            AfterFirstFrame();
            OpenSound();
            return InsteadOfLoop(new HostedScene(_engine, _scene!, _ui!, _log));
        }
        Loop();
        return ExitCodes.Ok;
    }

    /// <summary>
    /// The window library could not make the window (<paramref name="reason"/>, as it said it). Raylib
    /// would go on into a crash, so the start ends here: the line says why, the log file keeps it.
    /// </summary>
    private void WindowFailed(string reason)
    {
        // What is wrong with the content is said first: it is what a player of a broken copy needs
        // to hear. Then why the display would not do, where the game can tell.
        _checkedContent.Wait();
        _log.Error(_missing ?? DisplayCheck.Problem()
            ?? $"The window cannot be opened ({reason}); the game cannot run: it needs a display with OpenGL 3.3.");
        _fileLog?.Dispose();
        Environment.Exit(ExitCodes.CannotStart);
    }

    /// <summary>
    /// The worker's part of a start: the saved data, the engine and its services, the first scene and
    /// its first layout. False (with the reason logged) when the first scene cannot be loaded.
    /// </summary>
    private bool Prepare(string content, UiRenderer uiRenderer)
    {
        if (_store == null) OpenStore();
        _engine = new Engine(new EngineOptions
        {
            ContentRoot = content,
            // The player's own level files are in its levels/ folder.
            PlayerFolder = DataFolder,
            Log = _log,
            Store = _store,
            // A second game on the same folder keeps nothing: its ghosts stay in memory too.
            DataFiles = new FolderDataFiles(Path.Combine(DataFolder, "ghosts"), _log, writable: _storeNotice == null),
            Clock = new StopwatchClock(),
            InputSource = _options.Autopilot ? new Velna.Game.Run.AutopilotInput(_devices, rideOn: true) : _devices,
            // The window asks for this size; the loop gives the engine the window's own each frame.
            ScreenSize = new Vector2(_startSize.Width, _startSize.Height),
            RandomSeed = Environment.TickCount,
        });
        var ui = _engine.GetOrAddSystem<UiSystem>();
        ui.TextMeasure = uiRenderer;
        InstallExtensions();
        _log.Info($"Velna Rider: content {content}, saved data {DataFolder}.");
        if (!OpenFirstScene()) return false;
        // The first screen's texts are measured now, with the fonts at the sizes it shows; the first
        // frame lays it out again with the window's own size.
        ui.Layout();
        // What the 3D view draws needs the window only for its meshes and pictures: the renderer and
        // the first frame's draw list are made here.
        _scene = new SceneRenderer(content, _log);
        _scene.DrawList.Batching = !_options.NoBatching;
        _scene.DrawList.Culling = !_options.NoCulling;
        AddDrawPass(new SkidMarkPass());
        AddDrawPass(new ParticlePass(_scene.Textures));
        _scene.PrepareDrawList(_engine, _startSize.Width, _startSize.Height);
        return true;
    }

    // The saved data (a second game on the same folder plays from the last save in memory).
    private void OpenStore()
    {
        var store = KeyValueStores.Open(_log, DataFolder);
        _storeNotice = store.Notice;
        _store = store.Store;
    }

    // Vertical sync and the frame-rate pin: the monitor paces the game when it runs at the pinned
    // rate and sync is on; otherwise our own limiter does.
    private void Pace(int refresh, bool vsync, int fps)
    {
        var pacing = FramePacing.Choose(refresh, _options.Uncapped, vsync, fps);
        if (pacing.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        _limiter = pacing.TargetFps > 0 && !pacing.VSync ? new FrameLimiter(pacing.TargetFps) : null;
        _log.Info(pacing.Describe(refresh));
    }

    /// <summary>Desktop services and systems of the game's other parts are added here (the draw passes once the window is open, the sound output after the first frame).</summary>
    private void InstallExtensions()
    {
        _services = DesktopServices.Install(Engine, _options, _log, DataFolder, Raylib.SetClipboardText, out _analytics);
    }

    /// <summary>The developer's channel SDK commands (--sdk), sent through the game's bridge once the first scene is up.</summary>
    private void SendDeveloperCommands()
    {
        foreach (var (name, parameter) in _options.SdkCommands) Game.Publisher.ClientIdeSystem.Control(name, parameter);
    }

    /// <summary>Opens the first scene; false (with the reason logged) when it cannot be loaded.</summary>
    private bool OpenFirstScene()
    {
        var scenes = Engine.Scenes;
        var name = _options.Scene ?? (scenes.BuildList.Count > 0 ? scenes.BuildList[0] : null);
        if (name == null)
        {
            // The start check saw a first scene; the engine refused the list as a whole (logged above).
            _log.Error($"The build list {StartCheck.BuildListFile} gives no scene the engine can open; the game cannot start.");
            return false;
        }
        try
        {
            scenes.LoadNow(name);
            return true;
        }
        catch (Platform.Scenes.SceneLoadException ex)
        {
            _log.Error(ex.Message);
            _log.Error($"The first scene '{name}' cannot be loaded; the game cannot start.");
            return false;
        }
    }

    /// <summary>
    /// Opens the sound device and puts the game's sounds on it. A start does this once the first
    /// frame is shown: nothing of the first picture waits for the sound library, and whatever the
    /// first scene started playing meanwhile starts on the device now.
    /// </summary>
    private void OpenSound()
    {
        // Without a sound card the sound library explains at length; the next line says it once.
        RaylibLog.Quietly("sound device", Raylib.InitAudioDevice);
        AudioAvailable = Raylib.IsAudioDeviceReady();
        if (!AudioAvailable) _log.Once("audio.none", LogLevel.Warning, "No sound device: the game runs silent.");
        var audio = new Audio.RaylibAudioOutput(AudioAvailable, _log);
        // First among the services, as it always was: the sounds follow the frame before anything else.
        _services!.AddFirst(audio);
        Engine.GetOrAddSystem<Platform.Audio.AudioSystem>().Output = audio;
    }

    private void Loop()
    {
        var engine = Engine;
        var ui = engine.GetOrAddSystem<UiSystem>();
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed.TotalSeconds;
        var frames = 0;
        var watched = !_options.Autopilot && _options.Frames == 0 && !(_options.FrameTime > 0);
        while (true)
        {
            if (Raylib.WindowShouldClose()) break;
            if (Volatile.Read(ref _closeSignal) != 0)
            {
                _log.Info($"Velna Rider was asked to close ({SignalName(_closeSignal)}).");
                break;
            }
            // Full screen or a window as the settings say (F11 and Alt+Enter switch it), and the
            // window's size kept for the next start.
            _display?.Frame(engine.Input.FullScreenSwitch);
            var now = watch.Elapsed.TotalSeconds;
            var dt = _options.FrameTime > 0 ? _options.FrameTime : (float)Math.Clamp(now - last, 0, 0.25);
            last = now;
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            engine.ScreenSize = new Vector2(width, height);
            // A ride pauses when the player leaves its window. A run nobody plays by hand (the
            // autopilot, a set number of frames, a fixed frame time: tests, soaks, benchmarks, often
            // several windows at once on one screen) is told its window is always in front.
            engine.WindowFocused = !watched || Raylib.IsWindowFocused();
            engine.WindowHidden = watched && (Raylib.IsWindowHidden() || Raylib.IsWindowMinimized());
            // A fault that gets past the engine's own guards is logged and the game goes on with the
            // next frame; the drawing still ends, so the window stays usable.
            try
            {
                // The whole frame, the services' after-frame step and the last layout included: the
                // window draws what a headless engine would have.
                engine.Frame(dt);
            }
            catch (Exception ex)
            {
                ReportLoopFault("frame", ex);
            }
            Raylib.BeginDrawing();
            try
            {
                _scene!.Draw(engine, width, height);
                _ui!.Draw(ui.DrawItems);
            }
            catch (Exception ex)
            {
                ReportLoopFault("drawing", ex);
            }
            var notice = StoreNoticeNow(now);
            if (notice != null) DrawNotice(_ui!, ui.DefaultFont(), Localised(notice), height);
            frames++;
            var lastFrame = _options.Frames > 0 && frames >= _options.Frames;
            if (lastFrame && _options.Screenshot != null) SaveScreenshot(_options.Screenshot);
            Raylib.EndDrawing();
            if (frames == 1)
            {
                _input?.PictureShown();
                ReportFirstFrame();
                AfterFirstFrame();
            }
            _limiter?.Wait(watch);

            if (lastFrame || engine.QuitRequested) break;
            if (frames == 1) OpenSound();
            // Esc that the game took (it paused a run) does not quit.
            if (engine.Input.GetActionDown(InputAction.Back, out _, BindingDevice.Keyboard) && EscapeQuits(engine.Scenes.ActiveScene)) break;
        }
        _log.Info($"Velna Rider closes after {frames} frames.");
    }

    /// <summary>
    /// SIGTERM (a logout, a shutdown, kill), SIGINT (Ctrl+C in the terminal) and SIGHUP (the
    /// terminal closed) close the game as closing its window does: the loop ends, the last save is
    /// flushed, the log closed, and the exit code is 0. A second signal while it closes ends the
    /// process at once, as the system would have.
    /// </summary>
    private void HandleCloseSignals()
    {
        foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP])
        {
            try
            {
                _signals.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = Interlocked.CompareExchange(ref _closeSignal, (int)context.Signal, 0) == 0;
                }));
            }
            catch (Exception ex) when (ex is PlatformNotSupportedException or IOException)
            {
                _log.Debug($"Signal {signal} cannot be handled here: {ex.Message}");
            }
        }
    }

    private static string SignalName(int signal) => ((PosixSignal)signal) switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGHUP => "SIGHUP",
        var other => other.ToString(),
    };

    // Esc (that the game did not take) leaves the first screen, and the scene a developer opened
    // with --scene: there is no screen before it to go back to.
    // An Esc while an SDK overlay covers the game (its close button still locked) belongs to the
    // overlay, not to the window.
    private bool EscapeQuits(Platform.Scenes.Scene active) =>
        (active.BuildIndex == 0 || (_options.Scene != null && active.Name == _options.Scene))
        && Engine.GetSystem<Plugins.ChannelSdk.DesktopChannelSdk>()?.BlocksInput != true;

    /// <summary>Seconds a piece of news about saving (saving works again) stays on screen.</summary>
    private const double NewsSeconds = 10;

    private StoreNotice? _shownNotice;
    private double _shownSince;

    // What the bottom line says about the saved data now: a second game's notice for the whole
    // session; the store's own while it holds (saves failing), or for a few seconds (saving again).
    private string? StoreNoticeNow(double now)
    {
        if (_storeNotice != null) return _storeNotice;
        var notice = (_store as FileKeyValueStore)?.Notice;
        if (notice != _shownNotice)
        {
            _shownNotice = notice;
            _shownSince = now;
        }
        if (notice is not { } n) return null;
        return n.Lasting || now - _shownSince < NewsSeconds ? n.Text : null;
    }

    // The saved data's notices, written by the store in English, in the chosen language.
    private static readonly Dictionary<string, string> NoticeKeys = new()
    {
        [KeyValueStores.SecondInstanceNotice] = "store.second",
        [KeyValueStores.NoLockNotice] = "store.nolock",
        [FileKeyValueStore.SavingAgainNotice] = "store.saving",
        ["The saved data could not be read and was moved aside. " + FileKeyValueStore.SavingAgainNotice] = "store.moved",
        [FileKeyValueStore.CannotSaveNotice] = "store.cannot",
    };

    private string Localised(string notice) =>
        _store != null && NoticeKeys.TryGetValue(notice, out var key) ? Game.Texts.GameTexts.Get(_store, key) : notice;

    /// <summary>A line along the bottom of the window in the game's font, over everything else.</summary>
    internal static void DrawNotice(UiRenderer renderer, FontAsset? font, string text, int height)
    {
        Raylib.DrawRectangle(0, height - 34, Raylib.GetScreenWidth(), 34, new Raylib_cs.Color(0, 0, 0, 170));
        renderer.DrawLine(text, font, 12, height - 28, 20, Raylib_cs.Color.RayWhite);
    }

    /// <summary>
    /// What a start does once the first frame is shown, as nothing of the first picture needs it:
    /// the renderer seen is remembered for the next start's multisampling.
    /// </summary>
    private void AfterFirstFrame()
    {
        Multisampling.Settle(_options.Multisample, _multisampled, Multisampling.CurrentRenderer(), DataFolder, _log);
    }

    /// <summary>How long the player waited for the first picture, from the process's start (the start-up benchmark reads this line).</summary>
    private void ReportFirstFrame()
    {
        var started = Process.GetCurrentProcess().StartTime;
        _log.Info($"First frame shown {(DateTime.Now - started).TotalMilliseconds:0} ms after the start.");
    }

    // Once per place and kind of fault: a fault that repeats every frame would flood the log.
    private void ReportLoopFault(string where, Exception ex) =>
        _log.Once($"host.{where}:{ex.GetType().FullName}", LogLevel.Error,
            $"{ex.GetType().Name} in the {where} of the game loop: {ex.Message} (the game goes on; repeats are not logged)\n{ex.StackTrace}");

    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Error($"Screenshot {path} cannot be written: {ex.Message}");
            return;
        }
        var image = Raylib.LoadImageFromScreen();
        var saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (saved) _log.Info($"Screenshot saved to {full}.");
        else _log.Error($"Screenshot {full} cannot be written.");
    }

    /// <summary>Closes the services, the engine (flushing the saved data), the renderers, the sound device, the window and the log file.</summary>
    public void Dispose()
    {
        _services?.DisposeAll();
        _engine?.Dispose();
        // Releases the data folder for the next start only after the engine's last save.
        (_store as IDisposable)?.Dispose();
        _input?.Dispose();
        _analytics?.Dispose();
        _ui?.Dispose();
        _windowOpen.Dispose();
        _checkedContent.Dispose();
        _scene?.Dispose();
        if (AudioAvailable) Raylib.CloseAudioDevice();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        foreach (var signal in _signals) signal.Dispose();
        _console.Dispose();
        _logFiles?.Dispose();
    }
}

/// <summary>
/// What a window's loop works with once the first scene is up: the engine (whose frame runs the
/// desktop services too), the two renderers and the log.
/// </summary>
internal sealed record HostedScene(Engine Engine, SceneRenderer Scene, UiRenderer Ui, Log Log);
