using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// One of the ten city businesses: units, their price, the production cycle, profit per cycle and the resource
/// or happiness each unit adds, and the time-away accrual. Screen objects belong to <see cref="BusinessScript"/>.
/// </summary>
public sealed class Business
{
    public sealed class Save
    {
        public int noUse = 123;
        public int businessBought = baseNumber;
        public float timePassed;
    }

    public static readonly string[] names =
        ["BOUTIQUE", "CAFE", "BURGER HOUSE", "NIGHT CLUB", "HOTEL", "FACTORY", "POWER PLANT", "FARM", "IRON MINE", "LAB"];
    public const int baseNumber = 0;
    public static readonly double[] baseProfit =
        [1, 19, 420, 11945, 305473, 4472000, 247100000, 12360000000, 354240000000, 1140000000000];
    public static readonly double[] costBase =
        [2, 35.4, 823, 12469, 292000, 4589000, 112400000, 1923000000, 50000000000, 2470000000000];
    public static readonly double[] costMultipliers = [1.07, 1.075, 1.08, 1.085, 1.09, 1.06, 1.065, 1.05, 1.055, 1.055];
    public static readonly float[] baseTimeCycle = [2, 6, 12, 40, 80, 210, 450, 1200, 1800, 20];

    /// <summary>Width of a full production bar and of a full unit bar.</summary>
    public const float TimeBarWidth = 208, TimeBarHeight = 40, NumberBarWidth = 148, NumberBarHeight = 36;

    private readonly GameWorld world;

    public double special;
    public string name;
    public double upCost;
    public double costMultiplier;
    public double profitTotal;
    public double profitBase;
    public int businessNumExtra;
    public int businessTotal;
    public float timeCycle;
    public double mps;
    public double rps;
    public Vector3 timeVector;
    public Vector3 numGoalVector;
    public int code;
    public Save save;
    public double upCostTemp;
    public double amountToBuy;
    public double offlineMoney;
    public double offlineSpecial;
    public double offlineBusinessCycles;

    // What the time text shows now, so a frame writes it only when the shown value changes.
    private int shownTimeKey = int.MinValue;

    public Business(GameWorld world, int code)
    {
        this.world = world;
        this.code = code;
        save = new Save();
        name = names[code];
        upCost = costBase[code];
        costMultiplier = costMultipliers[code];
        profitBase = baseProfit[code];
        timeCycle = baseTimeCycle[code];
    }

    public bool IsService => code < 5;

    private ExternalFactors Factors => world.ExternalFactors;
    private OfficeScript Office => world.OfficeScript;
    private BusinessScript Panels => world.BusinessScript;
    private NumberFormat Format => world.NumberFormat;
    private double Money => world.CharacterScript.save.money;

    public void CalculateUpCost() => upCost = costBase[code] * Math.Pow(costMultiplier, save.businessBought);

    public void CalculateBusinessNumber() => businessTotal = save.businessBought + businessNumExtra;

    /// <summary>Price of the next <paramref name="n"/> units: the geometric series in closed form.</summary>
    public double PriceOf(double n) => UnitPurchase.PriceOf(upCost, costMultiplier, n);

    public void CalculateBusinessCost()
    {
        amountToBuy = UnitPurchase.Count(world.MainScreenScript.businessLoop, Money, upCost, costMultiplier, save.businessBought,
            businessTotal, world.SettingsScript.save.buyMode);
        upCostTemp = PriceOf(amountToBuy);
    }

    public void BuyBusiness()
    {
        CalculateBusinessCost();
        if (!(upCostTemp <= Money)) return;
        save.businessBought += (int)amountToBuy;
        world.CurrencyHandling.RemoveMoney(upCostTemp);
        CalculateUpCost();
        businessTotal = save.businessBought + businessNumExtra;
        FinalizeBusinessPurchase();
    }

    public void FinalizeBusinessPurchase()
    {
        world.EconomyHooks.CheckTrophyBusiness(code);
        SpecialCalculation();
        if (IsService)
        {
            var all = world.CharacterScript.business;
            for (var i = 0; i < 5; i++) all[i].ProfitCalculation();
        }
        else ProfitCalculation();
        Panels.BusinessesCost();
        SetBusinessNumber();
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
            special = CurrencyHandling.Finite(businessTotal * 0.005 * Office.happinessBonus * f.happinessBonusTotal
                                              * f.marinaHappinessBonusTotal * f.milestoneEffect[1]);
            if (world.MainScreenScript.happinessBatch == 0) world.MainScreenScript.CalculateTotalHappiness();
        }
        SetSpecialText();
    }

    public void ProfitCalculation()
    {
        var f = Factors;
        var u = world.UpgradesScript.upgradeTotalEffects;
        var city = world.CityScript;
        var p = profitBase * businessTotal * city.loginProfitBonus * u[code] * u[10]
                * world.AtomicLabScript.profitParadoxCurrentEffect * Office.allProfits * f.portMultiplier * city.cityProfitBonus * world.TrophiesScript.trophyBonus[code]
                * world.StoreScript.profitBoosterTotal * f.allProfitsTotal * f.agentEffect[code] * f.aquariumEffect * f.milestoneEffect[0]
                * f.mainScreenAdBonus * f.profitMainGameBonus;
        var sector = IsService
            ? world.MainScreenScript.totalHappiness * world.CityFacilitiesScript.energyUpgradeEffect[code]
            : Office.productionSectorProfits * f.productionSectorProfitsTotal * f.marinaProductionSectorProfitsTotal * f.milestoneEffect[2];
        profitTotal = CurrencyHandling.Finite(p * sector);
        SetProfitTotalText();
        mps = profitTotal / timeCycle;
        Ui.SetText(Panels.mpsText[code], "$ " + Format.MainFormat(mps) + "/ sec");
        if (world.MainScreenScript.mpsBatch == 0) world.MainScreenScript.CalculateMPS();
    }

    public void CalculateTimeCycle()
    {
        var divisor = world.AtomicLabScript.TimeEffectOf(code);
        var speed = (float)Factors.speedMainGameBonus;
        var t = baseTimeCycle[code] / divisor / speed;
        // A cycle must stay positive and finite, or the timer would divide by zero.
        timeCycle = float.IsFinite(t) && t > 0 ? t : baseTimeCycle[code];
    }

    public void BusinessTimer()
    {
        if (businessTotal < 1) return;
        var s = save;
        s.timePassed += world.GameUpdates.centralTime;
        if (!float.IsFinite(s.timePassed) || s.timePassed < 0) s.timePassed = 0;
        if (s.timePassed >= timeCycle)
        {
            var k = (int)(s.timePassed / timeCycle);
            s.timePassed %= timeCycle;
            world.CurrencyHandling.AddMoney(k * profitTotal);
            AddSpecialProduction(k);
            Panels.BusinessesCost();
        }
        ShowTime(timeCycle - s.timePassed);
        var bar = Panels.profitImgMaskRect[code];
        timeVector = new Vector3(s.timePassed / timeCycle * TimeBarWidth, TimeBarHeight, 0);
        if (bar != null) bar.SizeDelta = new Vector2(timeVector.X, timeVector.Y);
    }

    private void ShowTime(float left)
    {
        var text = Panels.timeText[code];
        if (text == null) return;
        // The clock shows tenths below 20.1 s and whole seconds above; rewrite only when that changes.
        var key = (double)left < 20.1 ? (int)MathF.Floor(left * 10) : 1_000_000 + (int)left;
        if (key == shownTimeKey) return;
        shownTimeKey = key;
        Ui.SetTime(text, Format, left);
    }

    public void AddSpecialProduction(int Cycles)
    {
        var amount = Cycles * special;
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

    public void SetBusinessNumber()
    {
        var r = world.TrophiesScript.trophiesReached[code];
        var t = TrophiesScript.trophiesArray[code];
        float fill;
        if (r >= t.Length) fill = 1;
        else if (r == 0) fill = (float)businessTotal / t[0].req;
        else fill = (float)(businessTotal - t[r - 1].req) / (t[r].req - t[r - 1].req);
        fill = Math.Clamp(float.IsFinite(fill) ? fill : 0, 0, 1);
        numGoalVector = new Vector3(fill * NumberBarWidth, NumberBarHeight, 0);
        var bar = Panels.numberMaskRect[code];
        if (bar != null) bar.SizeDelta = new Vector2(numGoalVector.X, numGoalVector.Y);
        Ui.SetText(Panels.numberText[code], businessTotal.ToString(world.NumberFormat.Culture));
    }

    public void BusinessOffline()
    {
        offlineMoney = 0;
        offlineSpecial = 0;
        if (businessTotal <= 0)
        {
            save.timePassed = 0;
            return;
        }
        var away = world.GameSession.offlineTime;
        if (!double.IsFinite(away) || away < 0) away = 0;
        var t = away + save.timePassed;
        // Reaching the cycle completes it, as the live timer does; exactly one cycle away pays one cycle.
        if (t >= timeCycle)
        {
            var c = (t - t % timeCycle) / timeCycle;
            offlineBusinessCycles = c;
            // The time away is priced without the x2 factor the load set from the timer's rest: the covered part
            // pays its doubling once, through the ad bonus.
            offlineMoney = CurrencyHandling.Finite(c * OfflineCycleProfit + CalculateAdBonusOffline());
            world.CurrencyHandling.AddMoney(offlineMoney);
            Panels.offlineMoney = CurrencyHandling.Finite(Panels.offlineMoney + offlineMoney);
            if (!IsService)
            {
                offlineSpecial = CurrencyHandling.Finite(c * special);
                Panels.offlineResources[code - 5] = CurrencyHandling.Finite(Panels.offlineResources[code - 5] + offlineSpecial);
                world.EconomyHooks.OfflineResourceWithAd(code, offlineSpecial);
                var cur = world.CurrencyHandling;
                switch (code)
                {
                    case 5: cur.AddMaterial(offlineSpecial); break;
                    case 6: cur.AddEnergy(offlineSpecial); break;
                    case 7: cur.AddFood(offlineSpecial); break;
                    case 8: cur.AddIron(offlineSpecial); break;
                    case 9: cur.AddTech(offlineSpecial); break;
                }
            }
        }
        save.timePassed = (float)t % timeCycle;
        if (!float.IsFinite(save.timePassed)) save.timePassed = 0;
    }

    /// <summary>Every business receives the profit ad's bonus of its own cycles; the overlap is cleared once after all ten.</summary>
    public double CalculateAdBonusOffline()
    {
        if (!world.BuildSettings.PlayingOnMobile()) return 0;
        var a = Factors.offlineMainGameTimeWithAd + save.timePassed;
        if (!(a >= timeCycle)) return 0;
        return OfflineCycleProfit * (a - a % timeCycle) / timeCycle;
    }

    private double OfflineCycleProfit => profitTotal / Factors.mainScreenAdBonus;

    public void SetProfitTotalText() => Ui.SetText(Panels.profitText[code], "$ " + Format.MainFormat(profitTotal));

    public void SetSpecialText() =>
        Ui.SetText(Panels.specialText[code], IsService ? "+" + Format.MainFormat(special * 100) + " %" : "+" + Format.MainFormat(special));

    public void EnableDisableBusiness()
    {
        var can = upCostTemp <= Money;
        if (Panels.buyButton[code] is { } b) b.Interactable = can;
        if (Panels.coverBuyButton[code] is { } c) c.Interactable = can;
    }

    public void SetBusinessAmountToBuy()
    {
        var onCover = businessTotal < 1;
        var amount = new Label(stackalloc char[Label.Capacity]);
        amount.Append("x ");
        amount.AppendPlain(Format, amountToBuy);
        amount.WriteTo(onCover ? Panels.coverbuyNumText[code] : Panels.buyNumText[code]);
        var cost = new Label(stackalloc char[Label.Capacity]);
        cost.Append("$ ");
        cost.AppendMain(Format, upCostTemp);
        cost.WriteTo(onCover ? Panels.coverCostText[code] : Panels.costText[code]);
    }

    public void BusinessHandler()
    {
        CalculateBusinessCost();
        EnableDisableBusiness();
        SetBusinessAmountToBuy();
    }

    public void ResourcePerSecondCalculation()
    {
        if (!IsService) rps = special / timeCycle;
    }

    /// <summary>Derives everything from a loaded record; an out-of-range record is brought into range first.</summary>
    public void Load()
    {
        save ??= new Save();
        if (save.businessBought < 0) save.businessBought = 0;
        if (!float.IsFinite(save.timePassed) || save.timePassed < 0) save.timePassed = 0;
        CalculateBusinessNumber();
        // The cycle comes first: the output and money per second divide by it, and a load may bring research
        // that shortened it.
        CalculateTimeCycle();
        CalculateUpCost();
        CalculateBusinessCost();
        EnableDisableBusiness();
        SetBusinessAmountToBuy();
        SpecialCalculation();
        ProfitCalculation();
        SetBusinessNumber();
        shownTimeKey = int.MinValue;
        Panels.CoverHandling(code);
    }
}
