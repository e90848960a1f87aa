/*
 * Checks the SDK's overlays as the player meets them: laid out by UiSystem over a small game
 * screen, and clicked or left with Esc. GameWithSdk loads that screen and hands back the fixture,
 * a click counter and the UI. Sdk.Receive creates an overlay at once, a frame gives it its view,
 * and the tests then find its buttons through Sdk.View.ButtonFor. The counter tells whether a
 * click reached the game beneath, and f.Answers tells what the SDK replied.
 */
using System.Numerics;
using Velna.Desktop.Plugins.ChannelSdk;
using Velna.Platform.Input;
using Velna.Platform.UI;

namespace Velna.Desktop.Tests.Plugins.ChannelSdk;

/// <summary>A game button that counts its clicks.</summary>
public sealed class ClickCounter : Component
{
    public int Clicks;

    /// <summary>
    /// Found by name: the button in GameScreen has the Canvas object as target and "Count" as
    /// method, so renaming this breaks the JSON without a compile error.
    /// </summary>
    public void Count() => Clicks++;
}

/// <summary>The overlays drawn with the retained interface, clicked headless as the player would.</summary>
[Collection(PublisherCollection.Name)]
public class OverlayViewTests
{
    // A game screen with one big button in the middle of the window.
    private const string GameScreen = """
        { "format": 1, "objects": [
          { "name": "Canvas", "components": [ { "type": "Canvas", "referenceResolution": [1280, 720], "match": 1 }, { "type": "ClickCounter" } ],
            "children": [
              { "name": "Play", "components": [
                { "type": "RectTransform", "sizeDelta": [1000, 600] },
                { "type": "Image", "color": "#E86A33" },
                { "type": "Button", "target": "Canvas", "method": "Count" } ] } ] } ] }
        """;

    /// <summary>
    /// Loads the screen and runs one frame before looking up its objects. The caller owns the
    /// returned fixture and must dispose it, which the tests do with a using variable right after
    /// taking the tuple apart.
    /// </summary>
    private static (ChannelSdkFixture F, ClickCounter Counter, Button Play, UiSystem Ui) GameWithSdk()
    {
        var f = new ChannelSdkFixture();
        f.Engine.Scenes.LoadFromText("Game", "scenes/Game.json", GameScreen);
        f.Engine.Frame(0.02f);
        var counter = f.Engine.FindFirst<ClickCounter>()!;
        var play = f.Engine.FindActiveObject("Play")!.GetComponent<Button>()!;
        return (f, counter, play, f.Engine.GetSystem<UiSystem>()!);
    }

    /// <summary>
    /// This point lies on the Play button, so a click here raises the counter unless something
    /// covers the button.
    /// </summary>
    private static Vector2 Middle(ChannelSdkFixture f) => f.Engine.ScreenSize / 2;

    [Fact]
    public void A_modal_overlay_swallows_clicks_on_the_game_beneath_until_it_closes()
    {
        var (f, counter, play, ui) = GameWithSdk();
        using var _ = f;
        Assert.True(ui.Click(play));
        Assert.Equal(1, counter.Clicks);

        f.Sdk.Receive("YinSiZhengCe", "");
        f.Engine.Frame(0.02f);
        // ClickAt goes by position, unlike Click, which names a button. The first point is over
        // Play, the second near a corner outside its 1000 x 600 area; neither may find a button to
        // press.
        Assert.False(ui.ClickAt(Middle(f)));
        Assert.False(ui.ClickAt(new Vector2(5, 5)));
        Assert.Equal(1, counter.Clicks);

        var page = f.Sdk.TopModal!;
        Assert.True(ui.Click(f.Sdk.View.ButtonFor(page, "close")!));
        // A frame runs between closing the page and clicking the game, so that the view has
        // dropped the overlay.
        f.Engine.Frame(0.02f);
        Assert.True(ui.Click(play));
        Assert.Equal(2, counter.Clicks);
    }

    [Fact]
    public void An_overlay_opened_in_a_frame_takes_the_very_next_click()
    {
        var (f, counter, _, ui) = GameWithSdk();
        using var __ = f;
        f.Sdk.Receive("ADShowQuit", "");
        f.Engine.Frame(0.02f);
        // The press and release go in with no further frame, so the single frame after Receive
        // must be enough for the dialog to cover Play.
        ui.PointerDown(Middle(f));
        ui.PointerUp(Middle(f));
        Assert.Equal(0, counter.Clicks);
    }

    [Fact]
    public void Every_text_the_stand_in_shows_is_in_the_shipped_font()
    {
        using var f = new ChannelSdkFixture();
        var texts = new List<string>();
        foreach (var command in new[] { "TestADShowVideo", "TestADInterstitial", "ADShowQuit", "YinSiZhengCe", "ADShowMoreExciting", "ADShowTost" })
        {
            f.Sdk.Receive(command, "数据已清除");
            var o = f.Sdk.Overlays[^1];
            // Texts are taken at opening and again after 7 s, because labels change with time: the
            // video's close button, for one, turns into a reward claim. The overlay object stays
            // readable even after a toast has gone.
            texts.AddRange([o.Title, o.Body, .. o.Buttons.Select(b => b.Label)]);
            f.Run(7f);
            texts.AddRange([o.Title, o.Body, .. o.Buttons.Select(b => b.Label)]);
            // Pressing the buttons clears the overlay away before the next command. ToList keeps
            // the loop valid if a press changes the button list.
            foreach (var b in o.Buttons.ToList()) o.Press(b.Id);
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ChannelSdkFixture.ContentRoot, "ads"), "*.json")
                     .Concat(Directory.EnumerateFiles(Path.Combine(ChannelSdkFixture.ContentRoot, "channel"))))
        {
            // Whole files are added, so even JSON keys and punctuation must be in the font.
            texts.Add(File.ReadAllText(file));
        }
        var font = FontAsset.Load(FontAsset.DefaultName, Path.Combine(ChannelSdkFixture.ContentRoot, FontAsset.DefaultName));
        var known = font.Codepoints.ToHashSet();
        // Runes are compared rather than chars, so a character stored as two chars counts as one
        // code point. Values below 32, such as line breaks, are skipped because they need no
        // glyph.
        var missing = texts.SelectMany(t => t.EnumerateRunes()).Where(r => r.Value >= 32 && !known.Contains(r.Value)).Select(r => r.ToString()).Distinct().ToList();
        Assert.True(missing.Count == 0, "not in content/fonts/charset.txt: " + string.Concat(missing));
    }

    [Fact]
    public void A_toast_lets_clicks_through()
    {
        var (f, counter, play, ui) = GameWithSdk();
        using var _ = f;
        f.Sdk.Receive("ADShowTost", "数据已清除");
        f.Engine.Frame(0.02f);
        var toast = f.Sdk.Overlays.Single();
        Assert.Contains(ui.DrawItems.ToArray(), i => i.Text?.text == "数据已清除");
        // The toast is still drawn here, yet the click must reach Play; after 3 s more both its
        // view and its text must be gone.
        Assert.True(ui.Click(play));
        Assert.Equal(1, counter.Clicks);
        f.Run(3f);
        Assert.Null(f.Sdk.View.RootOf(toast));
        Assert.DoesNotContain(ui.DrawItems.ToArray(), i => i.Text?.text == "数据已清除");
    }

    [Fact]
    public void A_video_closed_early_through_its_button_fails_and_one_watched_to_the_end_pays()
    {
        var (f, _, _, ui) = GameWithSdk();
        using var __ = f;
        f.Sdk.Receive("TestADShowVideo", "AddCoin200");
        f.Engine.Frame(0.02f);
        var video = (VideoOverlay)f.Sdk.TopModal!;
        // 2 s is too short to earn the reward, so the close button must produce callFail.
        f.Run(2f);
        Assert.True(ui.Click(f.Sdk.View.ButtonFor(video, "close")!));
        f.Engine.Frame(0.02f);
        Assert.Equal(["callFail"], f.Answers.Select(a => a.Method));

        f.Sdk.Receive("TestADShowVideo", "AddCoin200");
        // TopModal is already set without a frame, since Receive creates the overlay at once; only
        // its view needs one.
        var second = (VideoOverlay)f.Sdk.TopModal!;
        f.Run(6.5f);
        Assert.Equal(["callFail", "callMsg"], f.Answers.Select(a => a.Method));
        var close = f.Sdk.View.ButtonFor(second, "close")!;
        Assert.Contains(ui.DrawItems.ToArray(), i => i.Text?.text == "领取奖励 Claim X");
        Assert.True(ui.Click(close));
        f.Run(1f);
        // Closing after the reward must add no third answer: the list stays at callFail, callMsg.
        Assert.Equal(2, f.Answers.Count);
        Assert.Empty(f.Sdk.Overlays);
        // The canvas itself remains for later overlays; only its children are removed.
        Assert.Empty(f.Sdk.View.CanvasObject!.Transform.Children);
    }

    [Fact]
    public void The_countdown_and_progress_follow_the_video()
    {
        var (f, _, _, ui) = GameWithSdk();
        using var __ = f;
        f.Sdk.Receive("ADShowVideo", "p");
        f.Run(1.5f);
        // The numbers fit a video of about 6 s: after 1.5 s, 4.5 s remain and are shown rounded up
        // as 5, while the bar stands near 1.5 / 6 = 0.25.
        Assert.Contains(ui.DrawItems.ToArray(), i => i.Text?.text == "5 秒后获得奖励 / reward in 5 s");
        var fill = f.Sdk.View.RootOf(f.Sdk.TopModal!)!.Transform.FindPath("Player/Progress/Fill")!.SceneObject.GetComponent<RectTransform>()!;
        Assert.InRange(fill.anchorMax.X, 0.2f, 0.3f);
    }

    [Fact]
    public void The_interstitial_button_is_locked_on_screen_until_its_time()
    {
        var (f, _, _, ui) = GameWithSdk();
        using var __ = f;
        f.Sdk.Receive("TestADInterstitial", "");
        f.Run(1f);
        var ad = f.Sdk.TopModal!;
        var close = f.Sdk.View.ButtonFor(ad, "close")!;
        Assert.False(close.interactable);
        Assert.False(ui.Click(close));
        // The total is now about 3.2 s, by which time the button must have unlocked; at 1 s it was
        // still refused.
        f.Run(2.2f);
        Assert.True(ui.Click(close));
        f.Engine.Frame(0.02f);
        Assert.False(f.Sdk.BlocksInput);
    }

    // Esc held for one frame, as a tap of the key.
    private static void PressEscape(ChannelSdkFixture f)
    {
        f.Device.KeysHeld.Add(Key.Escape);
        f.Engine.Frame(0.02f);
        // The key is let go after the frame, so that a later call counts as a new press.
        f.Device.KeysHeld.Remove(Key.Escape);
    }

    /// <summary>
    /// The last value is the expected answer methods joined with commas. An empty string means that
    /// closing this overlay sends the game no answer; only the unfinished video reports callFail.
    /// </summary>
    [Theory]
    [InlineData("YinSiZhengCe", "", "")]
    [InlineData("ADShowQuit", "", "")]
    [InlineData("ADShowMoreExciting", "", "")]
    [InlineData("TestADShowVideo", "AddCoin200", "callFail")]
    public void Esc_answers_an_overlay_as_its_close_or_cancel_button_and_nothing_beneath(string command, string argument, string answer)
    {
        var (f, counter, _, _) = GameWithSdk();
        using var __ = f;
        f.Sdk.Receive(command, argument);
        f.Engine.Frame(0.02f);
        Assert.True(f.Sdk.BlocksInput);

        PressEscape(f);
        // The overlay must claim the key in the very frame it is pressed, or the same press would
        // also reach the window.
        Assert.True(f.Engine.Input.IsKeyDownTaken(Key.Escape), "the window must not close on it");
        f.Engine.Frame(0.02f);
        Assert.False(f.Sdk.BlocksInput);
        Assert.False(f.Engine.QuitRequested);
        Assert.Equal(0, counter.Clicks);
        Assert.Equal(answer, string.Join(",", f.Answers.Select(a => a.Method)));
    }

    [Fact]
    public void Esc_leaves_an_interstitial_only_once_its_close_button_unlocks()
    {
        var (f, _, _, _) = GameWithSdk();
        using var __ = f;
        f.Sdk.Receive("TestADInterstitial", "");
        f.Run(1f);
        // At 1 s the close button is locked, so Esc must do nothing; the second press, after about
        // 3.2 s, closes the ad.
        PressEscape(f);
        f.Engine.Frame(0.02f);
        Assert.True(f.Sdk.BlocksInput);
        f.Run(2.2f);
        PressEscape(f);
        f.Engine.Frame(0.02f);
        Assert.False(f.Sdk.BlocksInput);
    }

    [Fact]
    public void The_quit_dialog_confirmed_on_screen_ends_the_game()
    {
        var (f, _, _, ui) = GameWithSdk();
        using var __ = f;
        f.Sdk.Receive("ADShowQuit", "");
        f.Engine.Frame(0.02f);
        Assert.True(ui.Click(f.Sdk.View.ButtonFor(f.Sdk.TopModal!, "confirm")!));
        // No frame runs after the click, so the quit request must be made during the click itself.
        Assert.True(f.Engine.QuitRequested);
    }

    [Fact]
    public void Overlays_are_above_every_game_canvas_and_survive_a_scene_load()
    {
        var (f, _, _, ui) = GameWithSdk();
        using var __ = f;
        f.Sdk.Receive("ADShowMoreExciting", "");
        f.Engine.Frame(0.02f);
        var canvas = f.Sdk.View.CanvasObject!;
        Assert.True(canvas.KeptAcrossLoads);
        // The last canvas in the list is the topmost one, so the SDK's canvas must come after the
        // game's.
        Assert.Same(canvas.GetComponent<Canvas>(), ui.Canvases[^1]);
        // Loading the scene again replaces the game's objects. The overlay opened before it must
        // still be the top modal, and its buttons must still work.
        f.Engine.Scenes.LoadFromText("Game", "scenes/Game.json", GameScreen);
        f.Engine.Frame(0.02f);
        var more = f.Sdk.TopModal!;
        Assert.True(ui.Click(f.Sdk.View.ButtonFor(more, "game0")!));
        Assert.Contains("Channel SDK: more games: Velna Rider 2 opened.", f.LogSink.Messages);
        Assert.True(ui.Click(f.Sdk.View.ButtonFor(more, "close")!));
    }
}
