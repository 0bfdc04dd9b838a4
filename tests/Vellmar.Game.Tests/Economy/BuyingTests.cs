namespace Vellmar.Game.Tests.Economy;

public class BuyingTests
{
    [Fact]
    public void FreshBoutique_CostsTwo_AndTheStartingMoneyBuysIt()
    {
        var w = new EconomyWorld();
        var b = w.B(0);
        Assert.Equal(2, w.Money);
        Assert.Equal(2, b.upCostTemp);
        b.BuyBusiness();
        Assert.Equal(1, b.save.businessBought);
        Assert.Equal(0, w.Money);
        Assert.Equal(2.14, b.upCost, 10);
        Assert.Equal(1.005, b.profitTotal, 12);
        Assert.Equal(1.005, w.World.MainScreenScript.totalHappiness, 12);
    }

    [Theory]
    [InlineData(0, 0, 10, 10, 27.63)]
    [InlineData(1, 0, 10, 10, 500.81)]
    [InlineData(0, 7, 10, 3, 10.32)]
    [InlineData(0, 10, 10, 10, 54.36)]
    [InlineData(0, 250, 100, 50, -1)]
    [InlineData(0, 5, 1, 1, -1)]
    public void BuyModes_AskForTheNextMultiple(int code, int owned, int mode, int expectedCount, double expectedCost)
    {
        var w = new EconomyWorld(beforeLoad: world => world.CharacterScript.business[code].save.businessBought = owned);
        w.World.MainScreenScript.businessLoop = mode;
        var b = w.B(code);
        b.CalculateBusinessCost();
        Assert.Equal(expectedCount, b.amountToBuy);
        if (expectedCost >= 0) Assert.Equal(expectedCost, b.upCostTemp, 2);
    }
}
