using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>The fixed figures of one map's businesses, one entry per business code.</summary>
public sealed record BusinessTable(
    string[] Names, double[] BaseProfit, double[] CostBase, double[] CostMultipliers, float[] BaseTimeCycle, bool FiniteCosts);

/// <summary>
/// What every business does, in the city and on the island alike: units bought with the map's money at a
/// geometric price, the production cycle and its timer, the profit per cycle and per second, the bar toward the
/// next trophy, the time-away accrual and the panel writes. A subclass brings its map's tables, currency,
/// factors and the extras it pays besides money.
/// </summary>
public abstract class BusinessCore
{
    public sealed class Save
    {
        public int noUse = 123;
        public int businessBought = baseNumber;
        public float timePassed;
    }

    public const int baseNumber = 0;
    /// <summary>Width of a full production bar and of a full unit bar.</summary>
    public const float TimeBarWidth = 208, TimeBarHeight = 40, NumberBarWidth = 148, NumberBarHeight = 36;

    private readonly GameWorld? world;
    /// <summary>The term after a business's money per second ("/ sec").</summary>
    public const string PerSecondSpacedTerm = "Per_Second_Unit_Spaced";
    private readonly BusinessTable table;

    public string name;
    public double upCost;
    public double costMultiplier;
    public double profitTotal;
    public double profitBase;
    /// <summary>Units counted by every calculation; the trophies compare it with their requirements.</summary>
    public int businessTotal;
    public float timeCycle;
    public double mps;
    public Vector3 timeVector;
    public Vector3 numGoalVector;
    public readonly int code;
    public Save save;
    public double upCostTemp;
    public double amountToBuy;
    public double offlineMoney, offlineBusinessCycles;

    // What the time text shows now, so a frame writes it only when the shown value changes.
    private int shownTimeKey = int.MinValue;

    protected BusinessCore(GameWorld? world, int code, BusinessTable table)
    {
        this.world = world;
        this.code = code;
        this.table = table;
        save = new Save();
        name = table.Names[code];
        upCost = table.CostBase[code];
        costMultiplier = table.CostMultipliers[code];
        profitBase = table.BaseProfit[code];
        timeCycle = table.BaseTimeCycle[code];
    }

    protected GameWorld World => world ?? throw new InvalidOperationException("a business without a world");
    protected NumberFormat Format => World.NumberFormat;
    protected float BaseCycle => table.BaseTimeCycle[code];

    /// <summary>The covers and panels of this map's businesses.</summary>
    protected abstract BusinessPanels Panels { get; }
    /// <summary>The map's money balance, which buys units.</summary>
    protected abstract double Money { get; }
    protected abstract int BusinessLoop { get; }
    protected abstract void SpendMoney(double amount);
    protected abstract TrophyLadder Trophies { get; }
    protected abstract void CheckTrophy();
    /// <summary>Units owned besides the bought ones (gifts); counted everywhere the bought ones are.</summary>
    protected virtual int ExtraUnits => 0;
    /// <summary>The recalculations a purchase sets off before the panels are refreshed.</summary>
    protected abstract void RecalculateAfterPurchase();
    /// <summary>Profit of one cycle from every factor of the map.</summary>
    protected abstract double CurrentProfit();
    /// <summary>Hears that one profit changed, so the map's total can follow.</summary>
    protected abstract void ProfitChanged();
    /// <summary>Pays <paramref name="cycles"/> whole cycles completed in one frame.</summary>
    protected abstract void PayCycles(int cycles);
    /// <summary>The map's profit-ad factor, which the time away is priced without.</summary>
    protected abstract double AdBonus { get; }
    /// <summary>The ad-covered time away, which pays a second time.</summary>
    protected abstract double OfflineAdTime { get; }
    protected virtual void BeginOffline() { }
    /// <summary>Credits <see cref="offlineMoney"/> and whatever else <paramref name="cycles"/> cycles away bring.</summary>
    protected abstract void PayOffline(double cycles);

    public abstract void CalculateTimeCycle();

    public void CalculateUpCost()
    {
        var cost = table.CostBase[code] * Math.Pow(costMultiplier, save.businessBought);
        upCost = table.FiniteCosts ? CurrencyHandling.Finite(cost) : cost;
    }

    public void CalculateBusinessNumber() => businessTotal = save.businessBought + ExtraUnits;

    /// <summary>Price of the next <paramref name="n"/> units: the geometric series in closed form.</summary>
    public double PriceOf(double n) => UnitPurchase.PriceOf(upCost, costMultiplier, n);

    public void CalculateBusinessCost()
    {
        amountToBuy = UnitPurchase.Count(BusinessLoop, Money, upCost, costMultiplier, save.businessBought,
            businessTotal, World.SettingsScript.save.buyMode);
        upCostTemp = PriceOf(amountToBuy);
    }

    public void BuyBusiness()
    {
        CalculateBusinessCost();
        if (!(upCostTemp <= Money)) return;
        save.businessBought = (int)Math.Min((long)save.businessBought + (long)amountToBuy, int.MaxValue);
        SpendMoney(upCostTemp);
        CalculateUpCost();
        CalculateBusinessNumber();
        FinalizeBusinessPurchase();
    }

    public void FinalizeBusinessPurchase()
    {
        CheckTrophy();
        RecalculateAfterPurchase();
        Panels.BusinessesCost();
        SetBusinessNumber();
    }

    public void ProfitCalculation()
    {
        profitTotal = CurrentProfit();
        SetProfitTotalText();
        // A saturated profit over a cycle shorter than a second would be infinite: kept at the largest double, so
        // the total and every share still read as numbers.
        mps = CurrencyHandling.Finite(profitTotal / timeCycle);
        Ui.SetText(Panels.mpsText[code], "$ " + Format.MainFormat(mps) + World.Translations.Translate(PerSecondSpacedTerm));
        ProfitChanged();
    }

    public void BusinessTimer()
    {
        if (businessTotal < 1) return;
        var s = save;
        s.timePassed += World.GameUpdates.centralTime;
        if (!float.IsFinite(s.timePassed) || s.timePassed < 0) s.timePassed = 0;
        if (s.timePassed >= timeCycle)
        {
            var k = (int)(s.timePassed / timeCycle);
            s.timePassed %= timeCycle;
            PayCycles(k);
        }
        ShowTime(timeCycle - s.timePassed);
        timeVector = new Vector3(s.timePassed / timeCycle * TimeBarWidth, TimeBarHeight, 0);
        if (Panels.profitImgMaskRect[code] is { } bar) bar.SizeDelta = new Vector2(timeVector.X, timeVector.Y);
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

    /// <summary>Count text and the bar toward the next trophy (full when every trophy is reached).</summary>
    public void SetBusinessNumber()
    {
        var trophies = Trophies;
        var r = trophies.trophiesReached[code];
        var t = trophies.Tables[code];
        float fill;
        if (r <= 0) fill = (float)businessTotal / t[0].req;
        else if (r < t.Length) fill = (float)(businessTotal - t[r - 1].req) / (t[r].req - t[r - 1].req);
        else fill = 1;
        fill = Math.Clamp(float.IsFinite(fill) ? fill : 0, 0, 1);
        numGoalVector = new Vector3(fill * NumberBarWidth, NumberBarHeight, 0);
        if (Panels.numberMaskRect[code] is { } bar) bar.SizeDelta = new Vector2(numGoalVector.X, numGoalVector.Y);
        Ui.SetText(Panels.numberText[code], businessTotal.ToString(Format.Culture));
    }

    public void BusinessOffline()
    {
        offlineMoney = 0;
        BeginOffline();
        if (businessTotal < 1)
        {
            save.timePassed = 0;
            return;
        }
        var away = World.GameSession.offlineTime;
        if (!double.IsFinite(away) || away < 0) away = 0;
        var t = away + save.timePassed;
        // Reaching the cycle completes it, as the live timer does; exactly one cycle away pays one cycle.
        if (t >= timeCycle)
        {
            var c = (t - t % timeCycle) / timeCycle;
            offlineBusinessCycles = c;
            // On the phones the time away is priced without the x2 factor the load set from the timer's rest: the
            // covered part pays its doubling once, through the ad bonus. Elsewhere no ad covers anything, so the
            // cycles pay the profit as it stands.
            offlineMoney = CurrencyHandling.Finite(c * OfflineCycleProfit + CalculateAdBonusOffline());
            PayOffline(c);
        }
        save.timePassed = (float)t % timeCycle;
        if (!float.IsFinite(save.timePassed)) save.timePassed = 0;
    }

    /// <summary>
    /// Phones only: the profit of the whole cycles of the ad-covered time plus this business's partial cycle. Every
    /// business gets its own share; the covered time is cleared once, after the whole pass.
    /// </summary>
    public double CalculateAdBonusOffline()
    {
        if (!World.BuildSettings.PlayingOnMobile()) return 0;
        var a = OfflineAdTime + save.timePassed;
        if (!(a >= timeCycle)) return 0;
        return OfflineCycleProfit * (a - a % timeCycle) / timeCycle;
    }

    private double OfflineCycleProfit => World.BuildSettings.PlayingOnMobile() ? profitTotal / AdBonus : profitTotal;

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
        var p = Panels;
        var amount = new Label(stackalloc char[Label.Capacity]);
        amount.Append("x ");
        amount.AppendPlain(Format, amountToBuy);
        amount.WriteTo(onCover ? p.coverbuyNumText[code] : p.buyNumText[code]);
        var cost = new Label(stackalloc char[Label.Capacity]);
        cost.Append("$ ");
        cost.AppendMain(Format, upCostTemp);
        cost.WriteTo(onCover ? p.coverCostText[code] : p.costText[code]);
    }

    public void BusinessHandler()
    {
        CalculateBusinessCost();
        EnableDisableBusiness();
        SetBusinessAmountToBuy();
    }

    /// <summary>The price, then the buy button and its texts, from the units owned.</summary>
    protected void LoadPrice()
    {
        CalculateUpCost();
        BusinessHandler();
    }

    /// <summary>The last step of a load: the clock is written afresh and the cover follows the units.</summary>
    protected void FinishLoad()
    {
        shownTimeKey = int.MinValue;
        Panels.CoverHandling(code);
    }
}
