/*
 * Covers the mega sale, which runs by the calendar: weeks are counted from a Sunday noon, and the
 * odd ones are sale weeks. Within such a week the sale runs until five packs are bought, and the
 * event sale is held in its cooldown meanwhile. Pack counts and the last sale week seen live in
 * the event sale's record, so both sales share one save. The tests set the clock near a week's
 * border or an hour into the sale week, then tick, load again or buy.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Sales;

public class MegaSaleTests
{
    private const double SaleWeekStart = 1705233600; // Sunday 2024-01-14 12:00:00 UTC

    private static SalesWorld At(double time, Action<GameWorld>? more = null) =>
        new(SalesWorld.EventsOpen(more), c => c.Clock = new Frame.ManualClock(DateTimeOffset.FromUnixTimeSeconds((long)time)));

    /// <summary>
    /// Week 0 begins at 302400, Sunday 4 January 1970 at noon UTC. For the sale week, (1705233600 -
    /// 302400) / 604800 = 2819, which is odd. The border belongs to the new week: one second
    /// earlier it is still week 2818 with 1 second left.
    /// </summary>
    [Theory]
    // clock, week, sale week, time to the week's end
    [InlineData(SaleWeekStart, 2819, true, 604800.0)]
    [InlineData(SaleWeekStart - 1, 2818, false, 1.0)]
    [InlineData(302400.0, 0, false, 604800.0)]
    [InlineData(302400.0 + 604800, 1, true, 604800.0)]
    public void WeeksCountFromTheFirstSundayNoon(double time, int week, bool sale, double left)
    {
        var w = At(time);
        Assert.Equal(week, w.Mega.currentWeekSince1stSunday);
        Assert.Equal(sale, w.Mega.megaSaleIsWithinTimeLimits);
        Assert.Equal(left, w.Mega.saleTimeLeft);
        Assert.Equal(left, w.Mega.timeLeftUntilSale);
    }

    [Fact]
    public void CrossingIntoASaleWeekShowsItAndHoldsTheEventSaleBack()
    {
        var w = At(SaleWeekStart - 3);
        // Three seconds before the border the sale is announced but not running; five one-second
        // ticks carry the clock across.
        Assert.True(w.Mega.MegaSaleIsAboutToRun());
        Assert.False(w.Mega.MegaSaleIsRunning());
        w.Tick(1f, 5);
        Assert.True(w.Mega.MegaSaleIsRunning());
        Assert.Equal(0f, w.Record.saleTimeLeft);
        Assert.InRange(w.Record.saleCooldownTimeLeft, 86390f, 86400f);
        Assert.True(w.World.MainScreenScript.megaSaleButtonObj!.ActiveSelf);
        Assert.False(w.World.MainScreenScript.eventSaleButtonObj!.ActiveSelf);
        // A cooldown ending in the sale week with packs left waits another day, on the same row.
        var row = w.Sale.eventSaleNumberCode;
        w.Sale.InitiateTheSale();
        Assert.Equal(86400f, w.Record.saleCooldownTimeLeft);
        Assert.Equal(0f, w.Record.saleTimeLeft);
        Assert.Equal(row, w.Sale.eventSaleNumberCode);
    }

    /// <summary>
    /// The count belongs to one sale week. A record from 2817, the sale week before, loses its 3
    /// packs, while one from 2819 keeps them.
    /// </summary>
    [Theory]
    // last week seen, packs bought → packs after the load in the sale week 2819
    [InlineData(2819, 3, 3)]
    [InlineData(2817, 3, 0)]
    public void ALoadInASaleWeekKeepsOnlyThatWeeksPackCount(int lastSeen, int bought, int after)
    {
        var w = At(SaleWeekStart + 3600, x =>
        {
            x.EventSale.save.lastMegaSaleSeen = lastSeen;
            x.EventSale.save.megaSalePacksBought = bought;
        });
        Assert.Equal(after, w.Record.megaSalePacksBought);
        Assert.Equal(2819, w.Record.lastMegaSaleSeen);
        // A minute later it is still week 2819, so this load must not clear the count again.
        w.Reload(60);
        Assert.Equal(after, w.Record.megaSalePacksBought);
        Assert.Equal((5 - after).ToString(), w.Text(MegaSale.path + "packsRemainingBg/packsRemaining"));
    }

    [Fact]
    public void TheFifthPackOfAWeekClosesThePopupAndHidesTheButton()
    {
        var w = At(SaleWeekStart + 3600);
        w.Mega.OpenMenu();
        Assert.True(w.Mega.infoObj!.ActiveSelf);
        w.Press(MegaSale.path + "salePacks/product2");
        Assert.Equal(["buy 20"], w.Calls);
        for (var i = 0; i < 4; i++)
        {
            // Products 18 to 21 are the four packs, one of each here. The popup stays open after
            // each, since a fifth pack is still to be had.
            w.Sale.GrantSaleProduct(18 + i);
            w.Mega.AfterSalePurchase();
            Assert.True(w.Mega.PopupShown);
        }
        Assert.Equal("1", w.Text(MegaSale.path + "packsRemainingBg/packsRemaining"));
        w.Sale.GrantSaleProduct(21);
        // The chosen pack is the product number less 18, so 21 gives 3.
        Assert.Equal(3, w.Mega.productForPurchase);
        w.Mega.AfterSalePurchase();
        Assert.False(w.Mega.PopupShown);
        Assert.False(w.Mega.MegaSaleIsRunning());
        Assert.Equal(5, w.Record.megaSaleTotalPacksBought);
        // The button counts as hidden when either it or the group that holds it is off.
        Assert.False(w.World.MainScreenScript.megaSaleButtonObj!.ActiveSelf && w.World.MainScreenScript.saleStateButtons!.ActiveSelf);
        // Product 21 was granted twice, so its 1950 vellbars and its 50 of payoutOwn[1] appear
        // twice in the sums.
        Assert.Equal(170 + 360 + 940 + 1950 + 1950, w.World.StoreScript.save.vellbars);
        Assert.Equal(4 + 9 + 23 + 50 + 50, w.World.StoreScript.save.payoutOwn[1]);
        // The information panel opens only with the first popup of the run.
        w.Mega.CloseInfoObjPopup();
        Assert.False(w.Mega.infoObj.ActiveSelf);
        w.Mega.OpenMenu();
        Assert.False(w.Mega.infoObj.ActiveSelf);
    }

    [Fact]
    public void BeforeTheEventsThePopupIsTheLockedNotice()
    {
        // The clock stands in a sale week but no records unlock the events, so only the lock can
        // keep the popup shut. The notice must not leave the sale popup on the menu stack either.
        var w = new SalesWorld(null, c => c.Clock = new Frame.ManualClock(DateTimeOffset.FromUnixTimeSeconds((long)SaleWeekStart)));
        w.Mega.OpenMenu();
        Assert.False(w.Mega.PopupShown);
        Assert.DoesNotContain((int)OpenedName.MegaSalePopup, w.World.NavigationControlScript.menuStack);
        Assert.True(w.World.PopUpsScript.megaSaleLockedPopupObj!.ActiveSelf);
    }
}
