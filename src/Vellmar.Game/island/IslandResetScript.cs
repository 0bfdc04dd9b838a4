namespace Vellmar.Game;

/// <summary>
/// Starts the island run again: units, money, money upgrades, this run's money, the island level and the island
/// trophies go back to a new run; tourists, stars, wood, campaigns, surfboards, souvenirs, multipliers, the
/// all-time figures and everything outside the island stay. Every change is made on the records, then the
/// loading order recomputes the game from them, in the same press.
/// </summary>
public sealed class IslandResetScript(GameWorld world)
{
    public void InitiateSoftReset()
    {
        world.GameLoading.finishLoading = false;
        ResetGameVariables();
        world.GameLoading.finishLoading = true;
        world.GameInitialize.saveLoad.Save(3);
        world.Seams.StartSavingVisual();
    }

    public void ResetGameVariables()
    {
        foreach (var u in world.IslandUpgradesScript.upgrade) u.save.bought = false;
        var trophies = world.IslandTrophiesScript;
        var all = world.IslandBusinessScript.business;
        for (var i = 0; i < all.Length; i++)
        {
            var b = all[i];
            b.save.businessBought = 0;
            b.businessTotal = 0;
            b.save.timePassed = 0;
            trophies.ClearBusiness(i);
            trophies.CheckTrophyBusiness(i);
        }
        var c = world.CurrencyHandling;
        c.RemoveIslandMoney(world.IslandMainScript.save.islandMoney);
        c.AddIslandMoney(world.IslandMainScript.startingIslandMoney);
        world.IslandStatisticsScript.save.islandMoneyThisRun = 0;
        var level = world.IslandLevelScript;
        level.islandCurrentLevel = level.islandStartLevel;
        level.CalculateIslandXPAndLevel();
        level.CalculateCurrentIslandBonus();
        // The level only fell: its name and picture are redrawn here.
        level.SetCurrentIsland();
        trophies.CountTheTrophies();
        world.IslandMainScript.ResetBuyMode();
        // The time away was paid at the start; the reload must not pay it again.
        world.GameSession.offlineTime = 0;
        world.GameLoading.LoadGameValues();
        Array.Clear(world.IslandUpgradesScript.hasSeenTheUpgrade);
        world.TouristsScript.touristIndicatorMultiplier = 1;
    }
}
