using System.Globalization;
using Velna.Game.Levels;

namespace Velna.Game.Run;

/// <summary>A medal a won run earns by its time.</summary>
public enum Medal
{
    /// <summary>Slower than the bronze time (or no medal times for the level).</summary>
    None,

    /// <summary>At most the bronze time.</summary>
    Bronze,

    /// <summary>At most the silver time.</summary>
    Silver,

    /// <summary>At most the gold time.</summary>
    Gold,
}

/// <summary>
/// A level's medal times in seconds: the autopilot's time of the level plus a margin for each
/// medal, both from the level's file ("medals"), so a designer sets them and a change of the
/// level's road that changes the autopilot's ride shows in its tests.
/// </summary>
public sealed record MedalTimes(float Gold, float Silver, float Bronze)
{
    /// <summary>The times of a level whose autopilot rides it in <paramref name="autopilot"/> s, with the three margins (seconds, negative: faster than the autopilot).</summary>
    public static MedalTimes From(double autopilot, double gold, double silver, double bronze) =>
        new((float)(autopilot + gold), (float)(autopilot + silver), (float)(autopilot + bronze));

    /// <summary>The medal a won run of <paramref name="time"/> s earns: a time equal to a medal's earns it.</summary>
    public Medal Of(float time) =>
        time <= Gold ? Medal.Gold : time <= Silver ? Medal.Silver : time <= Bronze ? Medal.Bronze : Medal.None;

    /// <summary>
    /// The medal times of <paramref name="level"/> as its file in <paramref name="engine"/>'s
    /// content (or the player's levels) gives them; null when the level has none, or no file that
    /// reads (the level itself then does not load either, and says why).
    /// </summary>
    public static MedalTimes? Of(Engine engine, string level)
    {
        var scenes = new LevelScenes();
        if (!scenes.Finds(engine, level, out var file, out var path)) return null;
        try
        {
            return LevelReader.Read(file, File.ReadAllBytes(path), PlayerLevels.IsPlayerLevel(level)).Medals is { } m
                ? From(m.Autopilot, m.Gold, m.Silver, m.Bronze)
                : null;
        }
        catch (Exception ex) when (ex is LevelFault or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>A run's times at its checkpoints against the stored best run's.</summary>
public static class RunSplits
{
    /// <summary>
    /// The difference of the run's time at checkpoint <paramref name="index"/> (0: the first) to the
    /// best run's there, in seconds (negative: ahead), or null when the best run holds no time for it.
    /// </summary>
    public static float? At(float time, IReadOnlyList<float>? best, int index) =>
        best != null && index >= 0 && index < best.Count ? time - best[index] : null;

    /// <summary>A difference as the HUD and the results show it: "−0.42" or "+1.07" (a true minus sign), "±0.00" for none.</summary>
    public static string Text(float difference)
    {
        var hundredths = (int)MathF.Round(difference * 100f, MidpointRounding.AwayFromZero);
        var sign = hundredths < 0 ? "\u2212" : hundredths > 0 ? "+" : "\u00B1";
        return sign + (Math.Abs(hundredths) / 100.0).ToString("0.00", CultureInfo.InvariantCulture);
    }

    /// <summary>A run time as the results show it: seconds with hundredths ("41.27").</summary>
    public static string Time(float seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture);
}
