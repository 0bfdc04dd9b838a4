/*
 * Sells aquarium items and then level-ups for pearls, and turns the number bought into a profit
 * multiplier. Port.aquariumItems carries the whole progress: below 60 it is both the number owned
 * and the row of the next item, and from 60 on it is the level. BuyNextItem and LevelUp take the
 * pearls, raise that count, refresh the texts and call CalculateEffect, which rebuilds the
 * multiplier from the count. Initialize must find the scene objects before Load sets them from the
 * port record, and EnableDisableBuyAquariumButton keeps the active button and the tab mark in line
 * with the pearls.
 */
using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The aquarium tab: sixty items bought with pearls once the marina is complete, then level-ups without end;
/// each raises one profit multiplier of every city business. The count lives in the port record.
/// </summary>
public sealed class AquariumScript(GameWorld world)
{
    public const string path = "Canvas/menus/port/bg/aquarium/";
    public const int itemCount = 60;
    /// <summary>
    /// Every level-up costs the same, whatever the level.
    /// </summary>
    public const int levelUpCost = 72;
    public const double levelUpBonus = 0.5;
    /// <summary>
    /// A balance that must be reached before the first purchase, not a price: nothing deducts it.
    /// </summary>
    public const int pearlsToUnlockAquarium = 500;

    /// <summary>
    /// Indexed by row like ItemEffect and ItemCost, so it needs itemCount entries. Repeated names
    /// are separate rows with their own cost and effect.
    /// </summary>
    public static readonly string[] itemNames =
    [
        "OCTOPUS", "AQUARIUM CAVE", "BLUE SHRIMP", "SURGEONFISH", "ANGELFISH", "BUTTERFLYFISH", "CLOWNFISH", "SEAHORSE",
        "BUBBLES", "SEAWEED", "CREOLE WRASSE", "ANEMONE", "SEA SNAIL", "YELLOW CORAL", "KELP", "SEAHORSE", "ANGELFISH",
        "BLUE STARFISH", "SEAGRASS", "SEA ROCK", "BUTTERFLYFISH", "CLOWNFISH", "STONES", "SEA ROCK", "WHITE SHRIMP",
        "SURGEONFISH", "CORAL", "SEAWEED", "SEA SNAIL", "ANEMONE", "SEA ROCK", "STATUE", "SEA ALGAE", "SEAGRASS",
        "CLOWNFISH", "BUTTERFLYFISH", "PIRATE CHEST", "CARPET ANEMONE", "JELLYFISH", "ACTINIIDAE", "CREOLE WRASSE",
        "SEAGRASS", "ANGELFISH", "SEA LEAVES", "ANEMONE", "PINK STARFISH", "CLOWNFISH", "KELP", "ANGELFISH", "CORAL",
        "BUTTERFLYFISH", "JELLYFISH", "SEA SNAIL", "SEAGRASS", "CLOWNFISH", "SURGEONFISH", "SEAHORSE", "BUTTERFLYFISH",
        "SEA LEAVES", "CORALLINE ALGAE",
    ];

    /// <summary>The effect of row i: 0.25 for rows 0–8, 0.5 for 9–28, 0.75 for 29–48, 1.0 for 49–59.</summary>
    public static double ItemEffect(int i) => i < 9 ? 0.25 : i < 29 ? 0.5 : i < 49 ? 0.75 : 1.0;

    /// <summary>The pearl cost of row i: 60 falling to 25 over rows 0–35, then 26 rising to 49.</summary>
    public static int ItemCost(int i) => i <= 35 ? 60 - i : i - 10;

    public bool aquariumIndicator;

    /// <summary>
    /// Has no storage of its own: the multiplier is kept in ExternalFactors, and this property
    /// reads and writes it there.
    /// </summary>
    public double aquariumEffect
    {
        get => world.ExternalFactors.aquariumEffect;
        set => world.ExternalFactors.aquariumEffect = value;
    }

    public GameObject? aquariumMenuObj, buyItemsBgObj, levelUpBgObj;
    public readonly GameObject?[] aquariumItemObj = new GameObject?[itemCount];
    public Text? pearlCounterText, aquariumItemsCounterText;
    public Text? buyItemsNameText, buyItemsCurrentEffectText, buyItemsNextEffectText, buyItemsCostText;
    public Text? levelUpLevelText, levelUpCurrentEffectText, levelUpNextEffectText, levelUpCostText;
    public Button? buyItemsButton, levelUpButton;

    private PortScript.Save Port => world.PortScript.save;

    public void Initialize()
    {
        var e = world.Engine;
        var at = new ScenePath(e, path);
        aquariumMenuObj = e.Find("Canvas/menus/port/bg/aquarium");
        pearlCounterText = at.Get<Text>("counters/pearl/counter");
        aquariumItemsCounterText = at.Get<Text>("itemsCounter/counter");
        // The scene objects are numbered from item0 to item59, matching the rows.
        for (var i = 0; i < itemCount; i++)
            aquariumItemObj[i] = at.Find("aquariumItems/item" + i.ToString(CultureInfo.InvariantCulture));
        buyItemsBgObj = at.Find("buyItemsBg");
        buyItemsNameText = at.Get<Text>("buyItemsBg/nameBg/name");
        buyItemsCurrentEffectText = at.Get<Text>("buyItemsBg/currentEffectText");
        buyItemsNextEffectText = at.Get<Text>("buyItemsBg/nextEffectText");
        buyItemsCostText = at.Get<Text>("buyItemsBg/buyButton/costText");
        buyItemsButton = at.Get<Button>("buyItemsBg/buyButton");
        buyItemsButton?.AddListener(BuyNextItem);
        levelUpBgObj = at.Find("levelUpBg");
        levelUpLevelText = at.Get<Text>("levelUpBg/levelBg/levelText");
        levelUpCurrentEffectText = at.Get<Text>("levelUpBg/currentEffectText");
        levelUpNextEffectText = at.Get<Text>("levelUpBg/nextEffectText");
        levelUpCostText = at.Get<Text>("levelUpBg/buyButton/costText");
        levelUpButton = at.Get<Button>("levelUpBg/buyButton");
        levelUpButton?.AddListener(LevelUp);
        aquariumMenuObj?.SetActive(false);
    }

    /// <summary>
    /// Both steps read the port record, so it must be in place before this runs.
    /// </summary>
    public void Load()
    {
        SetAquariumStateOnLoad();
        CalculateEffect();
    }

    public bool AquariumIsUnlocked()
    {
        if (Port.marinaItems != MarinaScript.maxMarinaItems) return false;
        // Owning one item keeps the aquarium unlocked. Otherwise the first purchase could lock it
        // again: 500 pearls less the 60 for row 0 leaves 440, below the threshold.
        if (Port.aquariumItems > 0) return true;
        return Port.pearls >= pearlsToUnlockAquarium;
    }

    public void BuyNextItem()
    {
        // Holds the row being bought, so that cost, scene object and new count refer to the same
        // item even though the count changes below.
        var n = Port.aquariumItems;
        if (n is < 0 or >= itemCount || !AquariumIsUnlocked()) return;
        var cost = ItemCost(n);
        if (!(Port.pearls >= cost)) return;
        world.CurrencyHandling.RemovePearl(cost);
        aquariumItemObj[n]?.SetActive(true);
        Port.aquariumItems = n + 1;
        // The sixtieth purchase swaps the buy panel for the level-up panel, which starts at level
        // 60; before that, the next row's name and cost are shown.
        if (Port.aquariumItems == itemCount)
        {
            SetCurrentLevel();
            SetAquariumStage(true);
        }
        else SetNextItem();
        // The pearls were judged against the row just bought; the button and flag follow the next row.
        EnableDisableBuyAquariumButton();
        CalculateEffect();
        world.PortSeams.CalculateAquariumBonus();
    }

    public void LevelUp()
    {
        // Level-ups open only once all items are owned, because the count then serves as the
        // level.
        if (Port.aquariumItems < itemCount || !(Port.pearls >= levelUpCost)) return;
        world.CurrencyHandling.RemovePearl(levelUpCost);
        Port.aquariumItems = SaturatingIncrement(Port.aquariumItems);
        SetCurrentLevel();
        CalculateEffect();
    }

    /// <summary>
    /// Stops at int.MaxValue. Wrapping to a negative number would make CalculateEffect treat the
    /// aquarium as empty.
    /// </summary>
    private static int SaturatingIncrement(int n) => n == int.MaxValue ? n : n + 1;

    /// <summary>
    /// Starts from 1.0 and adds everything owned each time, so repeated calls do not pile up. Ten
    /// items give 1 + 9 × 0.25 + 0.5 = 3.75. All sixty give 39.25, and a count of 62 adds two
    /// levels of 0.5 for 40.25. A negative count is treated as 0.
    /// </summary>
    public void CalculateEffect()
    {
        var n = Math.Max(Port.aquariumItems, 0);
        var owned = Math.Min(n, itemCount);
        var effect = 1.0;
        for (var i = 0; i < owned; i++) effect += ItemEffect(i);
        if (n > itemCount) effect += (n - itemCount) * levelUpBonus;
        aquariumEffect = effect;
        var marina = world.MarinaScript;
        // Below 60, n is also the next row, so ItemEffect(n) is the gain on offer; with ten items
        // the texts stand for 3.75 and 4.25. From 60 on, the next gain is the fixed level bonus.
        if (n < itemCount)
        {
            Ui.SetText(buyItemsCurrentEffectText, marina.PercentText(effect));
            Ui.SetText(buyItemsNextEffectText, marina.PercentText(effect + ItemEffect(n)));
        }
        else
        {
            Ui.SetText(levelUpCurrentEffectText, marina.PercentText(effect));
            Ui.SetText(levelUpNextEffectText, marina.PercentText(effect + levelUpBonus));
        }
        // The multiplier feeds the business profits, so they are recalculated after a change, but
        // not before loading has finished.
        if (world.GameLoading.finishLoading) world.BusinessScript.ProfitCalculations();
    }

    public void SetNextItem()
    {
        // The clamp keeps the table lookups within rows 0 to 59 for any stored count. The same
        // number is shown as the items owned, such as 10/60.
        var n = Math.Clamp(Port.aquariumItems, 0, itemCount - 1);
        Ui.SetText(buyItemsNameText, itemNames[n]);
        Ui.SetText(buyItemsCostText, ItemCost(n).ToString(CultureInfo.InvariantCulture));
        Ui.SetText(aquariumItemsCounterText, n.ToString(CultureInfo.InvariantCulture) + "/60");
    }

    public void SetCurrentLevel()
    {
        Ui.SetText(levelUpLevelText, Port.aquariumItems.ToString(CultureInfo.InvariantCulture));
        Ui.SetText(levelUpCostText, levelUpCost.ToString(CultureInfo.InvariantCulture));
        Ui.SetText(aquariumItemsCounterText, "60/60");
    }

    public void SetAquariumStage(bool HaveAllItems)
    {
        buyItemsBgObj?.SetActive(!HaveAllItems);
        levelUpBgObj?.SetActive(HaveAllItems);
    }

    public void SetAquariumStateOnLoad()
    {
        var n = Port.aquariumItems;
        // Sets all sixty objects, hiding as well as showing, so the scene matches the loaded count
        // whatever was visible before.
        for (var i = 0; i < itemCount; i++) aquariumItemObj[i]?.SetActive(i < n);
        if (n >= itemCount)
        {
            SetAquariumStage(true);
            SetCurrentLevel();
        }
        else
        {
            SetAquariumStage(false);
            SetNextItem();
        }
    }

    /// <summary>The active button and the flag follow the pearls; a locked aquarium has nothing to offer.</summary>
    public void EnableDisableBuyAquariumButton()
    {
        if (!AquariumIsUnlocked())
        {
            // A mark left on is cleared once; if it is already off, the port screen is not called
            // again.
            if (aquariumIndicator) SetIndicator(false);
            return;
        }
        var n = Port.aquariumItems;
        // With 59 items the price is that of row 59, which is 49 pearls; from 60 on it is 72. The
        // same test picks the button, so price and button belong to the same panel.
        var price = n >= itemCount ? levelUpCost : ItemCost(n);
        var affordable = Port.pearls >= price;
        var button = n >= itemCount ? levelUpButton : buyItemsButton;
        if (button != null) button.Interactable = affordable;
        SetIndicator(affordable);
    }

    public void SetIndicator(bool State)
    {
        // Remembers the state for the check in EnableDisableBuyAquariumButton and passes it on to
        // the port screen's tab mark, so the two stay equal as long as changes go through here.
        aquariumIndicator = State;
        world.PortScript.SetTabMark(3, State);
    }
}
