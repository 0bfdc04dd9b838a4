/*
 * Drives the island through the IslandWorld fixture, which loads a game, applies the test's record
 * changes, runs the load order, calls GoToIsland and then empties its lists of submitted
 * statistics and warnings. A test changes the records again through Reload or calls the scripts
 * directly, and moves time on with Step. Results are read back from the save records, the menu
 * stack, and the text or visibility of named scene objects. City and island levels are stored from
 * 0, so a stored 29 stands for level 30.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Island;

/// <summary>The gate, the switch between the maps, the load's settle step, damaged records and the statistics.</summary>
public class IslandSpineTests
{
    private const string Screen = "Canvas/islandGame/islandMainScreen";
    private const string Stats = IslandStatisticsScript.path + "statScroll/Viewport/Content/";

    [Theory]
    [InlineData(28, false)]
    [InlineData(29, true)]
    [InlineData(39, true)]
    public void TheIslandOpensFromCityLevelThirtyAndItsTickRunsOnlyThen(int cityMaxLevel, bool open)
    {
        // The fixture calls GoToIsland whatever the level, so the test first returns to the city
        // and empties the stack; only then does the menu request show the gate's own answer.
        // Stored level 28 leaves the city in view with the popup on the stack, 29 opens the
        // island.
        var w = new IslandWorld(x => IslandWorld.Units(x, 1), cityMaxLevel: cityMaxLevel);
        w.Main.GoToMainGame();
        w.Stack.Clear();
        w.World.EconomyHooks.OpenMenu("island");
        Assert.Equal(open, w.Active(Screen));
        Assert.Equal(open ? [] : [(int)OpenedName.VellmarIslandPopup], w.Stack);
        Assert.Equal(!open, w.Active("Canvas/mainScreen/bg"));
        var money = w.Main.save.islandMoney;
        // Seven seconds is one full cycle of the first shop, so a single tick pays exactly one
        // cycle when the island is open and nothing when it is not.
        w.Step(7f);
        // A shop pays 1 a cycle times the island bonus of the highest city level (x 1024 at level 40).
        Assert.Equal(open ? money + w.World.IslandFactors.cityLevelBonus : money, w.Main.save.islandMoney, 1e-9);
    }

    [Fact]
    public void TheIslandKeepsEarningWhileTheCityIsShownAndTheOfflinePopupShowsOnce()
    {
        var w = new IslandWorld(x => IslandWorld.Units(x, 3));
        w.Main.GoToMainGame();
        w.Reload(_ => { }, 70);
        // Read after the reload, so whatever the 70 seconds away bring stays out of the
        // comparison: three units at 1 a cycle add 3 in the step.
        var money = w.Main.save.islandMoney;
        w.Step(7f);
        Assert.Equal(money + 3, w.Main.save.islandMoney, 1e-9);
        Assert.False(w.Active(Screen));
        w.Main.GoToIsland();
        Assert.Equal([(int)OpenedName.OfflineGainsIslandPopup], w.Stack);
        Assert.True(w.Main.save.playedIslandGame);
        // Closing the popup uses up the report, which is why the second visit to the island finds
        // the stack empty.
        w.World.OfflineEarningsScript.CloseIslandGameOfflineEarnings();
        w.Main.GoToMainGame();
        w.Main.GoToIsland();
        Assert.Empty(w.Stack);
    }

    [Fact]
    public void AfterALoadEveryFigureEqualsOneMoreFullRecompute()
    {
        var w = new IslandWorld(x =>
        {
            IslandWorld.Units(x, 120, 40, 33, 12, 9, 5, 3, 1);
            foreach (var r in new[] { 0, 1, 2, 5, 15 }) x.IslandUpgradesScript.upgrade[r].save.bought = true;
            x.IslandStatisticsScript.save.islandMoneyThisRun = 3e29;
            x.IslandMainScript.save.touristsOwned = 4;
            x.IslandFactors.touristsTotalEffect = 0.01;
            // Five rows of the speed souvenir: the island businesses run twice as fast.
            x.SouvenirsScript.save.souvenirQuantity[0] = 5;
        });
        // A factor that changed before the load is settled by the load itself.
        w.World.IslandLevelScript.loginProfitBonus = 1.1;
        w.Reload(_ => { });
        // Reload puts the login bonus back to 1 once it has loaded, so the bonus is set again and
        // the load order is called directly. The figures captured next then come from the load
        // alone, with no later recompute to hide a missing step.
        w.World.IslandLevelScript.loginProfitBonus = 1.1;
        w.World.GameLoading.LoadGameValues();
        var loaded = Enumerable.Range(0, 8).Select(i => (w.B(i).timeCycle, w.B(i).mps, w.B(i).profitTotal)).ToArray();
        var total = w.Main.totalmps;
        w.World.IslandRecompute.All();
        // Compared without a tolerance: a load that used a stale factor anywhere would differ from
        // the full recompute that has just overwritten the live values.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => (w.B(i).timeCycle, w.B(i).mps, w.B(i).profitTotal)).ToArray(), loaded);
        Assert.Equal(w.Main.totalmps, total);
        Assert.Equal(2, w.World.IslandFactors.souvenirEffect[0], 1e-12);
        // The first shop's base cycle of 7 seconds is divided by the souvenir effect of 2, giving
        // 3.5.
        Assert.Equal(7f / (float)w.World.IslandFactors.souvenirEffect[0], loaded[0].timeCycle);
    }

    [Fact]
    public void DamagedRecordsAreBroughtIntoRangeWithOneLineEachAndTheLoadGoesOn()
    {
        var w = new IslandWorld();
        // Eleven fields are damaged here. NaN and negative values come back as 0, positive
        // infinity as the largest finite double, and an island level above the table as its last
        // index, 29.
        w.Reload(x =>
        {
            var m = x.IslandMainScript.save;
            m.islandMoney = -5;
            m.stars = double.NaN;
            m.touristsOwned = double.NegativeInfinity;
            m.wood = double.PositiveInfinity;
            x.IslandBusinessScript.business[0].save.businessBought = -3;
            x.IslandBusinessScript.business[1].save.timePassed = float.NaN;
            x.IslandBusinessScript.business[2].save.timePassed = -1;
            x.IslandStatisticsScript.save.islandMoneyThisRun = -1e9;
            x.IslandStatisticsScript.save.upgradesIslandAllTimeMax = -2;
            x.IslandLevelScript.save.islandMaxLevel = 31;
            x.IslandLevelScript.save.lastIslandRewardClaimed = -4;
        });
        var s = w.Main.save;
        Assert.Equal((0.0, 0.0, 0.0, double.MaxValue), (s.islandMoney, s.stars, s.touristsOwned, s.wood));
        Assert.Equal((0, 0f, 0f), (w.B(0).save.businessBought, w.B(1).save.timePassed, w.B(2).save.timePassed));
        Assert.Equal((29, 0), (w.World.IslandLevelScript.save.islandMaxLevel, w.World.IslandLevelScript.save.lastIslandRewardClaimed));
        Assert.Equal(0, w.World.IslandStatisticsScript.save.islandMoneyThisRun);
        // The negative balance is set to 0 by the money counter's refresh, which runs earlier in the load (the
        // settings' redraw) and keeps any balance at 0 or above; the other ten are noted.
        Assert.True(w.Warnings.Count == 10, string.Join("\n", w.Warnings));
        Assert.All(w.World.IslandBusinessScript.business, b => Assert.True(double.IsFinite(b.profitTotal) && double.IsFinite(b.mps)));
    }

    [Fact]
    public void ANewGameShowsZeroMoneyAndLevelOneAndTheCountersStandStillWhileTheMenuIsOpen()
    {
        var w = new IslandWorld(x => IslandWorld.Units(x, 5));
        var stats = w.World.IslandStatisticsScript;
        stats.OpenMenu();
        Assert.Equal(("1", "0", "0"), (w.Text(Stats + "maxIslandLevel/count"), w.Text(Stats + "totalMoneyAllTime/count"), w.Text(Stats + "totalMoneyThisRun/count")));
        Assert.False(w.ActiveSelf(Screen));
        // The step earns 5 while the statistics menu is open. The text keeps its old value until
        // the menu is opened again, because opening is what redraws it.
        w.Step(7f);
        Assert.Equal("0", w.Text(Stats + "totalMoneyThisRun/count"));
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.True(w.ActiveSelf(Screen));
        stats.OpenMenu();
        Assert.Equal(("5", "5"), (w.Text(Stats + "totalMoneyAllTime/count"), w.Text(Stats + "totalMoneyThisRun/count")));
    }

    [Fact]
    public void SpendingIslandMoneyLowersNoStatistic()
    {
        var w = new IslandWorld();
        var c = w.World.CurrencyHandling;
        // A new game holds 1, so the balance goes 1 + 100 - 60 - 30 = 11. Both statistics stay at
        // 100: neither a removal nor a negative addition counts against them.
        c.AddIslandMoney(100);
        c.RemoveIslandMoney(60);
        c.AddIslandMoney(-30);
        var s = w.World.IslandStatisticsScript.save;
        Assert.Equal((100.0, 100.0, 11.0), (s.allTimeIslandMoney, s.islandMoneyThisRun, w.Main.save.islandMoney));
        // Removing more than the balance stops at 0 instead of going into debt.
        c.RemoveIslandMoney(1e9);
        Assert.Equal(0, w.Main.save.islandMoney);
        Assert.Equal("$ 0", w.Text("Canvas/islandGame/islandMainScreen/counters/totalMoney/counter"));
    }

    [Fact]
    public void TheSettingsReachTheIslandPanelsAndCounter()
    {
        var w = new IslandWorld(x => IslandWorld.Units(x, 1));
        var settings = w.World.SettingsScript;
        const string panel = "Canvas/islandGame/islandMainScreen/businesses/business0/";
        settings.ToggleBusinessProfitStat(2);
        Assert.Equal((false, false, true), (w.ActiveSelf(panel + "businessProfit"), w.ActiveSelf(panel + "businessMps"), w.ActiveSelf(panel + "profitPercentage")));
        settings.ToggleBusinessTime(1);
        Assert.False(w.ActiveSelf(panel + "businessTime"));
        settings.ToggleMpsCounter(1);
        Assert.False(w.ActiveSelf("Canvas/islandGame/islandMainScreen/counters/mps"));
        // The balance is written straight to the record and the notation changed afterwards, so
        // the counter must get both from RedrawAmounts. The expected text is formatted under the
        // same new notation.
        w.Main.save.islandMoney = 1e7;
        w.World.NumberFormat.SetNotationCode(1);
        settings.RedrawAmounts();
        Assert.Equal("$ " + w.World.NumberFormat.MainFormat(1e7), w.Text("Canvas/islandGame/islandMainScreen/counters/totalMoney/counter"));
    }
}
