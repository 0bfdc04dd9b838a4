using BenchmarkDotNet.Attributes;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>
/// Trophy awards, the load-time rebuild and a category switch of the full trophies menu, on a loaded game.
/// The award path allocates nothing per trophy: a purchase's only allocations are the banner's texts.
/// </summary>
[MemoryDiagnoser]
public class TrophiesBench
{
    private GameWorld world = null!;
    private Business boutique = null!;
    private int category;

    [GlobalSetup]
    public void Setup()
    {
        world = LoadedGame.Create();
        foreach (var b in world.CharacterScript.business) b.save.businessBought = 10_000;
        world.GameLoading.LoadGameValues();
        boutique = world.CharacterScript.business[0];
        world.TrophiesPreviewScript.OpenMenu();
        world.TrophiesScript.OpenMenu();
    }

    /// <summary>The award check of a MAX purchase that takes the Boutique from none to 10,000 units: 64 trophies.</summary>
    [Benchmark]
    public int AwardsOfTenThousandUnits()
    {
        var t = world.TrophiesScript;
        t.trophiesCount -= t.trophiesReached[0];
        t.ClearBusiness(0);
        world.GameLoading.finishLoading = false;
        t.CheckTrophyBusiness(0);
        world.GameLoading.finishLoading = true;
        return t.trophiesReached[0];
    }

    /// <summary>The same purchase's whole finalisation: awards, banner, output, profits, costs and the unit bar.</summary>
    [Benchmark]
    public int MaxPurchaseOfTenThousandUnits()
    {
        var t = world.TrophiesScript;
        t.trophiesCount -= t.trophiesReached[0];
        t.ClearBusiness(0);
        boutique.FinalizeBusinessPurchase();
        return t.trophiesReached[0];
    }

    /// <summary>The rebuild of the loading order with all ten businesses at 10,000 units (loading shows no banner).</summary>
    [Benchmark]
    public int LoadTenBusinessesAtTenThousand()
    {
        world.GameLoading.finishLoading = false;
        world.TrophiesScript.Load();
        world.GameLoading.finishLoading = true;
        return world.TrophiesScript.trophiesCount;
    }

    /// <summary>Switching the open menu between the Farm (70 slots) and the Boutique (64 of the 98).</summary>
    [Benchmark]
    public void CategorySwitch()
    {
        category = category == 7 ? 0 : 7;
        world.TrophiesScript.SelectCategory(category);
    }
}
