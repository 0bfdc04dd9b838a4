using BenchmarkDotNet.Attributes;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>One loaded economy frame with all ten businesses at 1,000 units, and the credit of 30 days away.</summary>
[MemoryDiagnoser]
public class EconomyBench
{
    private GameWorld world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = LoadedGame.Create();
        foreach (var b in world.CharacterScript.business) b.save.businessBought = 1000;
        world.GameLoading.LoadGameValues();
        world.GameUpdates.centralTime = 1f / 60;
    }

    [Benchmark]
    public void EconomyFrame() => world.BusinessScript.BusinessesUpdate();

    [Benchmark]
    public void OfflineCreditThirtyDays()
    {
        world.GameSession.offlineTime = 30 * 86400.0;
        world.BusinessScript.CalculateBusinessOfflineEarnings();
    }
}
