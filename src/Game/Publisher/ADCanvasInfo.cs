using System.Collections;
using System.Numerics;
using System.Text.Json;
using Velna.Platform.Scenes;
using Velna.Platform.UI;

namespace Velna.Game.Publisher;

// The game's fixed names: called by name from scene data, links and the channel SDK.
#pragma warning disable IDE1006

/// <summary>
/// What the two native ad views share: report commands, click rules, the close area's geometry
/// and colour, and the picture downloads (step routines polling a download off the main thread).
/// </summary>
public abstract class NativeAdViewBase : Behaviour
{
    /// <summary>Set from <c>isTextBtn</c>: a tap on the text group counts as a click on the ad.</summary>
    [NotSceneData]
    public bool AdTextGroupBtn;

    /// <summary>Set from <c>closeBgBtn</c>: a tap on the close area counts as a click on the ad.</summary>
    [NotSceneData]
    public bool AdCloseIconBtn;

    /// <summary>Id of the ad on display (kept after a close, so a later click report carries it).</summary>
    [NotSceneData]
    public string adId = "";

    private static readonly JsonSerializerOptions LogJson = new() { IncludeFields = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Downloads started so far (a test counts them).</summary>
    public int DownloadsStarted { get; private set; }

    /// <summary>Prefix of this view's report commands: "" for the full view, "icon_" for the icon view.</summary>
    protected abstract string ReportPrefix { get; }

    /// <summary>True for the full view, which logs each download step.</summary>
    protected abstract bool LogsDownloads { get; }

    /// <summary>The view's root object.</summary>
    protected abstract SceneObject? Root { get; }

    /// <summary>Makes sure pictures can be downloaded.</summary>
    protected override void OnCreate() => Engine.GetOrAddSystem<PictureDownloads>();

    /// <summary>Resets the view (see each view).</summary>
    public abstract void infoNative();

    /// <summary>Sends a report command with the ad's id.</summary>
    protected void Report(string name) => ClientIdeSystem.IS_UNITY_CLIENT(ReportPrefix + name, adId, null);

    /// <summary>A click on the ad: logs it and, when an ad was shown, reports it.</summary>
    public void clickNativeBtn()
    {
        Log.Detail("点击广告");
        if (adId != "") Report("reportAdClick");
    }

    /// <summary>The download control: logs it and, when an ad was shown, reports it.</summary>
    public void onNativeDownload()
    {
        Log.Detail("点击下载按钮");
        if (adId != "") Report("startDownload");
    }

    /// <summary>The player closes the ad: hide, reset, report (also with no ad id).</summary>
    public void onNativeClose()
    {
        Log.Detail("关闭广告");
        Root?.SetActive(false);
        infoNative();
        Report("reportAdclose");
    }

    /// <summary>The SDK hides the ad: hide and reset without a report.</summary>
    public void onCallNativeClose()
    {
        Root?.SetActive(false);
        infoNative();
    }

    /// <summary>A tap on the close area: a click on the ad when the ad's rules say so.</summary>
    public void clickNativeCloseBg()
    {
        Log.Detail("点击关闭");
        if (AdCloseIconBtn) clickNativeBtn();
    }

    /// <summary>A tap on the text group: a click on the ad when the ad's rules say so.</summary>
    public void clickNativeTextGroup()
    {
        Log.Detail("点击文字");
        if (AdTextGroupBtn) clickNativeBtn();
    }

    /// <summary>The close area's colour: red 0, green 255, blue 34, alpha 120 (or 0), each channel saturating at 1.</summary>
    public static Color CloseAreaColor(bool isTest) => new(0, Saturate(255), Saturate(34), isTest ? Saturate(120) : 0);

    private static float Saturate(float v) => Math.Clamp(v, 0, 1);

    /// <summary>Sizes and places the close area and colours its image.</summary>
    protected static void PlaceClose(Image? close, KvoADConfig config)
    {
        if (close == null) return;
        var rt = close.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.sizeDelta = new Vector2(config.closeBtnWidth, config.closeBtnHeight);
            rt.anchoredPosition = new Vector2(config.closePosX, -config.closePosY);
        }
        close.color = CloseAreaColor(config.isTest);
    }

    /// <summary>Removes the picture of <paramref name="image"/>, releasing a downloaded one.</summary>
    protected void ClearPicture(Image? image)
    {
        if (image == null) return;
        var downloads = Engine.GetSystem<PictureDownloads>();
        if (downloads != null) downloads.Clear(image);
        else image.sprite = null;
    }

    /// <summary>Starts one download of <paramref name="url"/> into <paramref name="target"/>.</summary>
    protected void Download(string url, Image? target)
    {
        DownloadsStarted++;
        StartRoutine(LoadPicture(url, target));
    }

    /// <summary>Writes <paramref name="value"/> as JSON to the log (the full view's record of what it got).</summary>
    protected void LogJsonOf(object? value) => Log.Detail(JsonSerializer.Serialize(value, LogJson));

    private IEnumerator LoadPicture(string url, Image? target)
    {
        if (LogsDownloads) Log.Detail("开始加载图片" + url);
        var downloads = Engine.GetOrAddSystem<PictureDownloads>();
        using var request = downloads.Get(url, this);
        if (LogsDownloads) Log.Detail("请求中");
        while (!request.IsDone) yield return null;
        if (LogsDownloads) Log.Detail((request.Error == null) + "请求完毕");
        if (request.Error != null)
        {
            var line = request.Error + "-----------------";
            if (LogsDownloads) Log.Detail(line);
            else Log.Error(line);
            yield break;
        }
        var sprite = request.TakeSprite();
        if (sprite == null) yield break;
        if (target == null || target.IsDestroyed)
        {
            sprite.Release();
            yield break;
        }
        downloads.Show(target, sprite);
        if (LogsDownloads) Log.Detail("图片加载完成" + sprite);
    }

    /// <summary>The big picture into this view's big-picture group.</summary>
    public abstract void showAdBigImage(string url);

    /// <summary>The small picture into this view's small-picture group.</summary>
    public abstract void showAdSmallImage(string url);

    /// <summary>The video group's picture.</summary>
    public abstract void showAdVideo(string url);

    /// <summary>The three-picture layout.</summary>
    public abstract void showAdThree(List<string> urls);

    // The picture layout of the ad's creative type; false when a layout that needs a picture has none.
    protected bool ShowPictures(KvoNaviteAdItem ad)
    {
        var url = First(ad.imgUrlList);
        switch (NativeLayouts.Of(ad.creativeType))
        {
            case NativeLayout.BigImage:
                if (url == "") return false;
                showAdBigImage(url);
                return true;
            case NativeLayout.Video:
                if (url == "") return false;
                showAdVideo(url);
                return true;
            case NativeLayout.SmallImage:
                if (url != "") showAdSmallImage(url);
                return true;
            case NativeLayout.ThreeImages:
                if (ad.imgUrlList is not { Count: > 0 }) return false;
                showAdThree(ad.imgUrlList);
                return true;
            default:
                return true;
        }
    }

    /// <summary>The first entry of a list, or "".</summary>
    protected static string First(List<string>? list) => list is { Count: > 0 } ? list[0] : "";
}

/// <summary>
/// The full native ad: title, advertiser, call-to-action, one of several picture layouts and a
/// close area, filled from the SDK's native answer; reports display, clicks, downloads and closes.
/// </summary>
public sealed class ADCanvasInfo : NativeAdViewBase, INativeAdView
{
    /// <summary>Reference resolution of the screen held sideways.</summary>
    public static readonly Vector2 WideReference = new(1024, 576);

    /// <summary>The root of the view.</summary>
    public SceneObject? NativeAd;

    /// <summary>The big picture's group.</summary>
    public SceneObject? AdImageGroup;

    /// <summary>The big picture.</summary>
    public Image? AdImage;

    /// <summary>The text group (title, advertiser).</summary>
    public SceneObject? AdTextGroup;

    /// <summary>The small picture's group.</summary>
    public SceneObject? AdSmallGroup;

    /// <summary>The small picture.</summary>
    public Image? AdSmallImage;

    /// <summary>The three-picture group (itself carrying an image).</summary>
    public SceneObject? AdThreeGroup;

    /// <summary>The three pictures, in order.</summary>
    public List<Image> AdThreeImages = new();

    /// <summary>The video group.</summary>
    public SceneObject? AdVideoGroup;

    /// <summary>The video's picture (the object would also carry a video player).</summary>
    public Image? Advideo;

    /// <summary>The close button's area.</summary>
    public Image? AdCloseBtn;

    /// <summary>The close icon.</summary>
    public SceneObject? AdCloseIcon;

    /// <summary>The call-to-action button.</summary>
    public SceneObject? AdBtn;

    /// <summary>The call-to-action label.</summary>
    public Text? AdBtnText;

    /// <summary>The advertiser line.</summary>
    public Text? AdSourceText;

    /// <summary>The title.</summary>
    public Text? AdTitle;

    /// <inheritdoc/>
    protected override string ReportPrefix => "";

    /// <inheritdoc/>
    protected override bool LogsDownloads => true;

    /// <inheritdoc/>
    protected override SceneObject? Root => NativeAd;

    /// <summary>Fits the interface to the orientation before the first frame.</summary>
    protected override void OnFirstFrame() => ScreenFit.Apply(GetComponentInParent<Canvas>(), WideReference);

    /// <summary>Hides the picture groups, clears the flags, texts and pictures (the root and the ad id stay).</summary>
    public override void infoNative()
    {
        AdImageGroup?.SetActive(false);
        AdSmallGroup?.SetActive(false);
        AdThreeGroup?.SetActive(false);
        AdVideoGroup?.SetActive(false);
        AdTextGroupBtn = false;
        AdCloseIconBtn = false;
        if (AdSourceText != null) AdSourceText.text = "";
        if (AdTitle != null) AdTitle.text = "";
        if (AdBtnText != null) AdBtnText.text = "";
        ClearPicture(AdImage);
        ClearPicture(AdSmallImage);
        ClearPicture(AdThreeGroup?.GetComponent<Image>());
        foreach (var image in AdThreeImages) ClearPicture(image);
        ClearPicture(Advideo);
    }

    /// <summary>Shows the ad of an answer (reset first); an answer without code 200 or without an ad shows nothing.</summary>
    public void showNativeAD(KvoNaviteAdData data)
    {
        infoNative();
        LogJsonOf(data);
        if (data.code != 200) return;
        if (data.adList is not { Count: > 0 }) return;
        var ad = data.adList[0];
        if (AdSourceText != null) AdSourceText.text = ad.source;
        if (AdBtnText != null) AdBtnText.text = ad.clickBtnTxt;
        if (AdTitle != null) AdTitle.text = ad.title;
        var config = data.config ?? new KvoADConfig();
        LogJsonOf(config);
        PlaceClose(AdCloseBtn, config);
        AdTextGroupBtn = config.isTextBtn;
        AdCloseIconBtn = config.closeBgBtn;
        if (!ShowPictures(ad)) return;
        NativeAd?.SetActive(true);
        adId = ad.adId;
        Report("reportAdShow");
    }

    /// <summary>The big picture: two downloads of <paramref name="url"/> (the later wins), group shown.</summary>
    public override void showAdBigImage(string url)
    {
        Download(url, AdImage);
        Download(url, AdImage);
        AdImageGroup?.SetActive(true);
    }

    /// <summary>The small picture: two downloads, group shown.</summary>
    public override void showAdSmallImage(string url)
    {
        Log.Detail("showAdSmallImage " + url);
        Download(url, AdSmallImage);
        Download(url, AdSmallImage);
        AdSmallGroup?.SetActive(true);
    }

    /// <summary>The video group's picture: two downloads, group shown.</summary>
    public override void showAdVideo(string url)
    {
        Download(url, Advideo);
        Download(url, Advideo);
        AdVideoGroup?.SetActive(true);
    }

    /// <summary>Three pictures: the first into the group's own image, then each (twice) into its place.</summary>
    public override void showAdThree(List<string> urls)
    {
        if (urls.Count > 0) Download(urls[0], AdThreeGroup?.GetComponent<Image>());
        for (var i = 0; i < urls.Count && i < AdThreeImages.Count; i++)
        {
            Download(urls[i], AdThreeImages[i]);
            Download(urls[i], AdThreeImages[i]);
        }
        AdThreeGroup?.SetActive(true);
    }

    /// <summary>Plays the video player on <see cref="Advideo"/>: this game's engine has none, so the picture stays.</summary>
    public void Func() => Log.Once("publisher.video", LogLevel.Info, "ADCanvasInfo.Func: no video player on the video picture; the picture is shown instead.");
}

/// <summary>The picture layouts of native ads.</summary>
public enum NativeLayout
{
    /// <summary>Texts only.</summary>
    None,

    /// <summary>One big picture.</summary>
    BigImage,

    /// <summary>The video group's picture.</summary>
    Video,

    /// <summary>One small picture.</summary>
    SmallImage,

    /// <summary>Three pictures.</summary>
    ThreeImages,
}

/// <summary>Which layout each creative type gets.</summary>
public static class NativeLayouts
{
    /// <summary>2, 3, 4, 102, 103, 104 big; 6, 9, 106, 109 video; 7, 107 small; 8, 108 three; anything else none.</summary>
    public static NativeLayout Of(int creativeType) => creativeType switch
    {
        2 or 3 or 4 or 102 or 103 or 104 => NativeLayout.BigImage,
        6 or 9 or 106 or 109 => NativeLayout.Video,
        7 or 107 => NativeLayout.SmallImage,
        8 or 108 => NativeLayout.ThreeImages,
        _ => NativeLayout.None,
    };
}
