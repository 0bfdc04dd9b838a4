using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Where the store calls into features that join the game later (popups, tutorial, daily login, codes, sales,
/// port, island). Each entry does the neutral thing while its owner is absent; the owner, once it lands, points
/// its entry at itself in one line of its own Create hook.
/// </summary>
public sealed class StoreSeams
{
    // Shared popups.
    public Action OutOfVellbarPopup = static () => { };
    public Action LockedPayoutsPopup = static () => { };
    public Action<int> NewBoosterPopup = static _ => { };
    public Action RequiresAccountPopup = static () => { };
    public Action PurchaseFailedPopup = static () => { };
    public Action NoInternetPopup = static () => { };
    public Action OutOfCollectiblePopup = static () => { };
    public Action MonthlySubscriptionPopUp = static () => { };
    public Func<bool> MonthlyPopupShown = static () => false;
    public Action MegaSalePopup = static () => { };
    /// <summary>The events popup's early-unlock button, shown and hidden with the store button.</summary>
    public Action<bool> ShowEarlyUnlockEventButton = static _ => { };
    /// <summary>Whether the device reports any network.</summary>
    public Func<bool> HasInternet = static () => true;

    // The island screen, which the store replaces while it is open.
    public Func<bool> IslandScreenShown = static () => false;
    public Action OpenIslandScreen = static () => { };
    public Action CloseIslandScreen = static () => { };

    // Tutorial and free-vellbars neighbours.
    public Func<bool> TutorialIsOver = static () => true;
    public Func<bool> DailyLoginActive = static () => false;
    public Func<bool> DailySocialCodeActive = static () => false;
    public Action<string> SubmitSocialMediaCode = static _ => { };
    public Action DailyLoginClaimReward = static () => { };

    // Sales: the buttons beside the store button, and the sale products' grants.
    public Action HandleSaleMainScreenButtons = static () => { };
    /// <summary>Makes event-sale deal or mega-sale pack <c>product</c> (10 to 21) the one bought, for its popup and report.</summary>
    public Action<int> SelectSaleProduct = static _ => { };
    /// <summary>The goods of event-sale deal or mega-sale pack <c>product</c> (10 to 21) alone.</summary>
    public Action<int> GrantSaleGoods = static _ => { };
    /// <summary>
    /// A sale's mark that sale <c>mark</c> sold deal or pack <c>product</c> (10 to 21), for a grant of it made again:
    /// the pack counted, or the deal's sale ended as bought while it still runs. No popup.
    /// </summary>
    public Action<int, int> MarkSaleBought = static (_, _) => { };
    public Action AfterEventSalePurchase = static () => { };
    public Action AfterMegaSalePurchase = static () => { };
    /// <summary>The events' collectible badges after a trade.</summary>
    public Action EventCollectibleIndicator = static () => { };
    /// <summary>The event-sale deal's name, under which its purchase is reported.</summary>
    public Func<int, string> SaleProductName = static p => p.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>The event sale's buy icon beside its catalogue price.</summary>
    public Action<Sprite?> SetSaleCurrencyIcon = static _ => { };

    // Vellbar products whose owners land later (port, island).
    public Action BuyPearls = static () => { };
    public Action<int> PurchaseVellbarUpgrade = static _ => { };
    public Action<int> PurchaseWoodProduct = static _ => { };
    public Func<int, double> WoodProductTotalQuantity = static _ => 0;
}
