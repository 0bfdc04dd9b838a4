/*
 * Keeps the levels of three kinds of city facility, sells further levels and turns them into
 * bonuses for the businesses. Initialize makes a fresh save and wires the menu, so stored levels
 * belong between it and Load, which clamps them and rebuilds effects and texts. Buying goes
 * through CanBuy, Spend and CalculateEffect, then FollowEffect for the business concerned, and
 * finally the buttons, seen flags and statistics. The seen flags link the menu to the main screen,
 * whose button lights for a facility that is affordable but not yet seen.
 */
using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The fifteen city facilities, bought level by level to 99 with material, energy or food. Material facility k
/// adds units to service business k, energy facility k multiplies its profit, food facility k multiplies the
/// output of production business 5 + k. The three kinds share one body; the named operations of each kind
/// call it with the kind's number (0 material, 1 energy, 2 food).
/// </summary>
public sealed class CityFacilitiesScript(GameWorld world)
{
    /// <summary>The term before a facility's level number ("LVL.").</summary>
    public const string LevelTerm = "Facility_Level";
    public sealed class Save
    {
        public int noUse = 123;
        public int[] materialUpgradeLevel = new int[5];
        public int[] energyUpgradeLevel = new int[5];
        public int[] foodUpgradeLevel = new int[5];
    }

    public const int MenuId = (int)OpenedName.CityFacilities;
    /// <summary>
    /// The level at which CanBuy refuses. Purchases therefore read rows 0 to TopLevel − 1 of the
    /// value table, while the texts of a finished facility still read row TopLevel.
    /// </summary>
    public const int TopLevel = CityFacilitiesValues.Rows - 2;
    public const string path = "Canvas/menus/cityFacilities/";
    private static readonly string[] kindName = ["material", "energy", "food"];

    public Save save = new();
    /// <summary>
    /// Material effects start at 0 because they are added, energy and food at 1 because they
    /// multiply. The arrays are refilled in place by CalculateEffect and are not part of Save.
    /// </summary>
    public readonly double[] materialUpgradeEffect = new double[5];
    public readonly double[] energyUpgradeEffect = [1, 1, 1, 1, 1];
    public readonly double[] foodUpgradeEffect = [1, 1, 1, 1, 1];
    public int tabSelected;
    /// <summary>
    /// Whether a facility was affordable when its tab was last looked at or bought from. These
    /// flags are not part of Save.
    /// </summary>
    public readonly bool[] seenMaterials = new bool[5], seenEnergy = new bool[5], seenFood = new bool[5];
    /// <summary>
    /// Despite the name, it holds the present sum of all levels: CountCityfacilities overwrites it
    /// each time.
    /// </summary>
    public int cityFacilitiesThisRunTimeMax;

    public GameObject? cityFacilitiesMenuObj;
    public Text? materialText, energyText, foodText;
    private readonly GameObject?[] notificationObj = new GameObject?[3];
    private readonly Button?[] tabButton = new Button?[3];
    private readonly Image?[] tabButtonImg = new Image?[3];
    private readonly GameObject?[] tabObj = new GameObject?[3];
    private readonly Button?[,] rowButton = new Button?[3, 5];
    private readonly Text?[,] levelText = new Text?[3, 5], effectText = new Text?[3, 5], costText = new Text?[3, 5];
    private readonly Button?[] buyMaxButton = new Button?[3];
    public Button? closeMenuButton;

    /// <summary>
    /// False while the game is loading; it holds back button updates and the finishing of business
    /// purchases until then.
    /// </summary>
    private bool Loaded => world.GameLoading.finishLoading;

    /// <summary>
    /// Returns the save's own array, so an increment on the result changes the record. ClampRecord
    /// swaps the arrays, so a result fetched before it is stale. Any kind other than 0 or 1 means
    /// food, here and in the methods below.
    /// </summary>
    public int[] Levels(int kind) => kind switch { 0 => save.materialUpgradeLevel, 1 => save.energyUpgradeLevel, _ => save.foodUpgradeLevel };
    public bool[] Seen(int kind) => kind switch { 0 => seenMaterials, 1 => seenEnergy, _ => seenFood };
    private double[] Effect(int kind) => kind switch { 0 => materialUpgradeEffect, 1 => energyUpgradeEffect, _ => foodUpgradeEffect };

    private double Stock(int kind)
    {
        var wallet = world.CharacterScript.save;
        return kind switch { 0 => wallet.material, 1 => wallet.energy, _ => wallet.food };
    }

    private void Spend(int kind, double amount)
    {
        var c = world.CurrencyHandling;
        if (kind == 0) c.RemoveMaterial(amount);
        else if (kind == 1) c.RemoveEnergy(amount);
        else c.RemoveFood(amount);
    }

    /// <summary>
    /// A row of the table is a level, and each facility has two neighbouring columns: the bonus at
    /// 2k and the price at 2k + 1. Facility 3 thus uses columns 6 and 7.
    /// </summary>
    private static double Cost(int kind, int level, int k) => CityFacilitiesValues.Table(kind)[level, 2 * k + 1];
    private static double Step(int kind, int level, int k) => CityFacilitiesValues.Table(kind)[level, 2 * k];

    public void Initialize()
    {
        save = new Save();
        var e = world.Engine;
        cityFacilitiesMenuObj = e.Find("Canvas/menus/cityFacilities");
        materialText = e.Find(path + "counters/material/counter")?.GetComponent<Text>();
        energyText = e.Find(path + "counters/energy/counter")?.GetComponent<Text>();
        foodText = e.Find(path + "counters/food/counter")?.GetComponent<Text>();
        for (var kind = 0; kind < 3; kind++)
        {
            notificationObj[kind] = e.Find(path + "tabButtons/" + kindName[kind] + "Tab/notification");
            notificationObj[kind]?.SetActive(false);
        }
        for (var kind = 0; kind < 3; kind++)
        {
            // The listener needs its own copy, since closures share the loop variable and would
            // each see 3 after the loop, a tab HandleTabs ignores.
            var tab = kind;
            var tabPath = path + "tabButtons/" + kindName[kind] + "Tab";
            tabButton[kind] = e.Find(tabPath)?.GetComponent<Button>();
            tabButtonImg[kind] = e.Find(tabPath)?.GetComponent<Image>();
            tabButton[kind]?.AddListener(() => HandleTabs(tab));
        }
        for (var kind = 0; kind < 3; kind++) tabObj[kind] = e.Find(path + "tabs/" + kindName[kind] + "Upgrades");
        // The tab objects must have been found by now, or none would be switched on or off. The
        // row buttons are still null here, which does no harm because each is tested for null
        // before use.
        HandleTabs(0);
        for (var kind = 0; kind < 3; kind++)
        {
            var tab = kind;
            for (var k = 0; k < 5; k++)
            {
                var row = k;
                var rowPath = path + "tabs/" + kindName[kind] + "Upgrades/" + kindName[kind] + "Upgrade" + k.ToString(CultureInfo.InvariantCulture);
                levelText[kind, k] = e.Find(rowPath + "/cityFacilityLevelBg/cityFacilityLevelCounter")?.GetComponent<Text>();
                effectText[kind, k] = e.Find(rowPath + "/cityFacilityEffect")?.GetComponent<Text>();
                costText[kind, k] = e.Find(rowPath + "/cityFacilityCost")?.GetComponent<Text>();
                rowButton[kind, k] = e.Find(rowPath)?.GetComponent<Button>();
                rowButton[kind, k]?.AddListener(() => LevelUp(tab, row));
            }
            buyMaxButton[kind] = e.Find(path + "tabs/" + kindName[kind] + "Upgrades/buyMax")?.GetComponent<Button>();
            buyMaxButton[kind]?.AddListener(() => BuyMax(tab));
        }
        closeMenuButton = e.Find(path + "close")?.GetComponent<Button>();
        closeMenuButton?.AddListener(CloseMenu);
        cityFacilitiesMenuObj?.SetActive(false);
    }

    public void Load()
    {
        // Must precede the loop, which indexes five levels of each kind and would fail on a null
        // or short array.
        ClampRecord();
        for (var k = 0; k < 5; k++)
            for (var kind = 0; kind < 3; kind++)
            {
                CalculateEffect(kind, k);
                SetUpgradeTexts(kind, k);
            }
        CityFacilitiesIndicator();
    }

    /// <summary>Brings a damaged record into range before anything reads it.</summary>
    public void ClampRecord()
    {
        save.materialUpgradeLevel = ClampLevels(save.materialUpgradeLevel, "material");
        save.energyUpgradeLevel = ClampLevels(save.energyUpgradeLevel, "energy");
        save.foodUpgradeLevel = ClampLevels(save.foodUpgradeLevel, "food");
    }

    private int[] ClampLevels(int[]? levels, string kind)
    {
        // Always builds a new array of five, so a missing entry reads as 0 and extra ones are
        // dropped. A saved [3, -1] becomes [3, 0, 0, 0, 0], with a warning both for its length and
        // for the negative value.
        var fixedUp = new int[5];
        var changed = levels is not { Length: 5 };
        for (var k = 0; k < 5; k++)
        {
            var v = levels != null && k < levels.Length ? levels[k] : 0;
            fixedUp[k] = Math.Clamp(v, 0, TopLevel);
            changed |= fixedUp[k] != v;
        }
        if (changed) world.Engine.Log.Warn($"city facilities: {kind} levels out of range were brought to five levels of 0–{TopLevel}");
        return fixedUp;
    }

    public void OpenMenu()
    {
        cityFacilitiesMenuObj?.SetActive(true);
        // All three kinds are refreshed, not just the open tab, because the notification marks on
        // the other tabs must be right as well.
        for (var kind = 0; kind < 3; kind++) UpgradesEnableDisable(kind);
        world.MainScreenScript.CloseMainScreen();
        world.NavigationControlScript.AddToMenuStack(MenuId);
    }

    public void CloseMenu()
    {
        world.MainScreenScript.OpenMainScreen();
        cityFacilitiesMenuObj?.SetActive(false);
        // Only the open tab counts as seen, and it is recorded before the indicator is worked out.
        // An affordable facility on a tab the player didn't visit can therefore still light the
        // main-screen button.
        UpgradesSeen(tabSelected);
        CityFacilitiesIndicator();
        world.NavigationControlScript.RemoveFromMenuStack(MenuId);
    }

    public void HandleTabs(int TabSelected)
    {
        if (TabSelected is < 0 or > 2) return;
        tabSelected = TabSelected;
        var sprites = world.SpritesScript.tabButtonSprite;
        for (var kind = 0; kind < 3; kind++)
        {
            tabObj[kind]?.SetActive(kind == TabSelected);
            Ui.SetImage(tabButtonImg[kind], sprites[kind == TabSelected ? 0 : 1]);
        }
        // Comes after the tab was activated, because row buttons are set only for the tab that is
        // showing.
        UpgradesEnableDisable(TabSelected);
        UpgradesSeen(TabSelected);
    }

    /// <summary>
    /// Takes the currency as an argument so that BuyMax can test against a running balance not yet
    /// spent. The level is checked before the price is read. UpgradeNum has to be 0–4; LevelUp
    /// checks that before calling.
    /// </summary>
    public bool CanBuy(int kind, int UpgradeNum, double Currency)
    {
        var level = Levels(kind)[UpgradeNum];
        if (level >= TopLevel || level < 0) return false;
        return Cost(kind, level, UpgradeNum) <= Currency;
    }

    public void LevelUp(int kind, int UpgradeNum)
    {
        if (UpgradeNum is < 0 or > 4 || !CanBuy(kind, UpgradeNum, Stock(kind))) return;
        var levels = Levels(kind);
        // Paid before the increment, since the price is looked up by the current level.
        Spend(kind, Cost(kind, levels[UpgradeNum], UpgradeNum));
        levels[UpgradeNum]++;
        // The effect is renewed first, so that FollowEffect has the business recompute from the
        // new value.
        CalculateEffect(kind, UpgradeNum);
        SetUpgradeTexts(kind, UpgradeNum);
        FollowEffect(kind, UpgradeNum);
        UpgradesEnableDisable(kind);
        UpgradesSeen(kind);
        CountCityfacilities();
    }

    public void BuyMax(int kind)
    {
        var levels = Levels(kind);
        var list = new List<int> { 0, 1, 2, 3, 4 };
        Span<bool> bought = stackalloc bool[5];
        var stock = Stock(kind);
        // Purchases are counted against this local balance, and the stock is charged once after
        // the loop with the difference.
        var running = stock;
        while (list.Count > 0)
        {
            // A pass gives each listed facility a level until one is out of reach; that one leaves the list and
            // the pass ends, so the next pass starts again at the head.
            for (var i = 0; i < list.Count; i++)
            {
                var k = list[i];
                if (!CanBuy(kind, k, running))
                {
                    list.RemoveAt(i);
                    break;
                }
                running -= Cost(kind, levels[k], k);
                levels[k]++;
                bought[k] = true;
            }
        }
        Spend(kind, stock - running);
        // Effects, texts and businesses are brought up to date once per facility, after all its
        // levels, not once per level.
        for (var k = 0; k < 5; k++)
        {
            if (!bought[k]) continue;
            CalculateEffect(kind, k);
            SetUpgradeTexts(kind, k);
            FollowEffect(kind, k);
        }
        UpgradesEnableDisable(kind);
        UpgradesSeen(kind);
        CountCityfacilities();
    }

    /// <summary>What a bought level recomputes beyond the effect: energy the business's profit, food its output.</summary>
    private void FollowEffect(int kind, int k)
    {
        var businesses = world.CharacterScript.business;
        if (kind == 1) businesses[k].ProfitCalculation();
        else if (kind == 2) businesses[5 + k].SpecialCalculation();
    }

    /// <summary>
    /// Rebuilds the effect from all levels bought, so calling it twice adds nothing twice. Level L
    /// uses rows 0 to L − 1: steps of 2, 2 and 3 give 7 units for material at level 3, but ×12 for
    /// energy or food. At level 0 the loops don't run and the neutral 0 or 1 remains.
    /// </summary>
    public void CalculateEffect(int kind, int UpgradeNum)
    {
        var level = Math.Clamp(Levels(kind)[UpgradeNum], 0, TopLevel);
        var effect = Effect(kind);
        if (kind == 0)
        {
            double units = 0;
            for (var l = 0; l < level; l++) units += Step(0, l, UpgradeNum);
            effect[UpgradeNum] = units;
            var b = world.CharacterScript.business[UpgradeNum];
            // The cast cuts off any fraction of a unit. The business's number is recalculated
            // after this, so that the new extra units are counted.
            b.businessNumExtra = (int)units;
            b.CalculateBusinessNumber();
            // Skipped during loading, when Load calls this for every facility without a purchase
            // having been made.
            if (Loaded) b.FinalizeBusinessPurchase();
            return;
        }
        double product = 1;
        for (var l = 0; l < level; l++) product *= Step(kind, l, UpgradeNum);
        effect[UpgradeNum] = product;
    }

    public void SetUpgradeTexts(int kind, int UpgradeNum)
    {
        var level = Math.Clamp(Levels(kind)[UpgradeNum], 0, TopLevel);
        // Shown one higher than stored: a facility with nothing bought reads as level 1.
        Ui.SetText(levelText[kind, UpgradeNum], world.Translations.Translate(LevelTerm) + " " + (level + 1).ToString(CultureInfo.InvariantCulture));
        // This is the step in the current row, which the next purchase will add or multiply in,
        // not the total gathered so far.
        Ui.SetText(effectText[kind, UpgradeNum], (kind == 0 ? "+ " : "x ") + Step(kind, level, UpgradeNum).ToString(CultureInfo.InvariantCulture));
        SetUpgradeCost(kind, UpgradeNum);
    }

    public void SetUpgradeCost(int kind, int UpgradeNum)
    {
        var level = Math.Clamp(Levels(kind)[UpgradeNum], 0, TopLevel);
        Ui.SetText(costText[kind, UpgradeNum], world.NumberFormat.MainFormat(Cost(kind, level, UpgradeNum)));
    }

    /// <summary>The cost texts of all five rows of a kind, after the notation changed.</summary>
    public void SetAllCostsTexts(int kind)
    {
        // Rewrites the level and effect texts too, since SetUpgradeTexts ends by setting the cost.
        for (var k = 0; k < 5; k++) SetUpgradeTexts(kind, k);
    }

    public void UpgradesEnableDisable(int kind)
    {
        // Until loading has finished, buttons and notification marks are left as they are.
        if (!Loaded) return;
        var stock = Stock(kind);
        var shown = tabObj[kind] is { ActiveSelf: true };
        var any = false;
        for (var k = 0; k < 5; k++)
        {
            var can = CanBuy(kind, k, stock);
            any |= can;
            // The rows of a tab not shown are set when the tab is shown.
            if (shown && rowButton[kind, k] is { } button) button.Interactable = can;
        }
        // The mark and the buy-max button follow the whole kind, whether or not its tab is
        // showing: one affordable facility is enough for both.
        notificationObj[kind]?.SetActive(any);
        if (buyMaxButton[kind] is { } max) max.Interactable = any;
    }

    /// <summary>
    /// Overwrites rather than adds: a facility that can't be afforded now goes back to unseen, so
    /// it can light the main-screen button once the stock has grown.
    /// </summary>
    public void UpgradesSeen(int kind)
    {
        var seen = Seen(kind);
        var stock = Stock(kind);
        for (var k = 0; k < 5; k++) seen[k] = CanBuy(kind, k, stock);
    }

    public void CityFacilitiesIndicator()
    {
        var lit = false;
        for (var kind = 0; kind < 3 && !lit; kind++)
        {
            var seen = Seen(kind);
            var stock = Stock(kind);
            // Both loops stop at the first affordable facility that was not seen, since one is
            // enough to light the button.
            for (var k = 0; k < 5 && !lit; k++) lit = !seen[k] && CanBuy(kind, k, stock);
        }
        Ui.SetImage(world.MainScreenScript.cityFacilitiesMenuButtonImg, world.SpritesScript.menuButtonSprite[lit ? 1 : 0]);
    }

    public void CountCityfacilities()
    {
        var sum = 0;
        for (var kind = 0; kind < 3; kind++)
            foreach (var l in Levels(kind)) sum += Math.Clamp(l, 0, TopLevel);
        cityFacilitiesThisRunTimeMax = sum;
        var stats = world.StatisticsScript;
        // The all-time figure only rises, so it survives a later drop in levels; the texts are set
        // after both figures are up to date.
        if (stats.save.cityFacilitiesAllTimeMax < sum) stats.save.cityFacilitiesAllTimeMax = sum;
        stats.SetCityFacilitiesTexts();
    }

    /// <summary>Clears the seen flags, so the main-screen button lights again for what is affordable.</summary>
    public void ResetSeen()
    {
        // Sets the flags to false in the same arrays. The button itself changes at the next call
        // of CityFacilitiesIndicator.
        Array.Clear(seenMaterials);
        Array.Clear(seenEnergy);
        Array.Clear(seenFood);
    }

    /// <summary>
    /// From here on, each method only fixes the kind number, so a rule changed in the shared method
    /// holds for all three kinds.
    /// </summary>
    public bool CanBuyMaterials(int UpgradeNum, double Currency) => CanBuy(0, UpgradeNum, Currency);
    public bool CanBuyEnergy(int UpgradeNum, double Currency) => CanBuy(1, UpgradeNum, Currency);
    public bool CanBuyFood(int UpgradeNum, double Currency) => CanBuy(2, UpgradeNum, Currency);
    public void MaterialLevelUp(int UpgradeNum) => LevelUp(0, UpgradeNum);
    public void EnergyLevelUp(int UpgradeNum) => LevelUp(1, UpgradeNum);
    public void FoodLevelUp(int UpgradeNum) => LevelUp(2, UpgradeNum);
    public void MaterialBuyMax() => BuyMax(0);
    public void EnergyBuyMax() => BuyMax(1);
    public void FoodBuyMax() => BuyMax(2);
    public void MaterialUpgradesEnableDisable() => UpgradesEnableDisable(0);
    public void EnergyUpgradesEnableDisable() => UpgradesEnableDisable(1);
    public void FoodUpgradesEnableDisable() => UpgradesEnableDisable(2);
    public void SetAllMaterialCostsTexts() => SetAllCostsTexts(0);
    public void SetAllEnergyCostsTexts() => SetAllCostsTexts(1);
    public void SetAllFoodCostsTexts() => SetAllCostsTexts(2);
}
