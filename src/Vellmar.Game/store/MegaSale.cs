/*
 * Sells four packs through a popup whose availability follows a clock in Unix seconds. Initialize
 * must come first, as it finds the scene objects and wires the buttons; Load then fills the packs
 * and seeds the clock, and UpdateMegaSale moves it on. Each clock step passes through
 * WeekArithmetic, which derives the week and the time left and ends in SaleStateCheck, where the
 * sale is switched on or off. A purchase goes out through BuyMegaSaleProduct and is counted later
 * by AfterSalePurchase or CountPack. The counts sit in the saved record, while the clock and the
 * on/off flag are rebuilt after each load.
 */
using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The mega sale: four real-money packs in every other week, counted in whole weeks from Sunday 1970-01-04
/// 12:00 UTC (odd weeks sell), at most five packs a week. While it runs, and in the two days before, the
/// event sale waits. Its three counters live in the event sale's record.
/// </summary>
public sealed class MegaSale(GameWorld world)
{
    /// <summary>One pack: vellbars, event tickets, one-day and two-hour payouts.</summary>
    public readonly record struct Pack(int vellbars, int eventTickets, int payouts1D, int payouts2H);

    /// <summary>
    /// Shares its index with megaSaleProductCode and with the scene's product0 to product3, so
    /// reordering one without the others would show one pack and sell another.
    /// </summary>
    public static readonly Pack[] eventSalesPacks =
    [
        new(170, 17, 3, 4),
        new(360, 36, 7, 9),
        new(940, 94, 19, 23),
        new(1950, 195, 42, 50),
    ];

    public static readonly int[] megaSaleProductCode = [18, 19, 20, 21];
    public const int saleMaxPacks = 5;
    public const string megaSaleName = "SPECIAL OFFER";
    /// <summary>
    /// Three and a half days in seconds: the offset from the Unix epoch at which week 0 starts.
    /// </summary>
    public const double secondsForTheFirstSunday = 302400;
    public const double secondsOfWeek = 604800;
    public const string path = "Canvas/premiumStore/megaSalePopup/";

    public double currentTimeStamp;
    public int currentWeekSince1stSunday;
    public double saleTimeLeft, timeLeftUntilSale;
    /// <summary>
    /// Remembers the state SaleStateCheck last settled, so that a change of week can be told from
    /// an ordinary tick.
    /// </summary>
    public bool megaSaleIsWithinTimeLimits;
    public float timePassed;
    public float rotationAngles;
    public int rotateState;
    public int productForPurchase;
    public bool hasOpenedInfoObjBefore;
    /// <summary>
    /// LeaveScreen fills this by reference in OpenMenu, and CloseMenu hands it back to
    /// ReturnToScreen, so it must survive unchanged while the popup is open.
    /// </summary>
    public int saleOpener;

    public GameObject? megaSalePopupObj, infoObj;
    public Text? vellbarCounterText, eventTicketCounterText, megaSaleNameText, saleTimerText, megaSalePacksRemainingText;
    public Image? eventTicketCounterImg, infoTicketIconImg;
    public RectTransform? tickingObj;
    public readonly Text?[] vellbarMegaSaleText = new Text?[4], eventTicketsMegaSaleText = new Text?[4],
        payout1DMegaSaleText = new Text?[4], payout2HMegaSaleText = new Text?[4], buyProductPriceText = new Text?[4];
    public readonly Image?[] eventTicketsMegaSaleIconImg = new Image?[4], buyProductCurrencyIcon = new Image?[4];
    public readonly Button?[] buyProductButton = new Button?[4];
    public Button? infoCloseButton, closeMenuButton;

    /// <summary>
    /// Looked up on each use rather than kept, so a save object replaced by a load is followed.
    /// </summary>
    private EventSale.Save Record => world.EventSale.save;
    public bool PopupShown => megaSalePopupObj is { ActiveSelf: true };

    public void Initialize()
    {
        var e = world.Engine;
        var at = new ScenePath(e, path);
        megaSalePopupObj = e.Find("Canvas/premiumStore/megaSalePopup");
        megaSalePopupObj?.SetActive(false);
        vellbarCounterText = at.Get<Text>("counters/vellbar/counter");
        eventTicketCounterText = at.Get<Text>("counters/eventTicket/counter");
        eventTicketCounterImg = at.Get<Image>("counters/eventTicket/icon");
        megaSaleNameText = at.Get<Text>("megaSaleLogo/megaSaleName");
        saleTimerText = at.Get<Text>("saleTimer/timeLeft");
        tickingObj = at.Find("saleTimer/tickingObj")?.Rect;
        megaSalePacksRemainingText = at.Get<Text>("packsRemainingBg/packsRemaining");
        for (var k = 0; k < 4; k++)
        {
            var p = "salePacks/product" + k.ToString(CultureInfo.InvariantCulture);
            vellbarMegaSaleText[k] = at.Get<Text>(p + "/vellbarIcon/vellbarNum");
            eventTicketsMegaSaleText[k] = at.Get<Text>(p + "/eventTicketIcon/eventTicketNum");
            eventTicketsMegaSaleIconImg[k] = at.Get<Image>(p + "/eventTicketIcon");
            payout1DMegaSaleText[k] = at.Get<Text>(p + "/d1PayoutIcon/d1PayoutNum");
            payout2HMegaSaleText[k] = at.Get<Text>(p + "/h2PayoutIcon/h2PayoutNum");
            buyProductPriceText[k] = at.Get<Text>(p + "/buyButton/price");
            buyProductCurrencyIcon[k] = at.Get<Image>(p + "/buyButton/priceIcon");
            buyProductButton[k] = at.Get<Button>(p);
            // The loop has a single k shared by all the lambdas. Without this copy each button
            // would pass 4, its value after the loop, and BuyMegaSaleProduct would ignore the
            // press.
            var pack = k;
            buyProductButton[k]?.AddListener(() => BuyMegaSaleProduct(pack));
        }
        infoObj = at.Find("infoObj");
        infoObj?.SetActive(false);
        infoTicketIconImg = at.Get<Image>("infoObj/bg/box1/eventTicketIcon");
        infoCloseButton = at.Get<Button>("infoObj/close");
        infoCloseButton?.AddListener(CloseInfoObjPopup);
        closeMenuButton = at.Get<Button>("close");
        closeMenuButton?.AddListener(CloseMenu);
    }

    public void Load()
    {
        SetProducts();
        SaleTimeLeftOnLoad();
    }

    public void SetProducts()
    {
        var c = CultureInfo.InvariantCulture;
        var sprites = world.SpritesScript.eventTicketRewardsSprite;
        var ev = world.EventsMainScript.currentEvent;
        // An event index outside the sprite array, such as -1, gives null here instead of an
        // exception.
        var ticket = ev >= 0 && ev < sprites.Length ? sprites[ev] : null;
        for (var k = 0; k < 4; k++)
        {
            var p = eventSalesPacks[k];
            Ui.SetText(vellbarMegaSaleText[k], "X " + p.vellbars.ToString(c));
            Ui.SetText(eventTicketsMegaSaleText[k], "X " + p.eventTickets.ToString(c));
            Ui.SetText(payout1DMegaSaleText[k], "X " + p.payouts1D.ToString(c));
            Ui.SetText(payout2HMegaSaleText[k], "X " + p.payouts2H.ToString(c));
            Ui.SetImage(eventTicketsMegaSaleIconImg[k], ticket);
            Ui.SetText(buyProductPriceText[k], world.SalesSeams.ProductPrice(megaSaleProductCode[k]).ToString(c));
        }
        var currency = world.SpritesScript.currencySprite;
        var code = world.ProductsScript.currencyCode;
        for (var k = 0; k < 4; k++) Ui.SetImage(buyProductCurrencyIcon[k], code >= 0 && code < currency.Length ? currency[code] : null);
        Ui.SetImage(eventTicketCounterImg, ticket);
        Ui.SetImage(infoTicketIconImg, ticket);
    }

    /// <summary>
    /// Needs the server time and the event sale's record in place, since the pass it starts may
    /// reset the record's weekly count.
    /// </summary>
    public void SaleTimeLeftOnLoad()
    {
        currentTimeStamp = world.GameSession.timeServer;
        WeekArithmetic();
    }

    public void UpdateMegaSale()
    {
        if (!world.GameLoading.finishLoading) return;
        // Time gathers here until it reaches a second. With steps of 0.4 the third call has 1.2,
        // and the whole 1.2 goes onto the clock, so no fraction is lost. The swinging clock moves
        // on every call, ahead of that limit.
        timePassed += world.GameUpdates.centralTime;
        if (PopupShown) TickClock();
        if (timePassed < 1f) return;
        currentTimeStamp += timePassed;
        WeekArithmetic();
        timePassed = 0;
    }

    /// <summary>
    /// The order matters: both times are computed from the week number, and the state check reads
    /// the results.
    /// </summary>
    public void WeekArithmetic()
    {
        CalculateCurrentSale();
        CalculateSaleTimeLeft();
        CalculateTimeUntilSale();
        SaleStateCheck();
    }

    /// <summary>
    /// The cast drops the fraction. At 1,000,000 seconds, 697,600 / 604,800 is 1.15, so the week is
    /// 1, a sale week, and 512,000 seconds remain until week 2 starts at 1,512,000.
    /// </summary>
    public void CalculateCurrentSale() =>
        currentWeekSince1stSunday = (int)((currentTimeStamp - secondsForTheFirstSunday) / secondsOfWeek);

    public void CalculateSaleTimeLeft() =>
        saleTimeLeft = secondsForTheFirstSunday + secondsOfWeek * (currentWeekSince1stSunday + 1) - currentTimeStamp;

    /// <summary>
    /// Measures to the end of the current week, which is the start of a sale only when this week is
    /// even. MegaSaleIsAboutToRun therefore checks the flag before trusting it.
    /// </summary>
    public void CalculateTimeUntilSale() =>
        timeLeftUntilSale = secondsForTheFirstSunday + secondsOfWeek * (currentWeekSince1stSunday + 1) - currentTimeStamp;

    public bool IsSaleWeek => (currentWeekSince1stSunday & 1) == 1;

    public void SaleStateCheck()
    {
        var sale = world.EventSale;
        if (IsSaleWeek)
        {
            var format = world.NumberFormat;
            Ui.SetTime(saleTimerText, format, (float)saleTimeLeft);
            Ui.SetTime(world.MainScreenScript.megaSaleTimeLeftText, format, (float)saleTimeLeft);
            Ui.SetTime(world.IslandMainScript.megaSaleTimeLeftText, format, (float)saleTimeLeft);
            if (megaSaleIsWithinTimeLimits) return;
            // The saved week number tells a new sale from a reload within the same one: a reload
            // keeps the packs already bought, a new week starts from 0.
            if (Record.lastMegaSaleSeen != currentWeekSince1stSunday)
            {
                Record.lastMegaSaleSeen = currentWeekSince1stSunday;
                Record.megaSalePacksBought = 0;
            }
            // Set, like the count above, before the event sale is called, so that
            // MegaSaleIsRunning already answers for the new state.
            megaSaleIsWithinTimeLimits = true;
            SetCurrentSaleValues();
            sale.RenewCooldown();
            sale.HandleSaleMainScreenButtons();
        }
        else
        {
            if (!megaSaleIsWithinTimeLimits) return;
            megaSaleIsWithinTimeLimits = false;
            sale.RenewCooldown();
            sale.HandleSaleMainScreenButtons();
        }
    }

    public void SetCurrentSaleValues()
    {
        SetPacksRemaining();
        Ui.SetText(megaSaleNameText, megaSaleName);
    }

    public void SetPacksRemaining() =>
        Ui.SetText(megaSalePacksRemainingText, Math.Max(0, saleMaxPacks - Record.megaSalePacksBought).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Turns false at the fifth pack although the week goes on. The flag stays true until the week
    /// ends, so MegaSaleIsAboutToRun is false then too.
    /// </summary>
    public bool MegaSaleIsRunning() => Record.megaSalePacksBought < saleMaxPacks && megaSaleIsWithinTimeLimits;

    public bool MegaSaleIsAboutToRun() => !megaSaleIsWithinTimeLimits && timeLeftUntilSale < 172800;

    /// <summary>
    /// Turns a product code into a pack index, 19 into 1 for instance. A code that is not a mega
    /// sale's leaves the earlier choice standing.
    /// </summary>
    public void SetProductCode(int Code)
    {
        var i = Array.IndexOf(megaSaleProductCode, Code);
        if (i >= 0) productForPurchase = i;
    }

    /// <summary>
    /// Asks for the purchase and counts nothing; the range check guards the array index.
    /// </summary>
    public void BuyMegaSaleProduct(int ProductNum)
    {
        if (ProductNum is < 0 or > 3) return;
        world.SalesSeams.BuyProduct(megaSaleProductCode[ProductNum]);
    }

    public void AfterSalePurchase()
    {
        CountPack(Record.lastMegaSaleSeen);
        if (Record.megaSalePacksBought == saleMaxPacks) CloseMenu();
    }

    /// <summary>
    /// A pack bought in sale week <paramref name="week"/>: counted ever, and in the week's count when that is the
    /// week the record counts (-1, not known, counts ever only). The week's last pack sends the event sale to its cooldown.
    /// </summary>
    public void CountPack(int week)
    {
        Record.megaSaleTotalPacksBought++;
        if (week >= 0 && week == Record.lastMegaSaleSeen)
        {
            Record.megaSalePacksBought++;
            // Equality makes the cooldown start once, on the step from 4 to 5. A count beyond that
            // takes the other branch, where SetPacksRemaining stops at 0.
            if (Record.megaSalePacksBought == saleMaxPacks) world.EventSale.RenewCooldown();
            else SetPacksRemaining();
        }
        world.EventSale.HandleSaleMainScreenButtons();
    }

    public void OpenMenu()
    {
        // A locked event ends the call before the popup, the screen or the menu stack is touched.
        if (!world.EventsMainScript.EventIsUnlocked())
        {
            world.PopUpsScript.MegaSaleLockedPopUp();
            return;
        }
        megaSalePopupObj?.SetActive(true);
        SaleOpener.LeaveScreen(world, ref saleOpener);
        world.EventSale.RefreshCounters();
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.MegaSalePopup);
        // Comes after the popup's own entry, so the info panel is stacked later than the menu it
        // covers.
        OpenInfoObjPopup();
    }

    public void OpenInfoObjPopup()
    {
        // The flag is not reset on closing, so the panel opens by itself once per instance of this
        // class.
        if (hasOpenedInfoObjBefore) return;
        infoObj?.SetActive(true);
        hasOpenedInfoObjBefore = true;
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.MegaSaleInfoObj);
    }

    public void CloseInfoObjPopup()
    {
        infoObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.MegaSaleInfoObj);
    }

    public void CloseMenu()
    {
        SaleOpener.ReturnToScreen(world, saleOpener);
        megaSalePopupObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.MegaSalePopup);
    }

    /// <summary>The same swing as the event sale's clock.</summary>
    public void TickClock()
    {
        // Angle and direction state are kept in fields and passed by reference, so the swing
        // carries on from where the last call left it.
        Swing.Step(ref rotationAngles, ref rotateState, world.Engine.Time.DeltaTime);
        if (tickingObj != null) tickingObj.RotationZ = rotationAngles;
    }
}
