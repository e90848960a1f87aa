using Velna.Game.Publisher;

namespace Velna.Game.Tests.Publisher;

/// <summary>An Android side that records every call and every handle, and can be told to fail.</summary>
public sealed class RecordingAndroidSide : IAndroidSide
{
    public readonly List<(string Method, string Argument)> Calls = new();
    public int ClassesOpened, ClassesReleased, ActivitiesOpened, ActivitiesReleased;

    /// <summary>Runs inside every activity call (a test notes the thread).</summary>
    public Action? OnCall;

    /// <summary>Where the next calls fail: "class", "activity", "call", or null for nowhere.</summary>
    public string? FailAt;

    /// <summary>Forgets every call and handle so far.</summary>
    public void Reset()
    {
        Calls.Clear();
        ClassesOpened = ClassesReleased = ActivitiesOpened = ActivitiesReleased = 0;
    }

    public IAndroidClass OpenPlayerClass()
    {
        if (FailAt == "class") throw new InvalidOperationException("no player class");
        ClassesOpened++;
        return new ClassHandle(this);
    }

    private sealed class ClassHandle(RecordingAndroidSide side) : IAndroidClass
    {
        public IAndroidObject CurrentActivity()
        {
            if (side.FailAt == "activity") throw new InvalidOperationException("no current activity");
            side.ActivitiesOpened++;
            return new ActivityHandle(side);
        }

        public void Dispose() => side.ClassesReleased++;
    }

    private sealed class ActivityHandle(RecordingAndroidSide side) : IAndroidObject
    {
        public void Call(string method, string argument)
        {
            if (side.FailAt == "call") throw new MissingMethodException("activity", method);
            side.OnCall?.Invoke();
            side.Calls.Add((method, argument));
        }

        public void Dispose() => side.ActivitiesReleased++;
    }
}

/// <summary>
/// A headless engine with a recording Android side and, unless told otherwise, the SDK receiver on
/// its root object, as the first scene has it.
/// </summary>
public sealed class PublisherFixture : IDisposable
{
    public readonly MemoryLogSink LogSink;
    public readonly RecordingAndroidSide Android = new();
    public readonly Engine Engine;
    public readonly ClientIdeMessage? Receiver;

    public PublisherFixture(bool withReceiver = true, int seed = 12345)
    {
        var test = TestEngine.Builder().Seed(seed).Build();
        (Engine, LogSink) = (test.Engine, test.Log);
        AndroidSide.Install(Engine, Android);
        if (withReceiver)
        {
            Receiver = Engine.CreateObject(ClientIdeMessage.ReceiverName).AddComponent<ClientIdeMessage>();
        }
        Android.Reset();
        LogSink.Clear();
    }

    public ClientIdeMessage TheReceiver => Receiver ?? throw new InvalidOperationException("fixture made without a receiver");

    public IReadOnlyList<string> Lines => LogSink.Messages.ToList();

    public void Dispose() => Engine.Dispose();
}
