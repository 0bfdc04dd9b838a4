using BenchmarkDotNet.Attributes;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>
/// The office in a loaded late game (every business at 1,000 units, half the manager rows bought): rebuilding the
/// four totals with the business recalculations they trigger, and the office's part of every income (the fee and
/// its indicator), with the office closed as it is while the city earns, and open.
/// </summary>
[MemoryDiagnoser]
public class OfficeBench
{
    private GameWorld world = null!;
    private CurrencyHandling currency = null!;
    private OfficeScript office = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = LoadedGame.Create();
        foreach (var b in world.CharacterScript.business) b.save.businessBought = 1000;
        for (var i = 0; i < 143; i++) world.OfficeScript.manager[i].save.bought = true;
        world.GameLoading.LoadGameValues();
        currency = world.CurrencyHandling;
        office = world.OfficeScript;
    }

    [Benchmark]
    public double CalculateTotalEffects()
    {
        office.CalculateTotalEffects();
        return office.allProfits;
    }

    [Benchmark]
    public double FeePerIncome()
    {
        currency.AddFee(1.0);
        return office.save.fee;
    }

    [Benchmark]
    public double FeePerIncomeOfficeOpen()
    {
        if (!office.MenuShown) office.officeMenuObj?.SetActive(true);
        currency.AddFee(1.0);
        return office.save.fee;
    }
}
