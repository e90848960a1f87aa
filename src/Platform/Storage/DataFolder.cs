namespace Velna.Platform.Storage;

/// <summary>Where each desktop system wants an application's saved data.</summary>
public static class DataFolder
{
    /// <summary>The game's folder name under the system's data folder.</summary>
    public const string AppName = "VelnaRider";

    /// <summary>
    /// The data folder for <paramref name="appName"/>, created when missing.
    /// Linux: $XDG_DATA_HOME/app, else ~/.local/share/app. Windows: %APPDATA%\app.
    /// macOS: ~/Library/Application Support/app. Throws the IO error when it cannot be created.
    /// </summary>
    public static string Default(string appName)
    {
        string path = PathFor(appName);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>The same path as <see cref="Default"/> without creating anything.</summary>
    public static string PathFor(string appName) =>
        Resolve(appName, CurrentSystem(), Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    internal enum DesktopSystem
    {
        Linux,
        Windows,
        MacOS,
    }

    internal static DesktopSystem CurrentSystem() =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows
        : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS
        : DesktopSystem.Linux;

    internal static string Resolve(
        string appName, DesktopSystem system, Func<string, string?> env, string home, string appData)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        if (string.IsNullOrEmpty(home)) home = env("HOME") ?? string.Empty;
        switch (system)
        {
            case DesktopSystem.Windows:
                if (string.IsNullOrEmpty(appData)) appData = env("APPDATA") ?? Path.Combine(home, "AppData", "Roaming");
                return Path.Combine(appData, appName);
            case DesktopSystem.MacOS:
                return Path.Combine(home, "Library", "Application Support", appName);
            default:
                // The XDG rules say a relative XDG_DATA_HOME is to be ignored.
                string? xdg = env("XDG_DATA_HOME");
                string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                return Path.Combine(root, appName);
        }
    }
}
