using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The island's souvenir shop: pearls from the city's ship missions buy six souvenirs row by row, each raising one
/// lasting island effect (business speed, the profit of the first or last four businesses, tourists, star chance
/// and star gain). A damaged count never reads past a table: it is clamped at load and the last row refuses.
/// </summary>
public sealed class SouvenirsScript(GameWorld world)
{
    public const int souvenirNumber = 6;
    public const string path = "Canvas/islandGame/islandMenus/souvenirs/";

    public sealed class Save
    {
        public int noUse = 123;
        public int[] souvenirQuantity = new int[souvenirNumber];
    }

    /// <summary>Per souvenir its rows of (pearl cost, effect step).</summary>
    public static readonly (double Cost, double Step)[][] souvenirArray =
    [
        Rows(20, 40, r => r < 5 ? 0.2 : r < 10 ? 0.3 : r < 15 ? 0.4 : 0.5),
        Rows(35, 40, _ => 1.45),
        Rows(35, 40, _ => 1.45),
        Rows(25, 40, r => r < 6 ? 0.005 : 0.01),
        Rows(20, 65, _ => 0.005),
        Rows(30, 40, _ => 1.6),
    ];
    /// <summary>Souvenirs 1, 2 and 5 multiply from 1; 0 adds from 1; 3 and 4 add from 0.</summary>
    private static readonly bool[] multiplies = [false, true, true, false, false, true];
    private static readonly double[] baseEffect = [1, 1, 1, 0, 0, 1];

    public Save save = new();
    public readonly double[] souvenirEffect = [1, 1, 1, 0, 0, 1];
    public int souvenirsTotal;
    public readonly bool[] hasSeenSouvenirs = new bool[souvenirNumber];

    public GameObject? souvenirsMenuObj;
    public Text? pearlCounterText;
    public readonly Text?[] souvenirQuantityText = new Text?[souvenirNumber];
    public readonly GameObject?[] souvenirCurrentEffectObj = new GameObject?[souvenirNumber];
    public readonly Text?[] souvenirCurrentEffectText = new Text?[souvenirNumber];
    public readonly GameObject?[] souvenirNextEffectObj = new GameObject?[souvenirNumber];
    public readonly Text?[] souvenirNextEffectText = new Text?[souvenirNumber];
    public readonly Button?[] souvenirBuyButton = new Button?[souvenirNumber];
    public readonly Text?[] souvenirBuyCostText = new Text?[souvenirNumber];
    public Button? setCurrentEffectButton, setNextEffectButton, getPearls, closeMenuButton;
    public Image? setCurrentEffectButtonImg, setNextEffectButtonImg;

    private double Pearls => world.PortScript.save.pearls;
    private NumberFormat Format => world.NumberFormat;

    public void Initialize()
    {
        save = new Save();
        var e = world.Engine;
        T? C<T>(string p) where T : class => e.Find(path + p)?.GetComponent<T>();
        souvenirsMenuObj = e.Find("Canvas/islandGame/islandMenus/souvenirs");
        souvenirsMenuObj?.SetActive(false);
        pearlCounterText = C<Text>("counters/pearl/counter");
        for (var n = 0; n < souvenirNumber; n++)
        {
            var kind = n;
            var s = "souvenirList/souvenir" + n.ToString(CultureInfo.InvariantCulture);
            souvenirQuantityText[n] = C<Text>(s + "/souvenirQuantity");
            souvenirCurrentEffectObj[n] = e.Find(path + s + "/souvenirCurrentEffect");
            souvenirCurrentEffectText[n] = C<Text>(s + "/souvenirCurrentEffect/effect");
            souvenirNextEffectObj[n] = e.Find(path + s + "/souvenirNextEffect");
            souvenirNextEffectText[n] = C<Text>(s + "/souvenirNextEffect/effect");
            souvenirBuyButton[n] = C<Button>(s + "/souvenirBuyButton");
            souvenirBuyCostText[n] = C<Text>(s + "/souvenirBuyButton/souvenirCostText");
            souvenirBuyButton[n]?.AddListener(() => BuySouvenir(kind));
        }
        setCurrentEffectButton = C<Button>("changeEffectMode/currentEffect");
        setCurrentEffectButtonImg = C<Image>("changeEffectMode/currentEffect");
        setNextEffectButton = C<Button>("changeEffectMode/nextEffect");
        setNextEffectButtonImg = C<Image>("changeEffectMode/nextEffect");
        setCurrentEffectButton?.AddListener(() => SetEffectMode(0));
        setNextEffectButton?.AddListener(() => SetEffectMode(1));
        getPearls = C<Button>("getPearls");
        getPearls?.AddListener(GoToShipMissions);
        closeMenuButton = C<Button>("close");
        closeMenuButton?.AddListener(CloseMenu);
    }

    /// <summary>Hands no effect on: the businesses, tourists and TV station read them in their own loads.</summary>
    public void Load()
    {
        ClampRecord();
        CalculateAllSouvenirEffects();
        SetAllSouvenirValues();
        SetEffectMode(1);
        CountSouvenirs();
        MainScreenIndicator();
    }

    public static int Rows(int n) => souvenirArray[n].Length;

    /// <summary>
    /// Rows bought of a souvenir, read safely: the pearl counters and the notation step of the load reach the shop
    /// before its own load has brought a damaged record into range.
    /// </summary>
    public int Quantity(int n)
    {
        var q = save.souvenirQuantity;
        return q != null && n < q.Length ? Math.Clamp(q[n], 0, Rows(n)) : 0;
    }

    public void BuySouvenir(int SouvenirNum)
    {
        if ((uint)SouvenirNum >= souvenirNumber) return;
        var q = Quantity(SouvenirNum);
        // The last row is the end of the table: nothing more to sell.
        if (q >= Rows(SouvenirNum)) return;
        var cost = souvenirArray[SouvenirNum][q].Cost;
        if (cost > Pearls) return;
        world.CurrencyHandling.RemovePearl(cost);
        save.souvenirQuantity[SouvenirNum] = q + 1;
        CalculateSingleSouvenirEffect(SouvenirNum);
        SetSingleSouvenirValues(SouvenirNum);
        AfterPurchaseActivateEffect(SouvenirNum);
        EnableDisableSouvenirItemButtons();
        CountSouvenirs();
        MilestoneAfterPurchase();
    }

    /// <summary>The souvenir milestones, once the island milestones are in the game.</summary>
    public Action MilestoneAfterPurchase = static () => { };

    public void CalculateSingleSouvenirEffect(int SouvenirNum)
    {
        var rows = souvenirArray[SouvenirNum];
        var q = Quantity(SouvenirNum);
        var e = baseEffect[SouvenirNum];
        for (var r = 0; r < q; r++) e = multiplies[SouvenirNum] ? e * rows[r].Step : e + rows[r].Step;
        souvenirEffect[SouvenirNum] = e;
        // The island businesses read speed and the two profit factors from the island factors.
        if (SouvenirNum < 3) world.IslandFactors.souvenirEffect[SouvenirNum] = e;
    }

    public void CalculateAllSouvenirEffects()
    {
        for (var n = 0; n < souvenirNumber; n++) CalculateSingleSouvenirEffect(n);
    }

    public void AfterPurchaseActivateEffect(int SouvenirNum)
    {
        var r = world.IslandRecompute;
        switch (SouvenirNum)
        {
            case 0: r.CycleTimes(); r.Profits(); break;
            case 1 or 2: r.Profits(); break;
            case 3: TouristsEffectChanged(); r.Profits(); r.Stars(); break;
            default: r.Stars(); break;
        }
    }

    /// <summary>The tourists' effect, once tourists are in the game.</summary>
    public Action TouristsEffectChanged = static () => { };

    public void SetSingleSouvenirValues(int SouvenirNum)
    {
        var n = SouvenirNum;
        var q = Quantity(n);
        var e = souvenirEffect[n];
        var percent = n is 3 or 4;
        Ui.SetText(souvenirQuantityText[n], "x " + q.ToString(CultureInfo.InvariantCulture));
        Ui.SetText(souvenirCurrentEffectText[n], percent ? "+ " + Format.MainFormat(e * 100) + "%" : "x " + Format.MainFormat(e));
        if (q < Rows(n))
        {
            var (cost, step) = souvenirArray[n][q];
            var next = multiplies[n] ? e * step : e + step;
            Ui.SetText(souvenirNextEffectText[n], percent ? "+ " + Format.MainFormat(next * 100) + "%" : "x " + Format.MainFormat(next));
            Ui.SetText(souvenirBuyCostText[n], cost.ToString("G15", Format.Culture));
        }
        else
        {
            Ui.SetText(souvenirNextEffectText[n], "-");
            Ui.SetText(souvenirBuyCostText[n], "MAX");
        }
    }

    public void SetAllSouvenirValues()
    {
        for (var n = 0; n < souvenirNumber; n++) SetSingleSouvenirValues(n);
    }

    private bool Affordable(int n, int q) => q < Rows(n) && souvenirArray[n][q].Cost <= Pearls;

    public void EnableDisableSouvenirItemButtons()
    {
        if (!world.IslandMainScript.IslandIsUnlocked() || !MenuIsOpen) return;
        for (var n = 0; n < souvenirNumber; n++)
            if (souvenirBuyButton[n] is { } b) b.Interactable = Affordable(n, Quantity(n));
    }

    public void CountSouvenirs()
    {
        var total = 0;
        for (var n = 0; n < souvenirNumber; n++) total += Quantity(n);
        souvenirsTotal = total;
        world.IslandStatisticsScript.SetSouvenirTexts(souvenirsTotal);
    }

    public void HasSeenOnExit()
    {
        for (var n = 0; n < souvenirNumber; n++)
        {
            var q = Quantity(n);
            hasSeenSouvenirs[n] = q >= Rows(n) || Affordable(n, q);
        }
    }

    /// <summary>
    /// Lit by the first affordable unseen souvenir with a row left; otherwise lit only while all six have a row left
    /// and are affordable, so a single souvenir at its last row leaves it plain.
    /// </summary>
    public void MainScreenIndicator()
    {
        var sprites = world.SpritesScript.menuIslandButtonSprite;
        var all = true;
        for (var n = 0; n < souvenirNumber; n++)
        {
            var affordable = Affordable(n, Quantity(n));
            if (affordable && !hasSeenSouvenirs[n])
            {
                Ui.SetImage(world.IslandMainScript.souvenirsMenuButtonImg, sprites[1]);
                return;
            }
            all &= affordable;
        }
        Ui.SetImage(world.IslandMainScript.souvenirsMenuButtonImg, sprites[all ? 1 : 0]);
    }

    public void SetEffectMode(int EffectMode)
    {
        var fat = world.SpritesScript.buttonFatSprite;
        var current = EffectMode == 0;
        Ui.SetImage(setCurrentEffectButtonImg, fat[current ? 1 : 0]);
        Ui.SetImage(setNextEffectButtonImg, fat[current ? 0 : 1]);
        for (var n = 0; n < souvenirNumber; n++)
        {
            souvenirCurrentEffectObj[n]?.SetActive(current);
            souvenirNextEffectObj[n]?.SetActive(!current);
        }
    }

    /// <summary>The pearl balance changed: the shop's counter, buttons and the island screen's indicator follow.</summary>
    public void PearlsChanged(string counter)
    {
        Ui.SetText(pearlCounterText, counter);
        MainScreenIndicator();
        EnableDisableSouvenirItemButtons();
    }

    public bool MenuIsOpen => souvenirsMenuObj is { ActiveSelf: true };

    public void OpenMenu()
    {
        souvenirsMenuObj?.SetActive(true);
        EnableDisableSouvenirItemButtons();
        world.IslandMainScript.CloseIslandScreen();
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.IslandSouvenirShop);
    }

    public void CloseMenu()
    {
        world.IslandMainScript.OpenIslandScreen();
        souvenirsMenuObj?.SetActive(false);
        HasSeenOnExit();
        MainScreenIndicator();
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.IslandSouvenirShop);
    }

    public void GoToShipMissions()
    {
        CloseMenu();
        world.IslandMainScript.GoToMainGame();
        world.PortScript.OpenMenu();
        world.PortScript.SwitchPortTabs(1);
    }

    /// <summary>A damaged record takes six counts, each between 0 and its table's rows, with one log line.</summary>
    private void ClampRecord()
    {
        var q = save.souvenirQuantity;
        var fixedUp = false;
        if (q is not { Length: souvenirNumber })
        {
            var n = new int[souvenirNumber];
            if (q != null) Array.Copy(q, n, Math.Min(q.Length, souvenirNumber));
            save.souvenirQuantity = q = n;
            fixedUp = true;
        }
        for (var n = 0; n < souvenirNumber; n++)
        {
            var c = Math.Clamp(q[n], 0, Rows(n));
            if (c == q[n]) continue;
            q[n] = c;
            fixedUp = true;
        }
        if (fixedUp) world.Engine.Log.Warn("souvenirs: damaged counts brought into range");
    }

    private static (double, double)[] Rows(int n, int firstCost, Func<int, double> step)
    {
        var rows = new (double, double)[n];
        for (var r = 0; r < n; r++) rows[r] = (firstCost + r, step(r));
        return rows;
    }
}
