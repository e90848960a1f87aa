using System.Numerics;
using Velna.Platform.UI;

namespace Velna.Game.Publisher;

// The game's fixed names: called by name from scene data, links and the channel SDK.
#pragma warning disable IDE1006

/// <summary>
/// The icon ad: a small "mini" ad or a compact native ad, placed at the anchor and offset the SDK
/// chooses; reports display, clicks, downloads and closes with the "icon_" commands.
/// </summary>
public sealed class ADCanvasIconInfo : NativeAdViewBase, IIconAdView
{
    /// <summary>The root of the view.</summary>
    public SceneObject? Icon_NativeGroup;

    /// <summary>The mini ad.</summary>
    public SceneObject? Icon_miniAD;

    /// <summary>The mini ad's picture.</summary>
    public Image? Icon_miniAdImage;

    /// <summary>The mini ad's close area.</summary>
    public Image? Icon_miniAdCloseBtn;

    /// <summary>The mini ad's close icon.</summary>
    public SceneObject? Icon_miniAdCloseIcon;

    /// <summary>The compact native ad.</summary>
    public SceneObject? Icon_NativeAd;

    /// <summary>The big picture's group.</summary>
    public SceneObject? Icon_AdImageGroup;

    /// <summary>The big picture.</summary>
    public Image? Icon_AdImage;

    /// <summary>The text group.</summary>
    public SceneObject? Icon_AdTextGroup;

    /// <summary>The small picture's group.</summary>
    public SceneObject? Icon_AdSmallGroup;

    /// <summary>The small picture.</summary>
    public Image? Icon_AdSmallImage;

    /// <summary>The three-picture group.</summary>
    public SceneObject? Icon_AdThreeGroup;

    /// <summary>The three pictures (only the first is used).</summary>
    public List<Image> Icon_AdThreeImages = new();

    /// <summary>The video group.</summary>
    public SceneObject? Icon_AdVideoGroup;

    /// <summary>The video's picture.</summary>
    public Image? Icon_Advideo;

    /// <summary>The close area.</summary>
    public Image? Icon_AdCloseBtn;

    /// <summary>The close icon.</summary>
    public SceneObject? Icon_AdCloseIcon;

    /// <summary>The advertiser line.</summary>
    public Text? Icon_AdSourceText;

    /// <summary>The title.</summary>
    public Text? Icon_AdTitle;

    /// <inheritdoc/>
    protected override string ReportPrefix => "icon_";

    /// <inheritdoc/>
    protected override bool LogsDownloads => false;

    /// <inheritdoc/>
    protected override SceneObject? Root => Icon_NativeGroup;

    /// <summary>Hides the picture groups and both ads, clears the flags, texts and pictures (the root and the ad id stay).</summary>
    public override void infoNative()
    {
        Icon_AdImageGroup?.SetActive(false);
        Icon_AdSmallGroup?.SetActive(false);
        Icon_AdThreeGroup?.SetActive(false);
        Icon_AdVideoGroup?.SetActive(false);
        Icon_miniAD?.SetActive(false);
        Icon_NativeAd?.SetActive(false);
        AdTextGroupBtn = false;
        AdCloseIconBtn = false;
        if (Icon_AdSourceText != null) Icon_AdSourceText.text = "";
        if (Icon_AdTitle != null) Icon_AdTitle.text = "";
        ClearPicture(Icon_miniAdImage);
        ClearPicture(Icon_AdImage);
        ClearPicture(Icon_AdSmallImage);
        ClearPicture(Icon_AdThreeGroup?.GetComponent<Image>());
        foreach (var image in Icon_AdThreeImages) ClearPicture(image);
        ClearPicture(Icon_Advideo);
    }

    /// <summary>Shows the icon ad of an answer (reset first): the mini ad when the placement's type is 2, else the compact ad.</summary>
    public void showNativeAD(KvoNaviteAdData data)
    {
        infoNative();
        if (data.code != 200) return;
        if (data.adList is not { Count: > 0 }) return;
        var ad = data.adList[0];
        if (Icon_AdSourceText != null) Icon_AdSourceText.text = ad.source;
        if (Icon_AdTitle != null) Icon_AdTitle.text = ad.title;
        var icon = data.icon ?? new KvoIconAd();
        positionAssay(Icon_NativeAd?.GetComponent<RectTransform>(), icon);
        positionAssay(Icon_miniAD?.GetComponent<RectTransform>(), icon);
        var config = data.config ?? new KvoADConfig();
        AdTextGroupBtn = config.isTextBtn;
        AdCloseIconBtn = config.closeBgBtn;
        if (icon.type == 2)
        {
            PlaceClose(Icon_miniAdCloseBtn, config);
            showADMiniImage(ad.icon != "" ? ad.icon : First(ad.imgUrlList));
        }
        else
        {
            PlaceClose(Icon_AdCloseBtn, config);
            if (!ShowPictures(ad)) return;
            Icon_NativeAd?.SetActive(true);
        }
        Icon_NativeGroup?.SetActive(true);
        adId = ad.adId;
        Report("reportAdShow");
    }

    /// <summary>
    /// Places <paramref name="rect"/> at the icon's anchor with its offsets: "left"/"right" and
    /// "top"/"bottom" pin an edge (the offset measured from it), anything else centres; then the
    /// offset is kept within the screen less half the rectangle.
    /// </summary>
    public void positionAssay(RectTransform? rect, KvoIconAd icon)
    {
        if (rect == null) return;
        var (anchor, offset) = Placement(rect.sizeDelta, icon, Engine.ScreenSize);
        rect.anchorMin = anchor;
        rect.anchorMax = anchor;
        rect.anchoredPosition = offset;
    }

    /// <summary>The anchor point and the offset <see cref="positionAssay"/> gives a rectangle of <paramref name="size"/> on a screen of <paramref name="screen"/> pixels.</summary>
    public static (Vector2 Anchor, Vector2 Offset) Placement(Vector2 size, KvoIconAd icon, Vector2 screen)
    {
        var halfW = size.X / 2;
        var halfH = size.Y / 2;
        float ax, x, ay, y;
        switch (icon.horizontal)
        {
            case "left":
                (ax, x) = (0, halfW + icon.horizontal_num);
                break;
            case "right":
                (ax, x) = (1, -(halfW + icon.horizontal_num));
                break;
            default:
                (ax, x) = (0.5f, icon.horizontal_num);
                break;
        }
        switch (icon.vertical)
        {
            case "top":
                (ay, y) = (1, -(halfH + icon.vertical_num));
                break;
            case "bottom":
                (ay, y) = (0, halfH + icon.vertical_num);
                break;
            default:
                (ay, y) = (0.5f, icon.vertical_num);
                break;
        }
        x = Clamp(x, screen.X, halfW);
        y = Clamp(y, screen.Y, halfH);
        return (new Vector2(ax, ay), new Vector2(x, y));

        static float Clamp(float v, float side, float half)
        {
            var limit = side - half;
            if (v > 0 && v > limit) return limit;
            if (v <= 0 && -v > limit) return -limit;
            return v;
        }
    }

    /// <summary>Shows or hides the icon group.</summary>
    public void setIconShow(bool show) => Icon_NativeGroup?.SetActive(show);

    /// <summary>The mini picture: two downloads, mini ad shown.</summary>
    public void showADMiniImage(string url)
    {
        Download(url, Icon_miniAdImage);
        Download(url, Icon_miniAdImage);
        Icon_miniAD?.SetActive(true);
    }

    /// <summary>The big picture: two downloads, group shown.</summary>
    public override void showAdBigImage(string url)
    {
        Download(url, Icon_AdImage);
        Download(url, Icon_AdImage);
        Icon_AdImageGroup?.SetActive(true);
    }

    /// <summary>The small picture: two downloads, group shown.</summary>
    public override void showAdSmallImage(string url)
    {
        Log.Detail("showAdSmallImage " + url);
        Download(url, Icon_AdSmallImage);
        Download(url, Icon_AdSmallImage);
        Icon_AdSmallGroup?.SetActive(true);
    }

    /// <summary>The video group's picture: two downloads, group shown.</summary>
    public override void showAdVideo(string url)
    {
        Download(url, Icon_Advideo);
        Download(url, Icon_Advideo);
        Icon_AdVideoGroup?.SetActive(true);
    }

    /// <summary>Only the first picture, twice, into the first image of the list; group shown.</summary>
    public override void showAdThree(List<string> urls)
    {
        var first = Icon_AdThreeImages.Count > 0 ? Icon_AdThreeImages[0] : null;
        if (urls.Count > 0)
        {
            Download(urls[0], first);
            Download(urls[0], first);
        }
        Icon_AdThreeGroup?.SetActive(true);
    }

    /// <summary>Plays the video player on <see cref="Icon_Advideo"/>: this game's engine has none, so the picture stays.</summary>
    public void Func() => Log.Once("publisher.iconvideo", LogLevel.Info, "ADCanvasIconInfo.Func: no video player on the video picture; the picture is shown instead.");
}
