/*
 * Tests how the choice of multisampling passes from one start of the game to the next through a
 * file in the data folder. WantedAtStart answers from the mode and the remembered renderer; Settle
 * is then given the renderer actually met, remembers it and returns a line for the log. In Auto
 * the remembered name decides, while On and Off decide by themselves. The tests play several
 * starts by calling the two in turn on one folder.
 */
using Velna.Desktop.Rendering;

namespace Velna.Desktop.Tests;

/// <summary>Multisampling follows the renderer remembered from the last start, or the developer's choice.</summary>
public sealed class MultisamplingTests : IDisposable
{
    /// <summary>
    /// A new folder for every test case, since xUnit makes a new instance for each, so no case sees
    /// a renderer another one remembered.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("velna-msaa-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Some names are close on purpose: the Radeon's mentions LLVM just as llvmpipe's does, and
    /// Apple has both a software renderer and the M1. Neither "LLVM" nor the maker's name is enough
    /// to decide.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData("softpipe", false)]
    [InlineData("Software Rasterizer", false)]
    [InlineData("Google SwiftShader", false)]
    [InlineData("GDI Generic", false)]
    [InlineData("Microsoft Basic Render Driver", false)]
    [InlineData("Apple Software Renderer", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData("Apple M1", true)]
    public void A_software_rasteriser_or_an_unknown_renderer_is_not_hardware(string? renderer, bool hardware) =>
        Assert.Equal(hardware, Multisampling.IsHardware(renderer));

    [Fact]
    public void Auto_learns_the_renderer_at_the_first_start_and_uses_it_from_the_next()
    {
        var log = new MemoryLogSink();
        // First start on a graphics card: nothing known, so no multisampling yet.
        Assert.False(Multisampling.WantedAtStart(MultisampleMode.Auto, _folder));
        // The false says this start runs without multisampling, so the line can only promise it
        // for the next one.
        var line = Multisampling.Settle(MultisampleMode.Auto, false, "NVIDIA GeForce RTX 3060/PCIe/SSE2", _folder, new Log(log));
        Assert.Contains("multisampling from the next start", line);
        Assert.True(Multisampling.WantedAtStart(MultisampleMode.Auto, _folder));
        Assert.Contains("multisampling on (hardware)", Multisampling.Settle(MultisampleMode.Auto, true, "NVIDIA GeForce RTX 3060/PCIe/SSE2", _folder, new Log(log)));

        // The same data folder later meets a software renderer (a virtual screen): off again.
        Assert.Contains("software renderer; multisampling off from the next start", Multisampling.Settle(MultisampleMode.Auto, true, "llvmpipe (LLVM 15.0.6, 256 bits)", _folder, new Log(log)));
        // Settle replaced the remembered name, so the answer turns to false although the start
        // before ran with multisampling on.
        Assert.False(Multisampling.WantedAtStart(MultisampleMode.Auto, _folder));
        // An unreadable renderer name changes nothing remembered.
        Multisampling.Settle(MultisampleMode.Auto, false, null, _folder, new Log(log));
        // The null name has not overwritten the one from the call before it.
        Assert.Equal("llvmpipe (LLVM 15.0.6, 256 bits)", Multisampling.Remembered(_folder));
    }

    /// <summary>
    /// Each case pairs the setting with a renderer that would give the opposite answer in Auto:
    /// llvmpipe means off and the GeForce means on. The result can thus come only from the setting.
    /// </summary>
    [Theory]
    [InlineData("on", "llvmpipe", true)]
    [InlineData("off", "NVIDIA GeForce RTX 3060", false)]
    public void The_setting_wins_over_the_renderer(string option, string remembered, bool wanted)
    {
        var mode = DesktopOptions.Parse(["--msaa", option]).Multisample;
        // Plants the remembered name directly, without a Settle call before it.
        File.WriteAllText(Path.Combine(_folder, Multisampling.RendererFile), remembered + "\n");
        Assert.Equal(wanted, Multisampling.WantedAtStart(mode, _folder));
        Assert.Contains($"(--msaa {(wanted ? "on" : "off")})", Multisampling.Settle(mode, wanted, remembered, _folder, new Log(new MemoryLogSink())));
    }

    /// <summary>
    /// The mode is compared by its enum name as text, so renaming a member of MultisampleMode
    /// breaks these cases.
    /// </summary>
    [Theory]
    [InlineData("auto", "Auto")]
    [InlineData("on", "On")]
    [InlineData("off", "Off")]
    public void The_option_reads_auto_on_or_off(string value, string mode) =>
        Assert.Equal(mode, DesktopOptions.Parse(["--msaa", value]).Multisample.ToString());

    [Fact]
    public void A_wrong_option_value_is_refused_and_the_default_is_auto()
    {
        // The message has to list the accepted values, as it is what tells the player how to
        // correct the option.
        Assert.Contains("--msaa needs auto, on or off", Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--msaa", "8x"])).Message);
        Assert.Equal(MultisampleMode.Auto, DesktopOptions.Parse([]).Multisample);
    }
}
