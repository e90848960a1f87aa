/*
 * Builds the consent screen and the information panel by hand on a PublisherFixture and checks the
 * document shown, the stored agreement, the commands sent and the canvas scaling. MakeConsent and
 * MakeInfo assemble the objects with short marker texts, so a mixed-up document shows at once. A
 * tapped link travels from UiSystem.ClickLink through the target and method set on LinkText to
 * InfoLink.OnclickLink, which gets ShowInfo to fill and open its panel. InfoLink is handed no
 * reference to that panel, so the two meet only through the engine.
 */
using System.Numerics;
using Velna.Game.Publisher;
using Velna.Platform.Scenes;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Publisher;

/// <summary>The consent screen, the information panel and the links that open it.</summary>
public class ConsentTests
{
    /// <summary>
    /// The screen sits under a Canvas because the orientation test looks that canvas up among its
    /// parents. No frame is run here: callers do that once the fields are filled.
    /// </summary>
    private static JPrivacyPolicy MakeConsent(PublisherFixture f)
    {
        var canvas = f.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var screen = f.Engine.CreateObject("Consent", canvas.Transform);
        var page = f.Engine.CreateObject("Page", screen.Transform);
        var content = f.Engine.CreateObject("Content", page.Transform).AddComponent<Text>();
        var c = screen.AddComponent<JPrivacyPolicy>();
        c.view = page;
        c.content = content;
        c.第三方Txt = new TextAsset("a", "sharing document");
        c.个人信息搜集Txt = new TextAsset("b", "collection document");
        c.权限清单Txt = new TextAsset("c", "permission document");
        return c;
    }

    [Theory]
    [InlineData(ShowContent.第三方, "sharing document")]
    [InlineData(ShowContent.个人信息搜集, "collection document")]
    [InlineData(ShowContent.权限清单, "permission document")]
    [InlineData((ShowContent)7, "permission document")]
    public void ShowInfo_shows_the_document_and_the_screen(ShowContent document, string shown)
    {
        using var f = new PublisherFixture();
        var c = MakeConsent(f);
        f.Engine.Frame(0.02f);
        // The page is created active, so being hidden after the first frame is the component's own
        // doing.
        Assert.False(c.view!.ActiveSelf);
        c.ShowInfo(ShowContent.权限清单);
        // Switched off by hand, so the screen being active at the end has to come from the next
        // ShowInfo call.
        c.SceneObject.SetActive(false);
        c.ShowInfo(document);
        Assert.Equal(shown, c.content!.text);
        Assert.Equal(document, c.CurrentShowContent);
        Assert.True(c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Agreeing_stores_the_agreement_and_hides_the_screen_and_logout_deletes_it()
    {
        using var f = new PublisherFixture();
        var c = MakeConsent(f);
        f.Engine.Frame(0.02f);
        c.onEnter();
        Assert.Equal("Agreed", f.Engine.Store.GetString("Agree to the privacy policy"));
        Assert.False(c.SceneObject.ActiveSelf);
        // Logout runs on an unrelated object with no link to the consent screen; the two share
        // only the key in the engine's store.
        f.Engine.CreateObject("Panel").AddComponent<ADEvent>().Logout();
        Assert.False(f.Engine.Store.HasKey("Agree to the privacy policy"));
    }

    [Fact]
    public void The_consent_buttons_send_their_commands()
    {
        using var f = new PublisherFixture();
        var c = MakeConsent(f);
        var d = f.Engine.CreateObject("Details").AddComponent<JPPDetails>();
        d.View = f.Engine.CreateObject("DetailsView");
        // Drops anything sent while the objects were being set up.
        f.Android.Reset();
        c.showPP();
        c.onExit();
        d.show();
        d.hide();
        // showPP and show both send YinSiZhengCe, with onExit's ADShowQuit between them; hide
        // sends nothing and just switches the view off.
        Assert.Equal([("YinSiZhengCe", ""), ("ADShowQuit", ""), ("YinSiZhengCe", "")], f.Android.Calls);
        Assert.False(d.View.ActiveSelf);
    }

    /// <summary>
    /// A screen wider than it is high gets match 1 and the landscape reference size. Otherwise it
    /// gets match 0 and the same size turned upright, so the square 1000 by 1000 counts as
    /// portrait.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1, 1280, 720)]
    [InlineData(1080, 1920, 0, 720, 1280)]
    [InlineData(1000, 1000, 0, 720, 1280)]
    public void The_consent_canvas_fits_the_orientation(int w, int h, float match, float refW, float refH)
    {
        using var f = new PublisherFixture();
        // Set before the component is added, so the fit already sees this size.
        f.Engine.ScreenSize = new Vector2(w, h);
        var c = MakeConsent(f);
        f.Engine.Frame(0.02f);
        var canvas = c.GetComponentInParent<Canvas>()!;
        Assert.Equal((match, new Vector2(refW, refH)), (canvas.match, canvas.referenceResolution));
    }

    /// <summary>
    /// Same rule as for the consent canvas, square included, but on a reference of 1024 by 576.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1, 1024, 576)]
    [InlineData(1080, 1920, 0, 576, 1024)]
    [InlineData(1000, 1000, 0, 576, 1024)]
    public void The_native_view_canvas_fits_the_orientation(int w, int h, float match, float refW, float refH)
    {
        using var f = new PublisherFixture();
        f.Engine.ScreenSize = new Vector2(w, h);
        var canvas = f.Engine.CreateObject("AdCanvas").AddComponent<Canvas>();
        f.Engine.CreateObject("View", canvas.Transform).AddComponent<ADCanvasInfo>();
        f.Engine.Frame(0.02f);
        Assert.Equal((match, new Vector2(refW, refH)), (canvas.match, canvas.referenceResolution));
    }

    /// <summary>
    /// The root stays inactive until every field is assigned, so ShowInfo does not wake up half
    /// configured. The _text field is left out on purpose of this setup: the component finds it
    /// itself, and tests read the "old body" text through it.
    /// </summary>
    private static ShowInfo MakeInfo(PublisherFixture f)
    {
        var root = f.Engine.CreateObject("Info");
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var baseView = f.Engine.CreateObject("Base", root.Transform);
        var title = f.Engine.CreateObject("Title", baseView.Transform).AddComponent<Text>();
        var scroll = f.Engine.CreateObject("Scroll", baseView.Transform);
        scroll.AddComponent<RectTransform>().sizeDelta = new Vector2(400, 300);
        var sr = scroll.AddComponent<ScrollRect>();
        var body = f.Engine.CreateObject("Body", scroll.Transform);
        sr.content = body.AddComponent<RectTransform>();
        body.AddComponent<Text>().text = "old body";
        title.text = "old title";
        var info = root.AddComponent<ShowInfo>();
        (info.BaseView, info._Scroll, info.title) = (baseView, sr, title);
        info.个人信息清单 = new TextAsset("1", "collection list");
        info.第三方信息清单 = new TextAsset("2", "sharing list");
        info.权限清单 = new TextAsset("3", "permission list");
        root.SetActive(true);
        return info;
    }

    /// <summary>
    /// An unknown id leaves the old title and body in place, but the panel still opens and scrolls
    /// to the top.
    /// </summary>
    [Theory]
    [InlineData("个人信息收集", "个人信息收集", "collection list")]
    [InlineData("第三方共享个人信息清单", "第三方共享个人信息清单", "sharing list")]
    [InlineData("权限清单", "权限清单", "permission list")]
    [InlineData("no-such-list", "old title", "old body")]
    public void A_tapped_link_opens_the_panel_with_its_list_scrolled_to_the_top(string id, string title, string body)
    {
        using var f = new PublisherFixture();
        var info = MakeInfo(f);
        // Created active, so ShowInfo itself hid it on waking.
        Assert.False(info.BaseView!.ActiveSelf);
        Assert.True(info.SceneObject.KeptAcrossLoads);
        // Starts at the opposite corner from the expected (0, 1), so both axes have to be reset
        // for the check to pass.
        info._Scroll!.NormalizedPosition = new Vector2(1, 0);
        f.Engine.CreateObject("Links").AddComponent<InfoLink>().OnclickLink(id);
        Assert.Equal((title, body), (info.title!.text, info._text!.text));
        Assert.Equal(new Vector2(0, 1), info._Scroll.NormalizedPosition);
        Assert.True(info.BaseView.ActiveSelf);
        // Hiding needs no list, so a null id is accepted here.
        info.SetInfoAndSetActive(null, false);
        Assert.False(info.BaseView.ActiveSelf);
    }

    [Fact]
    public void A_tapped_link_without_a_panel_does_nothing()
    {
        using var f = new PublisherFixture();
        // No ShowInfo exists in this engine; the tap must neither throw nor send a command.
        f.Engine.CreateObject("Links").AddComponent<InfoLink>().OnclickLink("权限清单");
        Assert.Empty(f.Android.Calls);
    }

    [Fact]
    public void A_link_in_a_text_reports_its_id_when_the_player_taps_it()
    {
        using var f = new PublisherFixture();
        var info = MakeInfo(f);
        var canvas = f.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var textObject = f.Engine.CreateObject("Policy", canvas.Transform);
        textObject.AddComponent<RectTransform>().sizeDelta = new Vector2(900, 200);
        var text = textObject.AddComponent<Text>();
        text.links = true;
        // One id is bare and the other quoted; both must be matched without quotes. The tags are
        // also cut from the displayed text, which the last check compares.
        text.text = "请阅读<link=第三方共享个人信息清单>《第三方共享个人信息清单》</link>和<link=\"权限清单\">《权限清单》</link>。";
        var links = textObject.AddComponent<LinkText>();
        var handler = f.Engine.CreateObject("Links").AddComponent<InfoLink>();
        (links.target, links.method) = (handler.SceneObject, nameof(InfoLink.OnclickLink));
        var ui = f.Engine.GetOrAddSystem<UiSystem>();
        Assert.True(ui.ClickLink(links, "权限清单"));
        Assert.Equal("权限清单", info.title!.text);
        Assert.True(ui.ClickLink(links, "第三方共享个人信息清单"));
        Assert.Equal("sharing list", info._text!.text);
        // This id names a real list, but no link in this text carries it, so the click is refused.
        Assert.False(ui.ClickLink(links, "个人信息收集"));
        Assert.Equal("请阅读《第三方共享个人信息清单》和《权限清单》。", text.Layout.Display);
    }
}
