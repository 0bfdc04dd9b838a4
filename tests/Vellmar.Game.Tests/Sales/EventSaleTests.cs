/*
 * Covers the event sale: a ladder of eight deals in eventSalesPacks, row 0 lowest and row 7
 * highest, on which a purchase steps up and an expiry steps down. A sale runs for a day,
 * SwitchEventDeal then moves the row and sets a cooldown, and InitiateTheSale starts the next
 * sale, possibly on a higher row for a buyer. The record stores the deal by name, while
 * eventSaleNumberCode and the product code follow from it. The tests reach these steps by direct
 * calls, by ticks and frames, and by loading again after time away.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Sales;

public class EventSaleTests
{
    private const string P = EventSale.path;

    /// <summary>
    /// Events are unlocked before the callback runs, so it can still override those records. With
    /// no deal set by the callback, the world comes up with a sale running on row 3, which the
    /// popup and purchase tests count on.
    /// </summary>
    private static SalesWorld Open(Action<GameWorld>? more = null) => new(SalesWorld.EventsOpen(more));

    /// <summary>
    /// The row stays within 0 and 7. An ordinary step costs two days of cooldown, a purchase on the
    /// top row only one, and an expiry on the bottom row three.
    /// </summary>
    [Theory]
    // row before, bought?, row after, cooldown after
    [InlineData(7, true, 7, 86400f)]
    [InlineData(6, true, 7, 172800f)]
    [InlineData(0, true, 1, 172800f)]
    [InlineData(3, false, 2, 172800f)]
    [InlineData(1, false, 0, 172800f)]
    [InlineData(0, false, 0, 259200f)]
    public void OneLadderStep(int before, bool bought, int after, float cooldown)
    {
        var w = Open();
        w.Sale.SetCurrentEventSale(EventSale.eventSalesPacks[before].name);
        w.Sale.SwitchEventDeal(bought ? 1 : 0);
        Assert.Equal(after, w.Sale.eventSaleNumberCode);
        // The name must move together with the number, since a load finds the row again from the
        // name.
        Assert.Equal(EventSale.eventSalesPacks[after].name, w.Record.eventDealName);
        Assert.Equal(cooldown, w.Record.saleCooldownTimeLeft);
        Assert.Equal(0f, w.Record.saleTimeLeft);
        Assert.Equal(EventSale.eventSalesPacks[after].vellbars, w.Sale.vellbarEventSale);
    }

    /// <summary>
    /// Repeated expiries on row 0 wait 3, 4, 5 and then 7 days, and 7 is the cap.
    /// </summary>
    [Fact]
    public void ExpiriesAtTheBottomLengthenTheCooldownUntilADealIsBought()
    {
        var w = Open();
        w.Sale.SetCurrentEventSale(EventSale.eventSalesPacks[0].name);
        var seen = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            w.Sale.SwitchEventDeal(0);
            seen.Add(w.Record.saleCooldownTimeLeft);
        }
        Assert.Equal([259200f, 345600f, 432000f, 604800f, 604800f], seen);
        w.Sale.SwitchEventDeal(1);
        Assert.Equal(0, w.Record.timesLowestSaleExpired);
        // The purchase lifted the deal to row 1, so the first expiry only brings it back to row 0.
        // The second is the first one at the bottom again and gives three days, not seven, because
        // the count was reset.
        w.Sale.SwitchEventDeal(0);
        w.Sale.SwitchEventDeal(0);
        Assert.Equal(259200f, w.Record.saleCooldownTimeLeft);
    }

    /// <summary>
    /// The floor applies only to a buyer, known by the loyalty card or the first-buy offer;
    /// otherwise row 0 stays. For a buyer, a price of 0 or 5 gives row 3, 8 or 10 row 4, 14 or 22
    /// row 5, 50 row 6 and 100 row 7. The floor never lowers a row: 8 leaves row 6 alone. A price
    /// of 30 gives no floor, so row 1 stays.
    /// </summary>
    [Theory]
    // dearest price since the last start, loyalty card, first-buy offer, row before, row after
    [InlineData(0, 1, 0, 0, 3)]
    [InlineData(0, 0, 1, 1, 3)]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(5, 0, 0, 0, 3)]
    [InlineData(8, 1, 0, 2, 4)]
    [InlineData(10, 1, 0, 3, 4)]
    [InlineData(14, 1, 0, 0, 5)]
    [InlineData(22, 1, 0, 0, 5)]
    [InlineData(50, 1, 0, 0, 6)]
    [InlineData(100, 1, 0, 0, 7)]
    [InlineData(100, 1, 0, 7, 7)]
    [InlineData(8, 1, 0, 6, 6)]
    [InlineData(30, 1, 0, 1, 1)]
    public void ASaleStartLiftsTheRowToTheSpendingFloor(int v, int loyalty, int firstBuy, int before, int after)
    {
        var w = Open();
        w.Sale.SetCurrentEventSale(EventSale.eventSalesPacks[before].name);
        w.Record.testingVariable = v;
        w.Record.loyaltyCard = loyalty;
        w.World.StoreScript.save.firstTimeBuyPurchased = firstBuy;
        w.Sale.InitiateTheSale();
        Assert.Equal(after, w.Sale.eventSaleNumberCode);
        Assert.Equal(86400f, w.Record.saleTimeLeft);
        // The start uses up the noted price, so the next start looks only at what is bought after
        // this one.
        Assert.Equal(0, w.Record.testingVariable);
    }

    [Theory]
    // the first sale opens with the events: by city level it is the normal 8$ deal, by the first buy (8$) row 4
    [InlineData(false, "Event 8$, normal")]
    [InlineData(true, "Event 14$, normal")]
    public void TheFirstSaleStartsOnTheFrameTheEventsUnlock(bool byFirstBuy, string deal)
    {
        var w = new SalesWorld(x => x.OfficeScript.save.bankAccount = 1);
        w.Game.Host.RunFrame();
        // Fifteen seconds of game time pass with the events still locked, and the sale's full day
        // must not shrink meanwhile.
        w.Tick(0.5f, 30);
        Assert.Equal(86400f, w.Record.saleTimeLeft);
        Assert.Equal(0, w.Record.offersInitiated);
        if (byFirstBuy)
        {
            // As the purchase road leaves it: the offer bought, its price noted, the player a buyer.
            w.World.StoreScript.save.firstTimeBuyPurchased = 1;
            w.Record.testingVariable = 8;
            w.Record.loyaltyCard = 1;
        }
        else w.World.CityScript.save.cityMaxLevel = 5;
        w.Game.Host.RunFrame();
        Assert.Equal(deal, w.Record.eventDealName);
        Assert.Equal(1, w.Record.offersInitiated);
        // A second frame with the same unlocked state must not start the sale again.
        w.Game.Host.RunFrame();
        Assert.Equal(1, w.Record.offersInitiated);
    }

    /// <summary>
    /// For a guest the unlock starts no offer, so offersInitiated stays 0 and the day already in
    /// the record simply begins to run. The two seconds ticked before the unlock do not count; the
    /// eleven after it leave about 86389.
    /// </summary>
    [Fact]
    public void AGuestsFirstSaleIsTheRecordsOwnThatStartsCounting()
    {
        var w = new SalesWorld(x => x.GuestScript.playingAsGuest = true);
        w.Game.Host.RunFrame();
        w.Tick(0.5f, 4);
        w.World.CityScript.save.cityMaxLevel = 5;
        w.Game.Host.RunFrame();
        w.Tick(1f, 11);
        Assert.Equal(0, w.Record.offersInitiated);
        Assert.InRange(w.Record.saleTimeLeft, 86388f, 86391f);
    }

    /// <summary>
    /// Time away is spent on the sale first and on the cooldown next. With 86500 seconds away, the
    /// sale's 86400 run out, the row drops from 3 to 2, and the other 100 leave 172700 of the
    /// cooldown. When both run out, a new sale starts with its full day, and the 5 seconds left
    /// over are not taken from it.
    /// </summary>
    [Theory]
    // time away, sale time left before, row, expected sale time, expected row, expected cooldown
    [InlineData(100.0, 86400f, 3, 86300f, 3, 0f)]
    [InlineData(86400.0 + 172800 + 5, 86400f, 3, 86400f, 2, 0f)]
    [InlineData(86400.0 + 100, 86400f, 3, 0f, 2, 172700f)]
    public void TimeAwayRunsTheSaleAndTheCooldownOn(double away, float left, int row, float saleAfter, int rowAfter, float cooldownAfter)
    {
        var w = Open(x =>
        {
            x.EventSale.save.saleTimeLeft = left;
            x.EventSale.save.eventDealName = EventSale.eventSalesPacks[row].name;
        });
        w.Reload(away);
        Assert.Equal(saleAfter, w.Record.saleTimeLeft);
        Assert.Equal(rowAfter, w.Sale.eventSaleNumberCode);
        Assert.Equal(cooldownAfter, w.Record.saleCooldownTimeLeft);
    }

    [Fact]
    public void ASaleRunningOutBehindThePopupStepsDownOnceWhenItCloses()
    {
        var w = Open(x => x.EventSale.save.saleTimeLeft = 2);
        w.Sale.OpenMenu();
        Assert.True(w.Active(P + "freeTicketBg/freeTicket/claimButton"));
        // Three seconds against the two that were left: the sale is over, but the row must hold
        // while the player still looks at the deal.
        w.Tick(0.05f, 60);
        Assert.True(w.Record.saleTimeLeft <= 0);
        Assert.Equal(3, w.Sale.eventSaleNumberCode);
        // The claim box goes out with the sale.
        Assert.False(w.Active(P + "freeTicketBg/freeTicket/claimButton"));
        Assert.True(w.Active(P + "freeTicketBg/freeTicket/alreadyClaimed"));
        w.Sale.CloseMenu();
        Assert.Equal(2, w.Sale.eventSaleNumberCode);
        Assert.Equal(172800f, w.Record.saleCooldownTimeLeft);
        // Opening and closing once more must not count the same expiry twice, or the row would
        // fall to 1.
        w.Sale.OpenMenu();
        w.Sale.CloseMenu();
        Assert.Equal(2, w.Sale.eventSaleNumberCode);
        Assert.Equal(172800f, w.Record.saleCooldownTimeLeft);
    }

    [Fact]
    public void ASaleEndingWithinAStepBehindThePopupStopsAtZeroAndTheNextLoadMendsNothing()
    {
        // 2.03 is no multiple of the 0.05 step: after 40 steps 0.03 is left, and the next step
        // would go below zero. The record must stop at exactly 0, since a load treats a negative
        // time as damaged.
        var w = Open(x => x.EventSale.save.saleTimeLeft = 2.03f);
        w.Sale.OpenMenu();
        w.Tick(0.05f, 60);
        Assert.Equal(0f, w.Record.saleTimeLeft);
        Assert.Equal("0.0", w.Text(P + "eventDeal/saleTimer/timeLeft"));
        w.Reload(0);
        Assert.DoesNotContain(w.Engine.Log.Lines, l => l.Contains("event sale record", StringComparison.Ordinal));
    }

    [Fact]
    public void APurchaseGrantsTheBoughtRowStepsUpAndPaysUnclaimedTickets()
    {
        var w = Open();
        var vellbars = w.World.StoreScript.save.vellbars;
        var tickets = w.World.EventsMainScript.save.tickets;
        w.Sale.OpenMenu();
        w.Press(P + "eventDeal/buyButton");
        Assert.Equal(["buy 10"], w.Calls);
        // The recorded buy seam makes no payment, so the test plays the store's part itself. The
        // grant comes first, while row 3 is still current; AfterSalePurchase then moves the deal
        // to row 4 and starts the cooldown.
        w.Sale.GrantSaleProduct(17);
        w.Sale.AfterSalePurchase();
        Assert.Equal(vellbars + 220, w.World.StoreScript.save.vellbars);
        // 22 tickets belong to the deal, and 2 are the free ones the player had not claimed.
        Assert.Equal(tickets + 22 + 2, w.World.EventsMainScript.save.tickets);
        Assert.Equal(400, w.World.EventsMainScript.save.coins);
        Assert.Equal(5, w.World.StoreScript.save.payoutOwn[2]);
        Assert.Equal(4, w.Sale.eventSaleNumberCode);
        Assert.Equal(172800f, w.Record.saleCooldownTimeLeft);
        Assert.Equal(1, w.Record.freeTicketTimesClaimed);
        // The popup's balances follow the currency.
        Assert.Equal((vellbars + 220).ToString(), w.Text(P + "counters/vellbar/counter"));
        Assert.Equal((tickets + 24).ToString(), w.Text(P + "counters/eventTicket/counter"));
        Assert.Equal("400", w.Text(P + "counters/coins/counter"));
        Assert.False(w.Sale.PopupShown);
        // The purchase has already counted the free tickets as claimed, so a later claim adds
        // nothing.
        w.Sale.ClaimFreeTickets();
        Assert.Equal(tickets + 22 + 2, w.World.EventsMainScript.save.tickets);
    }

    [Fact]
    public void TheClockPicturesSwingWhileTheirPopupsShow()
    {
        var w = Open();
        w.Sale.OpenMenu();
        w.Mega.OpenMenu();
        w.Game.Host.RunFrames(20);
        foreach (var (clock, angle) in new[] { (w.Sale.tickingObj!, w.Sale.rotationAngles), (w.Mega.tickingObj!, w.Mega.rotationAngles) })
        {
            Assert.NotEqual(0f, angle);
            // The computed angle must also reach the picture; a changing rotationAngles alone
            // would show nothing on screen.
            Assert.Equal(angle, clock.RotationZ);
        }
    }

    [Fact]
    public void TheSaleButtonsFollowTheSale()
    {
        var w = Open();
        var m = w.World.MainScreenScript;
        w.Sale.HandleSaleMainScreenButtons();
        Assert.True(m.saleStateButtons!.ActiveSelf);
        Assert.False(m.normalStateButtons!.ActiveSelf);
        Assert.True(m.eventSaleButtonObj!.ActiveSelf);
        var island = w.World.IslandMainScript;
        Assert.True(island.saleStateButtons!.ActiveSelf);
        Assert.False(island.normalStateButtons!.ActiveSelf);
        Assert.True(island.eventSaleButtonObj!.ActiveSelf);
        // Once the cooldown is set no sale runs, and the handler must swap the button groups back
        // on both the main screen and the island.
        w.Sale.RenewCooldown();
        w.Sale.HandleSaleMainScreenButtons();
        Assert.False(m.saleStateButtons.ActiveSelf);
        Assert.True(m.normalStateButtons.ActiveSelf);
        Assert.False(island.saleStateButtons.ActiveSelf);
        Assert.True(island.normalStateButtons.ActiveSelf);
    }

    /// <summary>
    /// An unknown deal name falls to row 0, a negative time to 0, and times too long are cut to
    /// seven days. NaN needs care, as it compares false with both bounds; it must load as 0.
    /// </summary>
    [Theory]
    // a damaged record: deal name, sale time, cooldown → row, sale time, cooldown after the load
    [InlineData("no such deal", 100f, 0f, 0, 100f, 0f)]
    [InlineData("Event 50$, normal", -5f, 0f, 6, 0f, 0f)]
    [InlineData("Event 50$, normal", float.PositiveInfinity, 0f, 6, 604800f, 0f)]
    [InlineData("Event 50$, normal", 0f, float.NaN, 6, 0f, 0f)]
    [InlineData("Event 50$, normal", 0f, 1e9f, 6, 0f, 604800f)]
    public void ADamagedRecordLoadsWithinBounds(string deal, float left, float cooldown, int row, float leftAfter, float cooldownAfter)
    {
        // Events locked: the load neither runs time away nor starts a sale, so the clamped values show as they are.
        var w = new SalesWorld(x =>
        {
            x.EventSale.save.eventDealName = deal;
            x.EventSale.save.saleTimeLeft = left;
            x.EventSale.save.saleCooldownTimeLeft = cooldown;
        });
        Assert.Equal(row, w.Sale.eventSaleNumberCode);
        Assert.Equal(leftAfter, w.Record.saleTimeLeft);
        Assert.Equal(EventSale.eventSalesPacks[row].name, w.Record.eventDealName);
        Assert.Equal(EventSale.eventSalesPacks[row].product, w.Sale.eventSaleproductCode);
        Assert.Equal(cooldownAfter, w.Record.saleCooldownTimeLeft);
    }
}
