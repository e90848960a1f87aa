using System.Numerics;
using Velna.Platform.Input;
using Velna.Platform.Scenes;
using Velna.Platform.UI;

namespace Velna.Game.Plugins;

/// <summary>
/// The on-screen button panel: four held buttons that steer and ride. While held, left gives
/// "Horizontal" −1 and right +1, throttle gives "Vertical" +1 and brake −1 (the input layer ramps
/// them like keys). The panel sets its buttons' axes itself, so the scene only places them.
/// </summary>
/// <remarks>
/// The run shows this panel in button mode and hides it in tilt mode; a hidden panel lets go of
/// whatever was held, so no axis stays stuck. All four buttons are required: a missing one is a
/// scene error reported when the scene loads.
/// </remarks>
public sealed class ButtonControlPanel : Behaviour, ISceneDataCheck
{
    /// <summary>Steers left while held.</summary>
    public HoldButton? left;

    /// <summary>Steers right while held.</summary>
    public HoldButton? right;

    /// <summary>Drives forward while held.</summary>
    public HoldButton? throttle;

    /// <summary>Brakes, then reverses slowly, while held.</summary>
    public HoldButton? brake;

    /// <summary>Gives each button its axis and value.</summary>
    protected override void OnCreate()
    {
        Wire(left, InputState.Horizontal, -1);
        Wire(right, InputState.Horizontal, 1);
        Wire(throttle, InputState.Vertical, 1);
        Wire(brake, InputState.Vertical, -1);
    }

    internal static void Wire(HoldButton? button, string axis, float value)
    {
        if (button == null) return;
        button.axis = axis;
        button.value = value;
    }

    void ISceneDataCheck.CheckSceneData(List<(string Field, string Problem)> problems)
    {
        if (left == null) problems.Add((nameof(left), "the button panel needs its left button (a HoldButton)"));
        if (right == null) problems.Add((nameof(right), "the button panel needs its right button (a HoldButton)"));
        if (throttle == null) problems.Add((nameof(throttle), "the button panel needs its throttle button (a HoldButton)"));
        if (brake == null) problems.Add((nameof(brake), "the button panel needs its brake button (a HoldButton)"));
    }
}

/// <summary>
/// The tilt panel: the phone's tilt steers, and two held buttons ride ("Vertical" +1 for the
/// throttle, −1 for the brake). An optional gauge turns with the accelerometer, so the player sees
/// how far the phone (on a desktop: the mouse, the arrow keys or the stick) is tilted.
/// </summary>
public sealed class TiltControlPanel : Behaviour, ISceneDataCheck
{
    /// <summary>Drives forward while held.</summary>
    public HoldButton? throttle;

    /// <summary>Brakes, then reverses slowly, while held.</summary>
    public HoldButton? brake;

    /// <summary>
    /// Optional gauge turned by the tilt: a phone picture whose roll follows the accelerometer. Its
    /// children turn with it, each about its own middle, so keep them centred on it (a screen drawn
    /// inside the phone).
    /// </summary>
    public Transform? gauge;

    /// <summary>Degrees the gauge turns at an accelerometer reading of 1 g to the side.</summary>
    public float gaugeDegreesPerG = 60;

    /// <summary>Gives each button its axis and value.</summary>
    protected override void OnCreate()
    {
        ButtonControlPanel.Wire(throttle, InputState.Vertical, 1);
        ButtonControlPanel.Wire(brake, InputState.Vertical, -1);
    }

    /// <summary>Turns the gauge with the tilt: clockwise on the screen for a phone tilted right.</summary>
    protected override void OnFrame()
    {
        if (gauge == null) return;
        var x = Math.Clamp(TouchInput.Acceleration(Engine).X, -1f, 1f);
        var turn = GaugeRotation(x, gaugeDegreesPerG);
        gauge.LocalRotation = turn;
        var parts = gauge.Children;
        for (var i = 0; i < parts.Count; i++) parts[i].LocalRotation = turn;
    }

    /// <summary>The gauge's local rotation for a sideways reading of <paramref name="x"/> g.</summary>
    internal static Quaternion GaugeRotation(float x, float degreesPerG) =>
        // The interface's z turns counter-clockwise on the screen: a right tilt is a negative turn.
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -x * degreesPerG * MathF.PI / 180);

    void ISceneDataCheck.CheckSceneData(List<(string Field, string Problem)> problems)
    {
        if (throttle == null) problems.Add((nameof(throttle), "the tilt panel needs its throttle button (a HoldButton)"));
        if (brake == null) problems.Add((nameof(brake), "the tilt panel needs its brake button (a HoldButton)"));
    }
}
