/*
 * Tests the island's 55 upgrade rows: how the unbought ones fill the six buy slots, how bought
 * ones multiply into nine totals, and how purchases reach profits, money, button sprites and
 * statistics. Rows are marked as bought either in the fixture's record change, so that the load
 * builds slots and totals from them, or directly before a call to CountUpgrades. Totals 0 to 7
 * belong to the single businesses and total 8 to all of them. Slots hold the lowest unbought rows
 * in table order, so a slot number is a position and not a row number.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Island;

public class IslandUpgradesTests
{
    private const string Menu = IslandUpgradesScript.path;

    /// <summary>
    /// Gives the table rows now on offer, in slot order; the list gets shorter than six when fewer
    /// rows are left.
    /// </summary>
    private static int[] Slots(IslandWorld w) => w.World.IslandUpgradesScript.upgradeSlot.Select(u => u.code).ToArray();

    /// <summary>
    /// Marks the rows before the load order runs, so the totals and slots under test are those the
    /// load works out, with no purchase involved.
    /// </summary>
    private static IslandWorld Bought(params int[] rows) =>
        new(x => { foreach (var r in rows) x.IslandUpgradesScript.upgrade[r].save.bought = true; });

    [Fact]
    public void ANewGameOffersRowsZeroToFiveAndEveryTotalIsOne()
    {
        var w = new IslandWorld();
        Assert.Equal([0, 1, 2, 3, 4, 5], Slots(w));
        Assert.All(w.World.IslandUpgradesScript.upgradeTotalEffects, t => Assert.Equal(1, t));
        Assert.Equal("Tropical Souvenirs", w.Text(Menu + "moneyUpgrades/upgrade0/upgradeName"));
        Assert.Equal("GIFT SHOP PROFITS", w.Text(Menu + "moneyUpgrades/upgrade0/upgradeType"));
        Assert.Equal("X 61", w.Text(Menu + "moneyUpgrades/upgrade0/upgradeEffect"));
    }

    [Fact]
    public void BuyingSlotThreeRefillsInTableOrderAndRecomputesThatBusiness()
    {
        var w = new IslandWorld(x => IslandWorld.Units(x, 0, 0, 5));
        // Only the third business has units, since without any its profit could not show the new
        // factor.
        var u = w.World.IslandUpgradesScript;
        var before = w.B(2).profitTotal;
        w.Main.save.islandMoney = 6e25;
        u.BuyMoneyUpgrade(3);
        // Slot 3 held row 3. Its removal closes the gap, rows 4 and 5 move up one place and row 6
        // enters at the end.
        Assert.Equal([0, 1, 2, 4, 5, 6], Slots(w));
        Assert.Equal(435, u.upgradeTotalEffects[2]);
        Assert.Equal(before * 435, w.B(2).profitTotal, before * 435 * 1e-12);
        // The tolerance allows for rounding: near 1e25 neighbouring doubles already lie billions
        // apart.
        Assert.Equal(6e25 - 5e25, w.Main.save.islandMoney, 1e12);
    }

    [Fact]
    public void BuyAllBuysTheAffordableRunAndLeavesTheMoneyBelowTheNextRow()
    {
        var w = new IslandWorld(x => IslandWorld.Units(x, 1, 1, 1, 1, 1, 1, 1, 1));
        var u = w.World.IslandUpgradesScript;
        // This is the exact price of rows 0, 1 and 2 plus 1e25, which falls short of the 5e25 that
        // row 3 costs. Buying all must therefore stop after three.
        w.Main.save.islandMoney = 6e16 + 6e17 + 1e19 + 1e25;
        u.BuyMaxUpgrades();
        Assert.Equal([true, true, true, false], u.upgrade.Take(4).Select(r => r.save.bought));
        Assert.True(w.Main.save.islandMoney < u.upgrade[3].cost);
        Assert.Equal(3, u.upgradesCount);
        Assert.Contains((IslandUpgradesScript.MaxIslandUpgradesStatistic, 3), w.Submitted);
    }

    [Fact]
    public void RowFifteenDoublesTheAllBusinessEntryAndEveryBusinessProfit()
    {
        var w = new IslandWorld(x =>
        {
            IslandWorld.Units(x, 1, 1, 1, 1, 1, 1, 1, 1);
            // With rows 0 to 14 bought, row 15 moves into slot 0, which is why the purchase below
            // uses slot 0.
            for (var r = 0; r < 15; r++) x.IslandUpgradesScript.upgrade[r].save.bought = true;
        });
        var u = w.World.IslandUpgradesScript;
        var before = Enumerable.Range(0, 8).Select(i => w.B(i).profitTotal).ToArray();
        w.Main.save.islandMoney = 2e57;
        u.BuyMoneyUpgrade(0);
        Assert.Equal(2, u.upgradeTotalEffects[8]);
        for (var i = 0; i < 8; i++) Assert.Equal(before[i] * 2, w.B(i).profitTotal, before[i] * 1e-12);
    }

    [Theory]
    [InlineData("AAB", 61.0, 2.0, 2)]
    [InlineData("", 1.0, 1.0, 0)]
    [InlineData("BBBBBBBBBA", 4.0, 1.0, 0)]
    [InlineData("aAC", 1.0, 2.0, 0)]
    public void TheSavedLettersMarkTheRowsBoughtAndAnythingButAMeansNot(string letters, double entry0, double entry6, int firstSlot)
    {
        var w = new IslandWorld();
        // Letter n of the saved string belongs to row n, and only a capital A means bought. "AAB"
        // buys rows 0 and 1, so row 2 is the first offered; in "aAC" the small letter leaves row 0
        // unbought and first in line. The decoded flags are copied to the live rows before the
        // reload, which then rebuilds totals and slots.
        var rows = w.World.GameInitialize.saveLoad.IslandUpgradesLoad(letters + "xyzA");
        w.Reload(x =>
        {
            for (var i = 0; i < rows.Length; i++) x.IslandUpgradesScript.upgrade[i].save.bought = rows[i].bought;
        });
        var u = w.World.IslandUpgradesScript;
        Assert.Equal((entry0, entry6), (u.upgradeTotalEffects[0], u.upgradeTotalEffects[6]));
        Assert.Equal(firstSlot, Slots(w)[0]);
    }

    [Fact]
    public void WithEveryRowBoughtTheTotalsAreTheTableProductsAndNoSlotShows()
    {
        var w = Bought(Enumerable.Range(0, 55).ToArray());
        var u = w.World.IslandUpgradesScript;
        // Rounded because the products include fractional effects such as 31.25 and 3.3, which
        // leave small floating-point errors.
        Assert.Equal([637389000, 6773287500, 13751320050, 12648680550, 97242201, 5390625, 14700000, 37500000, 18],
            u.upgradeTotalEffects.Select(t => Math.Round(t, 3)));
        Assert.Empty(u.upgradeSlot);
        Assert.All(Enumerable.Range(0, 6), k => Assert.False(w.ActiveSelf(Menu + "moneyUpgrades/upgrade" + k)));
        // An empty slot list: the buy buttons and buy all change nothing.
        w.Main.save.islandMoney = 1e300;
        u.BuyMoneyUpgrade(0);
        u.BuyMoneyUpgrade(5);
        u.BuyMaxUpgrades();
        Assert.Equal(1e300, w.Main.save.islandMoney);
        Assert.Same(w.World.SpritesScript.menuIslandButtonSprite[0], w.Main.upgradesMenuButtonImg!.Sprite);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(3)]
    public void ASlotThatHoldsNoRowBuysNothing(int slot)
    {
        // Rows 52 to 54 remain and fill slots 0 to 2. Slot 3 is then the first empty one, while -1
        // and 6 lie outside the six buttons.
        var w = Bought(Enumerable.Range(0, 52).ToArray());
        var u = w.World.IslandUpgradesScript;
        Assert.Equal(3, u.upgradeSlot.Count);
        w.Main.save.islandMoney = 1e300;
        u.BuyMoneyUpgrade(slot);
        Assert.Equal(1e300, w.Main.save.islandMoney);
        Assert.Equal(52, u.upgrade.Count(r => r.save.bought));
    }

    [Theory]
    [InlineData("en-US", 18, "X 31.25")]
    [InlineData("de-DE", 18, "X 31,25")]
    [InlineData("fr-FR", 51, "X 3,3")]
    [InlineData("en-US", 7, "X 987")]
    public void EffectsShowInTheGeneralFormWithTheCulturesSeparator(string culture, int row, string text)
    {
        // Buying the rows below the wanted one brings it into slot 0, whose text is then checked.
        // The culture changes the decimal separator only, and a whole effect such as 987 shows
        // none.
        var w = new IslandWorld(x => { for (var r = 0; r < row; r++) x.IslandUpgradesScript.upgrade[r].save.bought = true; }, culture: culture);
        w.World.IslandUpgradesScript.SetNextEightUpgrades();
        Assert.Equal(text, w.Text(Menu + "moneyUpgrades/upgrade0/upgradeEffect"));
    }

    [Fact]
    public void SlotsSeenOnCloseDoNotLightTheButtonAgainUntilAnUnseenOneIsAffordable()
    {
        var w = new IslandWorld();
        var u = w.World.IslandUpgradesScript;
        var lit = w.World.SpritesScript.menuIslandButtonSprite[1];
        // 7e17 covers rows 0 and 1, at 6e16 and 6e17, but not row 2 at 1e19. Closing the menu then
        // marks just those two as seen.
        w.World.CurrencyHandling.AddIslandMoney(7e17);
        Assert.Same(lit, w.Main.upgradesMenuButtonImg!.Sprite);
        u.OpenMenu();
        Assert.Equal([(int)OpenedName.IslandUpgrades], w.Stack);
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.Empty(w.Stack);
        Assert.True(w.ActiveSelf("Canvas/islandGame/islandMainScreen"));
        Assert.Equal([true, true, false], u.hasSeenTheUpgrade.Take(3));
        // At this size a double cannot hold the extra 1, so the balance stays the same; the call
        // matters because it refreshes the button, which goes dark as both affordable rows have
        // been seen.
        w.World.CurrencyHandling.AddIslandMoney(1);
        Assert.NotSame(lit, w.Main.upgradesMenuButtonImg!.Sprite);
        w.World.CurrencyHandling.AddIslandMoney(1e19);
        Assert.Same(lit, w.Main.upgradesMenuButtonImg!.Sprite);
    }

    [Fact]
    public void AnEqualCountSubmitsTheMaximumAgainAndTheStatisticsKeepTheBest()
    {
        var w = new IslandWorld(x => x.IslandStatisticsScript.save.upgradesIslandAllTimeMax = 10);
        var u = w.World.IslandUpgradesScript;
        Assert.Equal("10", w.Text(IslandStatisticsScript.path + "statScroll/Viewport/Content/maxUpgradesAllTime/count"));
        for (var r = 0; r < 10; r++) u.upgrade[r].save.bought = true;
        // Ten bought rows equal the stored best of 10 and are still submitted. After six are taken
        // back the count is 4, which changes the figure for this run but leaves the best alone.
        u.CountUpgrades();
        Assert.Equal([(IslandUpgradesScript.MaxIslandUpgradesStatistic, 10)], w.Submitted);
        for (var r = 0; r < 6; r++) u.upgrade[r].save.bought = false;
        u.CountUpgrades();
        Assert.Equal(10, w.World.IslandStatisticsScript.save.upgradesIslandAllTimeMax);
        Assert.Equal("4", w.Text(IslandStatisticsScript.path + "statScroll/Viewport/Content/maxUpgradesThisRun/count"));
        Assert.Equal("10", w.Text(IslandStatisticsScript.path + "statScroll/Viewport/Content/maxUpgradesAllTime/count"));
    }

    [Fact]
    public void TheTypeTermKeepsItsGreekLetters()
    {
        // The three escapes are Greek capitals that look like Latin letters in print; a retyped
        // label would look the same and fail here.
        Assert.Equal("ALL \u03A4\u0397\u0395", IslandUpgradesScript.upgradeTypes[8]);
        Assert.Equal([7, 7, 7, 8, 5, 5, 7, 6, 3], Enumerable.Range(0, 9).Select(t => IslandUpgradesScript.Table.Count(r => r.Type == t)));
        Assert.Equal("Declare \"Ice Cream Day\"", IslandUpgradesScript.Table[49].Name);
        // Strictly rising costs make the first slot the cheapest row left, so table order is also
        // price order.
        for (var i = 1; i < 55; i++) Assert.True(IslandUpgradesScript.Table[i].Cost > IslandUpgradesScript.Table[i - 1].Cost);
    }
}
