using Vellmar.Game;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Store;

public class PremiumStoreTests
{
    /// <summary>Buys a product through the store stand-in and waits for its answer.</summary>
    private static void Buy(StoreWorld w, int product)
    {
        // The press clears purchaseFinalized and the answer sets it again. A failed purchase sets
        // it too, so the caller must check the grant itself.
        w.P.BuyProduct(product);
        w.RunUntil(() => w.P.purchaseFinalized);
    }

    /// <summary>
    /// With events open the tickets are a tenth of the vellbars (50 gives 5, 240 gives 24); with
    /// events closed even the 1300 pack gives none.
    /// </summary>
    [Theory]
    // pack, events open, vellbars, tickets added
    [InlineData(0, true, 50, 5)]
    [InlineData(0, false, 50, 0)]
    [InlineData(2, true, 240, 24)]
    [InlineData(4, false, 1300, 0)]
    public void PacksGiveVellbarsAndTicketsOnceEventsAreOpen(int pack, bool events, int vellbars, int tickets)
    {
        var w = new StoreWorld(beforeLoad: g => { if (events) g.CityScript.save.cityMaxLevel = 4; });
        // Tickets are checked as a difference from this balance, while vellbars are checked as a
        // plain total and so rely on a start at 0.
        var before = w.Events.tickets;
        Buy(w, pack);
        Assert.Equal(vellbars, w.Store.vellbars);
        Assert.Equal(before + tickets, w.Events.tickets);
        Assert.Equal(w.World.NumberFormat.MainFormat(vellbars), w.P.vellbarCounterText!.Content);
    }

    [Fact]
    public void AFirstBuyBeforeEventsGivesNoTicketAndOpensThem()
    {
        // In a mega-sale week, so that the event sale the buy opens waits and its mark of the dearest buy stays to be read
        // (on any other day the sale begins at once and starts the mark over).
        var w = new StoreWorld(configure: c => c.Clock = new Frame.ManualClock(new DateTimeOffset(2024, 1, 15, 12, 0, 0, TimeSpan.Zero)));
        var tickets = w.Events.tickets;
        Assert.False(w.World.EventsMainScript.EventIsUnlocked());
        Assert.True(w.P.firstTimeBuyBeforeEventOpenButtonObj!.ActiveSelf);
        Buy(w, 6);
        // The ticket count is unchanged although this same buy opens the events.
        Assert.Equal((120, 3, 2, tickets), (w.Store.vellbars, w.Store.payoutOwn[2], w.Store.skipReset, w.Events.tickets));
        Assert.Equal(1, w.Store.firstTimeBuyPurchased);
        Assert.True(w.World.EventsMainScript.EventIsUnlocked());
        Assert.False(w.P.firstTimeBuyBeforeEventOpenButtonObj.ActiveSelf);
        Assert.False(w.S.firstTimeBuyBeforeEventOpenButtonObj!.ActiveSelf);
        // The first special offer takes its place.
        Assert.True(w.P.specialOfferOpenButtonObj!.ActiveSelf);
        Assert.Equal("X 210", w.S.specialOfferOpenVellbarText!.Content);
        // The report may go out some frames after the purchase is finalized, so it needs a wait of
        // its own.
        w.RunUntil(() => w.Reports.Count > 0);
        var report = Assert.Single(w.Reports);
        Assert.Equal(("First Buy Event", "8", "purchase"), (report["productName"], report["price"], report["source"]));
        Assert.Equal([3], w.Loader.Saves);
        Assert.Equal((1, 8), (w.World.EventSale.save.loyaltyCard, w.World.EventSale.save.testingVariable));
    }

    [Theory]
    // platform code, shown price of pack 0, reported price
    [InlineData(0, "50", "5")]
    [InlineData(1, "5", "5")]
    [InlineData(3, "5", "5")]
    public void ReportsCarryTheDollarPriceWhateverTheShownOne(int code, string shown, string reported)
    {
        var w = new StoreWorld(platformCode: code);
        // Platform 0 shows 50 for the pack that is reported as 5, so a report built from the shown
        // text would be ten times too high.
        Assert.Equal(shown, w.P.vellbarStandardPriceText[0]!.Content);
        Buy(w, 0);
        w.RunUntil(() => w.Reports.Count > 0);
        var r = Assert.Single(w.Reports);
        Assert.Equal(("Small Pack", reported), (r["productName"], r["price"]));
        Assert.Equal(BuildSettings.platformName[code], r["platform"]);
        Assert.False(string.IsNullOrEmpty(r["orderId"]));
    }

    [Fact]
    public void SpecialOffersAreSoldInTurnAfterTheFirstBuy()
    {
        // With the first buy already in the save, the special offers are on sale from the start.
        var w = new StoreWorld(platformCode: 0, beforeLoad: g => g.StoreScript.save.firstTimeBuyPurchased = 1);
        Assert.Equal("140", w.P.specialOfferPriceText!.Content);
        w.P.OpenSpecialOfferTable();
        Buy(w, 7);
        Assert.Equal((210, 21 + 9, 6, 3), (w.Store.vellbars, w.Events.tickets, w.Store.payoutOwn[2], w.Store.skipReset));
        Assert.Equal(1, w.Store.specialOfferPurchased);
        Assert.Equal("220", w.P.specialOfferPriceText.Content);
        Assert.False(w.P.specialOfferTableObj!.ActiveSelf);
        // The counter stands at 1 here, so 8 and 9 are each delivered in their turn and bring it
        // to 3, which hides both offer buttons.
        Buy(w, 8);
        Buy(w, 9);
        Assert.Equal(3, w.Store.specialOfferPurchased);
        Assert.False(w.P.specialOfferOpenButtonObj!.ActiveSelf);
        Assert.False(w.S.specialOfferOpenButtonObj!.ActiveSelf);
    }

    [Fact]
    public void AnOfferDeliveredOutOfTurnGrantsTheOfferOnSale()
    {
        var w = new StoreWorld(beforeLoad: g => g.StoreScript.save.firstTimeBuyPurchased = 1);
        // The counter is still 0, so product 9 grants the first offer's 210 vellbars instead of
        // its own 750, and the counter moves to 1.
        w.P.FinalizeProductPurchase(9);
        Assert.Equal((210, 1), (w.Store.vellbars, w.Store.specialOfferPurchased));
    }

    [Theory]
    [InlineData(7, 210)]
    [InlineData(8, 330)]
    [InlineData(9, 750)]
    public void AnOfferDeliveredAfterAllThreeGrantsItsOwnRowAndLeavesTheCounter(int product, int vellbars)
    {
        var w = new StoreWorld(beforeLoad: g =>
        {
            g.StoreScript.save.firstTimeBuyPurchased = 1;
            // At 3 no offer is left on sale to stand in for the delivered one, so the product
            // number picks the row.
            g.StoreScript.save.specialOfferPurchased = 3;
        });
        // Counted before the delivery, so that lines logged during the start cannot satisfy the
        // check below.
        var lines = w.Engine.Log.Lines.Count;
        w.P.FinalizeProductPurchase(product);
        Assert.Equal((vellbars, 3), (w.Store.vellbars, w.Store.specialOfferPurchased));
        Assert.Single(w.Engine.Log.Lines.Skip(lines), l => l.Contains("after all three"));
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 95 is used up entirely, while 94 stays
    /// untouched and brings the popup.
    /// </summary>
    [Theory]
    [InlineData(95, 0, 5)]
    [InlineData(94, 94, 0)]
    public void NinetyFiveCollectiblesTradeForFiveTickets(int owned, int left, int added)
    {
        var w = new StoreWorld(beforeLoad: g => g.EventsMainScript.save.eventCollectables = owned);
        var tickets = w.Events.tickets;
        w.P.TradeEventCollectibles();
        Assert.Equal((left, tickets + added), (w.Events.eventCollectables, w.Events.tickets));
        Assert.Equal(added == 0 ? ["outOfCollectibles"] : [], w.Popups);
    }

    [Fact]
    public void TheStoreShowsTheEventFormOnceEventsAreOpen()
    {
        var w = new StoreWorld();
        w.P.OpenMenu();
        Assert.True(w.P.standardProducts!.ActiveSelf);
        Assert.False(w.P.eventProducts!.ActiveSelf);
        Assert.False(w.P.eventTicketCounterObj!.ActiveSelf);
        w.P.CloseMenu();
        w.OpenEvents();
        w.P.OpenMenu();
        Assert.False(w.P.standardProducts.ActiveSelf);
        Assert.True(w.P.eventProducts.ActiveSelf);
        Assert.True(w.P.eventCollectableCounterObj!.ActiveSelf);
        // The menu was opened twice, yet the stack must hold its id only once.
        Assert.Equal([(int)OpenedName.PremiumStore], w.Stack.Where(id => id == (int)OpenedName.PremiumStore));
    }
}
