/*
 * Runs on one saved number, the count of items bought: items below it are owned, and the row at
 * that index is the next on sale. Initialize binds the scene objects and must come first; Load
 * then derives both bonus totals and the visible state from the saved count. A purchase takes the
 * pearls, raises the count and goes through the same derivation, so the totals are never saved
 * here. The totals are kept in ExternalFactors, outside this class. Three panels (next item, total
 * rewards, preview) share one area, and each open method hides the other two.
 */
using System.Globalization;
using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The marina tab: twelve items bought with pearls one after the other, each raising the service businesses'
/// happiness bonus or the production businesses' profits for good. The count lives in the port record.
/// </summary>
public sealed class MarinaScript(GameWorld world)
{
    public const string path = "Canvas/menus/port/bg/marina/";
    /// <summary>
    /// Bounds every index into the item table, the names, the item sprites and the scene's
    /// marinaItem objects, so all of them must change together with it.
    /// </summary>
    public const int maxMarinaItems = 12;
    /// <summary>
    /// The values double as indexes into multiplierEffectSprite, so they can't be renumbered on
    /// their own.
    /// </summary>
    public const int HappinessKind = 2, ProductionKind = 3;
    /// <summary>
    /// Anchored positions of the total rewards button: this one while the next item button is
    /// shown, the other once that button is hidden after the last purchase.
    /// </summary>
    public static readonly Vector2 TotalRewardsBesideNextItem = new(-220, -380);
    public static readonly Vector2 TotalRewardsAlone = new(-420, -380);

    /// <summary>Per row in buying order: effect, effect kind (2 happiness, 3 production sector), pearl cost.</summary>
    public static readonly double[,] marinaItemArray =
    {
        { 1.0, 2, 30 }, { 1.5, 3, 40 }, { 2.5, 3, 50 }, { 3.0, 2, 60 }, { 3.5, 3, 70 }, { 4.0, 2, 80 },
        { 4.5, 2, 90 }, { 5.0, 3, 100 }, { 5.0, 3, 110 }, { 5.5, 2, 120 }, { 6.0, 2, 130 }, { 6.5, 3, 140 },
    };

    /// <summary>
    /// Same row order as marinaItemArray. Each string is also the term handed to the translations,
    /// so changing one here changes the lookup.
    /// </summary>
    public static readonly string[] marinaItemNames =
    [
        "SCUBA GEAR", "SAILING BOAT", "SURFBOARD", "FISHING ROD", "ANCHOR", "SPEARGUN",
        "DOCK", "LIGHTHOUSE", "CORAL REEF", "TRIDENT", "GOLDEN SHIP WHEEL", "MERMAID STATUE",
    ];

    /// <summary>
    /// The three row readers check no bounds; callers must pass 0 to 11.
    /// </summary>
    public static double Effect(int row) => marinaItemArray[row, 0];
    public static int Kind(int row) => (int)marinaItemArray[row, 1];
    public static double Cost(int row) => marinaItemArray[row, 2];

    /// <summary>
    /// Both totals are multipliers that rest at 1.0, meaning no bonus. They pass straight through
    /// to ExternalFactors and hold no copy here.
    /// </summary>
    public double happinessBonusTotal
    {
        get => world.ExternalFactors.marinaHappinessBonusTotal;
        set => world.ExternalFactors.marinaHappinessBonusTotal = value;
    }

    public double productionSectorProfitsTotal
    {
        get => world.ExternalFactors.marinaProductionSectorProfitsTotal;
        set => world.ExternalFactors.marinaProductionSectorProfitsTotal = value;
    }

    /// <summary>
    /// The last state given to SetIndicator: true when the pearls covered the next item at that
    /// check.
    /// </summary>
    public bool marinaIndicator;

    public GameObject? marinaMenuObj, nextMarinaItemButtonObj, nextMarinaItemObj, totalRewardsObj, previewItemObj, informationObj;
    public Button? nextMarinaItemButton, totalRewardButton, buyMarinaItemButton;
    public RectTransform? totalRewardsButtonRect;
    public Text? pearlCounterText, nextMarinaItemNameText, nextMarinaItemEffectText, nextMarinaItemEffectDescText, nextMarinaItemPriceText;
    public Image? nextMarinaItemIconImg, nextMarinaItemEffectIconImg, previewItemIconImg, previewItemEffectIconImg;
    public Text? totalRewardsHappinessBonusText, totalRewardsProductionSectorProfitsText;
    public Text? previewItemNameText, previewItemEffectText, previewItemEffectDescText, informationText;
    public readonly Image?[] marinaItemsIconImg = new Image?[maxMarinaItems];
    public readonly Button?[] marinaItemsButton = new Button?[maxMarinaItems];

    /// <summary>
    /// Looked up on each use, so a replaced save record is picked up at once; PortScript must exist
    /// before anything here runs.
    /// </summary>
    private PortScript.Save Port => world.PortScript.save;
    private NumberFormat Format => world.NumberFormat;

    /// <summary>
    /// Tolerates missing scene objects: a failed lookup leaves null, and later uses skip it. Run it
    /// once, since each run adds the button listeners again.
    /// </summary>
    public void Initialize()
    {
        var e = world.Engine;
        var at = new ScenePath(e, path);
        marinaMenuObj = e.Find("Canvas/menus/port/bg/marina");
        pearlCounterText = at.Get<Text>("counters/pearl/counter");
        nextMarinaItemButtonObj = at.Find("nextMarinaItemButton");
        nextMarinaItemButton = nextMarinaItemButtonObj?.GetComponent<Button>();
        nextMarinaItemButton?.AddListener(OpenNextMarinaItem);
        totalRewardsButtonRect = at.Find("totalRewardsButton")?.Rect;
        totalRewardButton = at.Get<Button>("totalRewardsButton");
        totalRewardButton?.AddListener(OpenTotalRewards);
        nextMarinaItemObj = at.Find("nextItem");
        nextMarinaItemNameText = at.Get<Text>("nextItem/nameBg/nameText");
        nextMarinaItemIconImg = at.Get<Image>("nextItem/nextItemIcon");
        nextMarinaItemEffectText = at.Get<Text>("nextItem/effect/effectText");
        nextMarinaItemEffectDescText = at.Get<Text>("nextItem/effect/effectDescription");
        nextMarinaItemEffectIconImg = at.Get<Image>("nextItem/effect/effectIcon");
        nextMarinaItemPriceText = at.Get<Text>("nextItem/buyButton/marinaItemCost");
        buyMarinaItemButton = at.Get<Button>("nextItem/buyButton");
        buyMarinaItemButton?.AddListener(BuyMarinaItem);
        totalRewardsObj = at.Find("totalRewards");
        totalRewardsHappinessBonusText = at.Get<Text>("totalRewards/happinessBonus/happinessBonusReward");
        totalRewardsProductionSectorProfitsText = at.Get<Text>("totalRewards/productionSectorProfits/productionSectorProfitsReward");
        previewItemObj = at.Find("previewItem");
        previewItemNameText = at.Get<Text>("previewItem/nameBg/nameText");
        previewItemIconImg = at.Get<Image>("previewItem/previewItemIcon");
        previewItemEffectText = at.Get<Text>("previewItem/effect/effectText");
        previewItemEffectDescText = at.Get<Text>("previewItem/effect/effectDescription");
        previewItemEffectIconImg = at.Get<Image>("previewItem/effect/effectIcon");
        for (var i = 0; i < maxMarinaItems; i++)
        {
            // A copy per pass for the listener to capture. Capturing i itself would make every
            // button ask for item 12 after the loop, which OpenPreviewItem refuses.
            var item = i;
            var p = "marinaItemsBg/marinaItem" + i.ToString(CultureInfo.InvariantCulture);
            marinaItemsIconImg[i] = at.Get<Image>(p);
            marinaItemsButton[i] = at.Get<Button>(p);
            marinaItemsButton[i]?.AddListener(() => OpenPreviewItem(item));
        }
        informationObj = at.Find("informationBg");
        informationText = at.Get<Text>("informationBg/information");
        // Hidden only after the lookups and listeners above are done; the open methods switch the
        // panels back on.
        marinaMenuObj?.SetActive(false);
        nextMarinaItemObj?.SetActive(false);
        totalRewardsObj?.SetActive(false);
        previewItemObj?.SetActive(false);
        informationObj?.SetActive(false);
    }

    /// <summary>
    /// Needs the saved count in place, as both calls derive everything from it.
    /// </summary>
    public void Load()
    {
        CalculateMarinaItemEffects();
        SetMarinaMenuState();
    }

    /// <summary>
    /// Sells the row at index count. With 2 items owned and 65 pearls, row 2 costs 50, so 15 pearls
    /// remain and the count becomes 3.
    /// </summary>
    public void BuyMarinaItem()
    {
        var n = Port.marinaItems;
        // Refuses a count outside the table instead of clamping it as the display does, so a
        // negative count can't buy row 0.
        if (n is < 0 or >= maxMarinaItems) return;
        var cost = Cost(n);
        // Written as a negated comparison so that a NaN balance is refused too.
        if (!(Port.pearls >= cost)) return;
        world.CurrencyHandling.RemovePearl(cost);
        // Must be raised before the calls below, which read the count to work out totals, texts
        // and the next price.
        Port.marinaItems = n + 1;
        CalculateMarinaItemEffects();
        SetMarinaMenuState();
        world.ShipsScript.HandleMission1Unlock();
        if (Port.marinaItems == maxMarinaItems) SetIndicator(false);
        // The pearls were judged against the row just bought; the button and flag follow the next row.
        else EnableDisableBuyMarinaItemButton();
        // The aquarium's unlock waits on the twelfth item.
        world.AquariumScript.EnableDisableBuyAquariumButton();
    }

    /// <summary>
    /// Sums from scratch over the owned rows, so repeated calls never stack a bonus. Effects add
    /// up, they don't multiply: three items give happiness 1 + 1.0 = 2.0 and production 1 + 1.5 +
    /// 2.5 = 5.0, shown as "+ 100 %" and "+ 400 %". All twelve give 25.0 for each.
    /// </summary>
    public void CalculateMarinaItemEffects()
    {
        double happiness = 1.0, production = 1.0;
        var n = Math.Clamp(Port.marinaItems, 0, maxMarinaItems);
        for (var i = 0; i < n; i++)
        {
            switch (Kind(i))
            {
                case HappinessKind: happiness += Effect(i); break;
                case ProductionKind: production += Effect(i); break;
            }
        }
        happinessBonusTotal = happiness;
        productionSectorProfitsTotal = production;
        Ui.SetText(totalRewardsHappinessBonusText, PercentText(happiness));
        Ui.SetText(totalRewardsProductionSectorProfitsText, PercentText(production));
        // During loading only the totals and their texts are set; the businesses are recomputed
        // from here only once loading has finished.
        if (!world.GameLoading.finishLoading) return;
        world.BusinessScript.HappinessCalculations();
        world.BusinessScript.ProfitCalculations();
    }

    /// <summary>A multiplier as the share it adds: "+ 100 %" for 2.0.</summary>
    public string PercentText(double multiplier) => "+ " + Format.MainFormat((multiplier - 1) * 100) + " %";

    /// <summary>
    /// Redraws the next item, its price and the icon row from the count. It doesn't touch the buy
    /// button's interactable state, which EnableDisableBuyMarinaItemButton sets. With all twelve
    /// owned there is no next row to fill, so it switches to the total rewards panel instead.
    /// </summary>
    public void SetMarinaMenuState()
    {
        var n = Math.Clamp(Port.marinaItems, 0, maxMarinaItems);
        if (n < maxMarinaItems)
        {
            FillItem(n, nextMarinaItemNameText, nextMarinaItemIconImg, nextMarinaItemEffectIconImg, nextMarinaItemEffectText, nextMarinaItemEffectDescText);
            Ui.SetText(nextMarinaItemPriceText, Cost(n).ToString(CultureInfo.InvariantCulture));
            nextMarinaItemButtonObj?.SetActive(true);
            if (totalRewardsButtonRect != null) totalRewardsButtonRect.AnchoredPosition = TotalRewardsBesideNextItem;
        }
        else
        {
            nextMarinaItemButtonObj?.SetActive(false);
            if (totalRewardsButtonRect != null) totalRewardsButtonRect.AnchoredPosition = TotalRewardsAlone;
            OpenTotalRewards();
        }
        var sprites = world.SpritesScript;
        // With 3 items owned, icons 0 to 2 show their own small sprite and 3 to 11 the shared
        // locked one.
        for (var i = 0; i < maxMarinaItems; i++)
            Ui.SetImage(marinaItemsIconImg[i], i < n ? sprites.marinaItemsSmallSprite[i] : sprites.marinaItemsSmallLockedSprite);
    }

    /// <summary>
    /// Serves both the next item and the preview panel through the text and image targets passed
    /// in. The description goes to the one informationText both panels share, so the last call
    /// decides what it says.
    /// </summary>
    private void FillItem(int row, Text? name, Image? icon, Image? effectIcon, Text? effect, Text? effectDesc)
    {
        var t = world.Translations;
        var sprites = world.SpritesScript;
        var kind = Kind(row);
        Ui.SetText(name, t.Translate(marinaItemNames[row]));
        Ui.SetImage(icon, sprites.marinaItemsSprite[row]);
        Ui.SetImage(effectIcon, sprites.multiplierEffectSprite[kind]);
        // Effects are stored as shares, so 1.5 reads as "+ 150 %".
        Ui.SetText(effect, "+ " + Format.MainFormat(Effect(row) * 100) + " %");
        Ui.SetText(effectDesc, t.Translate(EffectTypeString(kind)));
        Ui.SetText(informationText, t.Translate("marinaItemDesc" + row.ToString(CultureInfo.InvariantCulture)));
    }

    public void OpenSubMenu()
    {
        if (Port.marinaItems < maxMarinaItems) OpenNextMarinaItem();
        else OpenTotalRewards();
    }

    public void OpenNextMarinaItem()
    {
        // Refills the panel first, because a preview may have left its own description in the
        // shared information text. When everything is owned this call has already opened the total
        // rewards, hence the return below.
        SetMarinaMenuState();
        if (Port.marinaItems >= maxMarinaItems) return;
        nextMarinaItemObj?.SetActive(true);
        informationObj?.SetActive(true);
        totalRewardsObj?.SetActive(false);
        previewItemObj?.SetActive(false);
    }

    public void OpenTotalRewards()
    {
        totalRewardsObj?.SetActive(true);
        nextMarinaItemObj?.SetActive(false);
        previewItemObj?.SetActive(false);
        informationObj?.SetActive(false);
    }

    /// <summary>
    /// Only owned items open: with 3 bought, 0 to 2 work and a tap on a locked icon does nothing.
    /// The Min keeps a count above twelve from reading past the table.
    /// </summary>
    public void OpenPreviewItem(int PreviewItem)
    {
        if (PreviewItem < 0 || PreviewItem >= Math.Min(Port.marinaItems, maxMarinaItems)) return;
        FillItem(PreviewItem, previewItemNameText, previewItemIconImg, previewItemEffectIconImg, previewItemEffectText, previewItemEffectDescText);
        previewItemObj?.SetActive(true);
        informationObj?.SetActive(true);
        nextMarinaItemObj?.SetActive(false);
        totalRewardsObj?.SetActive(false);
    }

    /// <summary>
    /// Returns a translation term, not display text; FillItem translates it. Other kinds give an
    /// empty term.
    /// </summary>
    public static string EffectTypeString(int Type) => Type switch
    {
        HappinessKind => "HAPPINESS BONUS",
        ProductionKind => "PRODUCTION SECTOR PROFITS",
        _ => "",
    };

    /// <summary>
    /// Compares the pearls with the next row's price, so it has to run again whenever either the
    /// pearls or the count changes. Exactly enough pearls counts as affordable.
    /// </summary>
    public void EnableDisableBuyMarinaItemButton()
    {
        var n = Port.marinaItems;
        if (n >= maxMarinaItems || n < 0)
        {
            SetIndicator(false);
            return;
        }
        var affordable = Port.pearls >= Cost(n);
        if (buyMarinaItemButton != null) buyMarinaItemButton.Interactable = affordable;
        SetIndicator(affordable);
    }

    /// <summary>
    /// Keeps the flag and the port menu's mark for tab index 2 in step; setting marinaIndicator
    /// directly would leave the mark stale.
    /// </summary>
    public void SetIndicator(bool State)
    {
        marinaIndicator = State;
        world.PortScript.SetTabMark(2, State);
    }
}
