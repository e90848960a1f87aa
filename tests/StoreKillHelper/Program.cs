using Velna.Platform.Storage;

// Usage: Velna.StoreKillHelper <folder>
// Continues from the last saved counter: each step writes key "k<i>" = i and a text value, saves,
// and only after a successful save prints "committed <i>". Anything the store logs goes to
// stderr so the test can see recoveries and save failures.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Velna.StoreKillHelper <folder>");
    return 2;
}

var log = new Log(new StderrSink());
var store = new FileKeyValueStore(args[0], log);
var stdout = Console.Out;
for (int i = store.GetInt("next"); ; i++)
{
    store.SetInt($"k{i}", i);
    store.SetString("note", NoteText(i));
    store.SetInt("next", i + 1);
    store.Flush();
    if (store.IsDirty) return 1;
    stdout.WriteLine($"committed {i}");
    stdout.Flush();
}

static string NoteText(int i) => $"第{i}圈\n\"ok\"";

internal sealed class StderrSink : ILogSink
{
    public void Write(LogLevel level, string message) => Console.Error.WriteLine($"{level}: {message}");
}
