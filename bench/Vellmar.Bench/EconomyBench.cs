using System.Globalization;
using BenchmarkDotNet.Attributes;
using Vellmar.Engine;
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
        var engine = new GameEngine(new EngineOptions());
        world = new GameWorld(engine, new GameConfig { PlatformCode = 2 });
        world.NumberFormat.culture = CultureInfo.GetCultureInfo("en-US");
        world.Start();
        engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
        world.StatisticsScript.Initialize();
        world.CharacterScript.Initialize();
        world.BusinessScript.Initialize();
        world.MainScreenScript.Initialize();
        world.OfficeScript.Initialize();
        foreach (var b in world.CharacterScript.business) b.save.businessBought = 1000;
        world.CurrencyHandling.Load();
        world.StatisticsScript.Load();
        world.MainScreenScript.Load();
        world.BusinessScript.HappinessCalculations();
        world.BusinessScript.Load();
        world.GameLoading.finishLoading = true;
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
