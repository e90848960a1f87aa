namespace Velna.Desktop.Plugins.ChannelSdk;

/// <summary>A button of a stand-in SDK overlay: an id the tests press, a label the view draws, and whether it reacts.</summary>
public sealed class OverlayButton
{
    private readonly Action _press;

    internal OverlayButton(string id, string label, Action press)
    {
        Id = id;
        Label = label;
        _press = press;
    }

    /// <summary>Stable id ("close", "confirm", "cancel", "game0"...).</summary>
    public string Id { get; }

    /// <summary>The text on the button.</summary>
    public string Label { get; internal set; }

    /// <summary>A locked button ignores presses (an interstitial's close button during its first seconds).</summary>
    public bool Enabled { get; internal set; } = true;

    internal void Press()
    {
        if (Enabled) _press();
    }
}

/// <summary>
/// What the stand-in SDK shows over the game, as a model: a title, a body text, buttons and a
/// clock. The desktop view draws it; headless tests press its buttons and step frames.
/// </summary>
public abstract class SdkOverlay
{
    private readonly List<OverlayButton> _buttons = new();

    /// <summary>Heading line.</summary>
    public string Title { get; protected set; } = "";

    /// <summary>Body text (the countdown line of a video, the policy text, a toast's text).</summary>
    public string Body { get; protected set; } = "";

    /// <summary>True until the overlay is closed.</summary>
    public bool IsShown { get; private set; } = true;

    /// <summary>A modal overlay covers the game and swallows every click while shown; a toast does not.</summary>
    public virtual bool Modal => true;

    /// <summary>The overlay's buttons in drawing order.</summary>
    public IReadOnlyList<OverlayButton> Buttons => _buttons;

    /// <summary>Seconds the overlay has been shown (real time: ads do not pause with the game).</summary>
    public float Age { get; private set; }

    /// <summary>Presses the button <paramref name="id"/>; false when there is no such button, it is locked, or the overlay is closed.</summary>
    public bool Press(string id)
    {
        if (!IsShown) return false;
        foreach (var b in _buttons)
        {
            if (b.Id != id) continue;
            if (!b.Enabled) return false;
            b.Press();
            return true;
        }
        return false;
    }

    /// <summary>The button <paramref name="id"/>, or null.</summary>
    public OverlayButton? Button(string id)
    {
        foreach (var b in _buttons)
        {
            if (b.Id == id) return b;
        }
        return null;
    }

    /// <summary>Adds a button after the others; <paramref name="press"/> runs when it is pressed while enabled.</summary>
    protected OverlayButton AddButton(string id, string label, Action press)
    {
        var b = new OverlayButton(id, label, press);
        _buttons.Add(b);
        return b;
    }

    internal void Advance(float seconds)
    {
        if (!IsShown || !(seconds > 0) || !float.IsFinite(seconds)) return;
        Age += seconds;
        OnAdvance(seconds);
    }

    /// <summary>Called as the clock of a shown overlay moves on by <paramref name="seconds"/> (after <see cref="Age"/> grew).</summary>
    protected virtual void OnAdvance(float seconds)
    {
    }

    /// <summary>Closes the overlay (it leaves the SDK's list after the frame).</summary>
    protected internal void Close() => IsShown = false;
}

/// <summary>
/// A rewarded video: a countdown the player watches to the end (the SDK then reports success) or
/// closes early (the SDK reports failure). Closing after the end only closes.
/// </summary>
public sealed class VideoOverlay : SdkOverlay
{
    private readonly Action<VideoOverlay> _finished;
    private readonly Action<VideoOverlay> _closedEarly;
    private readonly string[] _countdown;
    private int _shownSecond = -1;

    internal VideoOverlay(string command, string parameter, float seconds, Action<VideoOverlay> finished, Action<VideoOverlay> closedEarly)
    {
        Command = command;
        Parameter = parameter;
        Length = Math.Max(0.1f, seconds);
        _finished = finished;
        _closedEarly = closedEarly;
        // Every line the countdown can show is made now, so the frames that follow allocate nothing.
        _countdown = new string[(int)MathF.Ceiling(Length) + 1];
        for (var i = 1; i < _countdown.Length; i++) _countdown[i] = $"{i} 秒后获得奖励 / reward in {i} s";
        _countdown[0] = "奖励已获得 / reward earned";
        Title = command == "TestADShowVideo" ? "激励视频 (测试) / Rewarded video (test)" : "激励视频 / Rewarded video";
        AddButton("close", "关闭 Close X", OnClose);
        UpdateBody();
    }

    /// <summary>The command that asked for the video ("ADShowVideo" or "TestADShowVideo").</summary>
    public string Command { get; }

    /// <summary>The request's parameter (the reward's name).</summary>
    public string Parameter { get; }

    /// <summary>Length of the video in seconds.</summary>
    public float Length { get; }

    /// <summary>Seconds left to watch; 0 once watched to the end.</summary>
    public float Remaining => Math.Max(0, Length - Age);

    /// <summary>True once the countdown ran out (the reward was reported).</summary>
    public bool WatchedToEnd { get; private set; }

    /// <summary>How far the video played, 0..1 (the view draws it as a bar).</summary>
    public float Progress => Math.Clamp(Age / Length, 0, 1);

    /// <summary>Reports the reward once the countdown ran out, and updates the countdown line.</summary>
    protected override void OnAdvance(float seconds)
    {
        if (!WatchedToEnd && Age >= Length)
        {
            WatchedToEnd = true;
            Button("close")!.Label = "领取奖励 Claim X";
            _finished(this);
        }
        UpdateBody();
    }

    private void OnClose()
    {
        Close();
        if (!WatchedToEnd) _closedEarly(this);
    }

    // The body changes once per second, not every frame.
    private void UpdateBody()
    {
        var second = WatchedToEnd ? 0 : (int)MathF.Ceiling(Remaining);
        if (second == _shownSecond) return;
        _shownSecond = second;
        Body = _countdown[Math.Min(second, _countdown.Length - 1)];
    }
}

/// <summary>An interstitial ad: a full-screen picture whose close button unlocks after a few seconds.</summary>
public sealed class InterstitialOverlay : SdkOverlay
{
    private readonly OverlayButton _close;
    private readonly string[] _labels;
    private int _shownSecond = -1;

    internal InterstitialOverlay(float lockedSeconds)
    {
        LockedFor = Math.Max(0, lockedSeconds);
        _labels = new string[(int)MathF.Ceiling(LockedFor) + 1];
        _labels[0] = "关闭 Close X";
        for (var i = 1; i < _labels.Length; i++) _labels[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Body = "新城市, 新车, 现在就骑! / A new city, new bikes. Ride now!";
        Title = "插屏广告 / Ad: Velna Rider 2";
        _close = AddButton("close", "关闭 Close X", Close);
        UpdateLock();
    }

    /// <summary>Seconds after which the close button reacts.</summary>
    public float LockedFor { get; }

    /// <summary>Unlocks the close button when its seconds are over, counting down on its label.</summary>
    protected override void OnAdvance(float seconds) => UpdateLock();

    private void UpdateLock()
    {
        var left = (int)MathF.Ceiling(Math.Max(0, LockedFor - Age));
        if (left == _shownSecond) return;
        _shownSecond = left;
        _close.Enabled = left == 0;
        _close.Label = _labels[Math.Min(left, _labels.Length - 1)];
    }
}

/// <summary>The SDK's quit dialog: confirm ends the game, cancel goes back.</summary>
public sealed class QuitDialog : SdkOverlay
{
    internal QuitDialog(Action quit)
    {
        Title = "退出游戏 / Quit";
        Body = "确定要退出游戏吗？ / Quit the game?";
        AddButton("confirm", "退出 Quit", () =>
        {
            Close();
            quit();
        });
        AddButton("cancel", "取消 Cancel", Close);
    }
}

/// <summary>A page of text with a close button: the privacy policy, the more-games page.</summary>
public sealed class TextPageOverlay : SdkOverlay
{
    internal TextPageOverlay(string kind, string title, string body, IReadOnlyList<string>? links = null, Action<string>? open = null)
    {
        Kind = kind;
        Title = title;
        Body = body;
        if (links != null)
        {
            for (var i = 0; i < links.Count; i++)
            {
                var name = links[i];
                AddButton("game" + i, name, () => open?.Invoke(name));
            }
        }
        AddButton("close", "关闭 Close X", Close);
    }

    /// <summary>"privacy" or "moreGames".</summary>
    public string Kind { get; }
}

/// <summary>A short text at the bottom of the screen that goes away by itself and lets clicks through.</summary>
public sealed class ToastOverlay : SdkOverlay
{
    internal ToastOverlay(string text, float seconds)
    {
        Body = text;
        Lifetime = Math.Max(0.1f, seconds);
    }

    /// <summary>Seconds the toast stays.</summary>
    public float Lifetime { get; }

    /// <summary>False: a toast lets clicks through to the game.</summary>
    public override bool Modal => false;

    /// <summary>Closes the toast once its lifetime is over.</summary>
    protected override void OnAdvance(float seconds)
    {
        if (Age >= Lifetime) Close();
    }
}
