using System.Globalization;

namespace Velna.Desktop;

/// <summary>The developer options of the desktop host (the game itself takes none).</summary>
internal sealed class DesktopOptions
{
    /// <summary>Scene to open instead of build index 0.</summary>
    public string? Scene { get; private set; }

    /// <summary>A player's level file to open instead of build index 0 (its full path), or null.</summary>
    public string? LevelFile { get; private set; }

    /// <summary>Quit after this many drawn frames (0: run until closed).</summary>
    public int Frames { get; private set; }

    /// <summary>Where to save a picture of the last frame before quitting.</summary>
    public string? Screenshot { get; private set; }

    /// <summary>Folder for the saved data and logs instead of the user's data folder.</summary>
    public string? DataFolder { get; private set; }

    /// <summary>Folder holding scenes/, fonts/ and the rest instead of the content beside the program.</summary>
    public string? ContentFolder { get; private set; }

    /// <summary>Channel SDK commands (name, parameter) sent through the game's bridge after the first scene loads.</summary>
    public List<(string Name, string Parameter)> SdkCommands { get; } = new();

    /// <summary>Write one more saved key every frame and report each once it is on disk (the kill test).</summary>
    public bool SaveSoak { get; private set; }

    /// <summary>Write the game's debug lines (per-frame traces) to the log file; the console never shows them.</summary>
    public bool LogDebug { get; private set; }

    /// <summary>Seconds between two memory lines in the log (0: none), see <see cref="MemoryReport"/>.</summary>
    public int MemoryReportSeconds { get; private set; }

    /// <summary>Let the autopilot ride every level that has a waypoint line.</summary>
    public bool Autopilot { get; private set; }

    /// <summary>Seconds of game time each frame runs, whatever the clock says (0: the real time); two runs then show the same pictures.</summary>
    public float FrameTime { get; private set; }

    /// <summary>Draw every renderer on its own instead of merging the static ones (to compare pictures and costs).</summary>
    public bool NoBatching { get; private set; }

    /// <summary>Draw what lies outside the view and beyond the fog too (to compare pictures and costs).</summary>
    public bool NoCulling { get; private set; }

    /// <summary>Multisample anti-aliasing: by the renderer (default), always or never.</summary>
    public Rendering.MultisampleMode Multisample { get; private set; }

    /// <summary>True when --msaa was given: it wins over the settings' choice.</summary>
    public bool MultisampleGiven { get; private set; }

    /// <summary>True when --size was given: it wins over the window size kept from the last start.</summary>
    public bool SizeGiven { get; private set; }

    /// <summary>Draw frames as fast as possible instead of pinned at 60 a second (measuring only: a run then pays by the frame rate).</summary>
    public bool Uncapped { get; private set; }

    /// <summary>Window size at start.</summary>
    public int Width { get; private set; } = 1280;

    /// <summary>Window size at start.</summary>
    public int Height { get; private set; } = 720;

    /// <summary>The smallest window side --size takes.</summary>
    public const int MinSide = 64;

    /// <summary>
    /// The largest window side --size takes: beyond what any screen shows, and within what X
    /// servers and graphics drivers make (a far larger window ends in an X error or a crash).
    /// </summary>
    public const int MaxSide = 8192;

    /// <summary>The text --help prints.</summary>
    public const string Usage = """
        Velna Rider (desktop). Options for developers:
          --scene NAME          open the scene NAME (content/scenes/NAME.json, or content/levels/NAME.json) instead of build index 0
          --level FILE          open the level file FILE (docs/levels.md) instead of build index 0; a restart rides it as the file is then
          --frames N            quit after N frames
          --screenshot PATH     save the last frame as a PNG at PATH before quitting (N defaults to 60)
          --data DIR            keep saved data and logs in DIR instead of the user's data folder
          --content DIR         read the game's content from DIR
          --size WxH            window size at start (default 1280x720; each side 64 to 8192)
          --sdk NAME[=PARAM]    send the channel SDK command NAME (with PARAM) after the first scene loads,
                                e.g. --sdk TestADShowVideo=AddCoin200; may be given more than once
          --msaa auto|on|off    multisample anti-aliasing: auto (default) is on with a graphics card and off
                                on a software renderer (it halves the frame rate there)
          --log-debug           also write the debug lines (per-frame traces) to the log file
          --save-soak           write one more saved key every frame and report it once saved (kill test)
          --autopilot           the autopilot rides each level along its waypoint line (keys steer no more)
                                and goes on from the results: next level after a win, again after a crash
          --memory-report S     log the resident memory and the managed heap every S seconds (for soaks)
          --frame-time S        run every frame as S seconds of game time, whatever the clock (same pictures every run)
          --no-batching         draw every mesh on its own (static ones are merged by default)
          --no-culling          draw also what lies outside the view or beyond the fog
          --uncapped            draw frames as fast as possible instead of 60 a second (for measuring)
          --help                print this
        """;

    /// <summary>Reads the options; throws <see cref="ArgumentException"/> naming a wrong one.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            string NonEmpty(string what) => Value() is { Length: > 0 } v ? v : throw new ArgumentException($"{a} needs {what}, not an empty value");
            switch (a)
            {
                case "--scene":
                    o.Scene = NonEmpty("a scene name");
                    break;
                case "--level":
                    o.LevelFile = Path.GetFullPath(NonEmpty("a level file"));
                    break;
                case "--frames":
                    var v = Value();
                    o.Frames = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                        ? n : throw new ArgumentException($"--frames needs a positive whole number, not '{v}'");
                    break;
                case "--screenshot":
                    o.Screenshot = NonEmpty("a file name");
                    break;
                case "--data":
                    o.DataFolder = NonEmpty("a folder");
                    break;
                case "--content":
                    o.ContentFolder = NonEmpty("a folder");
                    break;
                case "--size":
                    var size = Value();
                    var parts = size.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
                    {
                        throw new ArgumentException($"--size needs WIDTHxHEIGHT from {MinSide}x{MinSide} to {MaxSide}x{MaxSide}, not '{size}'");
                    }
                    (o.Width, o.Height) = (w, h);
                    o.SizeGiven = true;
                    break;
                case "--frame-time":
                    var ft = Value();
                    o.FrameTime = float.TryParse(ft, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && seconds <= 0.25f
                        ? seconds : throw new ArgumentException($"--frame-time needs seconds above 0 and at most 0.25, not '{ft}'");
                    break;
                case "--no-batching":
                    o.NoBatching = true;
                    break;
                case "--no-culling":
                    o.NoCulling = true;
                    break;
                case "--uncapped":
                    o.Uncapped = true;
                    break;
                case "--sdk":
                    var command = Value();
                    var eq = command.IndexOf('=');
                    var name = eq < 0 ? command : command[..eq];
                    if (name.Length == 0) throw new ArgumentException($"--sdk needs a command name, not '{command}'");
                    o.SdkCommands.Add((name, eq < 0 ? "" : command[(eq + 1)..]));
                    break;
                case "--msaa":
                    var mode = Value();
                    o.Multisample = mode switch
                    {
                        "auto" => Rendering.MultisampleMode.Auto,
                        "on" => Rendering.MultisampleMode.On,
                        "off" => Rendering.MultisampleMode.Off,
                        _ => throw new ArgumentException($"--msaa needs auto, on or off, not '{mode}'"),
                    };
                    o.MultisampleGiven = true;
                    break;
                case "--log-debug":
                    o.LogDebug = true;
                    break;
                case "--save-soak":
                    o.SaveSoak = true;
                    break;
                case "--memory-report":
                    var every = Value();
                    o.MemoryReportSeconds = int.TryParse(every, NumberStyles.None, CultureInfo.InvariantCulture, out var sec) && sec > 0
                        ? sec : throw new ArgumentException($"--memory-report needs a positive whole number of seconds, not '{every}'");
                    break;
                case "--autopilot":
                    o.Autopilot = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{a}'");
            }
        }
        if (o.Screenshot != null && o.Frames == 0) o.Frames = 60;
        if (o.LevelFile != null)
        {
            if (o.Scene != null) throw new ArgumentException("--level and --scene both name the first scene: give one of them");
            if (!File.Exists(o.LevelFile)) throw new ArgumentException($"--level: there is no file {o.LevelFile}");
            // The level is a scene of its own name from now on; every load reads its file anew.
            o.Scene = Velna.Game.Levels.PlayerLevels.Open(o.LevelFile);
        }
        return o;
    }
}
