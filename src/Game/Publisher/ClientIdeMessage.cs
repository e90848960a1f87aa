using System.Text.Json;
using Velna.Platform.Scenes;

namespace Velna.Game.Publisher;

/// <summary>
/// The incoming half of the bridge: receives the channel SDK's answers as engine messages (by method
/// name, one text, on the main thread between frames), keeps the channel switches and hands results
/// to the callbacks that requests left behind. One instance, kept across scene loads; the first
/// scene of the build list carries it on a root object named <see cref="ReceiverName"/>.
/// </summary>
public sealed class ClientIdeMessage : MonoSingleton<ClientIdeMessage>
{
    /// <summary>The name of the scene object the SDK addresses its answers to.</summary>
    public const string ReceiverName = "ClientIdeMessage";

    /// <summary>Channel answers longer than this many characters are refused unread.</summary>
    public const int MaxChannelAnswerChars = 64 * 1024;

    /// <summary>A support mail text longer than this is refused (a mail address has at most 254).</summary>
    public const int MaxMailChars = 256;

    /// <summary>Deepest JSON nesting read from a channel answer (the record itself is flat).</summary>
    public const int MaxChannelDepth = 16;

    private static readonly JsonDocumentOptions ChannelJson = new()
    {
        MaxDepth = MaxChannelDepth,
        AllowDuplicateProperties = false,
    };

    // The names as written in channel records. Plain arrays: a dictionary keyed to each enum would
    // be compiled at the first channel answer, which comes in the game's first frame.
    private static readonly string[] ChannelNames = Enum.GetNames(typeof(Channel));
    private static readonly Array ChannelValues = Enum.GetValues(typeof(Channel));
    private static readonly string[] PlatformNames = Enum.GetNames(typeof(Platform));
    private static readonly Array PlatformValues = Enum.GetValues(typeof(Platform));

    /// <summary>The pending video callback, or none.</summary>
    [NotSceneData]
    public Action<bool>? Action;

    /// <summary>Pending channel callbacks, oldest first; each channel answer serves one.</summary>
    [NotSceneData]
    public Queue<Action<ChannelObj>?> ActionCh = new();

    /// <summary>Channel switch: the channel.</summary>
    [NotSceneData]
    public Channel initChannel;

    /// <summary>Channel switch: the support mail address.</summary>
    [NotSceneData]
    public string mail = "";

    /// <summary>Channel switch: show the support-mail line.</summary>
    [NotSceneData]
    public bool showMail;

    /// <summary>Channel switch: show the more-games button.</summary>
    [NotSceneData]
    public bool moreGames;

    /// <summary>Channel switch: show the privacy-policy button.</summary>
    [NotSceneData]
    public bool ysclBtn;

    /// <summary>Channel switch: show the ad icon.</summary>
    [NotSceneData]
    public bool showAdIcon;

    /// <summary>Channel switch: show the logout button.</summary>
    [NotSceneData]
    public bool showLogout;

    /// <summary>Channel switch: show the exit button.</summary>
    [NotSceneData]
    public bool showExit;

    /// <summary>Channel switch: the platform.</summary>
    [NotSceneData]
    public Platform platform = Platform.Null;

    /// <summary>Clears the switches and tells the SDK the game is ready ("onReady").</summary>
    public override void OnStart()
    {
        initChannel = Channel.Null;
        mail = "";
        showMail = false;
        moreGames = false;
        ysclBtn = false;
        showAdIcon = false;
        showLogout = false;
        platform = Platform.Null;
        ClientIdeSystem.Control(ClientIde.Ready);
    }

    // The SDK calls these by their fixed names: exempt from the naming rule, see .editorconfig.
#pragma warning disable IDE1006
    /// <summary>Video success notice: a non-empty text fires the pending video callback with true.</summary>
    public void callMsg(string info)
    {
        Log.Detail("接收成功");
        if (string.IsNullOrEmpty(info) || Action == null) return;
        Fire(true);
    }

    /// <summary>Video failure notice: fires the pending video callback with false.</summary>
    public void callFail(string info)
    {
        Log.Detail("err：" + info);
        if (Action == null) return;
        Fire(false);
    }

    /// <summary>
    /// Channel answer: a JSON object of switches ("" keeps the current ones). The switches are set in
    /// a fixed order; a bad value stops the answer at its key, so the switches before it keep their
    /// new values and the later ones and the waiting requests stay as they were. A complete answer,
    /// the empty one included, serves the oldest waiting channel request: every answer serves
    /// exactly one request, or the later answers would reach the wrong panels.
    /// </summary>
    public void callChannel(string info)
    {
        if (string.IsNullOrEmpty(info))
        {
            Log.Detail("使用默认参数");
        }
        else if (!ApplyChannel(info))
        {
            return;
        }
        if (ActionCh.Count == 0) return;
        var callback = ActionCh.Dequeue();
        if (callback == null) return;
        var record = new ChannelObj(initChannel, platform, mail, moreGames, ysclBtn, showMail, showAdIcon, showLogout, showExit);
        Guarded(nameof(callChannel), () => callback(record));
    }

    /// <summary>Native ad answer: read it and hand it to the first live full native view.</summary>
    public void callNaviteData(string ad)
    {
        Log.Detail("接受到调用命令================>");
        var data = ReadNative(ad, nameof(callNaviteData));
        if (data == null)
        {
            Log.Warning("原生加载失败");
            return;
        }
        var view = FindFirst<INativeAdView>();
        if (view == null)
        {
            Log.Warning("请添加广告预制体");
            return;
        }
        Guarded(nameof(callNaviteData), () => view.showNativeAD(data));
    }

    /// <summary>Hides the full native view; a text sent along is ignored.</summary>
    public void hideNavite(string _ = "")
    {
        var view = FindFirst<INativeAdView>();
        if (view == null)
        {
            Log.Warning("请添加广告预制体");
            return;
        }
        Guarded(nameof(hideNavite), view.onCallNativeClose);
    }

    /// <summary>Icon ad answer: read it and hand it to the first live icon view.</summary>
    public void callIconNaviteData(string ad)
    {
        var data = ReadNative(ad, nameof(callIconNaviteData));
        if (data == null)
        {
            Log.Warning("原生ICON加载失败");
            return;
        }
        var view = FindFirst<IIconAdView>();
        if (view == null)
        {
            Log.Warning("请添加广告预制体");
            return;
        }
        Guarded(nameof(callIconNaviteData), () => view.showNativeAD(data));
    }

    /// <summary>"true" shows the icon view's group, anything else hides it.</summary>
    public void IconSetActive(string text)
    {
        var view = FindFirst<IIconAdView>();
        if (view == null) return;
        var show = text == "true";
        Guarded(nameof(IconSetActive), () => view.setIconShow(show));
    }

    /// <summary>Hides the icon view; a text sent along is ignored.</summary>
    public void hideIconNavite(string _ = "")
    {
        var view = FindFirst<IIconAdView>();
        if (view == null)
        {
            Log.Warning("请添加ICON广告预制体");
            return;
        }
        Guarded(nameof(hideIconNavite), view.onCallNativeClose);
    }

#pragma warning restore IDE1006

    private void Fire(bool success)
    {
        // Cleared before the call: a callback that asks for another video leaves its own callback.
        var callback = Action!;
        Action = null;
        Guarded(success ? nameof(callMsg) : nameof(callFail), () => callback(success));
    }

    private bool ApplyChannel(string info)
    {
        if (info.Length > MaxChannelAnswerChars)
        {
            RejectWhole($"{info.Length} characters, more than {MaxChannelAnswerChars}");
            return false;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(info, ChannelJson);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            // ArgumentException: the text itself holds a broken UTF-16 pair. InvalidOperationException:
            // a key escapes one, found while the reader checks keys for duplicates.
            RejectWhole("not valid JSON: " + ex.Message);
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                RejectWhole($"a JSON {root.ValueKind}, not an object");
                return false;
            }
            if (!ReadEnum(root, "channelName", ChannelNames, ChannelValues, Channel.Null, out var ch)) return false;
            initChannel = ch;
            if (!ReadText(root, "mail", out var m)) return false;
            mail = m;
            if (!ReadBool(root, "moreGames", out var b)) return false;
            moreGames = b;
            if (!ReadBool(root, "ysclBtn", out b)) return false;
            ysclBtn = b;
            if (!ReadBool(root, "showMail", out b)) return false;
            showMail = b;
            if (!ReadBool(root, "showAdIcon", out b)) return false;
            showAdIcon = b;
            if (!ReadBool(root, "showExit", out b)) return false;
            showExit = b;
            if (!ReadBool(root, "showLogout", out b)) return false;
            showLogout = b;
            if (!ReadEnum(root, "platform", PlatformNames, PlatformValues, Platform.Null, out var p)) return false;
            platform = p;
            return true;
        }
    }

    private bool ReadBool(JsonElement root, string key, out bool value)
    {
        value = false;
        if (!root.TryGetProperty(key, out var v)) return true;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            value = v.GetBoolean();
            return true;
        }
        return RejectAt(key, $"true or false expected, not a JSON {v.ValueKind}");
    }

    private bool ReadText(JsonElement root, string key, out string value)
    {
        value = "";
        if (!root.TryGetProperty(key, out var v)) return true;
        if (v.ValueKind != JsonValueKind.String) return RejectAt(key, $"a text expected, not a JSON {v.ValueKind}");
        if (!TryGetText(v, out var s)) return RejectAt(key, "the text escapes a broken UTF-16 pair");
        if (s.Length > MaxMailChars) return RejectAt(key, $"a text of {s.Length} characters, more than {MaxMailChars}");
        value = s;
        return true;
    }

    private bool ReadEnum<TEnum>(JsonElement root, string key, string[] names, Array values, TEnum absent, out TEnum value)
        where TEnum : struct, Enum
    {
        value = absent;
        if (!root.TryGetProperty(key, out var v)) return true;
        if (v.ValueKind != JsonValueKind.String) return RejectAt(key, $"a {typeof(TEnum).Name} name expected, not a JSON {v.ValueKind}");
        if (!TryGetText(v, out var s)) return RejectAt(key, "the text escapes a broken UTF-16 pair");
        var at = Array.IndexOf(names, s);
        if (at >= 0)
        {
            value = (TEnum)values.GetValue(at)!;
            return true;
        }
        return RejectAt(key, $"no {typeof(TEnum).Name} is named \"{Shorten(s)}\"");
    }

    // A JSON string may escape half of a UTF-16 pair ("\ud800"), which cannot become a text.
    private static bool TryGetText(JsonElement v, out string text)
    {
        try
        {
            text = v.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    private bool RejectAt(string key, string why)
    {
        Log.Warning($"callChannel: answer rejected at \"{key}\" ({why}); the switches before it were set, the rest and {ActionCh.Count} waiting channel request(s) are untouched.");
        return false;
    }

    private void RejectWhole(string why) =>
        Log.Warning($"callChannel: answer rejected ({why}); the switches and {ActionCh.Count} waiting channel request(s) are untouched.");

    private KvoNaviteAdData? ReadNative(string? text, string method)
    {
        var data = NativeAdJson.Read(text, out var problem);
        if (data == null) Log.Warning($"{method}: native ad answer refused: {Shorten(problem ?? "")}");
        return data;
    }

    // Callbacks and views are game code of other components: a fault there is logged with the
    // answer that triggered it (tests let it escape), and the receiver stays usable.
    private void Guarded(string method, Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex) when (!Engine.Options.RethrowCallbackErrors)
        {
            Log.Error($"{ex.GetType().Name} in the handler of {nameof(ClientIdeMessage)}.{method}: {ex.Message}");
        }
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";
}
