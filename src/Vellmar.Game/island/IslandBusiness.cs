using System.Numerics;

namespace Vellmar.Game;

/// <summary>
/// One of the eight island businesses: units bought with island money, their price, the production cycle, the
/// profit per cycle and the stars it may pay, and the time-away accrual. Screen objects belong to
/// <see cref="IslandBusinessScript"/>.
/// </summary>
public sealed class IslandBusiness
{
    public sealed class Save
    {
        public int noUse = 123;
        public int businessBought = baseNumber;
        public float timePassed;
    }

    public static readonly string[] names =
        ["GIFT SHOP", "CABLE CAR", "ICE CREAM VAN", "RENTALS", "BUNGALOW", "EXOTIC BAR", "SPA", "CRUISE BOAT"];
    public const int baseNumber = 0;
    public static readonly double[] baseProfit = [1, 30, 1000, 3e5, 2e6, 5e8, 6e10, 5.2e13];
    public static readonly double[] costBase = [1, 80, 1500, 3e5, 4e6, 1e9, 4.5e10, 2.6e13];
    public static readonly double[] costMultipliers = [1.15, 1.15, 1.15, 1.15, 1.15, 1.15, 1.15, 1.15];
    public static readonly float[] baseTimeCycle = [7, 10.5f, 14, 105, 35, 56, 63, 98];

    /// <summary>The shortest cycle any factor can bring a business to, so a cycle count stays finite.</summary>
    public const float MinimumTimeCycle = 0.01f;
    public const float TimeBarWidth = 208, TimeBarHeight = 40, NumberBarWidth = 148, NumberBarHeight = 36;

    private readonly GameWorld? world;

    public string name;
    public double upCost;
    public double costMultiplier;
    public double profitTotal;
    public double profitBase;
    /// <summary>Units counted by every calculation; the island trophies compare it with their requirements.</summary>
    public int businessTotal;
    public float timeCycle;
    public double mps;
    public Vector3 timeVector;
    public Vector3 numGoalVector;
    public readonly int code;
    public Save save;
    /// <summary>Whether the running cycle pays a star; not saved.</summary>
    public bool nextGivesStar;
    public double upCostTemp;
    public double amountToBuy;
    public double offlineMoney, offlineStars, offlineBusinessCycles;

    private int shownTimeKey = int.MinValue;

    /// <summary>A business without a world: its record only (the save's reading uses it).</summary>
    public IslandBusiness(int code) : this(null, code) { }

    public IslandBusiness(GameWorld? world, int code)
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

    private GameWorld World => world ?? throw new InvalidOperationException("an island business without a world");
    private IslandBusinessScript Panels => World.IslandBusinessScript;
    private IslandFactors Factors => World.IslandFactors;
    private NumberFormat Format => World.NumberFormat;
    private double Money => World.IslandMainScript.save.islandMoney;

    public void CalculateUpCost() => upCost = CurrencyHandling.Finite(costBase[code] * Math.Pow(costMultiplier, save.businessBought));

    public void CalculateBusinessNumber() => businessTotal = save.businessBought;

    /// <summary>Price of the next <paramref name="n"/> units: the geometric series in closed form.</summary>
    public double PriceOf(double n) => UnitPurchase.PriceOf(upCost, costMultiplier, n);

    public void CalculateBusinessCost()
    {
        amountToBuy = UnitPurchase.Count(World.IslandMainScript.businessLoop, Money, upCost, costMultiplier, save.businessBought,
            businessTotal, World.SettingsScript.save.buyMode);
        upCostTemp = PriceOf(amountToBuy);
    }

    public void BuyBusiness()
    {
        CalculateBusinessCost();
        if (!(upCostTemp <= Money)) return;
        var first = save.businessBought < 1;
        save.businessBought = (int)Math.Min((long)save.businessBought + (long)amountToBuy, int.MaxValue);
        World.CurrencyHandling.RemoveIslandMoney(upCostTemp);
        CalculateUpCost();
        businessTotal = save.businessBought;
        FinalizeBusinessPurchase();
        // Stars per second count only businesses that produce: the first unit joins this one.
        if (first && save.businessBought >= 1) World.IslandRecompute.StarsPerSecond();
    }

    public void FinalizeBusinessPurchase()
    {
        World.IslandTrophiesScript.CheckTrophyBusiness(code);
        ProfitCalculation();
        Panels.BusinessesCost();
        SetBusinessNumber();
    }

    public void ProfitCalculation()
    {
        var w = World;
        var f = Factors;
        var up = w.IslandUpgradesScript.upgradeTotalEffects;
        var level = w.IslandLevelScript;
        var tourists = w.IslandMainScript.save.touristsOwned * f.touristsTotalEffect + 1;
        var p = profitBase * businessTotal * tourists * up[code] * up[8] * w.IslandTrophiesScript.trophyBonus[code]
                * f.businessCampaignEffect[code] * f.businessCampaignEffect[8] * level.islandProfitBonus * level.loginProfitBonus
                * f.cityLevelBonus * f.surfboardEffect[3] * (f.totalMultiplier + 1) * f.islandScreenAdBonus * f.profitIslandGameBonus;
        p *= code < 4 ? f.souvenirEffect[1] : f.souvenirEffect[2];
        profitTotal = businessTotal > 0 ? CurrencyHandling.Finite(p) : 0;
        SetProfitTotalText();
        mps = profitTotal / timeCycle;
        Ui.SetText(Panels.mpsText[code], "$ " + Format.MainFormat(mps) + "/ sec");
        if (Panels.mpsBatch == 0) w.IslandMainScript.CalculateMPS();
    }

    public void CalculateTimeCycle()
    {
        var f = Factors;
        var t = baseTimeCycle[code] / (float)f.souvenirEffect[0] / (float)f.speedIslandGameBonus;
        timeCycle = float.IsFinite(t) ? Math.Max(t, MinimumTimeCycle) : baseTimeCycle[code];
    }

    public void BusinessTimer()
    {
        if (businessTotal < 1) return;
        var w = World;
        var s = save;
        s.timePassed += w.GameUpdates.centralTime;
        if (!float.IsFinite(s.timePassed) || s.timePassed < 0) s.timePassed = 0;
        if (s.timePassed >= timeCycle)
        {
            var n = (int)(s.timePassed / timeCycle);
            s.timePassed %= timeCycle;
            var cur = w.CurrencyHandling;
            cur.AddIslandMoney(n * profitTotal);
            Panels.BusinessesCost();
            var f = Factors;
            if (nextGivesStar) cur.AddStars(f.starGain);
            if (n >= 2) cur.AddStars((n - 1) * f.starGain * f.starChance);
            DefineIfNextRoundWillGiveStar();
        }
        ShowTime(timeCycle - s.timePassed);
        timeVector = new Vector3(s.timePassed / timeCycle * TimeBarWidth, TimeBarHeight, 0);
        if (Panels.profitImgMaskRect[code] is { } bar) bar.SizeDelta = new Vector2(timeVector.X, timeVector.Y);
    }

    private void ShowTime(float left)
    {
        var text = Panels.timeText[code];
        if (text == null) return;
        // Tenths below 20.1 s, whole seconds above: rewrite only when the shown value changes.
        var key = (double)left < 20.1 ? (int)MathF.Floor(left * 10) : 1_000_000 + (int)left;
        if (key == shownTimeKey) return;
        shownTimeKey = key;
        Ui.SetTime(text, Format, left);
    }

    /// <summary>The star roll for the cycle that starts now: r in [1, 1001], a star when r / 1000 ≤ the chance.</summary>
    public void DefineIfNextRoundWillGiveStar()
    {
        var r = World.Engine.Random.Range(1f, 1001f);
        nextGivesStar = r / 1000f <= Factors.starChance;
        Panels.nextIsStarObj[code]?.SetActive(nextGivesStar);
    }

    public void BusinessOffline()
    {
        offlineMoney = 0;
        offlineStars = 0;
        if (businessTotal < 1)
        {
            save.timePassed = 0;
            return;
        }
        var w = World;
        var away = w.GameSession.offlineTime;
        if (!double.IsFinite(away) || away < 0) away = 0;
        var a = away + save.timePassed;
        if (a > timeCycle)
        {
            var cycles = (a - a % timeCycle) / timeCycle;
            offlineBusinessCycles = cycles;
            // Priced without the x2 factor of the timer's rest; the covered part pays its doubling through the ad bonus.
            offlineMoney = CurrencyHandling.Finite(cycles * OfflineCycleProfit + CalculateAdBonusOffline());
            w.CurrencyHandling.AddIslandMoney(offlineMoney);
            var popup = w.OfflineEarningsScript;
            popup.offlineIslandMoney = CurrencyHandling.Finite(popup.offlineIslandMoney + offlineMoney);
            var f = Factors;
            offlineStars = CurrencyHandling.Finite(cycles * f.starGain * f.starChance);
            w.CurrencyHandling.AddStars(offlineStars);
            popup.offlineStars = CurrencyHandling.Finite(popup.offlineStars + offlineStars);
        }
        save.timePassed = (float)a % timeCycle;
        if (!float.IsFinite(save.timePassed)) save.timePassed = 0;
    }

    /// <summary>
    /// Phones only: the profit of the whole cycles of the ad-covered time plus this business's partial cycle. Every
    /// business that earned offline gets its share; the covered time is cleared once, after the whole pass.
    /// </summary>
    public double CalculateAdBonusOffline()
    {
        if (!World.BuildSettings.PlayingOnMobile()) return 0;
        var b = Factors.offlineIslandGameTimeWithAd + save.timePassed;
        if (!(b >= timeCycle)) return 0;
        return OfflineCycleProfit * (b - b % timeCycle) / timeCycle;
    }

    private double OfflineCycleProfit => profitTotal / Factors.islandScreenAdBonus;

    public void SetProfitTotalText() => Ui.SetText(Panels.profitText[code], "$ " + Format.MainFormat(profitTotal));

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

    /// <summary>Count text and the bar toward the next island trophy (148 wide when every trophy is reached).</summary>
    public void SetBusinessNumber()
    {
        var w = World;
        var r = w.IslandTrophiesScript.trophiesReached[code];
        var t = IslandTrophiesScript.trophiesArray[code];
        float a, s;
        if (r <= 0) { a = businessTotal; s = t[0].req; }
        else if (r < t.Length) { a = businessTotal - t[r - 1].req; s = t[r].req - t[r - 1].req; }
        else { a = 1; s = 1; }
        var fill = float.IsFinite(a / s) ? Math.Clamp(a / s, 0, 1) : 0;
        numGoalVector = new Vector3(fill * NumberBarWidth, NumberBarHeight, 0);
        if (Panels.numberMaskRect[code] is { } bar) bar.SizeDelta = new Vector2(numGoalVector.X, numGoalVector.Y);
        Ui.SetText(Panels.numberText[code], businessTotal.ToString(Format.Culture));
    }

    /// <summary>Derives everything from a loaded record. The profit comes before the cycle time, as the load order has it.</summary>
    public void Load()
    {
        CalculateUpCost();
        CalculateBusinessCost();
        EnableDisableBusiness();
        SetBusinessAmountToBuy();
        ProfitCalculation();
        SetBusinessNumber();
        CalculateTimeCycle();
        shownTimeKey = int.MinValue;
        Panels.CoverHandling(code);
    }
}
