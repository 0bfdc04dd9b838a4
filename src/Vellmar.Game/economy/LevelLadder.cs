using System.Globalization;
using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>The fixed figures and names of one map's levels.</summary>
/// <param name="Path">The levels menu's path, ending in a slash.</param>
/// <param name="Word">The word the menu's objects are named with ("city", "island").</param>
/// <param name="SecondBonusName">The object of the second bonus column ("resourceBonus", "starGainsBonus").</param>
/// <param name="Bonus">Per level: profit factor, second factor.</param>
/// <param name="Reward">Per level: vellbars, 1-hour payouts paid once when the level is first reached.</param>
/// <param name="LaterBandXP">Experience per power of ten of money above 1e19.</param>
public sealed record LevelTable(
    string Path, string Word, string SecondBonusName, string[] Names, double[,] Bonus, int[,] Reward, double LaterBandXP,
    string MaxLevelStatistic, int MenuId, int LoginInfoMenuId);

/// <summary>
/// The levels of one map, in the city and on the island alike: experience from the map's money earned this run,
/// the level's two bonus products, a one-time reward of vellbars and 1-hour payouts for every new highest level
/// (claimed level by level), the levels menu with its list and preview, the background that follows the hour of
/// day, and the login bonus panel. A subclass brings its map's table, record, pictures and neighbours.
/// </summary>
public abstract class LevelLadder
{
    /// <summary>Experience per level, and per power of ten of money up to 1e19.</summary>
    public const double XPPerLevel = 10000, FirstBandXP = 526;
    public const float BarWidth = 372, BarHeight = 64;
    public const float RowHeight = 290, RowTop = 150, ListBaseHeight = 440;

    protected readonly GameWorld world;
    private readonly LevelTable table;
    private readonly int count;

    protected int startLevel, currentLevel, maxLevelAllowed;
    protected double currentXP, profitBonus = 1.0, secondBonus = 1.0;
    public double loginProfitBonus = 1.0;
    public Vector3 xpVector;
    public float timeInterval = 300;
    public float timePassed;
    public int backgroundNum;

    protected GameObject? menuObj, previewObj, xpDescObj;
    protected RectTransform? scrollContentRect, currentProgressBarMask;
    protected readonly GameObject?[] listObj;
    protected readonly RectTransform?[] listRect;
    protected readonly Image?[] listBgImg;
    protected readonly Button?[] listButton;
    protected readonly Image?[] listImg;
    protected readonly Text?[] listNameText;
    protected Text? currentXPText, currentNameText, currentProfitText, currentSecondText;
    protected Image? currentBgImg, currentImg;
    protected Text? previewNameText, previewSecondText;
    protected Image? previewBgImg, previewImg;
    protected Text? newMaxLevelNameText;
    protected Image? newMaxLevelBgImg, newMaxLevelImg;

    public Text? previewProfitText;
    public Button? previewCloseButton;
    public GameObject? loginBonusObj, loginBonusInfoObj;
    public Text? loginBonusTimeLeftText;
    public Button? loginBonusInfoButton, loginBonusInfoCloseButton;
    public Image? loginBonusInfoCollectibleImg;
    public GameObject? newMaxLevelObj;
    public Button? newMaxLevelClaimButton;
    public Text? newMaxLevelVellbarReward, newMaxLevelPayout1HReward;
    public Image? newMaxLevelAvatar;
    public Button? closeMenuButton;

    protected LevelLadder(GameWorld world, LevelTable table)
    {
        this.world = world;
        this.table = table;
        count = table.Names.Length;
        maxLevelAllowed = count - 1;
        listObj = new GameObject?[count];
        listRect = new RectTransform?[count];
        listBgImg = new Image?[count];
        listButton = new Button?[count];
        listImg = new Image?[count];
        listNameText = new Text?[count];
    }

    /// <summary>The highest level index ever reached, in the map's record.</summary>
    protected abstract int MaxLevel { get; set; }
    /// <summary>The highest level index whose reward was claimed, in the map's record.</summary>
    protected abstract int LastRewardClaimed { get; set; }
    protected abstract double MoneyThisRun { get; }
    protected abstract Sprite?[] LevelSprites { get; }
    protected abstract Sprite?[] BackgroundSprites { get; }
    /// <summary>The map's main screen, whose level button shows the current level.</summary>
    protected abstract MainScreenCore Screen { get; }
    protected abstract void OpenScreen();
    protected abstract void CloseScreen();
    /// <summary>The words before the experience figures ("CITY XP").</summary>
    protected abstract string XPWord { get; }
    /// <summary>Shows the current level's picture on the other map's screen.</summary>
    protected abstract void ShowOnOtherScreen(Sprite? sprite);
    /// <summary>Hears that the two bonus products changed, so the profits can follow.</summary>
    protected abstract void BonusChanged();
    /// <summary>Hears that the level rose, after the menu followed.</summary>
    protected abstract void LevelRose();
    /// <summary>Shows the highest level on the statistics.</summary>
    protected abstract void ShowMaxLevelStatistic();

    /// <summary>Experience of a run's money: 526 per power of ten up to 1e19, then <paramref name="laterBand"/> per power.</summary>
    protected static double Experience(double moneyThisRun, double laterBand)
    {
        var a = Math.Log10(moneyThisRun);
        var xp = a <= 19 ? a * FirstBandXP : (a - 19) * laterBand + 10000;
        // Money below 1 (and none, and an undefined amount) gives no experience.
        return xp > 0 ? xp : 0;
    }

    /// <summary>The products of both bonus columns over levels 0 to <paramref name="level"/>.</summary>
    protected static (double, double) BonusUpTo(double[,] bonus, int level)
    {
        double p = 1.0, s = 1.0;
        for (var i = 0; i <= level && i < bonus.GetLength(0); i++)
        {
            p *= bonus[i, 0];
            s *= bonus[i, 1];
        }
        return (p, s);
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

    /// <summary>How far below the list's top entry j sits with level l on top: the current level first, a row apart.</summary>
    public static float ListPosition(int l, int j) => (l - j) * RowHeight + RowTop;

    /// <summary>Finds the menu's objects, fills the list with every level's picture and name, and hides the menu.</summary>
    protected void InitializeLadder()
    {
        var e = world.Engine;
        var path = table.Path;
        var w = table.Word;
        var W = char.ToUpperInvariant(w[0]) + w[1..];
        var at = new ScenePath(e, path);
        menuObj = e.Find(path[..^1]);
        scrollContentRect = at.Find(w + "Scroll/Viewport/Content")?.Rect;
        var sprites = LevelSprites;
        for (var j = 0; j < count; j++)
        {
            var level = j;
            var entry = w + "Scroll/Viewport/Content/" + w + j.ToString(CultureInfo.InvariantCulture);
            listObj[j] = at.Find(entry);
            listRect[j] = listObj[j]?.Rect;
            listBgImg[j] = listObj[j]?.GetComponent<Image>();
            listButton[j] = listObj[j]?.GetComponent<Button>();
            listButton[j]?.AddListener(() => Preview(level));
            listImg[j] = at.Get<Image>(entry + "/" + w + "Icon");
            listNameText[j] = at.Get<Text>(entry + "/" + w + "Name");
            Ui.SetImage(listImg[j], sprites[j]);
            Ui.SetText(listNameText[j], table.Names[j]);
        }
        var current = "current" + W + "Bg/";
        var currentLevel = current + "current" + W;
        currentXPText = at.Get<Text>(current + "xpBg/xpText");
        currentNameText = at.Get<Text>(currentLevel + "/" + w + "Name");
        currentProgressBarMask = at.Find(currentLevel + "/" + w + "LevelBarBg/" + w + "LevelBarMask")?.Rect;
        currentBgImg = at.Get<Image>(currentLevel);
        currentImg = at.Get<Image>(currentLevel + "/" + w + "Icon");
        currentProfitText = at.Get<Text>(current + "currentBonusBg/profitBonus");
        currentSecondText = at.Get<Text>(current + "currentBonusBg/" + table.SecondBonusName);
        var preview = "preview" + W + "Bg";
        previewObj = at.Find(preview);
        previewNameText = at.Get<Text>(preview + "/preview" + W + "/" + w + "Name");
        previewBgImg = at.Get<Image>(preview + "/preview" + W);
        previewImg = at.Get<Image>(preview + "/preview" + W + "/" + w + "Icon");
        previewProfitText = at.Get<Text>(preview + "/previewBonusBg/profitBonus");
        previewSecondText = at.Get<Text>(preview + "/previewBonusBg/" + table.SecondBonusName);
        previewCloseButton = at.Get<Button>(preview + "/closePreview");
        xpDescObj = at.Find(w + "XPDescBg");
        loginBonusObj = at.Find("loginBonus");
        loginBonusTimeLeftText = at.Get<Text>("loginBonus/timeBg/timeLeft");
        loginBonusInfoButton = at.Get<Button>("loginBonus/infoButton");
        loginBonusInfoObj = at.Find("loginBonus/infoSubMenu");
        loginBonusInfoCollectibleImg = at.Get<Image>("loginBonus/infoSubMenu/bonusBg1/icon");
        loginBonusInfoCloseButton = at.Get<Button>("loginBonus/infoSubMenu/close");
        newMaxLevelObj = at.Find("newMaxLevel");
        newMaxLevelClaimButton = at.Get<Button>("newMaxLevel/rewardBg/claimReward");
        newMaxLevelVellbarReward = at.Get<Text>("newMaxLevel/rewardBg/vellbar/counter");
        newMaxLevelPayout1HReward = at.Get<Text>("newMaxLevel/rewardBg/h1PayoutIcon/h1PayoutNum");
        newMaxLevelNameText = at.Get<Text>("newMaxLevel/new" + W + "/" + w + "Name");
        newMaxLevelBgImg = at.Get<Image>("newMaxLevel/new" + W);
        newMaxLevelImg = at.Get<Image>("newMaxLevel/new" + W + "/" + w + "Icon");
        newMaxLevelAvatar = at.Get<Image>("newMaxLevel/avatar");
        closeMenuButton = at.Get<Button>("close");

        previewCloseButton?.AddListener(ClosePreview);
        loginBonusInfoButton?.AddListener(OpenLoginBonusInfoSubmenu);
        loginBonusInfoCloseButton?.AddListener(CloseLoginBonusInfoSubmenu);
        newMaxLevelClaimButton?.AddListener(ClaimNewMaxLevelRewards);
        closeMenuButton?.AddListener(CloseMenu);

        xpDescObj?.SetActive(true);
        loginBonusObj?.SetActive(true);
        previewObj?.SetActive(false);
        loginBonusInfoObj?.SetActive(false);
        newMaxLevelObj?.SetActive(false);
        menuObj?.SetActive(false);
    }

    /// <summary>After a save was applied: the levels follow the money of this run; the badge follows the rewards.</summary>
    protected void LoadLadder()
    {
        MaxLevelSecutiry();
        SetBackground();
        SetCurrent();
        CalculateXPAndLevel();
        SetScrollContent();
        CalculateCurrentBonus();
        LoadCheckForNewMaxLevel();
        ShowMaxLevelStatistic();
    }

    /// <summary>Keeps loaded levels inside the table, so every reward lookup stays on a row.</summary>
    public void MaxLevelSecutiry()
    {
        if (currentLevel > maxLevelAllowed) currentLevel = maxLevelAllowed;
        MaxLevel = Math.Clamp(MaxLevel, 0, maxLevelAllowed);
        LastRewardClaimed = Math.Clamp(LastRewardClaimed, 0, MaxLevel);
        if (currentLevel > MaxLevel) currentLevel = MaxLevel;
    }

    /// <summary>The background timer: the hour's picture is looked up every five minutes.</summary>
    protected void BackgroundUpdate()
    {
        timePassed += world.GameUpdates.centralTime;
        if (timePassed < timeInterval) return;
        SetBackground();
        timePassed = 0;
    }

    protected void CalculateXPAndLevel()
    {
        var oldLevel = currentLevel;
        var xp = Experience(MoneyThisRun, table.LaterBandXP);
        currentXP = xp % XPPerLevel;
        var level = xp / XPPerLevel;
        currentLevel = level < int.MaxValue ? (int)level : int.MaxValue;
        if (currentLevel > count - 1)
        {
            currentLevel = count - 1;
            currentXP = XPPerLevel;
        }
        if (currentLevel > oldLevel)
        {
            SetCurrent();
            if (MaxLevel < currentLevel) NewMaxLevel();
            CalculateCurrentBonus();
            SetScrollContent();
            LevelRose();
        }
        SetsTheXPBar();
    }

    protected void SetCurrent()
    {
        var sprite = LevelSprites[currentLevel];
        var screen = Screen;
        Ui.SetImage(screen.levelImg, sprite);
        Ui.SetImage(currentImg, sprite);
        Ui.SetText(screen.levelNameText, table.Names[currentLevel]);
        Ui.SetText(currentNameText, table.Names[currentLevel]);
        ShowOnOtherScreen(sprite);
    }

    protected void CalculateCurrentBonus()
    {
        (profitBonus, secondBonus) = BonusUpTo(table.Bonus, currentLevel);
        BonusChanged();
        SetCurrentBonusTexts();
    }

    protected void SetCurrentBonusTexts()
    {
        Ui.SetText(currentProfitText, "X " + world.NumberFormat.MainFormat(profitBonus));
        Ui.SetText(currentSecondText, "X " + world.NumberFormat.MainFormat(secondBonus));
    }

    /// <summary>
    /// The newest level on top, each older one a row lower; levels not reached are hidden. Positions are measured
    /// downward from the top of the list, as the screen's y runs.
    /// </summary>
    public void SetScrollContent()
    {
        var current = currentLevel;
        for (var j = 0; j < count; j++) listObj[j]?.SetActive(j <= current);
        if (scrollContentRect is { } content)
            content.SizeDelta = new Vector2(content.SizeDelta.X, current * RowHeight + ListBaseHeight);
        for (var j = current; j >= 0; j--)
            if (listRect[j] is { } r) r.AnchoredPosition = new Vector2(0, ListPosition(current, j));
    }

    protected void SetBackground()
    {
        backgroundNum = BackgroundOfHour(TimeZoneInfo.ConvertTime(world.Config.Clock.GetUtcNow(), world.LocalTimeZone).Hour);
        var sprite = BackgroundSprites[backgroundNum];
        Ui.SetImage(Screen.levelBgImg, sprite);
        Ui.SetImage(currentBgImg, sprite);
        foreach (var img in listBgImg) Ui.SetImage(img, sprite);
    }

    protected void NewMaxLevel()
    {
        Screen.levelMenuButtonNewMaxLevel?.SetActive(true);
        MaxLevel = currentLevel;
        world.EconomyHooks.SubmitStatDuringPlay(table.MaxLevelStatistic, MaxLevel + 1);
        ShowMaxLevelStatistic();
    }

    public void SetsTheXPBar()
    {
        var format = world.NumberFormat;
        var xp = new Label(stackalloc char[Label.Capacity]);
        xp.Append(XPWord);
        xp.Append(": ");
        xp.AppendMain(format, Math.Truncate(currentXP));
        xp.Append(" / ");
        xp.AppendMain(format, Math.Truncate(XPPerLevel));
        xp.WriteTo(currentXPText);
        xpVector = new Vector3((float)(currentXP / XPPerLevel) * BarWidth, BarHeight, 0);
        var size = new Vector2(xpVector.X, xpVector.Y);
        if (Screen.levelProgressBarMask is { } m && m.SizeDelta != size) m.SizeDelta = size;
        if (currentProgressBarMask is { } c && c.SizeDelta != size) c.SizeDelta = size;
    }

    public bool RewardPending => LastRewardClaimed < MaxLevel;

    protected void LoadCheckForNewMaxLevel() => Screen.levelMenuButtonNewMaxLevel?.SetActive(RewardPending);

    public void SetNewMaxLevelRewardValues()
    {
        var next = LastRewardClaimed + 1;
        if (next < 1 || next >= count) return;
        var sprites = world.SpritesScript;
        Ui.SetImage(newMaxLevelBgImg, BackgroundSprites[backgroundNum]);
        Ui.SetText(newMaxLevelNameText, table.Names[next]);
        Ui.SetImage(newMaxLevelImg, LevelSprites[next]);
        Ui.SetText(newMaxLevelVellbarReward, "+ " + table.Reward[next, 0].ToString(CultureInfo.InvariantCulture));
        Ui.SetText(newMaxLevelPayout1HReward, "+ " + table.Reward[next, 1].ToString(CultureInfo.InvariantCulture));
        Ui.SetImage(newMaxLevelAvatar, sprites.avatarSprite[world.AvatarScript.AvatarRollForTips()]);
        newMaxLevelObj?.SetActive(true);
    }

    /// <summary>Pays the next unclaimed level, one level a press, in level order; a stray press pays nothing.</summary>
    public void ClaimNewMaxLevelRewards()
    {
        if (!RewardPending) return;
        var next = LastRewardClaimed + 1;
        world.CurrencyHandling.AddVellbars(table.Reward[next, 0]);
        world.CurrencyHandling.AddPayout(table.Reward[next, 1], 0);
        LastRewardClaimed = next;
        if (RewardPending) SetNewMaxLevelRewardValues();
        else
        {
            Screen.levelMenuButtonNewMaxLevel?.SetActive(false);
            newMaxLevelObj?.SetActive(false);
        }
    }

    protected void Preview(int level)
    {
        if (level < 0 || level >= count) return;
        Ui.SetText(previewNameText, table.Names[level]);
        Ui.SetImage(previewBgImg, BackgroundSprites[backgroundNum]);
        Ui.SetImage(previewImg, LevelSprites[level]);
        var (p, s) = BonusUpTo(table.Bonus, level);
        Ui.SetText(previewProfitText, "X " + world.NumberFormat.MainFormat(p));
        Ui.SetText(previewSecondText, "X " + world.NumberFormat.MainFormat(s));
        previewObj?.SetActive(true);
        xpDescObj?.SetActive(false);
        loginBonusObj?.SetActive(false);
    }

    public void ClosePreview()
    {
        previewObj?.SetActive(false);
        xpDescObj?.SetActive(true);
        loginBonusObj?.SetActive(true);
    }

    public void OpenMenu()
    {
        menuObj?.SetActive(true);
        CloseScreen();
        if (Screen.levelMenuButtonLoginBonusNotification is { ActiveSelf: true } n) n.SetActive(false);
        if (RewardPending) SetNewMaxLevelRewardValues();
        world.NavigationControlScript.AddToMenuStack(table.MenuId);
    }

    public void CloseMenu()
    {
        OpenScreen();
        menuObj?.SetActive(false);
        previewObj?.SetActive(false);
        xpDescObj?.SetActive(true);
        loginBonusObj?.SetActive(true);
        world.NavigationControlScript.RemoveFromMenuStack(table.MenuId);
    }

    public void OpenLoginBonusInfoSubmenu()
    {
        loginBonusInfoObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack(table.LoginInfoMenuId);
    }

    public void CloseLoginBonusInfoSubmenu()
    {
        loginBonusInfoObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack(table.LoginInfoMenuId);
    }
}

/// <summary>
/// A map's login bonus: its profit x1.1 for the first 12 hours of loaded play after each start of the application.
/// Counts in steps of at least a second of game time; gone once the time is up. Attached once per process: a later
/// load in the run keeps it running, off only while that load pays its time away.
/// </summary>
public abstract class LoginBonusTask(GameWorld world) : TaskBehaviour
{
    protected readonly GameWorld world = world;

    public const float Duration = 43200f;
    public const double LoginProfitFactor = 1.1;

    public float timeLeft = Duration;
    public float timePassed;
    public float timeInterval = 1f;
    private bool started, paused;

    protected abstract LevelLadder Ladder { get; }
    protected abstract MainScreenCore Screen { get; }
    /// <summary>Switches the map's login factor on or off and recalculates what it multiplies.</summary>
    protected abstract void Apply(bool on);

    protected override bool Tick()
    {
        if (!world.GameLoading.finishLoading) return true;
        if (!started || paused)
        {
            started = true;
            paused = false;
            SetText();
            Apply(true);
            return true;
        }
        timePassed += world.GameUpdates.centralTime;
        if (timePassed < timeInterval) return true;
        timeLeft -= timePassed;
        timePassed = 0;
        if (timeLeft <= 0)
        {
            timeLeft = 0;
            Apply(false);
            SetText();
            Screen.levelMenuButtonLoginBonusNotification?.SetActive(true);
            return false;
        }
        SetText();
        return true;
    }

    private void SetText() => Ui.SetTime(Ladder.loginBonusTimeLeftText, world.NumberFormat, timeLeft);

    /// <summary>
    /// Off while a later load of the run pays its city's time away, as a start pays it; back on at the first tick
    /// once that load has finished, with the time it had left.
    /// </summary>
    public void PauseWhileLoading()
    {
        if (!started || paused) return;
        paused = true;
        Apply(false);
    }
}
