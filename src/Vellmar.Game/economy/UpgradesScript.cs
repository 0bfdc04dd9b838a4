/*
 * Keeps the player's profit upgrades and drives the menu that sells them. Initialize creates the
 * upgrade objects, looks up the scene objects and wires the buttons; Load then derives the totals
 * and the visible slots from the bought flags, so it must run after Initialize. Both purchase
 * methods set a flag, deduct the cost, multiply the factor into its total, have business profits
 * recalculated once the businesses exist, then refill the slots and recount. The bought flags are
 * the source of truth: totals, slots and count can all be rebuilt from them.
 */
using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The 137 profit upgrades and their menu: the running product of bought factors per type, the next ten
/// unbought rows in table order, buying one or as many as money allows in a row, the stories, and the
/// highlight of the main screen's upgrades button.
/// </summary>
public sealed class UpgradesScript(GameWorld world)
{
    /// <summary>
    /// Sizes the upgrade array and bounds the loops over it, so the row table and the story array
    /// each need at least this many entries.
    /// </summary>
    public const int upgradesNumber = 137;
    public const int SlotCount = 10;
    public const int MenuId = (int)OpenedName.Upgrades;
    public const string path = "Canvas/menus/upgrades/";
    public const string MaxUpgradesStatistic = "Max Upgrades";

    /// <summary>
    /// Indexed by table position. BuyMaxUpgrades uses an upgrade's code as an index here, so each
    /// row's code must equal its position.
    /// </summary>
    public readonly Upgrade[] upgrade = new Upgrade[upgradesNumber];
    public static readonly string[] upgradesStory = UpgradeStories.upgradesStory;
    /// <summary>Per business 0..9, then 10 for all; the product of the bought factors, 1.0 when none.</summary>
    public readonly double[] upgradeTotalEffects = Enumerable.Repeat(1.0, 11).ToArray();
    /// <summary>
    /// Unbought upgrades in table order; element j is what row j of the menu shows. A refill shifts
    /// the entries, so a slot number is good only until the next SetNextTenUpgrades.
    /// </summary>
    public readonly List<Upgrade> upgradeSlot = new(SlotCount);
    /// <summary>Per slot position: the player left the menu while that slot was affordable.</summary>
    public readonly bool[] hasSeenTheUpgrade = new bool[SlotCount];
    public int upgradesCount;

    public GameObject? upgradesMenuObj;
    public RectTransform? upgradeContentRect;
    public readonly GameObject?[] moneyUpgradesObj = new GameObject?[SlotCount];
    public readonly Text?[] moneyUpgradesNameText = new Text?[SlotCount];
    public readonly Text?[] moneyUpgradesTypeText = new Text?[SlotCount];
    public readonly Text?[] moneyUpgradesEffectText = new Text?[SlotCount];
    public readonly Text?[] moneyUpgradesCostText = new Text?[SlotCount];
    public readonly Image?[] moneyUpgradesIconImg = new Image?[SlotCount];
    public readonly Button?[] moneyUpgradesBuyButton = new Button?[SlotCount];
    public readonly Button?[] moneyUpgradesStoryButton = new Button?[SlotCount];
    public Text? mpsText, totalMoneyText;
    public GameObject? storyObj;
    public Text? storyText;
    public Button? storyCloseButton, buyMaxButton, buyBoostersButton, closeMenuButton;
    public GameObject? buyBoostersButtonObj;

    private double Money => world.CharacterScript.save.money;
    private Business[] Businesses => world.CharacterScript.business;
    // The businesses exist from their own Initialize on; before that there is no profit to recompute.
    private bool BusinessesBuilt => Businesses[^1] != null;

    /// <summary>
    /// Each lookup tolerates a missing scene object: the field stays null and later code skips that
    /// element instead of failing.
    /// </summary>
    public void Initialize()
    {
        var e = world.Engine;
        upgradesMenuObj = e.Find("Canvas/menus/upgrades");
        upgradeContentRect = e.Find(path + "upgradeList/Viewport/Content")?.Rect;
        InitializeUpgrades();
        for (var j = 0; j < SlotCount; j++)
        {
            // The listeners need their own copy per pass. A lambda capturing j would share the one
            // loop variable and see 10 after the loop, outside the slot range.
            var slot = j;
            var p = path + "upgradeList/Viewport/Content/upgrade" + j.ToString(CultureInfo.InvariantCulture);
            moneyUpgradesObj[j] = e.Find(p);
            moneyUpgradesBuyButton[j] = moneyUpgradesObj[j]?.GetComponent<Button>();
            moneyUpgradesNameText[j] = e.Find(p + "/upgradeName")?.GetComponent<Text>();
            moneyUpgradesTypeText[j] = e.Find(p + "/upgradeType")?.GetComponent<Text>();
            moneyUpgradesEffectText[j] = e.Find(p + "/upgradeEffect")?.GetComponent<Text>();
            moneyUpgradesCostText[j] = e.Find(p + "/upgradeCost")?.GetComponent<Text>();
            moneyUpgradesIconImg[j] = e.Find(p + "/upgradeIcon")?.GetComponent<Image>();
            moneyUpgradesStoryButton[j] = e.Find(p + "/showStoryButton")?.GetComponent<Button>();
            moneyUpgradesBuyButton[j]?.AddListener(() => BuyMoneyUpgrade(slot));
            moneyUpgradesStoryButton[j]?.AddListener(() => ShowStory(slot));
        }
        mpsText = e.Find(path + "counters/mps/counter")?.GetComponent<Text>();
        totalMoneyText = e.Find(path + "counters/totalMoney/counter")?.GetComponent<Text>();
        storyObj = e.Find(path + "storyBg");
        storyObj?.SetActive(false);
        storyText = e.Find(path + "storyBg/storyText")?.GetComponent<Text>();
        storyCloseButton = e.Find(path + "storyBg/closeStory")?.GetComponent<Button>();
        buyMaxButton = e.Find(path + "buyMax")?.GetComponent<Button>();
        buyBoostersButtonObj = e.Find(path + "buyBoosters");
        buyBoostersButton = buyBoostersButtonObj?.GetComponent<Button>();
        closeMenuButton = e.Find(path + "close")?.GetComponent<Button>();
        storyCloseButton?.AddListener(() => storyObj?.SetActive(false));
        buyMaxButton?.AddListener(BuyMaxUpgrades);
        buyBoostersButton?.AddListener(BuyBoosters);
        closeMenuButton?.AddListener(CloseMenu);
        upgradesMenuObj?.SetActive(false);
    }

    /// <summary>
    /// Creates new Upgrade objects. upgradeSlot keeps pointing at the former ones until
    /// SetNextTenUpgrades runs, so a refill has to follow any repeated call.
    /// </summary>
    public void InitializeUpgrades()
    {
        var rows = UpgradeTable.rows;
        for (var i = 0; i < upgradesNumber; i++)
        {
            var r = rows[i];
            upgrade[i] = new Upgrade(r.code, r.effect, r.cost, r.type, r.name);
        }
        // Stories are paired with upgrades by position, so the order of the story array must
        // follow the order of the table.
        for (var i = 0; i < upgradesNumber; i++) upgrade[i].story = upgradesStory[i];
    }

    public void Load()
    {
        CalculateTotalEffects();
        SetNextTenUpgrades();
    }

    public void CalculateTotalEffects()
    {
        // Starting again from 1.0 makes the method repeatable; without it a second call would
        // multiply the same factors in twice. Bought factors 3 and 5 of one type give 15.
        Array.Fill(upgradeTotalEffects, 1.0);
        foreach (var u in upgrade)
            if (u.save.bought) upgradeTotalEffects[u.type] *= u.effect;
    }

    public void SetNextTenUpgrades()
    {
        // Rows hidden by an earlier refill with few upgrades left must come back, for example
        // after ResetUpgrades.
        for (var j = 0; j < SlotCount; j++) moneyUpgradesObj[j]?.SetActive(true);
        upgradeSlot.Clear();
        // Indexed by upgrade type, so it needs a sprite for the all-businesses type as well as one
        // for each business.
        var sprites = world.SpritesScript.businessSprite;
        foreach (var u in upgrade)
        {
            if (u.save.bought) continue;
            var j = upgradeSlot.Count;
            upgradeSlot.Add(u);
            Ui.SetText(moneyUpgradesNameText[j], u.name.ToUpperInvariant());
            Ui.SetText(moneyUpgradesTypeText[j], Translate(u.textType) + " " + Translate("PROFITS"));
            Ui.SetText(moneyUpgradesEffectText[j], "X " + u.effect.ToString(world.NumberFormat.Culture));
            Ui.SetText(moneyUpgradesCostText[j], world.NumberFormat.MainFormat(u.cost));
            if (moneyUpgradesIconImg[j] is { } icon) icon.Sprite = sprites[u.type];
            // Ends the walk once the last slot is filled; another pass would index the slot arrays
            // at 10, past their end.
            if (j == SlotCount - 1) break;
        }
        // Hides rows with nothing to sell. With 130 of 137 bought, seven slots are filled and rows
        // 7 to 9 disappear.
        for (var j = upgradeSlot.Count; j < SlotCount; j++) moneyUpgradesObj[j]?.SetActive(false);
        EnableDisableUpgrades();
    }

    public void BuyMoneyUpgrade(int slot)
    {
        if (slot < 0 || slot >= upgradeSlot.Count) return;
        var u = upgradeSlot[slot];
        // Money equal to the cost is enough, and an upgrade already bought is never charged again.
        if (Money < u.cost || u.save.bought) return;
        u.save.bought = true;
        world.CurrencyHandling.RemoveMoney(u.cost);
        // Multiplying in the new factor matches what a full CalculateTotalEffects would give: a
        // total of 3 with a bought factor of 5 becomes 15. It is done before the recalculation
        // below so that the new total is already in place.
        upgradeTotalEffects[u.type] *= u.effect;
        if (BusinessesBuilt)
        {
            // An upgrade for one business recalculates only that business; the all-businesses type
            // affects every one.
            if (u.type < Upgrade.AllBusinesses) Businesses[u.type].ProfitCalculation();
            else world.BusinessScript.ProfitCalculations();
        }
        SetNextTenUpgrades();
        SetStoryText(slot);
        CountUpgrades();
    }

    /// <summary>Buys upward from the lowest unbought row and stops at the first row the money cannot pay.</summary>
    public void BuyMaxUpgrades()
    {
        // With nothing listed there is no first slot to start from, and reading element 0 would
        // throw.
        if (upgradeSlot.Count == 0) return;
        for (var i = upgradeSlot[0].code; i < upgradesNumber; i++)
        {
            var u = upgrade[i];
            // Money is read from the save on each pass, so earlier deductions count. With 100 in
            // hand and unbought costs of 30, 50 and 40, the first two are bought and the walk
            // stops at 40 with 20 left.
            if (Money < u.cost) break;
            if (u.save.bought) continue;
            u.save.bought = true;
            world.CurrencyHandling.RemoveMoney(u.cost);
            upgradeTotalEffects[u.type] *= u.effect;
        }
        // Once for the whole walk, not once per bought row.
        if (BusinessesBuilt) world.BusinessScript.ProfitCalculations();
        SetNextTenUpgrades();
        CountUpgrades();
    }

    public void EnableDisableUpgrades()
    {
        // Button states are left alone while the menu is hidden, which is why OpenMenu activates
        // it before calling this.
        if (!world.GameLoading.finishLoading || upgradesMenuObj is not { ActiveSelf: true }) return;
        var money = Money;
        for (var j = 0; j < upgradeSlot.Count; j++)
            if (moneyUpgradesBuyButton[j] is { } b) b.Interactable = money >= upgradeSlot[j].cost;
        // Buying in bulk starts at the first slot, so that slot's cost alone decides whether the
        // button can do anything.
        if (buyMaxButton != null) buyMaxButton.Interactable = upgradeSlot.Count > 0 && money >= upgradeSlot[0].cost;
    }

    /// <summary>Highlights the upgrades button when the first slot the player has not yet seen affordable becomes so.</summary>
    public void MainScreenIndicator()
    {
        var img = world.MainScreenScript.upgradesMenuButtonImg;
        if (img == null) return;
        var money = Money;
        var highlight = false;
        // Only the first unseen slot decides. If slot 0 is seen and slot 1 is not, money of 600
        // against a cost of 500 in slot 1 highlights the button; later slots are not examined.
        for (var j = 0; j < upgradeSlot.Count; j++)
        {
            if (hasSeenTheUpgrade[j]) continue;
            highlight = money >= upgradeSlot[j].cost;
            break;
        }
        var sprite = world.SpritesScript.menuButtonSprite[highlight ? 1 : 0];
        if (img.Sprite != sprite) img.Sprite = sprite;
    }

    public void SeenOnExit()
    {
        var money = Money;
        // Overwrites the mark both ways: a slot that is too expensive on leaving becomes unseen
        // again and can trigger the highlight later.
        for (var j = 0; j < upgradeSlot.Count; j++) hasSeenTheUpgrade[j] = money >= upgradeSlot[j].cost;
    }

    public void CountUpgrades()
    {
        // Recounted from the flags rather than incremented, so after a reset the count can be
        // below upgradesAllTimeMax, which then keeps its value.
        var count = 0;
        foreach (var u in upgrade)
            if (u.save.bought) count++;
        upgradesCount = count;
        var stats = world.StatisticsScript;
        stats.upgradesCount = count;
        // An equal count is submitted again: the leaderboard keeps whichever is higher.
        if (count >= stats.save.upgradesAllTimeMax)
        {
            stats.save.upgradesAllTimeMax = count;
            world.EconomyHooks.SubmitStatDuringPlay(MaxUpgradesStatistic, count);
        }
        stats.SetUpgradesTexts();
    }

    public void SetStoryText(int slot)
    {
        if (slot < 0 || slot >= upgradeSlot.Count) return;
        Ui.SetText(storyText, upgradeSlot[slot].story);
    }

    public void ShowStory(int slot)
    {
        SetStoryText(slot);
        storyObj?.SetActive(true);
    }

    public void SetAllUpgradesCostsTexts()
    {
        // Rewrites only the cost texts, so a change in how MainFormat writes numbers shows up
        // without refilling the slots.
        for (var j = 0; j < upgradeSlot.Count; j++)
            Ui.SetText(moneyUpgradesCostText[j], world.NumberFormat.MainFormat(upgradeSlot[j].cost));
    }

    public void ResetScrollViewPosition()
    {
        if (upgradeContentRect != null) upgradeContentRect.AnchoredPosition = System.Numerics.Vector2.Zero;
        if (upgradesMenuObj?.Find("upgradeList/Viewport")?.GetComponent<ScrollRect>() is { } scroll) scroll.VerticalNormalizedPosition = 1;
    }

    public void OpenMenu()
    {
        ResetScrollViewPosition();
        upgradesMenuObj?.SetActive(true);
        EnableDisableUpgrades();
        world.MainScreenScript.CloseMainScreen();
        world.NavigationControlScript.AddToMenuStack(MenuId);
    }

    public void CloseMenu()
    {
        world.MainScreenScript.OpenMainScreen();
        // The story panel is hidden separately; otherwise it would still be active when the menu
        // is next opened.
        storyObj?.SetActive(false);
        upgradesMenuObj?.SetActive(false);
        SeenOnExit();
        world.NavigationControlScript.RemoveFromMenuStack(MenuId);
    }

    /// <summary>Leaves for the store's booster tab.</summary>
    private void BuyBoosters()
    {
        // Closing first records the seen slots and takes this menu off the navigation stack before
        // the store opens.
        CloseMenu();
        world.StoreScript.OpenMenu();
        world.StoreScript.HandleTabs(0);
    }

    /// <summary>Clears every bought flag and total and lists rows 0 to 9 again.</summary>
    public void ResetUpgrades()
    {
        foreach (var u in upgrade) u.save.bought = false;
        // With no flag set, every product is 1.0, so this equals a full recalculation. Flags and
        // totals must be cleared together to stay in agreement.
        Array.Fill(upgradeTotalEffects, 1.0);
        SetNextTenUpgrades();
    }

    private string Translate(string term) => world.Translations.Translate(term);
}
