using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Puts the ten businesses on the main screen: a cover (first unit) and a panel each, the per-frame production
/// timers, the recalculations other features call when a factor changes, the cover reveal, the sector
/// backgrounds and the time-away accrual.
/// </summary>
public sealed class BusinessScript : BusinessPanels
{
    public const string path = "Canvas/mainScreen/bg/businesses/";

    public GameObject? serviceSectorBg, productionSectorBg;
    public readonly Image?[] businessIconImg = new Image?[10];
    public readonly Text?[] specialText = new Text?[10];

    /// <summary>Money credited for the time away at this load; the offline popup shows it and clears it at Play.</summary>
    public double offlineMoney;
    /// <summary>Material, energy, food, iron and tech credited for the time away at this load.</summary>
    public readonly double[] offlineResources = new double[5];

    public BusinessScript(GameWorld world) : base(world, 10) { }

    private Business[] All => world.CharacterScript.business;
    protected override BusinessCore BusinessOf(int code) => All[code];

    public void Initialize()
    {
        var e = world.Engine;
        serviceSectorBg = e.Find(path + "serviceSectorBg");
        productionSectorBg = e.Find(path + "productionSectorBg");
        FindPanels(path);
    }

    protected override void FindExtras(int code, string cover, string panel)
    {
        var e = world.Engine;
        businessIconImg[code] = e.Find(panel + "/businessIcon")?.GetComponent<Image>();
        specialText[code] = e.Find(panel + "/special/specialText")?.GetComponent<Text>();
    }

    protected override void CoverBuy(int code)
    {
        All[code].BuyBusiness();
        CoverHandling(code);
        CheckForSectorBackgrounds();
        HandleCounterVisibility();
    }

    /// <summary>One frame of every production cycle, once loading has finished.</summary>
    public void BusinessesUpdate()
    {
        if (!world.GameLoading.finishLoading) return;
        var all = All;
        for (var i = 0; i < all.Length; i++) all[i].BusinessTimer();
    }

    public void ProfitCalculations() => ProfitCalculations(0, 10);
    public void ResourceProductionCalculations() { for (var i = 5; i < 10; i++) All[i].SpecialCalculation(); }
    /// <summary>The five happiness shares, then the total happiness once.</summary>
    public void HappinessCalculations()
    {
        var main = world.MainScreenScript;
        main.happinessBatch++;
        try
        {
            for (var i = 0; i < 5; i++) All[i].SpecialCalculation();
        }
        finally { main.happinessBatch--; }
        if (main.happinessBatch == 0) main.CalculateTotalHappiness();
    }
    public void ProductionSectorProfitsCalculations() => ProfitCalculations(5, 10);

    /// <summary>
    /// Profits of businesses <paramref name="from"/> to <paramref name="to"/> − 1. The city total and the ten
    /// share texts are worked out once at the end rather than after each business: the same result, a tenth of
    /// the text formatting.
    /// </summary>
    public void ProfitCalculations(int from, int to)
    {
        var main = world.MainScreenScript;
        main.mpsBatch++;
        try
        {
            for (var i = from; i < to; i++) All[i].ProfitCalculation();
        }
        finally { main.mpsBatch--; }
        if (main.mpsBatch == 0) main.CalculateMPS();
    }
    public override void CoverHandling(int code)
    {
        var all = All;
        var b = all[code].save.businessBought;
        var format = world.NumberFormat;
        if (b >= 1)
        {
            coverObj[code]?.SetActive(false);
            businessObj[code]?.SetActive(true);
            if (code <= 8)
            {
                Ui.SetText(coverCostText[code + 1], format.MainFormat(all[code + 1].upCost));
                coverObj[code + 1]?.SetActive(true);
            }
            if (code == 3) world.MainScreenScript.ShowBuyModeMainScreenButton();
            else if (code == 5) world.EconomyHooks.ShowStoreMainScreenButton();
            else if (code == 9) world.EconomyHooks.ShowPayoutMainScreenObjects();
        }
        else if (b == 0)
        {
            var shown = code == 0 || all[code - 1].save.businessBought >= 1;
            coverObj[code]?.SetActive(shown);
            businessObj[code]?.SetActive(false);
            if (shown) Ui.SetText(coverCostText[code], format.MainFormat(all[code].upCost));
        }
    }

    public void CheckForSectorBackgrounds()
    {
        serviceSectorBg?.SetActive(All[4].save.businessBought >= 1);
        productionSectorBg?.SetActive(All[9].save.businessBought >= 1);
    }

    public void HandleCounterVisibility()
    {
        var m = world.MainScreenScript;
        var all = All;
        m.hapinessEffectCounterObj?.SetActive(all[0].save.businessBought >= 1);
        m.materialCounterObj?.SetActive(all[5].save.businessBought >= 1);
        m.energyCounterObj?.SetActive(all[6].save.businessBought >= 1);
        m.foodCounterObj?.SetActive(all[7].save.businessBought >= 1);
        m.ironCounterObj?.SetActive(all[8].save.businessBought >= 1);
        m.techCounterObj?.SetActive(all[9].save.businessBought >= 1);
    }

    /// <summary>Credits the time away, business by business in code order; once per load.</summary>
    public void CalculateBusinessOfflineEarnings()
    {
        var all = All;
        for (var i = 0; i < all.Length; i++) all[i].BusinessOffline();
        // The profit ad's overlap serves this load only, every business having taken its own cycles from it.
        world.ExternalFactors.offlineMainGameTimeWithAd = 0;
        world.EconomyHooks.OfflineMainGameMoneyWithAd(offlineMoney);
        world.OfflineEarningsScript.SetCityOfflineTexts();
    }

    /// <summary>After a save was applied: units and happiness first, then every business, covers and counters.</summary>
    public void Load()
    {
        var all = All;
        // Unit counts and happiness come before any profit, as the service profits read the total happiness.
        foreach (var b in all) b.CalculateBusinessNumber();
        HappinessCalculations();
        for (var i = 0; i < all.Length; i++) all[i].Load();
        CheckForSectorBackgrounds();
        HandleCounterVisibility();
    }
}
