/*
 * Exercises the receiver's answer methods: video notices resolve one pending callback, and channel
 * answers set the switches and serve a queue of waiting requests. A test first makes a request
 * through ClientIdeSystem.Control, then plays the SDK's part by calling the receiver directly or
 * by posting an engine message. A direct call acts at once, while a posted message waits for the
 * next frame. The switches are compared as one joined string, so a change to an unrelated switch
 * is caught as well. Many tests clear the log after making their requests, to compare just the
 * lines that the answer causes.
 */
using Velna.Game.Publisher;

namespace Velna.Game.Tests.Publisher;

// Inside a Velna.* namespace the bare name would be the engine's namespace Velna.Platform.
using Platform = Velna.Game.Publisher.Platform;

/// <summary>The incoming half: video notices, channel answers and their callbacks, by direct call and by engine message.</summary>
public class ReceiverTests
{
    /// <summary>
    /// Gives each switch a value other than its default, so a later reset or a partly applied
    /// answer shows in the joined string.
    /// </summary>
    private const string FullAnswer = """{"channelName":"huawei","mail":"a@b.c","moreGames":true,"ysclBtn":true,"showMail":true,"showAdIcon":true,"showExit":true,"showLogout":true,"platform":"Pc"}""";
    private const string FullState = "huawei|a@b.c|True|True|True|True|True|True|Pc";
    /// <summary>
    /// Two fields read Null because both enums have a member of that name; the empty second field
    /// is the mail.
    /// </summary>
    private const string DefaultState = "Null||False|False|False|False|False|False|Null";

    /// <summary>The switches in the order an answer sets them.</summary>
    private static string State(ClientIdeMessage r) =>
        string.Join("|", r.initChannel, r.mail, r.moreGames, r.ysclBtn, r.showMail, r.showAdIcon, r.showExit, r.showLogout, r.platform);

    /// <summary>
    /// Same order and separator as the receiver's version, so one expected string can check both
    /// the receiver and the record given to a callback.
    /// </summary>
    private static string State(ChannelObj c) =>
        string.Join("|", c.initChannel, c.mail, c.moreGames, c.ysclBtn, c.showMail, c.showAdIcon, c.showExit, c.showLogout, c.platform);

    [Fact]
    public void Creation_clears_the_switches_and_sends_onReady_once()
    {
        // The fixture wipes the Android record once it is built, so the receiver has to be created
        // here for its onReady call to be seen.
        using var f = new PublisherFixture(withReceiver: false);
        var r = f.Engine.CreateObject(ClientIdeMessage.ReceiverName).AddComponent<ClientIdeMessage>();
        Assert.Equal(DefaultState, State(r));
        Assert.Empty(r.ActionCh);
        Assert.Equal([("onReady", "")], f.Android.Calls);

        // A second receiver neither announces itself nor takes over Instance.
        f.Engine.CreateObject("Again").AddComponent<ClientIdeMessage>();
        Assert.Single(f.Android.Calls);
        Assert.Same(r, ClientIdeMessage.Instance);
    }

    [Fact]
    public void An_empty_success_notice_keeps_the_video_callback_pending_and_a_failure_fires_it_with_false()
    {
        using var f = new PublisherFixture();
        var fired = new List<bool>();
        ClientIdeSystem.Control("ADShowVideo", "x", false, fired.Add);
        f.LogSink.Clear();
        // An empty text logs the success line but does not count as a finished video, so the
        // callback stays pending.
        f.TheReceiver.callMsg("");
        Assert.Empty(fired);
        Assert.NotNull(f.TheReceiver.Action);
        f.TheReceiver.callFail("x");
        // The first failure used the callback up. This repeat and the late success find nothing to
        // call, though both still write their log lines.
        f.TheReceiver.callFail("x");
        f.TheReceiver.callMsg("late");
        Assert.Equal([false], fired);
        Assert.Equal(["接收成功", "err：x", "err：x", "接收成功"], f.Lines);
    }

    [Fact]
    public void A_success_notice_fires_the_callback_once_with_true()
    {
        using var f = new PublisherFixture();
        var fired = new List<bool>();
        ClientIdeSystem.Control("TestADShowVideo", "x", false, fired.Add);
        // A text that is not empty counts as success; it need not match the argument of the
        // request, which was "x".
        f.TheReceiver.callMsg("AddCoin200");
        f.TheReceiver.callMsg("AddCoin200");
        Assert.Equal([true], fired);
        Assert.Null(f.TheReceiver.Action);
    }

    [Fact]
    public void A_video_callback_that_asks_for_another_video_keeps_the_new_request_pending()
    {
        using var f = new PublisherFixture();
        var fired = new List<string>();
        // The callback makes a new request while it is still running. The receiver must therefore
        // let go of the old callback before it calls it; clearing the field afterwards would wipe
        // out the second request, and the second notice would find nothing to fire.
        ClientIdeSystem.Control("ADShowVideo", "1", false, ok =>
        {
            fired.Add("first " + ok);
            ClientIdeSystem.Control("ADShowVideo", "2", false, ok2 => fired.Add("second " + ok2));
        });
        f.TheReceiver.callMsg("ok");
        f.TheReceiver.callMsg("ok");
        Assert.Equal(["first True", "second True"], fired);
    }

    [Fact]
    public void Channel_answers_serve_the_waiting_requests_oldest_first_one_per_answer()
    {
        using var f = new PublisherFixture();
        var got = new List<string>();
        ClientIdeSystem.Control("onChannelInfo", (Action<ChannelObj>)(c => got.Add("first " + c.initChannel)));
        ClientIdeSystem.Control("onChannelInfo", (Action<ChannelObj>)(c => got.Add("second " + c.initChannel)));
        f.TheReceiver.callChannel("""{"channelName":"vivo"}""");
        Assert.Equal(["first vivo"], got);
        f.TheReceiver.callChannel("""{"channelName":"oppo"}""");
        // Both requests are served by now, so this third answer calls nobody but still updates the
        // switches.
        f.TheReceiver.callChannel("""{"channelName":"xiaomi"}""");
        Assert.Equal(["first vivo", "second oppo"], got);
        Assert.Equal(Channel.xiaomi, f.TheReceiver.initChannel);
    }

    [Fact]
    public void The_record_handed_to_the_callback_carries_every_switch()
    {
        using var f = new PublisherFixture();
        ChannelObj? got = null;
        ClientIdeSystem.Control("onChannelInfo", (Action<ChannelObj>)(c => got = c));
        f.TheReceiver.callChannel(FullAnswer);
        Assert.Equal(FullState, State(f.TheReceiver));
        // The callback gets its own record, so a switch that was set on the receiver but not
        // carried over would show up here.
        Assert.Equal(FullState, State(got!));
    }

    [Fact]
    public void A_request_without_a_callback_still_takes_its_answer()
    {
        using var f = new PublisherFixture();
        var got = new List<Channel>();
        // A null callback still takes a place in the queue. The vivo answer is spent on it and
        // oppo goes to the second request; if null were skipped, the second request would get
        // vivo.
        ClientIdeSystem.Control("onChannelInfo", (Action<ChannelObj>?)null);
        ClientIdeSystem.Control("onChannelInfo", (Action<ChannelObj>)(c => got.Add(c.initChannel)));
        f.TheReceiver.callChannel("""{"channelName":"vivo"}""");
        f.TheReceiver.callChannel("""{"channelName":"oppo"}""");
        Assert.Equal([Channel.oppo], got);
    }

    [Fact]
    public void An_empty_answer_keeps_the_switches_and_serves_the_oldest_waiting_request()
    {
        using var f = new PublisherFixture();
        // Filled first so that the callback can show which values an empty answer hands out: the
        // ones already held, not the defaults.
        f.TheReceiver.callChannel(FullAnswer);
        var got = new List<string>();
        ClientIdeSystem.Control("onChannelInfo", (Action<ChannelObj>)(c => got.Add("first " + c.initChannel)));
        ClientIdeSystem.Control("onChannelInfo", (Action<ChannelObj>)(c => got.Add("second " + c.initChannel)));
        f.LogSink.Clear();
        // An empty text is treated as a valid answer. It leaves the switches alone and takes one
        // request off the queue, unlike a rejected answer, which leaves the queue as it was.
        f.TheReceiver.callChannel("");
        Assert.Equal(["使用默认参数"], f.Lines);
        Assert.Equal(FullState, State(f.TheReceiver));
        Assert.Equal(["first huawei"], got);
        Assert.Single(f.TheReceiver.ActionCh);
        // The next answer reaches the second request, not the first one again.
        f.TheReceiver.callChannel("""{"channelName":"oppo"}""");
        Assert.Equal(["first huawei", "second oppo"], got);
        Assert.Empty(f.TheReceiver.ActionCh);
    }

    [Fact]
    public void An_empty_object_resets_every_switch()
    {
        using var f = new PublisherFixture();
        f.TheReceiver.callChannel(FullAnswer);
        // An object without keys is a full answer in which each switch is absent, so each one
        // falls back to its default.
        f.TheReceiver.callChannel("{}");
        Assert.Equal(DefaultState, State(f.TheReceiver));
    }

    [Fact]
    public void An_answer_with_no_waiting_request_only_updates_the_switches()
    {
        using var f = new PublisherFixture();
        f.TheReceiver.callChannel(FullAnswer);
        Assert.Equal(FullState, State(f.TheReceiver));
        var got = new List<Channel>();
        ClientIdeSystem.Control("onChannelInfo", (Action<ChannelObj>)(c => got.Add(c.initChannel)));
        // The earlier answer was not saved for this request, which gets wx and not huawei. The
        // unknown key with its nested list is skipped.
        f.TheReceiver.callChannel("""{"channelName":"wx","unknownKey":[1,2,{"deep":true}]}""");
        Assert.Equal([Channel.wx], got);
    }

    /// <summary>
    /// Switches are applied in the order used by State, whatever their order in the text, until one
    /// has a bad value. Absent keys before that point take their defaults; the bad one and those
    /// after it keep their old values. With {"moreGames":false,"ysclBtn":1} the channel becomes
    /// Null, the mail empty and moreGames False, then ysclBtn stops the run and the rest stay True
    /// and Pc.
    /// </summary>
    public static TheoryData<string, string, string> BadAnswers
    {
        get
        {
            // Faults in the text as a whole, such as broken syntax, duplicate keys, excess length
            // or excess nesting, change nothing, even when channelName comes first and is good.
            // The ten nested lists under platform are within the depth limit, so that answer is
            // read and fails just at its last switch. Names of channels and platforms must match
            // exactly: other case, numbers and comma lists are refused.
            var data = new TheoryData<string, string, string>
            {
                // name, answer, switches after it (starting from FullState)
                { "array", "[]", FullState },
                { "number", "42", FullState },
                { "null", "null", FullState },
                { "string", "\"vivo\"", FullState },
                { "whitespace", "   ", FullState },
                { "truncated", """{"channelName":"vivo","mail":"a""", FullState },
                { "truncated after a key", """{"channelName":"vivo",""", FullState },
                { "trailing text", """{"channelName":"vivo"} x""", FullState },
                { "two objects", "{} {}", FullState },
                { "comment", """{/*c*/"channelName":"vivo"}""", FullState },
                { "trailing comma", """{"channelName":"vivo",}""", FullState },
                { "duplicate key", """{"channelName":"vivo","channelName":"oppo"}""", FullState },
                { "single quotes", "{'channelName':'vivo'}", FullState },
                { "unknown channel", """{"channelName":"nokia","mail":"x@y"}""", FullState },
                { "channel in other case", """{"channelName":"VIVO"}""", FullState },
                { "channel as number text", """{"channelName":"1"}""", FullState },
                { "channel list text", """{"channelName":"vivo, oppo"}""", FullState },
                { "channel as number", """{"channelName":1}""", FullState },
                { "channel null", """{"channelName":null}""", FullState },
                { "mail as number", """{"channelName":"vivo","mail":5}""", "vivo|a@b.c|True|True|True|True|True|True|Pc" },
                { "key escaping a broken surrogate", """{"channelName":"vivo","ma\udc00il":"x"}""", FullState },
                { "mail escaping a broken surrogate", """{"channelName":"vivo","mail":"\ud800"}""", "vivo|a@b.c|True|True|True|True|True|True|Pc" },
                { "moreGames as text", """{"channelName":"vivo","mail":"x@y","moreGames":"yes"}""", "vivo|x@y|True|True|True|True|True|True|Pc" },
                { "ysclBtn as number", """{"moreGames":false,"ysclBtn":1}""", "Null||False|True|True|True|True|True|Pc" },
                { "showMail as object", """{"showMail":{}}""", "Null||False|False|True|True|True|True|Pc" },
                { "showAdIcon as array", """{"showAdIcon":[true]}""", "Null||False|False|False|True|True|True|Pc" },
                { "showExit null", """{"showExit":null}""", "Null||False|False|False|False|True|True|Pc" },
                { "showLogout as text", """{"platform":"Ios","showLogout":"true"}""", "Null||False|False|False|False|False|True|Pc" },
                { "unknown platform", """{"channelName":"oppo","platform":"Windows"}""", "oppo||False|False|False|False|False|False|Pc" },
                { "platform as number", """{"platform":5}""", "Null||False|False|False|False|False|False|Pc" },
                { "platform in other case", """{"platform":"pc"}""", "Null||False|False|False|False|False|False|Pc" },
                { "mail longer than a mail can be", $$"""{"channelName":"vivo","mail":"{{new string('m', 300)}}"}""", "vivo|a@b.c|True|True|True|True|True|True|Pc" },
                { "huge answer", $$"""{"channelName":"vivo","mail":"{{new string('m', 1_000_000)}}"}""", FullState },
                { "deep nesting", """{"channelName":"vivo","x":""" + new string('[', 100_000) + new string(']', 100_000) + "}", FullState },
                { "deep nesting within the size limit", """{"channelName":"vivo","platform":""" + new string('[', 30_000) + new string(']', 30_000) + "}", FullState },
                { "nesting just too deep", """{"channelName":"vivo","x":""" + new string('[', 16) + new string(']', 16) + "}", FullState },
                { "nested list as platform", """{"channelName":"vivo","mail":"x@y","platform":""" + new string('[', 10) + new string(']', 10) + "}", "vivo|x@y|False|False|False|False|False|False|Pc" },
                { "nested object as showExit", """{"ysclBtn":true,"showExit":{"a":{"b":{"c":true}}}}""", "Null||False|True|False|False|True|True|Pc" },
                { "huge channel name", $$"""{"channelName":"{{new string('v', 60_000)}}"}""", FullState },
                { "huge platform name", $$"""{"channelName":"oppo","showMail":true,"platform":"{{new string('P', 60_000)}}"}""", "oppo||False|False|True|False|False|False|Pc" },
                { "huge text as a switch", $$"""{"moreGames":true,"ysclBtn":"{{new string('t', 60_000)}}"}""", "Null||True|True|True|True|True|True|Pc" },
                { "truncated inside a later key", """{"channelName":"vivo","showMail":true,"platform":"P""", FullState },
            };
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_is_applied_up_to_its_bad_key_and_leaves_the_waiting_request_alone(string name, string answer, string expected)
    {
        using var f = new PublisherFixture();
        // Starts from non-default values so that a switch set to its default can be told from one
        // left untouched.
        f.TheReceiver.callChannel(FullAnswer);
        var got = new List<Channel>();
        ClientIdeSystem.Control("onChannelInfo", (Action<ChannelObj>)(c => got.Add(c.initChannel)));
        f.LogSink.Clear();

        var error = Record.Exception(() => f.TheReceiver.callChannel(answer));

        Assert.Null(error);
        Assert.Equal(expected, State(f.TheReceiver));
        // The row's name is passed as the message, so a failure says which answer caused it.
        Assert.True(got.Count == 0, name);
        // The request is still queued after the rejection; the good answer at the end proves that
        // it can still be served.
        Assert.Single(f.TheReceiver.ActionCh);
        // A rejected answer leaves exactly one line, with a fixed start and a bounded length, even
        // for the million-character row.
        var line = Assert.Single(f.Lines);
        Assert.StartsWith("callChannel: answer rejected", line);
        Assert.True(line.Length < 400, "the log line must not carry the whole answer");

        f.TheReceiver.callChannel("""{"channelName":"test"}""");
        Assert.Equal([Channel.test], got);
    }

    [Fact]
    public void A_text_holding_half_a_surrogate_pair_is_rejected_whole()
    {
        // Built here rather than as a table row: the test runner would mend the broken pair.
        using var f = new PublisherFixture();
        f.TheReceiver.callChannel(FullAnswer);
        // The broken half is a raw character in the text, not a JSON escape. That spoils the whole
        // answer, so channelName is not applied; in the table row where the mail holds the escaped
        // form, channelName had already been set before the mail failed.
        var answer = "{\"channelName\":\"vivo\",\"mail\":\"" + '\ud800' + "\"}";
        Assert.Null(Record.Exception(() => f.TheReceiver.callChannel(answer)));
        Assert.Equal(FullState, State(f.TheReceiver));
    }

    [Fact]
    public void Nesting_within_the_limit_in_an_unknown_key_is_read()
    {
        using var f = new PublisherFixture();
        // Fourteen lists inside the outer object make 15 levels, which is accepted; the table's
        // row of 16 lists makes 17 and is refused.
        f.TheReceiver.callChannel("""{"channelName":"vivo","x":""" + new string('[', 14) + new string(']', 14) + "}");
        Assert.Equal(Channel.vivo, f.TheReceiver.initChannel);
    }

    [Fact]
    public void A_mail_at_the_limit_is_kept_whole()
    {
        using var f = new PublisherFixture();
        var mail = new string('m', ClientIdeMessage.MaxMailChars);
        // showMail is applied after the mail, so its being true shows that reading went on past a
        // mail of the greatest allowed length.
        f.TheReceiver.callChannel($$"""{"mail":"{{mail}}","showMail":true}""");
        Assert.Equal(mail, f.TheReceiver.mail);
        Assert.True(f.TheReceiver.showMail);
    }

    [Fact]
    public void Every_channel_and_platform_name_is_read()
    {
        using var f = new PublisherFixture();
        // Walks the enum itself, so a channel added later is covered without a change here. The
        // member named Null is also accepted as text.
        foreach (var c in Enum.GetValues<Channel>())
        {
            f.TheReceiver.callChannel($$"""{"channelName":"{{c}}"}""");
            Assert.Equal(c, f.TheReceiver.initChannel);
        }
        foreach (var p in Enum.GetValues<Platform>())
        {
            f.TheReceiver.callChannel($$"""{"platform":"{{p}}"}""");
            Assert.Equal(p, f.TheReceiver.platform);
        }
    }

    [Fact]
    public void A_throwing_channel_callback_is_logged_and_the_next_request_is_still_served()
    {
        using var f = new PublisherFixture();
        // With this off, an exception from a callback is logged by the engine and does not reach
        // the test.
        f.Engine.Options.RethrowCallbackErrors = false;
        var got = new List<Channel>();
        ClientIdeSystem.Control("onChannelInfo", (Action<ChannelObj>)(_ => throw new InvalidOperationException("panel gone")));
        ClientIdeSystem.Control("onChannelInfo", (Action<ChannelObj>)(c => got.Add(c.initChannel)));
        // The request whose callback throws is used up by this answer. If it stayed at the head of
        // the queue, the next answer would go to it again and the second request would be left
        // waiting.
        f.TheReceiver.callChannel("""{"channelName":"vivo"}""");
        f.TheReceiver.callChannel("""{"channelName":"oppo"}""");
        Assert.Equal([Channel.oppo], got);
        Assert.Contains(f.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("panel gone"));
    }

    /// <summary>
    /// The third value is the exact text that Effects returns, so a row also states that nothing
    /// else happened. The two "{}" native rows show that an object without keys still reaches the
    /// view as a record.
    /// </summary>
    public static TheoryData<string, string, string> AnswerMethods => new()
    {
        // method, text, what it did (see Effects)
        { nameof(ClientIdeMessage.callMsg), "ok", "video True" },
        { nameof(ClientIdeMessage.callFail), "no fill", "video False" },
        { nameof(ClientIdeMessage.callChannel), "{}", "channel Null, served 1" },
        { nameof(ClientIdeMessage.callChannel), """{"channelName":"oppo"}""", "channel oppo, served 1" },
        { nameof(ClientIdeMessage.callNaviteData), "{}", "native shown 1" },
        { nameof(ClientIdeMessage.hideNavite), "", "native closed 1" },
        { nameof(ClientIdeMessage.callIconNaviteData), "{}", "icon shown 1" },
        { nameof(ClientIdeMessage.IconSetActive), "true", "icon visible True" },
        { nameof(ClientIdeMessage.IconSetActive), "false", "icon visible False" },
        { nameof(ClientIdeMessage.hideIconNavite), "ignored", "icon closed 1" },
    };

    [Theory]
    [MemberData(nameof(AnswerMethods))]
    public void Every_answer_method_is_reached_by_an_engine_message_on_the_next_frame(string method, string text, string effect)
    {
        using var f = new PublisherFixture();
        // Neither the default nor a channel named in the rows, so an answer of "{}" that resets it
        // to Null is visible as a change.
        f.TheReceiver.initChannel = Channel.wx;
        var view = f.Engine.CreateObject("ADCanvas").AddComponent<RecordingNativeView>();
        var icon = f.Engine.CreateObject("ADIcon").AddComponent<RecordingIconView>();
        var video = new List<bool>();
        var served = 0;
        // Both kinds of request are left waiting and both views exist, so a message that reached
        // the wrong method would leave a trace in Effects.
        ClientIdeSystem.Control("ADShowVideo", "p", false, video.Add);
        ClientIdeSystem.Control("onChannelInfo", (Action<ChannelObj>)(_ => served++));
        f.LogSink.Clear();

        f.Engine.Messages.Post(ClientIdeMessage.ReceiverName, method, text);
        // Posting just queues the message: there is no effect and no log line until the frame
        // below delivers it.
        Assert.Equal("", Effects());
        Assert.Empty(f.Lines);
        f.Engine.Frame(0.02f);
        Assert.Equal(effect, Effects());
        Assert.DoesNotContain(f.Lines, l => l.Contains("dropped"));
        // An error caught by the engine during delivery would not surface as an exception here, so
        // the counter is checked.
        Assert.Equal(0, f.Engine.CallbackErrors);

        // Lists the differences from the starting state and is empty when nothing has happened. It
        // reads the captured locals afresh on each call, which lets the test use it both before
        // and after the frame.
        string Effects()
        {
            var seen = new List<string>();
            if (video.Count > 0) seen.Add("video " + string.Join(",", video));
            if (f.TheReceiver.initChannel != Channel.wx || served > 0) seen.Add($"channel {f.TheReceiver.initChannel}, served {served}");
            if (view.Shown.Count > 0) seen.Add("native shown " + view.Shown.Count);
            if (view.Closed > 0) seen.Add("native closed " + view.Closed);
            if (icon.Shown.Count > 0) seen.Add("icon shown " + icon.Shown.Count);
            if (icon.Visibility.Count > 0) seen.Add("icon visible " + string.Join(",", icon.Visibility));
            if (icon.Closed > 0) seen.Add("icon closed " + icon.Closed);
            return string.Join("; ", seen);
        }
    }

    /// <summary>
    /// Method names are matched by exact case, so CallMsg and callmsg do not reach callMsg. An
    /// empty name is dropped in the same way.
    /// </summary>
    [Theory]
    [InlineData("callVideo")]
    [InlineData("CallMsg")]
    [InlineData("callmsg")]
    [InlineData("OnStart")]
    [InlineData("")]
    public void An_answer_for_a_method_the_receiver_lacks_is_logged_and_dropped(string method)
    {
        using var f = new PublisherFixture();
        var video = new List<bool>();
        ClientIdeSystem.Control("ADShowVideo", "p", false, video.Add);
        f.LogSink.Clear();

        f.Engine.Messages.Post(ClientIdeMessage.ReceiverName, method, "ok");
        var error = Record.Exception(() => f.Engine.Frame(0.02f));

        Assert.Null(error);
        // Entries is read rather than Lines because the level matters: a dropped message is a
        // warning, not an error.
        var line = Assert.Single(f.LogSink.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains($"Message {method} for '{ClientIdeMessage.ReceiverName}' dropped", line.Message);
        Assert.Empty(video);
        // The dropped message must not use up the pending video callback; the correctly named
        // message below still fires it with true.
        Assert.NotNull(f.TheReceiver.Action);

        f.Engine.Messages.Post(ClientIdeMessage.ReceiverName, nameof(ClientIdeMessage.callMsg), "ok");
        f.Engine.Frame(0.02f);
        Assert.Equal([true], video);
    }

    [Fact]
    public void A_channel_answer_posted_as_a_message_serves_the_request_after_the_frame_that_sent_it()
    {
        using var f = new PublisherFixture();
        var got = new List<Channel>();
        ClientIdeSystem.Control("onChannelInfo", (Action<ChannelObj>)(c => got.Add(c.initChannel)));
        // Posted right after the request with no frame between them, so one frame is enough to
        // deliver the answer to it.
        f.Engine.Messages.Post(ClientIdeMessage.ReceiverName, nameof(ClientIdeMessage.callChannel), """{"channelName":"vivo_rpk"}""");
        Assert.Empty(got);
        f.Engine.Frame(0.02f);
        Assert.Equal([Channel.vivo_rpk], got);
    }
}
