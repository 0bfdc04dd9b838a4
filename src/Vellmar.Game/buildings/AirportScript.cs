/*
 * Values the selected input stocks in seconds of production and converts the sum into one output
 * resource. Choosing inputs or an output updates the scene objects and leads to
 * CalculateResourceTotalOutput, which stores the offer in tradeOutput, refreshes its text and
 * enables the trade button. Trade recalculates, removes the stocks that counted and then adds the
 * output. One index from 0 to 4 stands for the same resource in the name tables, selection arrays,
 * Stock, Rate and the switches in Trade, so their order must stay in step. Initialize must run
 * before the menu is used, because it finds the objects and attaches the listeners.
 */
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The airport trades whole stocks of chosen resources for one chosen resource at the rates of production: each
/// unit offered is worth the seconds its producer needs for it, paid out at the output producer's rate.
/// Nothing of it is saved.
/// </summary>
public sealed class AirportScript(GameWorld world)
{
    public const int MenuId = (int)OpenedName.Airport;
    /// <summary>
    /// Means that no output is chosen; it lies outside the indexes 0 to 4, so the range check in
    /// Trade rejects it.
    /// </summary>
    public const int NoOutput = 10;
    public const string path = "Canvas/menus/airport/";
    /// <summary>
    /// These names are parts of the scene paths built in Initialize, while resourceTerm holds the
    /// translation keys for the same indexes.
    /// </summary>
    public static readonly string[] resourceName = ["materials", "energy", "food", "iron", "tech"];
    public static readonly string[] resourceTerm = ["MATERIALS", "ENERGY", "FOOD", "IRON", "TECHNOLOGY"];

    public readonly bool[] inputIsSelected = new bool[5];
    public int outputSelected = NoOutput;
    public double tradeOutput;
    /// <summary>
    /// The offer last written to the text. NaN differs from every number, so the first calculated
    /// offer is written even when it is 0.
    /// </summary>
    private double shownOutput = double.NaN;

    public GameObject? airportMenuObj, outputMainObj, outputBgObj, tradeBgButtonObj;
    public Text? materialText, energyText, foodText, ironText, techText, outputResourceTypeText, outputQuantityText;
    public Image? outputResourceImg;
    public readonly GameObject?[] resourceInputSelectedObj = new GameObject?[5];
    public readonly Button?[] resourceInputButton = new Button?[5];
    public readonly GameObject?[] resourceOutputSelectedObj = new GameObject?[5];
    public readonly Button?[] resourceOutputButton = new Button?[5];
    public Button? tradeBgButton, closeMenuButton;

    private bool MenuShown => airportMenuObj is { ActiveSelf: true };

    public void Initialize()
    {
        var e = world.Engine;
        airportMenuObj = e.Find("Canvas/menus/airport");
        Text? T(string p) => e.Find(path + p)?.GetComponent<Text>();
        materialText = T("counters/material/counter");
        energyText = T("counters/energy/counter");
        foodText = T("counters/food/counter");
        ironText = T("counters/iron/counter");
        techText = T("counters/tech/counter");
        for (var j = 0; j < 5; j++)
        {
            // Each listener needs its own copy of the index. A for loop has a single j, so
            // listeners capturing it would all pass 5 after the loop, and the range check would
            // ignore every click.
            var r = j;
            var input = path + "tradeTable/resourceInput/" + resourceName[j] + "Button";
            resourceInputSelectedObj[j] = e.Find(input + "/selected");
            resourceInputSelectedObj[j]?.SetActive(false);
            resourceInputButton[j] = e.Find(input)?.GetComponent<Button>();
            resourceInputButton[j]?.AddListener(() => SelectResourceInput(r));
        }
        for (var j = 0; j < 5; j++)
        {
            var r = j;
            var output = path + "tradeTable/resourceOutput/" + resourceName[j] + "Button";
            resourceOutputSelectedObj[j] = e.Find(output + "/selected");
            resourceOutputSelectedObj[j]?.SetActive(false);
            resourceOutputButton[j] = e.Find(output)?.GetComponent<Button>();
            resourceOutputButton[j]?.AddListener(() => SelectResourceOutput(r));
        }
        outputMainObj = e.Find(path + "tradeTable/resourceOutput");
        outputMainObj?.SetActive(false);
        outputBgObj = e.Find(path + "tradeTable/resourceOutput/outputBg");
        outputBgObj?.SetActive(false);
        outputResourceImg = e.Find(path + "tradeTable/resourceOutput/outputBg/resourceIcon")?.GetComponent<Image>();
        outputResourceTypeText = T("tradeTable/resourceOutput/outputBg/resourceType");
        outputQuantityText = T("tradeTable/resourceOutput/outputBg/quantity");
        tradeBgButtonObj = e.Find(path + "tradeTable/trade");
        tradeBgButtonObj?.SetActive(false);
        tradeBgButton = tradeBgButtonObj?.GetComponent<Button>();
        tradeBgButton?.AddListener(Trade);
        closeMenuButton = e.Find(path + "close")?.GetComponent<Button>();
        closeMenuButton?.AddListener(CloseMenu);
        airportMenuObj?.SetActive(false);
    }

    public void Load() => SetTradeOutputText();

    /// <summary>
    /// Two conditions must hold, the city level first and then a purchase of business 9, the entry
    /// whose rate values tech in this class. Each failure shows its own popup and leaves the menu
    /// closed.
    /// </summary>
    public void OpenMenu()
    {
        if (world.CityScript.save.cityMaxLevel < CharacterScript.airportLevelUnlock)
        {
            world.PopUpsScript.AirportPopUp(0);
            return;
        }
        if (world.CharacterScript.business[9].save.businessBought < 1)
        {
            world.PopUpsScript.AirportPopUp(1);
            return;
        }
        // The menu has to be active before the calculation, which returns early while it is
        // hidden.
        airportMenuObj?.SetActive(true);
        CalculateResourceTotalOutput();
        world.MainScreenScript.CloseMainScreen();
        world.NavigationControlScript.AddToMenuStack(MenuId);
    }

    public void CloseMenu()
    {
        world.MainScreenScript.OpenMainScreen();
        airportMenuObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack(MenuId);
    }

    /// <summary>
    /// Each click flips one input, and several may be on together. The output panel shows while at
    /// least one input is on, and the trade button also needs a chosen output.
    /// </summary>
    public void SelectResourceInput(int Resource)
    {
        if (Resource is < 0 or > 4) return;
        inputIsSelected[Resource] = !inputIsSelected[Resource];
        resourceInputSelectedObj[Resource]?.SetActive(inputIsSelected[Resource]);
        var any = Array.IndexOf(inputIsSelected, true) >= 0;
        // Switched before the calculation below, which does nothing unless this panel is active.
        outputMainObj?.SetActive(any);
        tradeBgButtonObj?.SetActive(any && outputSelected != NoOutput);
        if (outputSelected != NoOutput) CalculateResourceTotalOutput();
    }

    public void SelectResourceOutput(int Resource)
    {
        if (Resource is < 0 or > 4) return;
        // Clicking the chosen output again clears the choice; clicking another one replaces it, so
        // at most one output is selected.
        if (Resource == outputSelected)
        {
            resourceOutputSelectedObj[Resource]?.SetActive(false);
            outputSelected = NoOutput;
            outputBgObj?.SetActive(false);
            tradeBgButtonObj?.SetActive(false);
            return;
        }
        outputSelected = Resource;
        for (var j = 0; j < 5; j++) resourceOutputSelectedObj[j]?.SetActive(j == Resource);
        outputBgObj?.SetActive(true);
        Ui.SetImage(outputResourceImg, world.SpritesScript.resourceSprite[Resource]);
        Ui.SetText(outputResourceTypeText, world.Translations.Translate(resourceTerm[Resource]));
        CalculateResourceTotalOutput();
        tradeBgButtonObj?.SetActive(true);
    }

    private double Stock(int r)
    {
        var w = world.CharacterScript.save;
        // Reads the live stock; an index other than 0 to 3 yields tech, so callers keep to 0 to 4.
        return r switch { 0 => w.material, 1 => w.energy, 2 => w.food, 3 => w.iron, _ => w.tech };
    }

    /// <summary>
    /// The producers of the five resources sit at business indexes 5 to 9 in the same order, so
    /// iron (3) reads business 8.
    /// </summary>
    private double Rate(int r) => world.CharacterScript.business[5 + r].rps;

    /// <summary>Whether a selected input adds to the trade: a stock above 0 whose producer makes some of it.</summary>
    private bool Counts(int r) => inputIsSelected[r] && Stock(r) > 0 && Rate(r) > 0;

    /// <summary>
    /// Returns without touching tradeOutput or the button when the airport is locked, no output is
    /// chosen, or the menu or output panel is hidden. Otherwise it adds up stock divided by rate:
    /// 600 food at 2 per second is 300 s and 100 iron at 0.5 per second is 200 s, so an output made
    /// at 4 per second pays 500 × 4 = 2000. Counts skips zero rates, which keeps the division
    /// valid.
    /// </summary>
    public void CalculateResourceTotalOutput()
    {
        if (world.CityScript.save.cityMaxLevel < CharacterScript.airportLevelUnlock || outputSelected == NoOutput
            || !MenuShown || outputMainObj is not { ActiveSelf: true })
            return;
        double seconds = 0;
        for (var r = 0; r < 5; r++)
            if (Counts(r)) seconds += Stock(r) / Rate(r);
        // An output that nothing produces yet has no rate to pay the seconds at: they are paid one for one.
        var rate = Rate(outputSelected);
        // Very large stocks and rates can overflow a double to infinity, so the result goes
        // through Finite before it is stored and shown. With an output rate of 0, the 500 s of the
        // example would pay 500.
        tradeOutput = CurrencyHandling.Finite(rate > 0 ? seconds * rate : seconds);
        // Every stock change lands here while the menu shows: write the text only when the offer changed.
        if (tradeOutput != shownOutput) SetTradeOutputText();
        if (tradeBgButton != null) tradeBgButton.Interactable = tradeOutput > 0;
    }

    public void SetTradeOutputText()
    {
        shownOutput = tradeOutput;
        Ui.SetText(outputQuantityText, world.NumberFormat.MainFormat(tradeOutput));
    }

    public void Trade()
    {
        if (outputSelected is < 0 or > 4) return;
        CalculateResourceTotalOutput();
        // Kept in a local because stock changes run the calculation again while the menu shows,
        // and the removals below would overwrite tradeOutput before it is paid. The negated test
        // that follows also turns away NaN.
        var amount = tradeOutput;
        // A trade worth nothing takes nothing; otherwise only the stocks that paid into it are emptied.
        if (!(amount > 0)) return;
        var c = world.CurrencyHandling;
        // The amounts are fixed for all five resources before the first removal, so what is taken
        // does not depend on stocks changing midway. Resources that do not count stay at 0 and are
        // skipped.
        var take = new double[5];
        for (var r = 0; r < 5; r++)
            if (Counts(r)) take[r] = Stock(r);
        for (var r = 0; r < 5; r++)
        {
            if (take[r] <= 0) continue;
            switch (r)
            {
                case 0: c.RemoveMaterial(take[r]); break;
                case 1: c.RemoveEnergy(take[r]); break;
                case 2: c.RemoveFood(take[r]); break;
                case 3: c.RemoveIron(take[r]); break;
                default: c.RemoveTech(take[r]); break;
            }
        }
        // Paid after the removals. A resource that is both input and output therefore gives up its
        // old stock and then receives the amount.
        switch (outputSelected)
        {
            case 0: c.AddMaterial(amount); break;
            case 1: c.AddEnergy(amount); break;
            case 2: c.AddFood(amount); break;
            case 3: c.AddIron(amount); break;
            default: c.AddTech(amount); break;
        }
        // Brings the offer and button in line with the new stocks. Emptied inputs no longer count,
        // but an output that is also a selected input does, so the offer can be above 0 again.
        CalculateResourceTotalOutput();
    }
}
