namespace Velna.Game.Publisher;

/// <summary>Command names of the channel SDK: its activity offers one method per name, taking one text.</summary>
public static class ClientIde
{
    /// <summary>Interstitial ad; only sent in its test form.</summary>
    public const string Interstitial = "ADInterstitial";

    /// <summary>Rewarded video.</summary>
    public const string Video = "ADShowVideo";

    /// <summary>Native ad of the "Nt" kind; the game sends it nowhere.</summary>
    public const string NativeNt = "ADShowNativeNt";

    /// <summary>Native ad at a placement.</summary>
    public const string Native = "ADShowNative";

    /// <summary>Icon native ad; the game sends it nowhere.</summary>
    public const string iconNative = "showIconNavtive";

    /// <summary>Hides the native ad; the game sends it nowhere.</summary>
    public const string HideNative = "ADHideNative";

    /// <summary>The SDK's quit dialog.</summary>
    public const string Quit = "ADShowQuit";

    /// <summary>The SDK's more-games page.</summary>
    public const string MoreExciting = "ADShowMoreExciting";

    /// <summary>The SDK's privacy-policy page (yinsi zhengce).</summary>
    public const string Yscl = "YinSiZhengCe";

    /// <summary>An alert with a text.</summary>
    public const string Alert = "ADShowAlert";

    /// <summary>A toast with a text.</summary>
    public const string Toast = "ADShowTost";

    /// <summary>Native ad, test form.</summary>
    public const string TestNative = "TestADShowNative";

    /// <summary>Interstitial ad, test form (every interstitial request).</summary>
    public const string TestInterstitial = "TestADInterstitial";

    /// <summary>Rewarded video, test form.</summary>
    public const string TestVideo = "TestADShowVideo";

    /// <summary>Sent by the receiver when it is created.</summary>
    public const string Ready = "onReady";

    /// <summary>Asks for the channel record (answered by callChannel).</summary>
    public const string ChannelInfo = "onChannelInfo";

    /// <summary>The SDK's logout.</summary>
    public const string Logout = "onLogout";

    /// <summary>Asset-bundle path request; the game sends it nowhere.</summary>
    public const string ABPath = "onAbPath";

    /// <summary>The prefix that turns a command name into its test form.</summary>
    public const string TestPrefix = "Test";
}
