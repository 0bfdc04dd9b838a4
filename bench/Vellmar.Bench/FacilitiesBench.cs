using BenchmarkDotNet.Attributes;
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>The facility tables built at start, a buy-max from zero with no limit, and one stock refresh of the facilities, the lab and the airport.</summary>
[MemoryDiagnoser]
public class FacilitiesBench
{
    private GameWorld world = null!;
    private readonly string stepsFile = Path.Combine(AssetPaths.Root, CityFacilitiesValues.StepsFile);

    [GlobalSetup]
    public void Setup()
    {
        world = LoadedGame.Create();
        foreach (var b in world.CharacterScript.business) b.save.businessBought = 1000;
        world.CityScript.save.cityMaxLevel = 20;
        world.GameLoading.LoadGameValues();
        var wallet = world.CharacterScript.save;
        wallet.material = wallet.energy = wallet.food = wallet.tech = 1e20;
        world.CityFacilitiesScript.OpenMenu();
        world.AirportScript.OpenMenu();
        world.AirportScript.SelectResourceInput(0);
        world.AirportScript.SelectResourceInput(4);
        world.AirportScript.SelectResourceOutput(2);
        world.AtomicLabScript.OpenMenu();
    }

    [Benchmark]
    public object BuildTables() => CityFacilitiesValues.BuildTables(stepsFile);

    [Benchmark]
    public void BuyMaxFromZero()
    {
        var f = world.CityFacilitiesScript;
        Array.Clear(f.save.energyUpgradeLevel);
        world.CharacterScript.save.energy = double.MaxValue;
        f.EnergyBuyMax();
    }

    /// <summary>What a change of the material and the tech stock re-evaluates, beside the counters' texts.</summary>
    [Benchmark]
    public void StockRefresh()
    {
        var f = world.CityFacilitiesScript;
        world.AirportScript.CalculateResourceTotalOutput();
        f.UpgradesEnableDisable(0);
        f.CityFacilitiesIndicator();
        world.AtomicLabScript.TechUpgradeButtonNotification();
        world.AtomicLabScript.MainScreenIndicator();
    }
}
