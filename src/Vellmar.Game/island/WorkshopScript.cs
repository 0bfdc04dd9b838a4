using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The island workshop: every 300 seconds of play (and of time away) a batch of wood joins an uncollected pile that
/// one button moves into the wood balance; vellbars buy wood packs; wood buys five kinds of surfboard row by row,
/// each raising one lasting island effect. The wood balance and the pile change only through
/// <see cref="CurrencyHandling"/>. A damaged count never reads past a table: it is clamped at load and the last row
/// refuses.
/// </summary>
public sealed class WorkshopScript(GameWorld world)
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
    private static bool Multiplies(int n) => n >= 3;

    public Save save = new();
    public int woodGainsTotal = woodGainsBasic;
    public readonly double[] woodProductTotalQuantity = new double[3];
    public int surfboardQuantityTotal;
    public readonly bool[] hasSeenSerfboards = new bool[surfboardNumber];

    /// <summary>The five effects; the island businesses and the TV station read them from the island factors.</summary>
    public double[] surfboardEffect => world.IslandFactors.surfboardEffect;

    public GameObject? workshopMenuObj, getWoodSubmenu;
    public Text? woodCounterText, vellbarCounterText;
    public readonly Text?[] surfboardQuantityText = new Text?[surfboardNumber];
    public readonly GameObject?[] surfboardCurrentEffectObj = new GameObject?[surfboardNumber];
    public readonly Text?[] surfboardCurrentEffectText = new Text?[surfboardNumber];
    public readonly GameObject?[] surfboardNextEffectObj = new GameObject?[surfboardNumber];
    public readonly Text?[] surfboardNextEffectText = new Text?[surfboardNumber];
    public readonly Button?[] surfboardBuyButton = new Button?[surfboardNumber];
    public readonly Text?[] surfboardBuyCostText = new Text?[surfboardNumber];
    public Button? setCurrentEffectButton, setNextEffectButton, woodProductionCollectButton, getWood, getWoodSubmenuCloseButton, closeMenuButton;
    public Image? setCurrentEffectButtonImg, setNextEffectButtonImg;
    public Text? woodProductionTimeLeftText, woodProductionQuantityText, woodProductionAccumulatedText;
    public readonly Button?[] woodProductButton = new Button?[3];
    public readonly Text?[] woodProductBasicQuantityText = new Text?[3], woodProductTotalQuantityText = new Text?[3];

    private IslandMainScript.Save Island => world.IslandMainScript.save;
    private NumberFormat Format => world.NumberFormat;
    private string Plain(double v) => v.ToString("G15", Format.Culture);

    public static int Rows(int n) => surfboardArray[n].Length;

    public void Initialize()
    {
        save = new Save();
        var e = world.Engine;
        T? C<T>(string p) where T : class => e.Find(path + p)?.GetComponent<T>();
        workshopMenuObj = e.Find("Canvas/islandGame/islandMenus/workshop");
        woodCounterText = C<Text>("counters/wood/counter");
        vellbarCounterText = C<Text>("getWoodSubmenu/bg/vellbar/counter");
        for (var n = 0; n < surfboardNumber; n++)
        {
            var kind = n;
            var s = "surfboardList/surfboard" + n.ToString(CultureInfo.InvariantCulture);
            surfboardQuantityText[n] = C<Text>(s + "/surfboardQuantity");
            surfboardCurrentEffectObj[n] = e.Find(path + s + "/surfboardCurrentEffect");
            surfboardCurrentEffectText[n] = C<Text>(s + "/surfboardCurrentEffect/effect");
            surfboardNextEffectObj[n] = e.Find(path + s + "/surfboardNextEffect");
            surfboardNextEffectText[n] = C<Text>(s + "/surfboardNextEffect/effect");
            surfboardBuyButton[n] = C<Button>(s + "/surfboardBuyButton");
            surfboardBuyCostText[n] = C<Text>(s + "/surfboardBuyButton/surfboardCostText");
            surfboardBuyButton[n]?.AddListener(() => BuySurfboard(kind));
        }
        setCurrentEffectButton = C<Button>("changeEffectMode/currentEffect");
        setCurrentEffectButtonImg = C<Image>("changeEffectMode/currentEffect");
        setNextEffectButton = C<Button>("changeEffectMode/nextEffect");
        setNextEffectButtonImg = C<Image>("changeEffectMode/nextEffect");
        setCurrentEffectButton?.AddListener(() => SetEffectMode(0));
        setNextEffectButton?.AddListener(() => SetEffectMode(1));
        woodProductionTimeLeftText = C<Text>("woodProduction/timeLeft");
        woodProductionQuantityText = C<Text>("woodProduction/outputQuantity");
        woodProductionAccumulatedText = C<Text>("woodProduction/collectedQuantity");
        woodProductionCollectButton = C<Button>("woodProduction");
        woodProductionCollectButton?.AddListener(CollectWood);
        getWood = C<Button>("getWood");
        getWood?.AddListener(WoodSubmenuOpen);
        getWoodSubmenu = e.Find(path + "getWoodSubmenu");
        getWoodSubmenuCloseButton = C<Button>("getWoodSubmenu/bg/close");
        getWoodSubmenuCloseButton?.AddListener(WoodSubmenuClose);
        for (var p = 0; p < 3; p++)
        {
            var pack = p;
            var s = "getWoodSubmenu/bg/woodProduct" + p.ToString(CultureInfo.InvariantCulture);
            woodProductButton[p] = C<Button>(s);
            woodProductBasicQuantityText[p] = C<Text>(s + "/basicQuantity");
            woodProductTotalQuantityText[p] = C<Text>(s + "/woodQuantity");
            woodProductButton[p]?.AddListener(() => world.VellbarProductScript.SetVellbarProductPopup(woodProductName[pack]));
        }
        closeMenuButton = C<Button>("close");
        closeMenuButton?.AddListener(CloseMenu);
        workshopMenuObj?.SetActive(false);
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

    /// <summary>Rows bought of a kind, read safely, also before the load has brought a damaged record into range.</summary>
    public int Quantity(int n)
    {
        var q = save.surfboardQuantity;
        return q != null && n < q.Length ? Math.Clamp(q[n], 0, Rows(n)) : 0;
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
        Ui.SetText(woodProductionTimeLeftText, Format.TimeFormat(timeForCollectible - save.woodAccumulatedTimePassed));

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

    public void BuySurfboard(int SurfboardNum)
    {
        if ((uint)SurfboardNum >= surfboardNumber) return;
        var q = Quantity(SurfboardNum);
        // The last row is the end of the table: nothing more to sell.
        if (q >= Rows(SurfboardNum)) return;
        var cost = surfboardArray[SurfboardNum][q].Cost;
        // Only the balance pays; the uncollected pile has to be collected first.
        if (cost > Island.wood) return;
        world.CurrencyHandling.RemoveWood(cost);
        save.surfboardQuantity[SurfboardNum] = q + 1;
        CalculateSingleSurfboardEffect(SurfboardNum);
        SetSingleSurfboardValues(SurfboardNum);
        AfterPurchaseActivateEffect(SurfboardNum);
        EnableDisableSurfboardItemButtons();
        CountSurfboardQuantity();
        world.IslandMilestones.CalculateSingleMilestone(3);
    }

    public void CalculateSingleSurfboardEffect(int SurfboardNum)
    {
        var rows = surfboardArray[SurfboardNum];
        var q = Quantity(SurfboardNum);
        var multiplies = Multiplies(SurfboardNum);
        var e = multiplies ? 1.0 : 0.0;
        for (var r = 0; r < q; r++) e = multiplies ? e * rows[r].Step : e + rows[r].Step;
        surfboardEffect[SurfboardNum] = e;
    }

    public void CalculateSurfboardEffects()
    {
        for (var n = 0; n < surfboardNumber; n++) CalculateSingleSurfboardEffect(n);
    }

    /// <summary>Passes a new effect on to what reads it, so it shows at once.</summary>
    public void AfterPurchaseActivateEffect(int SurfboardNum)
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

    public void SetSingleSurfboardValues(int SurfboardNum)
    {
        var n = SurfboardNum;
        var q = Quantity(n);
        var e = surfboardEffect[n];
        Ui.SetText(surfboardQuantityText[n], "x " + q.ToString(CultureInfo.InvariantCulture));
        Ui.SetText(surfboardCurrentEffectText[n], EffectText(n, e));
        if (q < Rows(n))
        {
            var (cost, step) = surfboardArray[n][q];
            Ui.SetText(surfboardNextEffectText[n], EffectText(n, Multiplies(n) ? e * step : e + step));
            Ui.SetText(surfboardBuyCostText[n], Plain(cost));
        }
        else
        {
            Ui.SetText(surfboardNextEffectText[n], "-");
            Ui.SetText(surfboardBuyCostText[n], "MAX");
        }
    }

    /// <summary>Wood "+ n", the pearl and tourist kinds "+ n%", the profit and star kinds "x n".</summary>
    private string EffectText(int n, double e) => n switch
    {
        0 => "+ " + Format.MainFormat(e),
        1 or 2 => "+ " + Format.MainFormat(e * 100) + "%",
        _ => "x " + Format.MainFormat(e),
    };

    public void SetAllSurfboardValues()
    {
        for (var n = 0; n < surfboardNumber; n++) SetSingleSurfboardValues(n);
    }

    private bool CanBuy(int n, int q) => q < Rows(n) && Island.wood >= surfboardArray[n][q].Cost;

    /// <summary>The indicator counts the uncollected pile too, while the buy buttons count the balance only.</summary>
    private bool Affordable(int n, int q) => q < Rows(n) && surfboardArray[n][q].Cost <= Island.wood + save.woodAccumulated;

    public void EnableDisableSurfboardItemButtons()
    {
        if (!world.IslandMainScript.IslandIsUnlocked() || !MenuIsOpen) return;
        for (var n = 0; n < surfboardNumber; n++)
            if (surfboardBuyButton[n] is { } b) b.Interactable = CanBuy(n, Quantity(n));
    }

    public void CountSurfboardQuantity()
    {
        var total = 0L;
        for (var n = 0; n < surfboardNumber; n++) total += Quantity(n);
        surfboardQuantityTotal = (int)total;
        world.IslandStatisticsScript.SetSurfboardTexts(surfboardQuantityTotal);
    }

    public void HasSeenOnExit()
    {
        for (var n = 0; n < surfboardNumber; n++)
        {
            var q = Quantity(n);
            hasSeenSerfboards[n] = q >= Rows(n) || Affordable(n, q);
        }
    }

    /// <summary>
    /// Lit by the first affordable unseen kind with a row left; otherwise lit only while every kind with a row left
    /// is affordable. Kinds at their last row are skipped, and with all five there the button is plain.
    /// </summary>
    public void MainScreenIndicator()
    {
        var sprites = world.SpritesScript.menuIslandButtonSprite;
        var anyLeft = false;
        var all = true;
        for (var n = 0; n < surfboardNumber; n++)
        {
            var q = Quantity(n);
            if (q >= Rows(n)) continue;
            anyLeft = true;
            var affordable = Affordable(n, q);
            if (affordable && !hasSeenSerfboards[n])
            {
                Ui.SetImage(world.IslandMainScript.workshopMenuButtonImg, sprites[1]);
                return;
            }
            all &= affordable;
        }
        Ui.SetImage(world.IslandMainScript.workshopMenuButtonImg, sprites[anyLeft && all ? 1 : 0]);
    }

    public void SetEffectMode(int EffectMode)
    {
        var fat = world.SpritesScript.buttonFatSprite;
        var current = EffectMode == 0;
        Ui.SetImage(setCurrentEffectButtonImg, fat[current ? 1 : 0]);
        Ui.SetImage(setNextEffectButtonImg, fat[current ? 0 : 1]);
        for (var n = 0; n < surfboardNumber; n++)
        {
            surfboardCurrentEffectObj[n]?.SetActive(current);
            surfboardNextEffectObj[n]?.SetActive(!current);
        }
    }

    // ---- Menu --------------------------------------------------------------------------------------------------

    public bool MenuIsOpen => workshopMenuObj is { ActiveSelf: true };

    public void OpenMenu()
    {
        workshopMenuObj?.SetActive(true);
        EnableDisableSurfboardItemButtons();
        SetTimeLeftText();
        world.IslandMainScript.CloseIslandScreen();
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.IslandWorkshop);
    }

    public void CloseMenu()
    {
        HasSeenOnExit();
        MainScreenIndicator();
        world.IslandMainScript.OpenIslandScreen();
        workshopMenuObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.IslandWorkshop);
    }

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
        var q = save.surfboardQuantity;
        var fixedUp = false;
        if (q is not { Length: surfboardNumber })
        {
            var n = new int[surfboardNumber];
            if (q != null) Array.Copy(q, n, Math.Min(q.Length, surfboardNumber));
            save.surfboardQuantity = q = n;
            fixedUp = true;
        }
        for (var n = 0; n < surfboardNumber; n++)
        {
            var c = Math.Clamp(q[n], 0, Rows(n));
            if (c == q[n]) continue;
            q[n] = c;
            fixedUp = true;
        }
        if (fixedUp) log.Warn("workshop: damaged surfboard counts brought into range");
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
