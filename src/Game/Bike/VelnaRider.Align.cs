using System.Numerics;

namespace Velna.Game.Bike;

public partial class VelnaRider
{
    /// <summary>Accumulated spin angle of the visible front wheel, degrees (grows without wrapping).</summary>
    internal float RotationValue1;

    /// <summary>Accumulated spin angle of the visible rear wheel, degrees.</summary>
    internal float RotationValue2;

    /// <summary>Forward lean gain: degrees of chassis pitch per rad/s of pitch rate.</summary>
    public float chassisVerticalLean = 4.0f;

    /// <summary>Side lean gain: degrees of chassis roll per rad/s of yaw rate.</summary>
    public float chassisHorizontalLean = 4.0f;

    /// <summary>Current forward lean of the chassis, degrees, within −10..10.</summary>
    internal float verticalLean;

    /// <summary>Current side lean of the chassis, degrees, within −50..50.</summary>
    internal float horizontalLean;

    /// <summary>
    /// Places each visible wheel on the ground under its physics wheel (or hanging at full travel),
    /// spins it by the wheel's speed, turns the front wheel, handlebar and fender by the steer angle,
    /// and sets the pedal crank from the road speed.
    /// </summary>
    private void WheelAlign()
    {
        var front = FrontWheelCollider!;
        AlignWheel(front, FrontWheelTransform!, ref RotationValue1, Fender);
        AlignWheel(RearWheelCollider!, RearWheelTransform!, ref RotationValue2, null);

        if (SteeringHandlebar != null) SteeringHandlebar.Rotation = SteeredRotation(front);

        if (pedal != null)
        {
            // The crank angle is a function of the road speed (at a steady speed it stands still).
            // The quaternion's components are used as degrees. The angles are taken in the frame
            // of the crank's parent (the leaning chassis), so the crank keeps to the bike whichever
            // way the bike faces and leans with it.
            var root = Transform.Rotation;
            var crank = pedal.Transform;
            var frame = crank.Parent?.Rotation ?? root;
            crank.Rotation = frame * Euler.ToQuaternion(new Vector3(root.X + 50f * Speed, root.Y, root.Z));
            crank.Rotate(new Vector3(Speed, 0, 0), Space.Self);
        }

        if (Fender != null) Fender.Rotation = SteeredRotation(front);
    }

    private void AlignWheel(PhysicsWheel c, Transform wheel, ref float spin, Transform? fender)
    {
        var ct = c.Transform;
        var s = Transform.LocalScale.Y;
        var centre = ct.TransformPoint(c.Center);
        var up = ct.Up;
        if (SceneObject.Engine.GetOrAddSystem<PhysicsWorld>().Raycast(centre, -up, (c.SuspensionDistance + c.Radius) * s, out var hit))
        {
            if (hit.SceneObject.Layer != BikeLayer)
            {
                wheel.Position = hit.Point + up * c.Radius * s;
                if (fender != null) fender.Position = hit.Point + up * (c.Radius + c.SuspensionDistance) * s;
            }
            // A hit on the bike's own layer leaves the wheel (and the fender) where it was this frame.
        }
        else
        {
            wheel.Position = centre - up * c.SuspensionDistance * s;
        }

        // rpm × 6 = degrees per second.
        spin += c.Rpm * 6f * Time.DeltaTime;
        var cr = ct.Rotation;
        // The rotation quaternion's z component is used as a number of degrees, as it stands.
        wheel.Rotation = cr * Euler.ToQuaternion(new Vector3(spin, c.SteerAngle, cr.Z));
    }

    private static Quaternion SteeredRotation(PhysicsWheel f)
    {
        var fr = f.Transform.Rotation;
        return fr * Euler.ToQuaternion(new Vector3(0, f.SteerAngle, fr.Z));
    }

    private static readonly int BikeLayer = Layers.NameToLayer("Bike");

    /// <summary>
    /// Tilts the visual chassis forwards by the pitch rate and sideways by the yaw rate (smoothed
    /// by the frame time), and sets the centre of mass again from the marker.
    /// </summary>
    private void Lean()
    {
        var body = rigid!;
        var dt = Time.DeltaTime;
        var localAngular = Transform.InverseTransformDirection(body.AngularVelocity);

        var k = Clamp01(dt * 5f);
        verticalLean = Clamp(verticalLean + (localAngular.X * chassisVerticalLean - verticalLean) * k, -10f, 10f);

        var d = Transform.InverseTransformDirection(body.Velocity).Z > 0 ? -1f : 1f;
        var k2 = Clamp01(dt * 3f);
        horizontalLean = Clamp(horizontalLean + (chassisHorizontalLean * d * localAngular.Y - horizontalLean) * k2, -50f, 50f);

        var c = chassis!.Transform;
        // a: the y component of the chassis's current local rotation quaternion; w: the body's
        // angular velocity about the world z axis (rad/s). Both are used as degrees, as they stand.
        var a = c.LocalRotation.Y;
        var w = body.AngularVelocity.Z;
        c.LocalRotation = Euler.ToQuaternion(new Vector3(verticalLean, a + w, horizontalLean));

        body.CenterOfMass = COM!.LocalPosition * Transform.LocalScale;
    }
}
