using Velna.Platform.Input;
using Velna.Platform.Scenes;
using Velna.Platform.UI;

namespace Velna.Game.Periphery;

/// <summary>
/// Pauses a run the way desktop players expect: Esc (or the gamepad's Start) while the run is on,
/// or the game's window losing the focus or being hidden, stops game time and physics and shows the
/// pause overlay; Esc again, or its resume button, goes
/// on; its restart and menu buttons lead on through the run's own <see cref="VelnaRider.yenidenoyna"/>
/// and <see cref="VelnaRider.MainMenu"/>. Everything else of the scene stands still meanwhile (the engine calls only components
/// marked to run while paused), and every sound is silent.
/// </summary>
/// <remarks>
/// The run is the scene's <see cref="VelnaRider"/> (<see cref="rider"/>, or the first one found):
/// a run that has ended (its results are coming or shown) is not paused. A scene load ends the
/// pause. The overlay is a child of this component's object so the template needs no reference
/// into the level.
/// </remarks>
[RunsWhilePaused]
public sealed class RunPause : Behaviour, ISceneDataCheck
{
    /// <summary>The overlay shown while paused (hidden otherwise).</summary>
    public SceneObject? overlay;

    /// <summary>The run to pause; null: the first <see cref="VelnaRider"/> of the scene.</summary>
    public VelnaRider? rider;

    /// <summary>True while this component holds the game paused.</summary>
    public bool IsPaused => Engine.IsPaused && overlay is { ActiveSelf: true };

    /// <summary>Hides the overlay and notes whether the window has the focus.</summary>
    protected override void OnCreate()
    {
        overlay?.SetActive(false);
        _focusSeen = Engine.WindowFocused;
    }

    /// <summary>The pause key (Esc or Start unless rebound): pauses a running run, or goes on from the pause; the restart key (R or Y) starts the run over. A run also pauses when its window loses the focus or is hidden.</summary>
    protected override void OnFrame()
    {
        PauseAwayFromTheWindow();
        var input = Input;
        if (input.GetActionDown(InputAction.Restart, out var restart) && Run() != null)
        {
            input.TakeKeyDown(restart);
            Restart();
            return;
        }
        if (!input.GetActionDown(InputAction.Pause, out var key)) return;
        if (IsPaused)
        {
            input.TakeKeyDown(key);
            Resume();
        }
        // A panel over the ride with a way back (a native ad's close) takes the Esc: it closes the
        // panel, and the ride goes on without a pause the player did not ask for.
        else if (RunIsOn() && !(input.Bindings.Has(InputAction.Back, key) && Engine.GetSystem<UiSystem>()?.BackButtonOnScreen() == true))
        {
            input.TakeKeyDown(key);
            Pause();
        }
    }

    // The window's focus as last seen: a run pauses when it goes, not while it stays away (a run
    // that starts in a window without it, as under a bare virtual screen, rides on until it has
    // had the focus and lost it).
    private bool _focusSeen;

    /// <summary>
    /// A player who switches to another window or minimises the game comes back to a paused run with
    /// the pause menu up, not to a crash they did not see. Only a running run pauses: the menus and
    /// the results go on.
    /// </summary>
    private void PauseAwayFromTheWindow()
    {
        var focused = Engine.WindowFocused;
        var lostFocus = _focusSeen && !focused;
        _focusSeen = focused;
        if ((lostFocus || Engine.WindowHidden) && !IsPaused && RunIsOn()) Pause();
    }

    /// <summary>Stops game time and physics and shows the overlay.</summary>
    public void Pause()
    {
        Engine.Pause();
        overlay?.SetActive(true);
    }

    /// <summary>Hides the overlay and lets the run go on (the resume button).</summary>
    public void Resume()
    {
        overlay?.SetActive(false);
        Engine.Resume();
    }

    /// <summary>Starts the level over (the restart button): the run's own "play again", with its ad request and event.</summary>
    public void Restart()
    {
        var run = Run();
        Resume();
        run?.yenidenoyna();
    }

    /// <summary>Leaves for the main menu (the menu button): the run's own way back, with its ad requests and event.</summary>
    public void Menu()
    {
        var run = Run();
        Resume();
        run?.MainMenu();
    }

    /// <summary>Lets go of a pause this component made when it goes (its scene unloading ends the pause anyway).</summary>
    protected override void OnDisabled()
    {
        if (IsPaused) Resume();
    }

    void ISceneDataCheck.CheckSceneData(List<(string Field, string Problem)> problems)
    {
        // Without its overlay a pause could be made but never seen or ended by Esc.
        if (overlay == null) problems.Add((nameof(overlay), "the pause menu needs its overlay object"));
    }

    private VelnaRider? Run() => rider is { IsDestroyed: false } ? rider : FindFirst<VelnaRider>();

    private bool RunIsOn() => Run() is { oyunaktif: true };
}
