using Velna.Platform.Audio;
using Velna.Platform.Particles;

namespace Velna.Game.Bike;

public partial class VelnaRider
{
    /// <summary>Candidates for the crash sound; one is drawn at random for each crash.</summary>
    public AudioClip[] crashClips = [];

    /// <summary>The source made for the latest crash sound.</summary>
    internal AudioSource? crashAudio;

    /// <summary>Template of a wheel-slip puff object carrying a particle emitter (optional).</summary>
    public SceneObject? WheelSlipTemplate;

    /// <summary>The two wheel-slip puff objects: entry 0 at the front wheel, entry 1 at the rear; filled by <see cref="SmokeInit"/>.</summary>
    internal readonly List<SceneObject> WheelParticles = new();

    /// <summary>Light exhaust, on below 20 km/h.</summary>
    public ParticleEmitter[] normalExhaustGas = [];

    /// <summary>Heavy exhaust, on below 20 km/h under more than half throttle.</summary>
    public ParticleEmitter[] heavyExhaustGas = [];

    // The bike makes no motor, skid or gear-change sound: these clips are scene data that no
    // operation plays, kept so that scenes which name them still load.

    /// <summary>Motor start clip (not played).</summary>
    public AudioClip? engineStartClip;

    /// <summary>Running motor clip (not played).</summary>
    public AudioClip? engineClip;

    /// <summary>Skid clip (not played).</summary>
    public AudioClip? skidClip;

    /// <summary>Gear change clips (not played).</summary>
    public AudioClip[] gearShiftingClips = [];

    /// <summary>
    /// Makes a one-shot or looping positional sound on the bike: a new object named
    /// <paramref name="audioName"/> at the bike's placement, a child of the bike, with an audio source.
    /// </summary>
    public AudioSource CreateAudioSource(string audioName, float minDistance, float volume, AudioClip audioClip, bool loop, bool playNow, bool destroyAfterFinished)
    {
        var o = SceneObject.Engine.CreateObject(audioName);
        o.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        o.Transform.SetParent(Transform, keepWorldPlacement: true);
        var source = o.AddComponent<AudioSource>();
        source.minDistance = minDistance;
        source.volume = volume;
        source.clip = audioClip;
        source.loop = loop;
        source.spatialBlend = 1f;
        if (playNow) source.Play();
        if (destroyAfterFinished) Destroy(o, audioClip?.Length ?? 0f);
        return source;
    }

    /// <summary>
    /// The crash sound: a clip drawn at random from <see cref="crashClips"/>, played once on the bike;
    /// its object follows the bike and removes itself when the clip has played.
    /// </summary>
    internal void PlayCrashSound()
    {
        if (crashClips.Length == 0) return;
        var i = Random.Range(0, crashClips.Length);
        crashAudio = CreateAudioSource("crashSound", 5f, 1f, crashClips[i], false, true, true);
    }

    /// <summary>Makes the two wheel-slip puff objects from the template and hangs them on the physics wheels.</summary>
    public void SmokeInit()
    {
        var template = WheelSlipTemplate!;
        var name = template.Name + "(Clone)";
        Instantiate(template, Transform.Position, Transform.Rotation);
        Instantiate(template, Transform.Position, Transform.Rotation);
        // Found again by name: any other active object of that name joins the list as well.
        foreach (var o in SceneObject.Engine.ActiveObjects)
        {
            if (o.Name == name) WheelParticles.Add(o);
        }
        var front = WheelParticles[0].Transform;
        front.Position = FrontWheelCollider!.Transform.Position;
        front.SetParent(FrontWheelCollider.Transform);
        var rear = WheelParticles[1].Transform;
        rear.Position = RearWheelCollider!.Transform.Position;
        rear.SetParent(RearWheelCollider.Transform);
    }

    /// <summary>Switches the wheel-slip puffs by the tyres' slip and the exhausts by speed and throttle.</summary>
    public void Smoke()
    {
        if (WheelParticles.Count > 0)
        {
            SlipPuff(FrontWheelCollider!, WheelParticles[0]);
            SlipPuff(RearWheelCollider!, WheelParticles[1]);
        }
        foreach (var e in normalExhaustGas) e.emit = Speed < 20f;
        foreach (var e in heavyExhaustGas) e.emit = Speed < 20f && motorInput > 0.5f;
    }

    private static void SlipPuff(PhysicsWheel wheel, SceneObject puff)
    {
        // Whether the wheel touches anything is not asked: a wheel in the air reads an empty record.
        wheel.GetGroundHit(out var hit);
        var emitter = puff.GetComponent<ParticleEmitter>();
        if (emitter != null) emitter.emit = Slipping(hit);
    }

    /// <summary>A tyre puffs while it slides: sideways slip beyond 0.25 or forward slip beyond 0.5.</summary>
    internal static bool Slipping(in WheelHit hit) => MathF.Abs(hit.SidewaysSlip) > 0.25f || MathF.Abs(hit.ForwardSlip) > 0.5f;
}
