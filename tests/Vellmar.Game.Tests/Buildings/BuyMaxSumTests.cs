using Vellmar.Game;
using Vellmar.Game.Tests.Economy;
using Vellmar.Game.Tests.Port;

namespace Vellmar.Game.Tests.Buildings;

/// <summary>
/// Buy-max of the atomic lab's profit paradox and of the port levels: a stock of exactly the price of n levels, as
/// the prices add up in decimal, buys n levels, as buying them one by one would; a stock short of it buys n − 1.
/// </summary>
public class BuyMaxSumTests
{
    // stock, price of the next level, levels bought (both buildings' prices grow a hundredfold a level)
    public static TheoryData<double, double, int> Edges() => new()
    {
        { 1e41, 1e41, 1 },
        { Math.BitDecrement(1e41), 1e41, 0 },
        { 1.01e43, 1e41, 2 },
        { 1.01e43 * (1 - 1e-9), 1e41, 1 },
        { 1.01e43 * (1 + 1e-9), 1e41, 2 },
        { 1.0101e45, 1e41, 3 },
        { 1.0100999e45, 1e41, 2 },
        { 1.01e45, 1e43, 2 },
        { 1.01e14, 1e12, 2 },
        { 1.0101e16, 1e12, 3 },
        { 1.010101e18, 1e12, 4 },
        { 1.010101e18 * (1 - 1e-9), 1e12, 3 },
        { 1.01e16, 1e14, 2 },
        { 1.0101e20, 1e16, 3 },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void TheExactSumOfNPricesBuysNLevels(double stock, double price, int levels)
    {
        Assert.Equal(levels, AtomicLabScript.ProfitParadoxLevelsAffordable(stock, price));
        Assert.Equal(levels, PortScript.AffordableLevels(stock, price));
    }

    // tech, profit paradox levels after buy-all, tech left
    [Theory]
    [InlineData(1.01e43, 2, 0)]
    [InlineData(1.0101e45, 3, 0)]
    [InlineData(1.0099e43, 1, 9.999e42)]
    public void BuyAllAtTheDecimalSumBuysThoseLevelsAndLeavesNoNegativeTech(double tech, int levels, double left)
    {
        var g = new EconomyWorld(beforeLoad: w =>
        {
            w.CharacterScript.business[9].save.businessBought = 50;
            for (var r = 0; r < 10; r++) w.AtomicLabScript.save.timeUpgradeLevel[r] = AtomicLabScript.Last(r);
        });
        g.World.CharacterScript.save.tech = tech;
        g.World.AtomicLabScript.BuyAllResearches();
        Assert.Equal(levels, g.World.AtomicLabScript.save.profitParadoxLevel);
        Assert.InRange(g.World.CharacterScript.save.tech, 0, double.MaxValue);
        Assert.Equal(left, g.World.CharacterScript.save.tech, tech * 1e-12);
    }

    // iron, port level after buy-max, iron left
    [Theory]
    [InlineData(1.01e14, 2, 0)]
    [InlineData(1.010101e18, 4, 0)]
    [InlineData(1.0099e14, 1, 9.999e13)]
    public void PortBuyMaxAtTheDecimalSumBuysThoseLevelsAndLeavesNoNegativeIron(double iron, int levels, double left)
    {
        var w = new PortWorld(PortWorld.At(3, x => x.CharacterScript.save.iron = iron));
        w.Port.PortLevelUpMax();
        Assert.Equal(levels, w.Record.portLevel);
        Assert.InRange(w.Wallet.iron, 0, double.MaxValue);
        Assert.Equal(left, w.Wallet.iron, iron * 1e-12);
    }
}

/// <summary>
/// At the far end of the doubles a buy-all or buy-max press takes at least as many levels as pressing the single
/// buy button until it stops: more stock never buys fewer levels.
/// </summary>
public class BuyAllAtTheFarEndTests
{
    public static TheoryData<double> Stocks() => new() { 1e300, 1.8e306, 1e307, 1.7e308, double.MaxValue };

    [Theory]
    [MemberData(nameof(Stocks))]
    public void ResearchAllBuysAtLeastTheProfitParadoxLevelsOfSingleResearch(double tech)
    {
        static EconomyWorld Lab(double tech)
        {
            var g = new EconomyWorld(beforeLoad: w =>
            {
                w.CharacterScript.business[9].save.businessBought = 50;
                for (var r = 0; r < 10; r++) w.AtomicLabScript.save.timeUpgradeLevel[r] = AtomicLabScript.Last(r);
            });
            g.World.CharacterScript.save.tech = tech;
            return g;
        }
        var single = Lab(tech);
        var lab = single.World.AtomicLabScript;
        lab.researchSelected = 10;
        for (var before = -1; before != lab.save.profitParadoxLevel;)
        {
            before = lab.save.profitParadoxLevel;
            lab.BuyResearch();
        }
        Assert.True(lab.save.profitParadoxLevel > 100, "single research bought only " + lab.save.profitParadoxLevel);

        var all = Lab(tech);
        all.World.AtomicLabScript.BuyAllResearches();
        Assert.InRange(all.World.AtomicLabScript.save.profitParadoxLevel, lab.save.profitParadoxLevel, int.MaxValue);
        Assert.InRange(all.World.CharacterScript.save.tech, 0, tech);
    }

    [Theory]
    [MemberData(nameof(Stocks))]
    public void PortBuyMaxBuysAtLeastTheLevelsOfSingleLevelUps(double iron)
    {
        var single = new PortWorld(PortWorld.At(3, x => x.CharacterScript.save.iron = iron));
        for (var before = -1; before != single.Record.portLevel;)
        {
            before = single.Record.portLevel;
            single.Port.PortLevelUp();
        }
        Assert.True(single.Record.portLevel > 100, "single level-ups bought only " + single.Record.portLevel);

        var max = new PortWorld(PortWorld.At(3, x => x.CharacterScript.save.iron = iron));
        max.Port.PortLevelUpMax();
        Assert.InRange(max.Record.portLevel, single.Record.portLevel, int.MaxValue);
        Assert.InRange(max.Wallet.iron, 0, iron);
    }

    // stock, first price, ratio: the closed-form count and sum stay finite where the answer is
    [Theory]
    [InlineData(1e307, 1e41, 100.0)]
    [InlineData(1.7e308, 1e12, 100.0)]
    [InlineData(1.7e308, 1e-3, 1.07)]
    [InlineData(double.MaxValue, 2, 1.5)]
    public void TheClosedFormCountIsFiniteAndItsPriceIsPaid(double stock, double first, double ratio)
    {
        var n = Math.Floor(UnitPurchase.CountEstimate(stock, first, ratio));
        Assert.True(double.IsFinite(n) && n >= 1, "count " + n);
        var price = UnitPurchase.PriceOf(first, ratio, n - 1);
        Assert.True(double.IsFinite(price) && price <= stock, "price of " + (n - 1) + " is " + price);
    }
}
