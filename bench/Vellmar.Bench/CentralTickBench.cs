using BenchmarkDotNet.Attributes;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>
/// One central tick of a loaded game with the components present: it must not allocate. The eight-second device
/// autosave is set aside: it is not frame work, and <see cref="SaveBench"/> measures it.
/// </summary>
[MemoryDiagnoser]
public class CentralTickBench
{
    private GameUpdates updates = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = LoadedGame.Create(withoutSaves: true);
        updates = world.GameUpdates;
    }

    [Benchmark]
    public float LoadedTick()
    {
        updates.Tick(1f / 60);
        return updates.centralTime;
    }
}
