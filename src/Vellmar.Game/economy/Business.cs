/*
 * A purchase, a load or a changed factor runs through here in a fixed direction: the unit count
 * feeds `special`, `special` feeds the happiness total or the resource output, and the profit then
 * feeds the city's money per second. Codes 0 to 4 are services, whose profit is multiplied by the
 * total happiness they build together; codes 5 to 9 produce a resource beside their money. The
 * core drives the timer, the purchase and the time away, and calls the overrides for the city's
 * factors and payments. Batch counters on the main screen hold back the city totals while a caller
 * recalculates several businesses.
 */
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// One of the ten city businesses over the shared business core: the resource or happiness each unit adds, and
/// the city's money, factors and trophies. Screen objects belong to <see cref="BusinessScript"/>.
/// </summary>
public sealed class Business : BusinessCore
{
    public static readonly string[] names =
        ["BOUTIQUE", "CAFE", "BURGER HOUSE", "NIGHT CLUB", "HOTEL", "FACTORY", "POWER PLANT", "FARM", "IRON MINE", "LAB"];
    public static readonly double[] baseProfit =
        [1, 19, 420, 11945, 305473, 4472000, 247100000, 12360000000, 354240000000, 1140000000000];
    public static readonly double[] costBase =
        [2, 35.4, 823, 12469, 292000, 4589000, 112400000, 1923000000, 50000000000, 2470000000000];
    /// <summary>
    /// Growth of the price per bought unit: with two Boutiques bought, the next costs 2 * 1.07^2 =
    /// 2.2898.
    /// </summary>
    public static readonly double[] costMultipliers = [1.07, 1.075, 1.08, 1.085, 1.09, 1.06, 1.065, 1.05, 1.055, 1.055];
    public static readonly float[] baseTimeCycle = [2, 6, 12, 40, 80, 210, 450, 1200, 1800, 20];
    /// <summary>
    /// With FiniteCosts false, CalculateUpCost keeps the raw power, so a huge unit count can take
    /// the price to infinity.
    /// </summary>
    private static readonly BusinessTable table = new(names, baseProfit, costBase, costMultipliers, baseTimeCycle, FiniteCosts: false);

    private readonly GameWorld world;

    /// <summary>
    /// For a service, its share of happiness as a fraction; for a production business, the resource
    /// paid per cycle.
    /// </summary>
    public double special;
    /// <summary>
    /// Raises businessTotal but not the price, which grows with businessBought alone. A change
    /// counts only after CalculateBusinessNumber has run.
    /// </summary>
    public int businessNumExtra;
    public double rps;
    public double offlineSpecial;

    public Business(GameWorld world, int code) : base(world, code, table) => this.world = world;

    public bool IsService => code < 5;

    private ExternalFactors Factors => world.ExternalFactors;
    private OfficeScript Office => world.OfficeScript;
    protected override BusinessPanels Panels => world.BusinessScript;
    private BusinessScript CityPanels => world.BusinessScript;
    protected override double Money => world.CharacterScript.save.money;
    protected override int BusinessLoop => world.MainScreenScript.businessLoop;
    protected override void SpendMoney(double amount) => world.CurrencyHandling.RemoveMoney(amount);
    protected override TrophyLadder Trophies => world.TrophiesScript;
    protected override void CheckTrophy() => world.EconomyHooks.CheckTrophyBusiness(code);
    protected override int ExtraUnits => businessNumExtra;
    protected override double AdBonus => Factors.mainScreenAdBonus;
    protected override double OfflineAdTime => Factors.offlineMainGameTimeWithAd;

    protected override void RecalculateAfterPurchase()
    {
        // Must precede the profits: outside a batch it also renews the total happiness, which all
        // five service profits multiply by. That is why one service purchase recalculates all
        // five, while a production purchase touches only its own profit.
        SpecialCalculation();
        if (IsService)
        {
            var all = world.CharacterScript.business;
            for (var i = 0; i < 5; i++) all[i].ProfitCalculation();
        }
        else ProfitCalculation();
    }

    public void SpecialCalculation()
    {
        var f = Factors;
        if (!IsService)
        {
            special = businessTotal * Office.resourceProduction * world.CityScript.cityResourceBonus * world.CityFacilitiesScript.foodUpgradeEffect[code - 5]
                      * world.StoreScript.resourceBoosterTotal * f.resourceProductionTotal * f.milestoneEffect[3] * f.resourceProductionBonus;
            special = CurrencyHandling.Finite(special);
            rps = special / timeCycle;
        }
        else
        {
            // With every factor at 1, 10 units give 10 * 0.005 = 0.05, which SetSpecialText scales
            // to 5 percent.
            special = CurrencyHandling.Finite(businessTotal * 0.005 * Office.happinessBonus * f.happinessBonusTotal
                                              * f.marinaHappinessBonusTotal * f.milestoneEffect[1]);
            // Inside HappinessCalculations the counter is above zero, so the total is summed once
            // after the loop.
            if (world.MainScreenScript.happinessBatch == 0) world.MainScreenScript.CalculateTotalHappiness();
        }
        SetSpecialText();
    }

    protected override double CurrentProfit()
    {
        var f = Factors;
        var u = world.UpgradesScript.upgradeTotalEffects;
        var city = world.CityScript;
        // The ad factor multiplied in here is the one the core divides out again, through AdBonus,
        // when it prices time away on phones.
        var p = profitBase * businessTotal * city.loginProfitBonus * u[code] * u[10]
                * world.AtomicLabScript.profitParadoxCurrentEffect * Office.allProfits * f.portMultiplier * city.cityProfitBonus * world.TrophiesScript.trophyBonus[code]
                * world.StoreScript.profitBoosterTotal * f.allProfitsTotal * f.agentEffect[code] * f.aquariumEffect * f.milestoneEffect[0]
                * f.mainScreenAdBonus * f.profitMainGameBonus;
        var sector = IsService
            ? world.MainScreenScript.totalHappiness * world.CityFacilitiesScript.energyUpgradeEffect[code]
            : Office.productionSectorProfits * f.productionSectorProfitsTotal * f.marinaProductionSectorProfitsTotal * f.milestoneEffect[2];
        return CurrencyHandling.Finite(p * sector);
    }

    protected override void ProfitChanged()
    {
        if (world.MainScreenScript.mpsBatch == 0) world.MainScreenScript.CalculateMPS();
    }

    public override void CalculateTimeCycle()
    {
        // Starts from the table's cycle, not the current one, so repeated calls don't compound: a
        // base of 6 s with divisor 2 and speed 1.5 gives 2 s.
        var divisor = world.AtomicLabScript.TimeEffectOf(code);
        var speed = (float)Factors.speedMainGameBonus;
        var t = BaseCycle / divisor / speed;
        // A cycle must stay positive and finite, or the timer would divide by zero.
        timeCycle = float.IsFinite(t) && t > 0 ? t : BaseCycle;
    }

    protected override void PayCycles(int cycles)
    {
        world.CurrencyHandling.AddMoney(cycles * profitTotal);
        AddSpecialProduction(cycles);
        Panels.BusinessesCost();
    }

    /// <summary>
    /// Pays nothing for a service, as AddResource has no case for codes 0 to 4.
    /// </summary>
    public void AddSpecialProduction(int Cycles) => AddResource(Cycles * special);

    private void AddResource(double amount)
    {
        var c = world.CurrencyHandling;
        switch (code)
        {
            case 5: c.AddMaterial(amount); break;
            case 6: c.AddEnergy(amount); break;
            case 7: c.AddFood(amount); break;
            case 8: c.AddIron(amount); break;
            case 9: c.AddTech(amount); break;
        }
    }

    /// <summary>
    /// Runs before the core's early return for zero units, so an amount from an earlier pass can't
    /// linger.
    /// </summary>
    protected override void BeginOffline() => offlineSpecial = 0;

    /// <summary>
    /// Reached only when at least one cycle was completed. The core has already put any ad share
    /// into offlineMoney, whereas `cycles` leaves it out, so 3 cycles at a special of 4 credit 12
    /// of the resource. The panel sums grow across businesses.
    /// </summary>
    protected override void PayOffline(double cycles)
    {
        world.CurrencyHandling.AddMoney(offlineMoney);
        var panels = CityPanels;
        panels.offlineMoney = CurrencyHandling.Finite(panels.offlineMoney + offlineMoney);
        if (IsService) return;
        offlineSpecial = CurrencyHandling.Finite(cycles * special);
        panels.offlineResources[code - 5] = CurrencyHandling.Finite(panels.offlineResources[code - 5] + offlineSpecial);
        world.EconomyHooks.OfflineResourceWithAd(code, offlineSpecial);
        AddResource(offlineSpecial);
    }

    public void SetSpecialText() =>
        Ui.SetText(CityPanels.specialText[code], IsService ? "+" + Format.MainFormat(special * 100) + " %" : "+" + Format.MainFormat(special));

    /// <summary>
    /// Renews the rate from the stored `special`, for when only the cycle length has changed.
    /// </summary>
    public void ResourcePerSecondCalculation()
    {
        if (!IsService) rps = special / timeCycle;
    }

    /// <summary>Derives everything from a loaded record; an out-of-range record is brought into range first.</summary>
    public void Load()
    {
        save ??= new Save();
        if (save.businessBought < 0) save.businessBought = 0;
        // A NaN or infinite time would otherwise carry into the timer and the bar width.
        if (!float.IsFinite(save.timePassed) || save.timePassed < 0) save.timePassed = 0;
        CalculateBusinessNumber();
        // The cycle comes first: the output and money per second divide by it, and a load may bring research
        // that shortened it.
        CalculateTimeCycle();
        LoadPrice();
        SpecialCalculation();
        ProfitCalculation();
        SetBusinessNumber();
        FinishLoad();
    }
}
