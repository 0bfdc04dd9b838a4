using BenchmarkDotNet.Attributes;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>
/// The island's share of the central tick with eight businesses at 1,000 units, and a load of the whole game with
/// the island open (its settle step included), on a loaded game whose city reached level 30.
/// </summary>
[MemoryDiagnoser]
public class IslandBench
{
    private GameWorld world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = LoadedGame.Create();
        world.CityScript.save.cityMaxLevel = CharacterScript.islandLevelUnlock;
        foreach (var b in world.IslandBusinessScript.business) b.save.businessBought = 1_000;
        world.GameLoading.LoadGameValues();
        world.IslandMainScript.GoToIsland();
        world.GameUpdates.centralTime = 1f / 60;
    }

    /// <summary>One frame of the island tick at 60 frames a second (cycles end now and then and pay).</summary>
    [Benchmark]
    public double IslandTickAtSixtyFrames()
    {
        world.GameUpdates.centralTime = 1f / 60;
        world.IslandMainScript.IslandUpdates();
        return world.IslandMainScript.save.islandMoney;
    }

    /// <summary>A frame in which no cycle ends and no shown time changes: the timers and bars only.</summary>
    [Benchmark]
    public double IslandTickQuietFrame()
    {
        world.GameUpdates.centralTime = 0;
        world.IslandMainScript.IslandUpdates();
        return world.IslandMainScript.save.islandMoney;
    }

    /// <summary>The whole load order with the island open: every component's load, the settle step and the time away.</summary>
    [Benchmark]
    public double LoadWithTheIslandSettled()
    {
        world.GameLoading.LoadGameValues();
        return world.IslandMainScript.totalmps;
    }

    /// <summary>One whole island recompute: cycle times, profits, the total and the star steps.</summary>
    [Benchmark]
    public double FullRecompute()
    {
        world.IslandRecompute.All();
        return world.IslandMainScript.totalmps;
    }
}
