using System.Globalization;
using System.Numerics;
using Velna.Game.Publisher;
using Velna.Game.Texts;
using Velna.Platform.UI;

namespace Velna.Game.Menu;

// The game's fixed names (Turkish: kontrol "check", levelgonder "send level", levelAc "open level",
// marketIleri/marketGeri "market forward/back"...): the menu's buttons and delayed calls name them
// in scene data. See .editorconfig.
#pragma warning disable IDE1006

/// <summary>The bike market of the menu: four bikes on show one at a time, bought with coins and chosen for the next run.</summary>
public sealed partial class MenuControl
{
    /// <summary>The label of a bike that is the selected one, in the chosen language ("已选择", "Selected").</summary>
    public string Selected => GameTexts.Get(Store, "market.selected");

    /// <summary>What a bike of 2..4 costs; buying needs at least this many coins and takes them.</summary>
    public static int Price(int bike) => bike switch
    {
        2 => 500,
        3 => 1500,
        4 => 4500,
        _ => 0,
    };

    /// <summary>The price label of a bike of 2..4 while it is not owned.</summary>
    public static string PriceLabel(int bike) => bike switch
    {
        2 => "$ 500",
        3 => "$ 1500",
        4 => "$ 4500",
        _ => "",
    };

    /// <summary>Seconds the note of too few coins stays on screen.</summary>
    public const float ShortOfCoinsSeconds = 3f;

    /// <summary>Seconds the price label shakes when the coins do not reach it.</summary>
    public const float ShakeSeconds = 0.4f;

    /// <summary>
    /// The market's note for a buy the coins do not reach: the price against the coins, in the
    /// chosen language; hidden until then, and again after <see cref="ShortOfCoinsSeconds"/> or when
    /// another bike is shown.
    /// </summary>
    public Text? shortOfCoins;

    // Seconds the note has been up (negative while it is hidden), and the price label it shakes.
    private float _shortShown = -1;
    private RectTransform? _shaken;
    private Vector2 _shakenRest;

    /// <summary>The note of a buy that <paramref name="coins"/> do not reach, in <paramref name="language"/>: what the bike costs and what the player has.</summary>
    public static string ShortOfCoinsText(string language, int price, int coins) => GameTexts.Format(language, "market.short",
        ("price", price.ToString(CultureInfo.InvariantCulture)), ("coins", coins.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The menu's market button ("score table", the button's old use): opens the market on bike 1.</summary>
    public void SkorTablosu()
    {
        MyADManager.Instance.ShowAd108();
        market?.SetActive(true);
        market1?.SetActive(true);
        bikekac = 1;
        anim!.SetBool(LevelBekle, true);
        anim.SetBool(SettingsScreen, false);
    }

    /// <summary>Next bike ("market forward"): up to bike 4, no wrap-around.</summary>
    public void marketIleri()
    {
        HideShortOfCoins();
        if (bikekac <= 3) bikekac++;
        SetSelectText();
    }

    /// <summary>Previous bike ("market back"): down to bike 1, no wrap-around.</summary>
    public void marketGeri()
    {
        HideShortOfCoins();
        if (bikekac >= 2) bikekac--;
        SetSelectText();
    }

    /// <summary>
    /// The buy button: bike 2, 3 or 4 is bought when the coins reach its price, and becomes the
    /// selected bike; when they do not, nothing is bought and the note shows the price against the
    /// coins while the price label shakes.
    /// </summary>
    public void MarketBuy()
    {
        if (bikekac is >= 2 and <= 4)
        {
            var price = Price(bikekac);
            var coins = Store.GetInt(SaveKeys.Coins);
            if (coins < price)
            {
                ShowShortOfCoins(price, coins);
            }
            else
            {
                HideShortOfCoins();
                Store.SetInt(SaveKeys.Coins, Store.GetInt(SaveKeys.Coins) - price);
                Store.SetInt(SaveKeys.Market(bikekac), 1);
                Store.SetInt(SaveKeys.SelectedBike, bikekac);
                al?.SetActive(false);
                sec?.SetActive(true);
                var label = LabelOf(bikekac);
                if (label != null) label.text = Selected;
            }
        }
        SetSelectText();
    }

    /// <summary>The select button ("choose"): the bike on show becomes the one ridden.</summary>
    public void MarketSec()
    {
        if (bikekac is >= 1 and <= 4)
        {
            Store.SetInt(SaveKeys.SelectedBike, bikekac);
            if (bikekac >= 2)
            {
                var label = LabelOf(bikekac);
                if (label != null) label.text = Selected;
            }
        }
        SetSelectText();
    }

    /// <summary>The label of the bike on show: <see cref="Selected"/> when it is the selected bike, its price when not owned, otherwise empty.</summary>
    public void SetSelectText()
    {
        if (bikekac == 1)
        {
            if (bike1 != null) bike1.text = Store.GetInt(SaveKeys.SelectedBike) == 1 ? Selected : "";
        }
        else if (bikekac is >= 2 and <= 4)
        {
            var label = LabelOf(bikekac);
            if (label == null) return;
            if (Store.GetInt(SaveKeys.Market(bikekac)) == 1) label.text = Store.GetInt(SaveKeys.SelectedBike) == bikekac ? Selected : "";
            else label.text = PriceLabel(bikekac);
        }
    }

    /// <summary>The per-frame market step: the coin total, the note of too few coins, and the buttons and showcase of the bike on show.</summary>
    protected override void OnFrame()
    {
        FollowLanguage();
        if (genelpara != null) SetCoinText(genelpara, Store.GetInt(SaveKeys.Coins));
        if (_shortShown >= 0) StepShortOfCoins(Time.DeltaTime);
        switch (bikekac)
        {
            case 1:
                al?.SetActive(false);
                sec?.SetActive(true);
                market1?.SetActive(true);
                market2?.SetActive(false);
                market3?.SetActive(false);
                market4?.SetActive(false);
                break;
            case 2 or 3 or 4:
                var owned = Store.GetInt(SaveKeys.Market(bikekac)) == 1;
                al?.SetActive(!owned);
                sec?.SetActive(owned);
                if (bikekac == 2) Log.Info(owned ? "burası" : "digeri");
                market1?.SetActive(false);
                market2?.SetActive(bikekac == 2);
                market3?.SetActive(bikekac == 3);
                market4?.SetActive(bikekac == 4);
                break;
        }
    }

    /// <summary>True while the note of too few coins is on screen.</summary>
    public bool ShortOfCoinsShown => _shortShown >= 0;

    private void ShowShortOfCoins(int price, int coins)
    {
        HideShortOfCoins();
        _shortShown = 0;
        if (shortOfCoins != null)
        {
            shortOfCoins.text = ShortOfCoinsText(Language.Of(Store), price, coins);
            shortOfCoins.SceneObject.SetActive(true);
        }
        _shaken = LabelOf(bikekac)?.GetComponent<RectTransform>();
        if (_shaken != null) _shakenRest = _shaken.anchoredPosition;
    }

    private void StepShortOfCoins(float dt)
    {
        _shortShown += dt;
        if (_shortShown >= ShortOfCoinsSeconds)
        {
            HideShortOfCoins();
            return;
        }
        if (_shaken == null) return;
        // A few quick swings from side to side that die away: "no" at a glance.
        var t = _shortShown;
        var swing = t < ShakeSeconds ? 14f * (1 - t / ShakeSeconds) * MathF.Sin(t * 2 * MathF.PI * 9f) : 0f;
        _shaken.anchoredPosition = _shakenRest + new Vector2(swing, 0);
    }

    private void HideShortOfCoins()
    {
        if (_shaken != null) _shaken.anchoredPosition = _shakenRest;
        _shaken = null;
        _shortShown = -1;
        shortOfCoins?.SceneObject.SetActive(false);
    }

    private Text? LabelOf(int bike) => bike switch
    {
        1 => bike1,
        2 => bike2,
        3 => bike3,
        4 => bike4,
        _ => null,
    };

    // The coin text is rewritten every frame: a new string only when the number changed.
    private int _shownCoins = int.MinValue;

    private void SetCoinText(Text label, int coins)
    {
        if (coins == _shownCoins && label.text.Length > 0) return;
        _shownCoins = coins;
        label.text = "$ " + coins.ToString(CultureInfo.InvariantCulture);
    }
}
#pragma warning restore IDE1006
