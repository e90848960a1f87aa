namespace Velna.TestKit;

/// <summary>A content folder in a fresh temporary directory with the given files, removed on dispose.</summary>
public sealed class TempContent : IDisposable
{
    /// <summary>Writes the files (paths relative to the folder, such as "scenes/A.json").</summary>
    public TempContent(params (string Path, string Text)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "velna-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        foreach (var (p, text) in files) Write(p, text);
    }

    /// <summary>A copy of the shipped content (<see cref="EngineBuilder.ShippedContentRoot"/>) to change, removed on dispose.</summary>
    public static TempContent CopyOfShipped()
    {
        var copy = new TempContent();
        var shipped = EngineBuilder.ShippedContentRoot;
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy.Root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    /// <summary>The folder.</summary>
    public string Root { get; }

    /// <summary>Writes (or replaces) one file.</summary>
    public string Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    /// <summary>Removes the folder (left for the system's temp cleanup when it is in use).</summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
