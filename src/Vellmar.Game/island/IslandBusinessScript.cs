using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The eight island businesses in code order, their covers and panels on the island screen, the two sector
/// backgrounds, and the group operations the island tick, the load order and the factor owners run over them.
/// </summary>
public sealed class IslandBusinessScript : BusinessPanels
{
    public const string path = "Canvas/islandGame/islandMainScreen/businesses/";
    public const int BusinessCount = 8;
    public const int businessNum = BusinessCount;

    public readonly IslandBusiness[] business;

    public GameObject? upperBusinessBg, downBusinessBg;
    public readonly GameObject?[] nextIsStarObj = new GameObject?[8];

    /// <summary>While above 0, a run of profit calculations works the island total out once, at its end.</summary>
    internal int mpsBatch;

    public IslandBusinessScript(GameWorld world) : base(world, BusinessCount)
    {
        business = new IslandBusiness[BusinessCount];
        for (var i = 0; i < business.Length; i++) business[i] = new IslandBusiness(world, i);
    }

    protected override BusinessCore BusinessOf(int code) => business[code];

    public void Initialize()
    {
        var e = world.Engine;
        for (var i = 0; i < business.Length; i++) business[i].save = new IslandBusiness.Save();
        upperBusinessBg = e.Find(path + "bgUpper");
        downBusinessBg = e.Find(path + "bgDown");
        FindPanels(path);
    }

    protected override void FindExtras(int code, string cover, string panel)
    {
        var e = world.Engine;
        nextIsStarObj[code] = e.Find(panel + "/nextIsStar");
        nextIsStarObj[code]?.SetActive(false);
        var icon = world.SpritesScript.islandBusinessSprite[code];
        Ui.SetImage(e.Find(cover + "/businessIcon")?.GetComponent<Image>(), icon);
        Ui.SetImage(e.Find(panel + "/businessIcon")?.GetComponent<Image>(), icon);
        // The names are terms: the panels show them in the player's language and follow a switch.
        foreach (var at in (ReadOnlySpan<string>)[cover, panel])
            if (e.Find(at + "/nameText")?.GetComponent<Text>() is { } text) text.Term = IslandBusiness.names[code];
    }

    protected override void CoverBuy(int code)
    {
        business[code].BuyBusiness();
        CoverHandling(code);
        CheckForSectorBackgrounds();
    }

    public void BusinessesUpdate()
    {
        for (var i = 0; i < business.Length; i++) business[i].BusinessTimer();
    }

    public void ProfitCalculations()
    {
        mpsBatch++;
        try
        {
            for (var i = 0; i < business.Length; i++) business[i].ProfitCalculation();
        }
        finally { mpsBatch--; }
        if (mpsBatch == 0) world.IslandMainScript.CalculateMPS();
    }

    public void Load()
    {
        mpsBatch++;
        try
        {
            for (var i = 0; i < business.Length; i++) business[i].Load();
        }
        finally { mpsBatch--; }
        world.IslandMainScript.CalculateMPS();
        CheckForSectorBackgrounds();
    }

    /// <summary>Runs every business's time-away pass, then hands the totals on once and clears them.</summary>
    public void CalculateBusinessOfflineEarnings()
    {
        var popup = world.OfflineEarningsScript;
        for (var i = 0; i < business.Length; i++) business[i].BusinessOffline();
        // The ad-covered time served every business of the pass; it is spent now.
        world.IslandFactors.offlineIslandGameTimeWithAd = 0;
        var format = world.NumberFormat;
        Ui.SetText(popup.islandMoneyOfflineText, format.MainFormat(popup.offlineIslandMoney));
        Ui.SetText(popup.starsOfflineText, format.MainFormat(popup.offlineStars));
        world.IslandMainScript.OfflineIslandGameMoneyWithAd(popup.offlineIslandMoney);
        world.IslandMainScript.OfflineIslandGameStarsWithAd(popup.offlineStars);
        if (popup.offlineIslandMoney > 0) popup.islandOfflineEarningsSeen = true;
        popup.offlineIslandMoney = 0;
        popup.offlineStars = 0;
    }

    /// <summary>Shows the cover or the panel of one business, and opens the next business's cover once this one is bought.</summary>
    public override void CoverHandling(int code)
    {
        var b = business[code].save.businessBought;
        var format = world.NumberFormat;
        if (b >= 1)
        {
            coverObj[code]?.SetActive(false);
            businessObj[code]?.SetActive(true);
            if (code <= 6)
            {
                Ui.SetText(coverCostText[code + 1], format.MainFormat(business[code + 1].upCost));
                coverObj[code + 1]?.SetActive(true);
            }
            return;
        }
        if (b < 0) return;
        if (code == 0 || business[code - 1].save.businessBought >= 1)
        {
            coverObj[code]?.SetActive(true);
            businessObj[code]?.SetActive(false);
            Ui.SetText(coverCostText[code], format.MainFormat(business[code].upCost));
        }
        else
        {
            coverObj[code]?.SetActive(false);
            businessObj[code]?.SetActive(false);
        }
    }

    public void CheckForSectorBackgrounds()
    {
        upperBusinessBg?.SetActive(business[3].save.businessBought >= 1);
        downBusinessBg?.SetActive(business[7].save.businessBought >= 1);
    }

    /// <summary>The settings' figure choice (0 profit, 1 per second, 2 share) and cycle-time choice on every panel.</summary>
    public void FollowSettings(int profitState, int timeState)
    {
        for (var j = 0; j < BusinessCount; j++)
        {
            if (profitState is >= 0 and <= 2)
            {
                profitObj[j]?.SetActive(profitState == 0);
                mpsObj[j]?.SetActive(profitState == 1);
                profitPercentageObj[j]?.SetActive(profitState == 2);
            }
            if (timeState is 0 or 1) timeObj[j]?.SetActive(timeState == 0);
        }
    }
}
