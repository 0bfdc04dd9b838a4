/*
 * Adapts the shared level ladder to the home city. A static table hands the base class the names,
 * bonuses, rewards and menu ids, while the overrides supply what differs at run time: the saved
 * progress, the money of the run, the sprites and the screen. The city-named properties and
 * one-line methods forward to the ladder's members, so both sets of names reach one state.
 * Initialize starts a new save and Load works on the existing one; a bonus change then passes
 * through BonusChanged to the business calculations. The login bonus task at the end writes its
 * profit factor onto this class and runs the profit calculation again.
 */
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The home city's 40 levels over the shared level ladder: experience from the money earned this run, the level's
/// profit and resource bonuses, the one-time rewards, the city menu, the background that follows the hour of day,
/// and the 12-hour login bonus.
/// </summary>
public sealed class CityScript : LevelLadder
{
    /// <summary>
    /// The ladder reaches these values through MaxLevel and LastRewardClaimed, which look up the
    /// save field on each access, so a replaced save object takes effect at once without being
    /// bound again.
    /// </summary>
    public sealed class Save
    {
        public int noUse = 123;
        public int cityMaxLevel;
        public int lastCityRewardClaimed;
    }

    public const string path = "Canvas/menus/city/";
    /// <summary>
    /// The name, bonus and reward tables each hold this many entries, so a change in the number of
    /// levels has to touch all three together with this constant.
    /// </summary>
    public const int numberOfCities = 40;
    public const int MenuId = (int)OpenedName.CityMenu;
    public const int LoginInfoMenuId = (int)OpenedName.CityMenuLoginBonusInfoSubMenu;
    public const string MaxLevelStatistic = "Max Level";
    /// <summary>Experience per power of ten of money from level 2 on.</summary>
    public const double LaterBandXP = 1666.6666666666667;
    public const double LoginProfitFactor = LoginBonusTask.LoginProfitFactor;

    /// <summary>
    /// The index is one less than the level in the text: index 5 is "Lvl 6: City", with bonus row {
    /// 3, 5 } and reward row { 3, 2 }, that is 3 vellbars and 2 payouts.
    /// </summary>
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

    /// <summary>
    /// Static fields are initialized in the order they are written, so this has to stay below the
    /// three arrays; placed above them it would be built with nulls.
    /// </summary>
    private static readonly LevelTable table = new(path, "city", "resourceBonus", cityNames, cityBonus, newCityReward, LaterBandXP,
        MaxLevelStatistic, MenuId, LoginInfoMenuId);

    public readonly double cityXPReq = XPPerLevel;
    public Save save = new();

    /// <summary>
    /// These six properties store nothing themselves. Setting one writes the ladder's member, and
    /// the forwarding starts no recalculation of its own.
    /// </summary>
    public int cityStartLevel { get => startLevel; set => startLevel = value; }
    public int cityCurrentLevel { get => currentLevel; set => currentLevel = value; }
    public int cityMaxLevelAllowed { get => maxLevelAllowed; set => maxLevelAllowed = value; }
    public double cityCurrentXP { get => currentXP; set => currentXP = value; }
    public double cityProfitBonus { get => profitBonus; set => profitBonus = value; }
    /// <summary>
    /// The ladder calls its second factor only that; for the city it is the resource factor, the
    /// second column of cityBonus.
    /// </summary>
    public double cityResourceBonus { get => secondBonus; set => secondBonus = value; }

    public GameObject? cityMenuObj => menuObj;
    public RectTransform? cityScrollContentRect => scrollContentRect;
    public GameObject?[] cityListObj => listObj;
    public RectTransform?[] cityListRect => listRect;
    public Image?[] cityListBgImg => listBgImg;
    public Button?[] cityListButton => listButton;
    public Image?[] cityListImg => listImg;
    public Text?[] cityListNameText => listNameText;
    public Text? currentCityXP => currentXPText;
    public Text? currentCityName => currentNameText;
    public Text? currentCityProfitText => currentProfitText;
    public Text? currentCityResourceText => currentSecondText;
    public RectTransform? currentCityProgressBarMask => currentProgressBarMask;
    public Image? currentCityBgImg => currentBgImg;
    public Image? currentCityImg => currentImg;
    public GameObject? previewCityObj => previewObj;
    public Text? previewCityName => previewNameText;
    public Text? previewResourceText => previewSecondText;
    public Image? previewCityBgImg => previewBgImg;
    public Image? previewCityImg => previewImg;
    public GameObject? cityXPDescObj => xpDescObj;
    public Text? newMaxLevelCityName => newMaxLevelNameText;
    public Image? newMaxLevelCityBgImg => newMaxLevelBgImg;
    public Image? newMaxLevelCityImg => newMaxLevelImg;

    /// <summary>
    /// C# runs field initializers before the base constructor, so save already exists if the ladder
    /// reads an override while it is being built.
    /// </summary>
    public CityScript(GameWorld world) : base(world, table) { }

    protected override int MaxLevel { get => save.cityMaxLevel; set => save.cityMaxLevel = value; }
    protected override int LastRewardClaimed { get => save.lastCityRewardClaimed; set => save.lastCityRewardClaimed = value; }
    /// <summary>
    /// CurrencyHandling raises this sum in AddMoney and leaves it alone in RemoveMoney, so spending
    /// costs no experience: after earning 100 and spending 60 it has still grown by 100.
    /// </summary>
    protected override double MoneyThisRun => world.StatisticsScript.save.moneyThisRun;
    protected override Sprite?[] LevelSprites => world.SpritesScript.citySprite;
    protected override Sprite?[] BackgroundSprites => world.SpritesScript.cityBgSprite;
    protected override MainScreenCore Screen => world.MainScreenScript;
    protected override void OpenScreen() => world.MainScreenScript.OpenMainScreen();
    protected override void CloseScreen() => world.MainScreenScript.CloseMainScreen();
    protected override string XPWord => world.Translations.Translate("CITY XP");
    protected override void ShowOnOtherScreen(Sprite? sprite) => world.EconomyHooks.SetIslandCityButtonImage(sprite);
    protected override void LevelRose() => world.EconomyHooks.CalculateCityLevelBonus();

    protected override void ShowMaxLevelStatistic()
    {
        // SetMaxCityLevel takes no argument, so the level is handed over through this field before
        // the call.
        world.StatisticsScript.cityMaxLevel = save.cityMaxLevel;
        world.StatisticsScript.SetMaxCityLevel();
    }

    // The businesses exist from their own Initialize on; before that there is no profit to recompute.
    protected override void BonusChanged()
    {
        // CharacterScript.Initialize fills the array from index 0 upward, so a last entry that is
        // set means all ten are. Testing the first entry would pass while nine were still missing.
        if (world.CharacterScript.business[^1] == null) return;
        world.BusinessScript.ProfitCalculations();
        world.BusinessScript.ResourceProductionCalculations();
    }

    public void Initialize()
    {
        // Replaced before the ladder is set up, so that it starts from level 0 and no claimed
        // reward instead of the previous progress.
        save = new Save();
        InitializeLadder();
    }

    public void Load()
    {
        // Keeps a save that is already there and only fills in a null one, since the MaxLevel and
        // LastRewardClaimed overrides dereference it.
        save ??= new Save();
        LoadLadder();
    }

    public void CityUpdate() => BackgroundUpdate();

    /// <summary>Experience of a run's money: 526 per power of ten up to 1e19, then a level per six powers.</summary>
    public static double ExperienceOf(double moneyThisRun) => Experience(moneyThisRun, LaterBandXP);

    public void CalculateCityXPAndLevel() => CalculateXPAndLevel();
    public void SetCurrentCity() => SetCurrent();
    /// <summary>
    /// The one-argument form fixes the table to cityBonus; the call with two arguments resolves to
    /// the ladder's overload, so this does not call itself.
    /// </summary>
    public static (double profit, double resource) BonusUpTo(int level) => BonusUpTo(cityBonus, level);
    public void CalculateCurrentCityBonus() => CalculateCurrentBonus();
    public void SetCurrentCityBonusTexts() => SetCurrentBonusTexts();
    public void SetCityBackground() => SetBackground();
    public void NewMaxCityLevel() => NewMaxLevel();
    public void LoadCheckForNewMaxCityLevel() => LoadCheckForNewMaxLevel();
    public void CityPreview(int City) => Preview(City);

    /// <summary>Attaches the login-bonus task to the logic object; the frame does this once per process.</summary>
    public LoginScript AttachLoginScript() => world.GameInitialize.scriptAttachingObj.AddComponent(new LoginScript(world));
}

/// <summary>The city's login bonus: city profit x1.1, and collectibles a little more often, while it runs.</summary>
public sealed class LoginScript : LoginBonusTask
{
    /// <summary>
    /// 270 is nine tenths of 300, so the same span holds about 11 percent more intervals while the
    /// bonus runs.
    /// </summary>
    public const float NormalCollectibleInterval = 300f, BonusCollectibleInterval = 270f;

    public LoginScript(GameWorld world) : base(world) { }

    protected override LevelLadder Ladder => world.CityScript;
    protected override MainScreenCore Screen => world.MainScreenScript;

    /// <summary>
    /// Sets absolute values instead of multiplying, so repeated calls do not stack: switching on
    /// twice leaves the factor at 1.1, not 1.21, and switching off gives exactly 1.0.
    /// </summary>
    protected override void Apply(bool on)
    {
        // Written before the recalculation below, which would otherwise run with the previous
        // factor.
        world.CityScript.loginProfitBonus = on ? LoginProfitFactor : 1.0;
        // Without businesses the recalculation is skipped, but the factor stays stored and the
        // collectible interval is still set. Resource production is left out because this bonus
        // changes profit only.
        if (world.CharacterScript.business[^1] != null) world.BusinessScript.ProfitCalculations();
        world.EconomyHooks.SetTimeForCollectible(on ? BonusCollectibleInterval : NormalCollectibleInterval);
    }
}
