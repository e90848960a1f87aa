/*
 * Sends ad requests through MyADManager and checks the log line, the command recorded by the
 * Android side and the callback left in the receiver's Action. ShowAD takes a kind and an untyped
 * list whose shape depends on it: video reads parameter, test flag and callback, native reads
 * parameter and test flag, and an alert reads its first item. The kind is logged first, even when
 * the request is then refused or unknown. The manager is a shared instance, while each test gets
 * its own fixture with a new receiver and random source.
 */
using Velna.Game.Publisher;

namespace Velna.Game.Tests.Publisher;

/// <summary>The ad dispatcher: one log line and exactly one SDK command per request.</summary>
public class DispatcherTests
{
    /// <summary>
    /// One shared delegate, so Describe can recognise the one the table rows passed in.
    /// </summary>
    private static readonly Action<bool> Reward = _ => { };

    /// <summary>
    /// A null list is a valid request with an empty parameter, and for video it also clears the
    /// waiting callback. A video parameter that is not text becomes empty (42 gives ""), whereas an
    /// alert turns its item into text (42 gives "42", 1.5 gives "1.5"). Interstitials go out as the
    /// test command whatever the list holds, even ["x", false]. Items after the third are ignored
    /// for video.
    /// </summary>
    public static TheoryData<string, MyAdType, object?[]?, string, string, string> Requests => new()
    {
        // row, kind, list, command, parameter, pending video callback afterwards
        // ("kept": the one waiting before is untouched; "none"; "caller, no-op"; "no-op")
        { "video, none", MyAdType.ADShowVideo, null, "ADShowVideo", "", "none" },
        { "video, test", MyAdType.ADShowVideo, ["AddCoin200", true, Reward], "TestADShowVideo", "AddCoin200", "caller, no-op" },
        { "video, no test", MyAdType.ADShowVideo, ["p", false, Reward], "ADShowVideo", "p", "caller, no-op" },
        { "video, parameter not text", MyAdType.ADShowVideo, [42, false, null], "ADShowVideo", "", "no-op" },
        { "video, longer list", MyAdType.ADShowVideo, ["p", false, Reward, "more"], "ADShowVideo", "p", "caller, no-op" },
        { "interstitial, none", MyAdType.ADInterstitial, null, "TestADInterstitial", "", "kept" },
        { "interstitial, anything", MyAdType.ADInterstitial, ["x", false], "TestADInterstitial", "", "kept" },
        { "native, none", MyAdType.ADShowNative, null, "ADShowNative", "", "kept" },
        { "native, placement", MyAdType.ADShowNative, ["101", false], "ADShowNative", "101", "kept" },
        { "native, test placement", MyAdType.ADShowNative, ["105", true], "TestADShowNative", "105", "kept" },
        { "quit", MyAdType.ADShowQuit, null, "ADShowQuit", "", "kept" },
        { "privacy", MyAdType.YinSiZhengCe, null, "YinSiZhengCe", "", "kept" },
        { "logout", MyAdType.ADLogout, null, "onLogout", "", "kept" },
        { "alert, none", MyAdType.Alert, null, "ADShowAlert", "", "kept" },
        { "alert, empty", MyAdType.Alert, [], "ADShowAlert", "", "kept" },
        { "alert, number", MyAdType.Alert, [42], "ADShowAlert", "42", "kept" },
        { "alert, decimal", MyAdType.Alert, [1.5], "ADShowAlert", "1.5", "kept" },
        { "alert, text", MyAdType.Alert, ["数据已清除"], "ADShowAlert", "数据已清除", "kept" },
        { "alert, null item", MyAdType.Alert, [null], "ADShowAlert", "", "kept" },
        { "more games", MyAdType.MoreExciting, null, "ADShowMoreExciting", "", "kept" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_logs_its_kind_and_sends_exactly_one_command(string row, MyAdType kind, object?[]? list, string command, string parameter, string callback)
    {
        using var f = new PublisherFixture();
        Action<bool> waiting = _ => { };
        // Fills the slot beforehand, so that "kept" can be told from replaced and from cleared.
        f.TheReceiver.Action = waiting;
        MyADManager.Instance.ShowAD(kind, list);
        Assert.True(f.Android.Calls.Count == 1, row);
        Assert.Equal((command, parameter), f.Android.Calls[0]);
        // The dispatcher's own line comes first; the bridge's line for the command follows it.
        Assert.Equal("ShowAd:" + kind, f.Lines[0]);
        Assert.Equal(callback, Describe(f.TheReceiver.Action, waiting));
    }

    /// <summary>The pending video callback in the words of the table above.</summary>
    private static string Describe(Action<bool>? pending, Action<bool> waiting)
    {
        if (pending == null) return "none";
        if (ReferenceEquals(pending, waiting)) return "kept";
        // A combined delegate splits into its parts in calling order; a plain one gives a single
        // part.
        var parts = pending.GetInvocationList();
        // Two parts led by Reward are the caller's callback and the no-op. A single part that is
        // neither Reward nor the waiting one is taken for the no-op. Anything else returns its
        // count, such as "3 unexpected parts", which matches no row and so fails with a readable
        // message.
        return parts.Length == 2 && parts[0].Equals(Reward) ? "caller, no-op"
            : parts.Length == 1 && !parts[0].Equals(Reward) && !parts[0].Equals(waiting) ? "no-op"
            : $"{parts.Length} unexpected parts";
    }

    [Fact]
    public void A_kind_outside_the_enumeration_writes_only_its_number()
    {
        using var f = new PublisherFixture();
        // The list has a plausible shape, so it is the kind alone that stops the request. An
        // undefined enum value prints as its number, hence "ShowAd:8".
        MyADManager.Instance.ShowAD((MyAdType)8, ["x", true]);
        Assert.Empty(f.Android.Calls);
        Assert.Equal(["ShowAd:8"], f.Lines);
    }

    /// <summary>
    /// Video needs at least three items and native two, so an empty list is refused although null
    /// is accepted. The flag must be a real boolean: "true" as text, null and 1 are all refused.
    /// </summary>
    public static TheoryData<MyAdType, object?[]> CallerErrors => new()
    {
        { MyAdType.ADShowVideo, [] },
        { MyAdType.ADShowVideo, ["p", true] },
        { MyAdType.ADShowVideo, ["p", "true", Reward] },
        { MyAdType.ADShowVideo, ["p", null, Reward] },
        { MyAdType.ADShowNative, [] },
        { MyAdType.ADShowNative, ["101"] },
        { MyAdType.ADShowNative, ["101", 1] },
    };

    [Theory]
    [MemberData(nameof(CallerErrors))]
    public void A_list_shorter_than_its_shape_or_with_a_test_flag_that_is_not_a_boolean_sends_nothing(MyAdType kind, object?[] list)
    {
        using var f = new PublisherFixture();
        var before = f.TheReceiver.Action = _ => { };
        MyADManager.Instance.ShowAD(kind, list);
        Assert.Empty(f.Android.Calls);
        Assert.Equal("ShowAd:" + kind, f.Lines[0]);
        Assert.Contains(f.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("nothing sent"));
        // The refusal must come before the slot is touched, so an earlier video request keeps its
        // callback.
        Assert.Same(before, f.TheReceiver.Action);
    }

    [Fact]
    public void The_video_callback_is_the_callers_followed_by_the_one_shared_no_op()
    {
        using var f = new PublisherFixture();
        var order = new List<string>();
        Action<bool> mine = ok => order.Add("mine " + ok);
        MyADManager.Instance.ShowAD(MyAdType.ADShowVideo, ["AddCoin200", true, mine]);
        var first = f.TheReceiver.Action!.GetInvocationList();
        Assert.Equal(2, first.Length);
        Assert.Equal((Delegate)mine, first[0]);

        // A third item of the wrong type is dropped, not refused: the command still goes out with
        // the no-op alone. Assert.Same shows it is the very object that followed the caller's
        // callback before.
        MyADManager.Instance.ShowAD(MyAdType.ADShowVideo, ["AddCoin200", true, "not a callback"]);
        var second = f.TheReceiver.Action!.GetInvocationList();
        Assert.Same(first[1], Assert.Single(second));

        MyADManager.Instance.ShowAD(MyAdType.ADShowVideo, ["AddCoin200", true, mine]);
        f.TheReceiver.callMsg("ok");
        // Both parts run, but the no-op leaves no trace, so one entry is expected.
        Assert.Equal(["mine True"], order);
    }

    [Fact]
    public void A_video_request_without_a_list_leaves_no_callback()
    {
        using var f = new PublisherFixture();
        // A callback is put in first, so the null at the end proves that it was cleared.
        f.TheReceiver.Action = _ => { };
        MyADManager.Instance.ShowAD(MyAdType.ADShowVideo);
        Assert.Null(f.TheReceiver.Action);
    }

    /// <summary>
    /// The log line names the kind and not the command, so ShowAD105Test logs the same line as
    /// ShowAd105 and differs only in the "Test" prefix of what is sent.
    /// </summary>
    public static TheoryData<string, Action<MyADManager>, string, string, string> Placements => new()
    {
        { "ShowAd101", m => m.ShowAd101(), "ShowAd:ADShowNative", "ADShowNative", "101" },
        { "ShowAd103", m => m.ShowAd103(), "ShowAd:ADShowNative", "ADShowNative", "103" },
        { "ShowAd105", m => m.ShowAd105(), "ShowAd:ADShowNative", "ADShowNative", "105" },
        { "ShowAD105Test", m => m.ShowAD105Test(), "ShowAd:ADShowNative", "TestADShowNative", "105" },
        { "ShowAd106", m => m.ShowAd106(), "ShowAd:ADShowNative", "ADShowNative", "106" },
        { "ShowAd108", m => m.ShowAd108(), "ShowAd:ADShowNative", "ADShowNative", "108" },
        { "ShowADInterstitialTest", m => m.ShowADInterstitialTest(), "ShowAd:ADInterstitial", "TestADInterstitial", "" },
        { "ShowQuit", m => m.ShowQuit(), "ShowAd:ADShowQuit", "ADShowQuit", "" },
        { "ShowYszc", m => m.ShowYszc(), "ShowAd:YinSiZhengCe", "YinSiZhengCe", "" },
        { "ShowADLogout", m => m.ShowADLogout(), "ShowAd:ADLogout", "onLogout", "" },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Each_placement_sends_its_command_and_parameter(string placement, Action<MyADManager> request, string line, string command, string parameter)
    {
        using var f = new PublisherFixture();
        request(MyADManager.Instance);
        Assert.True(f.Android.Calls.Count == 1, placement);
        Assert.Equal((command, parameter), f.Android.Calls[0]);
        Assert.Equal(line, f.Lines[0]);
    }

    /// <summary>
    /// 40 and 41 sit on either side of the limit. With 40 included, 41 of the 100 possible draws
    /// send a request.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(40, true)]
    [InlineData(41, false)]
    [InlineData(99, false)]
    public void The_random_ad_asks_for_placement_105_on_a_draw_of_40_or_less(int draw, bool requested)
    {
        // The seed fixes the first draw, so this holds only while ShowAdByRandom is the first to
        // use the engine's random source and draws from the same range as SeedDrawing.
        using var f = new PublisherFixture(seed: SeedDrawing(draw));
        MyADManager.Instance.ShowAdByRandom();
        Assert.Equal(requested ? [("ADShowNative", "105")] : [], f.Android.Calls);
    }

    [Fact]
    public void Over_many_draws_the_random_ad_fires_about_41_times_in_100()
    {
        using var f = new PublisherFixture(seed: 7);
        for (var i = 0; i < 10_000; i++) MyADManager.Instance.ShowAdByRandom();
        // 41 in 100 gives about 4,100 of 10,000. The standard deviation is near 49, so the band
        // reaches roughly four of them to each side, and the fixed seed makes the result
        // repeatable.
        Assert.InRange(f.Android.Calls.Count, 3900, 4300);
    }

    /// <summary>A seed whose first draw of 0..99 from the engine's random source is <paramref name="draw"/>.</summary>
    private static int SeedDrawing(int draw)
    {
        // Has no upper limit: it tries seeds from 0 until one fits, about a hundred on average for
        // one value in 100. A draw outside 0..99 would never be found.
        for (var seed = 0; ; seed++)
        {
            if (new GameRandom(seed).Range(0, 100) == draw) return seed;
        }
    }
}
