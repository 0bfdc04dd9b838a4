/*
 * Covers the two late menus that spend what the businesses produce: the atomic lab, where tech
 * buys research levels, and the airport, where one resource is traded for another. Each test
 * builds an EconomyWorld whose save is edited before it loads, sets the wallet or the production
 * rates, calls the menu's script as a button would, and then reads the save, the wallet and the
 * text on screen. The lab's helper leaves its menu closed, while the airport's helper opens it.
 */
using Vellmar.Game;
using Vellmar.Game.Tests.Economy;

namespace Vellmar.Game.Tests.Buildings;

/// <summary>
/// Researches 0 to 9 keep their levels in timeUpgradeLevel; selection 10 is the profit paradox,
/// which has a level of its own and comes into play once the ten are complete.
/// </summary>
public class AtomicLabTests
{
    private const string Lab = "Canvas/menus/atomicLab/";

    /// <summary>
    /// Business 9 is the Labs. The extra changes also run before the load, so whatever the load
    /// derives from the save already includes them.
    /// </summary>
    private static EconomyWorld WithLabs(int labs, Action<GameWorld>? more = null) => new(beforeLoad: w =>
    {
        w.CharacterScript.business[9].save.businessBought = labs;
        more?.Invoke(w);
    });

    /// <summary>
    /// Puts the ten researches at their last level except one. Passing -1 completes them all, since
    /// no index equals it.
    /// </summary>
    private static void CompleteAllBut(GameWorld w, int except)
    {
        for (var r = 0; r < 10; r++)
            if (r != except) w.AtomicLabScript.save.timeUpgradeLevel[r] = AtomicLabScript.Last(r);
    }

    /// <summary>
    /// Exactly 50 is enough. Below that the same call puts the explaining popup on the menu stack
    /// instead of showing the menu.
    /// </summary>
    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    public void The_lab_opens_from_50_Labs(int labs, bool opens)
    {
        var g = WithLabs(labs);
        g.World.AtomicLabScript.OpenMenu();
        Assert.Equal(opens, g.World.AtomicLabScript.atomicLabMenuObj!.ActiveSelf);
        Assert.Equal(!opens, g.World.NavigationControlScript.menuStack.Contains((int)OpenedName.AtomicLabPopup));
    }

    /// <summary>
    /// City levels count from zero, so a saved 3 is the fourth.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Buy_all_shows_from_the_fourth_city_level(int cityMaxLevel, bool shown)
    {
        var g = WithLabs(50, w => w.CityScript.save.cityMaxLevel = cityMaxLevel);
        g.World.AtomicLabScript.OpenMenu();
        Assert.Equal(shown, g.World.AtomicLabScript.buyAllButtonObj!.ActiveSelf);
    }

    [Fact]
    public void Buy_all_goes_in_business_order_not_price_order()
    {
        var g = WithLabs(50);
        var lab = g.World.AtomicLabScript;
        // Research 0 comes first and takes 2.5e9, which leaves 5000, just the price of research 7.
        // Buying the cheapest first would have spent part of the 2.5e9 before research 0 had its
        // turn.
        g.World.CharacterScript.save.tech = 2.5e9 + 5000;
        lab.BuyAllResearches();
        Assert.Equal([1, 0, 0, 0, 0, 0, 0, 1, 0, 0], lab.save.timeUpgradeLevel);
        Assert.Equal(0, g.World.CharacterScript.save.tech);
    }

    [Fact]
    public void One_press_can_take_several_levels_of_one_research()
    {
        var g = WithLabs(50, w => CompleteAllBut(w, 7));
        var lab = g.World.AtomicLabScript;
        // The sum of the first three prices of research 7. The others are complete, so nothing
        // else can take the tech, and ending at zero proves that each level was charged at its own
        // price.
        g.World.CharacterScript.save.tech = 5000 + 5e9 + 1e12;
        lab.BuyAllResearches();
        Assert.Equal(3, lab.save.timeUpgradeLevel[7]);
        Assert.Equal(0, g.World.CharacterScript.save.tech);
    }

    [Fact]
    public void The_Farm_at_its_last_level_runs_15_second_cycles_and_its_output_follows()
    {
        var g = WithLabs(50, w =>
        {
            CompleteAllBut(w, 7);
            w.AtomicLabScript.save.timeUpgradeLevel[7] = 8;
            w.CharacterScript.business[7].save.businessBought = 1;
        });
        var lab = g.World.AtomicLabScript;
        var farm = g.B(7);
        // Taken before the purchase, because buying the level changes it.
        var rps = farm.rps;
        g.World.CharacterScript.save.tech = 1e36;
        lab.researchSelected = 7;
        lab.BuyResearch();
        Assert.Equal(15f, farm.timeCycle);
        // The output grows 1.6 times. The multiplication comes first to keep the sum in doubles;
        // 80 / 50 alone would be the integer 1.
        Assert.Equal(rps * 80 / 50, farm.rps, 9);
        // All ten complete: the profit paradox shows.
        Assert.True(lab.profitParadoxObj!.ActiveSelf);
        Assert.Equal("9/9", g.Text(Lab + "timeUpgradesBg/techUpgrade7/techUpgradeLevelCounter"));
    }

    [Fact]
    public void A_research_at_its_last_level_is_never_bought()
    {
        var g = WithLabs(50, w => w.AtomicLabScript.save.timeUpgradeLevel[0] = 2);
        var lab = g.World.AtomicLabScript;
        // More than any price here, so only the level limit can stop the purchase; the unchanged
        // wallet shows that nothing was charged.
        g.World.CharacterScript.save.tech = 1e308;
        lab.researchSelected = 0;
        lab.BuyResearch();
        Assert.Equal(2, lab.save.timeUpgradeLevel[0]);
        Assert.Equal(1e308, g.World.CharacterScript.save.tech);
        lab.TimeParadoxPreview(0);
        Assert.Equal("MAX LEVEL", g.Text(Lab + "researchTable/nextEffect"));
        Assert.Equal("MAX LEVEL", g.Text(Lab + "researchTable/buyButton/cost"));
    }

    /// <summary>
    /// The second level costs 100 times the first. Tech worth 100 prices therefore buys one level
    /// and keeps 99, and 101 prices buy exactly two.
    /// </summary>
    [Theory]
    // tech in prices, levels bought, prices left
    [InlineData(1, 1, 0)]
    [InlineData(100, 1, 99)]
    [InlineData(101, 2, 0)]
    [InlineData(0.5, 0, 0.5)]
    public void Buy_all_profit_paradox_levels_against_the_sum_of_prices(double prices, int levels, double left)
    {
        var g = WithLabs(50, w => CompleteAllBut(w, -1));
        var lab = g.World.AtomicLabScript;
        var c = lab.profitParadoxCost;
        g.World.CharacterScript.save.tech = prices * c;
        lab.BuyAllResearches();
        Assert.Equal(levels, lab.save.profitParadoxLevel);
        // Amounts of this size can't be held to the last unit in a double, so the tolerance grows
        // with what is left, plus 1 for the rows that end at zero.
        Assert.Equal(left * c, g.World.CharacterScript.save.tech, left * c * 1e-12 + 1);
    }

    [Fact]
    public void Profit_paradox_level_2_multiplies_every_profit()
    {
        var g = WithLabs(50, w =>
        {
            CompleteAllBut(w, -1);
            w.AtomicLabScript.save.profitParadoxLevel = 2;
            w.CharacterScript.business[0].save.businessBought = 1;
        });
        var lab = g.World.AtomicLabScript;
        // Each level multiplies by 1.25, so two levels give 1.25 * 1.25 = 1.5625, and the third
        // raises the profit by 1.25 once more.
        Assert.Equal(1.5625, lab.profitParadoxCurrentEffect);
        Assert.Equal(1e45, lab.profitParadoxCost);
        var profit = g.B(0).profitTotal;
        g.World.CharacterScript.save.tech = 1e45;
        lab.researchSelected = 10;
        lab.BuyResearch();
        Assert.Equal(3, lab.save.profitParadoxLevel);
        Assert.Equal(profit * 1.25, g.B(0).profitTotal, 9);
    }

    /// <summary>
    /// Research 0 ends at level 2, so 12 comes down to 2, and -4 comes up to 0. The third row saves
    /// only two entries and reads the sixth, so the load must also fill up a short array with
    /// zeros.
    /// </summary>
    [Theory]
    [InlineData(new[] { 12, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 0, 2)]
    [InlineData(new[] { -4, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 0, 0)]
    [InlineData(new[] { 1, 1 }, 5, 0)]
    public void Saved_levels_are_clamped_at_load(int[] saved, int research, int loaded)
    {
        var g = WithLabs(50, w => w.AtomicLabScript.save.timeUpgradeLevel = saved);
        Assert.Equal(loaded, g.World.AtomicLabScript.save.timeUpgradeLevel[research]);
        if (saved[0] == 12) Assert.Equal("2/2", g.Text(Lab + "timeUpgradesBg/techUpgrade0/techUpgradeLevelCounter"));
    }

    /// <summary>
    /// The button lights for a research that has become affordable and was not yet seen so in the
    /// menu. Opening and closing the menu marks what is affordable now as seen; one more tech then
    /// refreshes the button without reaching a new price, and it goes dark until the Factory's
    /// research comes within reach.
    /// </summary>
    [Fact]
    public void The_main_screen_button_stays_dark_for_a_research_seen_affordable()
    {
        var g = WithLabs(50);
        var lab = g.World.AtomicLabScript;
        var img = g.World.MainScreenScript.atomicLabMenuButtonImg!;
        var lit = g.World.SpritesScript.menuButtonSprite[1];
        g.World.CurrencyHandling.AddTech(1.5e7);   // the Iron Mine's first level only
        Assert.Same(lit, img.Sprite);
        lab.OpenMenu();
        lab.CloseMenu();
        g.World.CurrencyHandling.AddTech(1);
        Assert.NotSame(lit, img.Sprite);
        g.World.CurrencyHandling.AddTech(1e6);     // now the Factory's too
        Assert.Same(lit, img.Sprite);
    }
}

/// <summary>
/// Resources are numbered alike as input and output: 0 material, 1 energy, 2 food, 3 iron, made by
/// businesses 5 to 8. A trade turns the input into seconds of its producer's work and pays the
/// output producer's rate for those seconds.
/// </summary>
public class AirportTests
{
    private const string Trade = "Canvas/menus/airport/tradeTable/";

    /// <summary>
    /// The defaults just meet both conditions, city level 13 and one Labs; lowering either one
    /// leads to the popup instead of the menu.
    /// </summary>
    private static EconomyWorld Open(int cityMaxLevel = 13, int labs = 1)
    {
        var g = new EconomyWorld(beforeLoad: w =>
        {
            w.CityScript.save.cityMaxLevel = cityMaxLevel;
            w.CharacterScript.business[9].save.businessBought = labs;
        });
        g.World.AirportScript.OpenMenu();
        return g;
    }

    /// <summary>
    /// Each row misses one condition only, and the popup has to name that one: the city to reach,
    /// or the translated text for the missing Labs.
    /// </summary>
    [Theory]
    [InlineData(12, 1, 0)]
    [InlineData(13, 0, 1)]
    public void Locked_airport_shows_why(int cityMaxLevel, int labs, int popupCase)
    {
        var g = Open(cityMaxLevel, labs);
        Assert.False(g.World.AirportScript.airportMenuObj!.ActiveSelf);
        Assert.Contains((int)OpenedName.AirportPopup, g.World.NavigationControlScript.menuStack);
        var text = g.Text("Canvas/popUps/airportPopup/desc");
        var expected = popupCase == 0 ? "Metropolis" : g.World.Translations.Translate("TO_ACCESS_AIRPORT_MENU");
        Assert.Contains(expected, text);
    }

    [Fact]
    public void A_stock_trades_at_the_producers_rates()
    {
        var g = Open();
        var a = g.World.AirportScript;
        var wallet = g.World.CharacterScript.save;
        // 100 material at 2 a second is 50 seconds of work, and 50 seconds at 0.5 a second is 25
        // food. The rates are set after the menu opens and before the selections, which work out
        // the offer.
        g.B(5).rps = 2;
        g.B(7).rps = 0.5;
        wallet.material = 100;
        var food = wallet.food;
        a.SelectResourceInput(0);
        a.SelectResourceOutput(2);
        Assert.Equal("25", g.Text(Trade + "resourceOutput/outputBg/quantity"));
        a.Trade();
        Assert.Equal(0, wallet.material);
        Assert.Equal(food + 25, wallet.food);
    }

    [Theory]
    // Factory and Iron Mine rates, for 100 material offered for iron: the offer shown, material and iron after
    [InlineData(2, 0, "50", 0, 50)]        // no Iron Mine running: the seconds are left unmultiplied
    [InlineData(2, 4, "200", 0, 200)]
    [InlineData(0, 0, "0", 100, 0)]        // a trade worth nothing takes nothing
    public void Material_for_iron_pays_the_seconds_at_the_iron_rate_or_as_they_are_without_one(
        double factory, double ironMine, string shown, double material, double iron)
    {
        var g = Open();
        var a = g.World.AirportScript;
        var wallet = g.World.CharacterScript.save;
        g.B(5).rps = factory;
        g.B(8).rps = ironMine;
        // At a Factory rate of 2 the material is worth 50 seconds. An Iron Mine rate of 4 makes
        // that 200 iron, and a rate of 0 pays the 50 as it is. With the Factory at 0 there are no
        // seconds, so the offer is 0 and the material stays.
        wallet.material = 100;
        a.SelectResourceInput(0);
        a.SelectResourceOutput(3);
        Assert.Equal(shown, g.Text(Trade + "resourceOutput/outputBg/quantity"));
        a.Trade();
        Assert.Equal(material, wallet.material);
        Assert.Equal(iron, wallet.iron);
    }

    /// <summary>
    /// Two inputs go into one trade. Material gives 100 / 2 * 1 = 50 food; energy has no rate to be
    /// measured by, so it adds nothing and its 70 stays in the wallet.
    /// </summary>
    [Fact]
    public void An_input_whose_producer_is_idle_is_kept_while_the_others_trade()
    {
        var g = Open();
        var a = g.World.AirportScript;
        var wallet = g.World.CharacterScript.save;
        g.B(5).rps = 2;
        g.B(6).rps = 0;
        g.B(7).rps = 1;
        wallet.material = 100;
        wallet.energy = 70;
        a.SelectResourceInput(0);
        a.SelectResourceInput(1);
        a.SelectResourceOutput(2);
        a.Trade();
        Assert.Equal(0, wallet.material);
        Assert.Equal(70, wallet.energy);
        Assert.Equal(50, wallet.food);
    }

    /// <summary>
    /// Selecting the same resource again takes the selection back. The output panel needs an input,
    /// and the trade button needs both an input and an output.
    /// </summary>
    [Fact]
    public void Panels_follow_the_selections()
    {
        var g = Open();
        var a = g.World.AirportScript;
        Assert.False(a.outputMainObj!.ActiveSelf);
        a.SelectResourceInput(1);
        Assert.True(a.outputMainObj.ActiveSelf);
        Assert.False(a.tradeBgButtonObj!.ActiveSelf);
        a.SelectResourceOutput(4);
        Assert.True(a.tradeBgButtonObj.ActiveSelf);
        a.SelectResourceOutput(4);
        Assert.Equal(AirportScript.NoOutput, a.outputSelected);
        Assert.False(a.tradeBgButtonObj.ActiveSelf);
        a.SelectResourceOutput(4);
        // Dropping the only input hides the output panel but keeps the chosen output, so picking
        // the input again brings the trade button straight back.
        a.SelectResourceInput(1);
        Assert.False(a.outputMainObj.ActiveSelf);
        Assert.Equal(4, a.outputSelected);
        a.SelectResourceInput(1);
        Assert.True(a.tradeBgButtonObj.ActiveSelf);
    }
}
