/*
 * Checks what a soft reset, a hard reset and a load work out again from the records: upgrade flags
 * and factors, the city's level and its displays, the bought counts and the store button. The
 * reset tests start from RunWithUpgradesAndLevel, call one reset, then read the scripts and the
 * screen. The load tests change records in the beforeLoad callback, ahead of the load, so the load
 * itself has to recount them.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Payouts;

/// <summary>What the resets and a load must recompute from the records, beyond money and units.</summary>
public class ResetAuditTests
{
    private const string StorePath = "Canvas/mainScreen/bg/rightSideButtonsBg/";

    /// <summary>
    /// The store button of the right-side group: the normal group's, or, while a sale is advertised (the mega
    /// sale runs in alternate weeks of the real calendar), the sale group's copy beside the sale button.
    /// </summary>
    private static bool StoreShown(PayoutWorld w) =>
        w.Active(StorePath + "normalState/store") || w.Active(StorePath + "saleState/store");

    /// <summary>A run with three profit upgrades bought and money enough for a high city level.</summary>
    private static PayoutWorld RunWithUpgradesAndLevel()
    {
        var w = new PayoutWorld();
        var g = w.World;
        w.Own(0, 10);
        // The flags are set straight on the records, without a purchase, so Load and then
        // ProfitCalculations are called to carry them into the effects and the profit.
        foreach (var code in new[] { 0, 1, 2 }) g.UpgradesScript.upgrade[code].save.bought = true;
        g.UpgradesScript.Load();
        g.BusinessScript.ProfitCalculations();
        // No city method is called here: the tests that need a climbed city rely on this sum and
        // first assert a level above 0.
        g.CurrencyHandling.AddMoney(1e25);
        // With the marks all true beforehand, the test of the cleared marks can't pass on values
        // that were false anyway.
        Array.Fill(g.UpgradesScript.hasSeenTheUpgrade, true);
        w.Loader.Saves.Clear();
        return w;
    }

    [Fact]
    public void SoftReset_UnbuysTheUpgrades_SoTheNextRunKeepsNoneOfTheirFactors()
    {
        var w = RunWithUpgradesAndLevel();
        var g = w.World;
        // The yardstick has the same ten units of business 0 but no upgrade bought, so a factor
        // left over by the reset shows as a difference in profitTotal.
        var fresh = new PayoutWorld();
        fresh.Own(0, 10);
        Assert.True(w.B(0).profitTotal > fresh.B(0).profitTotal, "the fixture's upgrades should raise the profit");

        g.SoftResetScript.InitiateSoftReset();

        Assert.All(g.UpgradesScript.upgrade, u => Assert.False(u.save.bought));
        Assert.All(g.UpgradesScript.upgradeTotalEffects, e => Assert.Equal(1.0, e));
        Assert.Equal(0, g.UpgradesScript.upgrade[0].code);
        Assert.Same(g.UpgradesScript.upgrade[0], g.UpgradesScript.upgradeSlot[0]);
        // The reset took the units away, so ten are owned again before the two profits are
        // compared.
        w.Own(0, 10);
        Assert.Equal(fresh.B(0).profitTotal, w.B(0).profitTotal, 9);
        Assert.Equal(0, g.UpgradesScript.upgradesCount);
    }

    [Fact]
    public void SoftReset_RedrawsTheCityAtItsStartLevel()
    {
        var w = RunWithUpgradesAndLevel();
        var g = w.World;
        var city = g.CityScript;
        Assert.True(city.cityCurrentLevel > 0, "the fixture should have climbed");
        var high = city.cityCurrentLevel;

        g.SoftResetScript.InitiateSoftReset();

        Assert.Equal(city.cityStartLevel, city.cityCurrentLevel);
        var name = CityScript.cityNames[city.cityStartLevel];
        Assert.Equal(name, g.MainScreenScript.cityLvlText!.Content);
        Assert.Equal(name, city.currentCityName!.Content);
        var sprite = g.SpritesScript.citySprite[city.cityStartLevel];
        Assert.Same(sprite, g.MainScreenScript.cityImg!.Sprite);
        Assert.Same(sprite, city.currentCityImg!.Sprite);
        Assert.Equal(CityScript.BonusUpTo(city.cityStartLevel).profit, city.cityProfitBonus);
        // The best level and its claimed rewards outlive the run.
        Assert.Equal(high, city.save.cityMaxLevel);
    }

    [Fact]
    public void SoftReset_ClearsTheUpgradesSeenMarks()
    {
        var w = RunWithUpgradesAndLevel();
        w.World.SoftResetScript.InitiateSoftReset();
        Assert.All(w.World.UpgradesScript.hasSeenTheUpgrade, Assert.False);
    }

    [Fact]
    public void HardReset_ForgetsTheBestLevelAndItsClaimedRewards()
    {
        var w = RunWithUpgradesAndLevel();
        var city = w.World.CityScript;
        // Claiming up to the best level makes both fields non-zero, as the next assert confirms,
        // so the zeros after the reset prove a change.
        city.save.lastCityRewardClaimed = city.save.cityMaxLevel;
        Assert.True(city.save.cityMaxLevel > 0);

        w.World.HardResetScript.HardReset();

        Assert.Equal(0, city.save.cityMaxLevel);
        Assert.Equal(0, city.save.lastCityRewardClaimed);
        // The saved level counts from 0 but the row shows it from 1, so a cleared record reads
        // "1".
        Assert.Equal("1", w.Text("Canvas/menus/stats/statScroll/Viewport/Content/maxCityLevel/count"));
        Assert.All(w.World.UpgradesScript.upgrade, u => Assert.False(u.save.bought));
    }

    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0, 5, 40 }, 3)]
    public void Load_RecountsTheBoughtUpgrades(int[] bought, int count)
    {
        var w = new PayoutWorld(beforeLoad: g =>
        {
            foreach (var code in bought) g.UpgradesScript.upgrade[code].save.bought = true;
        });
        var g = w.World;
        Assert.Equal(count, g.UpgradesScript.upgradesCount);
        Assert.Equal(count, g.StatisticsScript.upgradesCount);
        // The all-time maximum was not set by the test, so the load must raise it too: codes 0, 5
        // and 40 give 3.
        Assert.Equal(count, g.StatisticsScript.save.upgradesAllTimeMax);
        var rows = "Canvas/menus/stats/statScroll/Viewport/Content/";
        Assert.Equal(count.ToString(), w.Text(rows + "maxUpgradesThisRun/count"));
        Assert.Equal(count.ToString(), w.Text(rows + "maxUpgradesAllTime/count"));
    }

    /// <summary>
    /// Each row changes one record at most. Business 9 alone leaves the store shut, so owning a
    /// later business doesn't stand in for the Factory, business 5.
    /// </summary>
    public static TheoryData<string, Action<GameWorld>, bool> StoreUnlocks => new()
    {
        { "new game", _ => { }, false },
        { "a manager", g => g.OfficeScript.manager[0].save.bought = true, true }, // recounted into managersBought at load
        { "a Factory", g => g.CharacterScript.business[5].save.businessBought = 1, true },
        { "a bank account", g => g.OfficeScript.save.bankAccount = 0.5, true },
        { "only a Lab", g => g.CharacterScript.business[9].save.businessBought = 1, false },
    };

    [Theory]
    [MemberData(nameof(StoreUnlocks))]
    public void Load_ShowsTheStoreButtonOnlyOnceTheStoreIsOpen(string _, Action<GameWorld> record, bool shown)
    {
        var w = new PayoutWorld(beforeLoad: record);
        Assert.Equal(shown, w.World.StoreScript.StoreIsUnlocked());
        Assert.Equal(shown, StoreShown(w));
        Assert.Equal(shown, w.Active(StorePath + "rightSideBg"));
        Assert.Equal(shown, w.World.UpgradesScript.buyBoostersButtonObj!.ActiveSelf);
    }

    [Fact]
    public void StoreButton_ShowsWithTheFirstFactory_AndAfterAFeeClaim()
    {
        var w = new PayoutWorld();
        var g = w.World;
        Assert.False(StoreShown(w));
        w.Wallet.money = 1e12;
        // Covers 0 to 4 leave the store hidden, so the press on cover 5, the Factory, is shown to
        // be what opens it.
        for (var i = 0; i < 5; i++) Assert.True(g.BusinessScript.coverBuyButton[i]!.Press());
        Assert.False(StoreShown(w));
        Assert.True(g.BusinessScript.coverBuyButton[5]!.Press());
        Assert.True(StoreShown(w));
        Assert.True(w.Active(StorePath + "rightSideBg"));

        // A second world is needed because the first one's store is already open; with no Factory
        // here, the claimed fee has to open it.
        var other = new PayoutWorld();
        other.World.CurrencyHandling.AddFee(10);
        other.World.OfficeScript.ClaimFee();
        Assert.True(StoreShown(other));
    }
}
