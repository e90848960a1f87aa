using System.Numerics;

namespace Velna.Platform.Tests.Physics;

/// <summary>
/// A wheel keeps its place on its body from step to step; whatever moves it there (its object, an
/// object between it and the body, its centre, its scale) must move where it pushes from.
/// </summary>
public class WheelPlacementTests
{
    public static TheoryData<string> Changes => new()
    {
        "wheel object raised",
        "wheel centre raised",
        "object between wheel and body raised",
        "object between wheel and body scaled",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_wheel_moved_on_its_body_mid_ride_pushes_from_its_new_place(string change)
    {
        var (unchangedPos, _) = Settle(null, afterSettling: false);
        var (builtPos, builtRot) = Settle(change, afterSettling: false);
        var (movedPos, movedRot) = Settle(change, afterSettling: true);

        // The change matters (the front sits lower or higher), and moved mid-ride the vehicle
        // settles as high and as tilted as one built that way from the start (braked, it stands).
        Assert.True(MathF.Abs(builtPos.Y - unchangedPos.Y) > 0.02f, $"{change}: {builtPos} vs {unchangedPos}");
        Assert.True(MathF.Abs(movedPos.Y - builtPos.Y) < 1e-3f, $"{change}: {movedPos} vs {builtPos}");
        var movedPitch = Vector3.Transform(Vector3.UnitZ, movedRot).Y;
        var builtPitch = Vector3.Transform(Vector3.UnitZ, builtRot).Y;
        Assert.True(MathF.Abs(movedPitch - builtPitch) < 3e-4f, $"{change}: pitch {movedPitch} vs {builtPitch}");
    }

    private static (Vector3 Position, Quaternion Rotation) Settle(string? change, bool afterSettling)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var v = new TestVehicle(s, new Vector3(0, 0.45f, 0));
        v.Brake(400);
        // The front wheel hangs from an object of its own on the body, as a fork would.
        var fork = s.Engine.CreateObject("fork", v.Root.Transform);
        v.Front.Transform.SetParent(fork.Transform);
        if (!afterSettling) Apply(change, v, fork);
        s.Seconds(2);
        if (afterSettling) Apply(change, v, fork);
        s.Seconds(3);
        return (v.Body.Position, v.Body.Rotation);
    }

    private static void Apply(string? change, TestVehicle v, SceneObject fork)
    {
        var up = new Vector3(0, 0.1f, 0);
        switch (change)
        {
            case null:
                break;
            case "wheel object raised":
                v.Front.Transform.LocalPosition += up;
                break;
            case "wheel centre raised":
                v.Front.Center += up;
                break;
            case "object between wheel and body raised":
                fork.Transform.LocalPosition += up;
                break;
            case "object between wheel and body scaled":
                // The wheel grows and moves forward with its fork.
                fork.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
                break;
            default:
                throw new ArgumentException(change, nameof(change));
        }
    }
}
