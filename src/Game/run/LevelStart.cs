namespace Velna.Game.Run;

/// <summary>
/// A start button's handler that opens a level scene straight away (the first scene's start button
/// opens level "1" until the main menu takes over that job).
/// </summary>
public sealed class LevelStart : Behaviour
{
    /// <summary>The scene to open.</summary>
    public string scene = "1";

    /// <summary>Bound to the start button: opens <see cref="scene"/> between frames.</summary>
    public void Open()
    {
        Log.Info($"Start pressed: opening scene '{scene}'.");
        Engine.Scenes.LoadScene(scene);
    }
}
