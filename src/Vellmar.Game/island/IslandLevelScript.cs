using System.Globalization;
using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The island's 30 levels. The island money earned this run becomes experience (its decimal logarithm, 10000 a
/// level); each level reached multiplies island profit and star gain, and each new highest level pays a one-time
/// reward, claimed level by level. The menu lists the islands reached, previews each, and shows the login bonus.
/// </summary>
public sealed class IslandLevelScript(GameWorld world)
{
    public sealed class Save
    {
        public int noUse = 123;
        public int islandMaxLevel;
        public int lastIslandRewardClaimed;
    }

    public const int numberOfIslands = 30;
    public const string path = "Canvas/islandGame/islandMenus/island/";
    public const string MaxIslandLevelStatistic = "Max Island Level";
    public const double islandXPReq = 10000;
    public const float XPBarWidth = 372, XPBarHeight = 64;
    public const float ListStep = 290, ListTop = 150, ListBase = 440;

    public static readonly string[] islandNames =
    [
        "Lvl 1: Tropical Island", "Lvl 2: Tropical Island", "Lvl 3: Tropical Island", "Lvl 4: Tropical Island", "Lvl 5: Tropical Island",
        "Lvl 6: Coral Island", "Lvl 7: Coral Island", "Lvl 8: Coral Island", "Lvl 9: Coral Island", "Lvl 10: Coral Island",
        "Lvl 11: Paradise Island", "Lvl 12: Paradise Island", "Lvl 13: Paradise Island", "Lvl 14: Paradise Island", "Lvl 15: Paradise Island",
        "Lvl 16: Continental Island", "Lvl 17: Continental Island", "Lvl 18: Continental Island", "Lvl 19: Continental Island", "Lvl 20: Continental Island",
        "Lvl 21: Oceanic  Island", "Lvl 22: Oceanic  Island", "Lvl 23: Oceanic  Island", "Lvl 24: Oceanic  Island", "Lvl 25: Oceanic  Island",
        "Lvl 26: Artificial Island", "Lvl 27: Artificial Island", "Lvl 28: Artificial Island", "Lvl 29: Artificial Island", "Lvl 30: Artificial Island",
    ];

    /// <summary>Per level: profit factor, star gain factor.</summary>
    public static readonly double[,] islandBonus =
    {
        { 1, 1 }, { 1.5, 1.6 }, { 1.8, 2.1 }, { 1.6, 1.5 }, { 2.1, 1.4 }, { 2.3, 1.5 }, { 1.9, 1.5 }, { 1.5, 2.3 }, { 1.8, 1.2 }, { 1.9, 1.7 },
        { 1.9, 1.8 }, { 1.6, 1.4 }, { 1.8, 2.3 }, { 1.4, 1.6 }, { 1.9, 1.3 }, { 2.4, 1.6 }, { 1.7, 1.3 }, { 1.3, 1.7 }, { 1.5, 2.4 }, { 1.9, 1.8 },
        { 1.4, 1.6 }, { 1.5, 1.4 }, { 1.7, 1.3 }, { 1.2, 1.4 }, { 1.6, 1.7 }, { 2.1, 1.2 }, { 1.6, 1.6 }, { 1.4, 1.5 }, { 1.5, 1.4 }, { 1.8, 1.6 },
    };

    /// <summary>Per level: vellbars and one-hour payouts paid once, when the level is first reached (level 0 pays nothing).</summary>
    public static readonly int[,] newIslandReward =
    {
        { 0, 0 }, { 2, 2 }, { 2, 2 }, { 2, 2 }, { 3, 2 }, { 3, 2 }, { 3, 2 }, { 3, 2 }, { 4, 2 }, { 4, 2 },
        { 4, 2 }, { 4, 2 }, { 3, 2 }, { 4, 2 }, { 5, 2 }, { 3, 3 }, { 4, 3 }, { 5, 3 }, { 3, 3 }, { 4, 3 },
        { 5, 3 }, { 3, 3 }, { 4, 3 }, { 5, 3 }, { 3, 3 }, { 4, 3 }, { 5, 3 }, { 3, 3 }, { 4, 3 }, { 5, 3 },
    };

    public Save save = new();
    public int islandStartLevel;
    public int islandCurrentLevel;
    public int islandMaxLevelAllowed = numberOfIslands - 1;
    public double islandProfitBonus = 1;
    public double islandStarGainsBonus = 1;
    public double loginProfitBonus = 1;
    public double islandCurrentXP;
    public Vector3 xpVector;
    public float timeInterval = 300, timePassed;
    public int backgroundNum;

    public GameObject? islandMenuObj, previewIslandObj, islandXPDescObj, loginBonusObj, loginBonusInfoObj, newMaxLevelObj;
    public RectTransform? islandScrollContentRect, currentIslandProgressBarMask;
    public readonly GameObject?[] islandListObj = new GameObject?[numberOfIslands];
    public readonly RectTransform?[] islandListRect = new RectTransform?[numberOfIslands];
    public readonly Image?[] islandListBgImg = new Image?[numberOfIslands];
    public readonly Button?[] islandListButton = new Button?[numberOfIslands];
    public readonly Image?[] islandListImg = new Image?[numberOfIslands];
    public readonly Text?[] islandListNameText = new Text?[numberOfIslands];
    public Text? currentIslandXP, currentIslandName, currentIslandProfitText, currentIslandStarGainsText;
    public Image? currentIslandBgImg, currentIslandImg;
    public Text? previewIslandName, previewProfitText, previewStarGainsText, loginBonusTimeLeftText;
    public Image? previewIslandBgImg, previewIslandImg, loginBonusInfoCollectibleImg;
    public Button? previewCloseButton, loginBonusInfoButton, loginBonusInfoCloseButton, newMaxLevelClaimButton, closeMenuButton;
    public Text? newMaxLevelVellbarReward, newMaxLevelPayout1HReward, newMaxLevelIslandName;
    public Image? newMaxLevelIslandBgImg, newMaxLevelIslandImg, newMaxLevelAvatar;

    private NumberFormat Format => world.NumberFormat;
    private SpritesScript Sprites => world.SpritesScript;
    private IslandMainScript Main => world.IslandMainScript;

    public void Initialize()
    {
        save = new Save();
        var e = world.Engine;
        GameObject? O(string p) => e.Find(path + p);
        T? C<T>(string p) where T : class => e.Find(path + p)?.GetComponent<T>();
        islandMenuObj = e.Find("Canvas/islandGame/islandMenus/island");
        islandScrollContentRect = O("islandScroll/Viewport/Content")?.Rect;
        for (var i = 0; i < numberOfIslands; i++)
        {
            var index = i;
            var entry = "islandScroll/Viewport/Content/island" + i;
            islandListObj[i] = O(entry);
            islandListRect[i] = islandListObj[i]?.Rect;
            islandListBgImg[i] = islandListObj[i]?.GetComponent<Image>();
            islandListButton[i] = islandListObj[i]?.GetComponent<Button>();
            islandListImg[i] = C<Image>(entry + "/islandIcon");
            islandListNameText[i] = C<Text>(entry + "/islandName");
            Ui.SetImage(islandListImg[i], Sprites.islandSprite[i]);
            Ui.SetText(islandListNameText[i], islandNames[i]);
            islandListButton[i]?.AddListener(() => IslandPreview(index));
        }
        currentIslandXP = C<Text>("currentIslandBg/xpBg/xpText");
        currentIslandName = C<Text>("currentIslandBg/currentIsland/islandName");
        currentIslandBgImg = C<Image>("currentIslandBg/currentIsland");
        currentIslandProgressBarMask = O("currentIslandBg/currentIsland/islandLevelBarBg/islandLevelBarMask")?.Rect;
        currentIslandImg = C<Image>("currentIslandBg/currentIsland/islandIcon");
        currentIslandProfitText = C<Text>("currentIslandBg/currentBonusBg/profitBonus");
        currentIslandStarGainsText = C<Text>("currentIslandBg/currentBonusBg/starGainsBonus");
        previewIslandObj = O("previewIslandBg");
        previewIslandName = C<Text>("previewIslandBg/previewIsland/islandName");
        previewIslandBgImg = C<Image>("previewIslandBg/previewIsland");
        previewIslandImg = C<Image>("previewIslandBg/previewIsland/islandIcon");
        previewProfitText = C<Text>("previewIslandBg/previewBonusBg/profitBonus");
        previewStarGainsText = C<Text>("previewIslandBg/previewBonusBg/starGainsBonus");
        previewCloseButton = C<Button>("previewIslandBg/closePreview");
        islandXPDescObj = O("islandXPDescBg");
        loginBonusObj = O("loginBonus");
        loginBonusTimeLeftText = C<Text>("loginBonus/timeBg/timeLeft");
        loginBonusInfoButton = C<Button>("loginBonus/infoButton");
        loginBonusInfoObj = O("loginBonus/infoSubMenu");
        loginBonusInfoCollectibleImg = C<Image>("loginBonus/infoSubMenu/bonusBg1/icon");
        loginBonusInfoCloseButton = C<Button>("loginBonus/infoSubMenu/close");
        newMaxLevelObj = O("newMaxLevel");
        newMaxLevelClaimButton = C<Button>("newMaxLevel/rewardBg/claimReward");
        newMaxLevelVellbarReward = C<Text>("newMaxLevel/rewardBg/vellbar/counter");
        newMaxLevelPayout1HReward = C<Text>("newMaxLevel/rewardBg/h1PayoutIcon/h1PayoutNum");
        newMaxLevelIslandName = C<Text>("newMaxLevel/newIsland/islandName");
        newMaxLevelIslandBgImg = C<Image>("newMaxLevel/newIsland");
        newMaxLevelIslandImg = C<Image>("newMaxLevel/newIsland/islandIcon");
        newMaxLevelAvatar = C<Image>("newMaxLevel/avatar");
        closeMenuButton = C<Button>("close");

        previewCloseButton?.AddListener(ClosePreview);
        loginBonusInfoButton?.AddListener(OpenLoginBonusInfoSubmenu);
        loginBonusInfoCloseButton?.AddListener(CloseLoginBonusInfoSubmenu);
        newMaxLevelClaimButton?.AddListener(ClaimNewMaxLevelRewards);
        closeMenuButton?.AddListener(CloseMenu);

        previewIslandObj?.SetActive(false);
        loginBonusInfoObj?.SetActive(false);
        newMaxLevelObj?.SetActive(false);
        islandXPDescObj?.SetActive(true);
        loginBonusObj?.SetActive(true);
        islandMenuObj?.SetActive(false);
    }

    /// <summary>Levels outside the table and a claimed index beyond the highest level are brought into range, one log line each.</summary>
    public void CheckRecord()
    {
        save ??= new Save();
        var log = world.Engine.Log;
        var max = Math.Clamp(save.islandMaxLevel, 0, islandMaxLevelAllowed);
        if (max != save.islandMaxLevel) { log.Warn($"island: islandLevel.islandMaxLevel {save.islandMaxLevel} is outside 0-29; {max} kept"); save.islandMaxLevel = max; }
        var claimed = Math.Clamp(save.lastIslandRewardClaimed, 0, save.islandMaxLevel);
        if (claimed != save.lastIslandRewardClaimed)
        {
            log.Warn($"island: islandLevel.lastIslandRewardClaimed {save.lastIslandRewardClaimed} is outside 0-{save.islandMaxLevel}; {claimed} kept");
            save.lastIslandRewardClaimed = claimed;
        }
    }

    public void Load()
    {
        MaxLevelSecutiry();
        SetIslandBackground();
        SetCurrentIsland();
        CalculateIslandXPAndLevel();
        SetScrollContent();
        CalculateCurrentIslandBonus();
        LoadCheckForNewMaxIslandLevel();
        world.IslandStatisticsScript.SetMaxIslandLevel();
    }

    public void MaxLevelSecutiry()
    {
        if (islandCurrentLevel > islandMaxLevelAllowed) islandCurrentLevel = islandMaxLevelAllowed;
        save.islandMaxLevel = Math.Clamp(save.islandMaxLevel, 0, islandMaxLevelAllowed);
        save.lastIslandRewardClaimed = Math.Clamp(save.lastIslandRewardClaimed, 0, save.islandMaxLevel);
        if (islandCurrentLevel > save.islandMaxLevel) islandCurrentLevel = save.islandMaxLevel;
    }

    /// <summary>Experience from the money of this run: 526 per decimal order up to 1e19, then 2000 per order.</summary>
    public static double Experience(double moneyThisRun)
    {
        var a = Math.Log10(moneyThisRun);
        var xp = a <= 19 ? 526 * a : (a - 19) * 2000 + 10000;
        return xp > 0 ? xp : 0;
    }

    public void CalculateIslandXPAndLevel()
    {
        var xp = Experience(world.IslandStatisticsScript.save.islandMoneyThisRun);
        islandCurrentXP = xp % islandXPReq;
        var previous = islandCurrentLevel;
        islandCurrentLevel = (int)Math.Min(xp / islandXPReq, int.MaxValue);
        if (islandCurrentLevel > islandMaxLevelAllowed)
        {
            islandCurrentLevel = islandMaxLevelAllowed;
            islandCurrentXP = islandXPReq;
        }
        if (islandCurrentLevel > previous)
        {
            SetCurrentIsland();
            if (save.islandMaxLevel < islandCurrentLevel) NewMaxIslandLevel();
            CalculateCurrentIslandBonus();
            SetScrollContent();
            // The island milestones' level kind is recomputed here once they are in the game.
            RecomputeLevelMilestone();
        }
        SetsTheXPBar();
    }

    /// <summary>The island milestones' level kind; the milestones take this over.</summary>
    public Action RecomputeLevelMilestone = static () => { };

    public void SetsTheXPBar()
    {
        var xp = new Label(stackalloc char[Label.Capacity]);
        xp.Append(world.Translations.Translate("ISLAND XP"));
        xp.Append(": ");
        xp.AppendMain(Format, Math.Truncate(islandCurrentXP));
        xp.Append(" / ");
        xp.AppendMain(Format, Math.Truncate(islandXPReq));
        xp.WriteTo(currentIslandXP);
        xpVector = new Vector3((float)(islandCurrentXP / islandXPReq) * XPBarWidth, XPBarHeight, 0);
        var size = new Vector2(xpVector.X, xpVector.Y);
        if (Main.islandProgressBarMask is { } a) a.SizeDelta = size;
        if (currentIslandProgressBarMask is { } b) b.SizeDelta = size;
    }

    public void SetCurrentIsland()
    {
        var l = islandCurrentLevel;
        var sprite = Sprites.islandSprite[l];
        Ui.SetImage(Main.islandImg, sprite);
        Ui.SetImage(currentIslandImg, sprite);
        Ui.SetText(Main.islandLvlText, islandNames[l]);
        Ui.SetText(currentIslandName, islandNames[l]);
        Ui.SetImage(world.MainScreenScript.vellmarIslandMenuButtonImg, sprite);
    }

    public void NewMaxIslandLevel()
    {
        Main.islandMenuButtonNewMaxLevel?.SetActive(true);
        save.islandMaxLevel = islandCurrentLevel;
        world.EconomyHooks.SubmitStatDuringPlay(MaxIslandLevelStatistic, save.islandMaxLevel + 1);
        world.IslandStatisticsScript.SetMaxIslandLevel();
    }

    /// <summary>The products of both bonus columns over levels 0 to <paramref name="level"/>.</summary>
    public static (double Profit, double StarGain) BonusUpTo(int level)
    {
        double p = 1, s = 1;
        for (var i = 0; i <= level && i < numberOfIslands; i++)
        {
            p *= islandBonus[i, 0];
            s *= islandBonus[i, 1];
        }
        return (p, s);
    }

    public void CalculateCurrentIslandBonus()
    {
        (islandProfitBonus, islandStarGainsBonus) = BonusUpTo(islandCurrentLevel);
        world.IslandRecompute.Profits();
        world.IslandRecompute.Stars();
        SetCurrentIslandBonusTexts();
    }

    public void SetCurrentIslandBonusTexts()
    {
        Ui.SetText(currentIslandProfitText, "X " + Format.MainFormat(islandProfitBonus));
        Ui.SetText(currentIslandStarGainsText, "X " + Format.MainFormat(islandStarGainsBonus));
    }

    public void SetScrollContent()
    {
        var l = islandCurrentLevel;
        for (var i = 0; i < numberOfIslands; i++) islandListObj[i]?.SetActive(i <= l);
        if (islandScrollContentRect is { } content) content.SizeDelta = new Vector2(content.SizeDelta.X, l * ListStep + ListBase);
        for (var j = l; j >= 0; j--)
            if (islandListRect[j] is { } r) r.AnchoredPosition = new Vector2(0, ListPosition(l, j));
    }

    /// <summary>How far below the list's top entry j sits with level l on top: the current island first, 290 apart.</summary>
    public static float ListPosition(int l, int j) => ListTop + ListStep * (l - j);

    public void IslandUpdate()
    {
        timePassed += world.GameUpdates.centralTime;
        if (timePassed >= timeInterval)
        {
            SetIslandBackground();
            timePassed = 0;
        }
    }

    /// <summary>Background by the hour of the local clock: night, morning, afternoon, evening, late evening.</summary>
    public static int BackgroundForHour(int hour) => hour switch
    {
        <= 4 => 4,
        <= 11 => 0,
        <= 16 => 1,
        <= 20 => 2,
        _ => 3,
    };

    public void SetIslandBackground()
    {
        backgroundNum = BackgroundForHour(world.Config.Clock.GetLocalNow().Hour);
        var bg = Sprites.islandBgSprite[backgroundNum];
        Ui.SetImage(Main.islandBgImg, bg);
        Ui.SetImage(currentIslandBgImg, bg);
        foreach (var img in islandListBgImg) Ui.SetImage(img, bg);
    }

    public void IslandPreview(int Island)
    {
        if (Island is < 0 or >= numberOfIslands) return;
        Ui.SetText(previewIslandName, islandNames[Island]);
        Ui.SetImage(previewIslandBgImg, Sprites.islandBgSprite[backgroundNum]);
        Ui.SetImage(previewIslandImg, Sprites.islandSprite[Island]);
        var (p, s) = BonusUpTo(Island);
        Ui.SetText(previewProfitText, "X " + Format.MainFormat(p));
        Ui.SetText(previewStarGainsText, "X " + Format.MainFormat(s));
        previewIslandObj?.SetActive(true);
        islandXPDescObj?.SetActive(false);
        loginBonusObj?.SetActive(false);
    }

    public void ClosePreview()
    {
        previewIslandObj?.SetActive(false);
        islandXPDescObj?.SetActive(true);
        loginBonusObj?.SetActive(true);
    }

    public void SetNewMaxLevelRewardValues()
    {
        var n = save.lastIslandRewardClaimed + 1;
        if (n is < 1 or >= numberOfIslands) return;
        Ui.SetImage(newMaxLevelIslandBgImg, Sprites.islandBgSprite[backgroundNum]);
        Ui.SetText(newMaxLevelIslandName, islandNames[n]);
        Ui.SetImage(newMaxLevelIslandImg, Sprites.islandSprite[n]);
        Ui.SetText(newMaxLevelVellbarReward, "+ " + newIslandReward[n, 0].ToString(CultureInfo.InvariantCulture));
        Ui.SetText(newMaxLevelPayout1HReward, "+ " + newIslandReward[n, 1].ToString(CultureInfo.InvariantCulture));
        Ui.SetImage(newMaxLevelAvatar, Sprites.avatarSprite[world.AvatarScript.AvatarRollForTips()]);
        newMaxLevelObj?.SetActive(true);
    }

    public void ClaimNewMaxLevelRewards()
    {
        // Only a pending level pays: the button belongs to the panel, but a stray press must not pay twice.
        if (save.lastIslandRewardClaimed >= save.islandMaxLevel) return;
        var n = save.lastIslandRewardClaimed + 1;
        world.CurrencyHandling.AddVellbars(newIslandReward[n, 0]);
        world.CurrencyHandling.AddPayout(newIslandReward[n, 1], 0);
        save.lastIslandRewardClaimed++;
        if (save.lastIslandRewardClaimed != save.islandMaxLevel) SetNewMaxLevelRewardValues();
        else
        {
            Main.islandMenuButtonNewMaxLevel?.SetActive(false);
            newMaxLevelObj?.SetActive(false);
        }
    }

    public void LoadCheckForNewMaxIslandLevel()
    {
        if (save.lastIslandRewardClaimed < save.islandMaxLevel) Main.islandMenuButtonNewMaxLevel?.SetActive(true);
    }

    public void OpenMenu()
    {
        islandMenuObj?.SetActive(true);
        Main.CloseIslandScreen();
        if (Main.islandMenuButtonLoginBonusNotification is { ActiveSelf: true } n) n.SetActive(false);
        if (save.lastIslandRewardClaimed < save.islandMaxLevel) SetNewMaxLevelRewardValues();
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.IslandCityMenu);
    }

    public void CloseMenu()
    {
        Main.OpenIslandScreen();
        islandMenuObj?.SetActive(false);
        previewIslandObj?.SetActive(false);
        islandXPDescObj?.SetActive(true);
        loginBonusObj?.SetActive(true);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.IslandCityMenu);
    }

    public void OpenLoginBonusInfoSubmenu()
    {
        loginBonusInfoObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.IslandCityMenuLoginBonusInfoSubMenu);
    }

    public void CloseLoginBonusInfoSubmenu()
    {
        loginBonusInfoObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.IslandCityMenuLoginBonusInfoSubMenu);
    }

    public IslandLoginScript AttachLoginScript() => world.GameInitialize.scriptAttachingObj.AddComponent(new IslandLoginScript(world));
}

/// <summary>
/// The island login bonus: island profit x1.1 for the first 12 hours of loaded play after each start of the
/// application. Counts in steps of at least a second of game time, whether or not the island is open.
/// </summary>
public sealed class IslandLoginScript(GameWorld world) : TaskBehaviour
{
    public const float Duration = 43200f;
    public const double LoginProfitFactor = 1.1;

    public float timeLeft = Duration;
    public float timePassed;
    public float timeInterval = 1f;
    private bool started;

    private IslandLevelScript Level => world.IslandLevelScript;

    protected override bool Tick()
    {
        if (!started)
        {
            started = true;
            SetText();
            Level.loginProfitBonus = LoginProfitFactor;
            world.IslandRecompute.Profits();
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
            Level.loginProfitBonus = 1;
            world.IslandRecompute.Profits();
            SetText();
            world.IslandMainScript.islandMenuButtonLoginBonusNotification?.SetActive(true);
            return false;
        }
        SetText();
        return true;
    }

    private void SetText() => Ui.SetTime(Level.loginBonusTimeLeftText, world.NumberFormat, timeLeft);
}
