/*
 * Pins the declared shape and initial values of VelnaRider's fields by reflection, one theory case
 * for each row of the Fields table. A case finds the field by name, compares its type, visibility
 * and attributes with the row, then adds the component to an object in an engine of its own and
 * compares the value held there. Cases share no engine or bike, so a failure points at a single
 * field. Renaming, retyping or giving a new default to a listed field means editing its row as
 * well, and a new field is covered once it has a row.
 */
using System.Collections;
using System.Reflection;
using Velna.Platform.Animation;
using Velna.Platform.Audio;
using Velna.Platform.Particles;
using Velna.Platform.Scenes;

namespace Velna.Game.Tests.Bike;

/// <summary>
/// The bike component's fields as scenes and the other halves rely on them: name, type, whether it
/// is scene data (public), hidden in the editor, and the value a bike gets when its scene data
/// leaves the field out. A changed default silently changes every bike that does not set it.
/// </summary>
public sealed class DataModelTests
{
    /// <summary>
    /// Marks a collection that exists but holds nothing, as opposed to null. It must stay a const,
    /// because the test uses it as a constant pattern.
    /// </summary>
    private const string Empty = "[]";

    /// <summary>
    /// Values travel as boxed objects, so a literal must have the field's own type: 10f for a
    /// float, 6 for an int. A plain 10 in a float row would arrive as an int and not equal the
    /// field's value.
    /// </summary>
    public static TheoryData<string, Type, bool, bool, object?> Fields => new()
    {
        // field, type, public (scene data), hidden in the editor, initial value ("[]": empty)
        // scene references
        { "FrontWheelCollider", typeof(PhysicsWheel), true, false, null },
        { "RearWheelCollider", typeof(PhysicsWheel), true, false, null },
        { "FrontWheelTransform", typeof(Transform), true, false, null },
        { "RearWheelTransform", typeof(Transform), true, false, null },
        { "Fender", typeof(Transform), true, false, null },
        { "SteeringHandlebar", typeof(Transform), true, false, null },
        { "COM", typeof(Transform), true, false, null },
        { "chassis", typeof(SceneObject), true, false, null },
        { "pedal", typeof(SceneObject), true, false, null },
        { "rigid", typeof(Rigidbody), false, false, null },
        // drive settings
        { "gearShiftRate", typeof(float), true, false, 10f },
        { "gearSpeed", typeof(float[]), true, true, Empty },
        { "totalGears", typeof(int), true, false, 6 },
        { "engineTorqueCurve", typeof(KeyedCurve[]), true, true, Empty },
        { "EngineTorque", typeof(float), true, false, 1500f },
        { "MaxEngineRPM", typeof(float), true, false, 6000f },
        { "MinEngineRPM", typeof(float), true, false, 1000f },
        { "SteerAngle", typeof(float), true, false, 40f },
        { "highSpeedSteerAngle", typeof(float), true, true, 5f },
        { "highSpeedSteerAngleAtSpeed", typeof(float), true, false, 80f },
        { "maxSpeed", typeof(float), true, false, 180f },
        { "Brake", typeof(float), true, false, 2500f },
        // run-time state
        { "Speed", typeof(float), true, false, 0f },
        { "EngineRPM", typeof(float), false, false, 0f },
        { "motorInput", typeof(float), false, false, 0f },
        { "steerInput", typeof(float), true, true, 0f },
        { "defsteerAngle", typeof(float), false, false, 0f },
        { "currentGear", typeof(int), true, false, 0 },
        { "changingGear", typeof(bool), true, false, false },
        { "reversing", typeof(bool), false, false, false },
        { "brakingNow", typeof(bool), true, true, false },
        { "crashed", typeof(bool), true, true, false },
        { "tilt", typeof(int), false, false, 0 },
        { "oyunaktif", typeof(bool), false, false, false },
        // wheel alignment and lean
        { "RotationValue1", typeof(float), false, false, 0f },
        { "RotationValue2", typeof(float), false, false, 0f },
        { "chassisVerticalLean", typeof(float), true, false, 4f },
        { "chassisHorizontalLean", typeof(float), true, false, 4f },
        { "verticalLean", typeof(float), false, false, 0f },
        { "horizontalLean", typeof(float), false, false, 0f },
        // sound and particles
        { "crashClips", typeof(AudioClip[]), true, false, Empty },
        { "crashAudio", typeof(AudioSource), false, false, null },
        { "WheelSlipTemplate", typeof(SceneObject), true, false, null },
        { "WheelParticles", typeof(List<SceneObject>), false, false, Empty },
        { "normalExhaustGas", typeof(ParticleEmitter[]), true, false, Empty },
        { "heavyExhaustGas", typeof(ParticleEmitter[]), true, false, Empty },
        { "engineStartClip", typeof(AudioClip), true, false, null },
        { "engineClip", typeof(AudioClip), true, false, null },
        { "skidClip", typeof(AudioClip), true, false, null },
        { "gearShiftingClips", typeof(AudioClip[]), true, false, Empty },
        { "engineStartAudio", typeof(AudioSource), false, false, null },
        { "engineAudio", typeof(AudioSource), false, false, null },
        { "skidAudio", typeof(AudioSource), false, false, null },
        { "gearShiftingSound", typeof(AudioSource), false, false, null },
    };

    /// <summary>
    /// For the gearShiftRate row, the field must be exactly a float, public, not hidden, and hold
    /// 10 on a newly added component.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fields))]
    public void Fields_of_the_bike_with_their_initial_values(string name, Type type, bool isPublic, bool hidden, object? initial)
    {
        // NonPublic is needed for the rows marked false in the third column. GetField returns null
        // for an unknown name, so a renamed field fails at the next assertion.
        var f = typeof(VelnaRider).GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        Assert.NotNull(f);
        Assert.Equal(type, f.FieldType);
        // IsPublic is false for internal and protected fields as well as private ones. EngineRPM
        // is listed as false, yet other tests here read it directly.
        Assert.Equal(isPublic, f.IsPublic);
        Assert.Equal(hidden, f.IsDefined(typeof(HiddenInEditorAttribute)));
        // This applies to non-public rows too: a listed field may not carry this attribute,
        // whatever its visibility.
        Assert.False(f.IsDefined(typeof(NotSceneDataAttribute)));

        using var engine = new Engine(new EngineOptions { RethrowCallbackErrors = true });
        // On an inactive object the component is not created yet: its values are the initial ones.
        var bike = engine.CreateObject("Bike");
        // Must come before AddComponent. On an active object the component's start-up could
        // already have filled fields that the table lists as null or zero.
        bike.SetActive(false);
        var rider = bike.AddComponent<VelnaRider>();
        var value = f.GetValue(rider);
        // Null is ruled out first, so a field left null fails where an empty array passes. The
        // cast to IEnumerable serves the array fields and the WheelParticles list alike.
        if (initial is Empty)
        {
            Assert.NotNull(value);
            Assert.Empty((IEnumerable)value);
        }
        else
        {
            // Floats are compared without a tolerance, so even a slight change of a default fails.
            // A null row passes only while the reference is unset.
            Assert.Equal(initial, value);
        }
    }
}
