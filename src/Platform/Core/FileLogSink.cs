using System.Text;

namespace Velna.Platform.Core;

/// <summary>
/// Appends lines to a log file, each written straight through to the file (nothing waits in a
/// buffer), so nothing is lost at a crash. A file that reaches <see cref="MaxBytes"/> is moved
/// aside to <see cref="RotatedPath"/> (replacing the one there) and a new one begins, so one run
/// never holds more than twice that on disk.
/// </summary>
/// <remarks>
/// Logging never ends the game: a line that cannot be written (a full disk, a file gone) is
/// counted in <see cref="DroppedLines"/> and dropped, and the first line that goes through again
/// says how many were lost. With nothing held in a buffer, closing has nothing left to fail on.
/// </remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The size at which a log file is moved aside, unless the sink is made with another.</summary>
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private FileStream? _file;
    private byte[] _bytes = new byte[512];
    private long _droppedSinceWritten;
    private bool _closed;

    /// <summary>Starts the log file at <paramref name="path"/> anew (its folder is created).</summary>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        FilePath = Path.GetFullPath(path);
        MaxBytes = maxBytes;
        RotatedPath = Path.Combine(Path.GetDirectoryName(FilePath)!, Path.GetFileNameWithoutExtension(FilePath) + ".1" + Path.GetExtension(FilePath));
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        _file = Open(FilePath);
    }

    /// <summary>The log file.</summary>
    public string FilePath { get; }

    /// <summary>Where a full log file goes: "velna.log" becomes "velna.1.log".</summary>
    public string RotatedPath { get; }

    /// <summary>The size at which the file is moved aside.</summary>
    public long MaxBytes { get; }

    /// <summary>Lines that could not be written and were dropped, since the start.</summary>
    public long DroppedLines { get; private set; }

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
            if (_file == null)
            {
                // A new file could not be made after a full one was moved aside: lines are counted
                // and dropped; once the sink is closed, nothing is written any more.
                if (!_closed)
                {
                    DroppedLines++;
                    _droppedSinceWritten++;
                }
                return;
            }
            try
            {
                if (_droppedSinceWritten > 0)
                {
                    WriteLine(LogLevel.Warning, $"{_droppedSinceWritten} log lines could not be written before this one (a full disk?) and are lost.");
                    _droppedSinceWritten = 0;
                }
                WriteLine(level, message);
                if (_file.Position >= MaxBytes) Rotate();
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
            {
                // A full disk or a closed file: the line is lost, but logging must never stop the game.
                DroppedLines++;
                _droppedSinceWritten++;
            }
        }
    }

    private void WriteLine(LogLevel level, string message)
    {
        string line = $"{Stamp()} {level,-7} {message}\n";
        int most = Utf8.GetMaxByteCount(line.Length);
        if (_bytes.Length < most) _bytes = new byte[Math.Max(most, _bytes.Length * 2)];
        int count = Utf8.GetBytes(line, _bytes);
        _file!.Write(_bytes, 0, count);
    }

    private void Rotate()
    {
        Close();
        try
        {
            File.Move(FilePath, RotatedPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The full file cannot be moved aside: it starts anew in place, which still bounds it.
        }
        _file = Open(FilePath);
        WriteLine(LogLevel.Info, $"The log went on past {MaxBytes} bytes; its earlier lines are in {Path.GetFileName(RotatedPath)}.");
    }

    // No buffer of its own: every line goes to the system as it is written.
    private static FileStream Open(string path) =>
        new(path, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);

    private void Close()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing is buffered; a close the system refuses loses nothing more.
        }
        _file = null;
    }

    /// <summary>Closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            Close();
        }
    }
}
