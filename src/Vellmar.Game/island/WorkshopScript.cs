using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The island workshop: every 300 seconds of play (and of time away) a batch of wood joins an uncollected pile that
/// one button moves into the wood balance; vellbars buy wood packs; wood buys five kinds of surfboard row by row,
/// each raising one lasting island effect (the shared effect shop). The wood balance and the pile change only through
/// <see cref="CurrencyHandling"/>.
/// </summary>
public sealed class WorkshopScript : EffectShop
{
    public const int surfboardNumber = 5;
    public const string path = "Canvas/islandGame/islandMenus/workshop/";
    public const int woodGainsBasic = 10;
    public const float timeForCollectible = 300;

    public sealed class Save
    {
        public int noUse = 123;
        public int[] surfboardQuantity = new int[surfboardNumber];
        public int woodAccumulated;
        public float woodAccumulatedTimePassed;
    }

    public static readonly string[] woodProductName = ["SMALL", "LARGE", "X-LARGE"];
    public static readonly int[] woodProductCost = [20, 50, 100];
    public static readonly double[] woodProductBasicQuantity = [100, 250, 500];
    public static readonly double[] woodProductBonus = [1.0, 1.1, 1.2];

    /// <summary>Per kind its rows of (wood cost, effect step); row r is the (r+1)-th purchase.</summary>
    public static readonly (double Cost, double Step)[][] surfboardArray =
    [
        // Wood per cycle.
        Table(
            (1, 1_500, 0, 1), (2, 2_000, 8_000, 1), (28, 12_000, 1_000, 1), (10, 40_000, 1_000, 10), (7, 40_000, 10_000, 10),
            (1, 130_000, 0, 20), (2, 160_000, 40_000, 20), (2, 300_000, 100_000, 30), (6, 500_000, 100_000, 40),
            (1, 2_100_000, 0, 40), (7, 3_200_000, 1_000_000, 40), (1, 10_000_000, 0, 40)),
        // Pearl-mission rewards.
        Table((1, 3_000, 0, 0.25), (3, 50_000, 10_000, 0.25)),
        // Tourist effect.
        Table(
            (1, 2_000, 0, 0.005), (2, 3_000, 100, 0.005), (3, 4_100, 200, 0.005), (50, 5_000, 100, 0.005),
            (5, 10_000, 2_000, 0.005), (3, 24_000, 2_000, 0.005), (3, 30_000, 3_000, 0.005), (16, 40_000, 10_000, 0.005),
            (4, 200_000, 20_000, 0.005), (3, 300_000, 10_000, 0.005), (1, 400_000, 0, 0.005), (41, 500_000, 10_000, 0.005),
            (11, 900_000, 10_000, 0.005)),
        // Island profit.
        Table(
            (2, 1_000, 1_500, 1.2), (1, 3_000, 0, 1.4), (1, 4_000, 0, 1.45), (30, 4_500, 100, 1.45), (30, 7_000, 100, 1.45),
            (5, 10_000, 2_000, 1.45), (6, 20_000, 4_000, 1.45), (1, 46_000, 0, 1.45), (6, 50_000, 5_000, 1.45),
            (15, 80_000, 10_000, 1.45), (7, 240_000, 10_000, 1.45), (1, 400_000, 0, 1.45), (41, 500_000, 10_000, 1.45),
            (11, 900_000, 10_000, 1.45)),
        // Star gain.
        Table(
            (1, 500, 0, 2), (1, 2_000, 0, 3), (1, 3_200, 0, 2.4), (2, 5_000, 1_000, 1.6), (36, 6_500, 100, 1.6),
            (1, 11_000, 0, 1.6), (18, 10_200, 100, 1.6), (2, 15_000, 2_000, 1.6), (2, 22_000, 2_000, 1.6),
            (2, 29_000, 1_000, 1.6), (2, 35_000, 4_000, 1.6), (27, 40_000, 10_000, 1.6), (1, 400_000, 0, 1.6),
            (41, 500_000, 10_000, 1.6), (11, 900_000, 10_000, 1.6)),
    ];
    /// <summary>Kinds 0 to 2 add from 0; kinds 3 and 4 multiply from 1.</summary>
    private static bool IsMultiplying(int n) => n >= 3;

    public Save save = new();
    public int woodGainsTotal = woodGainsBasic;
    public readonly double[] woodProductTotalQuantity = new double[3];
    public int surfboardQuantityTotal { get => boughtTotal; set => boughtTotal = value; }
    public bool[] hasSeenSerfboards => hasSeen;

    /// <summary>The five effects; the island businesses and the TV station read them from the island factors.</summary>
    public double[] surfboardEffect => world.IslandFactors.surfboardEffect;

    public GameObject? workshopMenuObj => menuObj;
    public GameObject? getWoodSubmenu;
    public Text? woodCounterText, vellbarCounterText;
    public Text?[] surfboardQuantityText => quantityText;
    public GameObject?[] surfboardCurrentEffectObj => currentEffectObj;
    public Text?[] surfboardCurrentEffectText => currentEffectText;
    public GameObject?[] surfboardNextEffectObj => nextEffectObj;
    public Text?[] surfboardNextEffectText => nextEffectText;
    public Button?[] surfboardBuyButton => buyButton;
    public Text?[] surfboardBuyCostText => buyCostText;
    public Button? woodProductionCollectButton, getWood, getWoodSubmenuCloseButton;
    public Text? woodProductionTimeLeftText, woodProductionQuantityText, woodProductionAccumulatedText;
    public readonly Button?[] woodProductButton = new Button?[3];
    public readonly Text?[] woodProductBasicQuantityText = new Text?[3], woodProductTotalQuantityText = new Text?[3];

    private IslandMainScript.Save Island => world.IslandMainScript.save;
    private NumberFormat Format => world.NumberFormat;
    private string Plain(double v) => v.ToString("G15", Format.Culture);

    public static int Rows(int n) => surfboardArray[n].Length;

    public WorkshopScript(GameWorld world) : base(world, path, "surfboard", surfboardArray, (int)OpenedName.IslandWorkshop) { }

    protected override int[]? Counts { get => save.surfboardQuantity; set => save.surfboardQuantity = value!; }
    // Only the balance pays; the uncollected pile has to be collected first.
    protected override double Balance => Island.wood;
    /// <summary>The indicator counts the uncollected pile too, while the buy buttons count the balance only.</summary>
    protected override double IndicatorBalance => Island.wood + save.woodAccumulated;
    protected override void Spend(double cost) => world.CurrencyHandling.RemoveWood(cost);
    protected override bool Multiplies(int n) => IsMultiplying(n);
    protected override double BaseEffect(int n) => IsMultiplying(n) ? 1.0 : 0.0;
    protected override double EffectOf(int n) => surfboardEffect[n];
    protected override void SetEffect(int n, double effect) => surfboardEffect[n] = effect;
    protected override void AfterPurchase() => world.IslandMilestones.CalculateSingleMilestone(3);
    protected override void ShowTotal(int total) => world.IslandStatisticsScript.SetSurfboardTexts(total);
    // Kinds at their last row are left out of the indicator; with all five there the button is plain.
    protected override bool FinishedKindsKeepIndicatorPlain => false;
    protected override Image? IndicatorImg => world.IslandMainScript.workshopMenuButtonImg;
    protected override void OnOpen() => SetTimeLeftText();

    public void Initialize()
    {
        save = new Save();
        var e = world.Engine;
        var at = new ScenePath(e, path);
        menuObj = e.Find("Canvas/islandGame/islandMenus/workshop");
        woodCounterText = at.Get<Text>("counters/wood/counter");
        vellbarCounterText = at.Get<Text>("getWoodSubmenu/bg/vellbar/counter");
        FindList("surfboardList");
        woodProductionTimeLeftText = at.Get<Text>("woodProduction/timeLeft");
        woodProductionQuantityText = at.Get<Text>("woodProduction/outputQuantity");
        woodProductionAccumulatedText = at.Get<Text>("woodProduction/collectedQuantity");
        woodProductionCollectButton = at.Get<Button>("woodProduction");
        woodProductionCollectButton?.AddListener(CollectWood);
        getWood = at.Get<Button>("getWood");
        getWood?.AddListener(WoodSubmenuOpen);
        getWoodSubmenu = at.Find("getWoodSubmenu");
        getWoodSubmenuCloseButton = at.Get<Button>("getWoodSubmenu/bg/close");
        getWoodSubmenuCloseButton?.AddListener(WoodSubmenuClose);
        for (var p = 0; p < 3; p++)
        {
            var pack = p;
            var s = "getWoodSubmenu/bg/woodProduct" + p.ToString(CultureInfo.InvariantCulture);
            woodProductButton[p] = at.Get<Button>(s);
            woodProductBasicQuantityText[p] = at.Get<Text>(s + "/basicQuantity");
            woodProductTotalQuantityText[p] = at.Get<Text>(s + "/woodQuantity");
            woodProductButton[p]?.AddListener(() => world.VellbarProductScript.SetVellbarProductPopup(woodProductName[pack]));
        }
        closeMenuButton = at.Get<Button>("close");
        closeMenuButton?.AddListener(CloseMenu);
        menuObj?.SetActive(false);
        getWoodSubmenu?.SetActive(false);
    }

    /// <summary>Hands no effect on: the ships, tourists, businesses and TV station read them in their own loads.</summary>
    public void Load()
    {
        ClampRecord();
        CalculateSurfboardEffects();
        SetAllSurfboardValues();
        SetEffectMode(1);
        CalculateWoodGains();
        CountSurfboardQuantity();
        MainScreenIndicator();
    }

    // ---- Wood --------------------------------------------------------------------------------------------------

    /// <summary>Wood per cycle: the base, the kind-0 surfboards, the wood campaign and the agents, each truncated on its own.</summary>
    private int WoodGains()
    {
        var sum = (long)woodGainsBasic + Whole(surfboardEffect[0]) + Whole(world.IslandFactors.woodCampaignEffect)
            + Whole(world.IslandBonusScript.fullAgentsSetBonus);
        return (int)Math.Clamp(sum, 0, int.MaxValue);
    }

    /// <summary>The whole part of a term; a term that is not a finite number adds nothing.</summary>
    private static long Whole(double x) => double.IsFinite(x) ? (long)Math.Clamp(Math.Truncate(x), -int.MaxValue, int.MaxValue) : 0;

    public void CalculateWoodGains()
    {
        woodGainsTotal = WoodGains();
        Ui.SetText(woodProductionQuantityText, "x " + Format.MainFormat(woodGainsTotal));
        CalculateWoodSaleProducts();
    }

    public void CalculateWoodSaleProducts()
    {
        for (var p = 0; p < 3; p++)
        {
            var basic = woodProductBasicQuantity[p] * woodGainsTotal;
            Ui.SetText(woodProductBasicQuantityText[p], Plain(basic));
            woodProductTotalQuantity[p] = basic * woodProductBonus[p];
            Ui.SetText(woodProductTotalQuantityText[p], Plain(woodProductTotalQuantity[p]));
        }
    }

    /// <summary>
    /// Advances the production cycle by the frame's time step; one long step credits every whole cycle it spans.
    /// The time left is only written while the workshop shows it, so a frame with the menu closed allocates nothing.
    /// </summary>
    public void WoodAccumulatedTimer()
    {
        if (!world.GameLoading.finishLoading || !world.IslandMainScript.IslandIsUnlocked()) return;
        save.woodAccumulatedTimePassed += world.GameUpdates.centralTime;
        if (save.woodAccumulatedTimePassed >= timeForCollectible)
        {
            var n = MathF.Truncate(save.woodAccumulatedTimePassed / timeForCollectible);
            save.woodAccumulatedTimePassed %= timeForCollectible;
            world.CurrencyHandling.AddAccumulatedWood(Batches(n, woodGainsTotal));
            MainScreenIndicator();
        }
        if (MenuIsOpen) SetTimeLeftText();
    }

    public void SetTimeLeftText() =>
        Ui.SetText(woodProductionTimeLeftText, Format.TimeFormat(Math.Max(0, timeForCollectible - save.woodAccumulatedTimePassed)));

    /// <summary>Whole cycles times wood per cycle, in 64 bits, saturating at the largest pile.</summary>
    private static int Batches(double cycles, int perCycle)
    {
        if (!(cycles > 0) || perCycle <= 0) return 0;
        var amount = cycles * perCycle;
        return amount >= int.MaxValue ? int.MaxValue : (int)amount;
    }

    /// <summary>The wood produced while away, once during loading, only for a visited and open island.</summary>
    public void OfflineWoodAccumulated()
    {
        if (!Island.playedIslandGame || !world.IslandMainScript.IslandIsUnlocked()) return;
        woodGainsTotal = WoodGains();
        var away = world.GameSession.offlineTime;
        var t = (double.IsFinite(away) && away > 0 ? away : 0) + save.woodAccumulatedTimePassed;
        var amount = Batches(Math.Truncate(t / timeForCollectible), woodGainsTotal);
        world.CurrencyHandling.AddAccumulatedWood(amount);
        Ui.SetText(world.OfflineEarningsScript.woodOfflineText, Format.MainFormat(amount));
        var rest = (float)(t % timeForCollectible);
        save.woodAccumulatedTimePassed = rest > 0 ? rest : 0;
    }

    public void CollectWood()
    {
        var pile = save.woodAccumulated;
        world.CurrencyHandling.AddWood(pile);
        world.CurrencyHandling.RemoveAccumulatedWood(pile);
    }

    public void EnableDisableWoodCollectButton()
    {
        if (woodProductionCollectButton != null) woodProductionCollectButton.Interactable = save.woodAccumulated > 0;
    }

    /// <summary>Pack <paramref name="Product"/> for vellbars; a short balance asks for the difference and buys nothing.</summary>
    public void PurchaseWoodProduct(int Product)
    {
        if ((uint)Product >= woodProductCost.Length)
        {
            world.Engine.Log.Warn($"workshop: no wood pack with the code {Product}; nothing bought");
            return;
        }
        var cost = woodProductCost[Product];
        var vellbars = world.StoreScript.save.vellbars;
        if (vellbars < cost)
        {
            world.StoreScript.NeedVellbars(cost - vellbars);
            return;
        }
        var money = world.CurrencyHandling;
        money.AddWood(woodProductTotalQuantity[Product]);
        money.RemoveVellbars(cost);
        var bought = world.StoreScript.save.woodBought;
        if (bought != null && Product < bought.Length && bought[Product] < int.MaxValue) bought[Product]++;
    }

    // ---- Surfboards --------------------------------------------------------------------------------------------

    public void BuySurfboard(int SurfboardNum) => Buy(SurfboardNum);
    public void CalculateSingleSurfboardEffect(int SurfboardNum) => CalculateSingleEffect(SurfboardNum);
    public void CalculateSurfboardEffects() => CalculateAllEffects();

    public override void AfterPurchaseActivateEffect(int SurfboardNum)
    {
        var r = world.IslandRecompute;
        switch (SurfboardNum)
        {
            case 0: CalculateWoodGains(); break;
            case 1: world.ShipsScript.CalculatePearlMissionRewards(); break;
            case 2: world.TouristsScript.CalculateTouristsEffect(); r.Profits(); r.Stars(); break;
            case 3: r.Profits(); break;
            default: r.Stars(); break;
        }
    }

    /// <summary>Wood "+ n", the pearl and tourist kinds "+ n%", the profit and star kinds "x n".</summary>
    protected override string EffectText(int n, double e) => n switch
    {
        0 => "+ " + Format.MainFormat(e),
        1 or 2 => "+ " + Format.MainFormat(e * 100) + "%",
        _ => "x " + Format.MainFormat(e),
    };

    public void SetSingleSurfboardValues(int SurfboardNum) => SetSingleValues(SurfboardNum);
    public void SetAllSurfboardValues() => SetAllValues();
    public void EnableDisableSurfboardItemButtons() => EnableDisableBuyButtons();
    public void CountSurfboardQuantity() => CountBought();

    // ---- Menu --------------------------------------------------------------------------------------------------

    public void WoodSubmenuOpen()
    {
        getWoodSubmenu?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.IslandWorkshopGetWoodSubmenu);
    }

    public void WoodSubmenuClose()
    {
        getWoodSubmenu?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.IslandWorkshopGetWoodSubmenu);
    }

    // ---- Records -----------------------------------------------------------------------------------------------

    /// <summary>
    /// A damaged record takes five counts, each between 0 and its table's rows, a pile of 0 or more and a timer
    /// inside its cycle, each fix with one log line.
    /// </summary>
    private void ClampRecord()
    {
        save ??= new Save();
        var log = world.Engine.Log;
        if (ClampCounts()) log.Warn("workshop: damaged surfboard counts brought into range");
        if (save.woodAccumulated < 0)
        {
            log.Warn($"workshop: woodAccumulated {save.woodAccumulated} was negative; 0 kept");
            save.woodAccumulated = 0;
        }
        var t = save.woodAccumulatedTimePassed;
        if (!(t >= 0 && t <= timeForCollectible))
        {
            var kept = t > timeForCollectible ? timeForCollectible : 0;
            log.Warn($"workshop: woodAccumulatedTimePassed {t} was out of range; {kept} kept");
            save.woodAccumulatedTimePassed = kept;
        }
    }

    /// <summary>Rows from runs of (count, first cost, amount dearer per row, effect step), in table order.</summary>
    private static (double, double)[] Table(params (int Count, double First, double Plus, double Step)[] runs)
    {
        var rows = new List<(double, double)>();
        foreach (var (count, first, plus, step) in runs)
            for (var i = 0; i < count; i++) rows.Add((first + i * plus, step));
        return rows.ToArray();
    }
}
