namespace Velna.Platform.Core;

/// <summary>
/// The one order in which the engine's systems take their turn within each phase of a frame,
/// whatever order the components first asked for them in (which depends on scene data and would
/// make two runs of the same scene differ):
/// <list type="number">
/// <item>physics (fixed steps: bodies, contacts and triggers; pose blending around them),</item>
/// <item>animators (their poses and IK pass after the frame calls),</item>
/// <item>a host's services (the window's sound output, banner and link notice: after the frame,
/// before the interface lays out what they built),</item>
/// <item>interface (pointer presses become clicks; its layout comes in the after-frame step),</item>
/// <item>minimap,</item>
/// <item>the channel SDK's side (answers and overlays; set by its own system),</item>
/// <item>picture downloads (finished pictures reach their images),</item>
/// <item>particles, then skid marks,</item>
/// <item>sound (last: it plays what the frame asked for),</item>
/// <item>render model and everything else (holders of the game's plug-ins, which take no turn).</item>
/// </list>
/// Systems of the same rank keep the order they were added in. Each system names its own place
/// (<see cref="EngineSystem.Order"/>): the engine orders them by that value alone and knows none of
/// them by type.
/// </summary>
public static class SystemOrder
{
    /// <summary>The physics world.</summary>
    public const int Physics = 100;

    /// <summary>The animator system.</summary>
    public const int Animators = 200;

    /// <summary>A host's services that follow the frame (the desktop's sound output, banner, link notice).</summary>
    public const int HostServices = 250;

    /// <summary>The interface.</summary>
    public const int Interface = 300;

    /// <summary>The minimap.</summary>
    public const int Minimap = 310;

    /// <summary>The channel SDK's side (a host's system).</summary>
    public const int ChannelSdk = 400;

    /// <summary>Picture downloads.</summary>
    public const int Pictures = 450;

    /// <summary>Particle simulation.</summary>
    public const int Particles = 500;

    /// <summary>Skid marks.</summary>
    public const int SkidMarks = 510;

    /// <summary>Sound.</summary>
    public const int Sound = 600;

    /// <summary>Everything else, the render model included.</summary>
    public const int Default = 1000;
}
