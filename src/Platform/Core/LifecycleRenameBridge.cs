namespace Velna.Platform;

/// <summary>
/// Bridges the rename of a component's creation flag (Created → LifeCreated) for code written
/// before it (the physics world's contact delivery). Delete once nothing reads the old name.
/// </summary>
internal static class LifecycleRenameBridge
{
    extension(Component c)
    {
        /// <summary>Whether the component's creation call ran (the old name of LifeCreated).</summary>
        internal bool Created => c.LifeCreated;
    }
}
