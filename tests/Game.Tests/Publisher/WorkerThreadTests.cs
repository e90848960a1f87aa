using Velna.Game.Publisher;

namespace Velna.Game.Tests.Publisher;

/// <summary>
/// A command sent from another thread (an SDK or download worker) is never silently dropped: it
/// reaches the activity on the main thread between two frames (it used to send nothing and log nothing).
/// </summary>
public class WorkerThreadTests
{
    [Theory]
    [MemberData(nameof(BridgeTests.ControlForms), MemberType = typeof(BridgeTests))]
    public void A_command_from_a_worker_thread_is_sent_on_the_main_thread_at_the_next_frame(string form, Action send, string method, string argument)
    {
        using var f = new PublisherFixture();
        var mainThread = Environment.CurrentManagedThreadId;
        int? calledOn = null;
        f.Android.OnCall = () => calledOn = Environment.CurrentManagedThreadId;

        OnWorker(send);
        Assert.Empty(f.Android.Calls);

        f.Engine.Frame(0.02f);
        Assert.True(f.Android.Calls.Count == 1, form);
        Assert.Equal((method, argument), f.Android.Calls[0]);
        Assert.Equal(mainThread, calledOn);
        Assert.Contains(f.Lines, l => l.Contains($"Cell: {method} ,"));
    }

    [Fact]
    public void A_video_callback_sent_from_a_worker_is_left_with_the_receiver()
    {
        using var f = new PublisherFixture();
        bool? result = null;
        OnWorker(() => ClientIdeSystem.Control(ClientIde.Video, "AddCoin200", (Action<bool>)(ok => result = ok)));
        f.Engine.Frame(0.02f);

        f.TheReceiver.callMsg("ok");
        Assert.True(result);
    }

    private static void OnWorker(Action call)
    {
        var worker = new Thread(() => call());
        worker.Start();
        worker.Join();
    }
}
