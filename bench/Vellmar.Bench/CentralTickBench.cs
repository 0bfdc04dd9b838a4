using BenchmarkDotNet.Attributes;
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>One central tick of a loaded game with the components present: it must not allocate.</summary>
[MemoryDiagnoser]
public class CentralTickBench
{
    private GameUpdates updates = null!;

    [GlobalSetup]
    public void Setup()
    {
        var engine = new GameEngine(new EngineOptions { Log = new Log { Sink = null } });
        var world = new GameWorld(engine, new GameConfig { PlatformCode = 5 });
        world.Start();
        engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
        var host = new HeadlessHost(engine);
        for (var i = 0; i < 600 && !world.GameLoading.finishLoading; i++) host.RunFrame();
        if (!world.GameLoading.finishLoading) throw new InvalidOperationException("the game did not load");
        updates = world.GameUpdates;
    }

    [Benchmark]
    public float LoadedTick()
    {
        updates.Tick(1f / 60);
        return updates.centralTime;
    }
}
