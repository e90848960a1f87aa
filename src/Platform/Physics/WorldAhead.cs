using Jitter2;

namespace Velna.Platform.Physics;

/// <summary>
/// Makes the process's first Jitter world on a worker thread while the first scene with physics is
/// still being read, so that a level's first load does not wait for it on the main thread (making
/// a world and compiling what its making needs was 7 to 10 ms of a cold level load). At most one
/// waits ready; the next <see cref="PhysicsWorld"/> made anywhere takes it, or makes its own.
/// </summary>
/// <remarks>
/// Nothing else of Jitter runs meanwhile on the thread that started it (shapes and bodies are made
/// only by a physics world, after it has taken its world), so the ids Jitter hands out come in the
/// same order as when the world is made in place.
/// </remarks>
internal static class WorldAhead
{
    private static readonly object Gate = new();
    private static Thread? _maker;
    private static World? _ready;

    // Set once a world was made in this process: from then on making one in place is quick (the
    // code is compiled), and a worker would cost more than it saves (warm level loads were slower).
    private static bool _made;

    /// <summary>Starts making a world unless one is ready or being made, or this process made one before.</summary>
    public static void Start()
    {
        if (Volatile.Read(ref _made)) return;
        lock (Gate)
        {
            if (_maker != null || _ready != null) return;
            _maker = new Thread(Make) { IsBackground = true, Name = "Physics world ahead" };
            _maker.Start();
        }
    }

    private static void Make()
    {
        World? made = null;
        try
        {
            made = new World();
        }
        catch (Exception)
        {
            // Nothing may escape a worker (it would end the game): taking falls back to making the
            // world in place, where the same fault shows on the main thread as it always did.
        }
        lock (Gate) _ready = made;
    }

    /// <summary>The world made ahead (waiting for it if it is still being made), or a new one.</summary>
    public static World Take()
    {
        Volatile.Write(ref _made, true);
        Thread? maker;
        lock (Gate) maker = _maker;
        maker?.Join();
        lock (Gate)
        {
            var world = _ready;
            _ready = null;
            if (maker != null && _maker == maker) _maker = null;
            if (world != null) return world;
        }
        return new World();
    }
}
