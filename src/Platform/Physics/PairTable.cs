using System.Reflection;
using Jitter2.Collision;

namespace Velna.Platform.Physics;

/// <summary>
/// Keeps the broad phase's table of potential pairs in proportion to the pairs it holds.
/// </summary>
/// <remarks>
/// Jitter 2.13 keeps the pairs whose boxes overlap in an open-addressing hash table of at least
/// 16,384 slots (128 KB), and every step walks every slot to find the pairs to test: about 20 µs a
/// step whether the world has one pair or a thousand, more than the rest of a level's step put
/// together (six tenths of a 60 s ride's simulation). The table itself grows when it is half full,
/// and only ever to that minimum or more, so a smaller table stays correct; this one is set, before
/// each step, to four times its pairs, never below <see cref="MinimumSlots"/>, whenever it has grown
/// to four times that or more. Which slot a pair sits in does not reach the solve (the deterministic
/// solve orders contacts by their bodies), so the physics is the same, bit for bit.
/// The table is reached by reflection (Jitter offers no setting for it); should a later Jitter name
/// it differently, nothing is trimmed and the step is only slower (a test names the change).
/// </remarks>
internal sealed class PairTable
{
    /// <summary>
    /// The smallest table kept: Jitter prunes stale pairs by looking at one slot in 128 each step,
    /// so a table of 128 slots still has every slot looked at every 128 steps, as the large one has.
    /// </summary>
    internal const int MinimumSlots = 128;

    private readonly DynamicTree _tree;
    private readonly Action<int>? _resize;

    public PairTable(DynamicTree tree)
    {
        _tree = tree;
        var field = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
        var set = field?.GetValue(tree);
        var resize = set?.GetType().GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
        if (set != null && resize != null && resize.ReturnType == typeof(void)) _resize = resize.CreateDelegate<Action<int>>(set);
    }

    /// <summary>Whether the table could be reached (false: an unknown Jitter, nothing is trimmed).</summary>
    public bool CanTrim => _resize != null;

    /// <summary>Slots of the table now.</summary>
    public int Slots => _tree.HashSetInfo.TotalSize;

    /// <summary>Pairs in the table now.</summary>
    public int Count => _tree.HashSetInfo.Count;

    /// <summary>The size the table is kept at for <paramref name="pairs"/> pairs: a power of two, four times the pairs or more.</summary>
    internal static int SizeFor(int pairs)
    {
        var size = MinimumSlots;
        while (size < 4 * pairs) size *= 2;
        return size;
    }

    /// <summary>Shrinks the table when it has four times the slots it needs or more (a rare resize; nothing otherwise).</summary>
    public void Trim()
    {
        if (_resize == null) return;
        var (slots, pairs) = _tree.HashSetInfo;
        var size = SizeFor(pairs);
        if (slots >= 4 * size) _resize(size);
    }
}
