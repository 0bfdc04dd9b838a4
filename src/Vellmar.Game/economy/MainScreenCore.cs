using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// What the city's and the island's main screens share: the money and money-per-second counters, the right-side
/// column with the buy mode, the store and the sale buttons, the level button with its badges, the payout
/// buttons, the buy mode itself and the map's money per second with each business's share. A subclass brings its
/// map's paths, buy-mode steps, businesses and the buttons only it has.
/// </summary>
public abstract class MainScreenCore
{
    /// <summary>The term after a money-per-second total ("/sec").</summary>
    public const string PerSecondTerm = "Per_Second_Unit";
    public const int MaxMode = 20000;

    protected readonly GameWorld world;
    private readonly string mainPath;
    private readonly string levelWord;
    private readonly int[] buyModes;

    public int businessLoop = 1;
    public double totalmps;

    public GameObject? mpsCounterObj, normalStateButtons, saleStateButtons, buyModeButtonObj, buyMode2ButtonObj,
        storeMenuButtonObj, storeMenuButtonNotificationObj, storeMenu2ButtonObj, storeMenu2ButtonNotificationObj,
        eventSaleButtonObj, megaSaleButtonObj;
    public Text? mpsText, totalMoneyText, buyMultipleText, buyMultiple2Text, eventSaleTimeLeftText, megaSaleTimeLeftText,
        h1PayoutText, h2PayoutText, d1PayoutText, d10PayoutText;
    public Button? buyModeButton, buyMode2Button, storeMenuButton, storeMenu2Button, eventSaleButton, megaSaleButton,
        settingsMenuButton, statsMenuButton, trophiesMenuButton, h1PayoutButton, h2PayoutButton, d1PayoutButton, d10PayoutButton;

    /// <summary>The level button of the map (its levels' menu) and what it shows: picture, name, bar and badges.</summary>
    public Button? levelMenuButton;
    public Image? levelBgImg, levelImg;
    public Text? levelNameText;
    public RectTransform? levelProgressBarMask;
    public GameObject? levelMenuButtonNewMaxLevel, levelMenuButtonLoginBonusNotification;

    /// <param name="mainPath">The screen's root path, ending in a slash.</param>
    /// <param name="levelWord">The word the level button's objects are named with ("city", "island").</param>
    /// <param name="buyModes">The buy-mode steps in the order a press goes through them.</param>
    protected MainScreenCore(GameWorld world, string mainPath, string levelWord, int[] buyModes)
    {
        this.world = world;
        this.mainPath = mainPath;
        this.levelWord = levelWord;
        this.buyModes = buyModes;
    }

    /// <summary>The map's businesses, in code order (a slot is empty before they are built).</summary>
    protected abstract BusinessCore?[] Businesses { get; }
    protected abstract BusinessPanels Panels { get; }
    /// <summary>The upgrades menu's copy of the money-per-second counter.</summary>
    protected abstract Text? UpgradesMpsText { get; }
    protected abstract void OpenLevelMenu();
    protected abstract void OpenPayout(int kind);

    /// <summary>Finds the shared objects, sets their first state and binds their buttons.</summary>
    protected void InitializeShared()
    {
        var e = world.Engine;
        var at = new ScenePath(e);
        var counters = mainPath + "counters/";
        var right = mainPath + "rightSideButtonsBg/";
        var menus = mainPath + "mainButtonsBg/";
        var payouts = mainPath + "payoutsBg/";

        mpsCounterObj = at.Find(counters + "mps");
        mpsText = at.Get<Text>(counters + "mps/counter");
        totalMoneyText = at.Get<Text>(counters + "totalMoney/counter");

        normalStateButtons = at.Find(right + "normalState");
        saleStateButtons = at.Find(right + "saleState");
        buyModeButtonObj = at.Find(right + "normalState/buyMode");
        buyModeButton = at.Get<Button>(right + "normalState/buyMode");
        buyMultipleText = at.Get<Text>(right + "normalState/buyMode/num");
        buyMode2ButtonObj = at.Find(right + "saleState/buyMode");
        buyMode2Button = at.Get<Button>(right + "saleState/buyMode");
        buyMultiple2Text = at.Get<Text>(right + "saleState/buyMode/num");
        storeMenuButtonObj = at.Find(right + "normalState/store");
        storeMenuButton = at.Get<Button>(right + "normalState/store");
        storeMenuButtonNotificationObj = at.Find(right + "normalState/store/notification");
        storeMenu2ButtonObj = at.Find(right + "saleState/store");
        storeMenu2Button = at.Get<Button>(right + "saleState/store");
        storeMenu2ButtonNotificationObj = at.Find(right + "saleState/store/notification");
        eventSaleButtonObj = at.Find(right + "saleState/eventSaleButton");
        eventSaleButton = at.Get<Button>(right + "saleState/eventSaleButton");
        eventSaleTimeLeftText = at.Get<Text>(right + "saleState/eventSaleButton/timeLeft");
        megaSaleButtonObj = at.Find(right + "saleState/megaSaleButton");
        megaSaleButton = at.Get<Button>(right + "saleState/megaSaleButton");
        megaSaleTimeLeftText = at.Get<Text>(right + "saleState/megaSaleButton/timeLeft");

        trophiesMenuButton = at.Get<Button>(menus + "trophies");
        var level = menus + levelWord;
        levelMenuButton = at.Get<Button>(level);
        levelBgImg = at.Get<Image>(level);
        levelImg = at.Get<Image>(level + "/" + levelWord + "Icon");
        levelNameText = at.Get<Text>(level + "/" + levelWord + "Name");
        levelProgressBarMask = at.Find(level + "/" + levelWord + "LevelBarBg/" + levelWord + "LevelBarMask")?.Rect;
        levelMenuButtonNewMaxLevel = at.Find(level + "/newMaxLevel");
        levelMenuButtonLoginBonusNotification = at.Find(level + "/loginBonusNotification");

        h1PayoutButton = at.Get<Button>(payouts + "h1Payout");
        h2PayoutButton = at.Get<Button>(payouts + "h2Payout");
        d1PayoutButton = at.Get<Button>(payouts + "d1Payout");
        d10PayoutButton = at.Get<Button>(payouts + "d10Payout");
        h1PayoutText = at.Get<Text>(payouts + "h1Payout/counter");
        h2PayoutText = at.Get<Text>(payouts + "h2Payout/counter");
        d1PayoutText = at.Get<Text>(payouts + "d1Payout/counter");
        d10PayoutText = at.Get<Text>(payouts + "d10Payout/counter");

        normalStateButtons?.SetActive(true);
        saleStateButtons?.SetActive(false);
        storeMenuButtonNotificationObj?.SetActive(false);
        storeMenu2ButtonNotificationObj?.SetActive(false);
        levelMenuButtonNewMaxLevel?.SetActive(false);
        levelMenuButtonLoginBonusNotification?.SetActive(false);
        Ui.SetText(buyMultipleText, "x1");
        Ui.SetText(buyMultiple2Text, "x1");

        var hooks = world.EconomyHooks;
        buyModeButton?.AddListener(ChangeBuyMode);
        buyMode2Button?.AddListener(ChangeBuyMode);
        storeMenuButton?.AddListener(() => hooks.OpenMenu("store"));
        storeMenu2Button?.AddListener(() => hooks.OpenMenu("store"));
        eventSaleButton?.AddListener(() => hooks.OpenMenu("eventSale"));
        megaSaleButton?.AddListener(() => hooks.OpenMenu("megaSale"));
        levelMenuButton?.AddListener(OpenLevelMenu);
        h1PayoutButton?.AddListener(() => OpenPayout(0));
        h2PayoutButton?.AddListener(() => OpenPayout(1));
        d1PayoutButton?.AddListener(() => OpenPayout(2));
        d10PayoutButton?.AddListener(() => OpenPayout(3));
    }

    public void ChangeBuyMode()
    {
        var at = Array.IndexOf(buyModes, businessLoop);
        // A buy mode outside the known steps is brought back to one.
        businessLoop = at < 0 ? 1 : buyModes[(at + 1) % buyModes.Length];
        var text = businessLoop == MaxMode ? "MAX" : "x" + businessLoop.ToString(CultureInfo.InvariantCulture);
        Ui.SetText(buyMultipleText, text);
        Ui.SetText(buyMultiple2Text, text);
        Panels.BusinessesCost();
    }

    public void ResetBuyMode()
    {
        businessLoop = MaxMode;
        ChangeBuyMode();
    }

    /// <summary>The map's money per second, its counters and every bought business's share of it.</summary>
    public void CalculateMPS()
    {
        var all = Businesses;
        var total = 0.0;
        for (var i = 0; i < all.Length; i++) total += all[i]?.mps ?? 0;
        totalmps = CurrencyHandling.Finite(total);
        SetMPSText();
        var panels = Panels;
        for (var i = 0; i < all.Length; i++)
        {
            var b = all[i];
            if (b == null) continue;
            Ui.SetText(panels.profitPercentageText[i], b.save.businessBought >= 1 ? ShareText(b.mps, totalmps) : "");
        }
    }

    /// <summary>"(share%)" of one business; empty when the total is not a positive finite number.</summary>
    public string ShareText(double mps, double total)
    {
        if (!(total > 0) || !double.IsFinite(total) || !double.IsFinite(mps)) return "";
        // Divided first: a saturated profit times 100 would overflow and read as a share of 0.
        return "(" + world.NumberFormat.PercentageFormat(mps / total * 100) + "%)";
    }

    public void SetMPSText()
    {
        var text = "$ " + world.NumberFormat.MainFormat(totalmps) + world.Translations.Translate(PerSecondTerm);
        Ui.SetText(mpsText, text);
        Ui.SetText(UpgradesMpsText, text);
    }
}
