using BenchmarkDotNet.Attributes;
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>
/// One whole headless frame of a late game on the debug phone build, every subsystem at work (see
/// <see cref="LateGame"/>): the engine's frame with every behaviour and the central tick, and the draw list the
/// pointer tests against. It must not allocate. The eight-second device autosave is set aside here: it is not
/// frame work, and <see cref="SaveBench"/> measures it.
/// </summary>
[MemoryDiagnoser]
public class LateGameFrameBench
{
    private HeadlessHost host = null!;
    private GameWorld world = null!;

    [Params("main", "island")]
    public string Screen { get; set; } = "main";

    [GlobalSetup]
    public void Setup()
    {
        world = LoadedGame.Create(7, withoutSaves: true);
        LateGame.Apply(world);
        host = new HeadlessHost(world.Engine);
        LateGame.Play(world, host.RunFrame);
        if (Screen == "island") world.IslandMainScript.GoToIsland();
        // Past the first frames of the screen, whose texts are written once.
        host.RunFrames(600);
    }

    [Benchmark]
    public double WholeFrame()
    {
        host.RunFrame();
        return world.CharacterScript.save.money;
    }
}
