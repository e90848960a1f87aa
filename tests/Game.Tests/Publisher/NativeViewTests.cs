/*
 * Builds the full and icon ad views by hand on a headless engine and checks their layout,
 * placement, click reports and picture downloads. MakeFull and MakeIcon create the object tree and
 * wire the view's fields; a test then shows an ad, either directly through showNativeAD or as JSON
 * through the receiver. Results are read from the active flags, the texts and the calls recorded
 * on the Android side. Picture tests use a loopback server and must run engine frames until the
 * downloads end. Tests that care about later reports reset the Android record after the ad is
 * shown, because showing sends a report of its own.
 */
using System.Diagnostics;
using System.Numerics;
using Velna.Game.Publisher;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Publisher;

/// <summary>The full and icon native ad views: layouts by creative type, click rules, placement, reports and pictures.</summary>
public class NativeViewTests
{
    /// <summary>
    /// The RectTransform goes on before the optional Image, since the views and the assertions read
    /// size and position from it. Groups made here start active, so a test that expects one to be
    /// inactive proves that the view turned it off.
    /// </summary>
    private static SceneObject Child(PublisherFixture f, string name, SceneObject parent, bool image = false)
    {
        var o = f.Engine.CreateObject(name, parent.Transform);
        o.AddComponent<RectTransform>();
        if (image) o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// The view component sits on the canvas and not on the NativeAd root. Hiding the ad therefore
    /// leaves the view's own object active, and the receiver can still find it for the next answer.
    /// </summary>
    private static ADCanvasInfo MakeFull(PublisherFixture f)
    {
        var canvas = f.Engine.CreateObject("AdCanvas");
        canvas.AddComponent<Canvas>();
        var root = Child(f, "NativeAd", canvas);
        var v = canvas.AddComponent<ADCanvasInfo>();
        v.NativeAd = root;
        v.AdImageGroup = Child(f, "ImageGroup", root);
        v.AdImage = Child(f, "Image", v.AdImageGroup, image: true).GetComponent<Image>();
        v.AdTextGroup = Child(f, "TextGroup", root);
        v.AdSmallGroup = Child(f, "SmallGroup", root);
        v.AdSmallImage = Child(f, "Small", v.AdSmallGroup, image: true).GetComponent<Image>();
        v.AdThreeGroup = Child(f, "ThreeGroup", root, image: true);
        for (var i = 0; i < 3; i++) v.AdThreeImages.Add(Child(f, "Three" + i, v.AdThreeGroup, image: true).GetComponent<Image>()!);
        v.AdVideoGroup = Child(f, "VideoGroup", root);
        v.Advideo = Child(f, "Video", v.AdVideoGroup, image: true).GetComponent<Image>();
        v.AdCloseBtn = Child(f, "Close", root, image: true).GetComponent<Image>();
        v.AdBtn = Child(f, "Btn", root);
        v.AdBtnText = v.AdBtn.AddComponent<Text>();
        v.AdSourceText = Child(f, "Source", v.AdTextGroup).AddComponent<Text>();
        v.AdTitle = Child(f, "Title", v.AdTextGroup).AddComponent<Text>();
        // Starting hidden lets a test tell an ad that was shown from one that was ignored.
        root.SetActive(false);
        return v;
    }

    /// <summary>
    /// The config has four distinct numbers so that a mix-up of width, height and position shows
    /// up. isTest is true, which makes the close area visible; closeBgBtn and isTextBtn are left
    /// unset for the click test to choose.
    /// </summary>
    private static KvoNaviteAdData Ad(int creativeType, params string[] urls) => new()
    {
        code = 200,
        adList = [new KvoNaviteAdItem { adId = "ad-1", title = "T", source = "S", clickBtnTxt = "Go", creativeType = creativeType, imgUrlList = urls.ToList() }],
        config = new KvoADConfig { closeBtnWidth = 40, closeBtnHeight = 30, closePosX = 5, closePosY = 7, isTest = true },
    };

    private static int Reports(PublisherFixture f, string name) => f.Android.Calls.Count(c => c.Method == name);

    /// <summary>
    /// An empty group name means that the ad is shown with no picture group, whereas null means
    /// that the root stays hidden and no show is reported. For example, the row for type 107
    /// without a URL still shows its texts, but type 102 without one shows nothing. The row for
    /// type 8 hands over three URLs and expects ThreeGroup with seven downloads counted.
    /// </summary>
    public static TheoryData<int, bool, string?, int> Layouts => new()
    {
        // creativeType, with a URL, group shown (null: nothing shown at all), downloads
        { 2, true, "ImageGroup", 2 }, { 3, true, "ImageGroup", 2 }, { 104, true, "ImageGroup", 2 },
        { 2, false, null, 0 }, { 102, false, null, 0 },
        { 6, true, "VideoGroup", 2 }, { 109, true, "VideoGroup", 2 }, { 9, false, null, 0 },
        { 7, true, "SmallGroup", 2 }, { 107, false, "", 0 },
        { 8, true, "ThreeGroup", 7 }, { 108, false, null, 0 },
        { 5, true, "", 0 }, { 105, false, "", 0 }, { 42, true, "", 0 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Each_creative_type_gets_its_layout(int creativeType, bool withUrl, string? group, int downloads)
    {
        using var f = new PublisherFixture();
        var v = MakeFull(f);
        // No frame runs in this test, so these addresses need no server behind them: what matters
        // is the count of downloads started, which is known as soon as the ad is shown.
        var urls = withUrl ? new[] { "http://127.0.0.1:9/a.png", "http://127.0.0.1:9/b.png", "http://127.0.0.1:9/c.png" } : [];
        // System.Text.Json leaves public fields out unless IncludeFields is set, and the receiver
        // reads the answer by those names.
        f.TheReceiver.callNaviteData(System.Text.Json.JsonSerializer.Serialize(Ad(creativeType, urls), new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));
        var groups = new[] { v.AdImageGroup!, v.AdVideoGroup!, v.AdSmallGroup!, v.AdThreeGroup! };
        // Both null and the empty name expect no active group; the next line tells them apart by
        // the root. ActiveSelf is used because it reads a group's own flag, whatever the state of
        // its parents.
        Assert.Equal(group == null ? [] : group == "" ? [] : new[] { group }, groups.Where(g => g.ActiveSelf).Select(g => g.Name).ToArray());
        Assert.Equal(group != null, v.NativeAd!.ActiveSelf);
        Assert.Equal(group != null ? 1 : 0, Reports(f, "reportAdShow"));
        Assert.Equal(downloads, v.DownloadsStarted);
        if (group != null)
        {
            Assert.Equal(("T", "S", "Go", "ad-1"), (v.AdTitle!.text, v.AdSourceText!.text, v.AdBtnText!.text, v.adId));
            var close = v.AdCloseBtn!.GetComponent<RectTransform>()!;
            // The configured Y counts downwards while anchoredPosition grows upwards, so closePosY
            // 7 becomes -7; X keeps its sign.
            Assert.Equal((new Vector2(40, 30), new Vector2(5, -7)), (close.sizeDelta, close.anchoredPosition));
            // An alpha of 1 follows from isTest being true. CloseAreaColor(false) gives the same
            // colour with alpha 0.
            Assert.Equal(new Color(0, 1, 1, 1), v.AdCloseBtn.color);
        }
    }

    [Fact]
    public void An_answer_without_code_200_or_without_an_ad_resets_and_reports_nothing()
    {
        using var f = new PublisherFixture();
        var v = MakeFull(f);
        // A good ad comes first so that there are texts to clear and a visible root to watch.
        v.showNativeAD(Ad(5));
        f.Android.Reset();
        var bad = Ad(2, "http://127.0.0.1:9/a.png");
        bad.code = 500;
        v.showNativeAD(bad);
        Assert.Equal(("", ""), (v.AdTitle!.text, v.AdBtnText!.text));
        // The refused answer empties the texts but does not hide the root, which is still active
        // from the first ad.
        Assert.True(v.NativeAd!.ActiveSelf);
        v.showNativeAD(new KvoNaviteAdData { code = 200, adList = [] });
        Assert.Empty(f.Android.Calls);
        Assert.Equal(new Color(0, 1, 1, 0), NativeAdViewBase.CloseAreaColor(false));
    }

    [Theory]
    [InlineData(true, false, 1, 0)]
    [InlineData(false, true, 0, 1)]
    [InlineData(false, false, 0, 0)]
    [InlineData(true, true, 1, 1)]
    public void Close_area_and_text_group_taps_count_as_clicks_as_the_config_says(bool closeBg, bool textBtn, int fromClose, int fromText)
    {
        using var f = new PublisherFixture();
        var v = MakeFull(f);
        // Type 5 starts no downloads, so the test deals with taps alone.
        var ad = Ad(5);
        ad.config!.closeBgBtn = closeBg;
        ad.config.isTextBtn = textBtn;
        v.showNativeAD(ad);
        f.Android.Reset();
        v.clickNativeCloseBg();
        Assert.Equal(fromClose, Reports(f, "reportAdClick"));
        // A tap on the close area can count as a click, yet it does not close the ad in either
        // setting.
        Assert.True(v.NativeAd!.ActiveSelf);
        v.clickNativeTextGroup();
        // The record is not reset between the two taps, so the expected figure is the sum; with
        // both switches on it is 1 + 1 = 2.
        Assert.Equal(fromClose + fromText, Reports(f, "reportAdClick"));
        Assert.All(f.Android.Calls, c => Assert.Equal("ad-1", c.Argument));
    }

    [Fact]
    public void Clicks_downloads_and_closes_report_with_the_ad_id()
    {
        using var f = new PublisherFixture();
        var v = MakeFull(f);
        // With no ad shown yet there is no id, and clicks and downloads report nothing. Closing
        // differs: it reports even then, with an empty id.
        v.clickNativeBtn();
        v.onNativeDownload();
        Assert.Empty(f.Android.Calls);
        v.onNativeClose();
        Assert.Equal([("reportAdclose", "")], f.Android.Calls);
        v.showNativeAD(Ad(5));
        f.Android.Reset();
        v.clickNativeBtn();
        v.onNativeDownload();
        v.onNativeClose();
        Assert.False(v.NativeAd!.ActiveSelf);
        // The id outlives the close, so a click on the hidden ad is still reported as ad-1.
        v.clickNativeBtn();
        Assert.Equal([("reportAdClick", "ad-1"), ("startDownload", "ad-1"), ("reportAdclose", "ad-1"), ("reportAdClick", "ad-1")], f.Android.Calls);
        f.Android.Reset();
        v.showNativeAD(Ad(5));
        f.TheReceiver.hideNavite();
        Assert.False(v.NativeAd.ActiveSelf);
        // Hiding through the receiver sends no close report, unlike onNativeClose, so the show is
        // the one call left.
        Assert.Equal([("reportAdShow", "ad-1")], f.Android.Calls);
    }

    /// <summary>
    /// Offsets run from the anchor to the rectangle's centre. In the first row the right edge gives
    /// -(10 + 100/2) = -60 and the top gives -(20 + 50/2) = -45. In the fourth, 5000 from the left
    /// is cut to 1280 - 50 = 1230, and in the fifth, 9000 from the bottom is cut to 720 - 25 = 695.
    /// A word that names no edge, the empty one included, takes the middle anchor, and there the
    /// third row's numbers serve as the offset unchanged.
    /// </summary>
    public static TheoryData<string, string, int, int, float, float, float, float> Placements => new()
    {
        // horizontal, vertical, h num, v num, anchor x, anchor y, x, y (100 x 50 rectangle, 1280 x 720 screen)
        { "right", "top", 10, 20, 1, 1, -60, -45 },
        { "left", "bottom", 10, 20, 0, 0, 60, 45 },
        { "", "middle", 7, -3, 0.5f, 0.5f, 7, -3 },
        { "left", "top", 5000, 0, 0, 1, 1230, -25 },
        { "right", "bottom", 5000, 9000, 1, 0, -1230, 695 },
        { "centre", "", -4000, 0, 0.5f, 0.5f, -1230, 0 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_icon_ad_is_placed_at_its_anchor_and_kept_on_screen(string h, string v, int hn, int vn, float ax, float ay, float x, float y)
    {
        // Placement is static and is given the screen size, so it can be tested without an engine.
        var (anchor, offset) = ADCanvasIconInfo.Placement(new Vector2(100, 50), new KvoIconAd { horizontal = h, vertical = v, horizontal_num = hn, vertical_num = vn }, new Vector2(1280, 720));
        Assert.Equal((new Vector2(ax, ay), new Vector2(x, y)), (anchor, offset));
    }

    /// <summary>
    /// Builds both variants under one group: Icon_miniAD for the mini ad and Icon_NativeAd for the
    /// compact one. The view sits on the canvas above the group, so it stays reachable while the
    /// group is hidden.
    /// </summary>
    private static ADCanvasIconInfo MakeIcon(PublisherFixture f)
    {
        var canvas = f.Engine.CreateObject("IconCanvas");
        canvas.AddComponent<Canvas>();
        var root = Child(f, "Group", canvas);
        var v = canvas.AddComponent<ADCanvasIconInfo>();
        v.Icon_NativeGroup = root;
        v.Icon_miniAD = Child(f, "Mini", root);
        // The same 100 x 50 size as in the placement rows, so their worked figures apply here too.
        v.Icon_miniAD.GetComponent<RectTransform>()!.sizeDelta = new Vector2(100, 50);
        v.Icon_miniAdImage = Child(f, "MiniImage", v.Icon_miniAD, image: true).GetComponent<Image>();
        v.Icon_miniAdCloseBtn = Child(f, "MiniClose", v.Icon_miniAD, image: true).GetComponent<Image>();
        v.Icon_NativeAd = Child(f, "Native", root);
        v.Icon_NativeAd.GetComponent<RectTransform>()!.sizeDelta = new Vector2(100, 50);
        v.Icon_AdImageGroup = Child(f, "ImageGroup", v.Icon_NativeAd);
        v.Icon_AdImage = Child(f, "Image", v.Icon_AdImageGroup, image: true).GetComponent<Image>();
        v.Icon_AdSmallGroup = Child(f, "SmallGroup", v.Icon_NativeAd);
        v.Icon_AdSmallImage = Child(f, "Small", v.Icon_AdSmallGroup, image: true).GetComponent<Image>();
        v.Icon_AdCloseBtn = Child(f, "Close", v.Icon_NativeAd, image: true).GetComponent<Image>();
        v.Icon_AdTitle = Child(f, "Title", v.Icon_NativeAd).AddComponent<Text>();
        root.SetActive(false);
        return v;
    }

    /// <summary>
    /// Both addresses use the silent path and differ in the query alone. The requests stay open,
    /// which lets the test read from their URLs which picture was chosen.
    /// </summary>
    [Theory]
    [InlineData("/silent?icon", "/silent?icon")]
    [InlineData("", "/silent?first")]
    public void The_mini_ad_takes_its_picture_from_icon_or_else_the_first_picture(string icon, string expected)
    {
        using var server = new LoopbackPictureServer();
        using var f = new PublisherFixture();
        var v = MakeIcon(f);
        var ad = Ad(2, server.Url("/silent?first"));
        ad.adList![0].icon = icon == "" ? "" : server.Url(icon);
        expected = server.Url(expected);
        ad.icon = new KvoIconAd { type = 2, horizontal = "right", vertical = "top", horizontal_num = 10, vertical_num = 20 };
        v.showNativeAD(ad);
        Assert.True(v.Icon_miniAD!.ActiveSelf);
        Assert.False(v.Icon_NativeAd!.ActiveSelf);
        Assert.True(v.Icon_NativeGroup!.ActiveSelf);
        Assert.Equal(2, v.DownloadsStarted);
        var rt = v.Icon_miniAD.GetComponent<RectTransform>()!;
        // Matches the first placement row: right and top with 10 and 20 give -60 and -45.
        Assert.Equal((new Vector2(1, 1), new Vector2(-60, -45)), (rt.anchorMin, rt.anchoredPosition));
        Assert.Equal([("icon_reportAdShow", "ad-1")], f.Android.Calls);
        Assert.Equal(new Vector2(40, 30), v.Icon_miniAdCloseBtn!.GetComponent<RectTransform>()!.sizeDelta);
        f.Engine.Frame(0.02f);
        // The two downloads ask for the same chosen address, so the picture that was passed over
        // is not requested at all.
        Assert.Equal([expected, expected], f.Engine.GetSystem<PictureDownloads>()!.OpenRequestUrls());
    }

    [Fact]
    public void The_compact_icon_ad_shows_its_layout_and_the_receiver_toggles_the_group()
    {
        using var f = new PublisherFixture();
        var v = MakeIcon(f);
        var ad = Ad(7, "http://127.0.0.1:9/a.png");
        // Type 1 selects the compact variant, where type 2 selects the mini one; creative type 7
        // then picks its small picture group.
        ad.icon = new KvoIconAd { type = 1 };
        f.TheReceiver.callIconNaviteData(System.Text.Json.JsonSerializer.Serialize(ad, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));
        Assert.True(v.Icon_NativeAd!.ActiveSelf && v.Icon_AdSmallGroup!.ActiveSelf);
        Assert.False(v.Icon_miniAD!.ActiveSelf);
        // The switch acts on the outer group, so the layout chosen inside it is still there when
        // the group is turned on again.
        f.TheReceiver.IconSetActive("false");
        Assert.False(v.Icon_NativeGroup!.ActiveSelf);
        f.TheReceiver.IconSetActive("true");
        Assert.True(v.Icon_NativeGroup.ActiveSelf);
        v.onNativeClose();
        Assert.Equal([("icon_reportAdShow", "ad-1"), ("icon_reportAdclose", "ad-1")], f.Android.Calls);
    }

    /// <summary>
    /// Downloads run on real time while frames advance engine time, so this loop does both and
    /// sleeps briefly to let the network work proceed. Running out of time raises no error here;
    /// the caller has to assert the condition afterwards.
    /// </summary>
    private static void RunUntil(PublisherFixture f, Func<bool> done, double seconds)
    {
        var w = Stopwatch.StartNew();
        while (!done() && w.Elapsed.TotalSeconds < seconds)
        {
            f.Engine.Frame(0.02f);
            Thread.Sleep(5);
        }
    }

    [Theory]
    [InlineData("/png", true)]
    [InlineData("/jpeg", true)]
    [InlineData("/404", false)]
    [InlineData("/500", false)]
    [InlineData("/silent", false)]
    [InlineData("/trickle", false)]
    [InlineData("/huge", false)]
    [InlineData("/text", false)]
    [InlineData("/truncated", false)]
    [InlineData("/giant", false)]
    [InlineData("/to-file", false)]
    [InlineData("/to-ftp", false)]
    public void A_picture_download_fills_the_image_or_leaves_it_empty_and_the_ad_stays_shown(string path, bool picture)
    {
        // Declared before the fixture so that it is disposed after it: the engine and its
        // downloads end while the server still exists.
        using var server = new LoopbackPictureServer();
        using var f = new PublisherFixture();
        var v = MakeFull(f);
        // Set before the ad is shown, since showing it starts the downloads. A one-second deadline
        // and a body limit of 1 << 20 = 1,048,576 bytes let the failing rows end well within the
        // eight seconds allowed below.
        f.Engine.GetSystem<PictureDownloads>()!.Options = new PictureDownloadOptions { Deadline = TimeSpan.FromSeconds(1), MaxBodyBytes = 1 << 20 };
        v.showNativeAD(Ad(2, server.Url(path)));
        var downloads = f.Engine.GetSystem<PictureDownloads>()!;
        RunUntil(f, () => downloads.OpenRequests == 0, 8);
        Assert.Equal(0, downloads.OpenRequests);
        Assert.Equal(picture, v.AdImage!.sprite != null);
        // A failed picture costs neither the ad nor its show report; the image is left without a
        // sprite and a line is logged.
        Assert.True(v.NativeAd!.ActiveSelf);
        Assert.Equal(1, Reports(f, "reportAdShow"));
        if (!picture) Assert.Contains(f.Lines, l => l.EndsWith("-----------------", StringComparison.Ordinal));
        // The picture goes with the next reset, and with the view's scene.
        var shown = v.AdImage.sprite;
        f.TheReceiver.hideNavite();
        Assert.Null(v.AdImage.sprite);
        // The view has dropped its reference by now, so the sprite kept in the local is what shows
        // the release. Failing rows have no sprite to check.
        if (shown != null) Assert.True(shown.IsReleased);
    }

    [Fact]
    public void A_picture_still_downloading_when_the_scene_ends_is_released()
    {
        using var server = new LoopbackPictureServer();
        using var f = new PublisherFixture();
        var v = MakeFull(f);
        v.showNativeAD(Ad(2, server.Url("/silent")));
        var downloads = f.Engine.GetSystem<PictureDownloads>()!;
        // Both requests are open before a frame has run, so the scene change below really
        // interrupts them.
        Assert.Equal(2, downloads.OpenRequests);
        f.Engine.Scenes.LoadEmpty("Next");
        // The frame lets the engine finish the scene change before the counts are read.
        f.Engine.Frame(0.02f);
        Assert.Equal(0, downloads.OpenRequests);
        Assert.Equal(0, downloads.PicturesHeld);
    }
}
