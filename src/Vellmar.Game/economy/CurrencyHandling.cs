namespace Vellmar.Game;

/// <summary>
/// The one way the running game changes money, the office fee and bank account, and the five resources.
/// Each Add and Remove ends in the currency's redraw. Amounts are kept finite: an undefined amount counts as
/// nothing and sums saturate at the largest double, so no balance, counter or save holds NaN or infinity.
/// </summary>
public sealed partial class CurrencyHandling(GameWorld world)
{
    private CharacterScript.Save Wallet => world.CharacterScript.save;
    private NumberFormat Format => world.NumberFormat;

    /// <summary>NaN becomes 0 and infinities the largest finite double of their sign.</summary>
    public static double Finite(double x) =>
        double.IsNaN(x) ? 0 : double.IsPositiveInfinity(x) ? double.MaxValue : double.IsNegativeInfinity(x) ? double.MinValue : x;

    /// <summary>
    /// Whether a stock pays a price that is a sum of several prices. The sum in doubles can land a few units in the
    /// last place away from the exact sum (101 × 1e41 against a stock of 1.01e43), so a price within a millionth of a
    /// millionth above the stock counts as paid, as buying the levels one by one would; the charge is capped at the stock.
    /// </summary>
    public static bool PaysSum(double stock, double price) => price <= stock || price - stock <= stock * 1e-12;

    private static double Sum(double balance, double amount) => Finite(Finite(balance) + Finite(amount));

    public static double NegativeCheck(double Number) => Number >= 0 ? Number : 0;
    public static int NegativeCheck(int Number) => Number >= 0 ? Number : 0;

    public void AddMoney(double amount)
    {
        amount = Finite(amount);
        if (amount < 0)
        {
            // Taking money away is not income: no statistic, city experience or fee may fall with it.
            RemoveMoney(-amount);
            return;
        }
        var stats = world.StatisticsScript.save;
        stats.allTimeMoney = Sum(stats.allTimeMoney, amount);
        stats.moneyThisRun = Sum(stats.moneyThisRun, amount);
        Wallet.money = Sum(Wallet.money, amount);
        SetMoneyTexts();
        world.EconomyHooks.CalculateCityXPAndLevel();
        AddFee(amount / 10);
    }

    public void RemoveMoney(double amount)
    {
        Wallet.money = Sum(Wallet.money, -Finite(amount));
        SetMoneyTexts();
    }

    public void AddFee(double amount)
    {
        var office = world.OfficeScript.save;
        office.fee = Sum(office.fee, amount);
        SetFeeTexts();
    }

    public void RemoveFee(double amount)
    {
        var office = world.OfficeScript.save;
        office.fee = Sum(office.fee, -Finite(amount));
        SetFeeTexts();
    }

    public void AddBankAccount(double amount)
    {
        var office = world.OfficeScript.save;
        office.bankAccount = Sum(office.bankAccount, amount);
        SetBankAccountTexts();
    }

    public void RemoveBankAccount(double amount)
    {
        var office = world.OfficeScript.save;
        office.bankAccount = Sum(office.bankAccount, -Finite(amount));
        SetBankAccountTexts();
    }

    public void AddMaterial(double amount) { Wallet.material = Sum(Wallet.material, amount); SetMaterialTexts(); }
    public void RemoveMaterial(double amount) { Wallet.material = Sum(Wallet.material, -Finite(amount)); SetMaterialTexts(); }
    public void AddEnergy(double amount) { Wallet.energy = Sum(Wallet.energy, amount); SetEnergyTexts(); }
    public void RemoveEnergy(double amount) { Wallet.energy = Sum(Wallet.energy, -Finite(amount)); SetEnergyTexts(); }
    public void AddFood(double amount) { Wallet.food = Sum(Wallet.food, amount); SetFoodTexts(); }
    public void RemoveFood(double amount) { Wallet.food = Sum(Wallet.food, -Finite(amount)); SetFoodTexts(); }
    public void AddIron(double amount) { Wallet.iron = Sum(Wallet.iron, amount); SetIronTexts(); }
    public void RemoveIron(double amount) { Wallet.iron = Sum(Wallet.iron, -Finite(amount)); SetIronTexts(); }
    public void AddTech(double amount) { Wallet.tech = Sum(Wallet.tech, amount); SetTechTexts(); }
    public void RemoveTech(double amount) { Wallet.tech = Sum(Wallet.tech, -Finite(amount)); SetTechTexts(); }

    /// <summary>The owned-payout counters of one kind, or of all four with kind 4.</summary>
    public void SetPayoutTexts(int Type)
    {
        if (Type == 4)
        {
            for (var k = 0; k < 4; k++) SetPayoutTexts(k);
            return;
        }
        if (Type is < 0 or > 3) return;
        var count = world.StoreScript.save.payoutOwn[Type].ToString(System.Globalization.CultureInfo.InvariantCulture);
        var m = world.MainScreenScript;
        var store = world.StoreScript;
        switch (Type)
        {
            case 0: Ui.SetText(m.h1PayoutText, count); break;
            case 1: Ui.SetText(m.h2PayoutText, count); break;
            case 2: Ui.SetText(m.d1PayoutText, count); Ui.SetText(store.d1PayoutCounterText, "X " + count); break;
            case 3: Ui.SetText(m.d10PayoutText, count); Ui.SetText(store.d10PayoutCounterText, "X " + count); break;
        }
        SetIslandPayoutText(Type, count);
    }

    public void AddAllResources(int amount)
    {
        double a = amount;
        AddMaterial(a);
        AddEnergy(a);
        AddFood(a);
        AddIron(a);
        AddTech(a);
    }

    public void SetMoneyTexts()
    {
        Wallet.money = NegativeCheck(Finite(Wallet.money));
        world.EconomyHooks.UpgradesFollowMoney();
        var money = new Label(stackalloc char[Label.Capacity]);
        money.Append("$ ");
        money.AppendMain(Format, Wallet.money);
        money.WriteTo(world.MainScreenScript.totalMoneyText);
        money.WriteTo(world.UpgradesScript.totalMoneyText);
        money.WriteTo(world.PortScript.totalMoneyText);
        var stats = world.StatisticsScript;
        if (stats.statsMenuObj is { ActiveSelf: true }) stats.SetMoneyTexts();
    }

    /// <summary>The manager buttons follow the bank account, then its counter.</summary>
    public void SetBankAccountTexts()
    {
        var office = world.OfficeScript;
        office.save.bankAccount = Finite(office.save.bankAccount);
        office.ManagerEnableDisable();
        if (office.MenuShown) office.SetBankAccountText();
    }

    /// <summary>
    /// The office button and claim hint follow the fee, then its counters. Every income comes here, so the two
    /// counters are only written while the office shows them; opening the office writes them.
    /// </summary>
    public void SetFeeTexts()
    {
        var office = world.OfficeScript;
        office.save.fee = Finite(office.save.fee);
        office.CanBuyAfterReset();
        if (!office.MenuShown) return;
        office.SetFeeText();
        office.SetBankAccountAfterResetCounters();
    }

    public void SetMaterialTexts()
    {
        Wallet.material = Finite(Wallet.material);
        world.PortScript.CalculateMaterialExportQuantity();
        BasicStockChanged(0);
        SetStockCounters(0, world.MainScreenScript.materialText, Wallet.material);
    }

    public void SetEnergyTexts()
    {
        Wallet.energy = Finite(Wallet.energy);
        world.PortScript.CalculateEnergyExportQuantity();
        BasicStockChanged(1);
        SetStockCounters(1, world.MainScreenScript.energyText, Wallet.energy);
    }

    public void SetFoodTexts()
    {
        Wallet.food = Finite(Wallet.food);
        world.PortScript.CalculateFoodExportQuantity();
        BasicStockChanged(2);
        SetStockCounters(2, world.MainScreenScript.foodText, Wallet.food);
    }

    /// <summary>Material, energy and food: the airport's offer, then the facilities' buttons and indicator.</summary>
    private void BasicStockChanged(int kind)
    {
        world.AirportScript.CalculateResourceTotalOutput();
        var facilities = world.CityFacilitiesScript;
        facilities.UpgradesEnableDisable(kind);
        facilities.CityFacilitiesIndicator();
    }

    public void SetIronTexts()
    {
        Wallet.iron = Finite(Wallet.iron);
        world.PortScript.CalculateIronExportQuantity();
        world.AirportScript.CalculateResourceTotalOutput();
        SetStockCounters(3, world.MainScreenScript.ironText, Wallet.iron);
        world.PortScript.EnableDisableLevelUpButtons();
    }

    public void SetTechTexts()
    {
        Wallet.tech = Finite(Wallet.tech);
        world.AirportScript.CalculateResourceTotalOutput();
        var lab = world.AtomicLabScript;
        lab.TechUpgradeButtonNotification();
        lab.MainScreenIndicator();
        SetStockCounters(4, world.MainScreenScript.techText, Wallet.tech);
    }

    /// <summary>One stock's counters: the main screen's, the facilities', the lab's and the airport's, and the port's while it shows.</summary>
    private void SetStockCounters(int resource, Engine.Text? mainScreen, double stock)
    {
        var text = new Label(stackalloc char[Label.Capacity]);
        text.AppendMain(Format, stock);
        text.WriteTo(mainScreen);
        var facilities = world.CityFacilitiesScript;
        var airport = world.AirportScript;
        switch (resource)
        {
            case 0: text.WriteTo(facilities.materialText); text.WriteTo(airport.materialText); break;
            case 1: text.WriteTo(facilities.energyText); text.WriteTo(airport.energyText); break;
            case 2: text.WriteTo(facilities.foodText); text.WriteTo(airport.foodText); break;
            case 3: text.WriteTo(airport.ironText); break;
            default: text.WriteTo(world.AtomicLabScript.techText); text.WriteTo(airport.techText); break;
        }
        if (resource < 4 && world.PortScript.portMainObj is { ActiveSelf: true }) text.WriteTo(world.PortScript.CounterText(resource));
    }

    /// <summary>Redraws every currency built so far, after a save was applied or the notation changed.</summary>
    public void Load()
    {
        SetMoneyTexts();
        SetBankAccountTexts();
        SetFeeTexts();
        SetVellbarsTexts();
        SetMaterialTexts();
        SetEnergyTexts();
        SetFoodTexts();
        SetIronTexts();
        SetTechTexts();
        // The booster totals are recomputed by the store's own load, earlier in the same order.
        SetPayoutTexts(4);
        SetSkipResetTexts();
        SetEventCollectableTexts();
        SetTicketsTexts();
        SetCoinsTexts();
        SetPearlTexts();
        LoadIsland();
        SetWoodTexts();
        SetAccumulatedWoodTexts();
    }

    private StoreScript.Save Store => world.StoreScript.save;

    private static int SumInt(int balance, int amount) => (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);

    public void AddVellbars(int amount) { Store.vellbars = SumInt(Store.vellbars, amount); SetVellbarsTexts(); }
    public void RemoveVellbars(int amount) { Store.vellbars = SumInt(Store.vellbars, amount == int.MinValue ? int.MaxValue : -amount); SetVellbarsTexts(); }

    private PortScript.Save Port => world.PortScript.save;

    public void AddPearl(double amount) { Port.pearls = Sum(Port.pearls, amount); SetPearlTexts(); }
    public void RemovePearl(double amount) { Port.pearls = Sum(Port.pearls, -Finite(amount)); SetPearlTexts(); }

    /// <summary>Keeps the balance at 0 or above, lets the marina and aquarium judge their buttons, redraws the counters.</summary>
    public void SetPearlTexts()
    {
        Port.pearls = NegativeCheck(Finite(Port.pearls));
        world.MarinaScript.EnableDisableBuyMarinaItemButton();
        world.AquariumScript.EnableDisableBuyAquariumButton();
        var text = Format.MainFormat(Port.pearls);
        Ui.SetText(world.ShipsScript.pearlCounterText, text);
        world.SouvenirsScript.PearlsChanged(text);
        Ui.SetText(world.MarinaScript.pearlCounterText, text);
        Ui.SetText(world.AquariumScript.pearlCounterText, text);
    }

    /// <summary>Clamps the balance and writes it on the vellbar counters of the stores.</summary>
    public void SetVellbarsTexts()
    {
        Store.vellbars = NegativeCheck(Store.vellbars);
        var text = Format.MainFormat(Store.vellbars);
        Ui.SetText(world.StoreScript.vellbarCounterText, text);
        Ui.SetText(world.PremiumStore.vellbarCounterText, text);
        Ui.SetText(world.ShipsScript.vellbarCounterText, Store.vellbars.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Ui.SetText(world.IslandUpgradesScript.vellbarCounterText, text);
        Ui.SetText(world.EventSale.vellbarCounterText, text);
        Ui.SetText(world.MegaSale.vellbarCounterText, text);
        Ui.SetText(world.WorkshopScript.vellbarCounterText, text);
    }

    private IslandMainScript.Save IslandWood => world.IslandMainScript.save;
    private WorkshopScript Workshop => world.WorkshopScript;

    /// <summary>The wood balance; no sufficiency test, as the workshop tests before it spends.</summary>
    public void AddWood(double amount) { IslandWood.wood = Sum(IslandWood.wood, amount); SetWoodTexts(); }
    public void RemoveWood(double amount) { IslandWood.wood = Sum(IslandWood.wood, -Finite(amount)); SetWoodTexts(); }

    /// <summary>
    /// Keeps the balance at 0 or above; the surfboard buttons and the workshop's indicator follow it. A balance
    /// beyond the doubles is left for the island's record check, which notes it.
    /// </summary>
    public void SetWoodTexts()
    {
        IslandWood.wood = NegativeCheck(IslandWood.wood);
        Workshop.MainScreenIndicator();
        Workshop.EnableDisableSurfboardItemButtons();
        Ui.SetText(Workshop.woodCounterText, Format.MainFormat(IslandWood.wood));
    }

    /// <summary>The uncollected pile, in 64 bits saturating at the largest pile, so a huge absence never wraps it.</summary>
    public void AddAccumulatedWood(int amount)
    {
        Workshop.save.woodAccumulated = NegativeCheck(SumInt(Workshop.save.woodAccumulated, amount));
        SetAccumulatedWoodTexts();
    }

    public void RemoveAccumulatedWood(int amount)
    {
        Workshop.save.woodAccumulated = NegativeCheck(SumInt(Workshop.save.woodAccumulated, amount == int.MinValue ? int.MaxValue : -amount));
        SetAccumulatedWoodTexts();
    }

    /// <summary>The adds and removes never leave a negative pile, so one here comes from a damaged record: noted once.</summary>
    public void SetAccumulatedWoodTexts()
    {
        if (Workshop.save.woodAccumulated < 0)
        {
            world.Engine.Log.Warn($"workshop: woodAccumulated {Workshop.save.woodAccumulated} was negative; 0 kept");
            Workshop.save.woodAccumulated = 0;
        }
        Workshop.EnableDisableWoodCollectButton();
        Ui.SetText(Workshop.woodProductionAccumulatedText, Format.MainFormat(Workshop.save.woodAccumulated));
    }

    private EventsMainScript.Save Events => world.EventsMainScript.save;

    /// <summary>Event tickets, clamped at 0, on every ticket counter; the games' play buttons follow the count.</summary>
    public void AddTickets(int amount) { Events.tickets = NegativeCheck(SumInt(Events.tickets, amount)); SetTicketsTexts(); }
    public void RemoveTickets(int amount) { Events.tickets = NegativeCheck(SumInt(Events.tickets, amount == int.MinValue ? int.MaxValue : -amount)); SetTicketsTexts(); }

    public void SetTicketsTexts()
    {
        Events.tickets = NegativeCheck(Events.tickets);
        var tickets = Format.MainFormat(Events.tickets);
        Ui.SetText(world.PremiumStore.eventTicketCounterText, tickets);
        Ui.SetText(world.EventSale.eventTicketCounterText, tickets);
        Ui.SetText(world.MegaSale.eventTicketCounterText, tickets);
        world.EventsMainScript.SetTicketCounters();
    }

    /// <summary>Event coins; no clamp, as the agents test the balance before they spend.</summary>
    public void AddCoins(int amount) { Events.coins = SumInt(Events.coins, amount); SetCoinsTexts(); }
    public void RemoveCoins(int amount) { Events.coins = SumInt(Events.coins, amount == int.MinValue ? int.MaxValue : -amount); SetCoinsTexts(); }

    public void SetCoinsTexts()
    {
        world.EventsMainScript.SetCoinCounters();
        Ui.SetText(world.EventSale.coinsCounterText, Format.MainFormat(Events.coins));
    }

    public void AddEventCollectible(int amount) { Events.eventCollectables = NegativeCheck(SumInt(Events.eventCollectables, amount)); SetEventCollectableTexts(); }

    public void RemoveEventCollectible(int amount)
    {
        Events.eventCollectables = NegativeCheck(SumInt(Events.eventCollectables, amount == int.MinValue ? int.MaxValue : -amount));
        SetEventCollectableTexts();
    }

    /// <summary>The claimable pile of collectibles accrued by play and time away.</summary>
    public void AddAccumulatedEventCollectible(int amount)
    {
        Events.eventCollectablesAccumulated = NegativeCheck(SumInt(Events.eventCollectablesAccumulated, amount));
        SetEventCollectableTexts();
    }

    public void RemoveAccumulatedEventCollectible(int amount)
    {
        Events.eventCollectablesAccumulated = NegativeCheck(SumInt(Events.eventCollectablesAccumulated, amount == int.MinValue ? int.MaxValue : -amount));
        SetEventCollectableTexts();
    }

    public void SetEventCollectableTexts()
    {
        Events.eventCollectables = NegativeCheck(Events.eventCollectables);
        Events.eventCollectablesAccumulated = NegativeCheck(Events.eventCollectablesAccumulated);
        Ui.SetText(world.PremiumStore.eventCollectableCounterText, Format.MainFormat(Events.eventCollectables));
        world.EventsMainScript.SetCollectibleCounters();
    }

    /// <summary>Skip resets owned; no clamp, as the office and the tourists test before they spend.</summary>
    public void AddSkipReset(int amount) { Store.skipReset = SumInt(Store.skipReset, amount); SetSkipResetTexts(); }
    public void RemoveSkipReset(int amount) { Store.skipReset = SumInt(Store.skipReset, amount == int.MinValue ? int.MaxValue : -amount); SetSkipResetTexts(); }

    public void SetSkipResetTexts() =>
        Ui.SetText(world.StoreScript.skipResetCounterText, "X " + Store.skipReset.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void AddResourceBooster(int amount) { Store.resourceBooster = SumInt(Store.resourceBooster, amount); SetResourceBoosterTexts(); }

    public void RemoveResourceBooster(int amount)
    {
        Store.resourceBooster = SumInt(Store.resourceBooster, amount == int.MinValue ? int.MaxValue : -amount);
        SetResourceBoosterTexts();
    }

    /// <summary>The resource output follows the boosters owned, then the store's total line.</summary>
    public void SetResourceBoosterTexts()
    {
        world.StoreScript.CalculateTotalResourceBoosterEffect();
        world.StoreScript.SetTotalResourceBoosterText();
    }

    /// <summary>Profit boosters of one code (0 to 6); another code changes nothing.</summary>
    public void AddProfitBooster(int amount, int code)
    {
        if (code is < 0 or > 6) return;
        Store.profitBooster[code] = SumInt(Store.profitBooster[code], amount);
        SetProfitBoosterTexts();
    }

    public void RemoveProfitBooster(int amount, int code)
    {
        if (code is < 0 or > 6) return;
        Store.profitBooster[code] = SumInt(Store.profitBooster[code], amount == int.MinValue ? int.MaxValue : -amount);
        SetProfitBoosterTexts();
    }

    /// <summary>Every profit follows the boosters owned.</summary>
    public void SetProfitBoosterTexts() => world.StoreScript.CalculateTotalProfitBoosterEffect();

    /// <summary>Adds payouts of one kind (0 one hour, 1 two hours, 2 one day, 3 ten days); another kind changes nothing.</summary>
    public void AddPayout(int amount, int Type)
    {
        if (Type is < 0 or > 3) return;
        Store.payoutOwn[Type] = SumInt(Store.payoutOwn[Type], amount);
        SetPayoutTexts(Type);
    }

    public void RemovePayout(int amount, int Type)
    {
        if (Type is < 0 or > 3) return;
        Store.payoutOwn[Type] = SumInt(Store.payoutOwn[Type], amount == int.MinValue ? int.MaxValue : -amount);
        SetPayoutTexts(Type);
    }
}
