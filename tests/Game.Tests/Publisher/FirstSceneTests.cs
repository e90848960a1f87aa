using Velna.Game.Publisher;

namespace Velna.Game.Tests.Publisher;

/// <summary>The shipped first scene carries the SDK receiver, so it exists before any request.</summary>
public class FirstSceneTests
{
    [Fact]
    public void The_scene_of_build_index_0_creates_the_receiver_on_a_kept_root_object_and_reloading_keeps_the_first()
    {
        var android = new RecordingAndroidSide();
        using var engine = TestEngine.Builder().ShippedContent().Build().Engine;
        AndroidSide.Install(engine, android);
        var first = engine.Scenes.BuildList[0];
        Assert.Equal("Consent", first);
        engine.Scenes.LoadNow(first);

        var receiver = ClientIdeMessage.Instance;
        Assert.NotNull(receiver);
        Assert.Equal(ClientIdeMessage.ReceiverName, receiver.SceneObject.Name);
        Assert.Null(receiver.Transform.Parent);
        Assert.True(receiver.SceneObject.KeptAcrossLoads);
        // The receiver says it is ready; then the service panel asks for the channel switches.
        Assert.Equal([("onReady", ""), ("onChannelInfo", "")], android.Calls);

        engine.Scenes.LoadNow(first);
        engine.Frame(0.02f);
        Assert.Equal([receiver], engine.FindAll<ClientIdeMessage>());
        Assert.Single(engine.AllObjects, o => o.Name == ClientIdeMessage.ReceiverName);
        Assert.Single(android.Calls, c => c.Method == "onReady");
    }
}
