/*
 * Feeds JSON native ad answers to the SDK receiver and checks what reaches a view, what is refused
 * and what is logged. Two recording components implement the view interfaces and are attached to
 * plain engine objects, where the receiver finds them; a test therefore creates its view before it
 * calls the receiver. PublisherFixture supplies the engine, the receiver and a log that is empty
 * at the start, so whole lists of log lines can be compared. One test calls NativeAdJson.Read
 * directly to see the defaults that a record keeps.
 */
using Velna.Game.Publisher;

namespace Velna.Game.Tests.Publisher;

/// <summary>A full native view that records what the receiver hands it.</summary>
public sealed class RecordingNativeView : Component, INativeAdView
{
    public readonly List<KvoNaviteAdData> Shown = new();
    public int Closed;

    public void showNativeAD(KvoNaviteAdData data) => Shown.Add(data);

    public void onCallNativeClose() => Closed++;
}

/// <summary>An icon view that records what the receiver hands it.</summary>
public sealed class RecordingIconView : Component, IIconAdView
{
    public readonly List<KvoNaviteAdData> Shown = new();
    public readonly List<bool> Visibility = new();
    public int Closed;

    public void showNativeAD(KvoNaviteAdData data) => Shown.Add(data);

    public void onCallNativeClose() => Closed++;

    public void setIconShow(bool show) => Visibility.Add(show);
}

public class NativeAnswerTests
{
    /// <summary>
    /// Shared by the tests that need an acceptable answer. The nested "extra" key matches no
    /// asserted field and is there to show that unknown keys do not get the answer refused.
    /// </summary>
    private const string Ad = """
        {"code":200,
         "adList":[{"adId":"ad-7","title":"Fast Bikes","desc":"d","source":"Velna Ads","icon":"http://127.0.0.1/i.png",
                    "imgUrlList":["http://127.0.0.1/a.png","http://127.0.0.1/b.png"],"videoUrlList":[],"videoRatio":["16:9"],
                    "logoUrl":"l","clickBtnTxt":"Get","creativeType":3,"interactionType":1,"extra":{"ignored":[1]}}],
         "config":{"closeBgBtn":true,"isTest":false,"isTextBtn":true,"closeBtnWidth":40,"closeBtnHeight":30,"closePosX":5,"closePosY":6},
         "icon":{"type":2,"horizontal":"right","vertical":"top","horizontal_num":10,"vertical_num":20}}
        """;

    [Fact]
    public void A_native_answer_is_read_by_field_name_and_handed_to_the_first_live_full_view()
    {
        using var f = new PublisherFixture();
        var view = f.Engine.CreateObject("ADCanvas").AddComponent<RecordingNativeView>();
        f.TheReceiver.callNaviteData(Ad);

        var data = Assert.Single(view.Shown);
        Assert.Equal(200, data.code);
        var item = Assert.Single(data.adList!);
        Assert.Equal(("ad-7", "Fast Bikes", "Velna Ads", "Get", 3, 1), (item.adId, item.title, item.source, item.clickBtnTxt, item.creativeType, item.interactionType));
        Assert.Equal(["http://127.0.0.1/a.png", "http://127.0.0.1/b.png"], item.imgUrlList);
        Assert.Equal((true, false, true, 40, 30, 5, 6), (data.config!.closeBgBtn, data.config.isTest, data.config.isTextBtn, data.config.closeBtnWidth, data.config.closeBtnHeight, data.config.closePosX, data.config.closePosY));
        Assert.Equal((2, "right", "top", 10, 20), (data.icon!.type, data.icon.horizontal, data.icon.vertical, data.icon.horizontal_num, data.icon.vertical_num));
        // The whole log is compared, so an accepted answer must leave this one line and nothing
        // else.
        Assert.Equal(["接受到调用命令================>"], f.Lines);
    }

    [Fact]
    public void Absent_keys_keep_the_defaults()
    {
        // A null problem marks success. Absent texts come back as "" and absent numbers as 0, but
        // absent objects and lists stay null, so a view has to check config, icon and imgUrlList
        // before using them.
        var data = NativeAdJson.Read("""{"adList":[{}]}""", out var problem);
        Assert.Null(problem);
        Assert.Equal(0, data!.code);
        Assert.Null(data.config);
        Assert.Null(data.icon);
        var item = data.adList![0];
        Assert.Equal(("", "", "", "", "", 0), (item.adId, item.title, item.icon, item.logoUrl, item.clickBtnTxt, item.creativeType));
        Assert.Null(item.imgUrlList);
    }

    /// <summary>
    /// The rows cover text that is not JSON, a root that is not an object, values of the wrong
    /// kind, a null inside a list or text field, broken surrogate escapes, duplicate keys and a
    /// cut-off answer. 99999999999 is refused because it exceeds the int maximum of 2147483647, and
    /// 200.5 because code is a whole number.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("""{"code":"200"}""")]
    [InlineData("""{"code":200.5}""")]
    [InlineData("""{"code":99999999999}""")]
    [InlineData("""{"adList":{}}""")]
    [InlineData("""{"adList":[null]}""")]
    [InlineData("""{"adList":[{"title":null}]}""")]
    [InlineData("""{"adList":[{"imgUrlList":["a",null]}]}""")]
    [InlineData("""{"adList":[{"imgUrlList":[1]}]}""")]
    [InlineData("""{"config":{"isTest":"true"}}""")]
    [InlineData("""{"icon":{"horizontal":7}}""")]
    [InlineData("""{"adList":[{"title":"\ud800"}]}""")]
    [InlineData("""{"code":200,"code":201}""")]
    [InlineData("""{"co\udc00de":200}""")]
    [InlineData("""{"code":200""")]
    public void A_native_answer_that_yields_no_record_ends_in_the_load_failure_line(string answer)
    {
        using var f = new PublisherFixture();
        var view = f.Engine.CreateObject("ADCanvas").AddComponent<RecordingNativeView>();
        var icon = f.Engine.CreateObject("ADIcon").AddComponent<RecordingIconView>();
        Assert.Null(Record.Exception(() => f.TheReceiver.callNaviteData(answer)));
        Assert.Null(Record.Exception(() => f.TheReceiver.callIconNaviteData(answer)));
        Assert.Empty(view.Shown);
        Assert.Empty(icon.Shown);
        // The refusal lines carry varying detail, so they are filtered out here and counted below,
        // one for each of the two calls. What remains shows that the command line comes from the
        // full ad path alone.
        var lines = f.Lines.Where(l => !l.Contains("refused")).ToList();
        Assert.Equal(["接受到调用命令================>", "原生加载失败", "原生ICON加载失败"], lines);
        Assert.Equal(2, f.Lines.Count(l => l.Contains("native ad answer refused")));
    }

    [Fact]
    public void Deep_and_huge_native_answers_are_refused_without_throwing()
    {
        using var f = new PublisherFixture();
        // The first answer is small enough to build but nests 50,000 lists; the second has a title
        // of MaxChars characters, so with its surrounding JSON it is over the length limit.
        var deep = """{"adList":""" + new string('[', 50_000) + new string(']', 50_000) + "}";
        var huge = "{\"code\":200,\"adList\":[{\"title\":\"" + new string('t', NativeAdJson.MaxChars) + "\"}]}";
        foreach (var answer in new[] { deep, huge })
        {
            Assert.Null(Record.Exception(() => f.TheReceiver.callNaviteData(answer)));
        }
        Assert.Equal(2, f.Lines.Count(l => l == "原生加载失败"));
        // A bounded line length proves that the refused answer is not copied into the log.
        Assert.All(f.Lines, l => Assert.True(l.Length < 400));
    }

    [Fact]
    public void With_no_view_native_answers_end_in_the_missing_prefab_lines()
    {
        // Five calls leave five lines, and callNaviteData accounts for the first two, so one of
        // the later calls is silent when no view exists.
        using var f = new PublisherFixture();
        f.TheReceiver.callNaviteData(Ad);
        f.TheReceiver.hideNavite();
        f.TheReceiver.callIconNaviteData(Ad);
        f.TheReceiver.hideIconNavite("x");
        f.TheReceiver.IconSetActive("true");
        Assert.Equal(["接受到调用命令================>", "请添加广告预制体", "请添加广告预制体", "请添加广告预制体", "请添加ICON广告预制体"], f.Lines);
    }

    [Fact]
    public void A_view_on_an_inactive_object_or_destroyed_counts_as_none()
    {
        using var f = new PublisherFixture();
        var hidden = f.Engine.CreateObject("Hidden");
        var inactiveView = hidden.AddComponent<RecordingNativeView>();
        hidden.SetActive(false);
        var gone = f.Engine.CreateObject("Gone").AddComponent<RecordingNativeView>();
        // No frame runs between this call and the answer, so a destroyed view must be passed over
        // at once and not just after the next frame.
        f.Engine.Destroy(gone.SceneObject);
        f.TheReceiver.callNaviteData(Ad);
        Assert.Empty(inactiveView.Shown);
        Assert.Contains("请添加广告预制体", f.Lines);
    }

    [Fact]
    public void Hide_and_icon_switches_reach_the_views()
    {
        using var f = new PublisherFixture();
        var view = f.Engine.CreateObject("ADCanvas").AddComponent<RecordingNativeView>();
        var icon = f.Engine.CreateObject("ADIcon").AddComponent<RecordingIconView>();
        f.TheReceiver.hideNavite("anything");
        f.TheReceiver.callIconNaviteData(Ad);
        // The match is exact and case-sensitive: "true" shows the icon, while "True", "1" and the
        // empty text hide it just as "false" does.
        foreach (var text in new[] { "true", "True", "1", "", "false" }) f.TheReceiver.IconSetActive(text);
        f.TheReceiver.hideIconNavite();
        Assert.Equal(1, view.Closed);
        Assert.Single(icon.Shown);
        Assert.Equal([true, false, false, false, false], icon.Visibility);
        Assert.Equal(1, icon.Closed);
        // The icon answer above must go to the icon view alone, even though a live full view
        // exists.
        Assert.Empty(view.Shown);
    }
}
