namespace Velna.Platform.Storage;

/// <summary>
/// Writes a whole file so that a crash at any moment leaves either the old file or the new one,
/// never a part: the bytes go to <c>NAME.tmp</c>, are forced to disk, the temporary file is
/// renamed over the old one and the folder entry is forced to disk (the save file's own steps).
/// </summary>
internal static class AtomicFile
{
    /// <summary>Replaces <paramref name="path"/> with <paramref name="data"/>; throws the IO error (the old file then stays as it was).</summary>
    public static void Replace(string path, ReadOnlySpan<byte> data)
    {
        var folder = Path.GetDirectoryName(path)!;
        var temp = path + ".tmp";
        Directory.CreateDirectory(folder);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        DirectorySync.Flush(folder);
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only space is lost; the next write truncates it anyway.
        }
    }
}
