
namespace Velna.Game.Plugins;

/// <summary>
/// The Android side of the application as the game sees it: the engine's player class, through which
/// the current activity is reached, on which the channel SDK offers one method per command taking
/// one text. Every handle is acquired for one call and released after it (<see cref="IDisposable"/>).
/// </summary>
public interface IAndroidSide
{
    /// <summary>Opens a handle on the engine's player class (the holder of the current activity).</summary>
    IAndroidClass OpenPlayerClass();
}

/// <summary>A handle on a class of the Android side; released by <see cref="IDisposable.Dispose"/>.</summary>
public interface IAndroidClass : IDisposable
{
    /// <summary>Opens a handle on the application's current activity.</summary>
    IAndroidObject CurrentActivity();
}

/// <summary>A handle on an object of the Android side; released by <see cref="IDisposable.Dispose"/>.</summary>
public interface IAndroidObject : IDisposable
{
    /// <summary>Calls the object's method <paramref name="method"/> with one text argument.</summary>
    void Call(string method, string argument);
}

/// <summary>Where the game finds the Android side of an engine: the host installs it before the first scene.</summary>
public static class AndroidSide
{
    /// <summary>Makes <paramref name="side"/> the Android side of <paramref name="engine"/> (replacing any earlier one).</summary>
    public static void Install(Engine engine, IAndroidSide side)
    {
        var holder = engine.GetSystem<Holder>();
        if (holder != null) holder.Side = side;
        else engine.AddSystem(new Holder(side));
    }

    /// <summary>The Android side of <paramref name="engine"/>, or null when the host installed none.</summary>
    public static IAndroidSide? Of(Engine engine) => engine.GetSystem<Holder>()?.Side;

    /// <summary>
    /// Calls the current activity's method <paramref name="method"/> with <paramref name="argument"/>.
    /// Both handles are released in every case; a failure of the call (no such method, the Android
    /// side throwing) is logged and the game goes on. Returns whether the call went through.
    /// </summary>
    public static bool CallActivity(Engine engine, string method, string argument)
    {
        var side = Of(engine);
        if (side == null)
        {
            engine.Log.Warning($"Android side: none installed, command {method}({argument}) not sent.");
            return false;
        }
        try
        {
            using var player = side.OpenPlayerClass();
            using var activity = player.CurrentActivity();
            activity.Call(method, argument);
            return true;
        }
        catch (Exception ex)
        {
            engine.Log.Error($"Android side: command {method}({argument}) failed: {ex.GetType().Name}: {ex.Message}");
            return false;
        }
    }

    private sealed class Holder(IAndroidSide side) : EngineSystem
    {
        protected override int Order => SystemOrder.Default;

        /// <summary>The installed Android side.</summary>
        public IAndroidSide Side { get; set; } = side;
    }
}
