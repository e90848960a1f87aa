
namespace Velna.Game.Bike;

public partial class VelnaRider
{
    /// <summary>
    /// Reports, at scene load, a bike whose scene data breaks what the pipeline relies on: fewer
    /// torque curves than gears, more gear speeds than gears, a starting gear out of range, a
    /// missing physics wheel, visible wheel, chassis, centre-of-mass marker or rigid body, a missing
    /// crash clip or exhaust emitter list or entry.
    /// </summary>
    public void CheckSceneData(List<(string Field, string Problem)> problems)
    {
        if (totalGears < 1) problems.Add((nameof(totalGears), $"is {totalGears}; a bike needs at least one gear"));
        var curves = engineTorqueCurve?.Length ?? 0;
        if (curves < totalGears)
            problems.Add((nameof(engineTorqueCurve), $"holds {curves} torque curves, but the bike has {totalGears} gears (one curve per gear)"));
        for (var i = 0; i < curves; i++)
        {
            var curve = engineTorqueCurve![i];
            var why = curve == null ? "is missing" : curve.Problem();
            if (why != null) problems.Add(($"{nameof(engineTorqueCurve)}[{i}]", why));
        }
        var speeds = gearSpeed?.Length ?? 0;
        if (gearSpeed == null) problems.Add((nameof(gearSpeed), "is missing"));
        else if (speeds > totalGears)
            problems.Add((nameof(gearSpeed), $"holds {speeds} entries, but the bike has {totalGears} gears (each entry can become the gear)"));
        if (currentGear < 0 || currentGear >= totalGears)
            problems.Add((nameof(currentGear), $"is {currentGear}; gears run 0 to {totalGears - 1}"));
        if (MinEngineRPM > MaxEngineRPM)
            problems.Add((nameof(MinEngineRPM), $"{MinEngineRPM} is above {nameof(MaxEngineRPM)} {MaxEngineRPM}"));
        if (!(highSpeedSteerAngleAtSpeed > 0))
            problems.Add((nameof(highSpeedSteerAngleAtSpeed), $"is {highSpeedSteerAngleAtSpeed}; it must be a speed above 0"));

        if (FrontWheelCollider == null) problems.Add((nameof(FrontWheelCollider), "the front physics wheel is missing"));
        if (RearWheelCollider == null) problems.Add((nameof(RearWheelCollider), "the rear physics wheel is missing"));
        if (FrontWheelTransform == null) problems.Add((nameof(FrontWheelTransform), "the visible front wheel is missing"));
        if (RearWheelTransform == null) problems.Add((nameof(RearWheelTransform), "the visible rear wheel is missing"));
        if (chassis == null) problems.Add((nameof(chassis), "the chassis that leans is missing"));
        if (COM == null) problems.Add((nameof(COM), "the centre-of-mass marker is missing"));
        if (GetComponent<Rigidbody>() == null) problems.Add((nameof(rigid), "the bike root has no Rigidbody"));
        // The crash sound draws from the clips and the physics step switches every exhaust emitter:
        // a missing list or entry would fail there, at every crash or every step.
        NoMissingEntries(problems, nameof(crashClips), crashClips);
        NoMissingEntries(problems, nameof(normalExhaustGas), normalExhaustGas);
        NoMissingEntries(problems, nameof(heavyExhaustGas), heavyExhaustGas);
        if (WheelSlipTemplate != null && WheelSlipTemplate.GetComponent<Velna.Platform.Particles.ParticleEmitter>() == null)
            problems.Add((nameof(WheelSlipTemplate), $"'{WheelSlipTemplate.Name}' carries no ParticleEmitter"));
        CheckRunData(problems);
    }

    private static void NoMissingEntries<T>(List<(string Field, string Problem)> problems, string field, T?[]? list) where T : class
    {
        if (list == null)
        {
            problems.Add((field, "is missing (an empty list means none)"));
            return;
        }
        for (var i = 0; i < list.Length; i++)
        {
            if (list[i] == null) problems.Add(($"{field}[{i}]", "is missing"));
        }
    }
}
