/*
 * Plays the shipped first scene in a test engine, using clicks, key presses and link taps, and
 * checks the texts, visibility and Android commands that follow. Open builds the engine, installs
 * a recording Android side, loads the first scene of the build list and steps; the tests that need
 * the running scene start there and dispose the engine they get back. Objects are found by path,
 * such as "Consent/Panel/Agree", so renaming one in the scene content breaks these tests. The link
 * check reads the document files from the output directory instead.
 */
using Velna.Game.Publisher;
using Velna.Platform.Input;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Publisher;

/// <summary>The shipped first scene as a new player meets it: consent, links, the service panel, the ad views.</summary>
public class ConsentSceneTests
{
    /// <summary>
    /// The recorder goes in before the scene loads, so commands sent while loading are captured
    /// too. The caller owns the returned engine and must dispose it.
    /// </summary>
    private static (TestEngine T, RecordingAndroidSide Android) Open()
    {
        var t = TestEngine.Builder().ShippedContent().Build();
        var android = new RecordingAndroidSide();
        AndroidSide.Install(t.Engine, android);
        t.Engine.Scenes.LoadNow(t.Engine.Scenes.BuildList[0]);
        t.Step(2);
        return (t, android);
    }

    [Fact]
    public void The_build_list_starts_with_the_consent_scene()
    {
        using var t = TestEngine.Builder().ShippedContent().Build();
        // Open loads entry 0 without naming it, so the other scene tests rest on this order.
        Assert.Equal("Consent", t.Engine.Scenes.BuildList[0]);
    }

    [Fact]
    public void Agreeing_hides_the_consent_screen_and_the_play_button_loads_StartScene()
    {
        var (t, android) = Open();
        using var _ = t;
        Assert.True(t.Find("Consent").ActiveSelf);
        // The service panel beneath cannot be pressed while the consent screen covers it.
        Assert.False(t.Click("Service/Quit"));
        Assert.DoesNotContain(android.Calls, c => c.Method == "ADShowQuit");
        var consent = t.Find("Consent");
        Assert.True(t.Click("Consent/Panel/Agree"));
        Assert.Equal("Agreed", t.Engine.Store.GetString("Agree to the privacy policy"));
        Assert.False(consent.ActiveSelf);
        // Drops the calls recorded so far, so the next check sees just what the play button sends.
        android.Reset();
        Assert.True(t.Click("Service/Play"));
        Assert.Equal([("ADShowNative", "105")], android.Calls);
        // Either sign is enough: StartScene is the active scene, or a log line names it.
        Assert.True(t.Engine.Scenes.ActiveScene.Name == "StartScene" || t.Lines.Any(l => l.Contains("StartScene", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("Consent/Panel/Sharing", "第三方共享个人信息说明")]
    [InlineData("Consent/Panel/Collection", "个人信息收集说明")]
    [InlineData("Consent/Panel/Permissions", "权限说明")]
    public void The_document_buttons_show_their_documents(string button, string start)
    {
        var (t, _) = Open();
        using var __ = t;
        Assert.True(t.Click(button));
        // Compares the heading alone, so the rest of a document can be reworded without touching
        // this test.
        Assert.StartsWith(start, t.Get<Text>("Consent/Panel/Scroll/Content").text);
    }

    [Fact]
    public void Esc_closes_a_document_or_a_list_before_it_leaves_the_game()
    {
        var (t, _) = Open();
        using var __ = t;
        var content = t.Get<Text>("Consent/Panel/Scroll/Content");
        // Documents are shown in the same Text as the welcome message, so closing one means
        // putting this text back. It is read before the first button is pressed.
        var welcome = content.text;
        // Makes one full key press and tells whether the UI took it. The flag is read in the step
        // where the key goes down; the step after the release lets the next call count as a new
        // press instead of a held key.
        bool Esc()
        {
            t.Device.KeysHeld.Add(Key.Escape);
            t.Step();
            var taken = t.Engine.Input.IsKeyDownTaken(Key.Escape);
            t.Device.KeysHeld.Remove(Key.Escape);
            t.Step();
            return taken;
        }
        foreach (var button in new[] { "Consent/Panel/Sharing", "Consent/Panel/Collection", "Consent/Panel/Permissions" })
        {
            Assert.True(t.Click(button));
            Assert.NotEqual(welcome, content.text);
            Assert.True(t.Find("Consent/Panel/CloseDocument").ActiveSelf);
            // Taken: the window stays open, and the welcome text is back.
            Assert.True(Esc(), button);
            Assert.Equal(welcome, content.text);
            Assert.False(t.Find("Consent/Panel/CloseDocument").ActiveSelf);
        }
        // A list opened from a document's link over the document: Esc closes the list, then the document.
        Assert.True(t.Click("Consent/Panel/Sharing"));
        Assert.True(t.Engine.GetOrAddSystem<UiSystem>().ClickLink(content.GetComponent<LinkText>()!, ShowInfo.SharingId));
        t.Step();
        Assert.True(Esc());
        Assert.False(t.Find("InfoPanel/Base").ActiveSelf);
        Assert.NotEqual(welcome, content.text);
        Assert.True(Esc());
        Assert.Equal(welcome, content.text);
        // The mouse closes a document as well.
        Assert.True(t.Click("Consent/Panel/Permissions"));
        Assert.True(t.Click("Consent/Panel/CloseDocument"));
        Assert.Equal(welcome, content.text);
        // With nothing open, Esc is left to the window, which closes on it.
        Assert.False(Esc());
    }

    [Theory]
    [InlineData("第三方共享个人信息清单", "第三方共享个人信息清单 / Personal information shared")]
    [InlineData("个人信息收集", "个人信息收集清单 / Personal information collected")]
    [InlineData("权限清单", "权限清单 / Permissions")]
    public void A_link_in_the_consent_text_opens_the_information_panel_with_its_list(string id, string start)
    {
        var (t, _) = Open();
        using var __ = t;
        var ui = t.Engine.GetOrAddSystem<UiSystem>();
        Assert.False(t.Find("InfoPanel/Base").ActiveSelf);
        // The tapped link belongs to the welcome text, as no document has been opened yet. Its id
        // becomes the panel's title, while the body starts with its own heading: "个人信息收集" opens a
        // list headed "个人信息收集清单 / Personal information collected".
        Assert.True(ui.ClickLink(t.Get<LinkText>("Consent/Panel/Scroll/Content"), id));
        Assert.True(t.Find("InfoPanel/Base").ActiveSelf);
        Assert.Equal(id, t.Get<Text>("InfoPanel/Base/Panel/Title").text);
        Assert.StartsWith(start, t.Get<Text>("InfoPanel/Base/Panel/Scroll/Body").text);
        Assert.True(t.Click("InfoPanel/Base/Panel/Close"));
        Assert.False(t.Find("InfoPanel/Base").ActiveSelf);
    }

    [Fact]
    public void Every_link_of_the_documents_names_one_of_the_three_lists()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content", "privacy");
        var ids = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "doc-*.txt"))
        {
            // A new list for each file makes NotEmpty speak for that file and not for links
            // gathered earlier.
            var links = new List<TextLink>();
            TextLayout.ParseLinks(File.ReadAllText(file), links);
            Assert.NotEmpty(links);
            ids.AddRange(links.Select(l => l.Id));
        }
        // An id outside these three would open the panel without changing its title or body.
        Assert.All(ids, id => Assert.Contains(id, new[] { ShowInfo.CollectionId, ShowInfo.SharingId, ShowInfo.PermissionsId }));
    }

    [Fact]
    public void The_channel_answer_sets_the_service_panel_and_the_ad_views_survive_the_next_scene()
    {
        var (t, _) = Open();
        using var __ = t;
        // Plays the channel answer straight into the receiver. "showLogout":false hides the logout
        // button, "moreGames":true shows the other one, and the mail address appears behind its
        // label.
        ClientIdeMessage.Instance!.callChannel("""{"mail":"support@velna-rider.example","showMail":true,"moreGames":true,"ysclBtn":true,"showLogout":false}""");
        Assert.Equal("客服邮箱:support@velna-rider.example", t.Get<Text>("Service/Mail").text);
        Assert.False(t.Find("Service/Logout").ActiveSelf);
        Assert.True(t.Find("Service/More").ActiveSelf);
        t.Engine.Scenes.LoadNow("StartScene");
        t.Step(2);
        // These objects came with the first scene and must still be found after it has been
        // replaced.
        Assert.NotNull(t.Engine.FindFirst<ADCanvasInfo>());
        Assert.NotNull(t.Engine.FindFirst<ADCanvasIconInfo>());
        Assert.NotNull(t.Engine.FindFirst<ShowInfo>());
        // The answer arrives while StartScene is loaded, so the surviving native view has to be
        // the one that shows "Ride".
        ClientIdeMessage.Instance.callNaviteData("""{"code":200,"adList":[{"adId":"x","title":"Ride","creativeType":5}]}""");
        Assert.True(t.Find("AdViews/Native/NativeAd").ActiveSelf);
        Assert.Equal("Ride", t.Get<Text>("AdViews/Native/NativeAd/TextGroup/Title").text);
        // The first scene loaded again keeps one of each.
        t.Engine.Scenes.LoadNow("Consent");
        t.Step(2);
        // The reload brings in a second set beside the kept one; two steps later the duplicates
        // must be gone, or an answer could reach two receivers or views.
        Assert.Single(t.Engine.FindAll<ADCanvasInfo>());
        Assert.Single(t.Engine.FindAll<ClientIdeMessage>());
    }
}
