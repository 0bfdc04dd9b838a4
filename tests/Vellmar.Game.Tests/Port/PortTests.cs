/*
 * Exercises the port menu: exporting four resources, buying port levels with iron, the locks on
 * the menu and its tabs, and what the soft and hard resets keep. Tests set up a PortWorld through
 * its records or wallet, trigger a button or a script method, and compare both the numbers and the
 * labels. Values written straight into the wallet count once a recalculation follows, so the order
 * of setup and trigger matters. A second class binds the real popups and checks the hint texts.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Port;

public class PortTests
{
    private const string Tab = PortScript.pathPort;

    /// <summary>
    /// Writes the wallet field directly, so no export offer is refreshed; the caller has to run the
    /// calculation afterwards. The resource numbers are 0 material, 1 energy, 2 food and, for
    /// anything else, iron.
    /// </summary>
    private static void Stock(PortWorld w, int r, double amount)
    {
        var c = w.Wallet;
        switch (r)
        {
            case 0: c.material = amount; break;
            case 1: c.energy = amount; break;
            case 2: c.food = amount; break;
            default: c.iron = amount; break;
        }
    }

    private static double StockOf(PortWorld w, int r) => r switch
    {
        0 => w.Wallet.material, 1 => w.Wallet.energy, 2 => w.Wallet.food, _ => w.Wallet.iron,
    };

    /// <summary>
    /// The quantity is stock * share / 100, and the price is quantity * 0.125 / producer output *
    /// city money per second. In the first row 250 * 0.125 / 2 * 1e15 gives 1.5625e16. A producer
    /// that makes nothing gives a price of 0 instead of a division by zero.
    /// </summary>
    [Theory]
    // resource, stock, share, producer output per second, city money per second, quantity, price
    [InlineData(0, 1000, 25, 2, 1e15, 250, 1.5625e16)]
    [InlineData(1, 1000, 50, 4, 1e3, 500, 15_625)]
    [InlineData(2, 80, 100, 0.5, 10, 80, 200)]
    [InlineData(3, 1e6, 25, 1e3, 8e6, 250_000, 250_000_000)]
    [InlineData(2, 0, 100, 3, 1e9, 0, 0)]
    [InlineData(3, 400, 25, 0, 1e9, 100, 0)]
    public void AnExportOffersTheShareForAnEighthOfTheCityMoneyWhileTheProducerMakesIt(int r, double stock, double share, double rps, double mps, double quantity, double price)
    {
        var w = new PortWorld(PortWorld.At(2));
        w.Record.sellPercentage = share;
        w.World.CharacterScript.business[PortScript.producerCode[r]].rps = rps;
        w.World.MainScreenScript.totalmps = mps;
        Stock(w, r, stock);
        w.Port.CalculateExportQuantity(r);
        Assert.Equal(quantity, w.Port.exportQuantity[r]);
        // The tolerance scales with the price, so the rows priced at 0 must match exactly.
        Assert.Equal(price, w.Port.exportRevenue[r], price * 1e-12);
    }

    [Fact]
    public void SellingMaterialPaysTheShownPriceAsIncomeAndOffersAQuarterOfTheRest()
    {
        var w = new PortWorld(PortWorld.At(2));
        w.Port.OpenMenu();
        // Output and city money are set before the material is added, because adding it is what
        // works out the new offer and its label.
        w.World.CharacterScript.business[5].rps = 2;
        w.World.MainScreenScript.totalmps = 1e15;
        // Tops the wallet up to exactly 1000 whatever it held at the start.
        w.World.CurrencyHandling.AddMaterial(1000 - w.Wallet.material);
        Assert.Equal("250", w.Text(Tab + "portExports/materialExport/sellQuantity"));
        Assert.Equal(1.5625e16, w.Port.materialRevenue);
        var fee = w.World.OfficeScript.save.fee;
        var money = w.Wallet.money;
        w.Press(Tab + "portExports/materialExport/sellButton");
        Assert.Equal(750, w.Wallet.material);
        Assert.Equal(money + 1.5625e16, w.Wallet.money, 1e3);
        // The sale counts as income, so a tenth of it also goes to the office fee.
        Assert.Equal(fee + 1.5625e15, w.World.OfficeScript.save.fee, 1e2);
        // The new offer is 25 % of the 750 left, so a second sale would not take another 250.
        Assert.Equal(187.5, w.Port.materialQuantity);
        Assert.Equal("187.5", w.Text(Tab + "portExports/materialExport/sellQuantity"));
        Assert.Equal("750", w.Text(Tab + "counters/material/counter"));
    }

    [Fact]
    public void ASaleThatWouldPayNothingKeepsTheStockWhileSellAllSellsTheOthersAndTheResetEmptiesAll()
    {
        var w = new PortWorld(PortWorld.At(2, x =>
        {
            var c = x.CharacterScript.save;
            c.material = 400; c.energy = 400; c.food = 400; c.iron = 400;
        }));
        w.Port.OpenMenu();
        var b = w.World.CharacterScript.business;
        // Business 5 produces the material. With no output its offer is worth 0, while each of the
        // others offers 100 units for 100 * 0.125 / 1 * 80 = 1000.
        b[5].rps = 0; b[6].rps = 1; b[7].rps = 1; b[8].rps = 1;
        w.World.MainScreenScript.totalmps = 80;
        w.Port.CalculateAllExportQuantities();
        w.Port.SellMaterials();
        Assert.Equal(400, w.Wallet.material);
        w.Port.SellAll();
        // SellAll skips the worthless offer and still goes on to the other three, each of which
        // loses its 25 % share.
        Assert.Equal(400, w.Wallet.material);
        Assert.Equal(300, w.Wallet.energy);
        Assert.Equal(300, w.Wallet.food);
        Assert.Equal(300, w.Wallet.iron);

        w.World.SoftResetScript.InitiateSoftReset();
        // The reset clears the material too, although a normal sale refused it.
        for (var r = 0; r < 4; r++) Assert.Equal(0, StockOf(w, r));
        Assert.Equal(25, w.Record.sellPercentage);
    }

    /// <summary>
    /// Only 25, 50 and 100 move on to another share; 37.5 stays as it is. Negative zero has to be
    /// shown as 0% without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(25, 50, "50%")]
    [InlineData(50, 100, "100%")]
    [InlineData(100, 25, "25%")]
    [InlineData(37.5, 37.5, "37.5%")]
    [InlineData(-0.0, 0, "0%")]
    public void ThePercentageButtonCycles25To50To100AndLeavesAnyOtherShare(double from, double to, string text)
    {
        var w = new PortWorld(PortWorld.At(2, x => x.PortScript.save.sellPercentage = from));
        w.Port.OpenMenu();
        // Set directly, so the offer checked at the end comes from the recalculation done by the
        // button press.
        w.Wallet.food = 1000;
        w.Press(Tab + "portExports/selectSellQuantity");
        Assert.Equal(to, w.Record.sellPercentage);
        Assert.Equal(text, w.Text(Tab + "portExports/selectSellQuantity/sellQuantityText"));
        Assert.Equal(1000 * to / 100, w.Port.foodQuantity);
    }

    /// <summary>
    /// The first level costs 1e12 iron and each further one 100 times more, while the multiplier
    /// grows by 1.25 per level. Buying the maximum from level 0 with 5e14 takes 1e12 + 1e14 =
    /// 1.01e14, leaves 3.99e14 and stops because the third level costs 1e16. With 1.0099e14 the
    /// second level is just out of reach, so one is bought.
    /// </summary>
    [Theory]
    // level, iron, buy max?, level after, iron after, multiplier, next multiplier, next cost
    [InlineData(0, 1e12, false, 1, 0, 1.25, 1.5625, 1e14)]
    [InlineData(0, 9.99e11, false, 0, 9.99e11, 1, 1.25, 1e12)]
    [InlineData(0, 5e14, true, 2, 3.99e14, 1.5625, 1.953125, 1e16)]
    [InlineData(0, 1.01e14, true, 2, 0, 1.5625, 1.953125, 1e16)]
    [InlineData(0, 1.0099e14, true, 1, 9.999e13, 1.25, 1.5625, 1e14)]
    [InlineData(0, 9e11, true, 0, 9e11, 1, 1.25, 1e12)]
    [InlineData(1, 1e14, true, 2, 0, 1.5625, 1.953125, 1e16)]
    public void IronBuysPortLevels(int level, double iron, bool max, int levelAfter, double ironAfter, double mult, double next, double cost)
    {
        var w = new PortWorld(PortWorld.At(3, x =>
        {
            x.PortScript.save.portLevel = level;
            x.CharacterScript.save.iron = iron;
        }));
        w.Port.OpenMenu();
        var boutique = w.World.CharacterScript.business[0];
        // One owned unit gives the boutique a profit to compare; without it the multiplier check
        // could pass on zeros.
        boutique.save.businessBought = 1;
        boutique.CalculateBusinessNumber();
        boutique.ProfitCalculation();
        // Dividing by the current multiplier gives the profit at level 0, which the row starting
        // at level 1 needs for a fair comparison.
        var profit = boutique.profitTotal / w.Port.portMultiplier;
        w.Press(Tab + (max ? "portLvlUpBg/levelUpMax" : "portLvlUpBg/levelUp"));
        Assert.Equal(levelAfter, w.Record.portLevel);
        Assert.Equal(ironAfter, w.Wallet.iron, Math.Max(ironAfter, 1) * 1e-12);
        Assert.True(w.Wallet.iron >= 0);
        Assert.Equal(mult, w.Port.portMultiplier, 1e-12);
        Assert.Equal(next, w.Port.portNextLevelMultiplier, 1e-12);
        Assert.Equal(cost, w.Port.levelUpCost, cost * 1e-12);
        // Buying a level has to recompute business profits as well, not just the port's own
        // numbers.
        Assert.Equal(profit * mult, boutique.profitTotal, profit * mult * 1e-9);
        Assert.Equal("PORT LEVEL:   " + levelAfter, w.Text(Tab + "portLvlUpBg/levelText"));
        Assert.Equal("X " + w.World.NumberFormat.MainFormat(mult), w.Text(Tab + "portLvlUpBg/currentLevelEffectText"));
        Assert.Equal(w.World.NumberFormat.MainFormat(cost), w.Text(Tab + "portLvlUpBg/levelUp/costText"));
    }

    /// <summary>
    /// Guards the rounding between the two formulas: LevelsPrice sums n levels, and
    /// AffordableLevels must return n for exactly that sum and n - 1 for a billionth less. For two
    /// levels from cost c the sum is c + 100c = 101c.
    /// </summary>
    [Fact]
    public void BuyMaxAtEveryExactSumBuysExactlyThoseLevelsAndLeavesNoNegativeIron()
    {
        for (var level = 0; level < 4; level++)
        {
            var c = PortScript.levelUpCostBase * Math.Pow(100, level);
            for (var n = 1; n <= 6; n++)
            {
                var price = PortScript.LevelsPrice(c, n);
                Assert.Equal(n, PortScript.AffordableLevels(price, c));
                Assert.Equal(n - 1, PortScript.AffordableLevels(price * (1 - 1e-9), c));
            }
        }
    }

    /// <summary>
    /// The city level is tested before the Lab, so level 1 with a Lab still gets hint 0. From level
    /// 2 on, a missing Lab gives hint 1.
    /// </summary>
    [Theory]
    [InlineData(0, false, "port popup 0")]
    [InlineData(1, true, "port popup 0")]
    [InlineData(2, false, "port popup 1")]
    [InlineData(12, false, "port popup 1")]
    public void TheLockedPortOpensItsHint(int cityLevel, bool lab, string popup)
    {
        var w = new PortWorld(x =>
        {
            x.CityScript.save.cityMaxLevel = cityLevel;
            x.CharacterScript.business[9].save.businessBought = lab ? 1 : 0;
        });
        w.World.MainScreenScript.portMenuButton!.Press();
        Assert.Equal([popup], w.Calls);
        Assert.False(w.Active("Canvas/menus/port"));
        // A refused port must not enter the menu stack, or the back key would close a menu that
        // was not opened.
        Assert.Empty(w.World.NavigationControlScript.menuStack);
    }

    [Fact]
    public void TheOpenPortHidesTheMainScreenAndTheBackKeyClosesIt()
    {
        var w = new PortWorld(PortWorld.At(2));
        w.World.MainScreenScript.portMenuButton!.Press();
        Assert.True(w.Active("Canvas/menus/port"));
        Assert.True(w.Active(Tab + "portExports"));
        Assert.False(w.Active(Tab + "portLvlUpBg/levelUpMax"));
        Assert.False(w.World.MainScreenScript.mainScreenObj!.ActiveSelf);
        Assert.Equal([PortScript.MenuId], w.World.NavigationControlScript.menuStack);
        // Stands for the back key: it takes the port off the stack, and closing it has to bring
        // the main screen back.
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.False(w.Active("Canvas/menus/port"));
        Assert.True(w.World.MainScreenScript.mainScreenObj!.ActiveSelf);
        Assert.Empty(w.World.NavigationControlScript.menuStack);
    }

    /// <summary>
    /// Both conditions are needed: 2e12 covers the first level's 1e12 but counts for nothing below
    /// city level 2, and 5e11 is too little at any city level.
    /// </summary>
    [Theory]
    [InlineData(1, 2e12, false)]
    [InlineData(2, 2e12, true)]
    [InlineData(2, 5e11, false)]
    public void ThePortFlagNeedsTheCityLevelAndTheIron(int cityLevel, double iron, bool lit)
    {
        var w = new PortWorld(x =>
        {
            x.CityScript.save.cityMaxLevel = cityLevel;
            x.CharacterScript.save.iron = iron;
        });
        Assert.Equal(lit, w.Port.portIndicator);
        Assert.Equal(lit, w.PortButtonLit);
        Assert.Equal(lit, w.Port.subMenuButtonNotificationObj[0]!.ActiveSelf);
    }

    /// <summary>
    /// Ships and marina need city level 13, the aquarium more than that. Tab 7 does not exist and
    /// is ignored without a popup.
    /// </summary>
    [Theory]
    [InlineData(12, 1, "ships popup", 0)]
    [InlineData(12, 2, "marina popup", 0)]
    [InlineData(13, 1, null, 1)]
    [InlineData(13, 2, null, 2)]
    [InlineData(13, 3, "aquarium popup", 0)]
    [InlineData(13, 7, null, 0)]
    public void ALockedTabOpensItsPopupAndTheShownTabStays(int cityLevel, int tab, string? popup, int shown)
    {
        var w = new PortWorld(PortWorld.At(cityLevel));
        w.Port.OpenMenu();
        w.Port.SwitchPortTabs(tab);
        Assert.Equal(popup == null ? [] : [popup], w.Calls);
        Assert.Equal(shown, w.Port.lastTabOpened);
        string[] content = ["port", "ships", "marina", "aquarium"];
        for (var t = 0; t < 4; t++) Assert.Equal(t == shown, w.Active("Canvas/menus/port/bg/" + content[t]));
        var buttons = w.Engine.Find("Canvas/menus/port")!.Children;
        // The shown tab's button is moved to the end of the menu's children, so the sibling order
        // changes with each switch and buttons must not be looked up by index.
        Assert.Equal(content[shown] + "MenuButton", buttons[^1].Name);
        Assert.Same(w.World.SpritesScript.tabRoundedButtonSprite[0], w.Port.subMenuButtonImg[shown]!.Sprite);
    }

    [Fact]
    public void ARememberedAquariumThatLockedAgainShowsItsPopupOverTheMenuAndLeavesTheTabAsItWas()
    {
        var w = new PortWorld(PortWorld.At(13, x =>
        {
            x.PortScript.save.marinaItems = 12;
            x.PortScript.save.pearls = 500;
        }));
        // Replaces the recorded call with the real popup, so that the popup object and its entry
        // on the menu stack can be checked.
        w.World.PortSeams.AquariumPopUp = w.World.PopUpsScript.AquariumPopUp;
        w.Port.OpenMenu();
        w.Port.SwitchPortTabs(3);
        Assert.Equal(3, w.Port.lastTabOpened);
        w.Port.CloseMenu();
        Assert.True(w.Aquarium.aquariumIndicator);
        // 499 pearls and no aquarium item fall below the entry condition again. The flag has to go
        // out even though the menu is closed.
        w.World.CurrencyHandling.RemovePearl(1);
        Assert.False(w.Aquarium.aquariumIndicator);
        Assert.False(w.Port.subMenuButtonNotificationObj[3]!.ActiveSelf);

        w.Port.OpenMenu();
        Assert.True(w.Active("Canvas/popUps/aquariumPopup"));
        Assert.True(w.Active("Canvas/menus/port"));
        // The remembered tab survives the lock: the popup appears, but the aquarium content stays
        // selected beneath it.
        Assert.Equal(3, w.Port.lastTabOpened);
        string[] content = ["port", "ships", "marina", "aquarium"];
        for (var t = 0; t < 4; t++) Assert.Equal(t == 3, w.Active("Canvas/menus/port/bg/" + content[t]));
        Assert.Equal("aquariumMenuButton", w.Engine.Find("Canvas/menus/port")!.Children[^1].Name);
        Assert.Equal([(int)OpenedName.AquariumPopup, (int)OpenedName.Port], w.World.NavigationControlScript.menuStack);

        // The stale tab sells nothing while the aquarium is locked.
        w.Aquarium.BuyNextItem();
        // 499 pearls would cover the first item at 60, so it is the lock that stops the purchase.
        Assert.Equal(0, w.Record.aquariumItems);
        Assert.Equal(499, w.Record.pearls);
    }

    [Fact]
    public void TheSoftResetSellsEveryStockWholeAndClearsTheLevelButKeepsThePearlsItemsAndShips()
    {
        var w = new PortWorld(PortWorld.At(13, x =>
        {
            var s = x.PortScript.save;
            // A share of 50 would sell half of each stock, which lets the fee check below tell a
            // whole sale from a normal one.
            s.portLevel = 3; s.sellPercentage = 50; s.pearls = 77; s.marinaItems = 6; s.aquariumItems = 0;
            s.missionInSlot = [2, 10]; s.missionTimeToFinish = [100, 0];
            var c = x.CharacterScript.save;
            c.material = 10; c.energy = 20; c.food = 30; c.iron = 40;
        }));
        var b = w.World.CharacterScript.business;
        for (var k = 5; k < 9; k++) b[k].rps = 2;
        w.World.MainScreenScript.totalmps = 16;
        // All 100 units are sold: 100 * 0.125 / 2 * 16 = 100.
        double expected = (10 + 20 + 30 + 40) * 0.125 / 2 * 16;
        var fee = w.World.OfficeScript.save.fee;
        w.World.SoftResetScript.InitiateSoftReset();
        // A tenth of every income goes to the fee, and the starting money paid out by the reset
        // counts too, so the fee rises by 10 plus a tenth of that money.
        Assert.Equal(fee + expected / 10 + CharacterScript.startingMoney / 10, w.World.OfficeScript.save.fee, 1e-9);
        Assert.Equal(0, w.Record.portLevel);
        Assert.Equal(1, w.Port.portMultiplier);
        Assert.Equal(1e12, w.Port.levelUpCost);
        Assert.Equal(50, w.Record.sellPercentage);
        Assert.Equal(77, w.Record.pearls);
        Assert.Equal(6, w.Record.marinaItems);
        Assert.Equal(2, w.Record.missionInSlot[0]);
        Assert.Equal(100, w.Record.missionTimeToFinish[0]);
    }

    [Theory]
    // The soft reset loses the Lab with the run; the hard one also the city's best level.
    [InlineData(false, "port popup 1")]
    [InlineData(true, "port popup 0")]
    public void BothResetsKeepThePearlsTheItemsAndTheShips(bool hard, string popup)
    {
        var w = new PortWorld(PortWorld.At(13, x =>
        {
            var s = x.PortScript.save;
            s.portLevel = 2; s.pearls = 600; s.marinaItems = 12; s.aquariumItems = 61;
            s.missionInSlot = [1, 0]; s.missionTimeToFinish = [9, 0];
        }));
        if (hard) w.World.HardResetScript.HardReset();
        else w.World.SoftResetScript.InitiateSoftReset();
        Assert.Equal(0, w.Record.portLevel);
        Assert.Equal(600, w.Record.pearls);
        Assert.Equal(12, w.Record.marinaItems);
        Assert.Equal(61, w.Record.aquariumItems);
        // The 61 items still count as sixty items and one level: 39.25 + 0.5.
        Assert.Equal(39.75, w.Aquarium.aquariumEffect);
        Assert.Equal(25, w.Marina.productionSectorProfitsTotal);
        Assert.Equal([1, 0], w.Record.missionInSlot);
        Assert.Equal(9, w.Record.missionTimeToFinish[0]);
        // Twelve marina items include the fifth one, which opens the second slot, so the limit
        // stays at 2 after either reset.
        Assert.Equal(2, w.Ships.missionMax);
        // The port waits, while the aquarium's affordable level-up still lights its button.
        w.Port.OpenMenu();
        Assert.Equal([popup], w.Calls);
        Assert.True(w.PortButtonLit);
    }

    /// <summary>
    /// The label is formatted text made from the cost, so a new notation has to redraw it while the
    /// open menu is showing. Level 2 costs 1e12 * 100 * 100 = 1e16 before and after.
    /// </summary>
    [Fact]
    public void ANotationChangeRewritesTheCostWithoutChangingIt()
    {
        var w = new PortWorld(PortWorld.At(2, x => x.PortScript.save.portLevel = 2));
        w.Port.OpenMenu();
        var before = w.Text(Tab + "portLvlUpBg/levelUp/costText");
        w.World.SettingsScript.SetNotation(1);
        Assert.NotEqual(before, w.Text(Tab + "portLvlUpBg/levelUp/costText"));
        Assert.Equal(w.World.NumberFormat.MainFormat(1e16), w.Text(Tab + "portLvlUpBg/levelUp/costText"));
        Assert.Equal(1e16, w.Port.levelUpCost);
    }
}

/// <summary>
/// Follows the hints from a button press to the text on screen. City levels are stored from 0 and
/// shown from 1, so the port's threshold of 2 reads as Lvl 3 and the tabs' threshold of 13 as Lvl
/// 14.
/// </summary>
public class PortHintPopupTests
{
    [Theory]
    [InlineData(0, 0, "portPopup/desc", "The port opens at Lvl 3: Town")]
    [InlineData(2, 0, "portPopup/desc", "Buy a Lab to open the port.")]
    [InlineData(2, 1, "shipMissionsPopup/desc", "Ship missions open at Lvl 14: Metropolis")]
    [InlineData(2, 2, "marinaPopup/desc", "The marina opens at Lvl 14: Metropolis")]
    [InlineData(13, 3, "aquariumPopup/desc", "Buy all 12 marina items and collect 500 pearls to open the aquarium.")]
    public void TheLockedPortAndItsTabsShowTheirHints(int cityLevel, int tab, string popup, string text)
    {
        var w = new PortWorld(x =>
        {
            x.CityScript.save.cityMaxLevel = cityLevel;
            // The Lab is missing just for the row that expects the Lab hint; the tab rows need it,
            // since their buttons lie inside an open port.
            x.CharacterScript.business[9].save.businessBought = cityLevel == 2 && tab == 0 ? 0 : 1;
        });
        // The real popups, as the game binds them.
        w.World.PointNeighbourSeamsAtPopups();
        w.World.MainScreenScript.portMenuButton!.Press();
        // Tab 0 stands for the main port button itself, so nothing further is pressed for it.
        if (tab > 0) w.Press("Canvas/menus/port/" + PortScript.submenuName[tab] + "MenuButton");
        Assert.True(w.Active(PopUpsScript.path + popup));
        Assert.Equal(text, w.Text(PopUpsScript.path + popup));
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        // Closing takes away the popup alone; the port stays open on its first tab.
        if (tab > 0) Assert.True(w.Active("Canvas/menus/port/bg/port"));
        Assert.False(w.Active(PopUpsScript.path + popup.Split('/')[0]));
    }
}
