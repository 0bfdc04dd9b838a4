/*
 * Checks that the island reset clears the current run, keeps the long-term progress and leaves the
 * city alone. LateRun fills the records with values that differ from a fresh start, so that
 * anything cleared or lost shows up. One test calls the reset directly and compares single values.
 * The other presses the button in the tourists menu, compares snapshots of the city taken before
 * it, and finally loads again to see that the island figures do not change.
 */
using Vellmar.Engine;

namespace Vellmar.Game.Tests.Island;

public class IslandResetTests
{
    /// <summary>A late run: city businesses, upgrades and a level; the island with units, upgrades and long-term progress.</summary>
    private static void LateRun(GameWorld r)
    {
        r.CharacterScript.business[0].save.businessBought = 120;
        r.CharacterScript.business[6].save.businessBought = 40;
        foreach (var code in new[] { 0, 1, 2 }) r.UpgradesScript.upgrade[code].save.bought = true;
        r.CharacterScript.save.money = 1e20;
        r.StatisticsScript.save.moneyThisRun = 1e20;
        // Every business gets the units of its first trophy or a few more, so each one has a
        // trophy and a bonus for the reset to take away.
        for (var i = 0; i < 8; i++) r.IslandBusinessScript.business[i].save.businessBought = IslandTrophiesScript.trophiesArray[i][0].req + i;
        foreach (var code in new[] { 0, 1 }) r.IslandUpgradesScript.upgrade[code].save.bought = true;
        var island = r.IslandMainScript.save;
        island.islandMoney = 5e15;
        island.touristsOwned = 1;
        island.stars = 777;
        island.wood = 55;
        island.milestoneBonusTime = 4000;
        // The all-time sum is larger than this run's, so a reset that mixed up the two would be
        // noticed.
        r.IslandStatisticsScript.save.allTimeIslandMoney = 1e14;
        r.IslandStatisticsScript.save.islandMoneyThisRun = 9e13;
        r.IslandLevelScript.save.islandMaxLevel = 9;
        r.TvStationScript.save.tvCampaignsLevel[2] = 4;
        r.WorkshopScript.save.surfboardQuantity[1] = 3;
        r.WorkshopScript.save.woodAccumulated = 12;
        r.SouvenirsScript.save.souvenirQuantity[0] = 2;
        r.IslandVellbarUpgradesScript.save.islandVellbarUpgrade[1] = 2;
    }

    [Fact]
    public void TheResetClearsTheRunAndKeepsTheLongTermProgress()
    {
        var w = new PrestigeWorld(LateRun);
        var g = w.World;
        // The buy mode, the seen marks and the multiplier are moved off their starting values
        // here, since otherwise the checks after the reset would pass without it doing anything.
        g.IslandMainScript.ChangeBuyMode();
        Array.Fill(g.IslandUpgradesScript.hasSeenTheUpgrade, true);
        w.Tourists.touristIndicatorMultiplier = 4;
        // ToArray takes a copy; holding the array itself would compare it with itself if the reset
        // wrote into it.
        var effects = g.IslandMilestones.milestoneEffect.ToArray();
        // Without trophies at the start, the later check for zero trophies would prove nothing.
        Assert.True(g.IslandTrophiesScript.trophiesCount > 0, "the fixture's units should have trophies");

        g.IslandResetScript.InitiateSoftReset();

        Assert.All(g.IslandBusinessScript.business, b => Assert.Equal(0, b.save.businessBought));
        Assert.All(g.IslandBusinessScript.business, b => Assert.Equal(0, b.businessTotal));
        Assert.All(g.IslandBusinessScript.business, b => Assert.Equal(0, b.save.timePassed));
        Assert.Equal(1, w.Island.islandMoney);
        Assert.Equal("$ 1", w.Text(IslandMainScript.counterPath + "totalMoney/counter"));
        Assert.Equal(1, g.IslandMainScript.businessLoop);
        Assert.All(g.IslandUpgradesScript.upgrade, u => Assert.False(u.save.bought));
        Assert.All(g.IslandUpgradesScript.hasSeenTheUpgrade, Assert.False);
        Assert.Equal(0, g.IslandTrophiesScript.trophiesCount);
        Assert.All(g.IslandTrophiesScript.trophyBonus, b => Assert.Equal(1.0, b));
        // The run's total is zero although the balance is $ 1: the starting dollar counts toward
        // the all-time sum, which is checked below as 1e14 + 1, but not toward the new run.
        Assert.Equal(0, g.IslandStatisticsScript.save.islandMoneyThisRun);
        Assert.Equal(g.IslandLevelScript.islandStartLevel, g.IslandLevelScript.islandCurrentLevel);
        Assert.Equal(1, w.Tourists.touristIndicatorMultiplier);
        // Kept
        Assert.Equal(1, w.Island.touristsOwned);
        Assert.Equal(777, w.Island.stars);
        Assert.Equal(55, w.Island.wood);
        Assert.Equal(4000, w.Island.milestoneBonusTime);
        Assert.True(w.Island.playedIslandGame);
        Assert.Equal(1e14 + 1, g.IslandStatisticsScript.save.allTimeIslandMoney);
        Assert.Equal(9, g.IslandLevelScript.save.islandMaxLevel);
        Assert.Equal(4, g.TvStationScript.save.tvCampaignsLevel[2]);
        Assert.Equal(3, g.WorkshopScript.save.surfboardQuantity[1]);
        Assert.Equal(12, g.WorkshopScript.save.woodAccumulated);
        Assert.Equal(2, g.SouvenirsScript.save.souvenirQuantity[0]);
        Assert.Equal(2, g.IslandVellbarUpgradesScript.save.islandVellbarUpgrade[1]);
        Assert.Equal(effects, g.IslandMilestones.milestoneEffect);
        // One save at the reset's position, and the saving indicator.
        Assert.Equal([3], w.Loader.Saves.Where(p => p == 3));
    }

    /// <summary>
    /// Walks the tree below the root depth first and notes each text with its path, marking those
    /// that are not visible. A comparison of two lists thus catches a changed text, a changed order
    /// and a text that was shown or hidden. An unknown root gives an empty list.
    /// </summary>
    private static string[] Texts(GameEngine e, string root)
    {
        var list = new List<string>();
        void Walk(GameObject o)
        {
            var t = o.GetComponent<Text>();
            if (t != null) list.Add(o.Path + "=" + t.Content + (o.ActiveInHierarchy ? "" : " (hidden)"));
            foreach (var c in o.Children) Walk(c);
        }
        if (e.Find(root) is { } r) Walk(r);
        return list.ToArray();
    }

    /// <summary>The wallet (money, fee, resources), the statistics and the office as saved text.</summary>
    private static string CityRecords(GameWorld g)
    {
        // System.Text.Json skips public fields unless IncludeFields is set, and a change in a
        // skipped field would go unnoticed.
        var o = new System.Text.Json.JsonSerializerOptions { IncludeFields = true };
        return System.Text.Json.JsonSerializer.Serialize(g.CharacterScript.save, o) + System.Text.Json.JsonSerializer.Serialize(g.StatisticsScript.save, o)
               + System.Text.Json.JsonSerializer.Serialize(g.OfficeScript.save, o);
    }

    [Fact]
    public void TheResetReloadIsHarmlessToTheCityAndTheScreen()
    {
        var w = new PrestigeWorld(LateRun);
        var g = w.World;
        w.Tourists.OpenMenu();
        // The submenu opens on top of the tourists menu, so the menu has to come first; the stack
        // check below relies on both being open.
        w.Tourists.ResetSubmenuOpen();
        // The screen settles for 30 frames before the snapshots. The test runs no further frame
        // until the city has been compared, so ordinary income cannot account for a difference.
        for (var i = 0; i < 30; i++) w.Economy.Host.RunFrame();
        var city = g.CharacterScript;
        var money = city.save.money;
        // ToArray matters here and below: a bare Select runs only when it is read, which would be
        // after the reset, and would then compare the new values with themselves.
        var units = city.business.Select(b => b.save.businessBought).ToArray();
        var profits = city.business.Select(b => b.profitTotal).ToArray();
        var cycles = city.business.Select(b => b.timeCycle).ToArray();
        var level = g.CityScript.cityCurrentLevel;
        var cityTexts = Texts(w.Engine, "Canvas/mainScreen");
        var records = CityRecords(g);
        // The type names are sorted, so a task that is removed and attached again in another
        // position still counts as the same.
        var tasks = g.GameInitialize.scriptAttachingObj.Components.Select(c => c.GetType().Name).OrderBy(n => n).ToArray();
        var stack = w.Stack.ToArray();
        var offlineShown = g.OfflineEarningsScript.offlineEarningsObj?.ActiveSelf;

        // The real button is pressed, so the claim, the reset, the reload and the closing of the
        // submenu all run as they do for a player.
        w.Tourists.resetSubmenuSoftResetButton!.Press();

        Assert.Equal(money, city.save.money);
        Assert.Equal(units, city.business.Select(b => b.save.businessBought));
        Assert.Equal(profits, city.business.Select(b => b.profitTotal));
        Assert.Equal(cycles, city.business.Select(b => b.timeCycle));
        Assert.Equal(level, g.CityScript.cityCurrentLevel);
        Assert.Equal(cityTexts, Texts(w.Engine, "Canvas/mainScreen"));
        Assert.Equal(records, CityRecords(g));
        Assert.Equal(offlineShown, g.OfflineEarningsScript.offlineEarningsObj?.ActiveSelf);
        // The claim closed the reset submenu; the tourists menu stays open over the hidden island screen.
        Assert.Equal(stack.Where(id => id != (int)OpenedName.IslandTouristsResetSubMenu), w.Stack);
        Assert.True(w.Active("Canvas/islandGame/islandMenus/tourists"));
        Assert.False(g.IslandMainScript.IslandScreenShown());
        Assert.False(g.MainScreenScript.mainScreenObj!.ActiveSelf);
        // The one tourist owned before plus the one claimed makes two.
        Assert.Equal(2, w.Island.touristsOwned);
        // The tasks are compared once a frame has let a reattached one-off task end itself.
        w.Economy.Host.RunFrame();
        Assert.Equal(tasks, g.GameInitialize.scriptAttachingObj.Components.Select(c => c.GetType().Name).OrderBy(n => n));

        // Every island figure is what a load of the same records gives.
        var island = Texts(w.Engine, "Canvas/islandGame");
        var figures = g.IslandBusinessScript.business.Select(b => (b.profitTotal, b.timeCycle, b.mps, b.businessTotal)).ToArray();
        // No time passes before this second load, so it has nothing to add and must give the same
        // figures.
        g.GameLoading.LoadGameValues();
        Assert.Equal(figures, g.IslandBusinessScript.business.Select(b => (b.profitTotal, b.timeCycle, b.mps, b.businessTotal)));
        Assert.Equal(island, Texts(w.Engine, "Canvas/islandGame"));
    }
}
