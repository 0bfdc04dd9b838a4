using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The event sale: one real-money deal on an eight-row ladder, offered for 24 hours, then withdrawn for a
/// cooldown. Buying moves the next deal up a row, letting it expire moves it down; the dearest product bought
/// between two sales lifts the next one to a floor. Every sale carries two free event tickets.
/// </summary>
public sealed class EventSale(GameWorld world)
{
    public sealed class Save
    {
        public int noUse = 123;
        public string eventDealName = "Event 8$, normal";
        public float saleTimeLeft = 86400;
        public float saleCooldownTimeLeft;
        public int timesLowestSaleExpired;
        public int freeTicketTimesClaimed;
        public int freeTicketsTotalTimesClaimed;
        public int offersInitiated;
        public int testingVariable;
        public int loyaltyCard;
        public int megaSaleTotalPacksBought;
        public int megaSalePacksBought;
        public int lastMegaSaleSeen;
    }

    /// <summary>One row of the deal ladder: the four quantities, the deal's name and its catalogue product.</summary>
    public readonly record struct Deal(int vellbars, int eventTickets, int payouts1D, int coins, string name, int product);

    public static readonly Deal[] eventSalesPacks =
    [
        new(220, 22, 5, 400, "Event 8$, 100% Enhanced", 17),
        new(170, 17, 4, 332, "Event 8$, 66% Enhanced", 16),
        new(150, 15, 3, 266, "Event 8$, 33% Enhanced", 15),
        new(110, 11, 2, 200, "Event 8$, normal", 10),
        new(200, 20, 4, 350, "Event 14$, normal", 11),
        new(310, 31, 6, 550, "Event 22$, normal", 12),
        new(700, 70, 14, 1250, "Event 50$, normal", 13),
        new(1400, 140, 28, 2500, "Event 100$, normal", 14),
    ];

    /// <summary>List prices in US dollars of the sale products 10 to 21, for the price shown before a store answers.</summary>
    private static readonly double[] saleListPrices = [8, 14, 22, 50, 100, 8, 8, 8, 10, 20, 50, 100];

    public static double ListPrice(int product) => product is >= 10 and <= 21 ? saleListPrices[product - 10] : 0;

    public const float SaleLength = 86400f;
    public const float MaxRecordedTime = 7 * 86400f;
    public const string path = "Canvas/premiumStore/eventSalePopup/";

    public Save save = new();

    public int eventSaleNumberCode;
    public int vellbarEventSale, eventTicketsEventSale, payout1DEventSale, coinsEventSale;
    public string eventSaleproductName = "";
    public int eventSaleproductCode;

    public float timePassed;
    public float timeInterval = 1f;
    public float rotationAngles;
    public int rotateState;
    public int saleOpener;
    /// <summary>The running sale ran out while the popup was open and its step down still waits for the close.</summary>
    public bool expiryWaitsForClose;

    public GameObject? eventSalePopupObj, freeTicketsClaimButtonObj, freeTicketsAlreadyClaimObj;
    public Text? vellbarCounterText, eventTicketCounterText, coinsCounterText, saleTimerText, vellbarEventSaleText,
        eventTicketsEventSaleText, payout1DEventSaleText, coinsEventSaleText, buyProductPriceText;
    public Image? eventTicketCounterImg, freeTicketsTicketIconImg, eventTicketsEventSaleIconImg, buyProductCurrencyIcon;
    public RectTransform? tickingObj;
    public Button? freeTicketsClaimButton, buyProductButton, closeMenuButton;

    private EventSale1stTime? firstSaleTask;

    private bool EventsOpen => world.EventsMainScript.EventIsUnlocked();
    private MegaSale Mega => world.MegaSale;
    public bool PopupShown => eventSalePopupObj is { ActiveSelf: true };

    public void Initialize()
    {
        save = new Save();
        var e = world.Engine;
        var at = new ScenePath(e, path);
        eventSalePopupObj = e.Find("Canvas/premiumStore/eventSalePopup");
        eventSalePopupObj?.SetActive(false);
        vellbarCounterText = at.Get<Text>("counters/vellbar/counter");
        eventTicketCounterText = at.Get<Text>("counters/eventTicket/counter");
        eventTicketCounterImg = at.Get<Image>("counters/eventTicket/icon");
        coinsCounterText = at.Get<Text>("counters/coins/counter");
        freeTicketsClaimButtonObj = at.Find("freeTicketBg/freeTicket/claimButton");
        freeTicketsAlreadyClaimObj = at.Find("freeTicketBg/freeTicket/alreadyClaimed");
        freeTicketsTicketIconImg = at.Get<Image>("freeTicketBg/freeTicket/eventTicketIcon");
        freeTicketsClaimButton = at.Get<Button>("freeTicketBg/freeTicket");
        saleTimerText = at.Get<Text>("eventDeal/saleTimer/timeLeft");
        tickingObj = at.Find("eventDeal/saleTimer/tickingObj")?.Rect;
        vellbarEventSaleText = at.Get<Text>("eventDeal/vellbars/productQuantity");
        eventTicketsEventSaleText = at.Get<Text>("eventDeal/eventTickets/productQuantity");
        eventTicketsEventSaleIconImg = at.Get<Image>("eventDeal/eventTickets/eventTicketIcon");
        payout1DEventSaleText = at.Get<Text>("eventDeal/d1Payout/productQuantity");
        coinsEventSaleText = at.Get<Text>("eventDeal/coins/productQuantity");
        buyProductPriceText = at.Get<Text>("eventDeal/buyButton/price");
        buyProductCurrencyIcon = at.Get<Image>("eventDeal/buyButton/priceIcon");
        buyProductButton = at.Get<Button>("eventDeal/buyButton");
        closeMenuButton = at.Get<Button>("close");
        freeTicketsClaimButton?.AddListener(ClaimFreeTickets);
        buyProductButton?.AddListener(BuyEventSale);
        closeMenuButton?.AddListener(CloseMenu);
    }

    public void Load()
    {
        ClampRecord();
        expiryWaitsForClose = false;
        SetInitialEventSalePack();
        SetCurrentEventSale(save.eventDealName);
        CalculateOfflineTime();
        HandleFreeTicketState();
        var sprites = world.SpritesScript.eventTicketRewardsSprite;
        var ev = world.EventsMainScript.currentEvent;
        var ticket = ev >= 0 && ev < sprites.Length ? sprites[ev] : null;
        foreach (var img in new[] { eventTicketCounterImg, freeTicketsTicketIconImg, eventTicketsEventSaleIconImg }) Ui.SetImage(img, ticket);
    }

    /// <summary>A damaged record keeps the sale sane: times within 0 to 7 days, counters not negative.</summary>
    private void ClampRecord()
    {
        var s = save;
        var fixes = new List<string>();
        s.saleTimeLeft = ClampTime(s.saleTimeLeft, "saleTimeLeft", fixes);
        s.saleCooldownTimeLeft = ClampTime(s.saleCooldownTimeLeft, "saleCooldownTimeLeft", fixes);
        if (s.eventDealName is null || Array.FindIndex(eventSalesPacks, d => d.name == s.eventDealName) < 0)
        {
            // The row stays; its own name keeps the popup, the price and the purchase on one deal.
            fixes.Add("eventDealName");
            s.eventDealName = eventSalesPacks[eventSaleNumberCode].name;
        }
        if (s.timesLowestSaleExpired < 0) { s.timesLowestSaleExpired = 0; fixes.Add("timesLowestSaleExpired"); }
        if (s.freeTicketTimesClaimed is < 0 or > 1) { s.freeTicketTimesClaimed = Math.Clamp(s.freeTicketTimesClaimed, 0, 1); fixes.Add("freeTicketTimesClaimed"); }
        if (s.megaSalePacksBought < 0) { s.megaSalePacksBought = 0; fixes.Add("megaSalePacksBought"); }
        if (fixes.Count > 0) world.Engine.Log.Warn("event sale record: " + string.Join(", ", fixes) + " out of range; kept within bounds");
    }

    private static float ClampTime(float t, string name, List<string> fixes)
    {
        if (float.IsFinite(t) && t >= 0 && t <= MaxRecordedTime) return t;
        fixes.Add(name);
        return float.IsNaN(t) || t < 0 ? 0 : MaxRecordedTime;
    }

    public void UpdateEventSales()
    {
        if (!world.GameLoading.finishLoading || !EventsOpen) return;
        timePassed += world.GameUpdates.centralTime;
        if (PopupShown) TickClock();
        if (save.saleTimeLeft > 0)
        {
            timeInterval = save.saleTimeLeft > 30 ? 1f : 0.1f;
            if (timePassed < timeInterval) return;
            // The sale's clock stops at zero: the popup may keep an ended sale open, and a save then holds 0.
            save.saleTimeLeft = Math.Max(0, save.saleTimeLeft - timePassed);
            timePassed = 0;
            WriteTimers(save.saleTimeLeft);
            if (save.saleTimeLeft > 0) return;
            Ui.SetText(saleTimerText, world.NumberFormat.TimeFormat(0));
            HandleSaleMainScreenButtons();
            // The claim box and the events menu's button go out with the sale, not at the next start.
            HandleFreeTicketState();
            if (PopupShown) expiryWaitsForClose = true;
            else SwitchEventDeal(0);
        }
        else if (save.saleCooldownTimeLeft > 0 && timePassed >= timeInterval)
        {
            save.saleCooldownTimeLeft -= timePassed;
            timePassed = 0;
            if (save.saleCooldownTimeLeft <= 0) InitiateTheSale();
        }
    }

    private void WriteTimers(float seconds)
    {
        var text = world.NumberFormat.TimeFormat(seconds);
        Ui.SetText(saleTimerText, text);
        Ui.SetText(world.MainScreenScript.eventSaleTimeLeftText, text);
        Ui.SetText(world.IslandMainScript.eventSaleTimeLeftText, text);
    }

    /// <summary>Swings the clock picture between -15 and +15 degrees at 30 degrees a second.</summary>
    public void TickClock()
    {
        Swing.Step(ref rotationAngles, ref rotateState, world.Engine.Time.DeltaTime);
        if (tickingObj != null) tickingObj.RotationZ = rotationAngles;
    }

    public void SwitchEventDeal(int Purchase)
    {
        var s = save;
        var row = eventSaleNumberCode;
        if (Purchase == 1)
        {
            row++;
            s.saleCooldownTimeLeft = 172800;
            if (row > eventSalesPacks.Length - 1)
            {
                row = eventSalesPacks.Length - 1;
                s.saleCooldownTimeLeft = 86400;
            }
            s.timesLowestSaleExpired = 0;
        }
        else
        {
            row--;
            s.saleCooldownTimeLeft = 172800;
            if (row < 0)
            {
                row = 0;
                s.timesLowestSaleExpired++;
                s.saleCooldownTimeLeft = s.timesLowestSaleExpired switch { 1 => 259200, 2 => 345600, 3 => 432000, _ => 604800 };
            }
        }
        expiryWaitsForClose = false;
        s.eventDealName = eventSalesPacks[row].name;
        SetCurrentEventSale(s.eventDealName);
        s.saleTimeLeft = 0;
    }

    /// <summary>The floor row that the dearest product bought since the last sale start asks for; -1 for none.</summary>
    public int SpendingFloor()
    {
        var v = save.testingVariable;
        return v switch
        {
            0 => save.loyaltyCard == 1 || world.StoreScript.save.firstTimeBuyPurchased == 1 ? 3 : -1,
            5 => 3,
            8 or 10 => 4,
            14 or 20 or 22 => 5,
            50 => 6,
            100 => 7,
            _ => -1,
        };
    }

    public void SetAppropriateSalePackForCustomers()
    {
        var floor = SpendingFloor();
        if (floor < 0 || eventSaleNumberCode >= floor) return;
        save.eventDealName = eventSalesPacks[floor].name;
        SetCurrentEventSale(save.eventDealName);
    }

    public void ResetMaxValuePurchased() => save.testingVariable = 0;

    public void InitiateTheSale()
    {
        if (Mega.MegaSaleIsRunning() || Mega.MegaSaleIsAboutToRun())
        {
            RenewCooldown();
            HandleFreeTicketState();
            return;
        }
        SetAppropriateSalePackForCustomers();
        save.saleCooldownTimeLeft = 0;
        save.saleTimeLeft = SaleLength;
        expiryWaitsForClose = false;
        HandleSaleMainScreenButtons();
        ResetFreeTickets();
        save.offersInitiated++;
        ResetMaxValuePurchased();
    }

    /// <summary>Stops a running sale and waits one day; the row stays.</summary>
    public void RenewCooldown()
    {
        save.saleCooldownTimeLeft = 86400;
        save.saleTimeLeft = 0;
        expiryWaitsForClose = false;
        HandleFreeTicketState();
    }

    public void CalculateOfflineTime()
    {
        if (!EventsOpen) return;
        var d = (float)world.GameSession.offlineTime;
        if (!float.IsFinite(d) || d < 0) d = 0;
        var s = save;
        if (s.saleTimeLeft > 0)
        {
            if (d >= s.saleTimeLeft)
            {
                var left = s.saleTimeLeft;
                SwitchEventDeal(0);
                s.saleCooldownTimeLeft -= d - left;
                if (s.saleCooldownTimeLeft <= 0) InitiateTheSale();
            }
            else
            {
                s.saleTimeLeft -= d;
                HandleSaleMainScreenButtons();
            }
        }
        else if (d >= s.saleCooldownTimeLeft) InitiateTheSale();
        else
        {
            s.saleCooldownTimeLeft -= d;
            HandleSaleMainScreenButtons();
        }
    }

    /// <summary>Selects the row of that name and writes the popup's quantities and price; an unknown name keeps the row.</summary>
    public void SetCurrentEventSale(string SalePackName)
    {
        for (var i = 0; i < eventSalesPacks.Length; i++)
        {
            if (eventSalesPacks[i].name != SalePackName) continue;
            eventSaleNumberCode = i;
            Copy(eventSalesPacks[i]);
        }
        var c = CultureInfo.InvariantCulture;
        Ui.SetText(vellbarEventSaleText, "X " + vellbarEventSale.ToString(c));
        Ui.SetText(eventTicketsEventSaleText, "X " + eventTicketsEventSale.ToString(c));
        Ui.SetText(payout1DEventSaleText, "X " + payout1DEventSale.ToString(c));
        Ui.SetText(coinsEventSaleText, "X " + coinsEventSale.ToString(c));
        Ui.SetText(buyProductPriceText, world.SalesSeams.ProductPrice(eventSaleproductCode).ToString(c));
    }

    /// <summary>Takes the values of the deal with that product, for the grant of a purchase; the row stays.</summary>
    public void SetProductCode(int Code)
    {
        foreach (var d in eventSalesPacks)
            if (d.product == Code) Copy(d);
    }

    private void Copy(in Deal d)
    {
        vellbarEventSale = d.vellbars;
        eventTicketsEventSale = d.eventTickets;
        payout1DEventSale = d.payouts1D;
        coinsEventSale = d.coins;
        eventSaleproductName = d.name;
        eventSaleproductCode = d.product;
    }

    /// <summary>The purchase road's grant of an event-sale deal or a mega-sale pack (products 10 to 21).</summary>
    public void GrantSaleProduct(int product)
    {
        SelectSaleProduct(product);
        GrantSaleGoods(product);
    }

    /// <summary>Makes the deal or pack of that product the one bought, which its popup shows.</summary>
    public void SelectSaleProduct(int product)
    {
        if (product is >= 10 and <= 17) SetProductCode(product);
        else if (product is >= 18 and <= 21) Mega.SetProductCode(product);
    }

    /// <summary>
    /// The goods of the deal or pack of that product, read from its row: a grant made again leaves the deal on
    /// sale as it is.
    /// </summary>
    public void GrantSaleGoods(int product)
    {
        var c = world.CurrencyHandling;
        var seams = world.SalesSeams;
        if (product is >= 10 and <= 17)
        {
            var i = Array.FindLastIndex(eventSalesPacks, d => d.product == product);
            if (i < 0) return;
            var d = eventSalesPacks[i];
            c.AddVellbars(d.vellbars);
            seams.AddTickets(d.eventTickets);
            c.AddPayout(d.payouts1D, 2);
            seams.AddCoins(d.coins);
        }
        else if (product is >= 18 and <= 21)
        {
            var p = MegaSale.eventSalesPacks[Array.IndexOf(MegaSale.megaSaleProductCode, product)];
            c.AddVellbars(p.vellbars);
            seams.AddTickets(p.eventTickets);
            c.AddPayout(p.payouts1D, 2);
            c.AddPayout(p.payouts2H, 1);
        }
        else return;
        RefreshCounters();
    }

    /// <summary>The name a deal product is reported under.</summary>
    public static string SaleProductName(int product)
    {
        foreach (var d in eventSalesPacks)
            if (d.product == product) return d.name;
        return product.ToString(CultureInfo.InvariantCulture);
    }

    public void AfterSalePurchase()
    {
        world.PopUpsScript.EventSalePopup();
        CloseMenu();
        EndSaleAsBought();
        ClaimFreeTickets();
    }

    /// <summary>The sale ends as bought: the ladder steps up.</summary>
    private void EndSaleAsBought()
    {
        save.saleTimeLeft = 0;
        HandleSaleMainScreenButtons();
        SwitchEventDeal(1);
    }

    /// <summary>
    /// A deal or pack bought in sale <paramref name="sale"/> (the event sale's number, the mega sale's week) is the
    /// city's again: a pack is counted as its purchase counted it; a deal ends the sale that sold it as bought, with
    /// its free tickets, while that sale still runs on that deal here, and leaves any other sale as it is. No popup.
    /// </summary>
    public void MarkSaleBought(int product, int sale)
    {
        if (product is >= 18 and <= 21)
        {
            Mega.CountPack(sale);
            return;
        }
        if (product is < 10 or > 17 || sale < 0 || sale != save.offersInitiated || save.saleTimeLeft <= 0
            || eventSalesPacks[eventSaleNumberCode].product != product) return;
        EndSaleAsBought();
        TakeFreeTickets();
    }

    public void BuyEventSale() => world.SalesSeams.BuyProduct(eventSaleproductCode);

    public void ClaimFreeTickets()
    {
        if (TakeFreeTickets()) world.PopUpsScript.EventSaleFreeTicketsPopup();
    }

    /// <summary>The sale's two free tickets, unless they were taken; whether they were given now.</summary>
    private bool TakeFreeTickets()
    {
        if (save.freeTicketTimesClaimed != 0) return false;
        save.freeTicketTimesClaimed++;
        save.freeTicketsTotalTimesClaimed++;
        HandleFreeTicketState();
        world.SalesSeams.AddTickets(2);
        RefreshCounters();
        return true;
    }

    public bool FreeTicketsClaimable => save.freeTicketTimesClaimed == 0 && save.saleTimeLeft > 0;

    public void HandleFreeTicketState()
    {
        var claimable = FreeTicketsClaimable;
        freeTicketsClaimButtonObj?.SetActive(claimable);
        freeTicketsAlreadyClaimObj?.SetActive(!claimable);
        world.SalesSeams.ShowFreeTicketsButton(claimable);
    }

    public void ResetFreeTickets()
    {
        save.freeTicketTimesClaimed = 0;
        HandleFreeTicketState();
    }

    /// <summary>Whether a sale is advertised on the city and island screens, and whether it is the mega sale.</summary>
    public void HandleSaleMainScreenButtons()
    {
        var mega = Mega.MegaSaleIsRunning();
        var advertised = world.StoreScript.StoreIsUnlocked() && (mega || (save.saleTimeLeft > 0 && EventsOpen));
        var m = world.MainScreenScript;
        var i = world.IslandMainScript;
        m.normalStateButtons?.SetActive(!advertised);
        m.saleStateButtons?.SetActive(advertised);
        i.normalStateButtons?.SetActive(!advertised);
        i.saleStateButtons?.SetActive(advertised);
        if (!advertised) return;
        m.megaSaleButtonObj?.SetActive(mega);
        m.eventSaleButtonObj?.SetActive(!mega);
        i.megaSaleButtonObj?.SetActive(mega);
        i.eventSaleButtonObj?.SetActive(!mega);
    }

    public void OpenMenu()
    {
        eventSalePopupObj?.SetActive(true);
        SaleOpener.LeaveScreen(world, ref saleOpener);
        RefreshCounters();
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.EventSalePopup);
    }

    public void CloseMenu()
    {
        SaleOpener.ReturnToScreen(world, saleOpener);
        eventSalePopupObj?.SetActive(false);
        // Only a sale that ran out behind the open popup steps down here, and only once.
        if (save.saleTimeLeft <= 0 && expiryWaitsForClose) SwitchEventDeal(0);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.EventSalePopup);
    }

    /// <summary>The balances on both sale popups, as the currency writes them.</summary>
    public void RefreshCounters()
    {
        var c = world.CurrencyHandling;
        c.SetVellbarsTexts();
        c.SetTicketsTexts();
        c.SetCoinsTexts();
    }

    public void SetInitialEventSalePack()
    {
        // One first-sale task at a time: a second load while it still waits keeps the one already there.
        if (firstSaleTask is { done: false, IsAttached: true }) return;
        firstSaleTask = world.GameInitialize.scriptAttachingObj.AddComponent(new EventSale1stTime(world));
    }

    /// <summary>Starts the first sale on the frame the events unlock; ends at once if they are open already or for a guest.</summary>
    public sealed class EventSale1stTime(GameWorld world) : Behaviour
    {
        public bool done;

        public override void Start()
        {
            if (world.EventsMainScript.EventIsUnlocked() || world.GuestScript.playingAsGuest) End();
        }

        public override void Update()
        {
            if (done || !world.EventsMainScript.EventIsUnlocked()) return;
            world.EventSale.InitiateTheSale();
            End();
        }

        private void End()
        {
            done = true;
            RemoveSelf();
        }
    }
}
