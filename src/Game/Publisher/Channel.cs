namespace Velna.Game.Publisher;

/// <summary>The app channel the game is distributed through, as the SDK names it.</summary>
public enum Channel
{
    /// <summary>No channel known (the default).</summary>
    Null = 0,
    /// <summary>vivo app store.</summary>
    vivo,
    /// <summary>Huawei AppGallery.</summary>
    huawei,
    /// <summary>Huawei, overseas build.</summary>
    huawei_o,
    /// <summary>Huawei, build without ads.</summary>
    huawei_blank,
    /// <summary>The publisher's test channel.</summary>
    test,
    /// <summary>Xiaomi app store.</summary>
    xiaomi,
    /// <summary>OPPO app store.</summary>
    oppo,
    /// <summary>vivo quick game.</summary>
    vivo_rpk,
    /// <summary>vivo quick game, overseas build.</summary>
    vivo_o_rpk,
    /// <summary>OPPO quick game.</summary>
    oppo_rpk,
    /// <summary>OPPO quick game, overseas build.</summary>
    oppo_o_rpk,
    /// <summary>Xiaomi quick game.</summary>
    xiaomi_rpk,
    /// <summary>Xiaomi quick game, overseas build.</summary>
    xiaomi_o_rpk,
    /// <summary>Huawei quick game.</summary>
    huawei_rpk,
    /// <summary>Huawei quick game, overseas build.</summary>
    huawei_o_rpk,
    /// <summary>WeChat mini game.</summary>
    wx,
    /// <summary>Any other channel.</summary>
    other,
}

/// <summary>
/// The platform the SDK reports. Inside <c>Velna.Game.Publisher</c> the simple name means this
/// enumeration; elsewhere in the game write <c>Publisher.Platform</c>, since <c>Platform</c> alone
/// names the engine's namespace <c>Velna.Platform</c> there.
/// </summary>
public enum Platform
{
    /// <summary>Android.</summary>
    Android = 0,
    /// <summary>iOS.</summary>
    Ios,
    /// <summary>A web build.</summary>
    WebGL,
    /// <summary>A quick-game package.</summary>
    Rpk,
    /// <summary>Another platform (the SDK's spelling).</summary>
    Ohter,
    /// <summary>A desktop computer.</summary>
    Pc,
    /// <summary>No platform known (the default).</summary>
    Null,
}

/// <summary>The channel record handed to channel callbacks: the switches of one channel answer.</summary>
public sealed class ChannelObj
{
    /// <summary>Builds a record from the switches, in the SDK's order.</summary>
    public ChannelObj(Channel initChannel, Platform platform, string mail, bool moreGames, bool ysclBtn, bool showMail, bool showAdIcon, bool showLogout, bool showExit)
    {
        this.initChannel = initChannel;
        this.platform = platform;
        this.mail = mail;
        this.moreGames = moreGames;
        this.ysclBtn = ysclBtn;
        this.showMail = showMail;
        this.showAdIcon = showAdIcon;
        this.showLogout = showLogout;
        this.showExit = showExit;
    }

    /// <summary>The channel.</summary>
    public Channel initChannel;

    /// <summary>The support mail address.</summary>
    public string mail;

    /// <summary>Show the more-games button.</summary>
    public bool moreGames;

    /// <summary>Show the privacy-policy button (yinsi button).</summary>
    public bool ysclBtn;

    /// <summary>Show the support-mail line.</summary>
    public bool showMail;

    /// <summary>Show the ad icon.</summary>
    public bool showAdIcon;

    /// <summary>Show the logout button.</summary>
    public bool showLogout;

    /// <summary>Show the exit button.</summary>
    public bool showExit;

    /// <summary>The platform.</summary>
    public Platform platform;
}
