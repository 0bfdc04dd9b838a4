using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// An island shop of lasting effects (the souvenirs, the workshop's surfboards): kinds bought row by row from a
/// table of (cost, effect step), each row adding to or multiplying its kind's effect, a list with the current or
/// the next effect shown, buy buttons that follow the balance, and the island screen's indicator. A damaged count
/// never reads past a table: it is read clamped, brought into range at load, and the last row refuses. A
/// subclass brings its table, currency, effect texts and what each new effect recalculates.
/// </summary>
public abstract class EffectShop
{
    protected readonly GameWorld world;
    private readonly string path;
    private readonly string word;
    private readonly (double Cost, double Step)[][] table;
    private readonly int menuId;
    private readonly int kinds;

    protected readonly Text?[] quantityText;
    protected readonly GameObject?[] currentEffectObj, nextEffectObj;
    protected readonly Text?[] currentEffectText, nextEffectText;
    protected readonly Button?[] buyButton;
    protected readonly Text?[] buyCostText;
    protected readonly bool[] hasSeen;
    protected GameObject? menuObj;
    protected int boughtTotal;

    public Button? setCurrentEffectButton, setNextEffectButton, closeMenuButton;
    public Image? setCurrentEffectButtonImg, setNextEffectButtonImg;

    /// <param name="word">The word the list's objects are named with ("souvenir", "surfboard").</param>
    protected EffectShop(GameWorld world, string path, string word, (double Cost, double Step)[][] table, int menuId)
    {
        this.world = world;
        this.path = path;
        this.word = word;
        this.table = table;
        this.menuId = menuId;
        kinds = table.Length;
        quantityText = new Text?[kinds];
        currentEffectObj = new GameObject?[kinds];
        currentEffectText = new Text?[kinds];
        nextEffectObj = new GameObject?[kinds];
        nextEffectText = new Text?[kinds];
        buyButton = new Button?[kinds];
        buyCostText = new Text?[kinds];
        hasSeen = new bool[kinds];
    }

    /// <summary>Rows bought of each kind, in the shop's record.</summary>
    protected abstract int[]? Counts { get; set; }
    /// <summary>The balance the buy buttons and a purchase count.</summary>
    protected abstract double Balance { get; }
    /// <summary>The balance the island screen's indicator counts.</summary>
    protected virtual double IndicatorBalance => Balance;
    protected abstract void Spend(double cost);
    protected abstract bool Multiplies(int n);
    protected abstract double BaseEffect(int n);
    protected abstract double EffectOf(int n);
    protected abstract void SetEffect(int n, double effect);
    protected abstract string EffectText(int n, double effect);
    /// <summary>Passes a new effect on to what reads it, so it shows at once.</summary>
    public abstract void AfterPurchaseActivateEffect(int n);
    protected abstract void AfterPurchase();
    protected abstract void ShowTotal(int total);
    /// <summary>Whether a kind at its last row keeps the indicator plain (true) or is left out of it.</summary>
    protected abstract bool FinishedKindsKeepIndicatorPlain { get; }
    protected abstract Image? IndicatorImg { get; }
    protected virtual void OnOpen() { }

    protected int RowsOf(int n) => table[n].Length;

    /// <summary>
    /// Rows bought of a kind, read safely: counters and texts of the load reach the shop before its own load has
    /// brought a damaged record into range.
    /// </summary>
    public int Quantity(int n)
    {
        var q = Counts;
        return q != null && n < q.Length ? Math.Clamp(q[n], 0, RowsOf(n)) : 0;
    }

    /// <summary>Finds the list under "<paramref name="listName"/>/" and the effect-mode buttons, and binds them.</summary>
    protected void FindList(string listName)
    {
        var e = world.Engine;
        var at = new ScenePath(e, path);
        for (var n = 0; n < kinds; n++)
        {
            var kind = n;
            var s = listName + "/" + word + n.ToString(CultureInfo.InvariantCulture) + "/" + word;
            quantityText[n] = at.Get<Text>(s + "Quantity");
            currentEffectObj[n] = at.Find(s + "CurrentEffect");
            currentEffectText[n] = at.Get<Text>(s + "CurrentEffect/effect");
            nextEffectObj[n] = at.Find(s + "NextEffect");
            nextEffectText[n] = at.Get<Text>(s + "NextEffect/effect");
            buyButton[n] = at.Get<Button>(s + "BuyButton");
            buyCostText[n] = at.Get<Text>(s + "BuyButton/" + word + "CostText");
            buyButton[n]?.AddListener(() => Buy(kind));
        }
        setCurrentEffectButton = at.Get<Button>("changeEffectMode/currentEffect");
        setCurrentEffectButtonImg = at.Get<Image>("changeEffectMode/currentEffect");
        setNextEffectButton = at.Get<Button>("changeEffectMode/nextEffect");
        setNextEffectButtonImg = at.Get<Image>("changeEffectMode/nextEffect");
        setCurrentEffectButton?.AddListener(() => SetEffectMode(0));
        setNextEffectButton?.AddListener(() => SetEffectMode(1));
    }

    protected void Buy(int n)
    {
        if ((uint)n >= kinds) return;
        var q = Quantity(n);
        // The last row is the end of the table: nothing more to sell.
        if (q >= RowsOf(n)) return;
        var cost = table[n][q].Cost;
        if (cost > Balance) return;
        Spend(cost);
        Counts![n] = q + 1;
        CalculateSingleEffect(n);
        SetSingleValues(n);
        AfterPurchaseActivateEffect(n);
        EnableDisableBuyButtons();
        CountBought();
        AfterPurchase();
    }

    protected void CalculateSingleEffect(int n)
    {
        var rows = table[n];
        var q = Quantity(n);
        var multiplies = Multiplies(n);
        var e = BaseEffect(n);
        for (var r = 0; r < q; r++) e = multiplies ? e * rows[r].Step : e + rows[r].Step;
        SetEffect(n, e);
    }

    protected void CalculateAllEffects()
    {
        for (var n = 0; n < kinds; n++) CalculateSingleEffect(n);
    }

    protected void SetSingleValues(int n)
    {
        var q = Quantity(n);
        var e = EffectOf(n);
        Ui.SetText(quantityText[n], "x " + q.ToString(CultureInfo.InvariantCulture));
        Ui.SetText(currentEffectText[n], EffectText(n, e));
        if (q < RowsOf(n))
        {
            var (cost, step) = table[n][q];
            Ui.SetText(nextEffectText[n], EffectText(n, Multiplies(n) ? e * step : e + step));
            Ui.SetText(buyCostText[n], cost.ToString("G15", world.NumberFormat.Culture));
        }
        else
        {
            Ui.SetText(nextEffectText[n], "-");
            Ui.SetText(buyCostText[n], "MAX");
        }
    }

    protected void SetAllValues()
    {
        for (var n = 0; n < kinds; n++) SetSingleValues(n);
    }

    private bool CanBuy(int n, int q) => q < RowsOf(n) && table[n][q].Cost <= Balance;
    private bool Affordable(int n, int q) => q < RowsOf(n) && table[n][q].Cost <= IndicatorBalance;

    protected void EnableDisableBuyButtons()
    {
        if (!world.IslandMainScript.IslandIsUnlocked() || !MenuIsOpen) return;
        for (var n = 0; n < kinds; n++)
            if (buyButton[n] is { } b) b.Interactable = CanBuy(n, Quantity(n));
    }

    protected void CountBought()
    {
        var total = 0L;
        for (var n = 0; n < kinds; n++) total += Quantity(n);
        boughtTotal = (int)total;
        ShowTotal(boughtTotal);
    }

    public void HasSeenOnExit()
    {
        for (var n = 0; n < kinds; n++)
        {
            var q = Quantity(n);
            hasSeen[n] = q >= RowsOf(n) || Affordable(n, q);
        }
    }

    /// <summary>
    /// Lit by the first affordable unseen kind with a row left; otherwise lit only while every kind that counts is
    /// affordable (a kind at its last row either keeps the button plain or is left out, by the shop).
    /// </summary>
    public void MainScreenIndicator()
    {
        var sprites = world.SpritesScript.menuIslandButtonSprite;
        var anyLeft = false;
        var all = true;
        for (var n = 0; n < kinds; n++)
        {
            var q = Quantity(n);
            if (q >= RowsOf(n))
            {
                if (FinishedKindsKeepIndicatorPlain) all = false;
                continue;
            }
            anyLeft = true;
            var affordable = Affordable(n, q);
            if (affordable && !hasSeen[n])
            {
                Ui.SetImage(IndicatorImg, sprites[1]);
                return;
            }
            all &= affordable;
        }
        Ui.SetImage(IndicatorImg, sprites[anyLeft && all ? 1 : 0]);
    }

    public void SetEffectMode(int EffectMode)
    {
        var fat = world.SpritesScript.buttonFatSprite;
        var current = EffectMode == 0;
        Ui.SetImage(setCurrentEffectButtonImg, fat[current ? 1 : 0]);
        Ui.SetImage(setNextEffectButtonImg, fat[current ? 0 : 1]);
        for (var n = 0; n < kinds; n++)
        {
            currentEffectObj[n]?.SetActive(current);
            nextEffectObj[n]?.SetActive(!current);
        }
    }

    public bool MenuIsOpen => menuObj is { ActiveSelf: true };

    public void OpenMenu()
    {
        menuObj?.SetActive(true);
        EnableDisableBuyButtons();
        OnOpen();
        world.IslandMainScript.CloseIslandScreen();
        world.NavigationControlScript.AddToMenuStack(menuId);
    }

    public void CloseMenu()
    {
        world.IslandMainScript.OpenIslandScreen();
        menuObj?.SetActive(false);
        HasSeenOnExit();
        MainScreenIndicator();
        world.NavigationControlScript.RemoveFromMenuStack(menuId);
    }

    /// <summary>Brings the counts to one per kind, each between 0 and its table's rows; true when one was damaged.</summary>
    protected bool ClampCounts()
    {
        var q = Counts;
        var fixedUp = false;
        if (q == null || q.Length != kinds)
        {
            var n = new int[kinds];
            if (q != null) Array.Copy(q, n, Math.Min(q.Length, kinds));
            Counts = q = n;
            fixedUp = true;
        }
        for (var n = 0; n < kinds; n++)
        {
            var c = Math.Clamp(q[n], 0, RowsOf(n));
            if (c == q[n]) continue;
            q[n] = c;
            fixedUp = true;
        }
        return fixedUp;
    }
}
