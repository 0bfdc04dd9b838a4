using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The office's managers and investments: the 286-row table, the four totals that multiply all profits, resource
/// output, happiness and production-sector profits, buying with the bank account, and the two ten-row views (the
/// next ten unbought rows, the last ten bought).
/// </summary>
public sealed partial class OfficeScript
{
    public const int SlotCount = 10;
    /// <summary>Rows of the manager and investment table.</summary>
    public const int managersNumber = ManagerTable.RowCount;

    /// <summary>The table in row order; made with the office, so every row exists before the first save is applied.</summary>
    public readonly Manager[] manager = new Manager[managersNumber];
    public double allProfits = 1.0, resourceProduction = 1.0, happinessBonus = 1.0, productionSectorProfits = 1.0;
    public Text? allProfitsText, resourceProductionText, happinessBonusText, productionSectorProfitsText;
    /// <summary>Next ten: unbought rows in ascending row order; entry 0 is the next manager.</summary>
    public readonly List<Manager> managerSlot = new(SlotCount);
    /// <summary>Last ten: bought rows counted from the end of the table.</summary>
    public readonly List<Manager> lastManagerSlot = new(SlotCount);
    /// <summary>0 shows the next ten, 1 the last ten.</summary>
    public int managerMode;

    public readonly GameObject?[] managerButtonObj = new GameObject?[SlotCount];
    public readonly Button?[] managerButton = new Button?[SlotCount];
    public readonly Text?[] managerNameText = new Text?[SlotCount];
    public readonly Text?[] managerEffectTypeText = new Text?[SlotCount];
    public readonly Text?[] managerEffectText = new Text?[SlotCount];
    public readonly Image?[] managerEffectImg = new Image?[SlotCount];
    public readonly Text?[] managerBuyButtonText = new Text?[SlotCount];
    public readonly Text?[] managerBuyButtonCostText = new Text?[SlotCount];
    public Text? seeNextLastManagersText;
    public Button? seeNextLastManagersButton;

    private void BindManagerObjects()
    {
        var e = world.Engine;
        for (var j = 0; j < SlotCount; j++)
        {
            var slot = j;
            var row = path + "managerList/Viewport/Content/manager" + j.ToString(CultureInfo.InvariantCulture);
            managerButtonObj[j] = e.Find(row);
            managerButton[j] = managerButtonObj[j]?.GetComponent<Button>();
            managerButton[j]?.AddListener(() => BuyManager(slot));
            managerNameText[j] = e.Find(row + "/managerName")?.GetComponent<Text>();
            managerEffectTypeText[j] = e.Find(row + "/managerType")?.GetComponent<Text>();
            managerEffectText[j] = e.Find(row + "/managerEffect")?.GetComponent<Text>();
            managerEffectImg[j] = e.Find(row + "/managerEffectIcon")?.GetComponent<Image>();
            managerBuyButtonText[j] = e.Find(row + "/buyButton/managerBuyDesc")?.GetComponent<Text>();
            managerBuyButtonCostText[j] = e.Find(row + "/buyButton/managerCost")?.GetComponent<Text>();
        }
        allProfitsText = e.Find(path + "effectsBg/allProfits/totalEffect")?.GetComponent<Text>();
        resourceProductionText = e.Find(path + "effectsBg/resourceProduction/totalEffect")?.GetComponent<Text>();
        happinessBonusText = e.Find(path + "effectsBg/happinessBonus/totalEffect")?.GetComponent<Text>();
        productionSectorProfitsText = e.Find(path + "effectsBg/productionSectorProfits/totalEffect")?.GetComponent<Text>();
        seeNextLastManagersButton = e.Find(path + "seeNextLastManagers")?.GetComponent<Button>();
        seeNextLastManagersButton?.AddListener(ChangeManagerMode);
        seeNextLastManagersText = e.Find(path + "seeNextLastManagers/text")?.GetComponent<Text>();
        if (seeNextLastManagersText != null)
        {
            seeNextLastManagersText.FontTerm = "LuckiestGuy_Dynamic";
            seeNextLastManagersText.Term = "SEE_LAST_10";
        }
    }

    public void InitializeManagersInvestments()
    {
        var rows = ManagerTable.Rows;
        for (var i = 0; i < manager.Length; i++)
        {
            var r = rows[i];
            manager[i] = new Manager(r.Code, r.Effect, r.Cost, r.Invest ? 1 : 0, r.Type, "", r.Name);
        }
    }

    /// <summary>Rebuilds both lists from the bought flags.</summary>
    public void ManagersList()
    {
        managerSlot.Clear();
        for (var i = 0; i < manager.Length && managerSlot.Count < SlotCount; i++)
            if (!manager[i].save.bought) managerSlot.Add(manager[i]);
        lastManagerSlot.Clear();
        for (var i = manager.Length - 1; i >= 0 && lastManagerSlot.Count < SlotCount; i--)
            if (manager[i].save.bought) lastManagerSlot.Add(manager[i]);
    }

    /// <summary>Shows the next-ten rows; every row's visibility is set here, whatever the other view left.</summary>
    public void SetNextTenManagers() => ShowRows(managerSlot, interactable: true);

    public void LastTenManagers() => ShowRows(lastManagerSlot, interactable: false);

    private void ShowRows(List<Manager> list, bool interactable)
    {
        for (var i = 0; i < SlotCount; i++)
        {
            var shown = i < list.Count;
            managerButtonObj[i]?.SetActive(shown);
            if (!shown) continue;
            FillRow(i, list[i]);
            if (!interactable && managerButton[i] is { } b) b.Interactable = false;
        }
    }

    private void FillRow(int i, Manager m)
    {
        var t = world.Translations;
        Ui.SetText(managerNameText[i], m.name.ToUpperInvariant());
        Ui.SetText(managerEffectTypeText[i], t.Translate(m.textType));
        Ui.SetText(managerEffectText[i], "X " + m.effect.ToString(Format.Culture));
        Ui.SetText(managerBuyButtonText[i], t.Translate(m.buyType));
        Ui.SetText(managerBuyButtonCostText[i], Format.MainFormat(m.cost));
        if (m.type is >= 0 and < 4) Ui.SetImage(managerEffectImg[i], world.SpritesScript.multiplierEffectSprite[m.type]);
    }

    public void ChangeManagerMode()
    {
        switch (managerMode)
        {
            case 0:
                managerMode = 1;
                LastTenManagers();
                SetToggleTerm("SEE_NEXT_10");
                ManagerEnableDisable();
                break;
            case 1:
                managerMode = 0;
                SetNextTenManagers();
                SetToggleTerm("SEE_LAST_10");
                ManagerEnableDisable();
                break;
        }
        ResetScrollViewPosition();
    }

    private void SetToggleTerm(string term)
    {
        if (seeNextLastManagersText != null) seeNextLastManagersText.Term = term;
    }

    /// <summary>A row's button works in the next-ten view when the bank account alone pays it; the fee does not count.</summary>
    public void ManagerEnableDisable()
    {
        if (managerMode == 0)
        {
            for (var i = 0; i < managerSlot.Count; i++)
                if (managerButton[i] is { } b) b.Interactable = !managerSlot[i].save.bought && save.bankAccount >= managerSlot[i].cost;
            return;
        }
        for (var i = 0; i < lastManagerSlot.Count; i++)
            if (managerButton[i] is { } b) b.Interactable = false;
    }

    /// <summary>Buys entry <paramref name="Slot"/> of the next-ten list; without the bank money, or bought already, nothing happens.</summary>
    public void BuyManager(int Slot)
    {
        if (Slot < 0 || Slot >= managerSlot.Count) return;
        var m = managerSlot[Slot];
        if (save.bankAccount < m.cost || m.save.bought) return;
        m.save.bought = true;
        Currency.RemoveBankAccount(m.cost);
        MultiplyTotal(m.type, m.effect);
        RecalculateType(m.type);
        var stats = world.StatisticsScript;
        stats.save.managersBought++;
        stats.SetManagerTotal();
        CalculateTotalEffects();
        SetEffectText(m.type);
        ManagersList();
        SetNextTenManagers();
        ManagerEnableDisable();
        SetBankAccountAfterResetCounters();
        CanBuyAfterReset();
        world.GameInitialize.saveLoad.Save(3);
        world.Seams.StartSavingVisual();
        Seams.LockUnlockProfitBoosters();
    }

    private void MultiplyTotal(int type, double effect)
    {
        switch (type)
        {
            case 0: allProfits *= effect; break;
            case 1: resourceProduction *= effect; break;
            case 2: happinessBonus *= effect; break;
            case 3: productionSectorProfits *= effect; break;
        }
    }

    private void RecalculateType(int type)
    {
        var b = world.BusinessScript;
        switch (type)
        {
            case 0: b.ProfitCalculations(); break;
            case 1: b.ResourceProductionCalculations(); break;
            case 2:
                b.HappinessCalculations();
                b.ProfitCalculations(0, 5);
                break;
            case 3: b.ProductionSectorProfitsCalculations(); break;
        }
    }

    /// <summary>The four totals from the bought rows, then every business recomputed with them.</summary>
    public void CalculateTotalEffects()
    {
        allProfits = resourceProduction = happinessBonus = productionSectorProfits = 1.0;
        for (var i = 0; i < manager.Length; i++)
        {
            var m = manager[i];
            if (m.save.bought) MultiplyTotal(m.type, m.effect);
        }
        var b = world.BusinessScript;
        b.ResourceProductionCalculations();
        b.HappinessCalculations();
        b.ProfitCalculations();
        for (var k = 0; k < 4; k++) SetEffectText(k);
    }

    public void SetEffectText(int Effect)
    {
        switch (Effect)
        {
            case 0: Ui.SetText(allProfitsText, "X" + Format.MainFormat(allProfits)); break;
            case 1: Ui.SetText(resourceProductionText, "X" + Format.MainFormat(resourceProduction)); break;
            case 2: Ui.SetText(happinessBonusText, "X" + Format.MainFormat(happinessBonus)); break;
            case 3: Ui.SetText(productionSectorProfitsText, "X" + Format.MainFormat(productionSectorProfits)); break;
        }
    }

    /// <summary>After a notation change: the cost texts of the rows the current view shows.</summary>
    public void SetAllManagersCostsTexts()
    {
        var list = managerMode != 0 ? lastManagerSlot : managerSlot;
        for (var i = 0; i < list.Count; i++) Ui.SetText(managerBuyButtonCostText[i], Format.MainFormat(list[i].cost));
    }

    public void CalculateManagerTotalNumber()
    {
        var n = 0;
        for (var i = 0; i < manager.Length; i++)
            if (manager[i].save.bought) n++;
        var stats = world.StatisticsScript;
        stats.save.managersBought = n;
        stats.SetManagerTotal();
    }

    /// <summary>
    /// Seconds of income until bank account plus fee pay the first listed row they cannot pay yet (a tenth of the
    /// income goes to the fee). 0 or less when every listed row is payable; 0 without an income, which would
    /// otherwise give an infinite or undefined time.
    /// </summary>
    public double CalculateTimeForTheManager()
    {
        if (managerSlot.Count == 0) return 0;
        var mps = world.MainScreenScript.totalmps;
        if (!(mps > 0)) return 0;
        var have = save.bankAccount + save.fee;
        var i = 0;
        var t = (managerSlot[i].cost - have) / (mps / 10);
        while (t <= 0 && i + 1 < managerSlot.Count)
        {
            i++;
            t = (managerSlot[i].cost - have) / (mps / 10);
        }
        return t;
    }

    /// <summary>The saved form of the bought flags, one letter per row.</summary>
    public string ManagersLetters() => Manager.ToLetters(manager);

    /// <summary>Applies saved letters; the bought count is recounted from the flags by the statistics' load.</summary>
    public void ApplyManagersLetters(string? letters) => Manager.FromLetters(manager, letters);
}
