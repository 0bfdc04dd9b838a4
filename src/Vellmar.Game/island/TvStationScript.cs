using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The island's TV station: stars buy campaigns that run an hour of game time (also while the game is closed) and
/// each raise one lasting effect by a level: the profit of one island business, of all eight, the star gain, or
/// the wood per production cycle. One campaign runs at a time; it can be finished at once for vellbars, cancelled
/// with every star back, or shortened by an ad. The station also owns the island's star figures: the chance that a
/// cycle ends with a star, the stars per awarded star, and the expected stars per second.
/// </summary>
public sealed class TvStationScript(GameWorld world)
{
    public const int campaignNumber = 11;
    /// <summary>The value of <see cref="Save.campaignInProgress"/> while no campaign runs.</summary>
    public const int campaignInProgressDefault = 999;
    public const string path = "Canvas/islandGame/islandMenus/tvStation/";
    /// <summary>The in-progress panel; the TV-campaign ad puts its offer button inside it ("adTvCampaign").</summary>
    public const string inProgressPath = path + "campaignInProgress/";

    public sealed class Save
    {
        public int noUse = 123;
        public int[] tvCampaignsLevel = new int[campaignNumber];
        public int campaignInProgress = campaignInProgressDefault;
        public float timeLeft;
    }

    public const double starChanceBase = 0.01;
    public const double starGainBase = 1.0;
    public const float campaignFullDuration = 3600;
    public const int campaignFinishNowInitialCost = 10;

    /// <summary>Rows of campaigns 0-7 (one shared table).</summary>
    public static (double Cost, double Factor)[] businessCampaignArray => TvStationCampaigns.Tables[0];
    /// <summary>Entries 8, 9 and 10 are the island-wide campaigns' tables; 0-7 are a single row of zeros, never read.</summary>
    public static readonly (double Cost, double Factor)[][] islandCampaignArray = BuildIslandTables();

    public static readonly string[] islandCampaignNames = ["ALL PROFITS", "STAR GAINS", "WOOD GAINS"];

    public Save save = new();
    public int campaignFinishNowCost = campaignFinishNowInitialCost;
    public readonly string[] campaignNames = new string[campaignNumber];
    public double campaignCost;
    public bool allowCampaignToRun;
    public int tvCampainLevelsTotal;
    public readonly bool[] hasSeenTheCampaign = new bool[campaignNumber];

    /// <summary>
    /// The TV-campaign ad arms its offer at every start; it points this at itself. Until then a start arms nothing.
    /// </summary>
    public Action AllowNewTvCampaignAd = static () => { };

    // The island businesses, payouts and ads read these from the island factors; the station is their one owner.
    public double starChance { get => Factors.starChance; private set => Factors.starChance = value; }
    public double starGain { get => Factors.starGain; private set => Factors.starGain = value; }
    public double starsPerSecond { get => Factors.starsPerSecond; private set => Factors.starsPerSecond = value; }
    /// <summary>Current effect per campaign: products from 1.0 for 0-9, a sum from 0.0 for 10 (wood).</summary>
    public double[] businessCampaignEffect => Factors.businessCampaignEffect;

    public GameObject? tvStationMenuObj, entertainmentCampaignMainObj, recreationCampaignMainObj, islandCampaignMainObj, campaignInProgressObj;
    public Text? starChanceCounterText, starsGainsText, starsCounterText;
    public Image? entertainmentCampaignButtonImg, recreationCampaignButtonImg, islandCampaignButtonImg;
    public Button? entertainmentCampaignButton, recreationCampaignButton, islandCampaignButton;
    public readonly Text?[] businessCampaignLevelText = new Text?[campaignNumber];
    public readonly Image?[] businessCampaignIconImg = new Image?[campaignNumber];
    public readonly GameObject?[] businessCampaignCurrentEffectObj = new GameObject?[campaignNumber];
    public readonly Text?[] businessCampaignCurrentEffectText = new Text?[campaignNumber];
    public readonly GameObject?[] businessCampaignNextEffectObj = new GameObject?[campaignNumber];
    public readonly Text?[] businessCampaignNextEffectText = new Text?[campaignNumber];
    public readonly Text?[] businessCampaignCostText = new Text?[campaignNumber];
    public readonly Button?[] businessCampaignBuyButton = new Button?[campaignNumber];
    public Image? setCurrentEffectButtonImg, setNextEffectButtonImg;
    public Button? setCurrentEffectButton, setNextEffectButton;
    public Text? campaignInProgressNameText, campaignInProgressTimeLeftText, campaignInProgressFinishNowCostText;
    public Image? campaignInProgressTypeImg;
    public Button? campaignInProgressFinishNowButton, campaignInProgressCancelButton, closeMenuButton;

    // What the countdown last wrote, so a frame whose shown time and cost are unchanged writes nothing.
    private int shownTimeKey = int.MinValue;
    private int shownFinishNowCost = int.MinValue;

    private IslandFactors Factors => world.IslandFactors;
    private NumberFormat Format => world.NumberFormat;
    private double Stars => world.IslandMainScript.save.stars;

    public static (double Cost, double Factor)[] Table(int campaign) =>
        campaign < 8 ? businessCampaignArray : islandCampaignArray[campaign];

    public static int Rows(int campaign) => Table(campaign).Length;

    /// <summary>The tab a campaign's row sits on: 0 entertainment (0-3), 1 recreation (4-7), 2 island (8-10).</summary>
    public static int TabOf(int campaign) => campaign < 4 ? 0 : campaign < 8 ? 1 : 2;

    public static string RowPath(int campaign) =>
        (TabOf(campaign) switch { 0 => "entertainmentCampaignList", 1 => "recreationCampaignList", _ => "islandCampaignList" })
        + "/businessCampaign" + campaign.ToString(CultureInfo.InvariantCulture);

    public void Initialize()
    {
        save = new Save();
        var e = world.Engine;
        var at = new ScenePath(e, path);

        tvStationMenuObj = e.Find("Canvas/islandGame/islandMenus/tvStation");
        tvStationMenuObj?.SetActive(false);
        starChanceCounterText = at.Get<Text>("counters/starChance/counter");
        starsGainsText = at.Get<Text>("counters/starGains/counter");
        starsCounterText = at.Get<Text>("counters/stars/counter");
        entertainmentCampaignMainObj = at.Find("entertainmentCampaignList");
        recreationCampaignMainObj = at.Find("recreationCampaignList");
        islandCampaignMainObj = at.Find("islandCampaignList");
        (entertainmentCampaignButtonImg, entertainmentCampaignButton) = (at.Get<Image>("selectCampaign/entertainmentCampaignButton"), at.Get<Button>("selectCampaign/entertainmentCampaignButton"));
        (recreationCampaignButtonImg, recreationCampaignButton) = (at.Get<Image>("selectCampaign/recreationCampaignButton"), at.Get<Button>("selectCampaign/recreationCampaignButton"));
        (islandCampaignButtonImg, islandCampaignButton) = (at.Get<Image>("selectCampaign/islandCampaignButton"), at.Get<Button>("selectCampaign/islandCampaignButton"));
        entertainmentCampaignButton?.AddListener(() => SetCampaign(0));
        recreationCampaignButton?.AddListener(() => SetCampaign(1));
        islandCampaignButton?.AddListener(() => SetCampaign(2));

        for (var c = 0; c < campaignNumber; c++)
        {
            var campaign = c;
            var row = RowPath(c);
            businessCampaignLevelText[c] = at.Get<Text>(row + "/campaignLvl");
            businessCampaignIconImg[c] = at.Get<Image>(row + "/campaignIcon");
            businessCampaignCurrentEffectObj[c] = at.Find(row + "/campaignCurrentEffect");
            businessCampaignCurrentEffectText[c] = at.Get<Text>(row + "/campaignCurrentEffect/effect");
            businessCampaignNextEffectObj[c] = at.Find(row + "/campaignNextEffect");
            businessCampaignNextEffectText[c] = at.Get<Text>(row + "/campaignNextEffect/effect");
            businessCampaignCostText[c] = at.Get<Text>(row + "/campaignBuyButton/campaignCostText");
            businessCampaignBuyButton[c] = at.Get<Button>(row + "/campaignBuyButton");
            businessCampaignBuyButton[c]?.AddListener(() => SetCampaignInProgress(campaign));
            campaignNames[c] = c < 8 ? IslandBusiness.names[c] : islandCampaignNames[c - 8];
        }

        (setCurrentEffectButtonImg, setCurrentEffectButton) = (at.Get<Image>("changeEffectMode/currentEffect"), at.Get<Button>("changeEffectMode/currentEffect"));
        (setNextEffectButtonImg, setNextEffectButton) = (at.Get<Image>("changeEffectMode/nextEffect"), at.Get<Button>("changeEffectMode/nextEffect"));
        setCurrentEffectButton?.AddListener(() => SetEffectMode(0));
        setNextEffectButton?.AddListener(() => SetEffectMode(1));

        campaignInProgressObj = at.Find("campaignInProgress");
        campaignInProgressObj?.SetActive(false);
        campaignInProgressNameText = at.Get<Text>("campaignInProgress/name");
        campaignInProgressTimeLeftText = at.Get<Text>("campaignInProgress/timeLeft");
        campaignInProgressTypeImg = at.Get<Image>("campaignInProgress/campaignIcon");
        campaignInProgressFinishNowCostText = at.Get<Text>("campaignInProgress/finishNow/finishNowCost");
        campaignInProgressFinishNowButton = at.Get<Button>("campaignInProgress/finishNow");
        campaignInProgressCancelButton = at.Get<Button>("campaignInProgress/cancel");
        campaignInProgressFinishNowButton?.AddListener(() => world.PopUpsScript.TvCampaignFinishNowPopup());
        campaignInProgressCancelButton?.AddListener(() => world.PopUpsScript.TvCampaignCancelPopup());
        closeMenuButton = at.Get<Button>("close");
        closeMenuButton?.AddListener(CloseMenu);

        SetCampaign(0);
    }

    /// <summary>
    /// The star figures here still read the campaign effects held before this load; the island's settle step
    /// recomputes them once every island factor is in place.
    /// </summary>
    public void Load()
    {
        ClampRecord();
        CalculateStarChance();
        CalculateStarIncome();
        CalculateAllCampaignEffects();
        SetAllCampaignValues();
        SetEffectMode(1);
        OfflineTvCampaign();
        CountTvCampainLevels();
        OpenCloseMainScreenIdicator();
    }

    /// <summary>Level of a campaign, read safely: a damaged record never indexes past its table.</summary>
    public int Level(int campaign)
    {
        var l = save.tvCampaignsLevel;
        return l != null && campaign < l.Length ? Math.Clamp(l[campaign], 0, Rows(campaign)) : 0;
    }

    private bool Running => save.campaignInProgress is >= 0 and < campaignNumber;

    // ---- starting, running, ending ----

    public void CalculateCampaignCost(int campaign)
    {
        var level = Level(campaign);
        campaignCost = level < Rows(campaign) ? Table(campaign)[level].Cost : double.PositiveInfinity;
    }

    public bool CanStartBusinessCampaing(int campaign) => CanStart(campaign);
    public bool CanStartIslandCampaing(int campaign) => CanStart(campaign);

    private bool CanStart(int c)
    {
        var level = Level(c);
        return level < Rows(c) && Stars >= Table(c)[level].Cost && save.campaignInProgress == campaignInProgressDefault;
    }

    public void SetCampaignInProgress(int campaign)
    {
        // The button is live only while the campaign can start; a call from elsewhere is held to the same rule.
        if ((uint)campaign >= campaignNumber || !CanStart(campaign)) return;
        CalculateCampaignCost(campaign);
        if (Stars < campaignCost) return;
        save.campaignInProgress = campaign;
        save.timeLeft = campaignFullDuration;
        SetCampaignInProgressVisuals(campaign);
        EnableDisableBusinessCampaignButtons();
        world.CurrencyHandling.RemoveStars(campaignCost);
        OpenCloseMainScreenIdicator();
        allowCampaignToRun = true;
        AllowNewTvCampaignAd();
    }

    public void SetCampaignInProgressVisuals(int campaign)
    {
        if ((uint)campaign >= campaignNumber) return;
        Ui.SetText(campaignInProgressNameText, world.Translations.Translate(campaignNames[campaign]));
        WriteTime(force: true);
        Ui.SetImage(campaignInProgressTypeImg, businessCampaignIconImg[campaign]?.Sprite);
        if (save.timeLeft != campaignFullDuration) CalculateFinishNowCost();
        else
        {
            campaignFinishNowCost = campaignFinishNowInitialCost;
            WriteFinishNowCost(force: true);
        }
        campaignInProgressObj?.SetActive(true);
    }

    /// <summary>Once a frame: the running campaign counts down by the game's time step.</summary>
    public void CampaignUpdate()
    {
        if (save.campaignInProgress == campaignInProgressDefault || !allowCampaignToRun) return;
        save.timeLeft -= world.GameUpdates.centralTime;
        if (save.timeLeft <= 0)
        {
            CompleteTvCampaign(save.campaignInProgress);
            return;
        }
        WriteTime(force: false);
        CalculateFinishNowCost();
    }

    /// <summary>One vellbar for every full 360 seconds left, plus one, in single precision.</summary>
    public void CalculateFinishNowCost()
    {
        campaignFinishNowCost = FinishNowCost(save.timeLeft);
        WriteFinishNowCost(force: false);
    }

    public static int FinishNowCost(float timeLeft) => (int)(timeLeft / 60f / 6f) + 1;

    public void ReduceTvCampaignTime(float seconds)
    {
        if (save.campaignInProgress == campaignInProgressDefault) return;
        // A cut longer than the time left goes below zero and is never shown: the panel is redrawn only while
        // time is left, and the next countdown step completes the campaign (the grant's save keeps the rest as
        // it is, and the load keeps it for that step too).
        save.timeLeft -= seconds;
        if (save.timeLeft > 0) SetCampaignInProgressVisuals(save.campaignInProgress);
        // The next countdown step completes a campaign that has no time left.
        allowCampaignToRun = true;
    }

    public void OfflineTvCampaign() => ReduceTvCampaignTime((float)world.GameSession.offlineTime);

    public void CampaignFinishNow()
    {
        if (!Running) return;
        var balance = world.StoreScript.save.vellbars;
        if (balance < campaignFinishNowCost)
        {
            world.StoreScript.NeedVellbars(campaignFinishNowCost - balance);
            return;
        }
        world.CurrencyHandling.RemoveVellbars(campaignFinishNowCost);
        CompleteTvCampaign(save.campaignInProgress);
    }

    public void CancelTvCampaign()
    {
        if (!Running) return;
        FinishTvCampaign(save.campaignInProgress, true);
    }

    public void CompleteTvCampaign(int campaign) => FinishTvCampaign(campaign, false);

    public void FinishTvCampaign(int campaign, bool cancel)
    {
        allowCampaignToRun = false;
        campaignInProgressObj?.SetActive(false);
        // Hidden only: their ids stay on the menu stack, and the next back key runs their close, which pops the id.
        var popups = world.PopUpsScript;
        if (popups.tvCampaignCancelPopupObj is { ActiveSelf: true }) popups.tvCampaignCancelPopupObj.SetActive(false);
        if (popups.tvCampaignFinishNowPopupObj is { ActiveSelf: true }) popups.tvCampaignFinishNowPopupObj.SetActive(false);
        if ((uint)campaign < campaignNumber)
        {
            if (cancel)
            {
                // The level has not moved, so this is the row that was paid for: every star comes back.
                CalculateCampaignCost(campaign);
                if (double.IsFinite(campaignCost)) world.CurrencyHandling.AddStars(campaignCost);
            }
            else if (Level(campaign) < Rows(campaign))
            {
                save.tvCampaignsLevel[campaign] = Level(campaign) + 1;
                CalculateCampaignEffect(campaign);
                SetCampaignValues(campaign);
                AfterPurchaseActivateIslandEffect(campaign);
                CountTvCampainLevels();
                world.IslandMilestones.CalculateSingleMilestone(1);
            }
        }
        save.campaignInProgress = campaignInProgressDefault;
        save.timeLeft = 0;
        EnableDisableBusinessCampaignButtons();
        OpenCloseMainScreenIdicator();
        ResetTheSeenCampaings();
    }

    // ---- effects and texts ----

    public void CalculateCampaignEffect(int campaign)
    {
        var rows = Table(campaign);
        var level = Level(campaign);
        var wood = campaign == 10;
        var e = wood ? 0.0 : 1.0;
        for (var r = 0; r < level; r++) e = wood ? e + rows[r].Factor : e * rows[r].Factor;
        businessCampaignEffect[campaign] = CurrencyHandling.Finite(e);
    }

    public void CalculateAllCampaignEffects()
    {
        for (var c = 0; c < campaignNumber; c++) CalculateCampaignEffect(c);
    }

    public void AfterPurchaseActivateIslandEffect(int campaign)
    {
        switch (campaign)
        {
            case < 9: world.IslandRecompute.Profits(); break;
            case 9: CalculateStarIncome(); break;
            default: world.IslandRecompute.WoodGains(); break;
        }
    }

    public void SetCampaignValues(int campaign)
    {
        var c = campaign;
        var level = Level(c);
        var e = businessCampaignEffect[c];
        var wood = c == 10;
        Ui.SetText(businessCampaignLevelText[c], level.ToString(CultureInfo.InvariantCulture));
        Ui.SetText(businessCampaignCurrentEffectText[c], (wood ? "+ " : "x ") + Format.MainFormat(e));
        if (level < Rows(c))
        {
            var (cost, factor) = Table(c)[level];
            Ui.SetText(businessCampaignNextEffectText[c], wood ? "+ " + Format.MainFormat(e + factor) : "x " + Format.MainFormat(e * factor));
            Ui.SetText(businessCampaignCostText[c], Format.MainFormat(cost));
        }
        else
        {
            Ui.SetText(businessCampaignNextEffectText[c], "-");
            Ui.SetText(businessCampaignCostText[c], "MAX");
        }
    }

    public void SetAllCampaignValues()
    {
        for (var c = 0; c < campaignNumber; c++) SetCampaignValues(c);
    }

    public void CountTvCampainLevels()
    {
        var total = 0;
        for (var c = 0; c < campaignNumber; c++) total += Level(c);
        tvCampainLevelsTotal = total;
        world.IslandStatisticsScript.SetTvCampaignTexts(tvCampainLevelsTotal);
    }

    // ---- the menu ----

    public bool MenuIsOpen => tvStationMenuObj is { ActiveSelf: true };

    public void OpenMenu()
    {
        tvStationMenuObj?.SetActive(true);
        EnableDisableBusinessCampaignButtons();
        world.IslandMainScript.CloseIslandScreen();
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.IslandTvStation);
    }

    public void CloseMenu()
    {
        world.IslandMainScript.OpenIslandScreen();
        tvStationMenuObj?.SetActive(false);
        OpenCloseMainScreenIdicator();
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.IslandTvStation);
    }

    public void SetCampaign(int tab)
    {
        var fat = world.SpritesScript.buttonFatSprite;
        entertainmentCampaignMainObj?.SetActive(tab == 0);
        recreationCampaignMainObj?.SetActive(tab == 1);
        islandCampaignMainObj?.SetActive(tab == 2);
        Ui.SetImage(entertainmentCampaignButtonImg, fat[tab == 0 ? 1 : 0]);
        Ui.SetImage(recreationCampaignButtonImg, fat[tab == 1 ? 1 : 0]);
        Ui.SetImage(islandCampaignButtonImg, fat[tab == 2 ? 1 : 0]);
        HasSeenTheAvailableCampainpIinSubMenu(tab);
    }

    public void HasSeenTheAvailableCampainpIinSubMenu(int tab)
    {
        for (var c = 0; c < campaignNumber; c++)
            if (TabOf(c) == tab) hasSeenTheCampaign[c] = CanStart(c);
    }

    public void ResetTheSeenCampaings() => Array.Clear(hasSeenTheCampaign);

    public void SetEffectMode(int mode)
    {
        var fat = world.SpritesScript.buttonFatSprite;
        var current = mode == 0;
        Ui.SetImage(setCurrentEffectButtonImg, fat[current ? 1 : 0]);
        Ui.SetImage(setNextEffectButtonImg, fat[current ? 0 : 1]);
        for (var c = 0; c < campaignNumber; c++)
        {
            businessCampaignCurrentEffectObj[c]?.SetActive(current);
            businessCampaignNextEffectObj[c]?.SetActive(!current);
        }
    }

    public void EnableDisableBusinessCampaignButtons()
    {
        if (!world.IslandMainScript.IslandIsUnlocked() || !MenuIsOpen) return;
        for (var c = 0; c < campaignNumber; c++)
            if (businessCampaignBuyButton[c] is { } b) b.Interactable = CanStart(c);
    }

    /// <summary>
    /// Lit by the first startable campaign not seen yet; otherwise lit only while all eleven can start.
    /// </summary>
    public void OpenCloseMainScreenIdicator()
    {
        var sprites = world.SpritesScript.menuIslandButtonSprite;
        var all = true;
        for (var c = 0; c < campaignNumber; c++)
        {
            var can = CanStart(c);
            if (can && !hasSeenTheCampaign[c])
            {
                Ui.SetImage(world.IslandMainScript.tvCampaignMenuButtonImg, sprites[1]);
                return;
            }
            all &= can;
        }
        Ui.SetImage(world.IslandMainScript.tvCampaignMenuButtonImg, sprites[all ? 1 : 0]);
    }

    // ---- star figures ----

    public void CalculateStarChance()
    {
        starChance = CurrencyHandling.Finite(starChanceBase + world.SouvenirsScript.souvenirEffect[4] + world.IslandBonusScript.prestigeItemBonus);
        Ui.SetText(starChanceCounterText, Format.MainFormat(starChance * 100) + "%");
        CalculateStarPerSecond();
    }

    public void CalculateStarIncome()
    {
        var w = world;
        var f = Factors;
        var g = starGainBase * w.SouvenirsScript.souvenirEffect[5] * f.surfboardEffect[4] * businessCampaignEffect[9]
                * w.IslandLevelScript.islandStarGainsBonus * (w.IslandMainScript.save.touristsOwned * f.touristsTotalEffect + 1)
                * w.IslandBonusScript.aquariumItemsBonus * (f.totalMultiplier + 1) * w.AdMilestones.starGainsBonus;
        starGain = CurrencyHandling.Finite(g);
        Ui.SetText(starsGainsText, Format.MainFormat(starGain));
        CalculateStarPerSecond();
    }

    /// <summary>
    /// The expected stars of the island per second: every one of the eight businesses counts, bought or not,
    /// each at its own cycle time.
    /// </summary>
    public void CalculateStarPerSecond()
    {
        var sum = 0.0;
        foreach (var b in world.IslandBusinessScript.business) sum += starGain / b.timeCycle;
        starsPerSecond = CurrencyHandling.Finite(starChance * sum);
    }

    // ---- texts the countdown writes ----

    private void WriteTime(bool force)
    {
        var left = save.timeLeft;
        // The clock shows tenths below 20.1 s and whole seconds above; rewrite only when that changes.
        var key = (double)left < 20.1 ? (int)MathF.Floor(left * 10) : 1_000_000 + (int)left;
        if (!force && key == shownTimeKey) return;
        shownTimeKey = key;
        Ui.SetText(campaignInProgressTimeLeftText, Format.TimeFormat(left));
    }

    private void WriteFinishNowCost(bool force)
    {
        if (!force && campaignFinishNowCost == shownFinishNowCost) return;
        shownFinishNowCost = campaignFinishNowCost;
        Ui.SetText(campaignInProgressFinishNowCostText, campaignFinishNowCost.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A damaged record never crashes a load: eleven levels each within its table, a running campaign that is a
    /// campaign or none, and a time left within one campaign's duration; one log line for each thing brought back.
    /// </summary>
    private void ClampRecord()
    {
        var log = world.Engine.Log;
        save ??= new Save();
        var s = save;
        var levels = s.tvCampaignsLevel;
        var fixedLevels = false;
        if (levels is not { Length: campaignNumber })
        {
            var n = new int[campaignNumber];
            if (levels != null) Array.Copy(levels, n, Math.Min(levels.Length, campaignNumber));
            s.tvCampaignsLevel = levels = n;
            fixedLevels = true;
        }
        for (var c = 0; c < campaignNumber; c++)
        {
            var l = Math.Clamp(levels[c], 0, Rows(c));
            if (l == levels[c]) continue;
            levels[c] = l;
            fixedLevels = true;
        }
        if (fixedLevels) log.Warn("tvStation: damaged campaign levels brought into range");

        if (s.campaignInProgress != campaignInProgressDefault && !Running)
        {
            log.Warn($"tvStation: campaignInProgress {s.campaignInProgress} is no campaign; none runs");
            s.campaignInProgress = campaignInProgressDefault;
            s.timeLeft = 0;
        }
        if (!Running)
        {
            if (s.timeLeft != 0)
            {
                log.Warn($"tvStation: timeLeft {s.timeLeft} with no campaign running; 0 kept");
                s.timeLeft = 0;
            }
        }
        else if (!float.IsFinite(s.timeLeft) || s.timeLeft > campaignFullDuration)
        {
            // An undefined time is the full duration, so a damaged record never finishes a campaign for free. A
            // negative time is kept: a campaign that is already over, which the next step completes.
            var kept = float.IsNegativeInfinity(s.timeLeft) ? 0f : campaignFullDuration;
            log.Warn($"tvStation: timeLeft {s.timeLeft} was out of range; {kept} kept");
            s.timeLeft = kept;
        }
    }

    private static (double, double)[][] BuildIslandTables()
    {
        var t = new (double, double)[campaignNumber][];
        for (var c = 0; c < 8; c++) t[c] = [(0, 0)];
        var tables = TvStationCampaigns.Tables;
        for (var c = 8; c < campaignNumber; c++) t[c] = tables[c - 7];
        return t;
    }
}
