namespace Velna.Game.Plugins;

/// <summary>One recorded analytics event: category, action, label, a numeric value and the level's name when asked for.</summary>
/// <param name="Category">The event's category ("menu", "oyunici").</param>
/// <param name="Action">The event's action ("levelac", "tekrar").</param>
/// <param name="Label">The event's label ("buton").</param>
/// <param name="Value">The event's numeric value.</param>
/// <param name="LevelName">The active scene's name when the caller set the level-name flag, otherwise null.</param>
public readonly record struct AnalyticsEvent(string Category, string Action, string Label, long Value, string? LevelName);

/// <summary>An analytics client: where tracking starts and events go. The desktop host installs one that writes a file.</summary>
public interface IAnalyticsClient
{
    /// <summary>Starts tracking (the menu asks for it once at its creation; asking again is harmless).</summary>
    void StartTracking();

    /// <summary>Records one event.</summary>
    void Record(AnalyticsEvent e);
}

/// <summary>
/// An analytics client that keeps the events in memory, newest last, at most <see cref="Capacity"/> of
/// them (the oldest go first). Used headless, where tests read what the game recorded.
/// </summary>
public sealed class RecordingAnalytics : IAnalyticsClient
{
    /// <summary>How many events are kept at most.</summary>
    public const int Capacity = 4096;

    private readonly List<AnalyticsEvent> _events = [];

    /// <summary>The recorded events, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => _events;

    /// <summary>How many times tracking was started.</summary>
    public int TrackingStarts { get; private set; }

    /// <inheritdoc/>
    public void StartTracking() => TrackingStarts++;

    /// <inheritdoc/>
    public void Record(AnalyticsEvent e)
    {
        if (_events.Count == Capacity) _events.RemoveAt(0);
        _events.Add(e);
    }

    /// <summary>Forgets every recorded event.</summary>
    public void Clear() => _events.Clear();
}

/// <summary>
/// Where the game finds its analytics client. The host installs one before the first scene; without
/// one, a <see cref="RecordingAnalytics"/> is installed on first use, so headless runs keep the events.
/// A client that throws is logged and the game goes on.
/// </summary>
public static class Analytics
{
    /// <summary>Makes <paramref name="client"/> the analytics client of <paramref name="engine"/> (replacing any earlier one).</summary>
    public static void Install(Engine engine, IAnalyticsClient client) => Holder(engine).Client = client;

    /// <summary>The analytics client of <paramref name="engine"/>.</summary>
    public static IAnalyticsClient Of(Engine engine) => Holder(engine).Client;

    /// <summary>The in-memory client when that is the one installed (headless), otherwise null.</summary>
    public static RecordingAnalytics? Recorded(Engine engine) => Of(engine) as RecordingAnalytics;

    /// <summary>Tells the client to start tracking.</summary>
    public static void StartTracking(Engine engine)
    {
        try
        {
            Of(engine).StartTracking();
        }
        catch (Exception ex)
        {
            engine.Log.Once($"analytics.start.{ex.GetType().Name}", LogLevel.Error, $"Analytics: start tracking failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>
    /// Records the event (<paramref name="category"/>, <paramref name="action"/>, <paramref name="label"/>)
    /// with <paramref name="value"/>; with <paramref name="withLevelName"/> the active scene's name goes with it.
    /// </summary>
    public static void Record(Engine engine, string category, string action, string label, long value = 0, bool withLevelName = false)
    {
        var e = new AnalyticsEvent(category, action, label, value, withLevelName ? engine.Scenes.ActiveScene.Name : null);
        try
        {
            Of(engine).Record(e);
        }
        catch (Exception ex)
        {
            engine.Log.Once($"analytics.record.{ex.GetType().Name}", LogLevel.Error, $"Analytics: event {category}/{action}/{label} not recorded: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private static ClientHolder Holder(Engine engine) =>
        engine.GetSystem<ClientHolder>() ?? engine.AddSystem(new ClientHolder());

    private sealed class ClientHolder : EngineSystem
    {
        protected override int Order => SystemOrder.Default;

        /// <summary>The installed client.</summary>
        public IAnalyticsClient Client { get; set; } = new RecordingAnalytics();
    }
}
