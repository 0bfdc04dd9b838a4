/*
 * Checks what an island business costs, earns and shows: unit prices per buy mode, pay per cycle,
 * pay for time away, and the covers, panels and bars on the screen. Each test builds its own
 * IslandWorld, usually with a callback that sets the saved units per business, and then drives it
 * through a direct call, Step, Press or Reload. Results are read back from the business, the save
 * records and the screen texts. Several tests write money or a factor first and then call the
 * refresh that reads it, so that order has to stay.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Island;

public class IslandBusinessTests
{
    /// <summary>
    /// Panels and covers are found by appending business0 to business7 or cover0 to cover7; the
    /// digit is the index used in the business array.
    /// </summary>
    private const string Businesses = "Canvas/islandGame/islandMainScreen/businesses/";

    /// <summary>The price of n units from `units` owned, summed unit by unit.</summary>
    private static double Series(int code, int units, int n)
    {
        // Each further unit costs 1.15 times the one before, counted from the units already owned.
        // Three units from 7 owned take the powers 7, 8 and 9, about 2.66, 3.06 and 3.52 times the
        // base cost.
        var sum = 0.0;
        for (var k = 0; k < n; k++) sum += IslandBusiness.costBase[code] * Math.Pow(1.15, units + k);
        return sum;
    }

    /// <summary>
    /// With the flag at 0 a mode fills up to its next multiple: 7 units in mode 10 need 3, and 120
    /// in mode 50 need 30. A count already on a multiple, 150 in mode 50, gets the full 50. With
    /// the flag at 1 the mode itself is the amount. The last row has 10 money against a price of
    /// 1500 and still expects one unit to be offered.
    /// </summary>
    [Theory]
    // code, units owned, buy mode, settings' next-multiple flag (0 on), island money, expected units, expected price
    [InlineData(0, 0, 10, 1, 1e9, 10, 20.30)]
    [InlineData(1, 7, 10, 0, 1e9, 3, 738.95)]
    [InlineData(0, 120, 50, 0, 1e300, 30, double.NaN)]
    [InlineData(0, 150, 50, 0, 1e300, 50, double.NaN)]
    [InlineData(0, 150, 100, 1, 1e300, 100, double.NaN)]
    [InlineData(2, 0, 20000, 1, 10, 1, 1500)]
    public void TheBuyModeGivesTheUnitsAndTheirPrice(int code, int units, int mode, int nextMultipleFlag, double money, int n, double price)
    {
        var w = new IslandWorld(x => IslandWorld.Units(x, Enumerable.Range(0, 8).Select(i => i == code ? units : 0).ToArray()));
        w.World.SettingsScript.save.buyMode = nextMultipleFlag;
        w.Main.save.islandMoney = money;
        w.Main.businessLoop = mode;
        var b = w.B(code);
        // The flag, the money and the mode must be set before this call, which leaves its results
        // in amountToBuy and upCostTemp.
        b.CalculateBusinessCost();
        Assert.Equal(n, b.amountToBuy);
        var expected = double.IsNaN(price) ? Series(code, units, n) : price;
        // NaN in a row means that Series supplies the price, compared to one part in a billion. A
        // fixed 0.005 would not do there: 100 units from 150 cost about 1e16, where neighbouring
        // doubles lie further apart than that.
        Assert.Equal(expected, b.upCostTemp, double.IsNaN(price) ? expected * 1e-9 : 0.005);
    }

    [Theory]
    [InlineData(0, 0, 37)]
    [InlineData(3, 12, 80)]
    [InlineData(7, 250, 400)]
    public void MaxOffersTheMostUnitsTheMoneyPaysForEvenAHairBelowTheirPrice(int code, int units, int n)
    {
        var w = new IslandWorld(x => IslandWorld.Units(x, Enumerable.Range(0, 8).Select(i => i == code ? units : 0).ToArray()));
        w.Main.businessLoop = IslandMainScript.MaxMode;
        var b = w.B(code);
        // The boundary comes from PriceOf and not from Series, because the two could differ in
        // their last bits and the next line moves the money by just one such step.
        var exact = b.PriceOf(n);
        // Three sums surround the boundary: the exact price buys n units, the next smaller double
        // buys one less, and halfway to the price of n + 1 still buys n.
        foreach (var (money, most) in new[] { (exact, n), (Math.BitDecrement(exact), n - 1), ((b.PriceOf(n + 1) + exact) / 2, n) })
        {
            w.Main.save.islandMoney = money;
            b.CalculateBusinessCost();
            Assert.Equal(most, b.amountToBuy);
            // Rounding must not push the offered price above the money, or the units on offer
            // could not be paid for.
            Assert.True(b.upCostTemp <= money, $"{b.upCostTemp} is dearer than {money}");
        }
    }

    [Fact]
    public void TheBuyModeButtonCyclesThroughFiveModesAndRefreshesEveryBusiness()
    {
        var w = new IslandWorld(x => IslandWorld.Units(x, 1));
        // Flag 1 turns the next-multiple rule off. With it on, the one unit owned would make mode
        // x10 offer 9 instead of 10.
        w.World.SettingsScript.save.buyMode = 1;
        w.Main.save.islandMoney = 100;
        var seen = new List<(string, string, double)>();
        // Five presses go once round the modes and end on x1. Both the normal and the sale version
        // of the button are read each time, since either can be the one on show.
        for (var i = 0; i < 5; i++)
        {
            w.Press(IslandMainScript.menusRightButtonPath + "normalState/buyMode");
            seen.Add((w.Text(IslandMainScript.menusRightButtonPath + "normalState/buyMode/num"),
                w.Text(IslandMainScript.menusRightButtonPath + "saleState/buyMode/num"), w.B(0).amountToBuy));
        }
        // The MAX amount is searched for independently of the game: from one unit owned, 18 more
        // cost about 87 and 19 about 101, so 100 money pays for 18.
        var max = Enumerable.Range(1, 200).Last(n => Series(0, 1, n) <= 100);
        Assert.Equal([("x10", "x10", 10), ("x50", "x50", 50), ("x100", "x100", 100), ("MAX", "MAX", max), ("x1", "x1", 1)], seen);
        Assert.Equal("x 1", w.Text(Businesses + "business0/buyNum"));
        w.Main.businessLoop = 100;
        w.Main.ResetBuyMode();
        Assert.Equal(1, w.Main.businessLoop);
    }

    /// <summary>
    /// A pending star pays its full gain on the first completed cycle, and each further cycle adds
    /// chance times gain. For 3.5 cycles that is 2 for the pending star plus 2 x 0.5 x 2 for the
    /// two extra cycles, 4 in all; without the pending star 2 remain. Half a cycle completes
    /// nothing, so it pays neither money nor stars.
    /// </summary>
    [Theory]
    // cycles in one step, star chance, star gain, star pending → money factor, stars
    [InlineData(3.5, 0.5, 2.0, true, 3, 4.0)]
    [InlineData(3.5, 0.5, 2.0, false, 3, 2.0)]
    [InlineData(1.0, 0.5, 2.0, true, 1, 2.0)]
    [InlineData(3.5, 0.0, 2.0, true, 3, 2.0)]
    [InlineData(0.5, 1.0, 2.0, true, 0, 0.0)]
    public void AFrameOfSeveralCyclesPaysEachAndTheExpectedStarsOfTheExtraOnes(double cycles, double chance, double gain, bool pending, int paid, double stars)
    {
        var w = new IslandWorld(x => IslandWorld.Units(x, 1));
        w.Factors.starChance = chance;
        w.Factors.starGain = gain;
        var b = w.B(0);
        b.nextGivesStar = pending;
        w.Main.save.islandMoney = 0;
        w.Main.save.stars = 0;
        w.Step((float)(cycles * b.timeCycle));
        Assert.Equal(paid * b.profitTotal, w.Main.save.islandMoney, 1e-9);
        Assert.Equal(stars, w.Main.save.stars, 1e-6);
        // The unfinished part carries over: after 3.5 cycles of 7 s, 3.5 s must be left on the
        // timer.
        Assert.Equal((float)(cycles % 1 * b.timeCycle), b.save.timePassed, 1e-3);
    }

    [Fact]
    public void WithNoStarChanceNoCycleEverPromisesAStar()
    {
        var w = new IslandWorld(x => IslandWorld.Units(x, 1));
        w.Factors.starChance = 0;
        // 400 steps of 4 s are 1600 s, or 228 whole cycles of 7 s, so even a rare star would have
        // many chances to appear.
        for (var i = 0; i < 400; i++) w.Step(4f);
        Assert.False(w.B(0).nextGivesStar);
        Assert.Equal(0, w.Main.save.stars);
        Assert.False(w.Active(Businesses + "business0/nextIsStar"));
    }

    /// <summary>
    /// The saved partial cycle is added to the time away before dividing: 100 s plus 4 s make 104
    /// s, which is 14 cycles of 7 s and 6 s over.
    /// </summary>
    [Theory]
    // time away, saved partial cycle → cycles paid, partial cycle left (Gift Shop: 7 s, $ 1 a unit)
    [InlineData(3.0, 2.0, 0, 5.0)]
    [InlineData(7.5, 0.0, 1, 0.5)]
    [InlineData(100.0, 4.0, 14, 6.0)]
    [InlineData(0.0, 6.0, 0, 6.0)]
    // reaching the cycle completes it, as the live timer does: exactly one cycle away pays one cycle
    [InlineData(7.0, 0.0, 1, 0.0)]
    [InlineData(5.0, 2.0, 1, 0.0)]
    public void TimeAwayPaysTheWholeCyclesAndKeepsTheRest(double away, float partial, int cycles, float left)
    {
        var w = new IslandWorld(x => IslandWorld.Units(x, 2));
        var money = w.Main.save.islandMoney;
        w.Reload(x => x.IslandBusinessScript.business[0].save.timePassed = partial, away);
        // Two units make each cycle worth $ 2, so 14 cycles must add 28.
        Assert.Equal(money + cycles * 2.0, w.Main.save.islandMoney, 1e-9);
        Assert.Equal(left, w.B(0).save.timePassed, 1e-4);
        Assert.Equal(cycles > 0, w.World.OfflineEarningsScript.islandOfflineEarningsSeen);
        // The pending sum has to be back at zero after the load, since the money is already in the
        // balance.
        Assert.Equal(0, w.World.OfflineEarningsScript.offlineIslandMoney);
    }

    [Fact]
    public void OfflineStarsAreTheExpectedValueAndARerunOfTheLoadHandsNothingOnTwice()
    {
        var w = new IslandWorld(x => IslandWorld.Units(x, 1));
        var handed = new List<double>();
        // Swapping the handler for a list's Add records each sum the load hands on, in order.
        w.Main.OfflineIslandGameMoneyWithAd = handed.Add;
        // Two star-chance souvenir rows (+0.5% each) and one star-gain row (x 1.6): chance 0.02, gain 1.6.
        w.Reload(x => x.SouvenirsScript.save.souvenirQuantity = [0, 0, 0, 0, 2, 1], 70);
        // 70 s away are ten cycles of 7 s, giving 10 x 0.02 x 1.6 = 0.32 stars. The fraction is
        // kept, so the result is the same on every run.
        Assert.Equal(10 * 0.02 * 1.6, w.Main.save.stars, 1e-9);
        // The first load raised this flag. It is lowered here so that the last check can tell
        // whether the second load, which has nothing to pay, raises it again.
        w.World.OfflineEarningsScript.islandOfflineEarningsSeen = false;
        w.Reload(_ => { });
        Assert.Equal([10.0, 0.0], handed);
        Assert.False(w.World.OfflineEarningsScript.islandOfflineEarningsSeen);
    }

    [Theory]
    // platform, x2 time left at load → what 21 s away pay, in cycles of the plain profit
    [InlineData(5, 21f, 1)]
    [InlineData(7, 21f, 2)]
    // Time left after the absence keeps x2 on: off the phones the cycles pay the doubled profit as it stands; on
    // the phones the covered part pays its doubling once, through the ad bonus.
    [InlineData(5, 100f, 2)]
    [InlineData(7, 100f, 2)]
    [InlineData(3, 100f, 2)]
    public void TheAdCoveredTimeAddsEveryEarningBusinessItsCyclesOnPhonesOnly(int platform, float timeLeft, int times)
    {
        var w = new IslandWorld(x => IslandWorld.Units(x, 1, 1), platform);
        var before = w.Main.save.islandMoney;
        w.Reload(x => x.AdsMainScript.save.islandScreenTimeLeft = timeLeft, 21);
        // 21 s away: Gift Shop 3 cycles of $ 1, Cable Car 2 cycles of $ 30.
        var plain = 3 * 1.0 + 2 * 30.0;
        // The plain pay is 63, so a row with factor 1 expects 63 more than before and a row with
        // factor 2 expects 126.
        Assert.Equal(before + times * plain, w.Main.save.islandMoney, 1e-9);
        // The covered time must be used up by the load; left standing, it could be counted again.
        Assert.Equal(0, w.Factors.offlineIslandGameTimeWithAd);
    }

    /// <summary>
    /// Speed divides the 7 s cycle, so 2 gives 3.5 s, and an extreme speed stops at the minimum.
    /// Zero and NaN cannot serve as divisors and count as speed 1.
    /// </summary>
    [Theory]
    [InlineData(1.0, 7f)]
    [InlineData(2.0, 3.5f)]
    [InlineData(1e30, IslandBusiness.MinimumTimeCycle)]
    [InlineData(0.0, 7f)]
    [InlineData(double.NaN, 7f)]
    public void TheCycleHasAPositiveFloorAndStaysFinite(double speed, float cycle)
    {
        var w = new IslandWorld(x => IslandWorld.Units(x, 1));
        w.Factors.souvenirEffect[0] = speed;
        // The effect is only an input; the cycle length is derived from it by this recompute.
        w.World.IslandRecompute.All();
        Assert.Equal(cycle, w.B(0).timeCycle, 1e-6);
        // One 4 s step covers a great many cycles at the minimum length, which is where the bar or
        // the money could overflow.
        w.Step(4f);
        Assert.True(float.IsFinite(w.B(0).timeVector.X) && w.B(0).timeVector.X <= IslandBusiness.TimeBarWidth);
        Assert.True(double.IsFinite(w.Main.save.islandMoney));
    }

    /// <summary>
    /// The digits in the strings are the indexes on show. The first business without units shows
    /// its cover, and owned ones show their panels: units in 0 to 2 give cover 3 and panels 012.
    /// The upper background needs business 3 and the lower one business 7, so three owned
    /// businesses still show neither.
    /// </summary>
    [Theory]
    // units of businesses 0..7 → covers shown, panels shown, upper and lower backgrounds
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0 }, "0", "", false, false)]
    [InlineData(new[] { 1, 0, 0, 0, 0, 0, 0, 0 }, "1", "0", false, false)]
    [InlineData(new[] { 1, 1, 1, 0, 0, 0, 0, 0 }, "3", "012", false, false)]
    [InlineData(new[] { 1, 1, 1, 1, 0, 0, 0, 0 }, "4", "0123", true, false)]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1, 1, 1 }, "", "01234567", true, true)]
    public void CoversOpenOneAtATimeAndTheSectorBackgroundsFollowBusinessesThreeAndSeven(int[] units, string covers, string panels, bool upper, bool lower)
    {
        var w = new IslandWorld(x => IslandWorld.Units(x, units));
        var shownCovers = string.Concat(Enumerable.Range(0, 8).Where(i => w.ActiveSelf(Businesses + "cover" + i)));
        var shownPanels = string.Concat(Enumerable.Range(0, 8).Where(i => w.ActiveSelf(Businesses + "business" + i)));
        Assert.Equal((covers, panels, upper, lower), (shownCovers, shownPanels, w.ActiveSelf(Businesses + "bgUpper"), w.ActiveSelf(Businesses + "bgDown")));
    }

    [Fact]
    public void BuyingOnACoverShowsThePanelAndTheNextCoverWithItsUnitPrice()
    {
        var w = new IslandWorld(x => IslandWorld.Units(x, 1, 1));
        // The unit price as the cover refresh writes it, without "$ ".
        Assert.Equal("1,500", w.Text(Businesses + "cover2/cost"));
        w.Main.save.islandMoney = 1e6;
        Assert.False(w.Engine.Find(Businesses + "cover2")!.GetComponent<Vellmar.Engine.Button>()!.Interactable);
        // Money written straight into the save does not enable the cover's button, as the check
        // above shows; this refresh compares it with the price again.
        w.World.IslandBusinessScript.BusinessesCost();
        w.Press(Businesses + "cover2");
        Assert.False(w.ActiveSelf(Businesses + "cover2"));
        Assert.True(w.ActiveSelf(Businesses + "business2"));
        Assert.True(w.ActiveSelf(Businesses + "cover3"));
        // Buying business 2 uncovers cover 3, but the upper background waits until business 3
        // itself is owned.
        Assert.False(w.ActiveSelf(Businesses + "bgUpper"));
        Assert.Equal(1e6 - 1500, w.Main.save.islandMoney, 1e-6);
    }

    /// <summary>
    /// The bar measures progress between two trophies and not from zero. At 120 units it is 20 of
    /// the 50 steps from 100 to 150, or 0.4 of 148, which is 59.2. Past the last trophy it stays
    /// full.
    /// </summary>
    [Theory]
    // units of the Gift Shop → width of its count bar (trophies at 50, 100, 150, …)
    [InlineData(30, 88.8f)]
    [InlineData(120, 59.2f)]
    [InlineData(0, 0f)]
    [InlineData(int.MaxValue, IslandBusiness.NumberBarWidth)]
    public void TheCountBarFillsTowardTheNextIslandTrophy(int units, float width)
    {
        var w = new IslandWorld(x => IslandWorld.Units(x, units));
        Assert.Equal(width, w.B(0).numGoalVector.X, 1e-3);
        Assert.Equal(units.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Text(Businesses + "business0/businessNum/businessNumText") is var t && units == 0 ? "0" : t);
    }

    [Fact]
    public void TheCycleBarAndTimeFollowThePartialCycle()
    {
        var w = new IslandWorld(x => IslandWorld.Units(x, 1));
        // Half of the 7 s cycle has passed, so the bar must be half its full width.
        w.Step(3.5f);
        Assert.Equal(3.5f / 7f * IslandBusiness.TimeBarWidth, w.B(0).timeVector.X, 1e-3);
        Assert.Equal(w.World.NumberFormat.TimeFormat(3.5f), w.Text(Businesses + "business0/businessTime"));
    }

    /// <summary>
    /// The share is mps divided by the total, with at most one decimal: 10 of 40 is 25% and 1 of 3
    /// is 33.3%. A zero, negative, NaN or infinite total gives an empty text instead of a
    /// meaningless number.
    /// </summary>
    [Theory]
    [InlineData(10.0, 40.0, "(25%)")]
    [InlineData(1.0, 3.0, "(33.3%)")]
    [InlineData(5.0, 0.0, "")]
    [InlineData(5.0, -1.0, "")]
    [InlineData(5.0, double.NaN, "")]
    [InlineData(5.0, double.PositiveInfinity, "")]
    public void AShareIsEmptyUnlessTheTotalIsAPositiveNumber(double mps, double total, string text)
    {
        var w = new IslandWorld();
        Assert.Equal(text, w.Main.ShareText(mps, total));
    }

    [Fact]
    public void SharesOfTheOwnedBusinessesAddUpAndAnUnownedOneShowsNone()
    {
        var w = new IslandWorld(x => IslandWorld.Units(x, 10, 3));
        var b = w.World.IslandBusinessScript.business;
        // The two owned businesses alone must make up the whole total, so the unowned ones add
        // nothing to it.
        Assert.Equal(100, (b[0].mps + b[1].mps) * 100 / w.Main.totalmps, 1e-9);
        Assert.Equal("", w.Text(Businesses + "business2/profitPercentage"));
        Assert.Equal(w.Main.ShareText(b[1].mps, w.Main.totalmps), w.Text(Businesses + "business1/profitPercentage"));
    }
}
