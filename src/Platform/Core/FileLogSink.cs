namespace Velna.Platform.Core;

/// <summary>
/// Appends lines to a log file, flushing each one so nothing is lost at a crash. A file that
/// reaches <see cref="MaxBytes"/> is moved aside to <see cref="RotatedPath"/> (replacing the one
/// there) and a new one begins, so one run never holds more than twice that on disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The size at which a log file is moved aside, unless the sink is made with another.</summary>
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private readonly object _gate = new();
    private StreamWriter? _writer;

    /// <summary>Starts the log file at <paramref name="path"/> anew (its folder is created).</summary>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        FilePath = Path.GetFullPath(path);
        MaxBytes = maxBytes;
        RotatedPath = Path.Combine(Path.GetDirectoryName(FilePath)!, Path.GetFileNameWithoutExtension(FilePath) + ".1" + Path.GetExtension(FilePath));
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        _writer = Open(FilePath);
    }

    /// <summary>The log file.</summary>
    public string FilePath { get; }

    /// <summary>Where a full log file goes: "velna.log" becomes "velna.1.log".</summary>
    public string RotatedPath { get; }

    /// <summary>The size at which the file is moved aside.</summary>
    public long MaxBytes { get; }

    // A log line carries the date and time a player or a developer reads it by: the calendar, not
    // the engine's time.
#pragma warning disable RS0030
    private static string Stamp() => DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
#pragma warning restore RS0030

    /// <summary>Appends the line with its time and level; a failing write loses the line only.</summary>
    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            try
            {
                if (_writer == null) return;
                _writer.WriteLine($"{Stamp()} {level,-7} {message}");
                if (_writer.BaseStream.Position >= MaxBytes) Rotate();
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // A full disk or a closed file: the line is lost, but logging must never stop the game.
            }
        }
    }

    private void Rotate()
    {
        _writer!.Dispose();
        _writer = null;
        try
        {
            File.Move(FilePath, RotatedPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The full file cannot be moved aside: it starts anew in place, which still bounds it.
        }
        _writer = Open(FilePath);
        _writer.WriteLine($"{Stamp()} {LogLevel.Info,-7} The log went on past {MaxBytes} bytes; its earlier lines are in {Path.GetFileName(RotatedPath)}.");
    }

    private static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete)) { AutoFlush = true };

    /// <summary>Closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
