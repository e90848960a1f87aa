/*
 * Covers sound from the stored settings to what is heard. The first two tests read volumes
 * straight from a store in memory; the others load a scene or a test ride, step it, and look at
 * the audio sources for clip, volume and play state. Settings reach a running scene through the
 * store alone: a test writes a key, steps a frame and reads the audio system's volume.
 */
using System.Numerics;
using Velna.Game.Tests.Bike;
using Velna.Platform.Audio;
using Velna.Platform.Storage;

namespace Velna.Game.Tests.Run;

/// <summary>The player's volumes from the store, each scene's music, and the ride's own sounds.</summary>
public class SoundTests
{
    /// <summary>
    /// Numbers outside the range are held to its ends (7 gives 1, -2 gives 0), while text that is
    /// no number gives 1. NaN needs care because it parses as a float and passes through an
    /// ordinary clamp unchanged. "0,5" must not be taken for a half.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData("0.35", 0.35f)]
    [InlineData("0", 0f)]
    [InlineData("1.0", 1f)]
    [InlineData("7", 1f)]
    [InlineData("-2", 0f)]
    [InlineData("", 1f)]
    [InlineData("loud", 1f)]
    [InlineData("NaN", 1f)]
    [InlineData("0,5", 1f)]
    public void A_stored_volume_reads_as_a_decimal_held_to_0_to_1_and_a_broken_one_as_full(string? stored, float expected)
    {
        var store = new MemoryKeyValueStore();
        if (stored != null) store.SetString(SaveKeys.VolumeMusic, stored);
        Assert.Equal(expected, SaveKeys.Volume(store, SaveKeys.VolumeMusic), 5);
    }

    [Fact]
    public void A_stored_whole_number_is_not_a_volume_and_reads_as_full()
    {
        var store = new MemoryKeyValueStore();
        // Stored as an integer 0: were it read as a volume, the result would be silence, so the
        // expected 1 shows that only text counts.
        store.SetInt(SaveKeys.VolumeMaster, 0);
        Assert.Equal(1f, SaveKeys.Volume(store, SaveKeys.VolumeMaster));
    }

    [Theory]
    [InlineData("1", "sounds/music-country.wav")]
    [InlineData("4", "sounds/music-city.wav")]
    [InlineData("5", "sounds/music-desert.wav")]
    [InlineData("6", "sounds/music-snow.wav")]
    [InlineData("7", "sounds/music-night.wav")]
    [InlineData("Menu", "sounds/music-menu.wav")]
    public void Each_scene_plays_its_themes_music_at_the_stored_volumes_and_follows_a_change(string scene, string clip)
    {
        using var run = new LevelRun(scene, autopilot: false, store: s =>
        {
            s.SetString(SaveKeys.VolumeMaster, "0.5");
            s.SetString(SaveKeys.VolumeMusic, "0.8");
        });
        run.Step(2);
        var music = run.Engine.FindActiveObject("Sound")!.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        Assert.True(music.music && music.loop);
        Assert.Equal(clip, music.clip!.Name);
        Assert.Null(music.clip.Problem);
        var audio = run.Engine.GetSystem<AudioSystem>()!;
        // Three factors multiply: master, music and the source's own volume, here 0.4 times the
        // last.
        Assert.Equal(0.5f * 0.8f * music.volume, audio.EffectiveVolume(music), 5);
        // The settings screen writes a new volume: it is heard from the next frame on.
        run.Store.SetString(SaveKeys.VolumeEffects, "0.25");
        run.Store.SetString(SaveKeys.VolumeMusic, "0");
        run.Step();
        Assert.Equal(0f, audio.EffectiveVolume(music));
        // The master volume is still 0.5, so this value leaves it out; with it the result would be
        // 0.125.
        Assert.Equal(0.25f, audio.EffectsVolume, 5);
    }

    [Fact]
    public void A_checkpoint_passed_chimes_once()
    {
        using var run = new LevelRun("1");
        var chime = run.Rider.SceneObject.GetComponentInChildren<RideSounds>()!.chimeSource!;
        Assert.False(chime.IsPlaying);
        Assert.NotNull(run.Until(() => run.Rider.gecilenpointSayisi > 0, 120));
        run.Step();
        Assert.True(chime.IsPlaying);
        Assert.Equal("sounds/checkpoint.wav", chime.clip!.Name);
        // Five more frames past the checkpoint: a chime started again each frame would raise the
        // count above 1.
        run.Step(5);
        Assert.Equal(1, chime.PlayCount);
    }

    [Fact]
    public void A_locked_sliding_wheel_squeals_and_the_squeal_fades_out_when_it_stops()
    {
        using var ride = new BikeRide(BikeRide.FlatGround, new Vector3(0, 0.05f, 0));
        var sounds = ride.Rider.SceneObject.GetComponentInChildren<RideSounds>()!;
        var skid = sounds.skidSource!;
        ride.Hold(1);
        Assert.NotNull(ride.RideUntil(() => ride.Rider.Speed > 30, 6));
        // Riding fast with the wheels rolling must stay silent, so the squeal below comes from the
        // braking and not from speed.
        Assert.False(skid.IsPlaying);
        // Full brake at speed locks the rear wheel: it marks the road and the squeal swells in.
        ride.Hold(-1);
        // Waits for the full skid volume as well as for the start, because the squeal begins
        // quieter and grows.
        Assert.NotNull(ride.RideUntil(() => skid.IsPlaying && skid.volume >= sounds.skidVolume, 2));
        Assert.Equal("sounds/skid.wav", skid.clip!.Name);
        // Let go at a stop: nothing slides, it fades out and stops.
        ride.Hold(0);
        Assert.NotNull(ride.RideUntil(() => !skid.IsPlaying, 12));
        // Zero at the stop shows that the sound faded all the way and was not cut off.
        Assert.Equal(0f, skid.volume);
    }
}
