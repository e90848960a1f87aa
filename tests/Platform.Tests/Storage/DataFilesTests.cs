/*
 * Runs FolderDataFiles against a real temporary folder, comparing what Read returns with what lies
 * on disk. Expected failures show as false or null plus a line in the shared memory log, so the
 * tests count those lines as well as the results.
 */
using Velna.Platform.Storage;

namespace Velna.Platform.Tests.Storage;

/// <summary>The game's small files beside the store: whole, atomic writes, and no throw on bad names or folders.</summary>
public sealed class DataFilesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly MemoryLogSink _sink = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each call gives a new instance on the same "ghosts" folder, so a value seen through a second
    /// one must have come from disk.
    /// </summary>
    private FolderDataFiles Files(bool writable = true) => new(Path.Combine(_folder.Path, "ghosts"), new Log(_sink), writable);

    [Fact]
    public void A_file_is_written_whole_and_replaced_in_one_go()
    {
        var files = Files();
        Assert.Null(files.Read("1.ghost"));
        Assert.True(files.Write("1.ghost", [1, 2, 3]));
        Assert.True(files.Write("1.ghost", [4, 5]));

        Assert.Equal([4, 5], files.Read("1.ghost"));
        // Only the file itself is left: the temporary one was renamed over it.
        Assert.Equal(["1.ghost"], Directory.GetFiles(files.Folder).Select(Path.GetFileName));
        // A new reader sees it too.
        Assert.Equal([4, 5], Files().Read("1.ghost"));
    }

    [Theory]
    [InlineData("../store.dat")]
    [InlineData("a/b")]
    [InlineData(".hidden")]
    [InlineData("")]
    public void A_name_that_leaves_the_folder_is_refused_with_one_line(string name)
    {
        var files = Files();
        Assert.False(files.Write(name, [1]));
        // The repeat is deliberate: two refused writes and a refused read may leave one log line
        // between them.
        Assert.False(files.Write(name, [1]));
        Assert.Null(files.Read(name));
        Assert.Single(_sink.Messages, m => m.Contains("not a data file name"));
        Assert.False(File.Exists(_folder.File("store.dat")));
    }

    [Fact]
    public void A_folder_in_the_file_s_place_fails_the_write_once_in_the_log_and_keeps_the_game_going()
    {
        var files = Files();
        // A directory holding the target name makes the final step of the write fail, and the
        // temporary file must then be cleaned up.
        Directory.CreateDirectory(Path.Combine(files.Folder, "1.ghost"));
        Assert.False(files.Write("1.ghost", [1]));
        Assert.False(files.Write("1.ghost", [2]));
        Assert.Single(_sink.Messages, m => m.Contains("Could not write"));
        Assert.False(File.Exists(Path.Combine(files.Folder, "1.ghost.tmp")));
    }

    [Fact]
    public void A_folder_another_game_owns_is_read_but_never_written()
    {
        Assert.True(Files().Write("1.ghost", [7]));
        var second = Files(writable: false);
        Assert.Equal([7], second.Read("1.ghost"));

        // A read-only instance still answers true and returns the new bytes itself, but a fresh
        // reader finds the old 7 on disk.
        Assert.True(second.Write("1.ghost", [8]));
        Assert.Equal([8], second.Read("1.ghost"));
        Assert.Equal([7], Files().Read("1.ghost"));
    }
}
