using System.Numerics;
using Velna.Platform.Scenes;

namespace Velna.Game.Rider;

/// <summary>Fastens the rider's two hand targets to the handlebar, so the hands follow the steering.</summary>
public sealed class HandIkManager : Behaviour, ISceneDataCheck
{
    // The hands hold the grips: the handlebar's pivot is the top of the stem (its local axes are the
    // bike's, turned by the steering), each grip 0.30 m to its side, 2 cm up and 2 cm forward.
    // The fingers point forward and wrap 25° down over the bar.

    /// <summary>Local placement of the right hand under the handlebar: on the right grip.</summary>
    internal static readonly Vector3 RightPosition = new(0.30f, 0.02f, 0.02f);

    /// <summary>Local rotation (Euler degrees) of the right hand under the handlebar.</summary>
    internal static readonly Vector3 RightRotation = new(25f, 0f, 0f);

    /// <summary>Local placement of the left hand under the handlebar: on the left grip.</summary>
    internal static readonly Vector3 LeftPosition = new(-0.30f, 0.02f, 0.02f);

    /// <summary>Local rotation (Euler degrees) of the left hand under the handlebar.</summary>
    internal static readonly Vector3 LeftRotation = new(25f, 0f, 0f);

    /// <summary>The left-hand target: the direct child "hand_left", found at enabling.</summary>
    [NotSceneData]
    public Transform? HandLeft;

    /// <summary>The right-hand target: the direct child "hand_right", found at enabling.</summary>
    [NotSceneData]
    public Transform? HandRight;

    /// <summary>The handlebar: the direct child "direkston", found at enabling.</summary>
    [NotSceneData]
    public Transform? direkston;

    /// <summary>Finds the hands and the handlebar and hangs each hand under the handlebar at its fixed placement.</summary>
    protected override void OnEnabled()
    {
        // After the first enabling the hands hang under the handlebar and are no longer direct
        // children: a later enabling keeps the targets it found then.
        HandLeft = Transform.Find("hand_left") ?? HandLeft;
        HandRight = Transform.Find("hand_right") ?? HandRight;
        direkston = Transform.Find("direkston") ?? direkston;
        if (HandLeft == null || HandRight == null || direkston == null)
        {
            Log.Once("handik:" + Transform.Path, LogLevel.Error,
                $"HandIkManager on '{Transform.Path}' needs the direct children \"hand_left\", \"hand_right\" and \"direkston\"; the hands stay where they are.");
            return;
        }

        Hang(HandRight, RightPosition, RightRotation);
        Hang(HandLeft, LeftPosition, LeftRotation);
    }

    // Each hand gets its own SetHandIk, which puts it under the handlebar at the fixed placement.
    private void Hang(Transform hand, Vector3 position, Vector3 rotation)
    {
        var ik = hand.SceneObject.AddComponent<SetHandIk>();
        ik.parent = direkston;
        ik.position = position;
        ik.rotation = rotation;
        ik.SetIk();
    }

    /// <summary>Reports a rider without the direct children the manager hangs together.</summary>
    public void CheckSceneData(List<(string Field, string Problem)> problems)
    {
        if (Transform.Find("hand_left") == null) problems.Add((nameof(HandLeft), "the rider needs a direct child named \"hand_left\""));
        if (Transform.Find("hand_right") == null) problems.Add((nameof(HandRight), "the rider needs a direct child named \"hand_right\""));
        if (Transform.Find("direkston") == null) problems.Add((nameof(direkston), "the rider needs a direct child named \"direkston\""));
    }
}
