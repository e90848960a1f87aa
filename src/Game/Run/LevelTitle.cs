using System.Numerics;
using Velna.Game.Periphery;
using Velna.Platform.UI;

namespace Velna.Game.Run;

/// <summary>
/// The level's name over the road for the first seconds of a ride: the object holding it (a text on
/// the level's own canvas) switches itself off after <see cref="seconds"/> of game time.
/// </summary>
public sealed class LevelTitle : Behaviour
{
    /// <summary>Seconds the name stays on the screen.</summary>
    public float seconds = 3f;

    /// <summary>
    /// Canvas units below the canvas's top edge kept free for the HUD's top corners (the counters
    /// and the minimap): the name sits just under them, narrowed to the canvas's width when longer.
    /// </summary>
    public float clearTop = 246;

    private float _shown;
    private Vector2 _placedFor = new(-1, -1);

    /// <summary>Fits the name's canvas to the window's shape as the HUD's is, and puts the name under the HUD's top corners.</summary>
    protected override void OnLateFrame()
    {
        var screen = Engine.ScreenSize;
        if (screen == _placedFor) return;
        _placedFor = screen;
        var canvas = GetComponentInParent<Canvas>();
        var rt = GetComponent<RectTransform>();
        if (canvas == null || rt == null) return;
        HudLayout.Fit(canvas);
        var size = HudLayout.CanvasSize(canvas);
        var scale = MathF.Min(1, (size.X - 32) / MathF.Max(1, rt.sizeDelta.X));
        SceneObject.Transform.LocalScale = new Vector3(scale, scale, 1);
        // The pivot is the name's middle: half its height below the free line.
        rt.anchoredPosition = new Vector2(0, size.Y / 2 - clearTop - rt.sizeDelta.Y * scale / 2);
    }

    /// <summary>Counts the name's time on the screen and takes it off once it is up (counted here
    /// rather than by a call by name, which costs an allocation in the middle of the ride).</summary>
    protected override void OnFrame()
    {
        _shown += Time.DeltaTime;
        if (_shown >= seconds) Hide();
    }

    /// <summary>Takes the name off the screen.</summary>
    public void Hide() => SceneObject.SetActive(false);
}
