using Velna.Platform.Input;
using Velna.Platform.Storage;

namespace Velna.TestKit;

/// <summary>
/// Builds an engine for a test: an in-memory store, a log kept in memory, a fake pointer and
/// device, a fixed seed, and component errors let through (so a fault fails the test) unless
/// <see cref="LogErrors"/> asks for the game's behaviour of logging them and going on.
/// </summary>
public sealed class EngineBuilder
{
    /// <summary>The seed every test engine gets unless it asks for another.</summary>
    public const int DefaultSeed = 7;

    private readonly EngineOptions _options = new() { RandomSeed = DefaultSeed, RethrowCallbackErrors = true };
    private TempContent? _ownedContent;

    /// <summary>The shipped content, copied beside every test assembly.</summary>
    public static string ShippedContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Reads content from <paramref name="root"/> (null: an engine without content).</summary>
    public EngineBuilder Content(string? root)
    {
        _options.ContentRoot = root;
        return this;
    }

    /// <summary>Reads the shipped content.</summary>
    public EngineBuilder ShippedContent() => Content(ShippedContentRoot);

    /// <summary>Reads content from a fresh temporary folder holding these files; it goes with the engine.</summary>
    public EngineBuilder Content(params (string Path, string Text)[] files)
    {
        _ownedContent = new TempContent(files);
        return Content(_ownedContent.Root);
    }

    /// <summary>Keeps saved state in <paramref name="store"/> instead of a fresh memory store.</summary>
    public EngineBuilder Store(IKeyValueStore store)
    {
        _options.Store = store;
        return this;
    }

    /// <summary>Seeds the engine's random source.</summary>
    public EngineBuilder Seed(int seed)
    {
        _options.RandomSeed = seed;
        return this;
    }

    /// <summary>The screen size the interface lays out against.</summary>
    public EngineBuilder Screen(float width, float height)
    {
        _options.ScreenSize = new Vector2(width, height);
        return this;
    }

    /// <summary>A component's exception is logged and the game goes on, as in the real game.</summary>
    public EngineBuilder LogErrors()
    {
        _options.RethrowCallbackErrors = false;
        return this;
    }

    /// <summary>Any other option.</summary>
    public EngineBuilder Configure(Action<EngineOptions> configure)
    {
        configure(_options);
        return this;
    }

    /// <summary>Puts an input source of the test's around the fake devices (the autopilot rides through them).</summary>
    public EngineBuilder WrapInput(Func<IInputSource, IInputSource> wrap)
    {
        _wrapInput = wrap;
        return this;
    }

    private Func<IInputSource, IInputSource>? _wrapInput;

    /// <summary>The engine, made the current one of this thread.</summary>
    public TestEngine Build()
    {
        var sink = new MemoryLogSink();
        var pointer = new FakePointer();
        var device = new FakeDevice();
        _options.Log ??= new Log(sink);
        _options.Store ??= new MemoryKeyValueStore();
        _options.InputSource ??= new FakeInput(pointer, device);
        if (_wrapInput != null) _options.InputSource = _wrapInput(_options.InputSource);
        return new TestEngine(new Engine(_options), sink, pointer, device, _ownedContent);
    }
}
