namespace Velna.Game.Menu;

/// <summary>The menu's outside links: two promotion buttons for sibling games and an advertising button.</summary>
public sealed partial class MenuControl
{
    /// <summary>The store page of the first sibling game.</summary>
    public const string CorvaneLink = "market://details?id=example.velna.corvane";

    /// <summary>The store page of the second sibling game.</summary>
    public const string UmbrixLink = "market://details?id=example.velna.umbrix";

    /// <summary>The advertising partner's page.</summary>
    public const string PartnerLink = "https://partners.velna-rider.example/";

    /// <summary>The six slots of the advertising button; every slot holds the partner's page.</summary>
    private static readonly string[] ReklamSlots = [PartnerLink, PartnerLink, PartnerLink, PartnerLink, PartnerLink, PartnerLink];

    /// <summary>The slot the advertising button drew last (0..5), or −1 before the first press.</summary>
    public int LastReklamDraw { get; private set; } = -1;

    /// <summary>First promotion button: one "hero" event, then the first sibling game's store page.</summary>
    public void Corvane()
    {
        Analytics.Record(Engine, "menu", "hero", "buton");
        OutsideLinks.Open(Engine, CorvaneLink);
    }

    /// <summary>Second promotion button: the same "hero" event, then the second sibling game's store page.</summary>
    public void Umbrix()
    {
        Analytics.Record(Engine, "menu", "hero", "buton");
        OutsideLinks.Open(Engine, UmbrixLink);
    }

    /// <summary>The advertising button ("advert B"): a draw of 0..5 picks a slot, and every slot opens the partner's page.</summary>
    public void ReklamB()
    {
        LastReklamDraw = Random.Range(0, 6);
        OutsideLinks.Open(Engine, ReklamSlots[LastReklamDraw]);
    }
}
