/*
 * Binds the shared level ladder to the island. The constructor hands the base its tables, and the
 * overrides point it at the island's save record, run money, sprites and screens, while the
 * island-named members only forward to the ladder and keep no second copy of its state. When the
 * bonus changes, the ladder calls BonusChanged, which recomputes island profit and star gain.
 * CheckRecord has to repair a loaded record before Load uses it. IslandLoginScript reaches the
 * same ladder through the world, writes its login factor and recomputes profit.
 */
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The island's 30 levels over the shared level ladder. The island money earned this run becomes experience (its
/// decimal logarithm, 10000 a level); each level reached multiplies island profit and star gain, and each new
/// highest level pays a one-time reward, claimed level by level. The menu lists the islands reached, previews
/// each, and shows the login bonus.
/// </summary>
public sealed class IslandLevelScript : LevelLadder
{
    /// <summary>
    /// Levels are stored as zero-based indices: 0 is the island named "Lvl 1" and 29 the one named
    /// "Lvl 30".
    /// </summary>
    public sealed class Save
    {
        public int noUse = 123;
        public int islandMaxLevel;
        /// <summary>
        /// Index of the highest level whose reward has been taken. It must stay between 0 and
        /// islandMaxLevel. A new record has both at 0, so it starts with no reward waiting.
        /// </summary>
        public int lastIslandRewardClaimed;
    }

    /// <summary>
    /// The name, bonus and reward tables hold one row per level, so a change here has to go with a
    /// change to all three. Valid indices run from 0 to 29.
    /// </summary>
    public const int numberOfIslands = 30;
    public const string path = "Canvas/islandGame/islandMenus/island/";
    public const string MaxIslandLevelStatistic = "Max Island Level";
    /// <summary>
    /// Past 1e19 an order of money gives 2000 experience, so one level of 10000 takes five more
    /// orders of money.
    /// </summary>
    public const double islandXPReq = XPPerLevel;
    public const float XPBarWidth = BarWidth, XPBarHeight = BarHeight;
    public const float ListStep = RowHeight, ListTop = RowTop, ListBase = ListBaseHeight;
    /// <summary>Experience per power of ten of money above 1e19.</summary>
    public const double LaterBandXP = 2000;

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

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below
    /// islandNames, islandBonus and newIslandReward. Placed above them, it would be given null
    /// arrays.
    /// </summary>
    private static readonly LevelTable table = new(path, "island", "starGainsBonus", islandNames, islandBonus, newIslandReward,
        LaterBandXP, MaxIslandLevelStatistic, (int)OpenedName.IslandCityMenu, (int)OpenedName.IslandCityMenuLoginBonusInfoSubMenu);

    /// <summary>
    /// Initialize puts a new object here, so read the record through this field and don't hold on
    /// to the object.
    /// </summary>
    public Save save = new();

    /// <summary>
    /// These properties read and write the ladder's own members, so a value set under the island
    /// name is the one the ladder works with.
    /// </summary>
    public int islandStartLevel { get => startLevel; set => startLevel = value; }
    public int islandCurrentLevel { get => currentLevel; set => currentLevel = value; }
    public int islandMaxLevelAllowed { get => maxLevelAllowed; set => maxLevelAllowed = value; }
    public double islandCurrentXP { get => currentXP; set => currentXP = value; }
    public double islandProfitBonus { get => profitBonus; set => profitBonus = value; }
    /// <summary>
    /// The ladder knows star gain only as its second bonus, the second column of islandBonus.
    /// </summary>
    public double islandStarGainsBonus { get => secondBonus; set => secondBonus = value; }

    /// <summary>
    /// The getters below fetch from the ladder at each read, so they return whatever it holds at
    /// that moment.
    /// </summary>
    public GameObject? islandMenuObj => menuObj;
    public GameObject? previewIslandObj => previewObj;
    public GameObject? islandXPDescObj => xpDescObj;
    public RectTransform? islandScrollContentRect => scrollContentRect;
    public RectTransform? currentIslandProgressBarMask => currentProgressBarMask;
    public GameObject?[] islandListObj => listObj;
    public RectTransform?[] islandListRect => listRect;
    public Image?[] islandListBgImg => listBgImg;
    public Button?[] islandListButton => listButton;
    public Image?[] islandListImg => listImg;
    public Text?[] islandListNameText => listNameText;
    public Text? currentIslandXP => currentXPText;
    public Text? currentIslandName => currentNameText;
    public Text? currentIslandProfitText => currentProfitText;
    public Text? currentIslandStarGainsText => currentSecondText;
    public Image? currentIslandBgImg => currentBgImg;
    public Image? currentIslandImg => currentImg;
    public Text? previewIslandName => previewNameText;
    public Text? previewStarGainsText => previewSecondText;
    public Image? previewIslandBgImg => previewBgImg;
    public Image? previewIslandImg => previewImg;
    public Text? newMaxLevelIslandName => newMaxLevelNameText;
    public Image? newMaxLevelIslandBgImg => newMaxLevelBgImg;
    public Image? newMaxLevelIslandImg => newMaxLevelImg;

    /// <summary>The island milestones' level kind; the milestones take this over.</summary>
    public Action RecomputeLevelMilestone = static () => { };

    /// <summary>
    /// The static table is ready here, because static fields are initialised before the first
    /// instance is constructed.
    /// </summary>
    public IslandLevelScript(GameWorld world) : base(world, table) { }

    /// <summary>
    /// The ladder has no record of its own for the highest level: what it assigns here lands
    /// directly in the island's save. The save field is read at each access, so a replaced record
    /// takes effect at once.
    /// </summary>
    protected override int MaxLevel { get => save.islandMaxLevel; set => save.islandMaxLevel = value; }
    protected override int LastRewardClaimed { get => save.lastIslandRewardClaimed; set => save.lastIslandRewardClaimed = value; }
    /// <summary>
    /// Comes straight from the statistics record, so experience follows the money of the current
    /// run and not the balance, which spending lowers.
    /// </summary>
    protected override double MoneyThisRun => world.IslandStatisticsScript.save.islandMoneyThisRun;
    protected override Sprite?[] LevelSprites => world.SpritesScript.islandSprite;
    protected override Sprite?[] BackgroundSprites => world.SpritesScript.islandBgSprite;
    protected override MainScreenCore Screen => world.IslandMainScript;
    protected override void OpenScreen() => world.IslandMainScript.OpenIslandScreen();
    protected override void CloseScreen() => world.IslandMainScript.CloseIslandScreen();
    protected override string XPWord => world.Translations.Translate("ISLAND XP");
    /// <summary>
    /// The other screen is the city's main screen, where the button leading to the island shows
    /// this sprite.
    /// </summary>
    protected override void ShowOnOtherScreen(Sprite? sprite) => Ui.SetImage(world.MainScreenScript.vellmarIslandMenuButtonImg, sprite);
    // The island milestones' level kind is recomputed here once they are in the game.
    protected override void LevelRose() => RecomputeLevelMilestone();
    protected override void ShowMaxLevelStatistic() => world.IslandStatisticsScript.SetMaxIslandLevel();

    /// <summary>
    /// A level carries a factor for profit and one for star gain, so both are recomputed. The login
    /// bonus touches profit alone and therefore calls Profits by itself.
    /// </summary>
    protected override void BonusChanged()
    {
        world.IslandRecompute.Profits();
        world.IslandRecompute.Stars();
    }

    /// <summary>
    /// The new record is put in place before the ladder initialises, so whatever the ladder reads
    /// through MaxLevel or LastRewardClaimed comes from it and not from the previous game.
    /// </summary>
    public void Initialize()
    {
        save = new Save();
        InitializeLadder();
    }

    /// <summary>Levels outside the table and a claimed index beyond the highest level are brought into range, one log line each.</summary>
    public void CheckRecord()
    {
        // A record that was loaded as null is replaced by a new one, so the checks below have
        // something to read.
        save ??= new Save();
        var log = world.Engine.Log;
        // The upper bound is the ladder's allowed maximum, which must be set by now and not be
        // negative, since Math.Clamp throws when the bounds are reversed. With 29 allowed, 45
        // becomes 29 and -3 becomes 0.
        var max = Math.Clamp(save.islandMaxLevel, 0, islandMaxLevelAllowed);
        if (max != save.islandMaxLevel) { log.Warn($"island: islandLevel.islandMaxLevel {save.islandMaxLevel} is outside 0-29; {max} kept"); save.islandMaxLevel = max; }
        // Checked second, against the level just corrected. With a highest level of 5, a claimed
        // index of 9 becomes 5; left at 9 it would count levels 6 to 9 as paid before they are
        // reached.
        var claimed = Math.Clamp(save.lastIslandRewardClaimed, 0, save.islandMaxLevel);
        if (claimed != save.lastIslandRewardClaimed)
        {
            log.Warn($"island: islandLevel.lastIslandRewardClaimed {save.lastIslandRewardClaimed} is outside 0-{save.islandMaxLevel}; {claimed} kept");
            save.lastIslandRewardClaimed = claimed;
        }
    }

    /// <summary>
    /// Doesn't check the record itself. IslandMainScript.CheckRecords calls CheckRecord and has to
    /// run before this.
    /// </summary>
    public void Load() => LoadLadder();

    /// <summary>Experience from the money of this run: 526 per decimal order up to 1e19, then 2000 per order.</summary>
    public static double Experience(double moneyThisRun) => Experience(moneyThisRun, LaterBandXP);

    public void CalculateIslandXPAndLevel() => CalculateXPAndLevel();
    public void SetCurrentIsland() => SetCurrent();
    public void NewMaxIslandLevel() => NewMaxLevel();
    /// <summary>
    /// The factors multiply level by level: rows 0 to 2 give 1 x 1.5 x 1.8 = 2.7 for profit and 1 x
    /// 1.6 x 2.1 = 3.36 for star gain.
    /// </summary>
    public static (double Profit, double StarGain) BonusUpTo(int level) => BonusUpTo(islandBonus, level);
    public void CalculateCurrentIslandBonus() => CalculateCurrentBonus();
    public void SetCurrentIslandBonusTexts() => SetCurrentBonusTexts();
    /// <summary>
    /// IslandMainScript.IslandUpdates calls this on the central tick and returns before it while
    /// the island is locked.
    /// </summary>
    public void IslandUpdate() => BackgroundUpdate();
    public void SetIslandBackground() => SetBackground();
    public void IslandPreview(int Island) => Preview(Island);
    public void LoadCheckForNewMaxIslandLevel() => LoadCheckForNewMaxLevel();

    /// <summary>
    /// The component is attached to the game's shared attaching object and not to an island screen,
    /// so hiding those screens doesn't touch it.
    /// </summary>
    public IslandLoginScript AttachLoginScript() => world.GameInitialize.scriptAttachingObj.AddComponent(new IslandLoginScript(world));
}

/// <summary>The island's login bonus: island profit x1.1 while it runs, whether or not the island is open.</summary>
public sealed class IslandLoginScript : LoginBonusTask
{
    public IslandLoginScript(GameWorld world) : base(world) { }

    protected override LevelLadder Ladder => world.IslandLevelScript;
    protected override MainScreenCore Screen => world.IslandMainScript;

    protected override void Apply(bool on)
    {
        // The factor is set outright, to the bonus or back to 1, so applying the same state twice
        // can't compound it. It must be written before Profits runs, or the recomputation would
        // use the old value.
        world.IslandLevelScript.loginProfitBonus = on ? LoginProfitFactor : 1;
        world.IslandRecompute.Profits();
    }
}
