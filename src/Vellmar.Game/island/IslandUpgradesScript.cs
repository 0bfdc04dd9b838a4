/*
 * Sells one-time profit upgrades from a fixed price table and keeps the multipliers they add up
 * to. The bought flags are the source of truth: Load rebuilds the totals and the slots on offer
 * from them, while a purchase sets the flag, multiplies the total in place, has profits
 * recalculated, then refills the slots and recounts. Slots hold the first unbought rows in table
 * order, so slot 0 is the cheapest, and the buy-max button and the main screen indicator depend on
 * that. Initialize must run before Load, since it finds the slot objects and wires the buttons.
 */
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The island's 55 one-time money upgrades, offered six at a time strictly in table order. Each multiplies the
/// profit of one island business, or of all eight, and the bought rows of each type multiply into one total that
/// the island profit reads. Only the bought flags are saved.
/// </summary>
public sealed class IslandUpgradesScript(GameWorld world)
{
    /// <summary>
    /// Must match the length of Table: InitializeUpgrades reads exactly this many rows, so a larger
    /// number would index past the end and a smaller one would drop the last rows.
    /// </summary>
    public const int upgradesNumber = 55;
    public const int upgradesSlots = 6;
    public const string path = "Canvas/islandGame/islandMenus/upgrades/";
    public const string MaxIslandUpgradesStatistic = "Max Island Upgrades";

    /// <summary>
    /// Indexed by a row's type. Entries 0 to 7 follow the order of the island businesses and entry
    /// 8 stands for all of them; the texts are also the keys passed to Translate.
    /// </summary>
    public static readonly string[] upgradeTypes =
        ["GIFT SHOP", "CABLE CAR", "ICE CREAM VAN", "RENTALS", "BUNGALOW", "EXOTIC BAR", "SPA", "CRUISE BOAT", "ALL \u03A4\u0397\u0395"];

    public sealed class Upgrade
    {
        public sealed class Save
        {
            public bool bought;
        }

        public int code;
        public double effect;
        public double cost;
        public int type;
        public string textType = "";
        public string name = "";
        public Save save = new();

        /// <summary>A row holding only its flag, as the save reads it.</summary>
        public Upgrade(int code) => this.code = code;

        public Upgrade(int code, double effect, double cost, int type, string name)
        {
            this.code = code;
            this.effect = effect;
            this.cost = cost;
            this.type = type;
            this.name = name;
            // The type must be 0 to 8, or this lookup throws while the rows are being built.
            textType = upgradeTypes[type];
        }
    }

    /// <summary>(name, type, effect, cost) of every row, in code order; costs ascend.</summary>
    public static readonly (string Name, int Type, double Effect, double Cost)[] Table =
    [
        ("Tropical Souvenirs", 0, 61, 6e16), ("Body Relaxation", 6, 2, 6e17), ("Top View", 1, 200, 1e19),
        ("Strawberry", 2, 435, 5e25), ("Hot Towels", 6, 2, 5.4e27), ("Leather Seats", 3, 45, 1.5e30),
        ("Family Pack", 7, 2, 2.7e32), ("Water in the Front", 4, 987, 5e35), ("Long Island", 5, 125, 4e38),
        ("Seashells", 0, 4, 2.7e40), ("Manicur", 6, 21, 4e42), ("Bigger Cabin", 1, 2, 2.4e45),
        ("Live Concerts", 7, 50, 4e49), ("Biscuit Cones", 2, 4, 4.9e52), ("Improve the Cars", 3, 2, 1.9e55),
        ("Expand the Beach", 8, 2, 1e57), ("Pearl Necklace", 0, 25, 6e59), ("Wooden Interior", 4, 3, 5.9e62),
        ("Extend the Cable", 1, 31.25, 2e64), ("Mixology Drinks", 5, 2.5, 2e67), ("Home Deliveries", 2, 32.5, 1.3e70),
        ("Thai Massage", 6, 4, 2.5e72), ("Tropical Tints", 3, 291.5, 2.1e74), ("Breakfast in Bed", 4, 89, 1e78),
        ("Underwater Tours", 7, 4, 2e81), ("New Menu", 5, 138, 1e84), ("Miniature Totems", 0, 3, 2e86),
        ("New Pool", 6, 175, 4e89), ("Spacious rooms", 7, 375, 2e92), ("Add Binoculars", 1, 3, 5e94),
        ("New Marina", 8, 3, 1e96), ("Buy more Vans", 2, 6, 4.4e98), ("Local Masks", 0, 129, 2e100),
        ("Smoother Ride", 1, 183, 6e105), ("Sunroof", 3, 2, 2e107), ("TV Spot", 2, 61.5, 2e112),
        ("Jacuzzi", 4, 3, 2e116), ("Improved A/C", 3, 243.5, 1.2e118), ("Invite a Star DJ", 5, 2, 2e120),
        ("Small Aquarium", 4, 123, 2e123), ("Relaxation Lessons", 6, 2, 1e124), ("100 year old Scotch", 5, 62.5, 1e125),
        ("Daily Tours", 7, 4, 7e127), ("Flower Bath", 6, 125, 1e129), ("New Ships", 7, 62.5, 1e133),
        ("Fridge Magnets", 0, 2, 7.9e135), ("Sky Tower", 8, 3, 1e137), ("Add a Mini-Bar", 1, 2, 8.4e139),
        ("Postcards", 0, 135, 7e141), ("Declare \"Ice Cream Day\"", 2, 2, 2.7e145), ("More Cabins", 1, 493.5, 2e146),
        ("Electric Cars", 3, 3.3, 1.5e147), ("Mountain Tours", 3, 2, 2.4e150), ("Ice Cream Republic", 2, 329.5, 2e153),
        ("Luxury Vehicles", 3, 150, 1e155),
    ];

    public readonly Upgrade[] upgrade = InitializeUpgrades();
    /// <summary>Per type 0 to 8 the product of the bought effects; entry 8 applies to every business.</summary>
    public readonly double[] upgradeTotalEffects = [1, 1, 1, 1, 1, 1, 1, 1, 1];
    /// <summary>
    /// Unbought rows in code order; the index is the button slot. It holds fewer than six entries
    /// once fewer rows are left, so loops run to its Count and not to upgradesSlots.
    /// </summary>
    public readonly List<Upgrade> upgradeSlot = new(upgradesSlots);
    /// <summary>
    /// Belongs to the slot position, not to the row in it, and is not saved. SeenOnExit writes it,
    /// MainScreenIndicator reads it and the island reset clears it.
    /// </summary>
    public readonly bool[] hasSeenTheUpgrade = new bool[upgradesSlots];
    /// <summary>
    /// Derived from the flags by CountUpgrades; buying or clearing rows does not change it until
    /// that runs.
    /// </summary>
    public int upgradesCount;

    public GameObject? upgradesMenuObj, moneyUpgradeTabObj, vellbarUpgradeTabObj;
    public Text? mpsText, totalMoneyText, vellbarCounterText;
    public readonly GameObject?[] moneyUpgradesObj = new GameObject?[upgradesSlots];
    public readonly Text?[] moneyUpgradesNameText = new Text?[upgradesSlots];
    public readonly Text?[] moneyUpgradesTypeText = new Text?[upgradesSlots];
    public readonly Text?[] moneyUpgradesEffectText = new Text?[upgradesSlots];
    public readonly Text?[] moneyUpgradesCostText = new Text?[upgradesSlots];
    public readonly Image?[] moneyUpgradesIconImg = new Image?[upgradesSlots];
    public readonly Button?[] moneyUpgradesBuyButton = new Button?[upgradesSlots];
    public Image? setMoneyTypeButtonImg, setVellbarTypeButtonImg;
    public Button? setMoneyTypeButton, setVellbarTypeButton, buyMaxButton, closeMenuButton;

    /// <summary>
    /// Reads the record afresh on each use, so a loop that spends money tests the current balance.
    /// </summary>
    private double Money => world.IslandMainScript.save.islandMoney;
    private NumberFormat Format => world.NumberFormat;

    public static Upgrade[] InitializeUpgrades()
    {
        var rows = new Upgrade[upgradesNumber];
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, type, effect, cost) = Table[i];
            // The table position becomes the code, which BuyMaxUpgrades uses as an index back into
            // the array.
            rows[i] = new Upgrade(i, effect, cost, type, name);
        }
        return rows;
    }

    public void Initialize()
    {
        var e = world.Engine;
        var at = new ScenePath(e, path);
        upgradesMenuObj = e.Find("Canvas/islandGame/islandMenus/upgrades");
        upgradesMenuObj?.SetActive(false);
        mpsText = at.Get<Text>("counters/mps/counter");
        totalMoneyText = at.Get<Text>("counters/totalMoney/counter");
        vellbarCounterText = at.Get<Text>("counters/vellbar/counter");
        // Only the flags are replaced here; upgradeTotalEffects keeps its values until Load
        // recalculates them.
        foreach (var row in upgrade) row.save = new Upgrade.Save();
        moneyUpgradeTabObj = at.Find("moneyUpgrades");
        vellbarUpgradeTabObj = at.Find("vellbarUpgrades");
        moneyUpgradeTabObj?.SetActive(true);
        vellbarUpgradeTabObj?.SetActive(false);
        for (var k = 0; k < upgradesSlots; k++)
        {
            // A for loop shares one k among all its lambdas, so without this copy each button
            // would pass 6, the value after the loop, and buy nothing.
            var slot = k;
            var s = "moneyUpgrades/upgrade" + k;
            moneyUpgradesObj[k] = at.Find(s);
            moneyUpgradesNameText[k] = at.Get<Text>(s + "/upgradeName");
            moneyUpgradesTypeText[k] = at.Get<Text>(s + "/upgradeType");
            moneyUpgradesEffectText[k] = at.Get<Text>(s + "/upgradeEffect");
            moneyUpgradesCostText[k] = at.Get<Text>(s + "/upgradeCost");
            moneyUpgradesIconImg[k] = at.Get<Image>(s + "/upgradeIcon");
            moneyUpgradesBuyButton[k] = at.Get<Button>(s);
            moneyUpgradesBuyButton[k]?.AddListener(() => BuyMoneyUpgrade(slot));
        }
        setMoneyTypeButtonImg = at.Get<Image>("upgradeType/money");
        setMoneyTypeButton = at.Get<Button>("upgradeType/money");
        setVellbarTypeButtonImg = at.Get<Image>("upgradeType/vellbar");
        setVellbarTypeButton = at.Get<Button>("upgradeType/vellbar");
        setMoneyTypeButton?.AddListener(() => SetUpgradeType(0));
        setVellbarTypeButton?.AddListener(() => SetUpgradeType(1));
        buyMaxButton = at.Get<Button>("moneyUpgrades/buyMax");
        buyMaxButton?.AddListener(BuyMaxUpgrades);
        closeMenuButton = at.Get<Button>("close");
        closeMenuButton?.AddListener(CloseMenu);
        SetUpgradeType(0);
    }

    public void Load()
    {
        // The totals are not saved, so they are rebuilt from the loaded flags. The count follows
        // later, in the statistics step of the load.
        CalculateTotalEffects();
        SetNextEightUpgrades();
    }

    public void OpenMenu()
    {
        upgradesMenuObj?.SetActive(true);
        // Has to come after the menu is activated, because EnableDisableUpgrades returns at once
        // while the menu is closed.
        EnableDisableUpgrades();
        world.IslandMainScript.CloseIslandScreen();
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.IslandUpgrades);
    }

    public void CloseMenu()
    {
        world.IslandMainScript.OpenIslandScreen();
        upgradesMenuObj?.SetActive(false);
        // Records what the player could afford on leaving, so the main screen indicator does not
        // light again for those slots.
        SeenOnExit();
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.IslandUpgrades);
    }

    public bool MenuIsOpen => upgradesMenuObj is { ActiveSelf: true };

    /// <summary>
    /// 0 selects the money tab and any other value the vellbar tab. The selected tab's button takes
    /// sprite 1, the other sprite 0.
    /// </summary>
    public void SetUpgradeType(int Type)
    {
        var fat = world.SpritesScript.buttonFatSprite;
        var money = Type == 0;
        Ui.SetImage(setMoneyTypeButtonImg, fat[money ? 1 : 0]);
        Ui.SetImage(setVellbarTypeButtonImg, fat[money ? 0 : 1]);
        moneyUpgradeTabObj?.SetActive(money);
        vellbarUpgradeTabObj?.SetActive(!money);
    }

    public void BuyMoneyUpgrade(int Slot)
    {
        // A slot beyond the rows on offer (every row bought, or a stale button) buys nothing.
        if (Slot < 0 || Slot >= upgradeSlot.Count) return;
        var row = upgradeSlot[Slot];
        if (Money < row.cost || row.save.bought) return;
        row.save.bought = true;
        world.CurrencyHandling.RemoveIslandMoney(row.cost);
        upgradeTotalEffects[row.type] *= row.effect;
        // The total must already hold the new effect here, since the profit reads it. Types 0 to 7
        // touch one business; type 8 changes them all, so the whole profit step runs.
        if (row.type < 8) world.IslandBusinessScript.business[row.type].ProfitCalculation();
        else world.IslandRecompute.Profits();
        SetNextEightUpgrades();
        CountUpgrades();
    }

    /// <summary>
    /// Buys upwards from the cheapest unbought row until one is too dear. With 1e18 and nothing
    /// bought, it takes 6e16 and 6e17, leaving 3.4e17, and stops at 1e19.
    /// </summary>
    public void BuyMaxUpgrades()
    {
        if (upgradeSlot.Count == 0) return;
        var c0 = upgradeSlot[0].code;
        for (var c = c0; c < upgradesNumber; c++)
        {
            var row = upgrade[c];
            // Costs ascend, so once one row is out of reach every later one is too, and the loop
            // can end even if this row is already bought.
            if (Money < row.cost) break;
            if (row.save.bought) continue;
            row.save.bought = true;
            world.CurrencyHandling.RemoveIslandMoney(row.cost);
            upgradeTotalEffects[row.type] *= row.effect;
        }
        // One recalculation after the loop covers all the purchases, whatever their types.
        world.IslandRecompute.Profits();
        SetNextEightUpgrades();
        CountUpgrades();
    }

    /// <summary>
    /// Refills the slots with the first unbought rows, up to upgradesSlots of them. With 53 rows
    /// bought, slots 0 and 1 are filled and slots 2 to 5 are hidden.
    /// </summary>
    public void SetNextEightUpgrades()
    {
        // Slots hidden by an earlier call must be shown again, for example after a reset puts
        // bought rows back on offer.
        for (var k = 0; k < upgradesSlots; k++) moneyUpgradesObj[k]?.SetActive(true);
        upgradeSlot.Clear();
        var t = world.Translations;
        var profits = t.Translate("PROFITS");
        foreach (var row in upgrade)
        {
            if (row.save.bought) continue;
            // Taken before the row is added, so it is the index the row is about to get.
            var k = upgradeSlot.Count;
            upgradeSlot.Add(row);
            Ui.SetText(moneyUpgradesNameText[k], row.name);
            Ui.SetText(moneyUpgradesTypeText[k], t.Translate(row.textType) + " " + profits);
            Ui.SetText(moneyUpgradesEffectText[k], "X " + GeneralFormat(row.effect));
            Ui.SetText(moneyUpgradesCostText[k], Format.MainFormat(row.cost));
            var s = world.SpritesScript;
            Ui.SetImage(moneyUpgradesIconImg[k], row.type < 8 ? s.islandBusinessSprite[row.type] : s.businessSprite[10]);
            if (upgradeSlot.Count == upgradesSlots) break;
        }
        for (var k = upgradeSlot.Count; k < upgradesSlots; k++) moneyUpgradesObj[k]?.SetActive(false);
        // The buttons now stand for other rows, so their state must be judged against the new
        // costs.
        EnableDisableUpgrades();
    }

    /// <summary>The general number form: up to 15 significant digits, the culture's decimal separator, no grouping.</summary>
    public string GeneralFormat(double x) => x.ToString("G15", Format.Culture);

    public void CalculateTotalEffects()
    {
        // Starting from 1 keeps repeated calls from compounding. With the first two type 0 rows
        // bought, effects 61 and 4, entry 0 becomes 244.
        Array.Fill(upgradeTotalEffects, 1.0);
        foreach (var row in upgrade)
            if (row.save.bought) upgradeTotalEffects[row.type] *= row.effect;
    }

    /// <summary>
    /// Recounts from the flags and raises the all-time maximum when it is reached. After a reset
    /// from 20 to 0 the maximum stays 20 and nothing is submitted.
    /// </summary>
    public void CountUpgrades()
    {
        var n = 0;
        foreach (var row in upgrade)
            if (row.save.bought) n++;
        upgradesCount = n;
        var stats = world.IslandStatisticsScript;
        // An equal count reports again: the leaderboard keeps the best anyway.
        if (upgradesCount >= stats.save.upgradesIslandAllTimeMax)
        {
            stats.save.upgradesIslandAllTimeMax = upgradesCount;
            world.EconomyHooks.SubmitStatDuringPlay(MaxIslandUpgradesStatistic, upgradesCount);
        }
        stats.SetUpgradesTexts();
    }

    public void EnableDisableUpgrades()
    {
        // Does nothing during a load or while the menu is closed; OpenMenu calls it again, so the
        // buttons are right when the menu appears.
        if (!world.GameLoading.finishLoading || !MenuIsOpen) return;
        var money = Money;
        for (var k = 0; k < upgradeSlot.Count; k++)
            if (moneyUpgradesBuyButton[k] is { } b) b.Interactable = money >= upgradeSlot[k].cost;
        // Slot 0 is the cheapest row on offer, so affording it means at least one purchase is
        // possible.
        if (buyMaxButton != null) buyMaxButton.Interactable = upgradeSlot.Count > 0 && money >= upgradeSlot[0].cost;
    }

    /// <summary>
    /// Lights the menu button when the first unseen slot is affordable. That slot alone decides,
    /// because later slots cost more; if every slot is seen, the button stays unlit.
    /// </summary>
    public void MainScreenIndicator()
    {
        var lit = false;
        var money = Money;
        for (var k = 0; k < upgradeSlot.Count; k++)
        {
            if (hasSeenTheUpgrade[k]) continue;
            lit = money >= upgradeSlot[k].cost;
            break;
        }
        Ui.SetImage(world.IslandMainScript.upgradesMenuButtonImg, world.SpritesScript.menuIslandButtonSprite[lit ? 1 : 0]);
    }

    public void SeenOnExit()
    {
        var money = Money;
        // A slot out of reach is set back to false, so it can light the indicator later. With 7e17
        // against costs of 6e16, 6e17 and 1e19, the first two become seen and the third lights
        // once money reaches 1e19.
        for (var k = 0; k < upgradeSlot.Count; k++) hasSeenTheUpgrade[k] = money >= upgradeSlot[k].cost;
    }

    public void SetAllUpgradesCostsTexts()
    {
        // Rewrites only the price texts in the current number format; the rows on offer stay as
        // they are.
        for (var k = 0; k < upgradeSlot.Count; k++) Ui.SetText(moneyUpgradesCostText[k], Format.MainFormat(upgradeSlot[k].cost));
    }

    public void ResetUpgrades()
    {
        foreach (var row in upgrade) row.save.bought = false;
        // With no row bought each product is 1, the same result CalculateTotalEffects would give.
        // The count and the profits are not recalculated here.
        Array.Fill(upgradeTotalEffects, 1.0);
        SetNextEightUpgrades();
    }
}
