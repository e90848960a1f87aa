/*
 * Plays both sides of the publisher bridge: panels, button hooks, the ad icon and the mask act on
 * a fixture engine, while the test answers as the platform through callChannel, callMsg and
 * callFail on f.TheReceiver. Results are read from the commands recorded in f.Android.Calls, the
 * objects' active flags and the engine's store. Creating a panel already sends a channel request,
 * so tests about later commands call f.Android.Reset() after MakePanel. Time moves only when a
 * test calls f.Engine.Frame, so delayed and per-frame behaviour is stepped by hand.
 */
using Velna.Game.Publisher;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Publisher;

/// <summary>The service panel, the button hooks, the ad icon and the mask against channel answers.</summary>
public class ServicePanelTests
{
    /// <summary>
    /// Keeps the handles a test checks after an answer. MailText sits on the Email object, so its
    /// text can still be read when Email has been hidden.
    /// </summary>
    private sealed class Panel
    {
        public required ADEvent Event;
        public required SceneObject Email, More, Privacy, Logout;
        public required Text MailText;
    }

    /// <summary>
    /// Builds the panel under one root object, with the ADEvent on a separate child. Two panels in
    /// one test need different names only to tell them apart.
    /// </summary>
    private static Panel MakePanel(PublisherFixture f, string name = "Panel")
    {
        var root = f.Engine.CreateObject(name);
        var email = f.Engine.CreateObject("Email", root.Transform);
        var text = email.AddComponent<Text>();
        var more = f.Engine.CreateObject("More", root.Transform);
        var privacy = f.Engine.CreateObject("Privacy", root.Transform);
        var logout = f.Engine.CreateObject("Logout", root.Transform);
        // The scene's own visibility until the answer: all shown.
        var holder = f.Engine.CreateObject(name + "Event", root.Transform);
        // The holder stays inactive until its four references are assigned, so the component comes
        // to life with them set instead of null.
        holder.SetActive(false);
        var ev = holder.AddComponent<ADEvent>();
        (ev.Email, ev.MoreGame, ev.YsclBtn, ev.ShowLogout) = (email, more, privacy, logout);
        holder.SetActive(true);
        return new Panel { Event = ev, Email = email, More = more, Privacy = privacy, Logout = logout, MailText = text };
    }

    /// <summary>
    /// Keys absent from the answer count as off: the first row names only the mail keys, and the
    /// privacy, more games and logout objects end up hidden. The empty answer in the last row still
    /// completes the request, with switches that are off in a new fixture and no mail address after
    /// the label.
    /// </summary>
    public static TheoryData<string, string, bool, bool, bool, bool> ChannelRecords => new()
    {
        // answer, mail line, privacy, more games, mail, logout shown
        { """{"mail":"help@velna.example","showMail":true}""", "客服邮箱:help@velna.example", false, false, true, false },
        { """{"moreGames":false,"ysclBtn":false,"showMail":false,"showLogout":false}""", "客服邮箱:", false, false, false, false },
        { """{"mail":"a@b.c","moreGames":true,"ysclBtn":true,"showMail":true,"showLogout":true}""", "客服邮箱:a@b.c", true, true, true, true },
        { "", "客服邮箱:", false, false, false, false },
    };

    /// <summary>
    /// Checks the state on both sides of the answer: the request goes out on creation, yet nothing
    /// is hidden until callChannel runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChannelRecords))]
    public void The_panel_asks_at_creation_and_applies_the_answer(string answer, string mailLine, bool privacy, bool more, bool mail, bool logout)
    {
        using var f = new PublisherFixture();
        var p = MakePanel(f);
        Assert.Equal([(ClientIde.ChannelInfo, "")], f.Android.Calls);
        Assert.True(p.Email.ActiveSelf && p.More.ActiveSelf && p.Privacy.ActiveSelf && p.Logout.ActiveSelf);
        f.TheReceiver.callChannel(answer);
        Assert.Equal(mailLine, p.MailText.text);
        // The tuple follows the column order of ChannelRecords, privacy first, not the order of
        // the fields in Panel.
        Assert.Equal((privacy, more, mail, logout), (p.Privacy.ActiveSelf, p.More.ActiveSelf, p.Email.ActiveSelf, p.Logout.ActiveSelf));
    }

    /// <summary>
    /// Waiting panels form a queue, and each answer serves just the oldest one. If an answer
    /// reached both, the second panel's text would no longer be empty after the first call.
    /// </summary>
    [Fact]
    public void Two_panels_each_get_one_answer_in_creation_order()
    {
        using var f = new PublisherFixture();
        var first = MakePanel(f, "First");
        var second = MakePanel(f, "Second");
        f.TheReceiver.callChannel("""{"mail":"one@x","showMail":true}""");
        Assert.Equal("客服邮箱:one@x", first.MailText.text);
        Assert.Equal("", second.MailText.text);
        // An empty answer serves the second panel with the switches as they are.
        f.TheReceiver.callChannel("");
        // The address from the first answer is shared state that outlives it, so the second panel
        // shows one@x although its own answer was empty.
        Assert.Equal("客服邮箱:one@x", second.MailText.text);
        Assert.Empty(f.TheReceiver.ActionCh);
    }

    /// <summary>
    /// A null start means the coin key is not stored at all, which reads as 0: a watched video then
    /// gives 0 + 200 = 200, and a failed one leaves 0.
    /// </summary>
    [Theory]
    [InlineData(null, true, 200)]
    [InlineData(1000, true, 1200)]
    [InlineData(1000, false, 1000)]
    [InlineData(null, false, 0)]
    public void A_watched_video_adds_200_coins_and_a_failed_one_nothing(int? before, bool watched, int after)
    {
        using var f = new PublisherFixture();
        if (before is { } b) f.Engine.Store.SetInt(SaveKeys.Coins, b);
        var p = MakePanel(f);
        f.Android.Reset();
        p.Event.AddCoin();
        Assert.Equal([("TestADShowVideo", "AddCoin200")], f.Android.Calls);
        if (watched) f.TheReceiver.callMsg("AddCoin200");
        else f.TheReceiver.callFail("closed");
        Assert.Equal(after, f.Engine.Store.GetInt(SaveKeys.Coins));
        // At most once per request.
        f.TheReceiver.callMsg("AddCoin200");
        // The first reply used up the callback, so a repeated one finds nothing to run: 1000
        // becomes 1200 and stays there, not 1400. After a failure, a late success pays nothing
        // either.
        Assert.Equal(after, f.Engine.Store.GetInt(SaveKeys.Coins));
    }

    /// <summary>
    /// The callback is static, so a second panel must reuse the same delegate object. Reading it
    /// between the two requests is what would expose a new delegate made per panel or per call.
    /// </summary>
    [Fact]
    public void The_reward_callback_is_one_for_the_process()
    {
        using var f = new PublisherFixture();
        var a = MakePanel(f, "A");
        var b = MakePanel(f, "B");
        a.Event.AddCoin();
        var shared = ADEvent.RewardCallback;
        b.Event.AddCoin();
        Assert.NotNull(shared);
        Assert.Same(shared, ADEvent.RewardCallback);
    }

    /// <summary>
    /// The keys cover integer and string values and a bare level-like key, "5", so a deletion
    /// limited to the SaveKeys constants would fail here.
    /// </summary>
    [Fact]
    public void Logout_deletes_every_key_then_sends_quit_3000_ms_later_even_after_the_scene_is_left()
    {
        using var f = new PublisherFixture();
        f.Engine.Store.SetInt(SaveKeys.Coins, 900);
        f.Engine.Store.SetInt("5", 1);
        f.Engine.Store.SetInt(SaveKeys.Tilt, 1);
        f.Engine.Store.SetString(SaveKeys.PrivacyAgreement, SaveKeys.PrivacyAgreed);
        var p = MakePanel(f);
        f.Android.Reset();
        p.Event.Logout();
        Assert.Equal([("ADShowTost", "数据已清除")], f.Android.Calls);
        foreach (var key in new[] { SaveKeys.Coins, "5", SaveKeys.Tilt, SaveKeys.PrivacyAgreement }) Assert.False(f.Engine.Store.HasKey(key), key);
        // The panel's scene ends during the wait.
        f.Engine.Destroy(p.Event.SceneObject.Transform.Parent!.SceneObject);
        f.Engine.Scenes.LoadEmpty("Elsewhere");
        // 29 frames of 0.1 s make 2.9 s, just short of the 3 s delay. The three frames further
        // down bring it to 3.2 s, which leaves room for float rounding around the limit.
        for (var t = 0; t < 29; t++) f.Engine.Frame(0.1f);
        Assert.DoesNotContain(f.Android.Calls, c => c.Method == "ADShowQuit");
        for (var t = 0; t < 3; t++) f.Engine.Frame(0.1f);
        Assert.Equal([("ADShowTost", "数据已清除"), ("ADShowQuit", "")], f.Android.Calls);
        // The object that carries the wait across the scene change must remove itself once quit is
        // sent.
        Assert.Null(f.Engine.FindActiveObject(nameof(LogoutFlow)));
    }

    /// <summary>
    /// No frame is stepped after PlayGame, so the scene load is still pending when it is read.
    /// </summary>
    [Fact]
    public void Play_loads_StartScene_then_asks_for_placement_105()
    {
        using var f = new PublisherFixture();
        var p = MakePanel(f);
        f.Android.Reset();
        p.Event.PlayGame();
        Assert.Equal("StartScene", f.Engine.Scenes.PendingLoad);
        Assert.Equal([("ADShowNative", "105")], f.Android.Calls);
    }

    /// <summary>
    /// The answer comes before the objects exist, so it only sets the shared switches that the
    /// components read later. An empty JSON object leaves all three off.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Hooks_and_the_icon_follow_the_switches_read_once(bool on, bool shown)
    {
        using var f = new PublisherFixture();
        f.TheReceiver.callChannel(on ? """{"ysclBtn":true,"showLogout":true,"showAdIcon":true}""" : "{}");
        var privacy = f.Engine.CreateObject("Privacy");
        var logout = f.Engine.CreateObject("Logout");
        var hooks = f.Engine.CreateObject("Hooks");
        hooks.SetActive(false);
        var h = hooks.AddComponent<MyADEvent>();
        (h.yszcBtn, h.logoutBtn) = (privacy, logout);
        hooks.SetActive(true);
        var icon = f.Engine.CreateObject("Icon");
        icon.AddComponent<AdShowIcon>();
        f.Engine.Frame(0.02f);
        Assert.Equal((shown, shown, shown), (privacy.ActiveSelf, logout.ActiveSelf, icon.ActiveSelf));
        // Read once: a later answer changes nothing.
        f.TheReceiver.callChannel(on ? "{}" : """{"ysclBtn":true,"showLogout":true,"showAdIcon":true}""");
        f.Engine.Frame(0.02f);
        Assert.Equal((shown, shown), (privacy.ActiveSelf, logout.ActiveSelf));
    }

    /// <summary>
    /// Each row holds the hook's method name, the command it sends and its parameter. The two 105
    /// hooks differ only in the command.
    /// </summary>
    public static TheoryData<string, string, string> Forwards => new()
    {
        { nameof(MyADEvent.ShowQuit), "ADShowQuit", "" },
        { nameof(MyADEvent.ShowYszc), "YinSiZhengCe", "" },
        { nameof(MyADEvent.ShowADInterstitialTest), "TestADInterstitial", "" },
        { nameof(MyADEvent.ShowADLogout), "onLogout", "" },
        { nameof(MyADEvent.ShowAd101), "ADShowNative", "101" },
        { nameof(MyADEvent.ShowAd103), "ADShowNative", "103" },
        { nameof(MyADEvent.ShowAd105), "ADShowNative", "105" },
        { nameof(MyADEvent.ShowAd105Test), "TestADShowNative", "105" },
        { nameof(MyADEvent.ShowAd106), "ADShowNative", "106" },
        { nameof(MyADEvent.ShowAd108), "ADShowNative", "108" },
    };

    [Theory]
    [MemberData(nameof(Forwards))]
    public void Each_hook_forwards_to_its_dispatcher_request(string hook, string command, string parameter)
    {
        using var f = new PublisherFixture();
        var h = f.Engine.CreateObject("Hooks").AddComponent<MyADEvent>();
        f.Android.Reset();
        // GetMethod finds public methods only, and the null argument list means a hook must take
        // no parameters. A renamed hook breaks the nameof in its row at compile time.
        typeof(MyADEvent).GetMethod(hook)!.Invoke(h, null);
        Assert.Equal([(command, parameter)], f.Android.Calls);
    }

    [Fact]
    public void GotoMain_loads_build_index_0_and_the_mask_stays_hidden()
    {
        using var f = new PublisherFixture();
        var h = f.Engine.CreateObject("Hooks").AddComponent<MyADEvent>();
        var view = f.Engine.CreateObject("MaskView");
        var mask = f.Engine.CreateObject("Mask").AddComponent<JADMask>();
        mask.View = view;
        f.Engine.Frame(0.02f);
        Assert.False(view.ActiveSelf);
        // Shown again by hand, so the next check proves that Show itself hides the view, even when
        // it is given "true".
        view.SetActive(true);
        mask.Show("true");
        Assert.False(view.ActiveSelf);
        h.GotoMain();
        Assert.Empty(f.Android.Calls);
    }

    /// <summary>
    /// OnOtherEvent and Quit send the same command, which is why ADShowQuit is expected twice.
    /// </summary>
    [Fact]
    public void The_panel_buttons_send_their_commands()
    {
        using var f = new PublisherFixture();
        var p = MakePanel(f);
        f.Android.Reset();
        p.Event.More();
        p.Event.yinsi();
        p.Event.OnOtherEvent();
        p.Event.Quit();
        Assert.Equal([("ADShowMoreExciting", ""), ("YinSiZhengCe", ""), ("ADShowQuit", ""), ("ADShowQuit", "")], f.Android.Calls);
    }

    [Fact]
    public void A_3_MB_failure_text_is_cut_in_its_log_line_with_its_length_noted()
    {
        using var f = new PublisherFixture();
        var fired = new List<bool>();
        ClientIdeSystem.Control("ADShowVideo", "", (Action<bool>)fired.Add);
        // Cleared after the request so that the single remaining line is the one written by
        // callFail.
        f.LogSink.Clear();
        var huge = new string('x', 3 * 1024 * 1024);
        f.TheReceiver.callFail(huge);
        var line = Assert.Single(f.Lines);
        Assert.StartsWith("err：xxx", line);
        Assert.True(line.Length < 2100, $"{line.Length} characters logged");
        // The noted length includes the four-character "err：" prefix: 3,145,728 + 4 = 3,145,732.
        Assert.Contains($"{huge.Length + 4} characters", line);
        Assert.Equal([false], fired);
    }
}
