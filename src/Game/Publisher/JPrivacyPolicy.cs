using System.Numerics;
using Velna.Platform.Scenes;
using Velna.Platform.UI;

namespace Velna.Game.Publisher;

// The game's fixed names: called by name from scene data, links and the channel SDK.
#pragma warning disable IDE1006

/// <summary>The consent screen's documents.</summary>
public enum ShowContent
{
    /// <summary>Personal information shared with other parties (di san fang: third party).</summary>
    第三方 = 0,

    /// <summary>The personal-information collection list (ge ren xin xi sou ji).</summary>
    个人信息搜集 = 1,

    /// <summary>The permission list (quan xian qing dan).</summary>
    权限清单 = 2,
}

/// <summary>Fits a canvas to the screen's orientation, as the publisher's screens want it.</summary>
public static class ScreenFit
{
    /// <summary>
    /// Wider than high: match the height (1) against <paramref name="wide"/>; otherwise (taller or
    /// square) match the width (0) against <paramref name="wide"/> turned upright.
    /// </summary>
    public static (float Match, Vector2 Reference) For(Vector2 screen, Vector2 wide) =>
        screen.X > screen.Y ? (1f, wide) : (0f, new Vector2(wide.Y, wide.X));

    /// <summary>Applies <see cref="For"/> to <paramref name="canvas"/> for the engine's screen.</summary>
    public static void Apply(Canvas? canvas, Vector2 wide)
    {
        if (canvas == null) return;
        (canvas.match, canvas.referenceResolution) = For(canvas.Engine.ScreenSize, wide);
    }
}

/// <summary>
/// The privacy-policy consent screen (yin si: privacy): shows one of three documents, opens the
/// SDK's privacy page, leaves through the SDK's quit dialog, or records the agreement and goes on.
/// </summary>
public sealed class JPrivacyPolicy : Behaviour
{
    /// <summary>Reference resolution of the screen held sideways.</summary>
    public static readonly Vector2 WideReference = new(1280, 720);

    /// <summary>Personal information shared with other parties.</summary>
    public TextAsset? 第三方Txt;

    /// <summary>The personal-information collection list.</summary>
    public TextAsset? 个人信息搜集Txt;

    /// <summary>The permission list.</summary>
    public TextAsset? 权限清单Txt;

    /// <summary>The document on display.</summary>
    public ShowContent CurrentShowContent;

    /// <summary>An object of the screen, hidden at start (the document page).</summary>
    public SceneObject? view;

    /// <summary>The text that shows the current document.</summary>
    public Text? content;

    /// <summary>
    /// The button that closes a document and brings the welcome text back; shown only while a
    /// document is on display, and the screen's "back" for Esc, so Esc closes the document before
    /// it leaves the game.
    /// </summary>
    public SceneObject? closeDocument;

    // What the content text said before a document replaced it (the welcome text with its links).
    private string? _welcome;

    /// <summary>Keeps the welcome text and hides the close button.</summary>
    protected override void OnCreate()
    {
        _welcome = content?.text;
        closeDocument?.SetActive(false);
    }

    /// <summary>Hides the page and fits the interface to the orientation.</summary>
    protected override void OnFirstFrame()
    {
        view?.SetActive(false);
        ScreenFit.Apply(GetComponentInParent<Canvas>(), WideReference);
    }

    /// <summary>Shows <paramref name="document"/> and makes the screen visible.</summary>
    public void ShowInfo(ShowContent document)
    {
        CurrentShowContent = document;
        SetText();
        SceneObject.SetActive(true);
    }

    /// <summary>Closes the document on display: the welcome text is back, scrolled to its top, and the close button hides.</summary>
    public void CloseDocument()
    {
        if (content != null && _welcome != null) content.text = _welcome;
        var scroll = content?.GetComponentInParent<ScrollRect>();
        if (scroll != null) scroll.NormalizedPosition = new Vector2(0, 1);
        closeDocument?.SetActive(false);
    }

    /// <summary>The content text shows the current document; a value outside the three leaves it unchanged.</summary>
    public void SetText()
    {
        var asset = CurrentShowContent switch
        {
            ShowContent.第三方 => 第三方Txt,
            ShowContent.个人信息搜集 => 个人信息搜集Txt,
            ShowContent.权限清单 => 权限清单Txt,
            _ => null,
        };
        if (asset == null || content == null) return;
        content.text = asset.Text;
        closeDocument?.SetActive(true);
    }

    /// <summary>The SDK's privacy-policy page.</summary>
    public void showPP() => MyADManager.Instance.ShowYszc();

    /// <summary>The SDK's quit dialog.</summary>
    public void onExit() => MyADManager.Instance.ShowQuit();

    /// <summary>Records the agreement, then hides the screen.</summary>
    public void onEnter()
    {
        Engine.Store.SetString(SaveKeys.PrivacyAgreement, SaveKeys.PrivacyAgreed);
        openGame();
    }

    /// <summary>Hides the screen.</summary>
    public void openGame() => SceneObject.SetActive(false);
}

/// <summary>The details panel of the consent screen.</summary>
public sealed class JPPDetails : Behaviour
{
    /// <summary>The panel's object.</summary>
    public SceneObject? View;

    /// <summary>The panel's text (a reference only).</summary>
    public Text? contetText;

    /// <summary>The panel's scroll view (a reference only).</summary>
    public ScrollRect? scrollView;

    /// <summary>The SDK's privacy-policy page.</summary>
    public void show() => MyADManager.Instance.ShowYszc();

    /// <summary>Hides the panel.</summary>
    public void hide() => View?.SetActive(false);
}

/// <summary>
/// The information panel: shows one of the three lists when a link in a text asks for it. Kept
/// across scene loads, so a link of any later scene can open it.
/// </summary>
public sealed class ShowInfo : Behaviour
{
    /// <summary>Link id and title of the personal-information collection list.</summary>
    public const string CollectionId = "个人信息收集";

    /// <summary>Link id and title of the list of information shared with other parties.</summary>
    public const string SharingId = "第三方共享个人信息清单";

    /// <summary>Link id and title of the permission list.</summary>
    public const string PermissionsId = "权限清单";

    /// <summary>The panel's object, shown and hidden as a whole.</summary>
    public SceneObject? BaseView;

    /// <summary>The panel's scroll view.</summary>
    public ScrollRect? _Scroll;

    /// <summary>The panel's title.</summary>
    public Text? title;

    /// <summary>The body text: the first text inside the scroll view, found at creation.</summary>
    [NotSceneData]
    public Text? _text;

    /// <summary>The personal-information collection list.</summary>
    public TextAsset? 个人信息清单;

    /// <summary>The list of personal information shared with other parties.</summary>
    public TextAsset? 第三方信息清单;

    /// <summary>The permission list.</summary>
    public TextAsset? 权限清单;

    /// <summary>Stays across loads, finds the body text and hides the panel.</summary>
    protected override void OnCreate()
    {
        Engine.KeepAcrossLoads(SceneObject);
        _text = _Scroll?.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        BaseView?.SetActive(false);
    }

    /// <summary>Sets body and title by <paramref name="id"/> (an unknown id keeps them), scrolls to the top, then shows or hides the panel.</summary>
    public void SetInfoAndSetActive(string? id, bool isActive)
    {
        var (body, heading) = id switch
        {
            CollectionId => (个人信息清单, CollectionId),
            SharingId => (第三方信息清单, SharingId),
            PermissionsId => (权限清单, PermissionsId),
            _ => ((TextAsset?)null, (string?)null),
        };
        if (heading != null)
        {
            if (_text != null && body != null) _text.text = body.Text;
            if (title != null) title.text = heading;
        }
        if (_Scroll != null) _Scroll.NormalizedPosition = new Vector2(0, 1);
        BaseView?.SetActive(isActive);
    }

    /// <summary>Hides the panel (its close button).</summary>
    public void Close() => BaseView?.SetActive(false);
}

/// <summary>Reports a tapped link of a text: opens the information panel with the list it names.</summary>
public sealed class InfoLink : Behaviour
{
    /// <summary>Opens the first live information panel with <paramref name="linkId"/>; nothing when there is none.</summary>
    public void OnclickLink(string linkId) => FindFirst<ShowInfo>()?.SetInfoAndSetActive(linkId, true);
}

/// <summary>A button component of the information screens without behaviour of its own.</summary>
public sealed class ShowInfoBtn : Behaviour
{
    /// <summary>The information panel (kept, not used).</summary>
    public ShowInfo? showInfo;
}
