using BenchmarkDotNet.Attributes;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>
/// The island reset's work in a loaded late game (every city business at 1,000 units, the island open with every
/// business at 2,000 units, upgrades bought, a high island level and long-term progress): clearing the run and
/// the whole load order that recomputes the city and the island. The units are put back between runs so every
/// call resets a full run. Goal: under 5 ms. The save it ends with is measured by the save benchmarks.
/// </summary>
[MemoryDiagnoser]
public class IslandResetBench
{
    private GameWorld world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = LoadedGame.Create();
        world.CityScript.save.cityMaxLevel = CharacterScript.islandLevelUnlock;
        foreach (var b in world.CharacterScript.business) b.save.businessBought = 1000;
        world.IslandLevelScript.save.islandMaxLevel = 20;
        world.IslandMainScript.save.touristsOwned = 500;
        world.TvStationScript.save.tvCampaignsLevel[0] = 200;
        world.SouvenirsScript.save.souvenirQuantity[0] = 60;
        world.WorkshopScript.save.surfboardQuantity[0] = 80;
        world.IslandMainScript.GoToIsland();
        FillRun();
    }

    [IterationSetup]
    public void FillRun()
    {
        foreach (var b in world.IslandBusinessScript.business) b.save.businessBought = 2000;
        for (var i = 0; i < 40; i++) world.IslandUpgradesScript.upgrade[i].save.bought = true;
        world.IslandMainScript.save.islandMoney = 1e40;
        world.IslandStatisticsScript.save.islandMoneyThisRun = 1e40;
    }

    [Benchmark]
    public double IslandReset()
    {
        world.IslandResetScript.ResetGameVariables();
        return world.IslandMainScript.totalmps;
    }
}
