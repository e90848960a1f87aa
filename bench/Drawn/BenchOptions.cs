using System.Globalization;

namespace Velna.Bench.Drawn;

/// <summary>The drawn-frame benchmark's own options; the rest go to the desktop host.</summary>
internal sealed record BenchOptions
{
    /// <summary>The text printed on a wrong option.</summary>
    public const string Usage = """
        Velna.DrawnBench [options] [desktop options: --scene NAME --autopilot --data DIR ...]
          --plant shadow|mesh   leave the sun's depth pass, or the largest mesh, out of the replay
                                (the picture check must then fail)
          --ride-limit S        end the measured ride after S seconds of game time (default: its finish)
          --ours-only           no replay, no naive loop: our frames along the ride, their draws and bytes
          --pictures DIR        save the checked frame, ours and the replay's, as PNGs in DIR
        """;

    /// <summary>What the replay leaves out (to show the picture check catching it).</summary>
    public Plant Plant { get; init; }

    /// <summary>Game seconds after which the measured ride ends, if it has not finished (0: no limit but the cap).</summary>
    public float RideLimit { get; init; }

    /// <summary>Only our frames: the draw counts and managed bytes along the ride, no replay.</summary>
    public bool OursOnly { get; init; }

    /// <summary>Where the checked frame's two pictures go, or null.</summary>
    public string? Pictures { get; init; }

    /// <summary>The scene ridden (the host's --scene), reloaded for the measured ride.</summary>
    public string? Scene { get; init; }

    /// <summary>Takes the benchmark's options out of <paramref name="args"/>; throws <see cref="ArgumentException"/> on a wrong one.</summary>
    public static (BenchOptions Options, List<string> Others) Parse(IReadOnlyList<string> args)
    {
        var o = new BenchOptions();
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--plant":
                    var p = Value();
                    o = o with
                    {
                        Plant = p switch
                        {
                            "shadow" => Plant.MissingShadowPass,
                            "mesh" => Plant.MissingMesh,
                            _ => throw new ArgumentException($"--plant needs shadow or mesh, not '{p}'"),
                        },
                    };
                    break;
                case "--ride-limit":
                    var s = Value();
                    o = o with
                    {
                        RideLimit = float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0
                            ? seconds : throw new ArgumentException($"--ride-limit needs seconds above 0, not '{s}'"),
                    };
                    break;
                case "--ours-only":
                    o = o with { OursOnly = true };
                    break;
                case "--pictures":
                    o = o with { Pictures = Value() };
                    break;
                default:
                    rest.Add(a);
                    break;
            }
        }
        return (o, rest);
    }
}
