using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The port: exports of the four stored resources, port levels bought with iron, and the menu frame that holds
/// the port, ships, marina and aquarium tabs. Its record is shared by all four tabs.
/// </summary>
public sealed class PortScript(GameWorld world)
{
    /// <summary>The port, ships, marina and aquarium record (save key "port").</summary>
    public sealed class Save
    {
        public int noUse = 123;
        public int portLevel;
        public double sellPercentage = 25.0;
        public int[] missionInSlot = [10, 10];
        public float[] missionTimeToFinish = [0f, 0f];
        public double pearls;
        public int marinaItems;
        public int aquariumItems;
    }

    public const int MenuId = (int)OpenedName.Port;
    public const string pathPort = "Canvas/menus/port/bg/port/";
    public const string menuPath = "Canvas/menus/port/";
    public static readonly string[] submenuName = ["port", "ships", "marina", "aquarium"];
    /// <summary>Per resource (material, energy, food, iron): its node under the port tab and its producer.</summary>
    public static readonly string[] resourceName = ["material", "energy", "food", "iron"];
    public static readonly int[] producerCode = [5, 6, 7, 8];
    public const double portMultiplierPerLevel = 1.25;
    public const double levelUpCostBase = 1e12;
    public const double levelUpCostMultplier = 100;

    public Save save = new();

    /// <summary>Quantity offered and money paid per resource, index 0 material to 3 iron.</summary>
    public readonly double[] exportQuantity = new double[4];
    public readonly double[] exportRevenue = new double[4];
    public double portNextLevelMultiplier = 1.0;
    public double levelUpCost;
    public bool portIndicator;
    public int lastTabOpened;

    public GameObject? portMainObj, portMenuObj;
    public Image? portMainBgImg;
    public readonly GameObject?[] subMenuButtonObj = new GameObject?[4];
    public readonly RectTransform?[] subMenuButtonRect = new RectTransform?[4];
    public readonly Image?[] subMenuButtonImg = new Image?[4];
    public readonly Button?[] subMenuButton = new Button?[4];
    public readonly GameObject?[] subMenuButtonNotificationObj = new GameObject?[4];
    public Text? materialText, energyText, foodText, ironText, totalMoneyText;
    public readonly Text?[] quantityText = new Text?[4];
    public readonly Text?[] revenueText = new Text?[4];
    public readonly Button?[] sellButton = new Button?[4];
    public Button? sellAllButton, sellPercentageButton, levelUpButton, levelUpMaxButton, closeButton;
    public GameObject? levelUpMaxButtonObj;
    public Text? sellPercentageText, portLevelText, portLevelCostText, currentMultiplierText, nextMultiplierText;

    /// <summary>The profit factor of the port levels, read by every business's profit.</summary>
    public double portMultiplier
    {
        get => world.ExternalFactors.portMultiplier;
        set => world.ExternalFactors.portMultiplier = value;
    }

    public double materialQuantity => exportQuantity[0];
    public double energyQuantity => exportQuantity[1];
    public double foodQuantity => exportQuantity[2];
    public double ironQuantity => exportQuantity[3];
    public double materialRevenue => exportRevenue[0];
    public double energyRevenue => exportRevenue[1];
    public double foodRevenue => exportRevenue[2];
    public double ironRevenue => exportRevenue[3];

    private NumberFormat Format => world.NumberFormat;
    private bool MenuShown => portMainObj is { ActiveSelf: true };

    public void Initialize()
    {
        save = new Save();
        var e = world.Engine;
        portMainObj = e.Find("Canvas/menus/port");
        portMainBgImg = e.Find(menuPath + "bg")?.GetComponent<Image>();
        portMenuObj = e.Find("Canvas/menus/port/bg/port");
        for (var t = 0; t < 4; t++)
        {
            var tab = t;
            subMenuButtonObj[t] = e.Find(menuPath + submenuName[t] + "MenuButton");
            subMenuButtonRect[t] = subMenuButtonObj[t]?.Rect;
            subMenuButtonImg[t] = subMenuButtonObj[t]?.GetComponent<Image>();
            subMenuButton[t] = subMenuButtonObj[t]?.GetComponent<Button>();
            subMenuButton[t]?.AddListener(() => SwitchPortTabs(tab));
            subMenuButtonNotificationObj[t] = e.Find(menuPath + submenuName[t] + "MenuButton/notification");
            subMenuButtonNotificationObj[t]?.SetActive(false);
        }
        var at = new ScenePath(e, pathPort);
        materialText = at.Get<Text>("counters/material/counter");
        energyText = at.Get<Text>("counters/energy/counter");
        foodText = at.Get<Text>("counters/food/counter");
        ironText = at.Get<Text>("counters/iron/counter");
        totalMoneyText = at.Get<Text>("counters/money/counter");
        for (var r = 0; r < 4; r++)
        {
            var resource = r;
            var p = "portExports/" + resourceName[r] + "Export/";
            quantityText[r] = at.Get<Text>(p + "sellQuantity");
            revenueText[r] = at.Get<Text>(p + "sellPrice");
            sellButton[r] = at.Get<Button>(p + "sellButton");
            sellButton[r]?.AddListener(() => Sell(resource));
        }
        sellAllButton = at.Get<Button>("portExports/sellAll");
        sellAllButton?.AddListener(SellAll);
        sellPercentageButton = at.Get<Button>("portExports/selectSellQuantity");
        sellPercentageButton?.AddListener(SetSellQuantity);
        sellPercentageText = at.Get<Text>("portExports/selectSellQuantity/sellQuantityText");
        portLevelText = at.Get<Text>("portLvlUpBg/levelText");
        currentMultiplierText = at.Get<Text>("portLvlUpBg/currentLevelEffectText");
        nextMultiplierText = at.Get<Text>("portLvlUpBg/nextLevelEffectText");
        portLevelCostText = at.Get<Text>("portLvlUpBg/levelUp/costText");
        levelUpButton = at.Get<Button>("portLvlUpBg/levelUp");
        levelUpButton?.AddListener(PortLevelUp);
        levelUpMaxButtonObj = at.Find("portLvlUpBg/levelUpMax");
        levelUpMaxButton = levelUpMaxButtonObj?.GetComponent<Button>();
        levelUpMaxButton?.AddListener(PortLevelUpMax);
        closeButton = e.Find(menuPath + "close")?.GetComponent<Button>();
        closeButton?.AddListener(CloseMenu);
        portMainObj?.SetActive(false);
        portMenuObj?.SetActive(true);
        SetTabButtonPosisionAndSprite(0);
    }

    public void Load()
    {
        if (ClampRecord(save)) world.Engine.Log.Warn("port: a saved value was out of range and was brought into range");
        CalculateAllExportQuantities();
        CalculateLevelUpCost();
        SetPortLevelCostText();
        SetPortLevelText();
        CalculatePortMultiplier();
        SetSellQuantityText();
    }

    /// <summary>A saved record is outside input: brings each field into its range, one log line when any was off.</summary>
    public static bool ClampRecord(Save s)
    {
        var changed = false;
        if (s.portLevel < 0) { s.portLevel = 0; changed = true; }
        if (double.IsNaN(s.sellPercentage) || s.sellPercentage < 0 || s.sellPercentage > 100) { s.sellPercentage = 25.0; changed = true; }
        if (s.missionInSlot is not { Length: 2 }) { s.missionInSlot = Resize(s.missionInSlot, 2, 10); changed = true; }
        if (s.missionTimeToFinish is not { Length: 2 }) { s.missionTimeToFinish = Resize(s.missionTimeToFinish, 2, 0f); changed = true; }
        for (var i = 0; i < 2; i++)
        {
            var m = s.missionInSlot[i];
            var t = s.missionTimeToFinish[i];
            if (m is not (0 or 1 or 2 or ShipsScript.EmptySlot))
            {
                s.missionInSlot[i] = ShipsScript.EmptySlot;
                s.missionTimeToFinish[i] = 0f;
                changed = true;
            }
            else if (m == ShipsScript.EmptySlot)
            {
                if (t != 0f) { s.missionTimeToFinish[i] = 0f; changed = true; }
            }
            else if (float.IsNaN(t) || t < 0f)
            {
                s.missionTimeToFinish[i] = 0f;
                changed = true;
            }
            else if (t > ShipsScript.missionDuration[m])
            {
                s.missionTimeToFinish[i] = ShipsScript.missionDuration[m];
                changed = true;
            }
        }
        if (s.marinaItems is < 0 or > MarinaScript.maxMarinaItems)
        {
            s.marinaItems = Math.Clamp(s.marinaItems, 0, MarinaScript.maxMarinaItems);
            changed = true;
        }
        if (s.aquariumItems < 0) { s.aquariumItems = 0; changed = true; }
        if (double.IsNaN(s.pearls) || s.pearls < 0) { s.pearls = 0; changed = true; }
        else if (double.IsInfinity(s.pearls)) { s.pearls = double.MaxValue; changed = true; }
        return changed;
    }

    private static T[] Resize<T>(T[]? a, int n, T fill)
    {
        var r = new T[n];
        for (var i = 0; i < n; i++) r[i] = a != null && i < a.Length ? a[i] : fill;
        return r;
    }

    // ---- Exports -------------------------------------------------------------------------------------------

    private double Stock(int r)
    {
        var c = world.CharacterScript.save;
        return r switch { 0 => c.material, 1 => c.energy, 2 => c.food, _ => c.iron };
    }

    /// <summary>The offered share of one stock and its price; run on every change of that stock.</summary>
    public void CalculateExportQuantity(int r)
    {
        exportQuantity[r] = Stock(r) * (save.sellPercentage / 100);
        CalculateRevenue(r);
    }

    public void CalculateMaterialExportQuantity() => CalculateExportQuantity(0);
    public void CalculateEnergyExportQuantity() => CalculateExportQuantity(1);
    public void CalculateFoodExportQuantity() => CalculateExportQuantity(2);
    public void CalculateIronExportQuantity() => CalculateExportQuantity(3);

    /// <summary>An eighth of what the city earns while the producer makes the offered quantity.</summary>
    public void CalculateRevenue(int r)
    {
        var producer = world.CharacterScript.business[producerCode[r]];
        var rps = producer?.rps ?? 0;
        exportRevenue[r] = rps > 0 ? exportQuantity[r] * 0.125 / rps * world.MainScreenScript.totalmps : 0;
        SetExportTexts(r);
    }

    public void CalculateAllExportRevenue()
    {
        for (var r = 0; r < 4; r++) CalculateRevenue(r);
    }

    /// <summary>
    /// The quantity and price texts. They are only seen on the open menu, and opening it recomputes them, so a
    /// stock change of a hidden port writes nothing.
    /// </summary>
    public void SetExportTexts(int r)
    {
        if (!MenuShown) return;
        Ui.SetText(quantityText[r], Format.MainFormat(exportQuantity[r]));
        Ui.SetText(revenueText[r], Format.MainFormat(exportRevenue[r]));
    }

    public void SetAllExportRevenueTexts()
    {
        for (var r = 0; r < 4; r++) SetExportTexts(r);
    }

    public void CalculateAllExportQuantities()
    {
        if (!MenuShown) return;
        for (var r = 0; r < 4; r++) CalculateExportQuantity(r);
    }

    /// <summary>
    /// Sells the offered quantity for the shown price. A player's sale that would pay nothing for a positive
    /// quantity (a producer without output) keeps the stock; the reset's forced sale always empties it.
    /// </summary>
    public void Sell(int r, bool forced = false)
    {
        var quantity = exportQuantity[r];
        var revenue = exportRevenue[r];
        if (!forced && !(revenue > 0) && quantity > 0) return;
        var c = world.CurrencyHandling;
        c.AddMoney(revenue);
        switch (r)
        {
            case 0: c.RemoveMaterial(quantity); break;
            case 1: c.RemoveEnergy(quantity); break;
            case 2: c.RemoveFood(quantity); break;
            default: c.RemoveIron(quantity); break;
        }
    }

    public void SellMaterials() => Sell(0);
    public void SellEnergy() => Sell(1);
    public void SellFood() => Sell(2);
    public void SellIron() => Sell(3);

    /// <summary>Each sale changes only its own resource, so all four go at the prices shown.</summary>
    public void SellAll()
    {
        for (var r = 0; r < 4; r++) Sell(r);
    }

    /// <summary>25 → 50 → 100 → 25; any other stored share stays as it is.</summary>
    public void SetSellQuantity()
    {
        save.sellPercentage = save.sellPercentage switch { 25 => 50, 50 => 100, 100 => 25, var p => p };
        SetSellQuantityText();
        CalculateAllExportQuantities();
    }

    // A saved negative zero is in range, but would read "-0%".
    public void SetSellQuantityText() =>
        Ui.SetText(sellPercentageText, (save.sellPercentage == 0 ? 0.0 : save.sellPercentage).ToString(CultureInfo.InvariantCulture) + "%");

    /// <summary>The soft reset's sale: every stock whole, at 100 %, menu shown or not.</summary>
    public void SellEverythingForReset()
    {
        save.sellPercentage = 100;
        for (var r = 0; r < 4; r++) CalculateExportQuantity(r);
        for (var r = 0; r < 4; r++) Sell(r, forced: true);
    }

    // ---- Port levels ---------------------------------------------------------------------------------------

    public void CalculateLevelUpCost() => levelUpCost = levelUpCostBase * Math.Pow(levelUpCostMultplier, save.portLevel);

    public void CalculatePortMultiplier()
    {
        portMultiplier = Math.Pow(portMultiplierPerLevel, save.portLevel);
        portNextLevelMultiplier = Math.Pow(portMultiplierPerLevel, save.portLevel + 1.0);
        SetPortMultiplierText();
    }

    public void SetPortMultiplierText()
    {
        Ui.SetText(currentMultiplierText, "X " + Format.MainFormat(portMultiplier));
        Ui.SetText(nextMultiplierText, "X " + Format.MainFormat(portNextLevelMultiplier));
    }

    public void SetPortLevelCostText() => Ui.SetText(portLevelCostText, Format.MainFormat(levelUpCost));

    public void SetPortLevelText() =>
        Ui.SetText(portLevelText, world.Translations.Translate("PORT LEVEL:") + "   " + save.portLevel.ToString(CultureInfo.InvariantCulture));

    private double Iron => world.CharacterScript.save.iron;

    public void PortLevelUp()
    {
        if (!(Iron >= levelUpCost)) return;
        var price = levelUpCost;
        save.portLevel++;
        CalculatePortMultiplier();
        world.BusinessScript.ProfitCalculations();
        CalculateLevelUpCost();
        SetPortLevelCostText();
        SetPortLevelText();
        world.CurrencyHandling.RemoveIron(price);
        CalculateAllExportQuantities();
    }

    /// <summary>The price of the next n levels from cost c: the geometric sum c × (100^n − 1) / 99.</summary>
    public static double LevelsPrice(double c, int n) =>
        UnitPurchase.PriceOf(c, levelUpCostMultplier, n);

    /// <summary>
    /// How many levels the iron pays for. The logarithm gives a first guess; rounding can put it one off either
    /// way at exact sums, so it is corrected against the price itself (an exact sum buys its levels) and the charge
    /// never exceeds the stock.
    /// </summary>
    public static int AffordableLevels(double iron, double c)
    {
        if (!(iron >= c) || !(c > 0) || double.IsInfinity(c)) return 0;
        const double m = levelUpCostMultplier;
        var guess = UnitPurchase.CountEstimate(iron, c, m);
        var n = double.IsFinite(guess) ? (int)Math.Min(guess, 400) : 400;
        while (n > 0 && !CurrencyHandling.PaysSum(iron, LevelsPrice(c, n))) n--;
        while (n < 400 && CurrencyHandling.PaysSum(iron, LevelsPrice(c, n + 1))) n++;
        return n;
    }

    public void PortLevelUpMax()
    {
        var c = levelUpCost;
        var n = AffordableLevels(Iron, c);
        if (n <= 0) return;
        var price = Math.Min(LevelsPrice(c, n), Iron);
        save.portLevel += n;
        CalculateLevelUpCost();
        CalculatePortMultiplier();
        world.BusinessScript.ProfitCalculations();
        world.CurrencyHandling.RemoveIron(price);
        SetPortLevelCostText();
        SetPortLevelText();
        CalculateAllExportQuantities();
    }

    /// <summary>The two level-up buttons and the port flag follow the iron stock.</summary>
    public void EnableDisableLevelUpButtons()
    {
        var affordable = Iron >= levelUpCost;
        if (MenuShown)
        {
            if (levelUpButton != null) levelUpButton.Interactable = affordable;
            if (levelUpMaxButton != null) levelUpMaxButton.Interactable = affordable;
        }
        if (!affordable) SetIndicator(false);
        else if (world.CityScript.save.cityMaxLevel >= CharacterScript.portLevelUnlock) SetIndicator(true);
    }

    public void ShowHideLevelUpMaxButton() =>
        levelUpMaxButtonObj?.SetActive(world.CityScript.save.cityMaxLevel >= CharacterScript.portLevelUpMaxUnlock);

    // ---- Indicators ----------------------------------------------------------------------------------------

    public void SetIndicator(bool State)
    {
        portIndicator = State;
        SetTabMark(0, State);
    }

    /// <summary>Shows or hides one tab's mark, then lights the main-screen port button while any tab has news.</summary>
    public void SetTabMark(int tab, bool on)
    {
        var mark = subMenuButtonNotificationObj[tab];
        if (mark != null && mark.ActiveSelf != on) mark.SetActive(on);
        AllIndicators();
    }

    public void AllIndicators()
    {
        var on = world.ShipsScript.shipIndicator || portIndicator || world.MarinaScript.marinaIndicator
                 || world.AquariumScript.aquariumIndicator;
        var img = world.MainScreenScript.portMenuButtonImg;
        var sprite = world.SpritesScript.menuButtonSprite[on ? 1 : 0];
        if (img != null && !ReferenceEquals(img.Sprite, sprite)) img.Sprite = sprite;
    }

    // ---- Menu and tabs -------------------------------------------------------------------------------------

    public void SwitchPortTabs(int TabNumber)
    {
        var sprites = world.SpritesScript;
        var ships = world.ShipsScript.shipsMenuObj;
        var marina = world.MarinaScript.marinaMenuObj;
        var aquarium = world.AquariumScript.aquariumMenuObj;
        switch (TabNumber)
        {
            case 0:
                SetBackground(sprites.portBgSprite[0]);
                Show(portMenuObj, ships, marina, aquarium);
                lastTabOpened = 0;
                break;
            case 1:
                if (!world.ShipsScript.MarinaIsUnlocked()) { world.PortSeams.ShipMissionsPopUp(); break; }
                SetBackground(sprites.portBgSprite[1]);
                Show(ships, portMenuObj, marina, aquarium);
                world.ShipsScript.RefreshSlots();
                lastTabOpened = 1;
                break;
            case 2:
                if (!world.ShipsScript.MarinaIsUnlocked()) { world.PortSeams.MarinaPopUp(); break; }
                SetBackground(sprites.portBgSprite[1]);
                world.MarinaScript.OpenSubMenu();
                Show(marina, portMenuObj, ships, aquarium);
                lastTabOpened = 2;
                break;
            case 3:
                if (!world.AquariumScript.AquariumIsUnlocked()) { world.PortSeams.AquariumPopUp(); break; }
                SetBackground(sprites.portBgSprite[2]);
                Show(aquarium, portMenuObj, ships, marina);
                lastTabOpened = 3;
                break;
        }
        SetTabButtonPosisionAndSprite(lastTabOpened);
    }

    private void SetBackground(Sprite? sprite) => Ui.SetImage(portMainBgImg, sprite);

    private static void Show(GameObject? on, GameObject? off1, GameObject? off2, GameObject? off3)
    {
        on?.SetActive(true);
        off1?.SetActive(false);
        off2?.SetActive(false);
        off3?.SetActive(false);
    }

    /// <summary>The selected tab button is drawn above the others with the active picture.</summary>
    public void SetTabButtonPosisionAndSprite(int TabNumber)
    {
        var sprites = world.SpritesScript.tabRoundedButtonSprite;
        for (var t = 0; t < 4; t++)
        {
            var b = subMenuButtonObj[t];
            if (b == null) continue;
            if (t == TabNumber)
            {
                b.SetAsLastSibling();
                Ui.SetImage(subMenuButtonImg[t], sprites[0]);
            }
            else
            {
                b.SetAsFirstSibling();
                Ui.SetImage(subMenuButtonImg[t], sprites[1]);
            }
        }
    }

    public void OpenMenu()
    {
        var city = world.CityScript.save;
        if (city.cityMaxLevel < CharacterScript.portLevelUnlock) { world.PortSeams.PortPopUp(0); return; }
        if (world.CharacterScript.business[9].save.businessBought < 1) { world.PortSeams.PortPopUp(1); return; }
        world.ShipsScript.ShipIndicators();
        // A remembered tab that has locked again (an aquarium whose pearls fell below the unlock) shows its popup
        // over the menu, which keeps the contents it had; the aquarium's own buy refuses while it is locked.
        SwitchPortTabs(lastTabOpened);
        ShowHideLevelUpMaxButton();
        portMainObj?.SetActive(true);
        if (lastTabOpened == 1) world.ShipsScript.RefreshSlots();
        SetCounters();
        EnableDisableLevelUpButtons();
        world.MainScreenScript.CloseMainScreen();
        CalculateAllExportQuantities();
        world.NavigationControlScript.AddToMenuStack(MenuId);
    }

    public void CloseMenu()
    {
        world.ShipsScript.ShipIndicators();
        world.MainScreenScript.OpenMainScreen();
        portMainObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack(MenuId);
    }

    /// <summary>The number notation changed: rewrites the export, cost and multiplier texts from the stored values.</summary>
    public void SetPortTexts()
    {
        SetAllExportRevenueTexts();
        SetPortLevelCostText();
        SetPortMultiplierText();
    }

    /// <summary>All five counters of the port tab, when it opens.</summary>
    public void SetCounters()
    {
        var c = world.CharacterScript.save;
        SetCounter(0, Format.MainFormat(c.material));
        SetCounter(1, Format.MainFormat(c.energy));
        SetCounter(2, Format.MainFormat(c.food));
        SetCounter(3, Format.MainFormat(c.iron));
        Ui.SetText(totalMoneyText, "$ " + Format.MainFormat(c.money));
    }

    /// <summary>The port tab's stock and money counters, written by the currency refreshes.</summary>
    public void SetCounter(int r, string text) => Ui.SetText(CounterText(r), text);

    public Text? CounterText(int r) => r switch { 0 => materialText, 1 => energyText, 2 => foodText, _ => ironText };
}
