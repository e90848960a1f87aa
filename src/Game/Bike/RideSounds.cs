using Velna.Platform.Audio;
using Velna.Platform.Rendering;

namespace Velna.Game.Bike;

/// <summary>
/// The ride's own sounds beside the pedals': a tyre's squeal while a wheel slides (it fades in and
/// out with the skid marks it leaves) and a chime at each checkpoint passed. On an object under the
/// bike, with the two sources it plays on.
/// </summary>
public sealed class RideSounds : Behaviour, Platform.Scenes.ISceneDataCheck
{
    /// <summary>The sliding tyre's loop.</summary>
    public AudioClip? skid;

    /// <summary>The chime of a checkpoint passed.</summary>
    public AudioClip? checkpoint;

    /// <summary>The source the skid plays on (looping).</summary>
    public AudioSource? skidSource;

    /// <summary>The source the chime plays on.</summary>
    public AudioSource? chimeSource;

    /// <summary>The skid's loudness while a wheel slides.</summary>
    public float skidVolume = 0.5f;

    /// <summary>Seconds the skid takes to swell to full or fade to nothing.</summary>
    public float skidFade = 0.12f;

    private VelnaRider? _bike;
    private SkidMarks? _front, _rear;
    private int _passed;

    /// <summary>Finds the bike and its wheels' marks.</summary>
    protected override void OnFirstFrame()
    {
        _bike = GetComponentInParent<VelnaRider>();
        _front = _bike?.FrontWheelCollider?.GetComponent<SkidMarks>();
        _rear = _bike?.RearWheelCollider?.GetComponent<SkidMarks>();
    }

    /// <summary>Follows the wheels' sliding and the checkpoints passed.</summary>
    protected override void OnFrame()
    {
        if (_bike == null || _bike.IsDestroyed) return;
        if (_bike.gecilenpointSayisi > _passed)
        {
            if (chimeSource != null && checkpoint != null)
            {
                chimeSource.clip = checkpoint;
                chimeSource.Play();
            }
        }
        _passed = _bike.gecilenpointSayisi;
        if (skidSource == null || skid == null) return;
        var sliding = _bike.oyunaktif && (_front is { IsMarking: true } || _rear is { IsMarking: true });
        var target = sliding ? skidVolume : 0f;
        var step = skidFade > 0 ? skidVolume * Time.DeltaTime / skidFade : skidVolume;
        var v = skidSource.volume;
        skidSource.volume = v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);
        if (skidSource.volume > 0 && !skidSource.IsPlaying)
        {
            skidSource.clip = skid;
            skidSource.loop = true;
            skidSource.Play();
        }
        else if (skidSource.volume <= 0 && skidSource.IsPlaying) skidSource.Stop();
    }

    /// <summary>Reports missing sources.</summary>
    public void CheckSceneData(List<(string Field, string Problem)> problems)
    {
        if (skidSource == null) problems.Add((nameof(skidSource), "no audio source to play the skid on"));
        if (chimeSource == null) problems.Add((nameof(chimeSource), "no audio source to play the checkpoint chime on"));
    }
}
