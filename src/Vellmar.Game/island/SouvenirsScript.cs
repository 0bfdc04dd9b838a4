using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The island's souvenir shop: pearls from the city's ship missions buy six souvenirs row by row, each raising one
/// lasting island effect (business speed, the profit of the first or last four businesses, tourists, star chance
/// and star gain). The shop's rules are the shared effect shop's.
/// </summary>
public sealed class SouvenirsScript : EffectShop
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
    public Text? pearlCounterText;
    public Button? getPearls;

    public int souvenirsTotal { get => boughtTotal; set => boughtTotal = value; }
    public bool[] hasSeenSouvenirs => hasSeen;
    public GameObject? souvenirsMenuObj => menuObj;
    public Text?[] souvenirQuantityText => quantityText;
    public GameObject?[] souvenirCurrentEffectObj => currentEffectObj;
    public Text?[] souvenirCurrentEffectText => currentEffectText;
    public GameObject?[] souvenirNextEffectObj => nextEffectObj;
    public Text?[] souvenirNextEffectText => nextEffectText;
    public Button?[] souvenirBuyButton => buyButton;
    public Text?[] souvenirBuyCostText => buyCostText;

    /// <summary>The souvenir milestones, once the island milestones are in the game.</summary>
    public Action MilestoneAfterPurchase = static () => { };
    /// <summary>The tourists' effect, once tourists are in the game.</summary>
    public Action TouristsEffectChanged = static () => { };

    public SouvenirsScript(GameWorld world) : base(world, path, "souvenir", souvenirArray, (int)OpenedName.IslandSouvenirShop) { }

    protected override int[]? Counts { get => save.souvenirQuantity; set => save.souvenirQuantity = value!; }
    protected override double Balance => world.PortScript.save.pearls;
    protected override void Spend(double cost) => world.CurrencyHandling.RemovePearl(cost);
    protected override bool Multiplies(int n) => multiplies[n];
    protected override double BaseEffect(int n) => baseEffect[n];
    protected override double EffectOf(int n) => souvenirEffect[n];
    protected override void AfterPurchase() => MilestoneAfterPurchase();
    protected override void ShowTotal(int total) => world.IslandStatisticsScript.SetSouvenirTexts(total);
    // A souvenir at its last row keeps the indicator plain.
    protected override bool FinishedKindsKeepIndicatorPlain => true;
    protected override Image? IndicatorImg => world.IslandMainScript.souvenirsMenuButtonImg;

    protected override void SetEffect(int n, double effect)
    {
        souvenirEffect[n] = effect;
        // The island businesses read speed and the two profit factors from the island factors.
        if (n < 3) world.IslandFactors.souvenirEffect[n] = effect;
    }

    /// <summary>Tourists and star chance "+ n%", the others "x n".</summary>
    protected override string EffectText(int n, double e) =>
        n is 3 or 4 ? "+ " + world.NumberFormat.MainFormat(e * 100) + "%" : "x " + world.NumberFormat.MainFormat(e);

    public void Initialize()
    {
        save = new Save();
        var e = world.Engine;
        var at = new ScenePath(e, path);
        menuObj = e.Find("Canvas/islandGame/islandMenus/souvenirs");
        menuObj?.SetActive(false);
        pearlCounterText = at.Get<Text>("counters/pearl/counter");
        FindList("souvenirList");
        getPearls = at.Get<Button>("getPearls");
        getPearls?.AddListener(GoToShipMissions);
        closeMenuButton = at.Get<Button>("close");
        closeMenuButton?.AddListener(CloseMenu);
    }

    /// <summary>Hands no effect on: the businesses, tourists and TV station read them in their own loads.</summary>
    public void Load()
    {
        if (ClampCounts()) world.Engine.Log.Warn("souvenirs: damaged counts brought into range");
        CalculateAllSouvenirEffects();
        SetAllSouvenirValues();
        SetEffectMode(1);
        CountSouvenirs();
        MainScreenIndicator();
    }

    public static int Rows(int n) => souvenirArray[n].Length;

    public void BuySouvenir(int SouvenirNum) => Buy(SouvenirNum);
    public void CalculateSingleSouvenirEffect(int SouvenirNum) => CalculateSingleEffect(SouvenirNum);
    public void CalculateAllSouvenirEffects() => CalculateAllEffects();

    public override void AfterPurchaseActivateEffect(int SouvenirNum)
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

    public void SetSingleSouvenirValues(int SouvenirNum) => SetSingleValues(SouvenirNum);
    public void SetAllSouvenirValues() => SetAllValues();
    public void EnableDisableSouvenirItemButtons() => EnableDisableBuyButtons();
    public void CountSouvenirs() => CountBought();

    /// <summary>The pearl balance changed: the shop's counter, buttons and the island screen's indicator follow.</summary>
    public void PearlsChanged(string counter)
    {
        Ui.SetText(pearlCounterText, counter);
        MainScreenIndicator();
        EnableDisableSouvenirItemButtons();
    }

    public void GoToShipMissions()
    {
        CloseMenu();
        world.IslandMainScript.GoToMainGame();
        world.PortScript.OpenMenu();
        world.PortScript.SwitchPortTabs(1);
    }

    private static (double, double)[] Rows(int n, int firstCost, Func<int, double> step)
    {
        var rows = new (double, double)[n];
        for (var r = 0; r < n; r++) rows[r] = (firstCost + r, step(r));
        return rows;
    }
}
