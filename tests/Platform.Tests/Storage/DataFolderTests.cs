/*
 * Checks which folder Resolve picks for each desktop system. The environment lookup and both base
 * folders are passed in, so every case runs on any machine.
 */
using Velna.Platform.Storage;
using static Velna.Platform.Storage.DataFolder;

namespace Velna.Platform.Tests.Storage;

public sealed class DataFolderTests
{
    /// <summary>
    /// XDG_DATA_HOME counts only on Linux and only as an absolute path; null, empty and relative
    /// values fall back to the home folder. The Windows row uses Path.Combine because the separator
    /// depends on the machine running the test.
    /// </summary>
    public static TheoryData<string, string?, string> Cases => new()
    {
        { nameof(DesktopSystem.Linux), "/data/xdg", "/data/xdg/VelnaRider" },
        { nameof(DesktopSystem.Linux), null, "/home/mei/.local/share/VelnaRider" },
        { nameof(DesktopSystem.Linux), "", "/home/mei/.local/share/VelnaRider" },
        { nameof(DesktopSystem.Linux), "relative/xdg", "/home/mei/.local/share/VelnaRider" },
        { nameof(DesktopSystem.MacOS), "/data/xdg", "/home/mei/Library/Application Support/VelnaRider" },
        { nameof(DesktopSystem.Windows), "/data/xdg", Path.Combine("/roaming", "VelnaRider") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_system_has_its_own_place(string system, string? xdgDataHome, string expected)
    {
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdgDataHome : null;
        Assert.Equal(expected, Resolve(AppName, Enum.Parse<DesktopSystem>(system), Env, "/home/mei", "/roaming"));
    }
}
