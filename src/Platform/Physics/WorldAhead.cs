using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;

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
            WarmUpTree();
        }
        catch (Exception)
        {
            // Nothing may escape a worker (it would end the game): taking falls back to making the
            // world in place, where the same fault shows on the main thread as it always did.
        }
        lock (Gate) _ready = made;
    }

    // Jitter's tree compiles its insertion at the first body: the search for a leaf's place is
    // marked for full optimisation, which ahead-of-time compilation leaves to the JIT, and the rest
    // of it was not compiled ahead either (4 to 6 ms at a level's first load). A few boxes put into
    // a tree of this thread's own get that done here. No world is involved, so no id is handed
    // out and nothing of the level's world changes. Its table of pairs is reached as a physics
    // world reaches its own, so that the reflection that takes (1 ms the first time) is done too.
    private static void WarmUpTree()
    {
        var tree = new DynamicTree(static (_, _) => true);
        for (var i = 0; i < WarmBox.Count; i++) tree.AddProxy(new WarmBox(i), true);
        new PairTable(tree).Trim();
    }

    private sealed class WarmBox(int i) : IDynamicTreeProxy
    {
        // Enough boxes, in a row that overlaps itself, for the tree to balance and find pairs.
        public const int Count = 12;

        public int NodePtr { get; set; }

        public int SetIndex { get; set; } = -1;

        public JVector Velocity => JVector.Zero;

        public JBoundingBox WorldBoundingBox { get; } = new(new JVector(i * 0.5f, 0, 0), new JVector(i * 0.5f + 1, 1, 1));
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
