/*
 * Exercises the bike market by calling MenuControl's methods directly: SkorTablosu opens it at
 * bike 1, marketIleri and marketGeri browse, MarketBuy buys and MarketSec selects. The state
 * behind it is in the store: para holds the coins, market plus the bike's number marks an owned
 * bike, and secilen holds the selected one. Tests seed these before the scene loads. The coin text
 * and the showcases follow in the per-frame step, so tests run a frame before reading them, or
 * leave the frame out to prove that a call acts at once.
 */
using Velna.Game.Menu;
using Velna.Platform.UI;

namespace Velna.Game.Tests.Menu;

/// <summary>The bike market: opening, browsing, buying at the price edges, selecting, the labels and the per-frame step.</summary>
public class MarketTests
{
    private static string Label(MenuFixture f, int bike) => (bike switch { 1 => f.Menu.bike1, 2 => f.Menu.bike2, 3 => f.Menu.bike3, _ => f.Menu.bike4 })!.text;

    /// <summary>
    /// The market opens at bike 1, so bike 4 takes three steps forward. The closing frame lets the
    /// per-frame step bring the buttons and showcases in line with the bike.
    /// </summary>
    private static void ShowBike(MenuFixture f, int bike)
    {
        f.Menu.SkorTablosu();
        for (var i = 1; i < bike; i++) f.Menu.marketIleri();
        f.Engine.Frame(0.02f);
    }

    /// <summary>
    /// Each price is tried at its edge: one coin short is refused and leaves the coins alone, the
    /// exact price is enough and leaves 0. The last row pays from a surplus: 2000 - 1500 = 500.
    /// </summary>
    public static TheoryData<int, int, bool, int, string> Purchases() => new()
    {
        // bike, coins, bought, coins after, label after (in Chinese)
        { 2, 499, false, 499, "$ 500" },
        { 2, 500, true, 0, "已选择" },
        { 4, 4499, false, 4499, "$ 4500" },
        { 4, 4500, true, 0, "已选择" },
        { 3, 1499, false, 1499, "$ 1500" },
        { 3, 2000, true, 500, "已选择" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Buying_needs_the_price_and_takes_it_and_selects_the_bike(int bike, int coins, bool bought, int after, string label)
    {
        using var f = new MenuFixture(s =>
        {
            // The language is stored before the scene loads, so the label after a purchase must
            // come out in Chinese.
            s.SetInt("para", coins);
            s.SetString("lang", "zh");
        });
        ShowBike(f, bike);
        Assert.Equal(MenuControl.PriceLabel(bike), Label(f, bike));
        Assert.True(f.Menu.al!.ActiveSelf);
        Assert.False(f.Menu.sec!.ActiveSelf);

        f.Menu.MarketBuy();
        Assert.Equal(after, f.Store.GetInt("para"));
        // A refused buy leaves the owned key at 0 and bike 1 selected, though the test itself
        // stored no selection.
        Assert.Equal(bought ? 1 : 0, f.Store.GetInt("market" + bike));
        Assert.Equal(bought ? bike : 1, f.Store.GetInt("secilen"));
        Assert.Equal(label, Label(f, bike));
        // The buttons switch at once on a purchase and stay so after the next frame's step.
        Assert.Equal(!bought, f.Menu.al!.ActiveSelf);
        Assert.Equal(bought, f.Menu.sec!.ActiveSelf);
        f.Engine.Frame(0.02f);
        Assert.Equal(!bought, f.Menu.al!.ActiveSelf);
        Assert.Equal(bought, f.Menu.sec!.ActiveSelf);
        Assert.Equal("$ " + after, f.Menu.genelpara!.text);
    }

    [Theory]
    [InlineData(2, 499)]
    [InlineData(3, 0)]
    [InlineData(4, 4499)]
    public void A_buy_the_coins_do_not_reach_shows_the_price_against_the_coins_and_changes_nothing(int bike, int coins)
    {
        using var f = new MenuFixture(s => s.SetInt("para", coins));
        ShowBike(f, bike);
        var note = f.Menu.shortOfCoins!;
        Assert.False(note.SceneObject.ActiveInHierarchy);
        var label = (bike switch { 2 => f.Menu.bike2, 3 => f.Menu.bike3, _ => f.Menu.bike4 })!.GetComponent<RectTransform>()!;
        // Read before the buy, since the refusal sets the label moving and its place of rest could
        // no longer be told.
        var rest = label.anchoredPosition;
        // Clears the unsaved mark that the seeding and the opening may have left, so that IsDirty
        // afterwards speaks of the buy alone.
        f.Store.Flush();

        f.Menu.MarketBuy();
        Assert.False(f.Store.IsDirty, "a refused buy writes nothing");
        Assert.True(note.SceneObject.ActiveSelf);
        var price = MenuControl.Price(bike).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal($"Not enough coins: {price} needed, you have {coins}", note.text);
        // The Chinese wording is taken from the static method, as this fixture runs in English.
        Assert.Equal($"金币不足: 需要 {price}, 您有 {coins}", MenuControl.ShortOfCoinsText("zh", MenuControl.Price(bike), coins));
        // The price label shakes for a moment and comes to rest where it was.
        var moved = false;
        // 20 frames are 0.4 s, in which the shake must both begin and end. Movement is gathered
        // over all of them because a single frame may find the label at its place of rest.
        for (var i = 0; i < 20; i++)
        {
            f.Engine.Frame(0.02f);
            moved |= label.anchoredPosition != rest;
        }
        Assert.True(moved);
        Assert.Equal(rest, label.anchoredPosition);
        Assert.True(note.SceneObject.ActiveSelf);
        // The 0.4 s already passed come on top of this wait, so the note's time is certainly over.
        f.Run(MenuControl.ShortOfCoinsSeconds);
        Assert.False(note.SceneObject.ActiveSelf);
        Assert.Equal(MenuControl.PriceLabel(bike), Label(f, bike));
        Assert.Equal(coins, f.Store.GetInt("para"));
        Assert.Equal(0, f.Store.GetInt("market" + bike));
        Assert.Equal(1, f.Store.GetInt("secilen"));
        Assert.False(f.Store.IsDirty);

        // Another bike on show takes the note away at once, and the shaken label is back in its place.
        f.Menu.MarketBuy();
        // Two frames bring the second shake under way. No frame follows marketGeri, so that call
        // itself must hide the note and put the label back.
        f.Engine.Frame(0.02f);
        f.Engine.Frame(0.02f);
        f.Menu.marketGeri();
        Assert.False(note.SceneObject.ActiveSelf);
        Assert.Equal(rest, label.anchoredPosition);
    }

    [Fact]
    public void Bike_4_is_labelled_with_what_it_costs()
    {
        // The label and the price charged come from separate calls, so both are pinned to the same
        // amount.
        Assert.Equal("$ 4500", MenuControl.PriceLabel(4));
        Assert.Equal(4500, MenuControl.Price(4));
    }

    [Fact]
    public void Browsing_stops_at_bike_1_and_bike_4_and_shows_one_showcase_at_a_time()
    {
        using var f = new MenuFixture();
        f.Menu.SkorTablosu();
        Assert.True(f.Menu.market!.ActiveSelf);
        f.Menu.marketGeri();
        Assert.Equal(1, f.Menu.BikeOnShow);
        // Five steps from bike 1 would reach 6 without a stop at 4; the five steps back test the
        // other end in the same way.
        for (var i = 0; i < 5; i++) f.Menu.marketIleri();
        Assert.Equal(4, f.Menu.BikeOnShow);
        f.Engine.Frame(0.02f);
        Assert.Equal([false, false, false, true], new[] { f.Menu.market1, f.Menu.market2, f.Menu.market3, f.Menu.market4 }.Select(m => m!.ActiveSelf));
        for (var i = 0; i < 5; i++) f.Menu.marketGeri();
        Assert.Equal(1, f.Menu.BikeOnShow);
        f.Engine.Frame(0.02f);
        Assert.Equal([true, false, false, false], new[] { f.Menu.market1, f.Menu.market2, f.Menu.market3, f.Menu.market4 }.Select(m => m!.ActiveSelf));
        Assert.False(f.Menu.al!.ActiveSelf);
        // The store is empty, yet bike 1 can be selected: it counts as owned from the start.
        Assert.True(f.Menu.sec!.ActiveSelf);
    }

    [Fact]
    public void The_market_is_closed_until_opened_and_the_per_frame_step_then_only_writes_the_coins()
    {
        using var f = new MenuFixture(s => s.SetInt("para", 42));
        Assert.False(f.Menu.market!.ActiveSelf);
        // 0 stands for no bike on show, as long as the market hasn't been opened.
        Assert.Equal(0, f.Menu.BikeOnShow);
        f.Engine.Frame(0.02f);
        Assert.Equal("$ 42", f.Menu.genelpara!.text);
        // Written straight to the store, past the menu, to show that the step reads the coins anew
        // in each frame.
        f.Store.SetInt("para", 7);
        f.Engine.Frame(0.02f);
        Assert.Equal("$ 7", f.Menu.genelpara!.text);
    }

    [Fact]
    public void Selecting_another_owned_bike_moves_the_selection_label()
    {
        using var f = new MenuFixture(s =>
        {
            s.SetInt("market2", 1);
            s.SetInt("market3", 1);
            s.SetInt("secilen", 3);
        });
        ShowBike(f, 2);
        // An owned bike that isn't the selected one has an empty label, with neither price nor
        // selection text.
        Assert.Equal("", Label(f, 2));
        f.Menu.MarketSec();
        Assert.Equal(2, f.Store.GetInt("secilen"));
        Assert.Equal(f.Menu.Selected, Label(f, 2));
        // Bike 3 was selected at the start, so its label must have been cleared by the choice of
        // bike 2.
        f.Menu.marketIleri();
        Assert.Equal("", Label(f, 3));
        f.Menu.marketGeri();
        f.Menu.marketGeri();
        Assert.Equal("", Label(f, 1));
        f.Menu.MarketSec();
        Assert.Equal(1, f.Store.GetInt("secilen"));
        Assert.Equal(f.Menu.Selected, Label(f, 1));
    }

    [Fact]
    public void Bike_2_on_show_writes_one_line_per_frame_burasi_when_owned_and_digeri_when_not()
    {
        using var f = new MenuFixture(s => s.SetInt("para", 500));
        ShowBike(f, 2);
        // ShowBike has already run a frame with bike 2 on show; clearing drops its line, so only
        // the frames below count.
        f.LogSink.Clear();
        f.Engine.Frame(0.02f);
        f.Engine.Frame(0.02f);
        f.Menu.MarketBuy();
        f.Engine.Frame(0.02f);
        f.Menu.marketIleri();
        f.Engine.Frame(0.02f);
        // Two frames before the buy and one after it give three lines. The last frame shows bike 3
        // and adds none.
        Assert.Equal(["digeri", "digeri", "burası"], f.Lines.Where(l => l is "digeri" or "burası"));
    }

    [Fact]
    public void Opening_the_market_leaves_bike_1s_label_as_the_scene_has_it_until_a_browse()
    {
        using var f = new MenuFixture();
        var scene = f.Menu.bike1!.text;
        f.Menu.SkorTablosu();
        f.Engine.Frame(0.02f);
        Assert.Equal(scene, f.Menu.bike1!.text);
        // There is no bike before bike 1, so the bike stays, but the call still rewrites the
        // label.
        f.Menu.marketGeri();
        Assert.Equal(f.Menu.Selected, f.Menu.bike1!.text);
    }

    [Fact]
    public void A_market_session_on_the_console_is_the_games_own_lines_with_the_per_frame_line_counted()
    {
        using var f = new MenuFixture(s => s.SetInt("para", 600));
        var console = new StringWriter();
        // A clock moved by hand, 20 ms for each frame, makes the times in the summary lines the
        // same on any machine.
        var now = 0L;
        var sink = new ConsoleLogSink(false, console, () => now);
        f.Engine.Log.AddSink(sink);
        ShowBike(f, 2); // the market's ad request, then bike 2 on the stand
        for (var i = 0; i < 100; i++)
        {
            f.Engine.Frame(0.02f);
            now += 20;
        }
        f.Menu.MarketBuy();
        for (var i = 0; i < 50; i++)
        {
            f.Engine.Frame(0.02f);
            now += 20;
        }
        // Disposing writes out the count still pending for the last repeated line, so it must come
        // before the console text is read.
        sink.Dispose();

        var shown = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        // ShowBike's frame prints the first "digeri", so all 100 frames of the loop are repeats,
        // 100 x 20 ms = 2 s. After the buy the first of 50 frames prints "burası" and 49 repeats
        // remain, 980 ms, shown as 1 s.
        Assert.Equal(["digeri", "Repeated 100 times in the last 2 s: digeri", "burası", "Repeated 49 times in the last 1 s: burası"],
            shown.Where(l => l.Contains("digeri") || l.Contains("burası")));
        // The bridge's command banners and the ad dispatcher's lines stay in the file.
        Assert.DoesNotContain(shown, l => l.Contains("Cell:") || l.StartsWith("ShowAd:", StringComparison.Ordinal));
        Assert.Contains(f.Lines, l => l.Contains("Cell:"));
        Assert.Contains("ShowAd:ADShowNative", f.Lines);
        // The fixture's own sink keeps repeats as single lines: 1 + 100 + 50 = 151.
        Assert.Equal(151, f.Lines.Count(l => l is "digeri" or "burası"));
    }
}
