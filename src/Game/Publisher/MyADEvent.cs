namespace Velna.Game.Publisher;

// The game's fixed names: called by name from scene data, links and the channel SDK.
#pragma warning disable IDE1006

/// <summary>
/// Button hooks that forward to the ad dispatcher; at creation it shows the privacy and logout
/// buttons only when the channel switches allow them (read once: false before the first answer).
/// </summary>
public sealed class MyADEvent : Behaviour
{
    /// <summary>The privacy-policy button; optional.</summary>
    public SceneObject? yszcBtn;

    /// <summary>The logout button; optional.</summary>
    public SceneObject? logoutBtn;

    /// <summary>Shows the two buttons as the receiver's switches say.</summary>
    protected override void OnCreate()
    {
        var receiver = ClientIdeMessage.Instance;
        if (yszcBtn != null) yszcBtn.SetActive(receiver?.ysclBtn ?? false);
        if (logoutBtn != null) logoutBtn.SetActive(receiver?.showLogout ?? false);
    }

    /// <summary>The SDK's quit dialog.</summary>
    public void ShowQuit() => MyADManager.Instance.ShowQuit();

    /// <summary>The SDK's privacy-policy page.</summary>
    public void ShowYszc() => MyADManager.Instance.ShowYszc();

    /// <summary>An interstitial ad.</summary>
    public void ShowADInterstitialTest() => MyADManager.Instance.ShowADInterstitialTest();

    /// <summary>The SDK's logout.</summary>
    public void ShowADLogout() => MyADManager.Instance.ShowADLogout();

    /// <summary>Native placement 101.</summary>
    public void ShowAd101() => MyADManager.Instance.ShowAd101();

    /// <summary>Native placement 103.</summary>
    public void ShowAd103() => MyADManager.Instance.ShowAd103();

    /// <summary>Native placement 105.</summary>
    public void ShowAd105() => MyADManager.Instance.ShowAd105();

    /// <summary>Native placement 105 in its test form.</summary>
    public void ShowAd105Test() => MyADManager.Instance.ShowAD105Test();

    /// <summary>Native placement 106.</summary>
    public void ShowAd106() => MyADManager.Instance.ShowAd106();

    /// <summary>Native placement 108.</summary>
    public void ShowAd108() => MyADManager.Instance.ShowAd108();

    /// <summary>Placement 105 with 41 chances in 100.</summary>
    public void RandAd() => MyADManager.Instance.ShowAdByRandom();

    /// <summary>Back to the first scene of the build list.</summary>
    public void GotoMain() => Engine.Scenes.LoadScene(0);
}

/// <summary>The ad icon: shown before its first frame exactly when the channel allows it.</summary>
public sealed class AdShowIcon : Behaviour
{
    /// <summary>Reads the receiver's icon switch once.</summary>
    protected override void OnFirstFrame() => ChengeShow(ClientIdeMessage.Instance?.showAdIcon ?? false);

    /// <summary>Shows or hides the icon object.</summary>
    public void ChengeShow(bool show) => SceneObject.SetActive(show);
}

/// <summary>A mask view: hidden before its first frame, and hidden again whenever it is told to show.</summary>
public sealed class JADMask : Behaviour
{
    /// <summary>The mask's object.</summary>
    public SceneObject? View;

    /// <summary>Hides the mask.</summary>
    protected override void OnFirstFrame() => View?.SetActive(false);

    /// <summary>Hides the mask, whatever the text.</summary>
    public void Show(string _) => View?.SetActive(false);
}
