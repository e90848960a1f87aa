namespace Velna.Desktop.Tests;

/// <summary>
/// The tests that open a Raylib window inside the test process. Raylib keeps one window and one
/// graphics context per process, so two such tests running side by side corrupt each other's
/// state (and the C heap with it); this collection runs them one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessWindow
{
    /// <summary>The collection's name, for <c>[Collection(InProcessWindow.Name)]</c>.</summary>
    public const string Name = "Raylib window in the test process";
}
