using BenchmarkDotNet.Attributes;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>
/// The island with its crafting running, on a loaded game whose city reached level 30 and surfboards of every
/// kind bought: the island tick with a TV campaign running and the wood timer going must allocate nothing in a
/// frame where no cycle ends, and a full island recompute of eight businesses at 1,000 units (cycle times,
/// profits, stars, wood) stays well under 20 microseconds.
/// </summary>
[MemoryDiagnoser]
public class WorkshopBench
{
    private GameWorld world = null!;

    /// <summary>A full island for the recompute.</summary>
    [GlobalSetup(Target = nameof(FullIslandRecompute))]
    public void SetupFull() => Setup(1_000);

    /// <summary>
    /// The timers alone: with no business producing, no cycle ends and pays, so what the frame costs and allocates
    /// is the island's timers, the wood timer among them.
    /// </summary>
    [GlobalSetup(Targets = [nameof(IslandTickWithTheWoodTimer), nameof(WoodTimer)])]
    public void SetupTimers() => Setup(0);

    private void Setup(int units)
    {
        world = LoadedGame.Create();
        world.CityScript.save.cityMaxLevel = CharacterScript.islandLevelUnlock;
        foreach (var b in world.IslandBusinessScript.business) b.save.businessBought = units;
        world.WorkshopScript.save.surfboardQuantity = [20, 2, 50, 60, 40];
        // A GIFT SHOP campaign running, as the player left it.
        world.TvStationScript.save.campaignInProgress = 0;
        world.TvStationScript.save.timeLeft = 3000;
        world.GameLoading.LoadGameValues();
        world.IslandMainScript.GoToIsland();
    }

    /// <summary>One island frame at 60 frames a second with a campaign running and the wood timer, the menus closed.</summary>
    [Benchmark]
    public float IslandTickWithTheWoodTimer()
    {
        // The campaign never ends during the run, so every frame counts it down.
        world.TvStationScript.save.timeLeft = 3000;
        world.GameUpdates.centralTime = 1f / 60;
        world.IslandMainScript.IslandUpdates();
        return world.WorkshopScript.save.woodAccumulatedTimePassed;
    }

    /// <summary>Only the wood timer's own step.</summary>
    [Benchmark]
    public float WoodTimer()
    {
        world.GameUpdates.centralTime = 1f / 60;
        world.WorkshopScript.WoodAccumulatedTimer();
        return world.WorkshopScript.save.woodAccumulatedTimePassed;
    }

    /// <summary>Every island figure from every factor, the wood step included.</summary>
    [Benchmark]
    public double FullIslandRecompute()
    {
        world.IslandRecompute.All();
        return world.IslandMainScript.totalmps + world.WorkshopScript.woodGainsTotal;
    }
}
