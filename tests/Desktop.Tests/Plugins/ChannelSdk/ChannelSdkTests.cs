using Velna.Desktop.Plugins.ChannelSdk;
using Velna.Game.Publisher;

namespace Velna.Desktop.Tests.Plugins.ChannelSdk;

/// <summary>The stand-in SDK: what each command does, when its answer arrives, and its overlays as models.</summary>
[Collection(PublisherCollection.Name)]
public class ChannelSdkTests
{
    /// <summary>
    /// The answer column covers only the two short frames the test runs. The video commands have
    /// null there because their result comes when the clip ends or is closed, which the video tests
    /// below follow.
    /// </summary>
    public static TheoryData<string, string, string?, Type?> Commands => new()
    {
        // command, parameter, answer method (null: none), overlay shown (null: none)
        { "onReady", "", null, null },
        { "onChannelInfo", "", "callChannel", null },
        { "ADShowVideo", "AddCoin200", null, typeof(VideoOverlay) },
        { "TestADShowVideo", "AddCoin200", null, typeof(VideoOverlay) },
        { "TestADInterstitial", "", null, typeof(InterstitialOverlay) },
        { "ADShowNative", "101", "callNaviteData", null },
        { "TestADShowNative", "105", "callNaviteData", null },
        { "showIconNavtive", "", "callIconNaviteData", null },
        { "ADHideNative", "", "hideNavite", null },
        { "ADShowQuit", "", null, typeof(QuitDialog) },
        { "YinSiZhengCe", "", null, typeof(TextPageOverlay) },
        { "ADShowMoreExciting", "", null, typeof(TextPageOverlay) },
        { "ADShowAlert", "42", null, typeof(ToastOverlay) },
        { "ADShowTost", "数据已清除", null, typeof(ToastOverlay) },
        { "onLogout", "", null, null },
        { "reportAdShow", "ad-1", null, null },
        { "icon_reportAdclose", "ad-1", null, null },
        { "startDownload", "ad-1", null, null },
        { "noSuchMethod", "x", null, null },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Each_command_is_logged_and_answered_on_a_later_frame_or_shown(string command, string parameter, string? answer, Type? overlay)
    {
        using var f = new ChannelSdkFixture();
        f.Sdk.Receive(command, parameter);

        Assert.Contains($"Channel SDK: {command}({parameter})", f.LogSink.Messages);
        Assert.Equal((command, parameter), f.Sdk.Commands[^1]);
        // Nothing may arrive while Receive is still running: the caller gets control back before
        // its receiver is called.
        Assert.Empty(f.Answers);
        // SingleOrDefault throws if a command opened two overlays, and gives null for none, which
        // matches the null in the table.
        Assert.Equal(overlay, f.Sdk.Overlays.SingleOrDefault()?.GetType());
        var sentIn = f.Engine.Time.FrameCount;
        f.Engine.Frame(0.02f);
        // The second frame would reveal an answer that is delivered twice or a frame late.
        f.Engine.Frame(0.02f);
        if (answer == null)
        {
            Assert.Empty(f.Answers);
            return;
        }
        var got = Assert.Single(f.Answers);
        Assert.Equal(answer, got.Method);
        // The answer belongs to the very next frame: a command sent at frame count 5 is answered
        // at count 6.
        Assert.Equal(sentIn + 1, got.Frame);
    }

    [Fact]
    public void Native_ads_are_filled_at_most_once_an_interval_of_real_time()
    {
        using var f = new ChannelSdkFixture();
        // Asks for one ad and returns how many answers that brought, 1 if filled and 0 if not.
        // Each call also moves the clock on by 0.04 s.
        int Filled(string placement)
        {
            var before = f.Answers.Count;
            f.Sdk.Receive("ADShowNative", placement);
            f.Engine.Frame(0.02f);
            f.Engine.Frame(0.02f);
            return f.Answers.Count - before;
        }

        Assert.Equal(1, Filled("101"));
        Assert.Equal(0, Filled("108"));
        Assert.Contains(f.LogSink.Messages, m => m.StartsWith("Channel SDK: ADShowNative(108): no fill", StringComparison.Ordinal));
        // Counted from the first request, the next one comes after 0.04 + 0.04 + 89 = 89.08 s and
        // is still refused; the last comes after 90.12 s and is filled. The placements differ, so
        // they share one interval, and the refused requests do not start it again.
        f.Engine.Frame(89f);
        Assert.Equal(0, Filled("105"));
        f.Engine.Frame(1f);
        Assert.Equal(1, Filled("105"));
        // Icon ads are small and keep their own answers.
        f.Sdk.Receive("showIconNavtive", "");
        f.Engine.Frame(0.02f);
        f.Engine.Frame(0.02f);
        // This answer arrives right after a native ad was filled, when another native request
        // would be refused.
        Assert.Equal("callIconNaviteData", f.Answers[^1].Method);
    }

    [Fact]
    public void A_command_the_activity_lacks_is_logged_as_ignored()
    {
        using var f = new ChannelSdkFixture();
        f.Sdk.Receive("noSuchMethod", "x");
        Assert.Contains(f.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("has no method noSuchMethod"));
    }

    [Fact]
    public void The_channel_answer_is_the_test_channel_record()
    {
        using var f = new ChannelSdkFixture();
        f.Sdk.Receive("onChannelInfo", "");
        f.Engine.Frame(0.02f);
        // The record is passed on as the file's exact text, so even a change in its spacing would
        // fail here.
        Assert.Equal(File.ReadAllText(Path.Combine(ChannelSdkFixture.ContentRoot, "channel", "test-channel.json")), f.Answers.Single().Text);
    }

    /// <summary>
    /// Each row holds the file to damage, the text put into it, the command that reads it and the
    /// start of the expected warning. The expected text stops after the opening bracket or the
    /// first words of the reason, so the details that follow may vary. A file of blanks counts as
    /// empty.
    /// </summary>
    public static TheoryData<string, string, string, string> DamagedRecords => new()
    {
        { "channel/test-channel.json", "", "onChannelInfo", "channel/test-channel.json is empty" },
        { "channel/test-channel.json", "  \n", "onChannelInfo", "channel/test-channel.json is empty" },
        { "channel/test-channel.json", "[1, 2]", "onChannelInfo", "channel/test-channel.json is not a channel record (a JSON Array" },
        { "channel/test-channel.json", "{ \"mail\": ", "onChannelInfo", "channel/test-channel.json is not a channel record (not JSON" },
        { "ads/native.json", "[]", "ADShowNative", "ads/native.json is not an ad the game can show (" },
        { "ads/icon.json", "garbage", "showIconNavtive", "ads/icon.json is not an ad the game can show (" },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_channel_or_ad_record_is_answered_as_it_is_and_named_in_one_warning(string file, string text, string command, string expected)
    {
        var content = Path.Combine(Path.GetTempPath(), "velna-sdk-" + Guid.NewGuid().ToString("N"));
        try
        {
            // All three records are copied intact before one is overwritten, so a warning can only
            // come from the damaged one.
            foreach (var f in new[] { "channel/test-channel.json", "ads/native.json", "ads/icon.json" })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, f))!);
                File.Copy(Path.Combine(ChannelSdkFixture.ContentRoot, f), Path.Combine(content, f));
            }
            File.WriteAllText(Path.Combine(content, file), text);
            // The fixture is declared inside the try block, so the engine is disposed before the
            // finally block deletes its content folder.
            using var fixture = new ChannelSdkFixture(content: content);
            // With an empty parameter ADShowNative uses the default ad, ads/native.json, which is
            // the file damaged in that row.
            fixture.Sdk.Receive(command, "");
            fixture.Engine.Frame(0.02f);

            var warning = Assert.Single(fixture.LogSink.Entries, e => e.Level >= LogLevel.Warning);
            Assert.StartsWith("Channel SDK: " + expected, warning.Message);
            // The damaged text still reaches the game unchanged, even when it is empty: the
            // warning is added to the answer and does not replace it.
            Assert.Equal(text, fixture.Answers.Single().Text);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public void A_more_games_list_of_any_length_shows_its_first_hundred_titles_and_says_so()
    {
        var content = Path.Combine(Path.GetTempPath(), "velna-sdk-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "channel"));
            var titles = Enumerable.Range(0, 100_000).Select(i => $"Game {i}").ToList();
            File.WriteAllText(Path.Combine(content, "channel", "more-games.json"), System.Text.Json.JsonSerializer.Serialize(titles));
            using var f = new ChannelSdkFixture(content: content);
            f.Sdk.Receive("ADShowMoreExciting", "");
            f.Engine.Frame(0.02f);

            var page = Assert.IsType<TextPageOverlay>(f.Sdk.TopModal);
            // Title buttons have ids starting with "game", which leaves the page's close button
            // out of the count.
            Assert.Equal(DesktopChannelSdk.MaxMoreGames, page.Buttons.Count(b => b.Id.StartsWith("game", StringComparison.Ordinal)));
            // Titles are numbered from 0, so the hundredth is "Game 99". This shows that the first
            // hundred are kept, in the order of the file.
            Assert.Equal("Game 99", page.Buttons.Last(b => b.Id.StartsWith("game", StringComparison.Ordinal)).Label);
            Assert.Single(f.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("more-games.json lists 100000 titles; the page shows the first 100", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public void A_video_watched_to_the_end_reports_success_once_and_then_only_closes()
    {
        using var f = new ChannelSdkFixture();
        f.Sdk.Receive("TestADShowVideo", "AddCoin200");
        var video = Assert.IsType<VideoOverlay>(f.Sdk.TopModal);
        Assert.Contains("6", video.Body);
        // Run moves in steps of 0.1 s, so this is 59 frames and the clip is still playing with its
        // countdown at 1. The 0.2 s further down bring it to 6.1 s, past the end, and one more
        // frame delivers the answer.
        f.Run(5.9f);
        Assert.False(video.WatchedToEnd);
        Assert.Empty(f.Answers);
        Assert.Contains("1", video.Body);
        f.Run(0.2f);
        Assert.True(video.WatchedToEnd);
        f.Engine.Frame(0.02f);
        Assert.Equal([("callMsg", "AddCoin200")], f.Answers.Select(a => (a.Method, a.Text)));
        Assert.True(video.Press("close"));
        // After success the close button must not report anything more, neither a failure nor the
        // reward again.
        f.Run(1f);
        Assert.Single(f.Answers);
        Assert.Empty(f.Sdk.Overlays);
    }

    [Fact]
    public void A_video_closed_early_reports_failure()
    {
        using var f = new ChannelSdkFixture();
        f.Sdk.Receive("ADShowVideo", "AddCoin200");
        f.Run(2f);
        Assert.True(f.Sdk.TopModal!.Press("close"));
        // The extra 10 s go well past the clip's full length, so a clock still running after the
        // close would add a success to the list.
        f.Run(10f);
        Assert.Equal(["callFail"], f.Answers.Select(a => a.Method));
        Assert.False(f.Sdk.BlocksInput);
    }

    [Fact]
    public void A_video_with_no_parameter_still_reports_a_non_empty_success()
    {
        using var f = new ChannelSdkFixture();
        f.Sdk.Receive("ADShowVideo", "");
        f.Run(7f);
        Assert.Equal("callMsg", f.Answers.Single().Method);
        // Only a non-empty text is required; its wording is left open.
        Assert.NotEqual("", f.Answers.Single().Text);
    }

    [Fact]
    public void A_second_video_request_replaces_the_playing_one_without_an_answer_for_it()
    {
        using var f = new ChannelSdkFixture();
        f.Sdk.Receive("ADShowVideo", "first");
        f.Run(3f);
        f.Sdk.Receive("ADShowVideo", "second");
        // The first clip would have ended 3 s into this run and the second ends after about 6 s,
        // so both would have reported by now if the first were still going.
        f.Run(7f);
        Assert.Equal([("callMsg", "second")], f.Answers.Select(a => (a.Method, a.Text)));
    }

    [Fact]
    public void The_video_clock_is_real_time_and_runs_while_the_game_is_paused()
    {
        using var f = new ChannelSdkFixture();
        // A time scale of 0 stops game time, but the clip must still count the full 0.1 s of each
        // frame.
        f.Engine.Time.TimeScale = 0;
        f.Sdk.Receive("ADShowVideo", "p");
        f.Run(7f);
        Assert.Equal("callMsg", f.Answers.Single().Method);
    }

    [Fact]
    public void The_interstitial_close_button_is_locked_for_its_first_seconds()
    {
        using var f = new ChannelSdkFixture();
        f.Sdk.Receive("TestADInterstitial", "");
        var ad = Assert.IsType<InterstitialOverlay>(f.Sdk.TopModal);
        f.Run(1f);
        Assert.False(ad.Button("close")!.Enabled);
        Assert.False(ad.Press("close"));
        // One second into a three second lock leaves "2" on the button. After 1 + 2.1 = 3.1 s the
        // lock is over and the same press succeeds.
        Assert.Equal("2", ad.Button("close")!.Label);
        f.Run(2.1f);
        Assert.True(ad.Press("close"));
        f.Engine.Frame(0.02f);
        Assert.Empty(f.Sdk.Overlays);
        // Unlike a video, an interstitial has no result to report, so closing it sends nothing to
        // the game.
        Assert.Empty(f.Answers);
    }

    [Theory]
    [InlineData("confirm", true)]
    [InlineData("cancel", false)]
    public void The_quit_dialog_ends_the_game_on_confirm_and_returns_on_cancel(string button, bool quits)
    {
        using var f = new ChannelSdkFixture();
        f.Sdk.Receive("ADShowQuit", "");
        // Both buttons close the dialog; only confirm also sets the engine's quit request, which
        // is a flag the test can read without the process ending.
        Assert.True(f.Sdk.TopModal!.Press(button));
        f.Engine.Frame(0.02f);
        Assert.Equal(quits, f.Engine.QuitRequested);
        Assert.Empty(f.Sdk.Overlays);
    }

    [Fact]
    public void The_privacy_page_shows_the_policy_text_and_the_more_games_page_its_titles()
    {
        using var f = new ChannelSdkFixture();
        f.Sdk.Receive("YinSiZhengCe", "");
        var page = Assert.IsType<TextPageOverlay>(f.Sdk.TopModal);
        Assert.Equal(File.ReadAllText(Path.Combine(ChannelSdkFixture.ContentRoot, "channel", "privacy-policy.txt")), page.Body);
        // The first page is closed so that the list opened next is the only page left.
        page.Press("close");
        f.Sdk.Receive("ADShowMoreExciting", "");
        var more = Assert.IsType<TextPageOverlay>(f.Sdk.TopModal);
        Assert.Equal("moreGames", more.Kind);
        Assert.Equal(["Velna Rider 2", "Velna Drift", "Velna Moto Trial", "关闭 Close X"], more.Buttons.Select(b => b.Label));
        // Button ids count from 0, so game1 is the second title, Velna Drift.
        more.Press("game1");
        Assert.Contains("Channel SDK: more games: Velna Drift opened.", f.LogSink.Messages);
    }

    [Fact]
    public void A_toast_shows_its_text_lets_clicks_through_and_goes_away_by_itself()
    {
        using var f = new ChannelSdkFixture();
        f.Sdk.Receive("ADShowTost", "数据已清除");
        var toast = Assert.IsType<ToastOverlay>(f.Sdk.Overlays.Single());
        Assert.Equal("数据已清除", toast.Body);
        Assert.False(f.Sdk.BlocksInput);
        // No button is pressed: three seconds of frames are enough for the toast to remove itself.
        f.Run(3f);
        Assert.Empty(f.Sdk.Overlays);
    }

    [Fact]
    public void Modal_overlays_block_input_while_shown()
    {
        using var f = new ChannelSdkFixture();
        f.Sdk.Receive("ADShowAlert", "hello");
        f.Sdk.Receive("YinSiZhengCe", "");
        Assert.True(f.Sdk.BlocksInput);
        // TopModal is the privacy page although a toast is up too. No frame runs before the next
        // check, so input is free as soon as the page closes, whatever the toast is doing.
        f.Sdk.TopModal!.Press("close");
        Assert.False(f.Sdk.BlocksInput);
    }

    /// <summary>
    /// 105 has an ad of its own, while 101 gets the same default as an empty placement. A placement
    /// written as a path also gets the default, so it cannot pick a file from another folder.
    /// </summary>
    [Theory]
    [InlineData("101", "desktop-native-1")]
    [InlineData("105", "desktop-native-105")]
    [InlineData("../channel/test-channel", "desktop-native-1")]
    [InlineData("", "desktop-native-1")]
    public void A_native_ad_comes_from_the_placement_file_or_the_default_one(string placement, string adId)
    {
        // Each row needs a new fixture, because a second native ad within the interval would not
        // be filled.
        using var f = new ChannelSdkFixture();
        f.Sdk.Receive("ADShowNative", placement);
        f.Engine.Frame(0.02f);
        // The answer is read with the game's own reader, so this also shows that the shipped ads
        // are in a form the game accepts.
        var data = NativeAdJson.Read(f.Answers.Single().Text, out var problem);
        Assert.Null(problem);
        Assert.Equal(adId, data!.adList![0].adId);
    }
}
