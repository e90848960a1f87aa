/*
 * Sends commands through the static ClientIdeSystem.Control and checks what arrives at a recording
 * Android side, what is logged and which callback is left waiting. PublisherFixture supplies the
 * engine, the recorder, the log capture and, unless told otherwise, a receiver, so it has to exist
 * before Control is called. Answers are played back by calling callMsg or callFail on the
 * receiver, which shows which callback was pending. One test leaves the fixture out and calls
 * AndroidSide.CallActivity on an engine where no Android side was installed.
 */
using Velna.Game.Publisher;

namespace Velna.Game.Tests.Publisher;

/// <summary>The outgoing half: command names, parameters, handles, log lines and the callbacks left behind.</summary>
public class BridgeTests
{
    /// <summary>
    /// The sends are lambdas so that they run inside the test, after its fixture is built, not
    /// while the table is made. A true test flag puts "Test" before the name: ("ADInterstitial",
    /// true) goes out as "TestADInterstitial". An absent or null parameter goes out as empty text.
    /// The casts fix the delegate type, which a bare `_ =&gt; { }` does not show.
    /// </summary>
    public static TheoryData<string, Action, string, string> ControlForms => new()
    {
        { "name", () => ClientIdeSystem.Control("ADShowQuit"), "ADShowQuit", "" },
        { "name, test false", () => ClientIdeSystem.Control("ADInterstitial", false), "ADInterstitial", "" },
        { "name, test true", () => ClientIdeSystem.Control("ADInterstitial", true), "TestADInterstitial", "" },
        { "name, parameter", () => ClientIdeSystem.Control("ADShowAlert", "hello"), "ADShowAlert", "hello" },
        { "name, parameter, test", () => ClientIdeSystem.Control("ADShowNative", "101", true), "TestADShowNative", "101" },
        { "name, parameter, no test", () => ClientIdeSystem.Control("ADShowNative", "103", false), "ADShowNative", "103" },
        { "name, parameter, test, video callback", () => ClientIdeSystem.Control("ADShowVideo", "AddCoin200", true, _ => { }), "TestADShowVideo", "AddCoin200" },
        { "name, parameter, video callback", () => ClientIdeSystem.Control("ADShowVideo", "p", (Action<bool>)(_ => { })), "ADShowVideo", "p" },
        { "name, channel callback", () => ClientIdeSystem.Control("onChannelInfo", (Action<ChannelObj>)(_ => { })), "onChannelInfo", "" },
        { "name, parameter, channel callback", () => ClientIdeSystem.Control("onChannelInfo", "x", (Action<ChannelObj>)(_ => { })), "onChannelInfo", "x" },
        { "parameter none", () => ClientIdeSystem.Control("ADShowNative", (string?)null, false), "ADShowNative", "" },
    };

    [Theory]
    [MemberData(nameof(ControlForms))]
    public void Each_control_form_calls_one_activity_method_with_its_name_and_text(string form, Action send, string method, string argument)
    {
        using var f = new PublisherFixture();
        send();
        // The count is checked before Calls[0] is read, and the row's label is the failure
        // message.
        Assert.True(f.Android.Calls.Count == 1, form);
        Assert.Equal((method, argument), f.Android.Calls[0]);
        // Opened and released must match for both handles; a leaked activity would read (1, 1, 1,
        // 0).
        Assert.Equal((1, 1, 1, 1), (f.Android.ClassesOpened, f.Android.ClassesReleased, f.Android.ActivitiesOpened, f.Android.ActivitiesReleased));
    }

    [Fact]
    public void Log_lines_are_the_blue_line_for_commands_and_the_yellow_line_for_channel_requests()
    {
        using var f = new PublisherFixture();
        ClientIdeSystem.Control("ADShowNative", "101", true);
        ClientIdeSystem.Control("onChannelInfo", (Action<ChannelObj>)(_ => { }));
        // The logged name already carries the "Test" prefix. The channel request has no parameter,
        // so two spaces stand in a row before its closing bar. Comparing whole lists also rules
        // out extra lines and a different order.
        Assert.Equal(
            [
                "<color=#005aff> ============== Cell: TestADShowNative , parame: 101 ============ </color>",
                "<color=#fbff00> ============== Cell: onChannelInfo , parame:  ============ </color>",
            ],
            f.Lines);
    }

    /// <summary>
    /// Only what was obtained may be released. Failing at "class" leaves nothing to release, at
    /// "activity" just the class, and at "call" both.
    /// </summary>
    [Theory]
    [InlineData("class", 0, 0, 0, 0)]
    [InlineData("activity", 1, 1, 0, 0)]
    [InlineData("call", 1, 1, 1, 1)]
    public void A_failing_android_side_releases_every_handle_it_gave_logs_and_does_not_throw(string failAt, int classes, int classesReleased, int activities, int activitiesReleased)
    {
        using var f = new PublisherFixture();
        f.Android.FailAt = failAt;
        ClientIdeSystem.Control("ADShowQuit");
        Assert.Equal((classes, classesReleased, activities, activitiesReleased),
            (f.Android.ClassesOpened, f.Android.ClassesReleased, f.Android.ActivitiesOpened, f.Android.ActivitiesReleased));
        Assert.Contains(f.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("ADShowQuit() failed"));
        // A second send on the same fixture shows that the failure left nothing behind that blocks
        // later commands. Single also proves that the failed attempt was not recorded as a call.
        f.Android.FailAt = null;
        ClientIdeSystem.Control("ADShowQuit");
        Assert.Equal(("ADShowQuit", ""), f.Android.Calls.Single());
    }

    [Fact]
    public void Without_an_android_side_the_command_is_logged_as_not_sent()
    {
        using var engine = TestEngine.Create();
        var sink = new MemoryLogSink();
        engine.Log.AddSink(sink);
        Assert.False(AndroidSide.CallActivity(engine, "ADShowQuit", ""));
        Assert.Contains(sink.Messages, m => m.Contains("ADShowQuit") && m.Contains("not sent"));
    }

    [Fact]
    public void A_second_video_request_replaces_the_first_callback_and_one_without_callback_clears_it()
    {
        using var f = new PublisherFixture();
        var fired = new List<string>();
        ClientIdeSystem.Control("ADShowVideo", "a", false, ok => fired.Add("first " + ok));
        // A name that already starts with "Test" counts as a video command too, so this callback
        // takes the place of the first. The first callMsg uses it up, and the second finds nothing
        // to run.
        ClientIdeSystem.Control("TestADShowVideo", "b", false, ok => fired.Add("second " + ok));
        f.TheReceiver.callMsg("done");
        f.TheReceiver.callMsg("done");
        Assert.Equal(["second True"], fired);

        ClientIdeSystem.Control("ADShowVideo", "c", false, ok => fired.Add("third " + ok));
        // The null callback empties the slot, so callFail must not reach "third".
        ClientIdeSystem.Control("ADShowVideo", "d", false, null);
        f.TheReceiver.callFail("x");
        Assert.Equal(["second True"], fired);
    }

    [Fact]
    public void A_callback_given_with_a_command_that_is_not_a_video_is_ignored()
    {
        using var f = new PublisherFixture();
        var fired = 0;
        ClientIdeSystem.Control("ADShowVideo", "a", false, _ => fired++);
        // The unequal steps tell the outcomes apart: 1 means the video callback stayed, 100 that
        // it was replaced, 101 that both ran.
        ClientIdeSystem.Control("ADShowNative", "101", (Action<bool>)(_ => fired += 100));
        f.TheReceiver.callMsg("ok");
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Requests_without_a_live_receiver_still_go_out_and_say_the_answer_has_no_callback()
    {
        using var f = new PublisherFixture(withReceiver: false);
        ClientIdeSystem.Control("ADShowVideo", "a", false, _ => { });
        ClientIdeSystem.Control("onChannelInfo", (Action<ChannelObj>)(_ => { }));
        Assert.Equal(["ADShowVideo", "onChannelInfo"], f.Android.Calls.Select(c => c.Method));
        // One error for each of the two requests: the command is sent, but its answer would have
        // nowhere to go.
        Assert.Equal(2, f.LogSink.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("no ClientIdeMessage receiver")));
    }
}
