/*
 * Keeps the product catalogue as parallel tables joined only by position, so index 6 is the same
 * product in the names, the prices and each id list. SetCurrency, SetProductPrices and
 * SetProductCodes each read the build settings and fill one part of the state: the currency code
 * with its icons, the price array with its labels, and the active id list. None of the three reads
 * what another wrote, but the first two test the same platform flag, so icon and amount agree.
 * IndexOf goes the other way, from a platform id to an index, and finds nothing until
 * SetProductCodes has chosen a list.
 */
using System.Globalization;

namespace Vellmar.Game;

/// <summary>
/// The 22 products sold for real money: names, list prices in US dollars and one id list per store. The tables
/// are fixed; at every load the premium store has the catalogue pick the current platform's currency, shown
/// prices and id list. A purchase names its product by index; the stores only ever see the id at that index.
/// </summary>
public sealed class ProductsScript(GameWorld world)
{
    /// <summary>
    /// Bounds the loops over prices and ids, so those tables need at least this many entries or the
    /// loops index past the end. A new product needs a row at the same position in each table.
    /// </summary>
    public const int Count = 22;

    /// <summary>
    /// Base amounts before the platform factor. SetProductPrices reads them and never writes them,
    /// which lets it run again without compounding.
    /// </summary>
    public static readonly double[] productPricesInitial = [5, 10, 20, 50, 100, 10, 8, 14, 22, 50, 8, 14, 22, 50, 100, 8, 8, 8, 10, 20, 50, 100];

    /// <summary>Column 0 the name; column 1 the name reported once events are open.</summary>
    public static readonly string[,] productNames =
    {
        { "Small Pack", "Small Pack Event" }, { "Medium Pack", "Medium Pack Event" }, { "Large Pack", "Large Pack Event" },
        { "Extra Large Pack", "Extra Large Pack Event" }, { "Ultimate Pack", "Ultimate Pack Event" },
        { "Monthly Subscription", "Monthly Subscription Event" }, { "First Buy", "First Buy Event" },
        { "Special Offer 1", "Special Offer 1 Event" }, { "Special Offer 2", "Special Offer 2 Event" }, { "Special Offer 3", "Special Offer 3 Event" },
        { "Event Sale 1", "Event Sale 1" }, { "Event Sale 2", "Event Sale 2" }, { "Event Sale 3", "Event Sale 3" },
        { "Event Sale 4", "Event Sale 4" }, { "Event Sale 5", "Event Sale 5" }, { "Event Sale 11", "Event Sale 11" },
        { "Event Sale 12", "Event Sale 12" }, { "Event Sale 14", "Event Sale 14" },
        { "Mega Sale 1", "Mega Sale 1 Event" }, { "Mega Sale 2", "Mega Sale 2 Event" }, { "Mega Sale 3", "Mega Sale 3 Event" }, { "Mega Sale 4", "Mega Sale 4 Event" },
    };

    /// <summary>
    /// Case matters here: IndexOf compares ordinally, so "specialOffer1" in this list and
    /// "specialoffer1" in the phone lists are different ids.
    /// </summary>
    public static readonly string[] productCodenames =
    [
        "55vellbars", "115vellbars", "240vellbars", "625vellbars", "1300vellbars", "monthlysubscription", "firstbuy",
        "specialOffer1", "specialOffer2", "specialOffer3", "eventSale1", "eventSale2", "eventSale3", "eventSale4", "eventSale5",
        "eventSale11", "eventSale12", "eventSale14", "megaSale1", "megaSale2", "megaSale3", "megaSale4",
    ];

    public static readonly string[] productCodenamesAG =
    [
        "vmt-small_pack:1", "vmt-medium_pack:1", "vmt-large_pack:1", "vmt-extra_large_pack:1", "vmt-ultimate_pack:1",
        "vmt-monthly_subscription:1", "vmt-first_buy:1", "vmt-special_offer_1:1", "vmt-special_offer_2:1", "vmt-special_offer_3:1",
        "vmt-event_sale_1:1", "vmt-event_sale_2:1", "vmt-event_sale_3:1", "vmt-event_sale_4:1", "vmt-event_sale_5:1",
        "vmt-event_sale_1x1:1", "vmt-event_sale_12:1", "vmt-event_sale_14:1",
        "vmt-mega_sale_1:1", "vmt-mega_sale_2:1", "vmt-mega_sale_3:1", "vmt-mega_sale_4:1",
    ];

    /// <summary>
    /// The digits are text, not numbers: the leading zeros are part of the id, and "1" would not
    /// match "000001".
    /// </summary>
    public static readonly string[] productCodenamesSteam =
    [
        "000001", "000002", "000003", "000004", "000005", "000006", "000010", "000020", "000030", "000040",
        "000100", "000200", "000300", "000400", "000500", "000600", "000700", "000800", "001000", "002000", "003000", "004000",
    ];

    public static readonly string[] productCodenamesGooglePlay = PhoneIds();
    public static readonly string[] productCodenamesAppleStore = PhoneIds();

    /// <summary>
    /// Each call builds a new array, so the two phone stores start with equal ids in separate
    /// lists; an edit here changes both.
    /// </summary>
    private static string[] PhoneIds() =>
    [
        "smallpack", "mediumpack", "largepack", "extralargepack", "ultimatepack", "monthlysubscription", "firstbuy",
        "specialoffer1", "specialoffer2", "specialoffer3", "eventsale1", "eventsale2", "eventsale3", "eventsale4", "eventsale5",
        "eventsale11", "eventsale12", "eventsale14", "megasale1", "megasale2", "megasale3", "megasale4",
    ];

    /// <summary>0 kreds (the first portal's currency), 1 the dollar sign.</summary>
    public int currencyCode;
    /// <summary>
    /// Holds zeros until SetProductPrices runs; the array is then refilled in place, never
    /// replaced.
    /// </summary>
    public readonly double[] productPrices = new double[Count];
    /// <summary>The current platform's id list; empty entries until set up, and on the phone debug builds.</summary>
    public string[] productCodes = Enumerable.Repeat("", Count).ToArray();

    private BuildSettings Build => world.BuildSettings;

    public void SetCurrency()
    {
        // Also the index into currencySprite, which therefore needs an entry at 0 and at 1.
        currencyCode = Build.OnKongregate ? 0 : 1;
        var icon = world.SpritesScript.currencySprite[currencyCode];
        var p = world.PremiumStore;
        var s = world.StoreScript;
        // The five rows are the packs at product indexes 0 to 4, each with a standard and an event
        // icon.
        for (var j = 0; j < 5; j++)
        {
            Ui.SetImage(p.vellbarStandardCurrencyIcon[j], icon);
            Ui.SetImage(p.vellbarEventCurrencyIcon[j], icon);
        }
        foreach (var image in new[]
                 {
                     p.monthlySubscriptionOpenCurrencyIcon, p.monthlySubscriptionEventOpenCurrencyIcon, p.monthlySubscriptionBeforeEventCurrencyIcon,
                     p.monthlySubscriptionAfterEventCurrencyIcon, s.firstTimeBuyBeforeEventOpenCurrencyIcon, s.firstTimeBuyOpenCurrencyIcon,
                     p.firstTimeBuyBeforeEventOpenCurrencyIcon, p.firstTimeBuyAfterEventOpenCurrencyIcon, p.firstTimeBuyerCurrencyIcon,
                     s.specialOfferOpenCurrencyIcon, p.specialOfferOpenCurrencyIcon, p.specialOfferCurrencyIcon,
                 })
            Ui.SetImage(image, icon);
        world.StoreSeams.SetSaleCurrencyIcon(icon);
    }

    public void SetProductPrices()
    {
        // Ten units of the portal's currency stand for one dollar: index 6 is 8 in the table, so
        // it becomes 80 there and stays 8 elsewhere.
        var factor = Build.OnKongregate ? 10 : 1;
        for (var i = 0; i < Count; i++) productPrices[i] = productPricesInitial[i] * factor;
        var p = world.PremiumStore;
        var s = world.StoreScript;
        // The row number doubles as the product index, so the first five products must stay the
        // packs, in this order.
        for (var j = 0; j < 5; j++)
        {
            Ui.SetText(p.vellbarStandardPriceText[j], PriceText(productPrices[j]));
            Ui.SetText(p.vellbarEventPriceText[j], PriceText(productPrices[j]));
        }
        // Index 5 is the monthly subscription and index 6, below, the first buy; moving either row
        // in the tables would put another product's price on these labels.
        foreach (var t in new[] { p.monthlySubscriptionOpenPriceText, p.monthlySubscriptionEventOpenPriceText, p.monthlySubscriptionBeforeEventPriceText, p.monthlySubscriptionAfterEventPriceText })
            Ui.SetText(t, PriceText(productPrices[5]));
        foreach (var t in new[] { s.firstTimeBuyBeforeEventOpenPriceText, s.firstTimeBuyOpenPriceText, p.firstTimeBuyBeforeEventOpenPriceText, p.firstTimeBuyAfterEventOpenPriceText, p.firstTimeBuyerPriceText })
            Ui.SetText(t, PriceText(productPrices[6]));
    }

    public void SetProductCodes()
    {
        // The first matching flag wins. With no match the current list stays, which is the empty
        // one if none was chosen before. The chosen table is assigned by reference, so writing to
        // productCodes would alter the static table.
        productCodes = Build.OnKongregate ? productCodenames
            : Build.OnArmorGames ? productCodenamesAG
            : Build.IsSteam ? productCodenamesSteam
            : Build.IsGooglePlay ? productCodenamesGooglePlay
            : Build.IsAppStore ? productCodenamesAppleStore
            : productCodes;
    }

    /// <summary>The plain default text of a price: 5.0 reads "5", 50 x 10 reads "500".</summary>
    public static string PriceText(double price) => price.ToString(CultureInfo.InvariantCulture);

    /// <summary>The index whose id on this platform is <paramref name="id"/> (ordinal), or -1.</summary>
    public int IndexOf(string id)
    {
        // Without this check an empty id would match entry 0 of a list not yet set up and pass for
        // the first product.
        if (string.IsNullOrEmpty(id)) return -1;
        for (var i = 0; i < Count; i++)
            if (string.Equals(productCodes[i], id, StringComparison.Ordinal)) return i;
        // PurchaseJournal relies on the negative result to leave alone a stored purchase whose
        // product this platform's list lacks.
        return -1;
    }
}
