/*
 * Sells vellbar products from one fixed table through a shared popup. SetVellbarProductPopup looks
 * a row up by key, stores its index in productPending, fills the texts and picture and opens the
 * popup. ConfirmPurchase reads that same index, tests the balance and passes the row's code to the
 * store or the island seams. Closing puts productPending back to None, which turns confirming into
 * a no-op. Initialize has to run first, since it finds the popup's objects and connects both
 * buttons.
 */
using System.Globalization;
using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Everything sold for vellbars through one confirmation popup: boosters, payouts, skip resets, pearls, island
/// multipliers and wood. A product button opens the popup with its key; confirming tests the balance and hands
/// the purchase to the item's owner; the popup stays open and counts the purchases since it opened.
/// </summary>
public sealed class VellbarProductScript(GameWorld world)
{
    public const string profitBoosterType = "Profit Booster";
    public const string resourceBoosterType = "Resource Booster";
    public const string payoutType = "Payout";
    public const string skipResetType = "Skip Reset";
    public const string pearlType = "Pearl";
    public const string islandMultiplierType = "Island Multiplier";
    public const string woodProductType = "Wood";

    public const string path = "Canvas/popUps/confirmVellbarProductPopup/bg/";
    /// <summary>
    /// Means "no row" in productPending and "no code" in a row whose purchase takes none. The table
    /// has 24 rows, indexes 0 to 23, so 999 cannot be mistaken for a row.
    /// </summary>
    public const int None = 999;

    /// <summary>One row: type, key (what a button passes), title term, price in vellbars, description term, owner's code.</summary>
    public sealed record Product(string Type, string Key, string Title, int Price, string Description, int Code);

    public static readonly Product[] vellbarProduct = BuildTable();

    /// <summary>
    /// Runs once, when the class is first initialised. Rows are found by key and the first match
    /// wins, so a new row needs a key of its own; its place in the table matters to nothing else
    /// here.
    /// </summary>
    private static Product[] BuildTable()
    {
        var rows = new List<Product>();
        // Reads entries 0 to 6 of the four StoreScript arrays. A shorter array would throw here
        // and leave the whole class unusable, so they have to keep at least seven entries each.
        for (var c = 0; c < 7; c++)
            rows.Add(new(profitBoosterType, StoreScript.profitBoosterName[c], StoreScript.profitBoosterName[c], StoreScript.profitBoosterCost[c], StoreScript.profitBoosterDesc[c], c));
        rows.Add(new(resourceBoosterType, "ALL RESOURCES x 5", "ALL RESOURCES x 5", 30, "Add 5x Resource Production Multiplier.", None));
        // The payout codes 2 and 3 go to BuyPayout as they are, and also choose the picture at
        // code + 1, so changing one changes both.
        rows.Add(new(payoutType, "1 Day Payout", "1 DAY PAYOUT", 10, "Use it to instantly get the money and resources that you would earn in 1 day.", 2));
        rows.Add(new(payoutType, "10 Days Payout", "10 DAYS PAYOUT", 25, "Use it to instantly get the money and resources that you would earn in 10 days.", 3));
        rows.Add(new(skipResetType, "Instant Claim Fee", "INSTANT CLAIM FEE", 30, "Use it at your office in order to get the fee without starting over.", None));
        rows.Add(new(pearlType, "10 Pearls", "10 PEARLS", 10, "Get 10 pearls.", None));
        string[] island = ["+100%", "+500%", "+3.000%", "+20.000%", "+150.000%", "+1.200.000%", "+9.000.000%", "+100.000.000%", "+2.500.000.000%"];
        // The key counts from 1 and the code from 0: i = 0 gives "Island Multi 1" at 20 vellbars
        // with code 0, i = 8 gives "Island Multi 9" at 100 with code 8.
        for (var i = 0; i < 9; i++)
            rows.Add(new(islandMultiplierType, "Island Multi " + (i + 1).ToString(CultureInfo.InvariantCulture), island[i] + " MULTIPLIER", 20 + 10 * i,
                "Increase by " + island[i] + " your All profits and Star Gains multiplier.", i));
        string[] wood = ["SMALL", "LARGE", "X-LARGE"];
        int[] woodCost = [20, 50, 100];
        // The three packs share the title "WOOD", so the key is the size, and the popup puts the
        // pack's quantity above the title to tell them apart.
        for (var p = 0; p < 3; p++) rows.Add(new(woodProductType, wood[p], "WOOD", woodCost[p], "Use wood to craft Surfboards.", p));
        return rows.ToArray();
    }

    /// <summary>
    /// Index into vellbarProduct of the row the popup offers, or None while it is closed. It stays
    /// set after a purchase, so pressing confirm again buys the same product.
    /// </summary>
    public int productPending = None;
    public int timesBought;

    public GameObject? confirmVellbarProductPopupObj, timesBoughtObj;
    public RectTransform? productIconRect;
    public Image? productIconImg;
    public Text? productNameText, productDescText, productPriceText, timesBoughtText;
    public Button? confirmButton, closeButton;

    /// <summary>
    /// Objects that are not found leave their fields null, and later uses allow for that. Run it
    /// once: each run adds the listeners to the buttons again, and one press would then confirm
    /// twice.
    /// </summary>
    public void Initialize()
    {
        var e = world.Engine;
        confirmVellbarProductPopupObj = e.Find("Canvas/popUps/confirmVellbarProductPopup");
        confirmVellbarProductPopupObj?.SetActive(false);
        var icon = e.Find(path + "productIcon");
        productIconRect = icon?.Rect;
        productIconImg = icon?.GetComponent<Image>();
        productNameText = e.Find(path + "name")?.GetComponent<Text>();
        productDescText = e.Find(path + "desc")?.GetComponent<Text>();
        productPriceText = e.Find(path + "confirm/cost")?.GetComponent<Text>();
        confirmButton = e.Find(path + "confirm")?.GetComponent<Button>();
        confirmButton?.AddListener(ConfirmPurchase);
        timesBoughtObj = e.Find(path + "timesBought");
        timesBoughtObj?.SetActive(false);
        timesBoughtText = e.Find(path + "timesBought/timesBoughtText")?.GetComponent<Text>();
        closeButton = e.Find(path + "close")?.GetComponent<Button>();
        closeButton?.AddListener(CloseConfirmVellbarProductPopup);
    }

    public void SetVellbarProductPopup(string key)
    {
        // The count belongs to one opening, so it restarts and is hidden before the key is looked
        // up.
        timesBought = 0;
        timesBoughtObj?.SetActive(false);
        var row = Array.FindIndex(vellbarProduct, p => string.Equals(p.Key, key, StringComparison.Ordinal));
        // No caller passes an unknown key; one would leave nothing to confirm.
        if (row < 0) { world.Engine.Log.WarnOnce("vellbar-key:" + key, $"no vellbar product with the key \"{key}\""); return; }
        // Has to be set before SetProductImage, which takes its row from productPending.
        productPending = row;
        var p = vellbarProduct[row];
        var title = world.Translations.Translate(p.Title);
        if (p.Type == woodProductType)
            // Plain form: a pack a hair above a whole number shows the whole number.
            title = world.StoreSeams.WoodProductTotalQuantity(p.Code).ToString("G15", world.NumberFormat.Culture) + "\n" + title;
        Ui.SetText(productNameText, title);
        Ui.SetText(productDescText, world.Translations.Translate(p.Description));
        Ui.SetText(productPriceText, p.Price.ToString(CultureInfo.InvariantCulture));
        SetProductImage();
        OpenConfirmVellbarProductPopup();
    }

    public void SetProductImage()
    {
        if (productPending == None) return;
        var p = vellbarProduct[productPending];
        var s = world.SpritesScript;
        Sprite? picture;
        switch (p.Type)
        {
            case profitBoosterType: picture = s.multiplierEffectSprite[0]; break;
            case resourceBoosterType: picture = s.multiplierEffectSprite[1]; break;
            // One-day payout, code 2, takes sprite 3; ten days, code 3, takes sprite 4.
            case payoutType: picture = s.eventCommonRewardsSprite[p.Code + 1]; break;
            case skipResetType: picture = s.skipResetSprite; break;
            case pearlType: picture = s.pearlBigSprite; break;
            case islandMultiplierType: picture = s.islandMultiplierSprite[p.Code]; break;
            case woodProductType:
                picture = s.islandWoodProductsSprite[p.Code];
                Ui.SetImage(productIconImg, picture);
                // Wood pictures keep their own width and height, so this case sets the image
                // itself and returns before the fixed size below.
                if (picture != null && productIconRect != null) productIconRect.SizeDelta = new Vector2(picture.Width, picture.Height);
                return;
            default: return;
        }
        Ui.SetImage(productIconImg, picture);
        // Needed for each non-wood product, because the same icon may still have the size of a
        // wood pack shown earlier.
        if (productIconRect != null) productIconRect.SizeDelta = new Vector2(128, 128);
    }

    public void OpenConfirmVellbarProductPopup()
    {
        // Every opening pushes, a reopening over the shown popup too: its second back key finds the popup closed
        // (no product pending) and only pops.
        confirmVellbarProductPopupObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.ConfirmVellbarProductPopup);
    }

    /// <summary>
    /// Works on the pending row only, so a press with nothing pending does nothing. After a
    /// purchase the popup stays open; only a short balance closes it.
    /// </summary>
    public void ConfirmPurchase()
    {
        if (productPending == None) return;
        var p = vellbarProduct[productPending];
        var store = world.StoreScript;
        // A balance equal to the price is enough. With 12 vellbars and a price of 30, the store is
        // asked for the missing 18 and nothing is bought.
        if (store.save.vellbars < p.Price)
        {
            store.NeedVellbars(p.Price - store.save.vellbars);
            CloseConfirmVellbarProductPopup();
            return;
        }
        var seams = world.StoreSeams;
        switch (p.Type)
        {
            // With 4 unlocked boosters, code 0 is bought at position 3 and code 3 at position 0.
            case profitBoosterType:
                // The list holds the n unlocked boosters from code n-1 down, so code c stands at position n-1-c.
                store.BuyProfitBooster(store.profitBoosterSlot.Count - 1 - p.Code);
                break;
            case resourceBoosterType: store.BuyResourceBooster(); break;
            case payoutType: store.BuyPayout(p.Code); break;
            case skipResetType: store.BuySkipReset(); break;
            case pearlType: seams.BuyPearls(); break;
            case islandMultiplierType: seams.PurchaseVellbarUpgrade(p.Code); break;
            case woodProductType: seams.PurchaseWoodProduct(p.Code); break;
        }
        // Reached after the purchase call returns, so an exception there leaves the count as it
        // was.
        SetPuchaseConfirmationPopup();
    }

    public void SetPuchaseConfirmationPopup()
    {
        timesBought++;
        Ui.SetText(timesBoughtText, timesBought.ToString(CultureInfo.InvariantCulture));
        timesBoughtObj?.SetActive(true);
    }

    /// <summary>
    /// Clearing productPending is what stops a later confirm; hiding the object alone would leave
    /// the old row ready to buy.
    /// </summary>
    public void CloseConfirmVellbarProductPopup()
    {
        productPending = None;
        confirmVellbarProductPopupObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.ConfirmVellbarProductPopup);
    }
}
