using Velna.Platform.Audio;
using Velna.Platform.Scenes;

namespace Velna.Game.Rider;

// The game's fixed names (Turkish: pedal kontrol "pedal control"; pedalda "on the pedal",
// pedalsizgidiyor "coasting", duruyor "standing"): exempt from the naming rule, see .editorconfig.
#pragma warning disable CS8981, IDE1006

/// <summary>The pedal sound: pedalling, coasting or silent, switched by the bike controller each frame.</summary>
public sealed class pedalkontrol : Behaviour, ISceneDataCheck
{
    /// <summary>The pedalling sound (chain whirr and clicks).</summary>
    public AudioClip? pedal;

    /// <summary>The coasting sound (freewheel ticking).</summary>
    public AudioClip? bosta;

    /// <summary>The audio source on this object, fetched at creation.</summary>
    [NotSceneData]
    public AudioSource? ses;

    /// <summary>Fetches the audio source of this object.</summary>
    protected override void OnCreate() => ses = GetComponent<AudioSource>();

    /// <summary>The throttle opened: plays the pedalling sound from its start at volume 0.55.</summary>
    public void pedalda()
    {
        ses!.volume = 0.55f;
        ses.clip = pedal;
        ses.Play();
    }

    /// <summary>The throttle closed: plays the coasting sound from its start at full volume.</summary>
    public void pedalsizgidiyor()
    {
        ses!.volume = 1f;
        ses.clip = bosta;
        ses.Play();
    }

    /// <summary>The bike stands: silence.</summary>
    public void duruyor()
    {
        ses!.volume = 1f;
        ses.Stop();
    }

    /// <summary>Reports a pedal sound whose object carries no audio source to play it on.</summary>
    public void CheckSceneData(List<(string Field, string Problem)> problems)
    {
        if (GetComponent<AudioSource>() == null) problems.Add((nameof(ses), "the object needs an AudioSource to play the pedal sounds on"));
    }
}
