using System.Globalization;
using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The home city's 40 levels: experience from the money earned this run, the level's profit and resource
/// bonuses, a one-time reward of vellbars and 1-hour payouts for every new highest level, the city menu with its
/// level list and preview, the background that follows the hour of day, and the 12-hour login bonus.
/// </summary>
public sealed class CityScript(GameWorld world)
{
    public sealed class Save
    {
        public int noUse = 123;
        public int cityMaxLevel;
        public int lastCityRewardClaimed;
    }

    public const string path = "Canvas/menus/city/";
    public const int numberOfCities = 40;
    public const int MenuId = (int)OpenedName.CityMenu;
    public const int LoginInfoMenuId = (int)OpenedName.CityMenuLoginBonusInfoSubMenu;
    public const string MaxLevelStatistic = "Max Level";
    /// <summary>Experience per power of ten of money in the first level, and from level 2 on.</summary>
    public const double FirstBandXP = 526, LaterBandXP = 1666.6666666666667;
    public const float BarWidth = 372, BarHeight = 64;
    public const float RowHeight = 290, RowTop = 150, ListBaseHeight = 440;
    public const double LoginProfitFactor = 1.1;

    public static readonly string[] cityNames =
    [
        "Lvl 1: Town", "Lvl 2: Town", "Lvl 3: Town", "Lvl 4: Town", "Lvl 5: Town",
        "Lvl 6: City", "Lvl 7: City", "Lvl 8: City", "Lvl 9: City", "Lvl 10: City",
        "Lvl 11: Metropolis", "Lvl 12: Metropolis", "Lvl 13: Metropolis", "Lvl 14: Metropolis", "Lvl 15: Metropolis",
        "Lvl 16: Capital", "Lvl 17: Capital", "Lvl 18: Capital", "Lvl 19: Capital", "Lvl 20: Capital",
        "Lvl 21: Megapolis", "Lvl 22: Megapolis", "Lvl 23: Megapolis", "Lvl 24: Megapolis", "Lvl 25: Megapolis",
        "Lvl 26: Vellmar City", "Lvl 27: Vellmar City", "Lvl 28: Vellmar City", "Lvl 29: Vellmar City", "Lvl 30: Vellmar City",
        "Lvl 31: Skyline City", "Lvl 32: Skyline City", "Lvl 33: Skyline City", "Lvl 34: Skyline City", "Lvl 35: Skyline City",
        "Lvl 36: Dream City", "Lvl 37: Dream City", "Lvl 38: Dream City", "Lvl 39: Dream City", "Lvl 40: Dream City",
    ];

    /// <summary>Per level index: profit factor, resource factor.</summary>
    public static readonly double[,] cityBonus =
    {
        { 1, 1 }, { 2, 3 }, { 3, 3 }, { 3, 4 }, { 3, 5 }, { 3, 5 }, { 4, 4 }, { 5, 3 }, { 4, 4 }, { 3, 3 },
        { 3, 5 }, { 4, 4 }, { 5, 3 }, { 3, 4 }, { 3, 3 }, { 3, 5 }, { 4, 4 }, { 4, 3 }, { 3, 4 }, { 3, 3 },
        { 2, 5 }, { 4, 4 }, { 4, 3 }, { 3, 4 }, { 3, 3 }, { 3, 5 }, { 3, 4 }, { 4, 3 }, { 3, 4 }, { 3, 3 },
        { 3, 5 }, { 4, 4 }, { 5, 3 }, { 4, 4 }, { 2, 3 }, { 3, 2 }, { 2, 3 }, { 3, 2 }, { 2, 3 }, { 3, 2 },
    };

    /// <summary>Per level index: vellbars, 1-hour payouts paid once when the level is first reached.</summary>
    public static readonly int[,] newCityReward =
    {
        { 0, 0 }, { 2, 2 }, { 2, 2 }, { 2, 2 }, { 3, 2 }, { 3, 2 }, { 3, 2 }, { 3, 2 }, { 4, 2 }, { 4, 2 },
        { 4, 2 }, { 4, 2 }, { 5, 2 }, { 5, 2 }, { 5, 2 }, { 5, 3 }, { 5, 3 }, { 6, 3 }, { 6, 3 }, { 6, 3 },
        { 6, 3 }, { 6, 3 }, { 7, 3 }, { 7, 3 }, { 7, 3 }, { 7, 3 }, { 7, 3 }, { 7, 3 }, { 7, 3 }, { 7, 3 },
        { 7, 3 }, { 7, 3 }, { 7, 3 }, { 7, 3 }, { 7, 3 }, { 5, 6 }, { 5, 6 }, { 5, 6 }, { 5, 6 }, { 5, 6 },
    };

    public int cityStartLevel;
    public int cityCurrentLevel;
    public int cityMaxLevelAllowed = numberOfCities - 1;
    public double cityCurrentXP;
    public readonly double cityXPReq = 10000;
    public Vector3 xpVector;
    public double cityProfitBonus = 1.0;
    public double cityResourceBonus = 1.0;
    public double loginProfitBonus = 1.0;
    public float timeInterval = 300;
    public float timePassed;
    public int backgroundNum;
    public Save save = new();

    public GameObject? cityMenuObj;
    public RectTransform? cityScrollContentRect;
    public readonly GameObject?[] cityListObj = new GameObject?[numberOfCities];
    public readonly RectTransform?[] cityListRect = new RectTransform?[numberOfCities];
    public readonly Image?[] cityListBgImg = new Image?[numberOfCities];
    public readonly Button?[] cityListButton = new Button?[numberOfCities];
    public readonly Image?[] cityListImg = new Image?[numberOfCities];
    public readonly Text?[] cityListNameText = new Text?[numberOfCities];
    public Text? currentCityXP, currentCityName, currentCityProfitText, currentCityResourceText;
    public RectTransform? currentCityProgressBarMask;
    public Image? currentCityBgImg, currentCityImg;
    public GameObject? previewCityObj;
    public Text? previewCityName, previewProfitText, previewResourceText;
    public Image? previewCityBgImg, previewCityImg;
    public Button? previewCloseButton;
    public GameObject? cityXPDescObj, loginBonusObj, loginBonusInfoObj;
    public Text? loginBonusTimeLeftText;
    public Button? loginBonusInfoButton, loginBonusInfoCloseButton;
    public Image? loginBonusInfoCollectibleImg;
    public GameObject? newMaxLevelObj;
    public Button? newMaxLevelClaimButton;
    public Text? newMaxLevelVellbarReward, newMaxLevelPayout1HReward, newMaxLevelCityName;
    public Image? newMaxLevelCityBgImg, newMaxLevelCityImg, newMaxLevelAvatar;
    public Button? closeMenuButton;

    private NumberFormat Format => world.NumberFormat;
    private MainScreenScript Main => world.MainScreenScript;
    // The businesses exist from their own Initialize on; before that there is no profit to recompute.
    private bool BusinessesBuilt => world.CharacterScript.business[^1] != null;

    public void Initialize()
    {
        save = new Save();
        var e = world.Engine;
        T? C<T>(string p) where T : class => e.Find(path + p)?.GetComponent<T>();
        cityMenuObj = e.Find("Canvas/menus/city");
        cityScrollContentRect = e.Find(path + "cityScroll/Viewport/Content")?.Rect;
        var sprites = world.SpritesScript;
        for (var j = 0; j < numberOfCities; j++)
        {
            var level = j;
            var p = "cityScroll/Viewport/Content/city" + j.ToString(CultureInfo.InvariantCulture);
            cityListObj[j] = e.Find(path + p);
            cityListRect[j] = cityListObj[j]?.Rect;
            cityListBgImg[j] = cityListObj[j]?.GetComponent<Image>();
            cityListButton[j] = cityListObj[j]?.GetComponent<Button>();
            cityListButton[j]?.AddListener(() => CityPreview(level));
            cityListImg[j] = C<Image>(p + "/cityIcon");
            cityListNameText[j] = C<Text>(p + "/cityName");
            if (cityListImg[j] is { } icon) icon.Sprite = sprites.citySprite[j];
            Ui.SetText(cityListNameText[j], cityNames[j]);
        }
        currentCityXP = C<Text>("currentCityBg/xpBg/xpText");
        currentCityName = C<Text>("currentCityBg/currentCity/cityName");
        currentCityProgressBarMask = e.Find(path + "currentCityBg/currentCity/cityLevelBarBg/cityLevelBarMask")?.Rect;
        currentCityBgImg = C<Image>("currentCityBg/currentCity");
        currentCityImg = C<Image>("currentCityBg/currentCity/cityIcon");
        currentCityProfitText = C<Text>("currentCityBg/currentBonusBg/profitBonus");
        currentCityResourceText = C<Text>("currentCityBg/currentBonusBg/resourceBonus");
        previewCityObj = e.Find(path + "previewCityBg");
        previewCityName = C<Text>("previewCityBg/previewCity/cityName");
        previewCityBgImg = C<Image>("previewCityBg/previewCity");
        previewCityImg = C<Image>("previewCityBg/previewCity/cityIcon");
        previewProfitText = C<Text>("previewCityBg/previewBonusBg/profitBonus");
        previewResourceText = C<Text>("previewCityBg/previewBonusBg/resourceBonus");
        previewCloseButton = C<Button>("previewCityBg/closePreview");
        cityXPDescObj = e.Find(path + "cityXPDescBg");
        loginBonusObj = e.Find(path + "loginBonus");
        loginBonusTimeLeftText = C<Text>("loginBonus/timeBg/timeLeft");
        loginBonusInfoButton = C<Button>("loginBonus/infoButton");
        loginBonusInfoObj = e.Find(path + "loginBonus/infoSubMenu");
        loginBonusInfoCollectibleImg = C<Image>("loginBonus/infoSubMenu/bonusBg1/icon");
        loginBonusInfoCloseButton = C<Button>("loginBonus/infoSubMenu/close");
        newMaxLevelObj = e.Find(path + "newMaxLevel");
        newMaxLevelClaimButton = C<Button>("newMaxLevel/rewardBg/claimReward");
        newMaxLevelVellbarReward = C<Text>("newMaxLevel/rewardBg/vellbar/counter");
        newMaxLevelPayout1HReward = C<Text>("newMaxLevel/rewardBg/h1PayoutIcon/h1PayoutNum");
        newMaxLevelCityName = C<Text>("newMaxLevel/newCity/cityName");
        newMaxLevelCityBgImg = C<Image>("newMaxLevel/newCity");
        newMaxLevelCityImg = C<Image>("newMaxLevel/newCity/cityIcon");
        newMaxLevelAvatar = C<Image>("newMaxLevel/avatar");
        closeMenuButton = C<Button>("close");

        previewCloseButton?.AddListener(ClosePreview);
        loginBonusInfoButton?.AddListener(OpenLoginBonusInfoSubmenu);
        loginBonusInfoCloseButton?.AddListener(CloseLoginBonusInfoSubmenu);
        newMaxLevelClaimButton?.AddListener(ClaimNewMaxLevelRewards);
        closeMenuButton?.AddListener(CloseMenu);

        cityXPDescObj?.SetActive(true);
        loginBonusObj?.SetActive(true);
        previewCityObj?.SetActive(false);
        loginBonusInfoObj?.SetActive(false);
        newMaxLevelObj?.SetActive(false);
        cityMenuObj?.SetActive(false);
    }

    public void Load()
    {
        save ??= new Save();
        MaxLevelSecutiry();
        SetCityBackground();
        SetCurrentCity();
        CalculateCityXPAndLevel();
        SetScrollContent();
        CalculateCurrentCityBonus();
        LoadCheckForNewMaxCityLevel();
        world.StatisticsScript.cityMaxLevel = save.cityMaxLevel;
        world.StatisticsScript.SetMaxCityLevel();
    }

    /// <summary>Keeps loaded levels inside the table, so every reward lookup stays on a row.</summary>
    public void MaxLevelSecutiry()
    {
        if (cityCurrentLevel > cityMaxLevelAllowed) cityCurrentLevel = cityMaxLevelAllowed;
        if (save.cityMaxLevel > cityMaxLevelAllowed) save.cityMaxLevel = cityMaxLevelAllowed;
        if (save.cityMaxLevel < 0) save.cityMaxLevel = 0;
        if (save.lastCityRewardClaimed < 0) save.lastCityRewardClaimed = 0;
        if (cityCurrentLevel > save.cityMaxLevel) cityCurrentLevel = save.cityMaxLevel;
    }

    public void CityUpdate()
    {
        timePassed += world.GameUpdates.centralTime;
        if (timePassed < timeInterval) return;
        SetCityBackground();
        timePassed = 0;
    }

    /// <summary>Experience of a run's money: 526 per power of ten up to 1e19, then a level per six powers.</summary>
    public static double ExperienceOf(double moneyThisRun)
    {
        var a = Math.Log10(moneyThisRun);
        var xp = a <= 19 ? a * FirstBandXP : (a - 19) * LaterBandXP + 10000;
        // Money below 1 (and none, and an undefined amount) gives no experience.
        return xp > 0 ? xp : 0;
    }

    public void CalculateCityXPAndLevel()
    {
        var oldLevel = cityCurrentLevel;
        var xp = ExperienceOf(world.StatisticsScript.save.moneyThisRun);
        cityCurrentXP = xp % cityXPReq;
        var level = xp / cityXPReq;
        cityCurrentLevel = level < int.MaxValue ? (int)level : int.MaxValue;
        if (cityCurrentLevel > numberOfCities - 1)
        {
            cityCurrentLevel = numberOfCities - 1;
            cityCurrentXP = cityXPReq;
        }
        if (cityCurrentLevel > oldLevel)
        {
            SetCurrentCity();
            if (save.cityMaxLevel < cityCurrentLevel) NewMaxCityLevel();
            CalculateCurrentCityBonus();
            SetScrollContent();
            world.EconomyHooks.CalculateCityLevelBonus();
        }
        SetsTheXPBar();
    }

    public void SetCurrentCity()
    {
        var sprite = world.SpritesScript.citySprite[cityCurrentLevel];
        if (Main.cityImg is { } a) a.Sprite = sprite;
        if (currentCityImg is { } b) b.Sprite = sprite;
        world.EconomyHooks.SetIslandCityButtonImage(sprite);
        Ui.SetText(Main.cityLvlText, cityNames[cityCurrentLevel]);
        Ui.SetText(currentCityName, cityNames[cityCurrentLevel]);
    }

    public static (double profit, double resource) BonusUpTo(int level)
    {
        double p = 1.0, r = 1.0;
        for (var i = 0; i <= level; i++)
        {
            p *= cityBonus[i, 0];
            r *= cityBonus[i, 1];
        }
        return (p, r);
    }

    public void CalculateCurrentCityBonus()
    {
        (cityProfitBonus, cityResourceBonus) = BonusUpTo(cityCurrentLevel);
        if (BusinessesBuilt)
        {
            world.BusinessScript.ProfitCalculations();
            world.BusinessScript.ResourceProductionCalculations();
        }
        SetCurrentCityBonusTexts();
    }

    public void SetCurrentCityBonusTexts()
    {
        Ui.SetText(currentCityProfitText, "X " + Format.MainFormat(cityProfitBonus));
        Ui.SetText(currentCityResourceText, "X " + Format.MainFormat(cityResourceBonus));
    }

    /// <summary>
    /// The newest level on top, each older one a row lower; levels not reached are hidden. Positions are measured
    /// downward from the top of the list, as the screen's y runs.
    /// </summary>
    public void SetScrollContent()
    {
        var current = cityCurrentLevel;
        for (var j = 0; j < numberOfCities; j++)
        {
            var o = cityListObj[j];
            if (o == null) continue;
            var show = j <= current;
            if (o.ActiveSelf != show) o.SetActive(show);
        }
        if (cityScrollContentRect != null)
            cityScrollContentRect.SizeDelta = new Vector2(cityScrollContentRect.SizeDelta.X, current * RowHeight + ListBaseHeight);
        for (var j = current; j >= 0; j--)
            if (cityListRect[j] is { } r) r.AnchoredPosition = new Vector2(0, (current - j) * RowHeight + RowTop);
    }

    /// <summary>The picture band of the device's local hour: night 4, morning 0, afternoon 1, evening 2, late 3.</summary>
    public static int BackgroundOfHour(int hour) => hour switch
    {
        <= 4 => 4,
        <= 11 => 0,
        <= 16 => 1,
        <= 20 => 2,
        _ => 3,
    };

    public void SetCityBackground()
    {
        backgroundNum = BackgroundOfHour(world.Config.Clock.GetLocalNow().Hour);
        var sprite = world.SpritesScript.cityBgSprite[backgroundNum];
        if (Main.cityBgImg is { } a) a.Sprite = sprite;
        if (currentCityBgImg is { } b) b.Sprite = sprite;
        foreach (var img in cityListBgImg)
            if (img != null) img.Sprite = sprite;
    }

    public void NewMaxCityLevel()
    {
        Main.cityMenuButtonNewMaxLevel?.SetActive(true);
        save.cityMaxLevel = cityCurrentLevel;
        world.EconomyHooks.SubmitStatDuringPlay(MaxLevelStatistic, save.cityMaxLevel + 1);
        world.StatisticsScript.cityMaxLevel = save.cityMaxLevel;
        world.StatisticsScript.SetMaxCityLevel();
    }

    public void SetsTheXPBar()
    {
        var xp = new Label(stackalloc char[Label.Capacity]);
        xp.Append("CITY XP: ");
        xp.AppendMain(Format, Math.Truncate(cityCurrentXP));
        xp.Append(" / ");
        xp.AppendMain(Format, Math.Truncate(cityXPReq));
        xp.WriteTo(currentCityXP);
        var ratio = (float)(cityCurrentXP / cityXPReq);
        xpVector = new Vector3(ratio * BarWidth, BarHeight, 0);
        var size = new Vector2(xpVector.X, xpVector.Y);
        if (Main.cityProgressBarMask is { } m && m.SizeDelta != size) m.SizeDelta = size;
        if (currentCityProgressBarMask is { } c && c.SizeDelta != size) c.SizeDelta = size;
    }

    public bool RewardPending => save.lastCityRewardClaimed < save.cityMaxLevel;

    public void LoadCheckForNewMaxCityLevel() => Main.cityMenuButtonNewMaxLevel?.SetActive(RewardPending);

    public void SetNewMaxLevelRewardValues()
    {
        var next = save.lastCityRewardClaimed + 1;
        if (next > numberOfCities - 1) return;
        var sprites = world.SpritesScript;
        if (newMaxLevelCityBgImg is { } bg) bg.Sprite = sprites.cityBgSprite[backgroundNum];
        Ui.SetText(newMaxLevelCityName, cityNames[next]);
        if (newMaxLevelCityImg is { } icon) icon.Sprite = sprites.citySprite[next];
        Ui.SetText(newMaxLevelVellbarReward, "+ " + newCityReward[next, 0].ToString(CultureInfo.InvariantCulture));
        Ui.SetText(newMaxLevelPayout1HReward, "+ " + newCityReward[next, 1].ToString(CultureInfo.InvariantCulture));
        if (newMaxLevelAvatar is { } a) a.Sprite = sprites.avatarSprite[world.AvatarScript.AvatarRollForTips()];
        newMaxLevelObj?.SetActive(true);
    }

    /// <summary>Pays the next unclaimed level, one level a press, in level order.</summary>
    public void ClaimNewMaxLevelRewards()
    {
        if (!RewardPending) return;
        var next = save.lastCityRewardClaimed + 1;
        world.CurrencyHandling.AddVellbars(newCityReward[next, 0]);
        world.CurrencyHandling.AddPayout(newCityReward[next, 1], 0);
        save.lastCityRewardClaimed = next;
        if (RewardPending) SetNewMaxLevelRewardValues();
        else
        {
            Main.cityMenuButtonNewMaxLevel?.SetActive(false);
            newMaxLevelObj?.SetActive(false);
        }
    }

    public void CityPreview(int City)
    {
        if (City < 0 || City >= numberOfCities) return;
        var sprites = world.SpritesScript;
        Ui.SetText(previewCityName, cityNames[City]);
        if (previewCityBgImg is { } bg) bg.Sprite = sprites.cityBgSprite[backgroundNum];
        if (previewCityImg is { } icon) icon.Sprite = sprites.citySprite[City];
        var (p, r) = BonusUpTo(City);
        Ui.SetText(previewProfitText, "X " + Format.MainFormat(p));
        Ui.SetText(previewResourceText, "X " + Format.MainFormat(r));
        previewCityObj?.SetActive(true);
        cityXPDescObj?.SetActive(false);
        loginBonusObj?.SetActive(false);
    }

    private void ClosePreview()
    {
        previewCityObj?.SetActive(false);
        cityXPDescObj?.SetActive(true);
        loginBonusObj?.SetActive(true);
    }

    public void OpenMenu()
    {
        cityMenuObj?.SetActive(true);
        Main.CloseMainScreen();
        if (Main.cityMenuButtonLoginBonusNotification is { ActiveSelf: true } n) n.SetActive(false);
        if (RewardPending) SetNewMaxLevelRewardValues();
        world.NavigationControlScript.AddToMenuStack(MenuId);
    }

    public void CloseMenu()
    {
        Main.OpenMainScreen();
        cityMenuObj?.SetActive(false);
        previewCityObj?.SetActive(false);
        cityXPDescObj?.SetActive(true);
        loginBonusObj?.SetActive(true);
        world.NavigationControlScript.RemoveFromMenuStack(MenuId);
    }

    public void OpenLoginBonusInfoSubmenu()
    {
        loginBonusInfoObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack(LoginInfoMenuId);
    }

    public void CloseLoginBonusInfoSubmenu()
    {
        loginBonusInfoObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack(LoginInfoMenuId);
    }

    /// <summary>Attaches the login-bonus task to the logic object; the frame does this once per process.</summary>
    public LoginScript AttachLoginScript()
    {
        var logic = world.GameInitialize.scriptAttachingObj;
        return logic.AddComponent(new LoginScript(world));
    }
}

/// <summary>
/// The login bonus: profit x1.1 for the first 12 hours of loaded play after each start of the application.
/// Counts in steps of at least a second of game time; gone once the time is up.
/// </summary>
public sealed class LoginScript(GameWorld world) : TaskBehaviour
{
    public const float Duration = 43200f;
    public const float NormalCollectibleInterval = 300f, BonusCollectibleInterval = 270f;

    public float timeLeft = Duration;
    public float timePassed;
    public float timeInterval = 1f;
    private bool started;

    private CityScript City => world.CityScript;

    protected override bool Tick()
    {
        if (!started)
        {
            started = true;
            SetText();
            City.loginProfitBonus = CityScript.LoginProfitFactor;
            Recalculate();
            world.EconomyHooks.SetTimeForCollectible(BonusCollectibleInterval);
            return true;
        }
        if (!world.GameLoading.finishLoading) return true;
        timePassed += world.GameUpdates.centralTime;
        if (timePassed < timeInterval) return true;
        timeLeft -= timePassed;
        timePassed = 0;
        if (timeLeft <= 0)
        {
            timeLeft = 0;
            City.loginProfitBonus = 1.0;
            Recalculate();
            world.EconomyHooks.SetTimeForCollectible(NormalCollectibleInterval);
            world.MainScreenScript.cityMenuButtonLoginBonusNotification?.SetActive(true);
            SetText();
            return false;
        }
        SetText();
        return true;
    }

    private void SetText() => Ui.SetTime(City.loginBonusTimeLeftText, world.NumberFormat, timeLeft);

    private void Recalculate()
    {
        if (world.CharacterScript.business[^1] != null) world.BusinessScript.ProfitCalculations();
    }
}
