/*
 * Checks which link texts OutsideLinks hands to the installed opener and which ones it stops, and
 * that the menu's link buttons go through it. Check judges a text and names the problem; Open
 * passes a good link on unchanged or logs a refusal. The fixture's opener only records, so nothing
 * is opened on the machine running the tests.
 */
using Velna.Game.Menu;

namespace Velna.Game.Tests.Menu;

/// <summary>The menu's outside links, and which link texts are ever handed to the system.</summary>
public class OutsideLinkTests
{
    /// <summary>
    /// The second value is a piece of the expected problem text, so a row also fixes which rule
    /// answers: "--help" must be refused for its dash, although it is no absolute link either.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("/games/corvane", "not an absolute link")]
    [InlineData("www.velna-rider.example", "not an absolute link")]
    [InlineData("file:///etc/passwd", "the scheme 'file'")]
    [InlineData("javascript:alert(1)", "the scheme 'javascript'")]
    [InlineData("ftp://files.velna-rider.example/", "the scheme 'ftp'")]
    [InlineData("https://velna-rider.example/a b", "spaces, quotes")]
    [InlineData("https://velna-rider.example/\"x", "spaces, quotes")]
    [InlineData("https://velna-rider.example/'x", "spaces, quotes")]
    [InlineData("https://velna-rider.example/`id`", "spaces, quotes")]
    [InlineData("https://velna-rider.example/\nx", "spaces, quotes")]
    [InlineData("-https://velna-rider.example/", "starts with a dash")]
    [InlineData("--help", "starts with a dash")]
    [InlineData("http:/velna-rider.example", "not an absolute link")]
    [InlineData("https://user@velna-rider.example/", "user name")]
    [InlineData("market://search?q=velna", "market://details?id=PACKAGE")]
    [InlineData("market://details?id=a;b", "market://details?id=PACKAGE")]
    [InlineData("market://details?id=", "market://details?id=PACKAGE")]
    public void Refused_links_never_reach_the_opener(string link, string why)
    {
        Assert.False(OutsideLinks.Check(link, out var problem));
        Assert.Contains(why, problem);
        using var f = new MenuFixture(load: false);
        // Open has to refuse by itself, without the caller asking Check first.
        Assert.False(OutsideLinks.Open(f.Engine, link));
        Assert.Empty(f.Links.Opened);
        Assert.Contains(f.Lines, l => l.StartsWith("Outside link refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://partners.velna-rider.example/")]
    [InlineData("http://velna-rider.example/path?x=1&y=2#top")]
    [InlineData("market://details?id=example.velna.corvane")]
    public void Good_links_are_handed_over_unchanged(string link)
    {
        using var f = new MenuFixture(load: false);
        Assert.True(OutsideLinks.Open(f.Engine, link));
        Assert.Equal([link], f.Links.Opened);
    }

    [Fact]
    public void The_menus_three_links_pass_the_check()
    {
        // Open refuses what Check refuses, so a constant failing here would leave its button
        // without effect.
        foreach (var link in new[] { MenuControl.CorvaneLink, MenuControl.UmbrixLink, MenuControl.PartnerLink })
            Assert.True(OutsideLinks.Check(link, out _), link);
    }

    [Theory]
    [InlineData("Corvane", MenuControl.CorvaneLink)]
    [InlineData("Umbrix", MenuControl.UmbrixLink)]
    public void Each_promotion_button_records_one_hero_event_before_its_link_opens(string handler, string link)
    {
        using var f = new MenuFixture();
        var seen = new List<(string Link, int Events)>();
        // Counts the "hero" events at the moment the link opens. A count taken after the handler
        // returns could not tell which came first. This opener replaces the fixture's, so f.Links
        // stays out of it.
        OutsideLinks.Install(f.Engine, new Snapshotting(l => seen.Add((l, f.Analytics.Events.Count(e => e.Action == "hero")))));
        f.Analytics.Clear();
        typeof(MenuControl).GetMethod(handler)!.Invoke(f.Menu, null);
        Assert.Equal([(link, 1)], seen);
        var e = Assert.Single(f.Analytics.Events);
        Assert.Equal(new AnalyticsEvent("menu", "hero", "buton", 0, null), e);
    }

    [Fact]
    public void The_advertising_button_opens_the_partner_page_for_every_draw_0_to_5_and_asks_for_no_ad()
    {
        var draws = new HashSet<int>();
        // The draw follows the seed, so fixtures with new seeds are built until six different
        // draws have been seen. The limit of 499 seeds ends the search if a value never comes, and
        // the final comparison then fails.
        for (var seed = 1; draws.Count < 6 && seed < 500; seed++)
        {
            using var f = new MenuFixture(seed: seed);
            var android = new Publisher.RecordingAndroidSide();
            AndroidSide.Install(f.Engine, android);
            f.Analytics.Clear();
            f.Menu.ReklamB();
            Assert.InRange(f.Menu.LastReklamDraw, 0, 5);
            draws.Add(f.Menu.LastReklamDraw);
            Assert.Equal([MenuControl.PartnerLink], f.Links.Opened);
            Assert.Empty(android.Calls);
            Assert.Empty(f.Analytics.Events);
        }
        Assert.Equal([0, 1, 2, 3, 4, 5], draws.Order());
    }

    /// <summary>
    /// Lets a test run its own code at the instant a link is opened.
    /// </summary>
    private sealed class Snapshotting(Action<string> open) : ILinkOpener
    {
        public void Open(string link) => open(link);
    }
}
