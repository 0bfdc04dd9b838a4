using BenchmarkDotNet.Attributes;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>
/// The port's share of a frame: a loaded game whose five producers all pay, with two pearl missions running.
/// The export recompute runs on every stock change and the ship tick every frame; neither may allocate. The
/// device autosave is set aside, as in <see cref="CentralTickBench"/>.
/// </summary>
[MemoryDiagnoser]
public class PortBench
{
    private GameWorld world = null!;
    private PortScript port = null!;
    private ShipsScript ships = null!;
    private GameUpdates updates = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = LoadedGame.Create(withoutSaves: true);
        world.CityScript.save.cityMaxLevel = 13;
        foreach (var b in world.CharacterScript.business) b.save.businessBought = 100;
        var c = world.CharacterScript.save;
        c.material = c.energy = c.food = c.iron = 1e9;
        var s = world.PortScript.save;
        s.marinaItems = 5;
        // Long missions, so they keep running however long the benchmark takes.
        s.missionInSlot = [2, 2];
        s.missionTimeToFinish = [4e7f, 4e7f];
        world.GameLoading.LoadGameValues();
        port = world.PortScript;
        ships = world.ShipsScript;
        updates = world.GameUpdates;
        world.GameUpdates.centralTime = 1f / 60;
    }

    /// <summary>One whole central tick of the loaded game: business cycles pay their resources, the ships count down.</summary>
    [Benchmark]
    public float LoadedFrame()
    {
        updates.Tick(1f / 60);
        return updates.centralTime;
    }

    /// <summary>The port's work when one stock changes: its offer and price.</summary>
    [Benchmark]
    public double ExportRecompute()
    {
        port.CalculateIronExportQuantity();
        return port.ironRevenue;
    }

    /// <summary>The ship missions' step of one frame, the port menu closed.</summary>
    [Benchmark]
    public double ShipTick()
    {
        ships.UpdateShipMissions();
        return ships.TimeLeft(0);
    }
}
