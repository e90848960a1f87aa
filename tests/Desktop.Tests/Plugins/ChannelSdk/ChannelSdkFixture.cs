using Velna.Desktop.Plugins.ChannelSdk;
using Velna.Game.Publisher;

namespace Velna.Desktop.Tests.Plugins.ChannelSdk;

/// <summary>Tests that touch the game's single instances (the SDK receiver) run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PublisherCollection
{
    public const string Name = "publisher single instances";
}

/// <summary>Stands where the game's receiver would, and writes down every answer with the frame it arrived in.</summary>
public sealed class RecordingReceiver : Component
{
    public readonly List<(long Frame, string Method, string Text)> Answers = new();

    private void Add(string method, string text) => Answers.Add((Engine.Time.FrameCount, method, text));

    // The receiver's fixed names, which the SDK calls: exempt from the naming rule, see .editorconfig.
#pragma warning disable IDE1006
    public void callMsg(string text) => Add(nameof(callMsg), text);

    public void callFail(string text) => Add(nameof(callFail), text);

    public void callChannel(string text) => Add(nameof(callChannel), text);

    public void callNaviteData(string text) => Add(nameof(callNaviteData), text);

    public void hideNavite(string text) => Add(nameof(hideNavite), text);

    public void callIconNaviteData(string text) => Add(nameof(callIconNaviteData), text);
#pragma warning restore IDE1006
}

/// <summary>A headless engine on the shipped content with the stand-in SDK installed.</summary>
public sealed class ChannelSdkFixture : IDisposable
{
    public static readonly string ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");

    public readonly MemoryLogSink LogSink;
    public readonly FakeDevice Device;
    public readonly Engine Engine;
    public readonly DesktopChannelSdk Sdk;
    public readonly RecordingReceiver? Recorder;
    public readonly ClientIdeMessage? Receiver;

    /// <param name="gameReceiver">true: the game's own receiver; false: a recorder under another name.</param>
    /// <param name="content">The content folder (default: the shipped one).</param>
    public ChannelSdkFixture(bool gameReceiver = false, bool servePictures = false, string? content = null)
    {
        var test = TestEngine.Builder().Content(content ?? ContentRoot).Build();
        (Engine, LogSink, Device) = (test.Engine, test.Log, test.Device);
        Sdk = DesktopChannelSdk.Install(Engine, new ChannelSdkOptions
        {
            ReceiverObject = gameReceiver ? ClientIdeMessage.ReceiverName : "Recorder",
            ServePictures = servePictures,
        });
        if (gameReceiver) Receiver = Engine.CreateObject(ClientIdeMessage.ReceiverName).AddComponent<ClientIdeMessage>();
        else
        {
            // Kept across scene loads, as the game's receiver is.
            Recorder = Engine.CreateObject("Recorder").AddComponent<RecordingReceiver>();
            Engine.KeepAcrossLoads(Recorder.SceneObject);
        }
        Engine.Frame(0.02f);
    }

    public List<(long Frame, string Method, string Text)> Answers => Recorder!.Answers;

    /// <summary>Runs frames of 0.1 s for <paramref name="seconds"/>.</summary>
    public void Run(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += 0.1f) Engine.Frame(0.1f);
    }

    public void Dispose() => Engine.Dispose();
}
