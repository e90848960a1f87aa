namespace Velna.Game.Rider;

/// <summary>What the arm solver does with the hand's rotation after a solve.</summary>
public enum HandRotations
{
    /// <summary>The hand keeps its local rotation from before the solve.</summary>
    KeepLocalRotation = 0,

    /// <summary>The hand keeps its world rotation from before the solve.</summary>
    KeepGlobalRotation = 1,

    /// <summary>The hand takes the target's world rotation.</summary>
    UseTargetRotation = 2,
}
