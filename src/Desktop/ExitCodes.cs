namespace Velna.Desktop;

/// <summary>The game's exit codes.</summary>
internal static class ExitCodes
{
    /// <summary>The game ran and closed.</summary>
    public const int Ok = 0;

    /// <summary>The game could not open any scene (no content, no build list, no such scene, a broken first scene, no window).</summary>
    public const int CannotStart = 1;

    /// <summary>The command line was wrong.</summary>
    public const int BadOptions = 2;
}
