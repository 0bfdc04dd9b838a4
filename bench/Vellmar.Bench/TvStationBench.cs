using BenchmarkDotNet.Attributes;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>
/// The TV station's share of the island: a whole island recompute now that the star steps are real, and the
/// island tick while a campaign counts down, on a loaded game with eight businesses at 1,000 units and the TV
/// station open on its running campaign.
/// </summary>
[MemoryDiagnoser]
public class TvStationBench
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
        world.IslandMainScript.save.stars = 1e12;
        world.TvStationScript.OpenMenu();
        world.TvStationScript.SetCampaignInProgress(0);
        if (world.TvStationScript.save.campaignInProgress != 0) throw new InvalidOperationException("no campaign runs");
    }

    /// <summary>Cycle times, profits, the island total, star chance, star gain and stars per second.</summary>
    [Benchmark]
    public double FullIslandRecompute()
    {
        world.IslandRecompute.All();
        return world.TvStationScript.starsPerSecond;
    }

    /// <summary>One island frame at 60 frames a second with the campaign running (it never runs out here).</summary>
    [Benchmark]
    public float IslandTickWithACampaign()
    {
        var tv = world.TvStationScript;
        if (tv.save.timeLeft < 60) tv.save.timeLeft = TvStationScript.campaignFullDuration - 1;
        world.GameUpdates.centralTime = 1f / 60;
        world.IslandMainScript.IslandUpdates();
        return tv.save.timeLeft;
    }

    /// <summary>
    /// A whole island frame with the campaign counting down in which no shown time or cost changes: the campaign's
    /// share of the steady state, which writes no text and so allocates nothing.
    /// </summary>
    [Benchmark]
    public float IslandFrameWithinOneShownSecond()
    {
        var tv = world.TvStationScript;
        tv.save.timeLeft = 3000.5f;
        world.GameUpdates.centralTime = 1f / 6000;
        world.IslandMainScript.IslandUpdates();
        return tv.save.timeLeft;
    }
}
