using Velna.Platform.Audio;

namespace Velna.Game.Run;

/// <summary>
/// Keeps the sound at the player's volumes: each frame it reads the master, music and effects
/// volumes from the store ("vol_master", "vol_music", "vol_effects", see <see cref="SaveKeys"/>) and
/// hands them to the audio system, so a change made in the settings is heard at once. A value is
/// parsed only when its stored text changed.
/// </summary>
public sealed class SoundVolumes : Behaviour
{
    private string? _master, _music, _effects;

    /// <summary>Sets the volumes before the first sound of the scene plays.</summary>
    protected override void OnCreate() => Apply();

    /// <summary>Follows the stored volumes.</summary>
    protected override void OnFrame() => Apply();

    private void Apply()
    {
        var store = Engine.Store;
        var audio = Engine.GetOrAddSystem<AudioSystem>();
        var master = store.GetString(SaveKeys.VolumeMaster);
        if (!ReferenceEquals(master, _master))
        {
            _master = master;
            audio.MasterVolume = SaveKeys.Volume(store, SaveKeys.VolumeMaster);
        }
        var music = store.GetString(SaveKeys.VolumeMusic);
        if (!ReferenceEquals(music, _music))
        {
            _music = music;
            audio.MusicVolume = SaveKeys.Volume(store, SaveKeys.VolumeMusic);
        }
        var effects = store.GetString(SaveKeys.VolumeEffects);
        if (!ReferenceEquals(effects, _effects))
        {
            _effects = effects;
            audio.EffectsVolume = SaveKeys.Volume(store, SaveKeys.VolumeEffects);
        }
    }
}
