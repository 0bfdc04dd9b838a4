/*
 * Checks that taking boosters away lowers the stored count, the total factor and what depends on
 * it. Each test sets the owned boosters before the load, removes some through CurrencyHandling,
 * and reads the results without asking for a recalculation, so the removal has to refresh them
 * itself.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Store;

public class BoosterCurrencyTests
{
    // owned before, code, removed, owned after at that code, total profit factor after
    public static TheoryData<int[], int, int, int[], double> ProfitRemovals => new()
    {
        { new[] { 2, 0, 0, 0, 0, 0, 0 }, 0, 1, new[] { 1, 0, 0, 0, 0, 0, 0 }, 3 },
        { new[] { 1, 1, 0, 0, 0, 0, 0 }, 1, 1, new[] { 1, 0, 0, 0, 0, 0, 0 }, 3 },
        // an unknown code changes nothing
        { new[] { 1, 1, 0, 0, 0, 0, 0 }, 7, 1, new[] { 1, 1, 0, 0, 0, 0, 0 }, 12 },
        { new[] { 1, 1, 0, 0, 0, 0, 0 }, -1, 1, new[] { 1, 1, 0, 0, 0, 0, 0 }, 12 },
    };

    [Theory]
    [MemberData(nameof(ProfitRemovals))]
    public void RemovingAProfitBoosterLowersEveryProfit(int[] owned, int code, int removed, int[] after, double total)
    {
        var w = new StoreWorld(beforeLoad: g =>
        {
            g.StoreScript.save.profitBooster = owned;
            // One business must be bought, or there would be no profit to compare.
            g.CharacterScript.business[0].save.businessBought = 1;
        });
        var shop = w.World.CharacterScript.business[0];
        shop.ProfitCalculation();
        // Dividing by the factor leaves the profit without boosters. With 3 + 9 = 12 owned and the
        // 9 removed, the profit must end at 3 times this value.
        var perUnit = shop.profitTotal / w.S.profitBoosterTotal;
        w.World.CurrencyHandling.RemoveProfitBooster(removed, code);
        Assert.Equal(after, w.World.StoreScript.save.profitBooster);
        Assert.Equal(total, w.S.profitBoosterTotal);
        Assert.Equal(perUnit * total, shop.profitTotal, 6);
    }

    [Theory]
    // owned, removed, stored after, total after, store line
    [InlineData(2, 1, 1, 5.0, "RESOURCE PRODUCTION: X 5")]
    [InlineData(1, 1, 0, 1.0, "RESOURCE PRODUCTION: X 0")]
    public void RemovingAResourceBoosterRedrawsItsTotal(int owned, int removed, int stored, double total, string text)
    {
        // With the last booster gone the factor is 1, which leaves production unchanged, while the
        // text shows X 0.
        var w = new StoreWorld(beforeLoad: g => g.StoreScript.save.resourceBooster = owned);
        w.World.CurrencyHandling.RemoveResourceBooster(removed);
        Assert.Equal(stored, w.World.StoreScript.save.resourceBooster);
        Assert.Equal(total, w.S.resourceBoosterTotal);
        Assert.Equal(text, w.S.resourceBoosterText!.Content);
    }
}
