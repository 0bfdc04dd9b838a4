/*
 * Turns the number of prestige items owned into four city multipliers and shows them in a menu.
 * Static tables hold each item's bonuses; CalculateTotalRewards sums the owned rows, keeps the
 * totals here and copies them to ExternalFactors. Initialize must run first, since it finds the
 * scene objects and binds the buttons. Load then refreshes totals, list and preview, and has to be
 * called again after the owned count changes. All previews, whether of one item or of the totals,
 * go through SetPIPreviewValues.
 */
using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The thirty prestige items: their four lasting city multipliers, written where the businesses read them, and
/// the menu with the next item's preview and the list of items owned.
/// </summary>
public sealed class PIScript(GameWorld world)
{
    public const string path = "Canvas/events/prestigeItems/";
    public const int ListEntries = EventRewards.PrestigeItemCount;

    /// <summary>Production-sector bonus of each item; it follows no rule.</summary>
    public static readonly double[] productionSectorColumn =
    [
        0.28, 0.36, 0.46, 0.59, 0.76, 0.97, 1.25, 1.6, 2.04, 2.62, 3.36, 4.3, 5.51, 7.06, 9.05,
        11.6, 14.86, 19.04, 24.39, 31.26, 40.05, 51.32, 65.76, 84.26, 107.97, 138.35, 177.28, 227.15, 291.06, 372.96,
    ];

    /// <summary>
    /// Per item: all profits, resource production, happiness, production sector. The first two make the multiplier
    /// 2^(k/2) after k items, happiness about 2^(k/4), each step to the nearest hundredth.
    /// </summary>
    public static readonly double[,] prestigeItemRewards = BuildRewards();

    /// <summary>
    /// Runs as a static field initializer. Those execute in textual order, so
    /// productionSectorColumn must stay declared above prestigeItemRewards, or it would still be
    /// null here. It also needs at least ListEntries values.
    /// </summary>
    private static double[,] BuildRewards()
    {
        var t = new double[ListEntries, 4];
        for (var n = 0; n < ListEntries; n++)
        {
            // Each step is the gap between two powers, so the steps add up to the curve. Item 0
            // gives 1.4142 - 1 = 0.41 and item 1 gives 2 - 1.4142 = 0.59, making the total 1 +
            // 0.41 + 0.59 = 2.00 after two items.
            var profits = Math.Round(Math.Pow(2, (n + 1) / 2.0) - Math.Pow(2, n / 2.0), 2, MidpointRounding.AwayFromZero);
            t[n, 0] = profits;
            t[n, 1] = profits;
            // The quarter exponent grows half as fast: items 0 and 1 give 0.19 and 0.23, so two
            // items total 1.42. Rounding each step lets the sum drift slightly from the exact
            // 1.414.
            t[n, 2] = Math.Round(Math.Pow(2, (n + 1) / 4.0) - Math.Pow(2, n / 4.0), 2, MidpointRounding.AwayFromZero);
            t[n, 3] = productionSectorColumn[n];
        }
        return t;
    }

    /// <summary>
    /// Multipliers, so 1.0 means no bonus. SetTotalRewards reads these copies, which are only as
    /// fresh as the last CalculateTotalRewards.
    /// </summary>
    public double allProfitsTotal = 1.0, resourceProductionTotal = 1.0, happinessBonusTotal = 1.0, productionSectorProfitsTotal = 1.0;

    public GameObject? piMainObj, totalRewardsButtonObj, nextPrestigeItemButtonObj, prestigeItemsListMainObj;
    public Button? openEventButton, totalRewardsButton, nextPrestigeItemButton, closeMenuButton;
    public Text? prestigeItemNameText, allProfitsText, resourceProductionText, happinessBonusText,
        productionSectorProfitsText, totalPrestigeItemsText;
    public Image? prestigeItemIconImg;
    public RectTransform? prestigeItemsListBgRect, prestigeItemsListScrollRect, prestigeItemsListContentRect;
    public readonly GameObject?[] piListObj = new GameObject?[ListEntries];
    public readonly Image?[] piListImg = new Image?[ListEntries];
    public readonly Button?[] piListButton = new Button?[ListEntries];
    public readonly GameObject?[] piListTickObj = new GameObject?[ListEntries];

    /// <summary>
    /// Read from the save on every use, never cached. The clamp keeps table and array indexes
    /// valid: a saved -1 counts as 0 and 35 counts as 30.
    /// </summary>
    private int Owned => Math.Clamp(world.EventRewards.save.prestigeItems, 0, ListEntries);

    public void Initialize()
    {
        var e = world.Engine;
        var at = new ScenePath(e);
        piMainObj = e.Find("Canvas/events/prestigeItems");
        openEventButton = at.Get<Button>(path + "openEvent");
        totalRewardsButtonObj = e.Find(path + "totalRewardsButton");
        totalRewardsButton = at.Get<Button>(path + "totalRewardsButton");
        nextPrestigeItemButtonObj = e.Find(path + "nextPrestigeItemButton");
        nextPrestigeItemButton = at.Get<Button>(path + "nextPrestigeItemButton");
        prestigeItemNameText = at.Get<Text>(path + "prestigeItemValues/prestigeItemName");
        prestigeItemIconImg = at.Get<Image>(path + "prestigeItemValues/prestigeItemIcon");
        allProfitsText = at.Get<Text>(path + "prestigeItemValues/allProfits/allProfitsReward");
        resourceProductionText = at.Get<Text>(path + "prestigeItemValues/resourceProduction/resourceProductionReward");
        // The spelling inside this path is part of the scene lookup, so it must change together
        // with the scene object's name.
        happinessBonusText = at.Get<Text>(path + "prestigeItemValues/hapinessBonus/hapinessBonusReward");
        productionSectorProfitsText = at.Get<Text>(path + "prestigeItemValues/productionSectorProfits/productionSectorProfitsReward");
        totalPrestigeItemsText = at.Get<Text>(path + "prestigeScrollBg/titleBg/totalPrestigeItems");
        prestigeItemsListMainObj = e.Find(path + "prestigeScrollBg");
        prestigeItemsListBgRect = prestigeItemsListMainObj?.Rect;
        prestigeItemsListScrollRect = e.Find(path + "prestigeScrollBg/prestigeScroll")?.Rect;
        prestigeItemsListContentRect = e.Find(path + "prestigeScrollBg/prestigeScroll/Viewport/Content")?.Rect;
        for (var i = 0; i < ListEntries; i++)
        {
            // A copy per entry, since the shared loop variable would be 30 at click time and
            // PreviewPrestigeItem would ignore it.
            var n = i;
            var p = path + "prestigeScrollBg/prestigeScroll/Viewport/Content/prestigeItem" + i.ToString(CultureInfo.InvariantCulture);
            piListObj[i] = e.Find(p);
            piListImg[i] = at.Get<Image>(p);
            piListButton[i] = at.Get<Button>(p);
            piListTickObj[i] = e.Find(p + "/tick");
            // Entries start hidden; SetPrestigeList later shows the first k of them.
            piListObj[i]?.SetActive(false);
            Ui.SetImage(piListImg[i], world.SpritesScript.eventPrestigeItemRewardsSprite[i]);
            piListTickObj[i]?.SetActive(false);
            piListButton[i]?.AddListener(() => PreviewPrestigeItem(n));
        }
        closeMenuButton = at.Get<Button>(path + "close");
        closeMenuButton?.AddListener(() => CloseMenu(true));
        // Passes false so that the main screen is not opened over the event just opened.
        openEventButton?.AddListener(() => { world.EventsMainScript.OpenCurrentEvent(); CloseMenu(false); });
        totalRewardsButton?.AddListener(SetTotalRewards);
        nextPrestigeItemButton?.AddListener(SetNextPI);
        piMainObj?.SetActive(false);
    }

    public void Load()
    {
        // Totals come first because SetTotalRewards, used below once all thirty items are owned,
        // displays them.
        CalculateTotalRewards();
        SetPrestigeList();
        if (Owned < ListEntries) SetNextPI();
        else SetTotalRewards();
    }

    /// <summary>
    /// Adds up from 1 each time instead of adding to the old totals, so repeated calls cannot count
    /// an item twice. With two items the production sector total is 1 + 0.28 + 0.36 = 1.64.
    /// </summary>
    public void CalculateTotalRewards()
    {
        double a = 1, r = 1, h = 1, p = 1;
        for (var i = 0; i < Owned; i++)
        {
            a += prestigeItemRewards[i, 0];
            r += prestigeItemRewards[i, 1];
            h += prestigeItemRewards[i, 2];
            p += prestigeItemRewards[i, 3];
        }
        allProfitsTotal = a;
        resourceProductionTotal = r;
        happinessBonusTotal = h;
        productionSectorProfitsTotal = p;
        var f = world.ExternalFactors;
        f.allProfitsTotal = a;
        f.resourceProductionTotal = r;
        f.happinessBonusTotal = h;
        f.productionSectorProfitsTotal = p;
        // During loading only the factors are stored. Afterwards the businesses are recalculated
        // too, and the factors must already be written by then for the new values to count.
        if (!world.GameLoading.finishLoading) return;
        var b = world.BusinessScript;
        b.ResourceProductionCalculations();
        b.HappinessCalculations();
        b.ProfitCalculations();
    }

    /// <summary>Background, scroll area and content heights of the list for k items owned.</summary>
    public static (float Bg, float Scroll, float Content) ListHeights(int k) => k switch
    {
        <= 3 => (300, 250, 250),
        <= 6 => (552, 500, 500),
        <= 9 => (712, 660, 800),
        _ => (712, 660, k / 3 * 250 + 300),
    };

    public void SetPrestigeList()
    {
        var k = Owned;
        // With nothing owned, the list and both switching buttons disappear and the early return
        // leaves the count text and heights alone. Load still previews item 0 as the next one.
        if (k == 0)
        {
            prestigeItemsListMainObj?.SetActive(false);
            totalRewardsButtonObj?.SetActive(false);
            nextPrestigeItemButtonObj?.SetActive(false);
            return;
        }
        Ui.SetText(totalPrestigeItemsText, k.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < ListEntries; i++) piListObj[i]?.SetActive(i < k);
        // The first matching range wins. Above nine items only the content grows, and integer
        // division makes it grow in steps: 10 and 11 items give 3 * 250 + 300 = 1050, 12 give 1300
        // and 30 give 2800.
        var (bg, scroll, content) = ListHeights(k);
        SetHeight(prestigeItemsListBgRect, bg);
        SetHeight(prestigeItemsListScrollRect, scroll);
        SetHeight(prestigeItemsListContentRect, content);
        prestigeItemsListMainObj?.SetActive(true);
        totalRewardsButtonObj?.SetActive(true);
        // With all thirty owned there is no next item to preview, so its button goes away.
        nextPrestigeItemButtonObj?.SetActive(k < ListEntries);
    }

    private static void SetHeight(RectTransform? rect, float height)
    {
        // Replaces only the vertical part of the size and carries the current X over.
        if (rect != null) rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, height);
    }

    /// <summary>
    /// Expects a bonus fraction, not a multiplier: 0.28 is passed to the formatter as 28. The plus
    /// sign is fixed text.
    /// </summary>
    public string PercentText(double value) => "+ " + world.NumberFormat.MainFormat(value * 100) + "%";

    public void SetPIPreviewValues(string Name, Sprite? Icon, double AllProfits, double ResourceProduction,
        double HapinessBonus, double ProductionSectorProfits)
    {
        Ui.SetText(prestigeItemNameText, Name);
        Ui.SetImage(prestigeItemIconImg, Icon);
        Ui.SetText(allProfitsText, PercentText(AllProfits));
        Ui.SetText(resourceProductionText, PercentText(ResourceProduction));
        Ui.SetText(happinessBonusText, PercentText(HapinessBonus));
        Ui.SetText(productionSectorProfitsText, PercentText(ProductionSectorProfits));
        // Clears every tick, so a tick for the shown item has to be set after this method returns.
        for (var i = 0; i < ListEntries; i++) piListTickObj[i]?.SetActive(false);
    }

    private void Preview(int n)
    {
        SetPIPreviewValues(world.Translations.Translate("prestigeItemName" + n.ToString(CultureInfo.InvariantCulture)),
            world.SpritesScript.eventPrestigeItemSprite[n], prestigeItemRewards[n, 0], prestigeItemRewards[n, 1],
            prestigeItemRewards[n, 2], prestigeItemRewards[n, 3]);
    }

    /// <summary>
    /// Items count from zero, so the owned count is itself the index of the next one: with 4 owned,
    /// item 4 is shown. The minimum keeps the index at 29 when all thirty are owned.
    /// </summary>
    public void SetNextPI() => Preview(Math.Min(Owned, ListEntries - 1));

    public void PreviewPrestigeItem(int PreviewNum)
    {
        // Checks the table range only, not ownership; list entries beyond the owned count are
        // inactive.
        if (PreviewNum is < 0 or >= ListEntries) return;
        Preview(PreviewNum);
        // Must follow Preview, which removes all ticks. SetNextPI and SetTotalRewards leave none,
        // as they show no chosen list entry.
        piListTickObj[PreviewNum]?.SetActive(true);
    }

    /// <summary>
    /// Subtracts the starting 1 to turn a multiplier back into a bonus, so a total of 1.64 is shown
    /// as 64 percent.
    /// </summary>
    public void SetTotalRewards() =>
        SetPIPreviewValues(world.Translations.Translate("TOTAL REWARDS"), world.SpritesScript.eventPrestigeItemsTotalSprite,
            allProfitsTotal - 1, resourceProductionTotal - 1, happinessBonusTotal - 1, productionSectorProfitsTotal - 1);

    /// <summary>
    /// Does not recalculate anything; the menu appears with whatever the last Load or preview put
    /// into it. The menu stack entry added here is the one CloseMenu removes.
    /// </summary>
    public void OpenMenu()
    {
        piMainObj?.SetActive(true);
        world.MainScreenScript.CloseMainScreen();
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.PrestigeItemsMenu);
    }

    /// <summary>
    /// Pass true to return to the main screen, or false when another screen takes over.
    /// </summary>
    public void CloseMenu(bool ToMainScreen)
    {
        if (ToMainScreen) world.MainScreenScript.OpenMainScreen();
        piMainObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.PrestigeItemsMenu);
    }

    public void CloseMenuToMainScreen() => CloseMenu(true);
}
