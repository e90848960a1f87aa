using System.Runtime.InteropServices;

namespace Velna.Platform.Storage;

/// <summary>
/// Makes a rename durable: on Linux and macOS a rename only survives a power cut once the folder
/// itself is fsync'ed, which .NET has no API for. Anywhere this is not available it does nothing.
/// </summary>
internal static class DirectorySync
{
    private static bool s_unavailable = !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS());

    /// <summary>Flushes the folder's entries to disk; best effort, never throws.</summary>
    public static void Flush(string folder)
    {
        if (s_unavailable) return;
        try
        {
            if (OperatingSystem.IsLinux()) FlushLinux(folder);
            else FlushMac(folder);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            s_unavailable = true;
        }
    }

    private static void FlushLinux(string folder)
    {
        int fd = LinuxOpen(folder, ReadOnly);
        if (fd < 0) return;
        LinuxFsync(fd);
        LinuxClose(fd);
    }

    private static void FlushMac(string folder)
    {
        int fd = MacOpen(folder, ReadOnly);
        if (fd < 0) return;
        MacFsync(fd);
        MacClose(fd);
    }

    private const int ReadOnly = 0;

    [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
    private static extern int LinuxOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc.so.6", EntryPoint = "fsync", SetLastError = true)]
    private static extern int LinuxFsync(int fd);

    [DllImport("libc.so.6", EntryPoint = "close", SetLastError = true)]
    private static extern int LinuxClose(int fd);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int MacOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int MacFsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int MacClose(int fd);
}
