/*
 * Checks the store's boosters: their total factors, how they unlock, how the list shows them and
 * how they are bought. Tests prepare the save in the beforeLoad callback of StoreWorld, so the
 * load works out totals and unlocks from it. Purchases take two steps: SetVellbarProductPopup
 * picks the product by its key, then ConfirmPurchase pays for it and updates counts, totals and
 * unlocks. A booster's code indexes the saved counts and the products, while the visible list runs
 * from the highest unlocked code down.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Store;

public class BoosterTests
{
    /// <summary>
    /// Effects are added, not multiplied: one x 3 and one x 9 give 12, and two x 3 give 6. With
    /// none owned the factor is 1, so profits stay as they are, but the text shows X 0.
    /// </summary>
    public static TheoryData<int[], double, string> ProfitTotals => new()
    {
        { new[] { 0, 0, 0, 0, 0, 0, 0 }, 1.0, "ALL PROFITS: X 0" },
        { new[] { 1, 1, 0, 0, 0, 0, 0 }, 12, "ALL PROFITS: X 12" },
        { new[] { 2, 0, 0, 0, 0, 0, 0 }, 6, "ALL PROFITS: X 6" },
        { new[] { 0, 0, 0, 0, 0, 0, 1 }, 2187, "ALL PROFITS: X 2,187" },
    };

    [Theory]
    [MemberData(nameof(ProfitTotals))]
    public void ProfitBoostersAddTheirEffects(int[] owned, double total, string text)
    {
        var w = new StoreWorld(beforeLoad: g => g.StoreScript.save.profitBooster = owned);
        Assert.Equal(total, w.S.profitBoosterTotal);
        Assert.Equal(text, w.S.profitBoosterText!.Content);
    }

    /// <summary>
    /// The factor is five for each booster owned, so two give 10 and not 25.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0, "RESOURCE PRODUCTION: X 0")]
    [InlineData(1, 5.0, "RESOURCE PRODUCTION: X 5")]
    [InlineData(2, 10.0, "RESOURCE PRODUCTION: X 10")]
    public void ResourceBoostersMultiplyByFive(int owned, double total, string text)
    {
        var w = new StoreWorld(beforeLoad: g => g.StoreScript.save.resourceBooster = owned);
        w.S.HandleTabs(0);
        Assert.Equal(total, w.S.resourceBoosterTotal);
        Assert.Equal(text, w.S.resourceBoosterText!.Content);
    }

    [Fact]
    public void BoostersMultiplyEveryProfitAndResourceOutput()
    {
        var w = new StoreWorld(beforeLoad: g => g.CharacterScript.business[5].save.businessBought = 1);
        var factory = w.World.CharacterScript.business[5];
        factory.ProfitCalculation();
        factory.SpecialCalculation();
        // Values are copied before any booster is added, as the base for the comparison below.
        var (profit, resource) = (factory.profitTotal, factory.special);
        w.World.CurrencyHandling.AddProfitBooster(1, 0);
        w.World.CurrencyHandling.AddProfitBooster(1, 1);
        w.World.CurrencyHandling.AddResourceBooster(1);
        // 3 + 9 = 12. Neither calculation is called again here, so adding a booster must itself
        // refresh the businesses already bought.
        Assert.Equal(profit * 12, factory.profitTotal, 6);
        Assert.Equal(resource * 5, factory.special, 6);
    }

    /// <summary>
    /// The rows sit on both sides of a limit: 9 and 10 boosters of x 3, 69 and 70 managers for the
    /// second booster, 185 and 186 for the last. Either way of unlocking is enough by itself.
    /// </summary>
    [Theory]
    // managers bought, "x 3" owned, highest unlocked code
    [InlineData(0, 9, 0)]
    [InlineData(0, 10, 1)]
    [InlineData(69, 0, 0)]
    [InlineData(70, 0, 1)]
    [InlineData(185, 0, 5)]
    [InlineData(186, 0, 6)]
    public void BoostersUnlockByManagersOrTotal(int managers, int x3, int top)
    {
        var w = new StoreWorld(beforeLoad: g =>
        {
            StoreWorld.Hire(g, managers);
            g.StoreScript.save.profitBooster[0] = x3;
        });
        // Codes start at 0 and the first booster needs nothing, so the list is one longer than the
        // highest code.
        Assert.Equal(top + 1, w.S.profitBoosterSlot.Count);
        Assert.Equal(StoreScript.profitBoosterName[top], w.S.profitBoosterSlot[0].name);
        for (var k = 0; k < 7; k++) Assert.Equal(k <= top, w.S.profitBoosterProduct[k].profitBoosterUnlocked);
        // A load unlocks silently.
        Assert.Empty(w.Popups);
    }

    [Fact]
    public void TheTenthX3UnlocksX9WithItsPopupAndBadge()
    {
        var w = new StoreWorld(beforeLoad: g =>
        {
            // One short of the ten that unlock x 9, so the purchase below crosses the limit during
            // play and not during the load.
            g.StoreScript.save.profitBooster[0] = 9;
            g.StoreScript.save.vellbars = 20;
        });
        w.S.OpenMenu();
        w.World.VellbarProductScript.SetVellbarProductPopup("ALL PROFITS x 3");
        w.World.VellbarProductScript.ConfirmPurchase();
        // Ten boosters of x 3 give 30; the newly unlocked x 9 adds nothing until it is bought.
        Assert.Equal(30, w.S.profitBoosterTotal);
        Assert.Equal(["newBooster 9"], w.Popups);
        // The purchase that unlocked the booster closed the confirmation.
        Assert.DoesNotContain((int)OpenedName.ConfirmVellbarProductPopup, w.Stack);
        Assert.Equal("ALL PROFITS x 9", w.S.profitBoosterSlot[0].name);
        Assert.True(w.S.newBoosterObj!.ActiveSelf);
        Assert.Equal(0, w.Store.vellbars);

        w.World.CurrencyHandling.AddVellbars(30);
        w.World.VellbarProductScript.SetVellbarProductPopup("ALL PROFITS x 9");
        w.World.VellbarProductScript.ConfirmPurchase();
        Assert.Equal(1, w.Store.profitBooster[1]);
        // Buying the new booster clears its badge.
        Assert.False(w.S.newBoosterObj.ActiveSelf);
    }

    [Theory]
    // unlocked boosters, list height, rows shown
    [InlineData(0, 1, 440f)]
    [InlineData(95, 3, 880f)]
    [InlineData(165, 6, 1320f)]
    [InlineData(186, 7, 1320f)]
    public void TheListHoldsTheUnlockedBoostersHighestFirst(int managers, int count, float height)
    {
        var w = new StoreWorld(beforeLoad: g => StoreWorld.Hire(g, managers));
        Assert.Equal(count, w.S.profitBoosterSlot.Count);
        // The height does not grow with each booster: it is 880 for three and 1320 for both six
        // and seven.
        Assert.Equal(height, w.S.boosterRect!.Rect.SizeDelta.Y);
        for (var j = 0; j < 7; j++) Assert.Equal(j < count, w.S.profitBoosterObj[j]!.ActiveSelf);
        // With three unlocked the codes read 2, 1, 0, so x 3 stands in the last visible row, at
        // count - 1.
        Assert.Equal(Enumerable.Range(0, count).Reverse(), w.S.profitBoosterSlot.Select(b => b.code));
        Assert.Equal("ALL PROFITS x 3", w.S.profitBoosterTitleText[count - 1]!.Content);
    }

    [Theory]
    // unlocked by managers, product key, code bought
    [InlineData(186, "ALL PROFITS x 2187", 6)]
    [InlineData(186, "ALL PROFITS x 3", 0)]
    [InlineData(95, "ALL PROFITS x 9", 1)]
    public void TheConfirmationBuysTheBoosterOfItsKey(int managers, string key, int code)
    {
        var w = new StoreWorld(beforeLoad: g =>
        {
            StoreWorld.Hire(g, managers);
            g.StoreScript.save.vellbars = 100;
        });
        w.World.VellbarProductScript.SetVellbarProductPopup(key);
        w.World.VellbarProductScript.ConfirmPurchase();
        // The key must lead to the code, not to the place in the list: with all seven unlocked, x
        // 2187 is first in the list but has code 6. The other counts must stay at 0.
        for (var k = 0; k < 7; k++) Assert.Equal(k == code ? 1 : 0, w.Store.profitBooster[k]);
        Assert.Equal(100 - StoreScript.profitBoosterCost[code], w.Store.vellbars);
    }

    [Fact]
    public void AStoreRowOpensTheBoosterStandingThereWhenPressed()
    {
        var w = new StoreWorld(beforeLoad: g => StoreWorld.Hire(g, 95));
        w.S.OpenMenu();
        // With 95 managers the rows hold codes 2, 1 and 0, so the second row must open x 9. What a
        // row opens depends on the unlocked boosters, not on the row alone.
        Assert.True(w.S.profitBoosterButton[1]!.Press());
        Assert.Equal(1, w.World.VellbarProductScript.productPending);
        Assert.Equal("ALL PROFITS x 9", w.World.VellbarProductScript.productNameText!.Content);
    }
}
