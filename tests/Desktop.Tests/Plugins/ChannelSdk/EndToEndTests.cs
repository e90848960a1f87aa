using Velna.Desktop.Plugins.ChannelSdk;
using Velna.Game.Publisher;

namespace Velna.Desktop.Tests.Plugins.ChannelSdk;

// Inside a Velna.* namespace the bare name would be the engine's namespace Velna.Platform.
using Platform = Velna.Game.Publisher.Platform;

/// <summary>The game's side and the stand-in SDK together, headless, frame by frame.</summary>
[Collection(PublisherCollection.Name)]
public class EndToEndTests
{
    [Fact]
    public void The_receiver_says_ready_at_its_creation()
    {
        using var f = new ChannelSdkFixture(gameReceiver: true);
        Assert.Equal(("onReady", ""), f.Sdk.Commands.Single());
    }

    [Fact]
    public void A_channel_request_is_answered_on_a_later_frame_through_the_message_queue()
    {
        using var f = new ChannelSdkFixture(gameReceiver: true);
        ChannelObj? got = null;
        ClientIdeSystem.Control(ClientIde.ChannelInfo, (Action<ChannelObj>)(c => got = c));
        // The request has only queued one message so far; the callback runs when the next frame
        // delivers it.
        Assert.Null(got);
        Assert.Equal(1, f.Engine.Messages.Count);
        f.Engine.Frame(0.02f);
        Assert.NotNull(got);
        Assert.Equal((Channel.test, Platform.Pc, "support@velna-rider.example"), (got.initChannel, got.platform, got.mail));
        Assert.Equal((true, true, true), (got.ysclBtn, got.moreGames, got.showMail));
        Assert.True(f.Receiver!.ysclBtn);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_rewarded_video_watched_to_the_end_pays_and_closed_early_does_not(bool watch, bool expected)
    {
        using var f = new ChannelSdkFixture(gameReceiver: true);
        var results = new List<bool>();
        MyADManager.Instance.ShowAD(MyAdType.ADShowVideo, ["AddCoin200", true, (Action<bool>)results.Add]);
        Assert.Equal(("TestADShowVideo", "AddCoin200"), f.Sdk.Commands[^1]);
        var video = Assert.IsType<VideoOverlay>(f.Sdk.TopModal);
        if (watch)
        {
            // 6.2 s outlasts the video, and the extra frame delivers the queued answer. The reward
            // must arrive while the overlay is still open, before close is pressed.
            f.Run(6.2f);
            f.Engine.Frame(0.02f);
            Assert.Equal([true], results);
            video.Press("close");
        }
        else
        {
            f.Run(2f);
            video.Press("close");
            f.Engine.Frame(0.02f);
        }
        // The further 8 s would expose a second answer: the list must still hold one entry, the
        // receiver's Action must be cleared and no overlay may remain.
        f.Run(8f);
        Assert.Equal([expected], results);
        Assert.Null(f.Receiver!.Action);
        Assert.Empty(f.Sdk.Overlays);
    }

    [Fact]
    public void A_native_request_ends_in_the_missing_view_line_while_no_scene_carries_a_view()
    {
        using var f = new ChannelSdkFixture(gameReceiver: true);
        MyADManager.Instance.ShowAd105();
        f.Engine.Frame(0.02f);
        var lines = f.LogSink.Messages.ToList();
        var at = lines.IndexOf("接受到调用命令================>");
        // IndexOf gives -1 when the line is absent, so this is checked before the line after it is
        // read.
        Assert.True(at >= 0);
        Assert.Equal("请添加广告预制体", lines[at + 1]);
    }

    [Fact]
    public async Task A_native_ad_names_pictures_that_the_stand_in_serves()
    {
        using var f = new ChannelSdkFixture(gameReceiver: false, servePictures: true);
        f.Sdk.Receive("ADShowNative", "105");
        f.Engine.Frame(0.02f);
        var data = NativeAdJson.Read(f.Answers.Single().Text, out _)!;
        var urls = data.adList![0].imgUrlList!;
        Assert.Equal(3, urls.Count);
        using var http = new HttpClient();
        foreach (var url in urls)
        {
            Assert.StartsWith(f.Sdk.PictureServer!.BaseUrl + "/", url);
            var bytes = await http.GetByteArrayAsync(url);
            // These four bytes open the PNG signature, so a reply that is not a picture fails even
            // if the request succeeds.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        }
    }

    [Fact]
    public void Disposing_the_engine_stops_the_picture_server()
    {
        int port;
        using (var f = new ChannelSdkFixture(servePictures: true))
        {
            f.Sdk.Receive("ADShowNative", "101");
            // The port is read while the server still exists; after the using block a refused
            // connection shows that nothing listens there.
            port = f.Sdk.PictureServer!.Port;
        }
        using var client = new System.Net.Sockets.TcpClient();
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => client.Connect(System.Net.IPAddress.Loopback, port));
    }
}
