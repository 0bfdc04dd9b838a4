namespace Vellmar.Game.Tests.Economy;

public class EconomyTests
{
    private const string Biz = "Canvas/mainScreen/bg/businesses/";
    private const string Counters = "Canvas/mainScreen/bg/counters/";

    [Fact]
    public void FirstBoutique_ShowsProfitMpsAndMoney()
    {
        var w = new EconomyWorld();
        Assert.Equal("2", w.Text(Biz + "cover0/cost").Replace("$ ", ""));
        Assert.True(w.World.BusinessScript.coverBuyButton[0]!.Press());
        Assert.Equal("$ 1.01", w.Text(Biz + "business0/businessProfit"));
        Assert.Equal("$ 0.5/ sec", w.Text(Biz + "business0/businessMps"));
        Assert.Equal("$ 0", w.Text(Counters + "totalMoney/counter"));
        Assert.Equal("+0.5 %", w.Text(Biz + "business0/special/specialText"));
    }

    [Theory]
    [InlineData(100, 0, 22, 98.01)]
    [InlineData(1, 0, 1, 2)]      // less than one unit: one unit, not affordable
    [InlineData(2, 0, 1, 2)]
    public void MaxMode_BuysWhatTheMoneyPays(double money, int owned, int count, double cost)
    {
        var w = new EconomyWorld(beforeLoad: x => x.CharacterScript.business[0].save.businessBought = owned);
        w.Money = money;
        w.World.MainScreenScript.businessLoop = MainScreenScript.MaxMode;
        var b = w.B(0);
        b.CalculateBusinessCost();
        Assert.Equal(count, b.amountToBuy);
        Assert.Equal(cost, b.upCostTemp, 2);
    }

    [Fact]
    public void MaxMode_StepsDownWhenTheLogarithmOvershoots()
    {
        var w = new EconomyWorld();
        var b = w.B(0);
        w.World.MainScreenScript.businessLoop = MainScreenScript.MaxMode;
        // Money exactly the price of k units, a hair less: the logarithm rounds up to k but k is not affordable.
        for (var k = 2; k < 400; k += 7)
        {
            w.Money = b.PriceOf(k) * (1 - 1e-15);
            b.CalculateBusinessCost();
            Assert.True(b.upCostTemp <= w.Money, $"k={k}");
            Assert.InRange(b.amountToBuy, k - 1, k);
        }
    }

    [Fact]
    public void BuyingWithTooLittleMoney_ChangesNothing()
    {
        var w = new EconomyWorld();
        w.Money = 1.5;
        w.B(0).BuyBusiness();
        Assert.Equal(0, w.B(0).save.businessBought);
        Assert.Equal(1.5, w.Money);
    }

    [Fact]
    public void Timer_PaysEveryWholeCycleInOneAddMoney()
    {
        var w = new EconomyWorld();
        w.B(0).BuyBusiness();
        var fee = w.World.OfficeScript.save.fee;
        w.Tick(11f); // 5.5 cycles of 2 s
        Assert.Equal(5 * 1.005, w.Money, 10);
        Assert.Equal(1.0f, w.B(0).save.timePassed, 4);
        Assert.Equal(fee + 5 * 1.005 / 10, w.World.OfficeScript.save.fee, 10);
        Assert.Equal(5 * 1.005, w.World.StatisticsScript.save.moneyThisRun, 10);
    }

    [Fact]
    public void AddMoney_RaisesStatisticsAndFee()
    {
        var w = new EconomyWorld();
        w.Money = 0;
        w.World.CurrencyHandling.AddMoney(1000);
        Assert.Equal(1000, w.Money);
        Assert.Equal(100, w.World.OfficeScript.save.fee);
        Assert.Equal(1000, w.World.StatisticsScript.save.allTimeMoney);
        Assert.Equal("$ 1,000", w.Text(Counters + "totalMoney/counter"));
        w.World.CurrencyHandling.RemoveMoney(5000);
        Assert.Equal(0, w.Money);
        Assert.Equal(1000, w.World.StatisticsScript.save.allTimeMoney);
        w.World.CurrencyHandling.RemoveTech(50);
        Assert.Equal(-50, w.World.CharacterScript.save.tech);
    }

    [Theory]
    [InlineData(-30, 70)]
    [InlineData(-500, 0)]
    [InlineData(double.NegativeInfinity, 0)]
    public void AddMoney_OfANegativeAmount_LowersOnlyTheMoney(double amount, double left)
    {
        var w = new EconomyWorld();
        var c = w.World.CurrencyHandling;
        w.Money = 0;
        c.AddMoney(100);
        var stats = w.World.StatisticsScript.save;
        var (allTime, thisRun, fee) = (stats.allTimeMoney, stats.moneyThisRun, w.World.OfficeScript.save.fee);
        c.AddMoney(amount);
        Assert.Equal(left, w.Money);
        Assert.Equal(allTime, stats.allTimeMoney);
        Assert.Equal(thisRun, stats.moneyThisRun);
        Assert.Equal(fee, w.World.OfficeScript.save.fee);
        Assert.Equal("$ " + left, w.Text(Counters + "totalMoney/counter"));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void NonFiniteAmounts_NeverReachABalanceOrCounter(double amount)
    {
        var w = new EconomyWorld();
        var c = w.World.CurrencyHandling;
        c.AddMoney(amount);
        c.RemoveMoney(amount);
        c.AddMaterial(amount);
        c.AddMoney(double.MaxValue);
        c.AddMoney(double.MaxValue);
        var s = w.World.CharacterScript.save;
        Assert.True(double.IsFinite(s.money) && double.IsFinite(s.material));
        Assert.True(double.IsFinite(w.World.OfficeScript.save.fee));
        Assert.True(double.IsFinite(w.World.StatisticsScript.save.allTimeMoney));
        Assert.Equal("$ INFINITY", w.Text(Counters + "totalMoney/counter"));
    }

    [Theory]
    [InlineData(3600.0, 0f, 1809.0, 0f)]     // one hour, one Boutique
    [InlineData(2.0, 0f, 1.005, 0f)]         // exactly one cycle pays one cycle
    [InlineData(1.0, 0.5f, 0.0, 1.5f)]       // shorter than the rest of the cycle keeps progress
    [InlineData(3600.0, 1.5f, 1809.0, 1.5f)]
    public void TimeAway_CreditsWholeCycles(double away, float progress, double paid, float remaining)
    {
        var w = new EconomyWorld(beforeLoad: x =>
        {
            x.CharacterScript.business[0].save.businessBought = 1;
            x.CharacterScript.business[0].save.timePassed = progress;
            x.CharacterScript.save.money = 0;
        }, offlineTime: away);
        Assert.Equal(paid, w.Money, 6);
        Assert.Equal(paid / 10, w.World.OfficeScript.save.fee, 6);
        Assert.Equal(paid, w.World.BusinessScript.offlineMoney, 6);
        Assert.Equal(remaining, w.B(0).save.timePassed, 3);
    }

    [Fact]
    public void TimeAway_WithoutUnits_ClearsProgress()
    {
        var w = new EconomyWorld(beforeLoad: x => x.CharacterScript.business[2].save.timePassed = 5, offlineTime: 100);
        Assert.Equal(0, w.B(2).save.timePassed);
        Assert.Equal(2, w.Money);
    }

    [Fact]
    public void OutOfRangeRecords_AreBroughtIntoRange()
    {
        var w = new EconomyWorld(beforeLoad: x =>
        {
            x.CharacterScript.business[0].save.businessBought = -5;
            x.CharacterScript.business[1].save.timePassed = float.NaN;
            x.CharacterScript.save.money = double.NaN;
            x.StatisticsScript.save.allTimeMoney = double.PositiveInfinity;
        });
        Assert.Equal(0, w.B(0).save.businessBought);
        Assert.Equal(0, w.B(1).save.timePassed);
        Assert.Equal(0, w.Money);
        Assert.True(double.IsFinite(w.World.StatisticsScript.save.allTimeMoney));
        w.World.MainScreenScript.businessLoop = 0;
        w.World.BusinessScript.BusinessesCost();
        Assert.Equal(1, w.B(0).amountToBuy);
        w.World.MainScreenScript.businessLoop = 37;
        w.World.MainScreenScript.ChangeBuyMode();
        Assert.Equal(1, w.World.MainScreenScript.businessLoop);
    }

    [Fact]
    public void CoversRevealInOrder_AndSectorBackgroundsFollowHotelAndLab()
    {
        var w = new EconomyWorld();
        var p = w.World.BusinessScript;
        Assert.True(p.coverObj[0]!.ActiveSelf);
        for (var i = 1; i < 10; i++) Assert.False(p.coverObj[i]!.ActiveSelf);
        Assert.False(p.serviceSectorBg!.ActiveSelf);
        Assert.False(w.World.MainScreenScript.hapinessEffectCounterObj!.ActiveSelf);
        for (var i = 0; i < 10; i++)
        {
            w.Money = 1e15;
            Assert.True(p.coverBuyButton[i]!.Press());
            Assert.False(p.coverObj[i]!.ActiveSelf);
            Assert.True(p.businessObj[i]!.ActiveSelf);
            if (i < 9) Assert.True(p.coverObj[i + 1]!.ActiveSelf);
            Assert.Equal(i >= 4, p.serviceSectorBg.ActiveSelf);
            Assert.Equal(i >= 9, p.productionSectorBg!.ActiveSelf);
            Assert.Equal(i >= 3, w.World.MainScreenScript.buyModeButtonObj!.ActiveSelf);
        }
        Assert.True(w.World.MainScreenScript.techCounterObj!.ActiveSelf);
        Assert.True(w.World.CharacterScript.save.tech == 0);
        w.Tick(20f);
        Assert.True(w.World.CharacterScript.save.tech > 0);
    }

    [Fact]
    public void BuyModeCycle()
    {
        var w = new EconomyWorld();
        var m = w.World.MainScreenScript;
        var path = MainScreenScript.menusRightButtonPath;
        foreach (var expected in new[] { "x10", "x100", "MAX", "x1" })
        {
            m.ChangeBuyMode();
            Assert.Equal(expected, w.Text(path + "normalState/buyMode/num"));
            Assert.Equal(expected, w.Text(path + "saleState/buyMode/num"));
        }
        m.businessLoop = 100;
        m.ResetBuyMode();
        Assert.Equal(1, m.businessLoop);
    }

    [Fact]
    public void StatisticsMenu_ShowsMoneyWhileOpen()
    {
        var w = new EconomyWorld();
        var s = w.World.StatisticsScript;
        s.OpenMenu();
        Assert.True(s.statsMenuObj!.ActiveSelf);
        Assert.False(w.World.MainScreenScript.mainScreenObj!.ActiveSelf);
        w.World.CurrencyHandling.AddMoney(1234.5);
        Assert.Equal("1,235", w.Text(StatisticsScript.path + "statScroll/Viewport/Content/totalMoneyAllTime/count"));
        Assert.Equal("1", w.Text(StatisticsScript.path + "statScroll/Viewport/Content/maxCityLevel/count"));
        s.closeMenuButton!.Press();
        Assert.True(w.World.MainScreenScript.mainScreenObj.ActiveSelf);
    }

    [Fact]
    public void SaturatedProfits_StillShowEachBusinessesShare()
    {
        // 10,000 units of every business, profit paradox research far enough for every profit to saturate, and every
        // time research done, so some cycles are shorter than a second.
        var w = new EconomyWorld(beforeLoad: x =>
        {
            foreach (var b in x.CharacterScript.business) b.save.businessBought = 10000;
            x.AtomicLabScript.save.profitParadoxLevel = 3000;
            for (var r = 0; r < 10; r++) x.AtomicLabScript.save.timeUpgradeLevel[r] = AtomicLabScript.Last(r);
        });
        var main = w.World.MainScreenScript;
        for (var i = 0; i < 10; i++)
        {
            var b = w.B(i);
            Assert.Equal("$ INFINITY", w.Text(Biz + "business" + i + "/businessProfit"));
            var share = w.Text(Biz + "business" + i + "/profitPercentage");
            Assert.True(double.IsFinite(b.mps), "money per second of " + i + " is " + b.mps);
            Assert.NotEqual("(0%)", share);
            Assert.Equal("(" + w.World.NumberFormat.PercentageFormat(b.mps / main.totalmps * 100) + "%)", share);
        }
    }

    [Theory]
    [InlineData(1e307, 1.5e308, "(6.7%)")]
    [InlineData(double.MaxValue, double.MaxValue, "(100%)")]
    [InlineData(3e307, 1.2e308, "(25%)")]
    [InlineData(1.0, 4.0, "(25%)")]
    public void AShareOfAHugeTotal_IsDividedBeforeItIsScaled(double mps, double total, string text) =>
        Assert.Equal(text, new EconomyWorld().World.MainScreenScript.ShareText(mps, total));
}

public class EconomyScriptTests
{
    [Fact]
    public void BuyScript_FirstBoutiquePaysForAMinute()
    {
        var w = new EconomyWorld();
        var result = new Vellmar.Engine.ScriptRunner(w.Host, TextWriter.Null).Run(File.ReadAllLines(ScriptRuns.Script("economy-buy.txt")));
        Assert.True(result.Passed, result.Message);
    }
}
