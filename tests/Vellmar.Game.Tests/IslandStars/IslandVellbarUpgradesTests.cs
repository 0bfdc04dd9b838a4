/*
 * Checks the nine island multiplier tiers bought with vellbars. Every level adds its tier's amount
 * to one total, the shop's profit is multiplied by 1 + total, and the same total decides which
 * tiers are shown. Tests set levels and balance before the load, then buy either through the
 * product popup, as a player does, or by calling PurchaseVellbarUpgrade directly. They also cover
 * refused purchases and the repair of damaged saves.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.IslandStars;

public class IslandVellbarUpgradesTests
{
    private const string Page = IslandVellbarUpgradesScript.path;

    /// <summary>
    /// Builds a record setter for the fixture, with 10,000 vellbars so that price is no obstacle.
    /// The array goes in as given, whatever its length; called without arguments it is empty, and
    /// the load must bring it to nine zeros.
    /// </summary>
    private static Action<GameWorld> Levels(params int[] levels) => w =>
    {
        w.IslandVellbarUpgradesScript.save.islandVellbarUpgrade = levels;
        w.StoreScript.save.vellbars = 10_000;
    };

    [Fact]
    public void ANewGameShowsOnlyTheFirstTierAndMultipliesIslandProfitByOne()
    {
        var w = new IslandStarsWorld();
        Assert.True(w.Shown(Page + "vellbarUpgrade0"));
        for (var i = 1; i < 9; i++) Assert.False(w.Shown(Page + "vellbarUpgrade" + i));
        Assert.Equal("+ 0%", w.Text(Page + "totalMultiplierBg/totalMultiplier"));
        Assert.Equal(0, w.World.IslandFactors.totalMultiplier);
        var before = w.ProfitPerCycle;
        // Exactly the price of one tier 0 level, so the balance must end at 0.
        w.World.StoreScript.save.vellbars = 20;
        w.Multipliers.PurchaseVellbarUpgrade(0);
        // A level of tier 0 adds 1 to the total: the profit factor goes from 1 to 2 at once.
        Assert.Equal(2 * before, w.ProfitPerCycle, before * 1e-12);
        Assert.Equal(0, w.World.StoreScript.save.vellbars);
        Assert.Equal("+ 100%", w.Text(Page + "totalMultiplierBg/totalMultiplier"));
    }

    /// <summary>
    /// The effect text is the tier's amount times 100: tier 2 adds 30 and shows +3,000%. Prices
    /// rise by 10 a tier from 20, so tier 8 costs 100.
    /// </summary>
    [Theory]
    // tier, effect text, cost text
    [InlineData(0, "+100%", "20")]
    [InlineData(1, "+500%", "30")]
    [InlineData(2, "+3,000%", "40")]
    [InlineData(5, "+1,200,000%", "70")]
    [InlineData(8, "+2,500,000,000%", "100")]
    public void EveryTierShowsItsEffectAsAPlainPercentAndItsVellbarPrice(int tier, string effect, string cost)
    {
        var w = new IslandStarsWorld();
        var t = Page + "vellbarUpgrade" + tier;
        Assert.Equal(effect, w.Text(t + "/multiplierEffect"));
        Assert.Equal(cost, w.Text(t + "/buyButton/vellbarUpgradeCost"));
    }

    /// <summary>
    /// Visibility depends on the total and not on the levels of the tier before: 11 levels of tier
    /// 1 alone make 11 * 5 = 55 and show three tiers. The boundary rows 9 and 10 show that tier 1
    /// opens at exactly 10.
    /// </summary>
    [Theory]
    // saved levels per tier, total, its text, tiers shown, first locked tier
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 0, "+ 0%", 1, 1)]
    [InlineData(new[] { 9, 0, 0, 0, 0, 0, 0, 0, 0 }, 9, "+ 900%", 1, 1)]
    [InlineData(new[] { 10, 0, 0, 0, 0, 0, 0, 0, 0 }, 10, "+ 1,000%", 2, 2)]
    [InlineData(new[] { 0, 11, 0, 0, 0, 0, 0, 0, 0 }, 55, "+ 5,500%", 3, 3)]
    [InlineData(new[] { 400, 0, 0, 0, 0, 0, 0, 0, 0 }, 400, "+ 40,000%", 4, 4)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 17, 0 }, 17_000_000, "+ 1,700,000,000%", 9, 0)]
    public void ALoadShowsTheTiersTheSavedTotalReachesWithoutAnnouncingThem(int[] levels, double total, string totalText, int shown, int firstLocked)
    {
        var w = new IslandStarsWorld(Levels(levels));
        Assert.Equal(total, w.World.IslandFactors.totalMultiplier);
        Assert.Equal(totalText, w.Text(Page + "totalMultiplierBg/totalMultiplier"));
        for (var i = 0; i < 9; i++) Assert.Equal(i < shown, w.Shown(Page + "vellbarUpgrade" + i));
        // Holds the index of the next tier to open, which equals the number shown until all nine
        // are open; then it is 0.
        Assert.Equal(firstLocked, w.Multipliers.multipliersUnlocked);
        Assert.False(w.Active("Canvas/popUps/newIslandMultiplierPopup"));
    }

    [Fact]
    public void TheTenthLevelOfTierZeroOpensTierOneWithItsPopupAndElevenTimesTheProfit()
    {
        var w = new IslandStarsWorld(Levels());
        // Read with a total of 0, where the factor is 1, so it can serve as the unit for the final
        // profit.
        var before = w.ProfitPerCycle;
        w.OpenVellbarPage();
        w.BuyTier(0);
        // The product popup stays open for further levels.
        for (var k = 1; k < 9; k++) w.Press(VellbarProductScript.path + "confirm");
        Assert.True(w.Active(IslandStarsWorld.ProductPopup));
        Assert.False(w.Shown(Page + "vellbarUpgrade1"));
        Assert.False(w.Active("Canvas/popUps/newIslandMultiplierPopup"));
        // The tenth level brings the total from 9 to 10, which opens tier 1. Ten levels at 20 each
        // cost the 200 checked below, and the profit factor becomes 1 + 10 = 11.
        w.Press(VellbarProductScript.path + "confirm");
        Assert.True(w.Shown(Page + "vellbarUpgrade1"));
        Assert.True(w.Active("Canvas/popUps/newIslandMultiplierPopup"));
        Assert.Equal("+500%", w.Text("Canvas/popUps/newIslandMultiplierPopup/effect"));
        // The announcement is in front: the product popup closed for it.
        Assert.False(w.Active(IslandStarsWorld.ProductPopup));
        Assert.Equal(11 * before, w.ProfitPerCycle, before * 1e-12);
        Assert.Equal(10_000 - 200, w.World.StoreScript.save.vellbars);
        Assert.Equal("+ 1,000%", w.Text(Page + "totalMultiplierBg/totalMultiplier"));
    }

    /// <summary>
    /// The shortfall is the price less the balance, 20 - 19 = 1. A refused purchase must leave the
    /// balance, level and profit untouched.
    /// </summary>
    [Fact]
    public void WithNineteenVellbarsTierZeroAsksForOneMoreAndChangesNothing()
    {
        var w = new IslandStarsWorld(x => x.StoreScript.save.vellbars = 19);
        var before = w.ProfitPerCycle;
        w.OpenVellbarPage();
        w.BuyTier(0);
        Assert.True(w.Active(IslandStarsWorld.OutOfVellbars));
        Assert.Equal(1, w.World.StoreScript.vellbarsNeeded);
        Assert.Equal(19, w.World.StoreScript.save.vellbars);
        Assert.Equal(0, w.Multipliers.save.islandVellbarUpgrade[0]);
        Assert.Equal(before, w.ProfitPerCycle);
    }

    /// <summary>
    /// One saved level of tier 8 is worth 25,000,000, enough to open every tier at load. The two
    /// purchases add another 25,000,000 and 200, giving 50,000,200, with no tier left to announce.
    /// </summary>
    [Fact]
    public void WithEveryTierOpenAPurchaseAnnouncesNothing()
    {
        var w = new IslandStarsWorld(Levels(0, 0, 0, 0, 0, 0, 0, 0, 1));
        w.Multipliers.PurchaseVellbarUpgrade(8);
        w.Multipliers.PurchaseVellbarUpgrade(3);
        Assert.False(w.Active("Canvas/popUps/newIslandMultiplierPopup"));
        Assert.Equal(50_000_200, w.World.IslandFactors.totalMultiplier);
    }

    /// <summary>
    /// Names and prices are held both in the product table and in the tier script. The table's rows
    /// must keep tier order, since Code is the tier index; changing a price or name in one place
    /// only fails here.
    /// </summary>
    [Fact]
    public void TheTierPricesAreTheProductTablesPricesAndItsRowsReachTheTiers()
    {
        var rows = VellbarProductScript.vellbarProduct.Where(p => p.Type == VellbarProductScript.islandMultiplierType).ToArray();
        Assert.Equal(IslandVellbarUpgradesScript.vellbarUpgradeNames, rows.Select(p => p.Key));
        Assert.Equal(IslandVellbarUpgradesScript.multiplierCost, rows.Select(p => p.Price));
        Assert.Equal(Enumerable.Range(0, 9), rows.Select(p => p.Code));
    }

    [Fact]
    public void ABalanceTheShortfallCheckMissedIsRefusedByThePurchaseItself()
    {
        var w = new IslandStarsWorld(x => x.StoreScript.save.vellbars = 100);
        w.OpenVellbarPage();
        w.Press(Page + "vellbarUpgrade0");
        // The balance falls between the popup's opening and the purchase: the tier asks for the rest.
        w.World.StoreScript.save.vellbars = 5;
        // Called directly, past the popup, to show that the purchase does its own balance check:
        // 20 - 5 = 15 are still needed and no level is added.
        w.Multipliers.PurchaseVellbarUpgrade(0);
        Assert.Equal(15, w.World.StoreScript.vellbarsNeeded);
        Assert.Equal(0, w.Multipliers.save.islandVellbarUpgrade[0]);
    }

    /// <summary>
    /// Valid tiers are 0 to 8, so -1 and 9 lie just outside. They must be refused before any array
    /// access or payment, leaving one log line.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    [InlineData(int.MaxValue)]
    public void AnUnknownTierBuysNothingAndIsLogged(int tier)
    {
        var w = new IslandStarsWorld(Levels());
        w.Multipliers.PurchaseVellbarUpgrade(tier);
        Assert.Equal(10_000, w.World.StoreScript.save.vellbars);
        Assert.All(w.Multipliers.save.islandVellbarUpgrade, l => Assert.Equal(0, l));
        Assert.Equal(1, w.LogCount("island multiplier: no tier"));
    }

    /// <summary>
    /// Short arrays are filled with zeros, long ones cut after nine entries, and negative levels
    /// raised to 0. The first row has two faults at once, a short array and a negative level, yet
    /// still logs a single line.
    /// </summary>
    [Theory]
    // damaged levels, levels after the load
    [InlineData(new[] { 3, -4 }, new[] { 3, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 7, 7 }, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(new[] { 0, 0, -1, 0, 0, 0, 0, 0, 0 }, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void DamagedLevelsTakeNineEntriesAndNoneBelowZeroWithOneLogLine(int[] saved, int[] loaded)
    {
        var w = new IslandStarsWorld(Levels(saved));
        Assert.Equal(loaded, w.Multipliers.save.islandVellbarUpgrade);
        Assert.Equal(1, w.LogCount("island multipliers: damaged levels"));
    }

    /// <summary>
    /// A null array must become nine zeros during the load, so that the total can be summed and
    /// later purchases have a level to raise.
    /// </summary>
    [Fact]
    public void AMissingLevelsArrayLoadsAsNoLevels()
    {
        var w = new IslandStarsWorld(x => x.IslandVellbarUpgradesScript.save.islandVellbarUpgrade = null!);
        Assert.Equal(new int[9], w.Multipliers.save.islandVellbarUpgrade);
        Assert.Equal(0, w.World.IslandFactors.totalMultiplier);
    }

    [Fact]
    public void TheSettledProfitsAfterALoadAlreadyCarryTheSavedMultiplier()
    {
        // The total is worked out inside the load before the settle step, not left to a later counter refresh.
        var plain = new IslandStarsWorld().ProfitPerCycle;
        var w = new IslandStarsWorld(Levels(400));
        // 400 levels of tier 0 make a factor of 1 + 400 = 401. No purchase happens in this test,
        // so the multiplier can only come from the saved levels.
        Assert.Equal(401 * plain, w.ProfitPerCycle, plain * 1e-9);
    }
}
