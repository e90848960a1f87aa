using Velna.Platform.UI;

namespace Velna.Game.Publisher;

// The game's fixed names: called by name from scene data, links and the channel SDK.
#pragma warning disable IDE1006

/// <summary>
/// The service panel: asks for the channel switches when it is created and shows the privacy,
/// more-games, mail and logout controls they allow; its buttons open the SDK's pages, quit, start
/// the game, log out (clearing every saved key) or trade a rewarded video for 200 coins.
/// </summary>
public sealed class ADEvent : Behaviour
{
    /// <summary>Coins a watched video pays.</summary>
    public const int VideoReward = 200;

    /// <summary>The toast the logout flow shows ("data cleared").</summary>
    public const string ClearedToast = "数据已清除";

    /// <summary>Milliseconds between the logout toast and the quit command.</summary>
    public const int LogoutWaitMs = 3000;

    /// <summary>The support-mail line (an object with a text); optional.</summary>
    public SceneObject? Email;

    /// <summary>The more-games button; optional.</summary>
    public SceneObject? MoreGame;

    /// <summary>The privacy-policy button; optional.</summary>
    public SceneObject? YsclBtn;

    /// <summary>The logout button; optional.</summary>
    public SceneObject? ShowLogout;

    // Shared by every panel for the whole process: made on the first add-coin request.
    private static Action<bool>? _reward;

    /// <summary>The shared reward callback (none before the first add-coin request).</summary>
    public static Action<bool>? RewardCallback => _reward;

    /// <summary>Asks for the channel switches as soon as the panel exists.</summary>
    protected override void OnCreate() => upGrop();

    /// <summary>Requests channel information; the answer is applied by this panel's channel callback.</summary>
    public void upGrop() => ClientIdeSystem.Control(ClientIde.ChannelInfo, (Action<ChannelObj>)OnChannel);

    // Until the answer arrives the four objects keep the visibility the scene gave them.
    private void OnChannel(ChannelObj record)
    {
        // A panel whose scene ended before its answer has no objects left to change.
        if (IsDestroyed) return;
        if (YsclBtn != null) YsclBtn.SetActive(record.ysclBtn);
        if (MoreGame != null) MoreGame.SetActive(record.moreGames);
        if (Email != null) Email.SetActive(record.showMail);
        if (ShowLogout != null) ShowLogout.SetActive(record.showLogout);
        if (Email != null)
        {
            var text = Email.GetComponent<Text>() ?? Email.GetComponentInChildren<Text>(includeInactive: true);
            if (text != null) text.text = "客服邮箱:" + record.mail;
        }
    }

    /// <summary>Opens the SDK's more-games page.</summary>
    public void More() => ClientIdeSystem.Control(ClientIde.MoreExciting);

    /// <summary>Opens the SDK's privacy-policy page.</summary>
    public void yinsi() => MyADManager.Instance.ShowYszc();

    /// <summary>Logout: starts the clear-data notice, then at once deletes every saved key.</summary>
    public void Logout()
    {
        OnButtonClick();
        Engine.Store.DeleteAll();
    }

    /// <summary>
    /// The clear-data notice: the toast now, the quit command 3000 ms later. The wait runs on an object
    /// of its own kept across loads, so it ends with the quit command even when this panel's scene is left.
    /// </summary>
    public void OnButtonClick()
    {
        ClientIdeSystem.IS_UNITY_CLIENT(ClientIde.Toast, ClearedToast, null);
        var holder = Engine.CreateObject(nameof(LogoutFlow));
        Engine.KeepAcrossLoads(holder);
        holder.AddComponent<LogoutFlow>();
    }

    /// <summary>Opens the SDK's quit dialog through the dispatcher.</summary>
    public void OnOtherEvent() => MyADManager.Instance.ShowQuit();

    /// <summary>Opens the SDK's quit dialog directly.</summary>
    public void Quit() => ClientIdeSystem.Control(ClientIde.Quit);

    /// <summary>Starts the game: loads "StartScene", then asks for native placement 105.</summary>
    public void PlayGame()
    {
        Engine.Scenes.LoadScene("StartScene");
        MyADManager.Instance.ShowAd105();
    }

    /// <summary>Asks for a rewarded video that pays 200 coins when watched to its end.</summary>
    public void AddCoin()
    {
        _reward ??= Reward;
        MyADManager.Instance.ShowAD(MyAdType.ADShowVideo, ["AddCoin200", true, _reward]);
    }

    // The shared reward: reads the store of the engine running now, so it outlives every panel.
    private static void Reward(bool watched)
    {
        if (!watched) return;
        var store = Engine.Current?.Store;
        if (store == null) return;
        store.SetInt(SaveKeys.Coins, store.GetInt(SaveKeys.Coins) + VideoReward);
    }
}

/// <summary>The wait of the logout flow: 3000 ms after the toast it sends the quit command, then removes itself.</summary>
public sealed class LogoutFlow : Behaviour
{
    /// <summary>Starts the wait.</summary>
    protected override void OnCreate() => StartRoutine(Wait());

    private System.Collections.IEnumerator Wait()
    {
        yield return new WaitRealMilliseconds(ADEvent.LogoutWaitMs);
        MyADManager.Instance.ShowQuit();
        Destroy(SceneObject);
    }
}
