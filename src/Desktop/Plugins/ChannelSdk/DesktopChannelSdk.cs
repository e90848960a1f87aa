using System.Text;
using System.Text.Json;
using Velna.Game.Publisher;
using Velna.Platform.UI;

namespace Velna.Desktop.Plugins.ChannelSdk;

/// <summary>How the stand-in channel SDK behaves.</summary>
public sealed class ChannelSdkOptions
{
    /// <summary>The scene object the answers are addressed to.</summary>
    public string ReceiverObject { get; set; } = ClientIdeMessage.ReceiverName;

    /// <summary>Length of a rewarded video in seconds.</summary>
    public float VideoSeconds { get; set; } = 6f;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialLockSeconds { get; set; } = 3f;

    /// <summary>Seconds a toast stays.</summary>
    public float ToastSeconds { get; set; } = 2.5f;

    /// <summary>Serve the ad pictures over HTTP (off in tests that do not need it).</summary>
    public bool ServePictures { get; set; } = true;

    /// <summary>
    /// Real seconds after a native ad during which further native requests go unfilled (0: every
    /// request is filled). The game asks for a native placement at almost every screen change; a
    /// channel's SDK fills only some of them, and a desktop player should not close an ad per click.
    /// </summary>
    public float NativeAdIntervalSeconds { get; set; } = 90f;
}

/// <summary>
/// The desktop stand-in for the publisher's channel SDK: the game's Android side. Each command is
/// logged; answers go to the receiver through the engine's message queue, so they arrive on a later
/// frame on the main thread, as a phone SDK's would. Videos, interstitials, the quit dialog, the
/// privacy page, the more-games page and toasts are overlays (<see cref="Overlays"/>) that the desktop
/// view draws; native ads are JSON from content/ads/ whose pictures this SDK serves itself on a
/// loopback port.
/// </summary>
/// <remarks>
/// Content it reads (relative to the content folder): channel/test-channel.json (the channel
/// record), channel/privacy-policy.txt, channel/more-games.json (a JSON array of titles),
/// ads/native.json or ads/native-&lt;placement&gt;.json and ads/icon.json or ads/icon-&lt;name&gt;.json
/// (native answers; the developer's --sdk TestADShowNative=video shows ads/native-video.json, where
/// "{pictures}" stands for the picture server's address), and the pictures in ads/.
/// </remarks>
public sealed class DesktopChannelSdk : EngineSystem, IAndroidSide, IDisposable
{
    /// <summary>Its place among the engine's systems: after the interface, before pictures and sound.</summary>
    protected internal override int Order => SystemOrder.ChannelSdk;

    /// <summary>Stand-in for the address of the picture server inside native ad files.</summary>
    public const string PicturesToken = "{pictures}";

    private readonly ChannelSdkOptions _options;
    private double? _lastNativeFill;
    private readonly List<SdkOverlay> _overlays = new();
    private readonly List<(string Method, string Argument)> _commands = new();
    private readonly Dictionary<string, Action<string, string>> _handlers;
    private AdPictureServer? _pictures;
    private SdkOverlayView? _view;
    private bool _disposed;

    /// <summary>A stand-in with the given behaviour (the defaults when none); <see cref="Install"/> puts it to work.</summary>
    public DesktopChannelSdk(ChannelSdkOptions? options = null)
    {
        _options = options ?? new ChannelSdkOptions();
        _handlers = new Dictionary<string, Action<string, string>>(StringComparer.Ordinal)
        {
            [ClientIde.Ready] = Logged,
            [ClientIde.ChannelInfo] = ChannelInfo,
            [ClientIde.Video] = Video,
            [ClientIde.TestVideo] = Video,
            [ClientIde.Interstitial] = Interstitial,
            [ClientIde.TestInterstitial] = Interstitial,
            [ClientIde.Native] = Native,
            [ClientIde.TestNative] = Native,
            [ClientIde.NativeNt] = Native,
            [ClientIde.iconNative] = IconNative,
            [ClientIde.HideNative] = (_, _) => Answer(nameof(ClientIdeMessage.hideNavite), ""),
            [ClientIde.Quit] = (_, _) => Show(new QuitDialog(() => Engine.Quit())),
            [ClientIde.Yscl] = (_, _) => Show(new TextPageOverlay("privacy", "隐私政策 / Privacy policy", ReadContent("channel/privacy-policy.txt") ?? "The privacy policy text is missing.")),
            [ClientIde.MoreExciting] = (_, _) => Show(new TextPageOverlay("moreGames", "更多精彩 / More games", "更多精彩游戏 / More from Velna Games", MoreGames(), name => Engine.Log.Info($"Channel SDK: more games: {name} opened."))),
            [ClientIde.Alert] = (_, text) => Show(new ToastOverlay(text, _options.ToastSeconds)),
            [ClientIde.Toast] = (_, text) => Show(new ToastOverlay(text, _options.ToastSeconds)),
            [ClientIde.Logout] = Logged,
            [ClientIde.ABPath] = Logged,
        };
        foreach (var report in new[] { "reportAdShow", "reportAdClick", "reportAdclose", "startDownload" })
        {
            _handlers[report] = Logged;
            _handlers["icon_" + report] = Logged;
        }
    }

    /// <summary>Builds the stand-in, registers it with <paramref name="engine"/> and makes it the game's Android side.</summary>
    public static DesktopChannelSdk Install(Engine engine, ChannelSdkOptions? options = null)
    {
        // The overlays' canvas is made during the frame's end, when no system may be added; the
        // interface system is made now, before this one, so it also lays out first.
        engine.GetOrAddSystem<UiSystem>();
        var sdk = engine.AddSystem(new DesktopChannelSdk(options));
        AndroidSide.Install(engine, sdk);
        return sdk;
    }

    /// <summary>Overlays shown now, oldest first (the last is on top).</summary>
    public IReadOnlyList<SdkOverlay> Overlays => _overlays;

    /// <summary>The top modal overlay, or null.</summary>
    public SdkOverlay? TopModal
    {
        get
        {
            for (var i = _overlays.Count - 1; i >= 0; i--)
            {
                if (_overlays[i].Modal && _overlays[i].IsShown) return _overlays[i];
            }
            return null;
        }
    }

    /// <summary>True while a modal overlay covers the game (it swallows every click).</summary>
    public bool BlocksInput => TopModal != null;

    /// <summary>Every command received, oldest first.</summary>
    public IReadOnlyList<(string Method, string Argument)> Commands => _commands;

    /// <summary>The interface that draws the overlays (built on first use).</summary>
    public SdkOverlayView View => _view ??= new SdkOverlayView(Engine);

    /// <summary>The picture server, once the first native ad needed it.</summary>
    public AdPictureServer? PictureServer => _pictures;

    /// <summary>Opens the player class handle (this SDK holds no native resources; the handles only count).</summary>
    public IAndroidClass OpenPlayerClass() => new PlayerClass(this);

    /// <summary>The activity's method <paramref name="method"/> called with <paramref name="argument"/>.</summary>
    public void Receive(string method, string argument)
    {
        argument ??= "";
        _commands.Add((method, argument));
        Engine.Log.Detail($"Channel SDK: {method}({Shorten(argument)})");
        if (_handlers.TryGetValue(method, out var handler)) handler(method, argument);
        else Engine.Log.Warning($"Channel SDK: the activity has no method {method}; ignored.");
    }

    /// <summary>Advances the overlays' clocks by the frame's real time, drops the closed ones and updates their interface.</summary>
    protected internal override void EndOfFrame(float deltaTime)
    {
        var dt = Engine.Time.UnscaledDeltaTime;
        for (var i = 0; i < _overlays.Count; i++) _overlays[i].Advance(dt);
        for (var i = _overlays.Count - 1; i >= 0; i--)
        {
            if (!_overlays[i].IsShown) _overlays.RemoveAt(i);
        }
        // A new overlay must take presses from the very next click: when one appeared or went, the
        // interface is laid out again now rather than at the next frame's end.
        if ((_overlays.Count > 0 || _view != null) && View.Sync(_overlays)) Engine.GetSystem<UiSystem>()?.Layout();
    }

    private void Logged(string method, string argument)
    {
    }

    private void Answer(string method, string text) => Engine.Messages.Post(_options.ReceiverObject, method, text);

    private void Show(SdkOverlay overlay) => _overlays.Add(overlay);

    private void ChannelInfo(string method, string argument)
    {
        const string file = "channel/test-channel.json";
        var record = ReadContent(file);
        if (record == null) Engine.Log.Error($"Channel SDK: {file} is missing; answering with no record.");
        else if (record.Trim().Length == 0) Engine.Log.Warning($"Channel SDK: {file} is empty; answering with no record, so the game keeps its defaults.");
        else if (!IsJsonObject(record, out var why)) Engine.Log.Warning($"Channel SDK: {file} is not a channel record ({why}); the game refuses it.");
        Answer(nameof(ClientIdeMessage.callChannel), record ?? "");
    }

    private void Video(string method, string argument)
    {
        // A new request takes the place of a video still playing: the receiver already replaced the
        // old request's callback, so the old video ends without an answer.
        foreach (var o in _overlays)
        {
            if (o is VideoOverlay { IsShown: true } old) old.Close();
        }
        Show(new VideoOverlay(method, argument, _options.VideoSeconds,
            finished: v => Answer(nameof(ClientIdeMessage.callMsg), v.Parameter.Length > 0 ? v.Parameter : "reward"),
            closedEarly: _ => Answer(nameof(ClientIdeMessage.callFail), "the player closed the video before its end")));
    }

    private void Interstitial(string method, string argument) => Show(new InterstitialOverlay(_options.InterstitialLockSeconds));

    private void Native(string method, string placement)
    {
        var now = Engine.Time.RealTime;
        if (_lastNativeFill is { } last && now - last < _options.NativeAdIntervalSeconds)
        {
            Engine.Log.Detail($"Channel SDK: {method}({Shorten(placement)}): no fill (a native ad was shown {now - last:0} s ago).");
            return;
        }
        _lastNativeFill = now;
        var file = IsPlainName(placement) && ContentFile($"ads/native-{placement}.json") != null ? $"ads/native-{placement}.json" : "ads/native.json";
        AnswerAd(nameof(ClientIdeMessage.callNaviteData), file);
    }

    private void IconNative(string method, string argument)
    {
        var file = IsPlainName(argument) && ContentFile($"ads/icon-{argument}.json") != null ? $"ads/icon-{argument}.json" : "ads/icon.json";
        AnswerAd(nameof(ClientIdeMessage.callIconNaviteData), file);
    }

    private void AnswerAd(string answer, string file)
    {
        var text = ReadContent(file);
        if (text == null)
        {
            Engine.Log.Error($"Channel SDK: {file} is missing; no ad to answer with.");
            return;
        }
        var server = Pictures();
        var address = server?.BaseUrl ?? "http://127.0.0.1:9";
        var ad = text.Replace(PicturesToken, address, StringComparison.Ordinal);
        // The game reads the answer as it would a phone SDK's, which names no file: the file is named here.
        if (NativeAdJson.Read(ad, out var problem) == null) Engine.Log.Warning($"Channel SDK: {file} is not an ad the game can show ({Shorten(problem ?? "")}); the game refuses it.");
        Answer(answer, ad);
    }

    private static bool IsJsonObject(string text, out string? why)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            why = doc.RootElement.ValueKind == JsonValueKind.Object ? null : $"a JSON {doc.RootElement.ValueKind}, not an object";
        }
        catch (JsonException ex)
        {
            why = $"not JSON: {ex.Message}";
        }
        return why == null;
    }

    private AdPictureServer? Pictures()
    {
        if (_pictures != null || !_options.ServePictures || _disposed) return _pictures;
        var root = ContentRoot();
        if (root == null) return null;
        try
        {
            _pictures = new AdPictureServer(Path.Combine(root, "ads"), Engine.Log);
        }
        catch (Exception ex) when (ex is System.Net.HttpListenerException or System.Net.Sockets.SocketException or PlatformNotSupportedException)
        {
            Engine.Log.Error($"Channel SDK: the picture server cannot start ({ex.Message}); native ads come without pictures.");
            _options.ServePictures = false;
        }
        return _pictures;
    }

    /// <summary>The most titles the more-games page lists.</summary>
    public const int MaxMoreGames = 100;

    private IReadOnlyList<string> MoreGames()
    {
        var text = ReadContent("channel/more-games.json");
        if (text == null) return [];
        try
        {
            var titles = JsonSerializer.Deserialize<List<string>>(text) ?? [];
            if (titles.Count <= MaxMoreGames) return titles;
            // Every title is a row of the page: a list without end would cost the frame rate and
            // memory without bound, and nobody scrolls past the first hundred.
            Engine.Log.Warning($"Channel SDK: channel/more-games.json lists {titles.Count} titles; the page shows the first {MaxMoreGames}.");
            return titles.GetRange(0, MaxMoreGames);
        }
        catch (JsonException ex)
        {
            Engine.Log.Error($"Channel SDK: channel/more-games.json is not a JSON array of titles: {ex.Message}");
            return [];
        }
    }

    private string? ContentRoot() => Engine.Scenes.Assets.ContentRoot;

    // The file of the content folder at a relative path, or null when there is none (or the path leaves the folder).
    private string? ContentFile(string relative)
    {
        var root = ContentRoot();
        var path = root == null ? null : Velna.Platform.Scenes.SafePath.Within(root, relative);
        return path != null && File.Exists(path) ? path : null;
    }

    private string? ReadContent(string relative)
    {
        var path = ContentFile(relative);
        if (path == null) return null;
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Channel SDK: {relative} cannot be read: {ex.Message}");
            return null;
        }
    }

    private static bool IsPlainName(string s)
    {
        if (s.Length is 0 or > 32) return false;
        foreach (var ch in s)
        {
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '_' && ch != '-') return false;
        }
        return true;
    }

    private static string Shorten(string s) => s.Length <= 120 ? s : s[..120] + "…";

    /// <summary>Stops the picture server.</summary>
    public void Dispose()
    {
        _disposed = true;
        _pictures?.Dispose();
        _pictures = null;
    }

    private sealed class PlayerClass(DesktopChannelSdk sdk) : IAndroidClass
    {
        public IAndroidObject CurrentActivity() => new Activity(sdk);

        public void Dispose()
        {
        }
    }

    private sealed class Activity(DesktopChannelSdk sdk) : IAndroidObject
    {
        public void Call(string method, string argument) => sdk.Receive(method, argument);

        public void Dispose()
        {
        }
    }
}
