using System.Globalization;

namespace Velna.Game.Publisher;

/// <summary>Kinds of request the ad dispatcher turns into channel SDK commands.</summary>
public enum MyAdType
{
    /// <summary>Rewarded video.</summary>
    ADShowVideo = 0,

    /// <summary>Interstitial ad.</summary>
    ADInterstitial = 1,

    /// <summary>Native ad at a placement.</summary>
    ADShowNative = 2,

    /// <summary>The SDK's quit dialog.</summary>
    ADShowQuit = 3,

    /// <summary>The SDK's privacy-policy page.</summary>
    YinSiZhengCe = 4,

    /// <summary>The SDK's logout.</summary>
    ADLogout = 5,

    /// <summary>An alert with a text.</summary>
    Alert = 6,

    /// <summary>The SDK's more-games page.</summary>
    MoreExciting = 7,
}

/// <summary>
/// The ad dispatcher: every advertisement request and most publisher services go through it. Each
/// request writes "ShowAd:{kind}" to the log and becomes exactly one command of the SDK bridge.
/// Only rewarded video reports back, through its callback.
/// </summary>
/// <remarks>
/// The argument list of <see cref="ShowAD"/> is an <c>object?[]</c> or none (null), written as a
/// collection expression at the call: video <c>[parameter text, test flag, Action&lt;bool&gt; or null]</c>,
/// native <c>[placement id text, test flag]</c>, alert <c>[any value; its text form is shown]</c>.
/// None and an empty list differ: a video or native request with a list shorter than its shape, or
/// whose test flag is not a <see cref="bool"/>, is a caller error and sends nothing.
/// </remarks>
public sealed class MyADManager : Singleton<MyADManager>
{
    /// <summary>The shared no-op video callback, made on the first video request and reused.</summary>
    private static Action<bool>? noop;

    /// <summary>Writes the log line and sends the request's one command (see the remarks for <paramref name="list"/>).</summary>
    public void ShowAD(MyAdType kind, object?[]? list = null)
    {
        var engine = Engine.Current;
        if (engine == null) return;
        engine.Log.Detail(string.Format("ShowAd:{0}", kind));
        switch (kind)
        {
            case MyAdType.ADShowVideo:
                ShowVideo(engine, list);
                break;
            case MyAdType.ADInterstitial:
                ClientIdeSystem.Control(ClientIde.Interstitial, true);
                break;
            case MyAdType.ADShowNative:
                ShowNative(engine, list);
                break;
            case MyAdType.ADShowQuit:
                ClientIdeSystem.Control(ClientIde.Quit);
                break;
            case MyAdType.YinSiZhengCe:
                ClientIdeSystem.Control(ClientIde.Yscl);
                break;
            case MyAdType.ADLogout:
                ClientIdeSystem.Control(ClientIde.Logout);
                break;
            case MyAdType.Alert:
                var text = list is { Length: > 0 } ? Convert.ToString(list[0], CultureInfo.InvariantCulture) ?? "" : "";
                ClientIdeSystem.Control(ClientIde.Alert, text);
                break;
            case MyAdType.MoreExciting:
                ClientIdeSystem.Control(ClientIde.MoreExciting);
                break;
        }
    }

    /// <summary>Native ad at placement "101".</summary>
    public void ShowAd101() => Instance.ShowAD(MyAdType.ADShowNative, ["101", false]);

    /// <summary>Native ad at placement "103".</summary>
    public void ShowAd103() => Instance.ShowAD(MyAdType.ADShowNative, ["103", false]);

    /// <summary>Native ad at placement "105".</summary>
    public void ShowAd105() => Instance.ShowAD(MyAdType.ADShowNative, ["105", false]);

    /// <summary>Native ad at placement "105", test form.</summary>
    public void ShowAD105Test() => Instance.ShowAD(MyAdType.ADShowNative, ["105", true]);

    /// <summary>Native ad at placement "106".</summary>
    public void ShowAd106() => Instance.ShowAD(MyAdType.ADShowNative, ["106", false]);

    /// <summary>Native ad at placement "108".</summary>
    public void ShowAd108() => Instance.ShowAD(MyAdType.ADShowNative, ["108", false]);

    /// <summary>Interstitial ad (always sent in its test form).</summary>
    public void ShowADInterstitialTest() => Instance.ShowAD(MyAdType.ADInterstitial);

    /// <summary>The SDK's quit dialog.</summary>
    public void ShowQuit() => Instance.ShowAD(MyAdType.ADShowQuit);

    /// <summary>The SDK's privacy-policy page (yinsi zhengce).</summary>
    public void ShowYszc() => Instance.ShowAD(MyAdType.YinSiZhengCe);

    /// <summary>The SDK's logout.</summary>
    public void ShowADLogout() => Instance.ShowAD(MyAdType.ADLogout);

    /// <summary>Native placement "105" with 41 chances in 100 (a draw of 0..99 that is 40 or less).</summary>
    public void ShowAdByRandom()
    {
        var engine = Engine.Current;
        if (engine == null) return;
        if (engine.Random.Range(0, 100) <= 40) ShowAd105();
    }

    private static void ShowVideo(Engine engine, object?[]? list)
    {
        if (list == null)
        {
            ClientIdeSystem.Control(ClientIde.Video, "", false, null);
            return;
        }
        if (list.Length < 3 || list[1] is not bool test)
        {
            Reject(engine, MyAdType.ADShowVideo, list, "[parameter text, test flag, callback or null]");
            return;
        }
        var parameter = list[0] as string;
        noop ??= static _ => { };
        // The caller's callback runs first, then the shared no-op; with no caller's callback the
        // no-op alone, so a request with a list always leaves a callback.
        var callback = list[2] is Action<bool> own ? own + noop : noop;
        ClientIdeSystem.Control(ClientIde.Video, parameter, test, callback);
    }

    private static void ShowNative(Engine engine, object?[]? list)
    {
        if (list == null)
        {
            ClientIdeSystem.Control(ClientIde.Native, "", false);
            return;
        }
        if (list.Length < 2 || list[1] is not bool test)
        {
            Reject(engine, MyAdType.ADShowNative, list, "[placement id text, test flag]");
            return;
        }
        ClientIdeSystem.Control(ClientIde.Native, list[0] as string, test);
    }

    private static void Reject(Engine engine, MyAdType kind, object?[] list, string shape) =>
        engine.Log.Error($"ShowAD({kind}): argument list [{string.Join(", ", list.Select(Describe))}] does not have the shape {shape}; nothing sent.");

    private static string Describe(object? item) => item switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        Delegate d => d.GetType().Name,
        _ => item.GetType().Name,
    };
}
