using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velna.Game.Publisher;

/// <summary>A native ad answer of the SDK, read from JSON by field name.</summary>
public sealed class KvoNaviteAdData
{
    /// <summary>The ads; only the first is shown.</summary>
    public List<KvoNaviteAdItem>? adList;

    /// <summary>200 when the answer carries an ad.</summary>
    public int code;

    /// <summary>Display rules of the close button and the clickable areas.</summary>
    public KvoADConfig? config;

    /// <summary>Placement of the icon ad (icon view only).</summary>
    public KvoIconAd? icon;
}

/// <summary>One native ad.</summary>
public sealed class KvoNaviteAdItem
{
    /// <summary>The ad's id, the parameter of every report command.</summary>
    public string adId = "";

    /// <summary>Title line.</summary>
    public string title = "";

    /// <summary>Description.</summary>
    public string desc = "";

    /// <summary>The advertiser line.</summary>
    public string source = "";

    /// <summary>Picture URL of the mini ad.</summary>
    public string icon = "";

    /// <summary>Picture URLs.</summary>
    public List<string>? imgUrlList;

    /// <summary>Video URLs (carried, not shown).</summary>
    public List<string>? videoUrlList;

    /// <summary>Video ratios (carried, not shown).</summary>
    public List<string>? videoRatio;

    /// <summary>Logo URL.</summary>
    public string logoUrl = "";

    /// <summary>Call-to-action label.</summary>
    public string clickBtnTxt = "";

    /// <summary>Picture layout.</summary>
    public int creativeType;

    /// <summary>Interaction kind (carried, not read).</summary>
    public int interactionType;
}

/// <summary>Display rules of a native ad.</summary>
public sealed class KvoADConfig
{
    /// <summary>A tap on the close button's area counts as a click on the ad.</summary>
    public bool closeBgBtn;

    /// <summary>The close button's area is drawn visibly.</summary>
    public bool isTest;

    /// <summary>A tap on the text group counts as a click on the ad.</summary>
    public bool isTextBtn;

    /// <summary>Close button width (interface units).</summary>
    public int closeBtnWidth;

    /// <summary>Close button height (interface units).</summary>
    public int closeBtnHeight;

    /// <summary>Close button offset along x.</summary>
    public int closePosX;

    /// <summary>Close button offset along y (downwards).</summary>
    public int closePosY;
}

/// <summary>Placement of an icon ad.</summary>
public sealed class KvoIconAd
{
    /// <summary>2 shows the mini ad, anything else the compact native ad.</summary>
    public int type;

    /// <summary>"left", "right", or anything else for centre.</summary>
    public string horizontal = "";

    /// <summary>"top", "bottom", or anything else for middle.</summary>
    public string vertical = "";

    /// <summary>Horizontal offset (interface units).</summary>
    public int horizontal_num;

    /// <summary>Vertical offset (interface units).</summary>
    public int vertical_num;
}

/// <summary>Reads native ad answers: JSON objects whose keys are the records' field names.</summary>
public static class NativeAdJson
{
    /// <summary>Answers longer than this many characters are refused unread.</summary>
    public const int MaxChars = 1 << 20;

    /// <summary>Deepest nesting read (the records need four levels).</summary>
    public const int MaxDepth = 32;

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        MaxDepth = MaxDepth,
        RespectNullableAnnotations = true,
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        AllowDuplicateProperties = false,
    };

    /// <summary>
    /// The record in <paramref name="text"/>, or null with the reason when the text is empty, too
    /// long, not JSON, not an object, holds a value of the wrong type (a null text or list entry
    /// included) or nests too deep.
    /// </summary>
    public static KvoNaviteAdData? Read(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(text))
        {
            problem = "empty answer";
            return null;
        }
        if (text.Length > MaxChars)
        {
            problem = $"answer of {text.Length} characters is longer than {MaxChars}";
            return null;
        }
        KvoNaviteAdData? data;
        try
        {
            data = JsonSerializer.Deserialize<KvoNaviteAdData>(text, Options);
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or ArgumentException or FormatException or OverflowException)
        {
            problem = ex.Message;
            return null;
        }
        if (data == null)
        {
            problem = "the answer is null, not an object";
            return null;
        }
        problem = NullEntries(data);
        return problem == null ? data : null;
    }

    // The reader checks nullability of fields but not of list entries: "adList": [null] or
    // "imgUrlList": ["a", null] would reach the views as nulls, so they are refused here.
    private static string? NullEntries(KvoNaviteAdData data)
    {
        if (data.adList == null) return null;
        for (var i = 0; i < data.adList.Count; i++)
        {
            var item = data.adList[i];
            if (item == null) return $"adList[{i}] is null";
            if (HasNull(item.imgUrlList) || HasNull(item.videoUrlList) || HasNull(item.videoRatio))
                return $"adList[{i}] has a null entry in a URL list";
        }
        return null;

        static bool HasNull(List<string>? list) => list != null && list.Contains(null!);
    }
}

// The ad views' fixed method names: exempt from the naming rule, see .editorconfig.
#pragma warning disable IDE1006
/// <summary>The full native ad view (<c>ADCanvasInfo</c>): the receiver hands it native answers.</summary>
public interface INativeAdView
{
    /// <summary>Shows the ad of an answer (resetting the view first).</summary>
    void showNativeAD(KvoNaviteAdData data);

    /// <summary>Hides and resets the view at the SDK's request, without a report.</summary>
    void onCallNativeClose();
}

/// <summary>The icon ad view (<c>ADCanvasIconInfo</c>): the receiver hands it icon answers.</summary>
public interface IIconAdView
{
    /// <summary>Shows the icon ad of an answer (resetting the view first).</summary>
    void showNativeAD(KvoNaviteAdData data);

    /// <summary>Hides and resets the view at the SDK's request, without a report.</summary>
    void onCallNativeClose();

    /// <summary>Shows or hides the icon group.</summary>
    void setIconShow(bool show);
}
#pragma warning restore IDE1006
