using Velna.Platform.Rendering;

namespace Velna.Game.Periphery;

/// <summary>
/// A bike's brake lamp: its mesh glows red while the bike's brakes are applied by the rider
/// (<see cref="VelnaRider.brakingNow"/>) and is a dull red otherwise.
/// </summary>
public sealed class BrakeLamp : Behaviour
{
    /// <summary>
    /// The bike whose brakes light the lamp; the nearest one above the lamp when not set. A lamp with
    /// no bike above it (a bike on the market's stand, a wreck) stays dark.
    /// </summary>
    public VelnaRider? bike;

    /// <summary>The lamp's colour while lit.</summary>
    public Color litColor = new(1f, 0.16f, 0.1f);

    /// <summary>The lamp's colour while dark.</summary>
    public Color darkColor = new(0.32f, 0.05f, 0.05f);

    /// <summary>The light the lit lamp gives off, whatever the sun (so it shows in shade and at dusk).</summary>
    public Color glow = new(0.9f, 0.12f, 0.06f);

    private MeshRenderer? _mesh;

    /// <summary>True while the lamp shows lit.</summary>
    public bool IsLit { get; private set; }

    /// <summary>Finds the bike above it and the mesh on its own object.</summary>
    protected override void OnCreate()
    {
        bike ??= GetComponentInParent<VelnaRider>();
        _mesh = GetComponent<MeshRenderer>();
        if (_mesh == null) Log.Warning($"BrakeLamp on '{Transform.Path}' has no mesh to light.");
        Show(false);
    }

    /// <summary>Lights the lamp while the brakes are on.</summary>
    protected override void OnLateFrame() => Show(bike != null && bike.brakingNow);

    private void Show(bool lit)
    {
        IsLit = lit;
        if (_mesh == null) return;
        _mesh.Color = lit ? litColor : darkColor;
        _mesh.Emission = lit ? glow : Color.Black;
    }
}
