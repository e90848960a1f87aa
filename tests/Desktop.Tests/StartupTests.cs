using System.Diagnostics;

namespace Velna.Desktop.Tests;

/// <summary>
/// Starts of the real game that cannot open a scene say what is missing and exit with code 1
/// (they all end before a window opens, so they need no display); damaged content and a second
/// instance on the same data folder are told and the game goes on (these need the window).
/// </summary>
public class StartupTests
{
    private static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>A copy of the shipped content in the run's folder, changed by <paramref name="change"/>.</summary>
    private static string ContentCopy(GameRun run, Action<string> change)
    {
        // The copy always goes to "content" in the run's folder and File.Copy refuses to
        // overwrite, so a run can take one copy only.
        var root = run.File("content");
        foreach (var file in Directory.EnumerateFiles(ShippedContent, "*", SearchOption.AllDirectories))
        {
            // The path below the shipped folder is kept: scenes/build.json there becomes
            // scenes/build.json under root. File.Copy makes no folders, hence the CreateDirectory
            // before it.
            var target = Path.Combine(root, Path.GetRelativePath(ShippedContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Runs after the last file is copied, so the change may delete or overwrite any of them.
        change(root);
        return root;
    }

    /// <summary>
    /// The first string is more than a label: the test compares it to choose what to break, so a
    /// case renamed here must be renamed there too. The text for the missing build list stops at
    /// "(scenes: ", which leaves the names after it free to change.
    /// </summary>
    public static TheoryData<string, string> CannotStart => new()
    {
        { "no content folder", "does not exist; the game cannot start" },
        { "no build list", "scenes/build.json is missing, so there is no first scene to open (scenes: " },
        { "an empty build list", "lists no scenes" },
        { "no such scene", "There is no scene 'Nope'" },
    };

    [Theory]
    [MemberData(nameof(CannotStart))]
    public void A_start_that_cannot_open_a_scene_says_what_is_missing_and_exits_with_1(string what, string expected)
    {
        using var run = GameRun.Headless();
        // "nowhere" is never created. The "no such scene" case gets a whole copy and fails only
        // through the --scene argument added below.
        var content = what == "no content folder" ? run.File("nowhere") : ContentCopy(run, root =>
        {
            var buildList = Path.Combine(root, "scenes", "build.json");
            if (what == "no build list") File.Delete(buildList);
            if (what == "an empty build list") File.WriteAllText(buildList, """{ "scenes": [] }""");
        });
        // The frame limit keeps a wrong success short: a game that did start would close after 5
        // frames and fail on its exit code.
        var args = new List<string> { "--content", content, "--data", run.File("data"), "--frames", "5" };
        if (what == "no such scene") args.AddRange(["--scene", "Nope"]);

        var (exit, output) = GameRun.Start([.. args]);

        Assert.True(exit == 1, $"exit {exit}:\n{output}");
        Assert.Contains(expected, output);
        Assert.DoesNotContain("lists none", output);
    }

    public static TheoryData<string[]> BadOptions => new()
    {
        { ["--content", ""] },
        { ["--data", ""] },
        { ["--scene", ""] },
        { ["--screenshot", ""] },
        { ["--size", "2147483647x2147483647"] },
        { ["--size", "99999x99999"] },
        { ["--size", "1280x-720"] },
        { ["--size", "+1280x720"] },
        { ["--frames"] },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void A_bad_option_is_one_line_naming_it_and_exit_code_2(string[] args)
    {
        using var run = GameRun.Headless();

        var (exit, output) = GameRun.Start(["--data", run.File("data"), .. args]);

        Assert.True(exit == 2, $"exit {exit}:\n{output}");
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Velna Rider: " + args[0], line);
    }

    public static TheoryData<string, string?, string> BrokenBuildList => new()
    {
        { """{ "scenes": [] }""", null, "lists no scenes" },
        { """{ "scenes": [ "Nowhere" ] }""", null, "The build list's first scene 'Nowhere' has no file" },
        { "{ \"scenes\": [ ", null, "cannot be read" },
        // A scene named on the command line does not need the list, but the game does (a restart
        // loads the scene by its place in the list): a broken one is said as well.
        { """[ "1" ]""", "1", "is not a build list (it needs" },
        { "42", "1", "is not a build list (it needs" },
        { """{ "scenes": 5 }""", "1", "is not a build list (it needs" },
        { "{ \"scenes\": [ ", "1", "cannot be read" },
    };

    // The window opens while the build list is read; a list that names no scene to open closes it.
    [SkippableTheory]
    [Trait("Category", "Window")]
    [MemberData(nameof(BrokenBuildList))]
    public void A_build_list_that_names_no_scene_to_open_is_said_and_the_start_exits_with_1(string list, string? scene, string expected)
    {
        using var run = GameRun.WithDisplay();
        var content = ContentCopy(run, root => File.WriteAllText(Path.Combine(root, "scenes", "build.json"), list));

        string[] sceneArgs = scene == null ? [] : ["--scene", scene];
        var (exit, output) = GameRun.Start(["--content", content, "--data", run.File("data"), "--frames", "5", .. sceneArgs]);

        Assert.True(exit == 1, $"exit {exit}:\n{output}");
        Assert.Single(output.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal) && l.Contains(expected, StringComparison.Ordinal));
        Assert.DoesNotContain("First frame shown", output);
    }

    [SkippableFact]
    public void A_display_that_cannot_be_reached_is_named_and_the_start_exits_with_1()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display is checked on X11 systems");
        using var run = GameRun.Headless();
        // A display number no X server of this machine serves.
        var (exit, output) = GameRun.Start(env => env["DISPLAY"] = ":4817", "--data", run.File("data"), "--frames", "5");
        Assert.True(exit == 1, $"exit {exit}:\n{output}");
        Assert.Contains("The display ':4817' named by DISPLAY cannot be reached", output);
    }

    /// <summary>
    /// The first string picks the set-up in the test: the GLX case gets an X server of its own, the
    /// other an environment variable on the run's display.
    /// </summary>
    public static TheoryData<string, string> NoOpenGl => new()
    {
        // Raylib asks for OpenGL 3.3; Mesa's drivers (the virtual screen's) can be told to offer less.
        { "OpenGL 3.0 only", "Failed to create context" },
        { "no GLX on the X server", "has no OpenGL (its X server lacks the GLX extension)" },
    };

    // The window library fails to make the window, and Raylib went on into a crash (exit 139).
    [SkippableTheory]
    [Trait("Category", "Window")]
    [MemberData(nameof(NoOpenGl))]
    public void A_display_without_the_OpenGL_the_game_needs_is_named_and_the_start_exits_with_1(string what, string expected)
    {
        using var run = GameRun.WithDisplay();
        using var server = what == "no GLX on the X server" ? StartScreen("-extension", "GLX") : null;
        var (exit, output) = GameRun.Start(env =>
        {
            if (server != null) env["DISPLAY"] = server.Display;
            else env["MESA_GL_VERSION_OVERRIDE"] = "3.0";
        }, "--data", run.File("data"), "--frames", "5");
        Skip.If(exit == 0 && server == null && !output.Contains("llvmpipe", StringComparison.Ordinal), "this display's OpenGL is not Mesa's: it cannot be told to offer less");
        Assert.True(exit == 1, $"exit {exit}:\n{output}");
        var line = Assert.Single(output.Split('\n'), l => l.Contains(expected, StringComparison.Ordinal) && l.StartsWith("[Error]", StringComparison.Ordinal));
        Assert.Contains("the game cannot", line);
        Assert.Contains(expected, File.ReadAllText(Path.Combine(run.File("data"), "logs", "velna.log")));
    }

    [SkippableFact]
    [Trait("Category", "Window")]
    public void A_first_scene_that_cannot_be_loaded_exits_with_1()
    {
        using var run = GameRun.WithDisplay();
        using var buildList = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedContent, "scenes", "build.json")));
        // The name comes from the shipped list, so the test follows when another scene is put
        // first.
        var first = buildList.RootElement.GetProperty("scenes")[0].GetString()!;
        // The text is well-formed JSON with a number as the object's name, so it is the scene's
        // content that fails and not the parsing.
        var content = ContentCopy(run, root => File.WriteAllText(Path.Combine(root, "scenes", first + ".json"), "{ \"format\": 1, \"objects\": [ { \"name\": 3 } ] }"));
        var (exit, output) = GameRun.Start("--content", content, "--data", run.File("data"), "--frames", "5");
        Assert.True(exit == 1, $"exit {exit}:\n{output}");
        Assert.Contains($"The first scene '{first}' cannot be loaded; the game cannot start.", output);
    }

    [SkippableTheory]
    [Trait("Category", "Window")]
    [InlineData("truncated")]
    [InlineData("garbage")]
    public void A_damaged_font_gives_one_warning_and_the_game_runs_on_the_built_in_font(string damage)
    {
        using var run = GameRun.WithDisplay();
        var content = ContentCopy(run, root =>
        {
            var font = Path.Combine(root, "fonts", "VelnaSans.ttf");
            var bytes = File.ReadAllBytes(font);
            // Truncated keeps the first third of the bytes. Garbage keeps the length and
            // overwrites all of it, with a fixed seed so that each run damages the font alike.
            if (damage == "truncated") bytes = bytes[..(bytes.Length / 3)];
            else new Random(5).NextBytes(bytes);
            File.WriteAllBytes(font, bytes);
        });
        var shot = run.File("shot.png");

        var (exit, output) = GameRun.Start("--content", content, "--data", run.File("data"), "--frames", "20", "--screenshot", shot);

        Assert.True(exit == 0, $"exit {exit}:\n{output}");
        // Filtered by message before the level is looked at: a warning repeated on each of the 20
        // frames, or the same text logged as an error, fails.
        var warnings = output.Split('\n').Where(l => l.Contains("fonts/VelnaSans.ttf is damaged")).ToList();
        Assert.Single(warnings);
        Assert.StartsWith("[Warning]", warnings[0]);
        Assert.Contains("closes after 20 frames", output);
        Assert.True(File.Exists(shot));
    }

    [SkippableFact]
    [Trait("Category", "Window")]
    public void A_second_game_on_the_same_data_folder_is_told_that_the_first_keeps_the_progress()
    {
        using var run = GameRun.WithDisplay();
        var data = run.File("data");
        var first = GameRun.StartInfo("--data", data, "--frames", "100000");
        using var p = Process.Start(first)!;
        try
        {
            // The first holds the folder once its store is open; its log file says so by then.
            var started = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(data, "store.lock")) && started.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            Thread.Sleep(500);

            var (exit, output) = GameRun.Start("--data", data, "--frames", "10");

            Assert.True(exit == 0, $"exit {exit}:\n{output}");
            Assert.Single(output.Split('\n'), l => l.Contains("Another Velna Rider is running with the saved data in"));
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    [SkippableFact]
    [Trait("Category", "Window")]
    public void A_clean_start_without_a_sound_device_prints_a_few_lines_all_of_them_the_games()
    {
        using var run = GameRun.WithDisplay();
        var data = run.File("data");

        // No sound card here (CI's container has none): the sound library's own complaints and
        // Raylib's start-up chatter stay out of the console.
        var (exit, output) = GameRun.Start("--data", data, "--frames", "30");

        Assert.True(exit == 0, $"exit {exit}:\n{output}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length <= 16, $"{lines.Length} lines:\n{output}");
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.StartsWith("INFO:", StringComparison.Ordinal)
            || l.StartsWith("WARNING:", StringComparison.Ordinal) || l.StartsWith("ERROR:", StringComparison.Ordinal));
        // The bridge's command banners are the publisher layer's chatter: the file keeps them as
        // written (colour tags and all), the console leaves them out.
        Assert.DoesNotContain(lines, l => l.Contains("<color=") || l.Contains('\u001b') || l.Contains("Cell:"));
        var file = File.ReadAllText(Path.Combine(data, "logs", "velna.log"));
        Assert.Contains("<color=#", file);
        Assert.Contains("Cell: onReady", file);
    }

    private static VirtualScreen StartScreen(params string[] options)
    {
        var screen = VirtualScreen.TryStart(options, out var problem);
        Skip.If(screen == null, problem);
        return screen!;
    }
}
