/*
 * Plays the city facilities menu in a whole economy world and checks what a purchase does to
 * levels, wallet, businesses and labels. Open builds the world and opens the menu; the tests then
 * set levels or stock directly and press the script's level-up and buy-max methods. Prices and
 * effects come from the row of the current level, so expected numbers are table cells or their
 * sums and products. Tests that need levels in place at load set them through beforeLoad instead.
 */
using Vellmar.Game;
using Vellmar.Game.Tests.Economy;

namespace Vellmar.Game.Tests.Buildings;

public class FacilitiesTests
{
    /// <summary>
    /// Path of the first material facility's row, ending in a slash so that a label's name can be
    /// appended.
    /// </summary>
    private const string Row0 = "Canvas/menus/cityFacilities/tabs/materialUpgrades/materialUpgrade0/";

    private static (EconomyWorld g, CityFacilitiesScript f) Open()
    {
        var g = new EconomyWorld();
        var f = g.World.CityFacilitiesScript;
        f.OpenMenu();
        return (g, f);
    }

    /// <summary>
    /// Of the 420 spent, 5 + 400 takes facility 0 to level 2 and the other 15 buys the first level
    /// of facility 2. Facility 1 stays at its preset level 2, and the 5 left over shows that
    /// nothing was charged twice.
    /// </summary>
    [Fact]
    public void Buy_max_walks_passes_from_the_head_and_pays_once()
    {
        var (g, f) = Open();
        f.save.materialUpgradeLevel[1] = 2;
        var wallet = g.World.CharacterScript.save;
        wallet.material = 425;
        var before = wallet.material;
        f.MaterialBuyMax();
        Assert.Equal([2, 2, 1, 0, 0], f.save.materialUpgradeLevel);
        Assert.Equal(5, wallet.material);
        Assert.Equal(420, before - wallet.material);
    }

    [Fact]
    public void The_first_Boutique_level_adds_ten_units_and_shows_the_next_step()
    {
        var (g, f) = Open();
        g.World.CharacterScript.save.material = 5;
        var boutique = g.B(0);
        var units = boutique.businessTotal;
        f.MaterialLevelUp(0);
        Assert.Equal(units + 10, boutique.businessTotal);
        Assert.Equal(10, boutique.businessNumExtra);
        Assert.Equal(0, g.World.CharacterScript.save.material);
        // The label shows the level plus one, so level 1 reads 2. The effect and cost beside it
        // already come from row 1, the next purchase.
        Assert.Equal("LVL. 2", g.Text(Row0 + "cityFacilityLevelBg/cityFacilityLevelCounter"));
        Assert.Equal("+ 20", g.Text(Row0 + "cityFacilityEffect"));
        Assert.Equal("400", g.Text(Row0 + "cityFacilityCost"));
    }

    [Fact]
    public void Energy_and_food_levels_multiply_profit_and_output()
    {
        var g = new EconomyWorld(beforeLoad: w =>
        {
            w.CityFacilitiesScript.save.energyUpgradeLevel[0] = 3;
            w.CharacterScript.business[0].save.businessBought = 1;
            w.CharacterScript.business[5].save.businessBought = 1;
        });
        var f = g.World.CityFacilitiesScript;
        // The effect is worked out from the saved level during loading: the steps of rows 0 to 2
        // multiply to 11 × 4 × 40 = 1760. A facility at level 0 has the neutral factor 1.
        Assert.Equal(1760, f.energyUpgradeEffect[0]);
        Assert.Equal(1.0, f.foodUpgradeEffect[0]);
        var factory = g.B(5);
        var output = factory.special;
        var profit = g.B(0).profitTotal;
        g.World.CharacterScript.save.food = 1900;
        f.FoodLevelUp(0);
        Assert.Equal(10, f.foodUpgradeEffect[0]);
        Assert.Equal(output * 10, factory.special, 9);
        Assert.Equal(0, g.World.CharacterScript.save.food);
        // The Boutique's profit already carries its ×1,760.
        g.World.CharacterScript.save.energy = 1e300;
        f.EnergyLevelUp(0);
        // Level 4 multiplies in the step of row 3, which is 4. The profit below grows by that
        // factor alone, as it was read with the first three levels applied.
        Assert.Equal(1760 * 4, f.energyUpgradeEffect[0]);
        Assert.Equal(profit * 4, g.B(0).profitTotal, 6);
    }

    [Fact]
    public void The_top_level_is_99_and_buy_max_from_zero_reaches_it_everywhere()
    {
        var (g, f) = Open();
        var wallet = g.World.CharacterScript.save;
        f.save.materialUpgradeLevel[0] = 98;
        wallet.material = 1e300;
        f.MaterialLevelUp(0);
        Assert.Equal(99, f.save.materialUpgradeLevel[0]);
        // A second press at the top must do nothing although the stock would cover the price.
        f.MaterialLevelUp(0);
        Assert.Equal(99, f.save.materialUpgradeLevel[0]);
        Assert.Equal("LVL. 100", g.Text(Row0 + "cityFacilityLevelBg/cityFacilityLevelCounter"));
        Assert.False(f.CanBuyMaterials(0, double.MaxValue));

        for (var kind = 0; kind < 3; kind++)
        {
            // Starting from zero makes buy-max climb all 99 levels, including for material
            // facility 0, which the presses above had left at the top.
            Array.Clear(f.Levels(kind));
            wallet.material = wallet.energy = wallet.food = double.MaxValue;
            f.BuyMax(kind);
            Assert.All(f.Levels(kind), l => Assert.Equal(99, l));
        }
        // 1877 is the sum of the material steps of facility 0 over rows 0 to 98.
        Assert.Equal(1877, g.B(0).businessNumExtra);
        // Fifteen facilities at level 99 make 1485. The single purchase made before the levels
        // were cleared adds nothing, so this is a highest total of levels and not a count of
        // purchases.
        Assert.Equal(15 * 99, f.cityFacilitiesThisRunTimeMax);
    }

    [Fact]
    public void A_cost_equal_to_the_stock_buys_and_an_unaffordable_press_changes_nothing()
    {
        var (g, f) = Open();
        var wallet = g.World.CharacterScript.save;
        // The first level of energy facility 1 costs 10, so 9.99 is just short and must stay
        // untouched.
        wallet.energy = 9.99;
        f.EnergyLevelUp(1);
        Assert.Equal(0, f.save.energyUpgradeLevel[1]);
        Assert.Equal(9.99, wallet.energy);
        wallet.energy = 10;
        f.EnergyLevelUp(1);
        Assert.Equal(1, f.save.energyUpgradeLevel[1]);
        Assert.Equal(0, wallet.energy);
        f.EnergyBuyMax();
        Assert.Equal(0, wallet.energy);
    }

    [Fact]
    public void Soft_reset_clears_every_level_but_keeps_the_all_time_count()
    {
        var (g, f) = Open();
        var wallet = g.World.CharacterScript.save;
        wallet.material = wallet.energy = wallet.food = 1e12;
        f.MaterialBuyMax();
        f.EnergyBuyMax();
        f.FoodBuyMax();
        var best = g.World.StatisticsScript.save.cityFacilitiesAllTimeMax;
        // Without a count above zero, the later check that the reset keeps it would prove nothing.
        Assert.True(best > 0);
        f.CloseMenu();
        g.World.SoftResetScript.InitiateSoftReset();
        Assert.All(new[] { f.save.materialUpgradeLevel, f.save.energyUpgradeLevel, f.save.foodUpgradeLevel }.SelectMany(l => l), l => Assert.Equal(0, l));
        // Multipliers go back to 1, which leaves profit and output unchanged, while the extra
        // units, being added, go back to 0.
        Assert.All(f.energyUpgradeEffect, e => Assert.Equal(1.0, e));
        Assert.All(f.foodUpgradeEffect, e => Assert.Equal(1.0, e));
        Assert.All(Enumerable.Range(0, 5), k => Assert.Equal(0, g.B(k).businessNumExtra));
        Assert.Equal(0, f.cityFacilitiesThisRunTimeMax);
        Assert.Equal(best, g.World.StatisticsScript.save.cityFacilitiesAllTimeMax);
        Assert.Equal("LVL. 1", g.Text(Row0 + "cityFacilityLevelBg/cityFacilityLevelCounter"));
        Assert.All(f.seenMaterials, s => Assert.False(s));
    }

    /// <summary>
    /// Closing the menu marks as seen only what the open tab showed. The button therefore stays lit
    /// for energy after the first close, and goes dark once tab 1, energy, has been open at a
    /// close.
    /// </summary>
    [Fact]
    public void The_indicator_lights_for_what_was_not_seen_affordable()
    {
        var (g, f) = Open();
        var img = g.World.MainScreenScript.cityFacilitiesMenuButtonImg!;
        var lit = g.World.SpritesScript.menuButtonSprite[1];
        g.World.CurrencyHandling.AddMaterial(5);
        g.World.CurrencyHandling.AddEnergy(5);
        f.CloseMenu();
        // The material tab was shown when the menu closed; energy was never looked at.
        Assert.True(f.seenMaterials[0]);
        Assert.False(f.seenEnergy[0]);
        Assert.Same(lit, img.Sprite);
        f.OpenMenu();
        f.HandleTabs(1);
        f.CloseMenu();
        Assert.NotSame(lit, img.Sprite);
    }

    /// <summary>
    /// Loading forces each level into 0 to 99, so 150 becomes 99 and −3 becomes 0. A short array is
    /// filled up with zeros, and entries past the fifth are dropped.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 150, -3, 2, 99 }, new[] { 0, 99, 0, 2, 99 })]
    [InlineData(new[] { 4, 4 }, new[] { 4, 4, 0, 0, 0 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7 }, new[] { 1, 2, 3, 4, 5 })]
    public void A_damaged_record_loads_clamped_to_five_levels(int[] saved, int[] loaded)
    {
        var g = new EconomyWorld(beforeLoad: w => w.CityFacilitiesScript.save.foodUpgradeLevel = saved);
        Assert.Equal(loaded, g.World.CityFacilitiesScript.save.foodUpgradeLevel);
    }
}
