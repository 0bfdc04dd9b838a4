namespace Vellmar.Game;

/// <summary>
/// One of the eight island businesses over the shared business core: units bought with island money, and the
/// stars a cycle may pay. Screen objects belong to <see cref="IslandBusinessScript"/>.
/// </summary>
public sealed class IslandBusiness : BusinessCore
{
    public static readonly string[] names =
        ["GIFT SHOP", "CABLE CAR", "ICE CREAM VAN", "RENTALS", "BUNGALOW", "EXOTIC BAR", "SPA", "CRUISE BOAT"];
    public static readonly double[] baseProfit = [1, 30, 1000, 3e5, 2e6, 5e8, 6e10, 5.2e13];
    public static readonly double[] costBase = [1, 80, 1500, 3e5, 4e6, 1e9, 4.5e10, 2.6e13];
    public static readonly double[] costMultipliers = [1.15, 1.15, 1.15, 1.15, 1.15, 1.15, 1.15, 1.15];
    public static readonly float[] baseTimeCycle = [7, 10.5f, 14, 105, 35, 56, 63, 98];
    private static readonly BusinessTable table = new(names, baseProfit, costBase, costMultipliers, baseTimeCycle, FiniteCosts: true);

    /// <summary>The shortest cycle any factor can bring a business to, so a cycle count stays finite.</summary>
    public const float MinimumTimeCycle = 0.01f;

    /// <summary>Whether the running cycle pays a star; not saved.</summary>
    public bool nextGivesStar;
    public double offlineStars;

    /// <summary>A business without a world: its record only (the save's reading uses it).</summary>
    public IslandBusiness(int code) : this(null, code) { }

    public IslandBusiness(GameWorld? world, int code) : base(world, code, table) { }

    private IslandBusinessScript IslandPanels => World.IslandBusinessScript;
    protected override BusinessPanels Panels => World.IslandBusinessScript;
    private IslandFactors Factors => World.IslandFactors;
    protected override double Money => World.IslandMainScript.save.islandMoney;
    protected override int BusinessLoop => World.IslandMainScript.businessLoop;
    protected override void SpendMoney(double amount) => World.CurrencyHandling.RemoveIslandMoney(amount);
    protected override TrophyLadder Trophies => World.IslandTrophiesScript;
    protected override void CheckTrophy() => World.IslandTrophiesScript.CheckTrophyBusiness(code);
    protected override void RecalculateAfterPurchase() => ProfitCalculation();
    protected override double AdBonus => Factors.islandScreenAdBonus;
    protected override double OfflineAdTime => Factors.offlineIslandGameTimeWithAd;

    protected override double CurrentProfit()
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
        return businessTotal > 0 ? CurrencyHandling.Finite(p) : 0;
    }

    protected override void ProfitChanged()
    {
        if (IslandPanels.mpsBatch == 0) World.IslandMainScript.CalculateMPS();
    }

    public override void CalculateTimeCycle()
    {
        var f = Factors;
        var t = BaseCycle / (float)f.souvenirEffect[0] / (float)f.speedIslandGameBonus;
        timeCycle = float.IsFinite(t) ? Math.Max(t, MinimumTimeCycle) : BaseCycle;
    }

    protected override void PayCycles(int cycles)
    {
        var cur = World.CurrencyHandling;
        cur.AddIslandMoney(cycles * profitTotal);
        Panels.BusinessesCost();
        var f = Factors;
        if (nextGivesStar) cur.AddStars(f.starGain);
        if (cycles >= 2) cur.AddStars((cycles - 1) * f.starGain * f.starChance);
        DefineIfNextRoundWillGiveStar();
    }

    /// <summary>The star roll for the cycle that starts now: r in [1, 1001], a star when r / 1000 ≤ the chance.</summary>
    public void DefineIfNextRoundWillGiveStar()
    {
        var r = World.Engine.Random.Range(1f, 1001f);
        nextGivesStar = r / 1000f <= Factors.starChance;
        IslandPanels.nextIsStarObj[code]?.SetActive(nextGivesStar);
    }

    protected override void BeginOffline() => offlineStars = 0;

    protected override void PayOffline(double cycles)
    {
        var w = World;
        w.CurrencyHandling.AddIslandMoney(offlineMoney);
        var popup = w.OfflineEarningsScript;
        popup.offlineIslandMoney = CurrencyHandling.Finite(popup.offlineIslandMoney + offlineMoney);
        var f = Factors;
        offlineStars = CurrencyHandling.Finite(cycles * f.starGain * f.starChance);
        w.CurrencyHandling.AddStars(offlineStars);
        popup.offlineStars = CurrencyHandling.Finite(popup.offlineStars + offlineStars);
    }

    /// <summary>Derives everything from a loaded record. The profit comes before the cycle time, as the load order has it.</summary>
    public void Load()
    {
        LoadPrice();
        ProfitCalculation();
        SetBusinessNumber();
        CalculateTimeCycle();
        FinishLoad();
    }
}
