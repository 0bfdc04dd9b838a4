/*
 * Checks how tourists are earned from all-time island money, claimed and turned into profit. Each
 * test builds its own PrestigeWorld, mostly with records set before the load, then calls the
 * tourist script directly and reads back fields, texts, sprites and the menu stack. The pending
 * count is a stored value: some tests write it by hand to reach the button's thresholds, others
 * let island ticks or opening the reset submenu work it out from the money.
 */
using Vellmar.Engine;

namespace Vellmar.Game.Tests.Island;

public class TouristsTests
{
    private const string Menu = "Canvas/islandGame/islandMenus/tourists/";

    /// <summary>
    /// Pending is the whole-number entitlement less the tourists owned, never below zero. With 1e16
    /// the entitlement is 16, because 1.5e13 multiplied by five four times is 9.375e15; owning 16
    /// or 40 then leaves 0. The factors 0.999 and 1.001 keep each row clear of rounding at the
    /// threshold itself. The count also grows between thresholds: just under 3.75e14 it is already
    /// 3.
    /// </summary>
    [Theory]
    // Below the first threshold nothing is pending; the entitlement doubles with every five-fold of the money.
    [InlineData(1.0e12, 0, 0)]
    [InlineData(1.5e13 * 0.999, 0, 0)]
    [InlineData(1.5e13 * 1.001, 0, 1)]
    [InlineData(7.5e13 * 0.999, 0, 1)]
    [InlineData(7.5e13 * 1.001, 0, 2)]
    [InlineData(3.75e14 * 0.999, 0, 3)]
    [InlineData(3.75e14 * 1.001, 0, 4)]
    [InlineData(1e14, 1, 1)]
    [InlineData(1e16, 0, 16)]
    [InlineData(1e16, 16, 0)]
    [InlineData(1e16, 40, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(double.NaN, 0, 0)]
    public void PendingFollowsTheAllTimeMoney(double allTime, double owned, double expected) =>
        Assert.Equal(expected, TouristsScript.Pending(allTime, owned));

    /// <summary>
    /// Closing the menu doubles the multiplier while pending is strictly above base times
    /// multiplier, up to 32. With 150 owned the base is 150, so 301 passes 150 and 300 but not 600
    /// and ends at 4. With none owned the base is 100, and 1000 passes 800 but not 1600, giving 16.
    /// </summary>
    [Theory]
    // owned, pending on leaving the menu, multiplier afterwards
    [InlineData(0, 100, 1)]
    [InlineData(0, 101, 2)]
    [InlineData(0, 1000, 16)]
    [InlineData(0, 10000, 32)]
    [InlineData(50, 151, 2)]
    [InlineData(50, 150, 1)]
    [InlineData(150, 151, 2)]
    [InlineData(150, 301, 4)]
    public void LeavingTheMenuDoublesTheIndicatorThreshold(double owned, double pending, int expected)
    {
        var w = new PrestigeWorld(r => r.IslandMainScript.save.touristsOwned = owned);
        // Written after the load, and no tick follows that could replace it with a count worked
        // out from the money.
        w.Tourists.touristsPending = pending;
        w.Tourists.OpenMenu();
        w.Tourists.CloseMenu();
        Assert.Equal(expected, w.Tourists.touristIndicatorMultiplier);
        // Seen: the button is plain until the pending count passes the new threshold, which stops growing at 32.
        var lit = pending > TouristsScript.IndicatorBase(owned) * expected;
        // Only the row with 10000 pending stays lit: its last threshold is 100 * 32 = 3200, and
        // the multiplier can't grow past that.
        Assert.Equal(expected == 32, lit);
        Assert.Same(w.World.SpritesScript.menuIslandButtonSprite[lit ? 1 : 0], w.World.IslandMainScript.touristsMenuButtonImg!.Sprite);
    }

    /// <summary>
    /// The comparison is strict, so a pending count equal to the base of 100 leaves the plain
    /// sprite, at index 0.
    /// </summary>
    [Theory]
    [InlineData(0, 101, true)]
    [InlineData(0, 100, false)]
    [InlineData(150, 151, true)]
    public void TheButtonLightsAboveTheThreshold(double owned, double pending, bool lit)
    {
        var w = new PrestigeWorld(r => r.IslandMainScript.save.touristsOwned = owned);
        w.Tourists.touristsPending = pending;
        w.Tourists.TouristMainScreenIndicator();
        Assert.Same(w.World.SpritesScript.menuIslandButtonSprite[lit ? 1 : 0], w.World.IslandMainScript.touristsMenuButtonImg!.Sprite);
    }

    /// <summary>
    /// The base share of 0.01 per tourist is joined by the two delegate results: 0.01 + 0.02 +
    /// 0.005 gives 0.035, shown as 3.5%.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "+ 1%")]
    [InlineData(0.02, 0, "+ 3%")]
    [InlineData(0.02, 0.005, "+ 3.5%")]
    public void TheEffectAddsItsSharesAndReachesTheProfit(double souvenir, double surfboard, string text)
    {
        var w = new PrestigeWorld(r =>
        {
            r.IslandMainScript.save.touristsOwned = 10;
            r.IslandBusinessScript.business[0].save.businessBought = 1;
        });
        // Taken while the effect is still the base 0.01, so this profit already contains the
        // factor 10 * 0.01 + 1 = 1.1.
        var before = w.World.IslandBusinessScript.business[0].profitTotal;
        w.Tourists.souvenirTouristEffect = () => souvenir;
        w.Tourists.surfboardTouristEffect = () => surfboard;
        // The effect must be stored before Profits runs, because the profit step reads it from the
        // island factors.
        w.Tourists.CalculateTouristsEffect();
        w.World.IslandRecompute.Profits();
        Assert.Equal(text, w.Text(Menu + "touristsEffectBg/touristsEffect"));
        var effect = 0.01 + souvenir + surfboard;
        Assert.Equal(effect, w.World.IslandFactors.touristsTotalEffect, 12);
        // Dividing by the old factor of 1.1 removes the share already in the profit. With a
        // souvenir share of 0.02 the new factor is 1.3, so the profit grows by 1.3 / 1.1.
        Assert.Equal(before * (10 * effect + 1) / (10 * 0.01 + 1), w.World.IslandBusinessScript.business[0].profitTotal, 6);
    }

    [Theory]
    // The pending text refreshes every second with the menu open and every five seconds otherwise.
    [InlineData(true, 3, false)]
    [InlineData(true, 4, true)]
    [InlineData(false, 19, false)]
    [InlineData(false, 20, true)]
    public void PendingRefreshesOnItsInterval(bool menuOpen, int quarterSeconds, bool refreshed)
    {
        var w = new PrestigeWorld(r => r.IslandMainScript.save.touristsOwned = 1);
        // Uses up a whole interval while there is no money to count, so the quarter seconds below
        // start from a fresh timer.
        w.Tick(5);
        if (menuOpen) w.Tourists.OpenMenu();
        w.SetAllTimeIslandMoney(1e14);
        // A quarter is exact in binary floating point, so 4 steps make exactly 1 second and 20
        // make exactly 5, with no drift at the boundary.
        for (var i = 0; i < quarterSeconds; i++) w.Tick(0.25f);
        Assert.Equal(refreshed ? 1 : 0, w.Tourists.touristsPending);
    }

    /// <summary>
    /// 1e14 entitles to 2 tourists and 1 is owned, so the first claim pays 1. The second call finds
    /// nothing pending and must leave the count at 2.
    /// </summary>
    [Fact]
    public void AClaimPaysOnceAndLeavesNothingPending()
    {
        var w = new PrestigeWorld(r =>
        {
            r.IslandMainScript.save.touristsOwned = 1;
            r.IslandStatisticsScript.save.allTimeIslandMoney = 1e14;
        });
        w.Tourists.OpenMenu();
        w.Tourists.ResetSubmenuOpen();
        w.Tourists.ClaimTourists();
        w.Tourists.ClaimTourists();
        Assert.Equal(2, w.Island.touristsOwned);
        Assert.Equal(0, w.Tourists.touristsPending);
        Assert.Equal("2", w.Text(Menu + "touristsOwnedBg/touristsOwned"));
        Assert.Equal("0", w.Text(Menu + "touristsPendingBg/touristsPending"));
        Assert.Equal("2", w.Text(IslandStatisticsScript.path + "statScroll/Viewport/Content/touristsTotal/count"));
        Assert.DoesNotContain((int)OpenedName.IslandTouristsResetSubMenu, w.Stack);
        Assert.False(w.Active(Menu + "resetSubmenu"));
    }

    /// <summary>
    /// An item is spent only when a claim really happens. With 2 items and two presses, the first
    /// press claims and the second finds nothing pending, so 1 item remains. With 1e12 nothing is
    /// pending and both items stay. A count of zero or below shows the popup and is left unchanged.
    /// </summary>
    [Theory]
    // skip resets owned, tourists owned, all-time money, presses; popup shown, skip resets and tourists after
    [InlineData(0, 1, 1e14, 1, true, 0, 1)]
    [InlineData(-3, 1, 1e14, 1, true, -3, 1)]
    [InlineData(1, 1, 1e14, 1, false, 0, 2)]
    [InlineData(2, 1, 1e14, 2, false, 1, 2)]
    [InlineData(2, 0, 1e12, 1, false, 2, 0)]
    [InlineData(3, 0, 1e16, 1, false, 2, 16)]
    public void SkipResetPaths(int items, double owned, double allTime, int presses, bool popup, int itemsAfter, double ownedAfter)
    {
        var w = new PrestigeWorld(r =>
        {
            r.IslandMainScript.save.touristsOwned = owned;
            r.IslandStatisticsScript.save.allTimeIslandMoney = allTime;
            r.IslandBusinessScript.business[0].save.businessBought = 5;
        });
        // Set after the load, which would bring a damaged count into range.
        w.World.StoreScript.save.skipReset = items;
        w.Island.islandMoney = 1234;
        // A value other than 1, so that the reset to 1 after a claim can be told from no change at
        // all.
        w.Tourists.touristIndicatorMultiplier = 8;
        w.Tourists.OpenMenu();
        w.Tourists.ResetSubmenuOpen();
        for (var i = 0; i < presses; i++) w.Tourists.SelectResetType(1);
        Assert.Equal(popup, w.World.PopUpsScript.outOfSkipResetPopupObj!.ActiveSelf);
        Assert.Equal(itemsAfter, w.World.StoreScript.save.skipReset);
        Assert.Equal(ownedAfter, w.Island.touristsOwned);
        Assert.Equal(ownedAfter > owned ? 1 : 8, w.Tourists.touristIndicatorMultiplier);
        // Claiming without the reset leaves the run as it was.
        Assert.Equal(1234, w.Island.islandMoney);
        Assert.Equal(5, w.World.IslandBusinessScript.business[0].save.businessBought);
        // The skip button stays usable while tourists are still pending, as in the popup rows,
        // where nothing was claimed.
        Assert.Equal(TouristsScript.Pending(allTime, ownedAfter) >= 1, w.Tourists.resetSubmenuSkipResetButton!.Interactable);
    }

    /// <summary>
    /// NaN, infinity and negative counts must become 0 during the load, so neither the record nor
    /// the text carries them further.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-4)]
    public void ADamagedTouristCountLoadsAsNone(double damaged)
    {
        var w = new PrestigeWorld(r => r.IslandMainScript.save.touristsOwned = damaged);
        Assert.Equal(0, w.Island.touristsOwned);
        Assert.Equal("0", w.Text(Menu + "touristsOwnedBg/touristsOwned"));
    }

    /// <summary>
    /// Each opening pushes its entry and each back step closes the last one, so the submenus close
    /// in reverse order. The island screen itself has no entry, which is why the stack ends empty.
    /// </summary>
    [Fact]
    public void TheBackKeyClosesTheSubmenusThenTheMenu()
    {
        var w = new PrestigeWorld();
        var nav = w.World.NavigationControlScript;
        w.Tourists.OpenMenu();
        w.Tourists.InfoSubMenuOpen();
        w.Tourists.ResetSubmenuOpen();
        Assert.Equal([(int)OpenedName.IslandTourists, (int)OpenedName.IslandTouristsInfoSubMenu, (int)OpenedName.IslandTouristsResetSubMenu], w.Stack);
        nav.CloseLastOnMenuStack();
        Assert.False(w.Active(Menu + "resetSubmenu"));
        nav.CloseLastOnMenuStack();
        Assert.False(w.Active(Menu + "infoSubMenu"));
        nav.CloseLastOnMenuStack();
        Assert.False(w.Active(Menu.TrimEnd('/')));
        Assert.True(w.World.IslandMainScript.IslandScreenShown());
        Assert.Empty(w.Stack);
    }
}
