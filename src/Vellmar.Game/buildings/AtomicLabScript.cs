/*
 * Sells research for tech and turns the saved levels into multipliers. Initialize makes a fresh
 * save, looks up the menu's objects and wires the buttons, so stored levels must be put in after
 * it and before Load, which brings them into range and derives the profit paradox's price and
 * effects. Clicking a research sets researchSelected and fills one shared table, whose button runs
 * BuyResearch on that selection; BuyAllResearches works through the rows by itself. Both purchases
 * then recompute what depends on the new levels and refresh the buttons. In researchSelected and
 * researchOnPreview, 0–9 is a business and 10 the profit paradox.
 */
using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The atomic lab: tech buys the ten time paradox researches, which shorten one business's cycle each, and
/// then the open-ended profit paradox, ×1.25 on every profit a level. Opens from 50 Labs.
/// </summary>
public sealed class AtomicLabScript(GameWorld world)
{
    public sealed class Save
    {
        public int noUse = 123;
        /// <summary>
        /// Indexed by business, and counts levels bought, so an entry is also the index of the next
        /// price in timeUpgradeCost. The rest of the class relies on ten entries, which
        /// MaxLevelSecutiry restores after a load.
        /// </summary>
        public int[] timeUpgradeLevel = new int[10];
        public int profitParadoxLevel;
    }

    public const int MenuId = (int)OpenedName.AtomicLab;
    public const string path = "Canvas/menus/atomicLab/";
    /// <summary>
    /// Fills the price slot of the last level, which keeps each price row as long as its effect
    /// row, so one level number indexes both tables. Purchases are stopped by the level test
    /// against Last, not by this number being large.
    /// </summary>
    public const double Unbuyable = 9e300;

    /// <summary>Per business: the tech price of each level; the last entry stands at the last level and is never paid.</summary>
    public static readonly double[][] timeUpgradeCost =
    [
        [2.5e9, 1e11, Unbuyable],
        [3.5e10, 1e30, Unbuyable],
        [4.5e10, 1.5e30, Unbuyable],
        [6.5e10, 5e23, 3.4e26, 2e30, Unbuyable],
        [1.5e8, 5e11, 4.5e14, 3e30, Unbuyable],
        [1.6e7, 2e8, 7e11, 5e14, 1.5e20, 6e23, 4e30, Unbuyable],
        [1.7e7, 1.9e8, 8e11, 6e14, 2e20, 7e23, 5e30, 1e33, Unbuyable],
        [5000, 5e9, 1e12, 4e14, 3e20, 8e23, 6e30, 2e33, 1e36, Unbuyable],
        [1.5e7, 1.8e8, 1e12, 3e14, 4e20, 9e23, 8e26, 7e30, 3e33, 2e36, Unbuyable],
        [9e10, 6e20, 1e24, 8e30, Unbuyable],
    ];

    /// <summary>Per business: the speed multiplier at each level (level 0 is no speed-up).</summary>
    public static readonly float[][] timeUpgradeEffect =
    [
        [1, 2, 3],
        [1, 2, 3],
        [1, 2, 3],
        [1, 2, 3, 6, 10],
        [1, 2, 3, 6, 10],
        [1, 2, 3, 4, 6, 10, 15, 24],
        [1, 2, 3, 4, 6, 10, 15, 24, 30],
        [1, 2, 3, 4, 6, 12, 18, 30, 50, 80],
        [1, 2, 3, 4, 6, 10, 18, 24, 32, 60, 90],
        [1, 2, 3, 6, 12],
    ];

    /// <summary>
    /// The price at level L is 1e41 × 100^L and the multiplier is 1.25^L: at level 3 the next level
    /// costs 1e47 and profits stand at ×1.953125.
    /// </summary>
    public const double profitParadoxBaseCost = 1e41;
    public const double profitParadoxCostMultiplier = 100;
    public const double profitParadoxBaseEffect = 1;
    public const double profitParadoxMultiPerLevel = 1.25;

    /// <summary>
    /// Initialize replaces this object, so read it through the field and don't hold on to an older
    /// reference.
    /// </summary>
    public Save save = new();
    /// <summary>
    /// This price and the two effects below are derived from save.profitParadoxLevel and not stored
    /// in Save. Whoever changes the level must call CalculateProfitParadoxEffect and
    /// CalculateProfitParadoxCost before anything shows or spends by them.
    /// </summary>
    public double profitParadoxCost = profitParadoxBaseCost;
    public double profitParadoxCurrentEffect = 1;
    public double profitParadoxNextEffect = 1;
    /// <summary>
    /// The research that the table's buy button will buy. It is set by a click, or to 10 when the
    /// menu opens with the profit paradox showing.
    /// </summary>
    public int researchSelected;
    /// <summary>
    /// The research whose texts the table holds, set by the two preview methods; BuyAllResearches
    /// uses it to redraw the same page.
    /// </summary>
    public int researchOnPreview;
    /// <summary>
    /// Whether a research was affordable when the menu was last closed. It starts false, so until
    /// the first close an affordable research lights the main-screen button.
    /// </summary>
    public readonly bool[] seenOnExit = new bool[10];

    public GameObject? atomicLabMenuObj, profitParadoxObj, researchTableObj, buyAllButtonObj;
    public Text? techText, profitParadoxLevelText, researchTableTitleText, researchTableNameText,
        researchTableCurrentEffectText, researchTableNextEffectText, researchTableCostText;
    public readonly Image?[] timeParadoxButtonImg = new Image?[10];
    public readonly Button?[] timeParadoxButton = new Button?[10];
    public readonly Text?[] timeParadoxLevelText = new Text?[10];
    public Image? profitParadoxButtonImg, researchTableTargetImg;
    public Button? profitParadoxButton, researchTableBuyButton, buyAllButton, closeMenuButton;

    /// <summary>
    /// The highest level of research r: a price row of three entries, as for business 0, gives
    /// levels 0 to 2.
    /// </summary>
    public static int Last(int r) => timeUpgradeCost[r].Length - 1;

    private double Tech => world.CharacterScript.save.tech;
    private Business Lab => world.CharacterScript.business[9];

    /// <summary>The cycle divisor of a business at its research level.</summary>
    public float TimeEffectOf(int code) => timeUpgradeEffect[code][Math.Clamp(save.timeUpgradeLevel[code], 0, Last(code))];

    /// <summary>
    /// The level is tested before the price is read, so the sentinel is not compared with the tech
    /// and a negative level does not index the table.
    /// </summary>
    private bool Affordable(int r)
    {
        var level = save.timeUpgradeLevel[r];
        return level >= 0 && level < Last(r) && Tech >= timeUpgradeCost[r][level];
    }

    public void Initialize()
    {
        save = new Save();
        var e = world.Engine;
        atomicLabMenuObj = e.Find("Canvas/menus/atomicLab");
        techText = e.Find(path + "counters/tech/counter")?.GetComponent<Text>();
        for (var i = 0; i < 10; i++)
        {
            // A for loop's closures share its variable. Without this copy, each listener would see
            // i as 10 after the loop, which stands for the profit paradox, and no time research
            // could be selected.
            var select = i;
            var p = path + "timeUpgradesBg/techUpgrade" + i.ToString(CultureInfo.InvariantCulture);
            timeParadoxButtonImg[i] = e.Find(p + "/techUpgradeBuyButton")?.GetComponent<Image>();
            timeParadoxButton[i] = e.Find(p)?.GetComponent<Button>();
            timeParadoxButton[i]?.AddListener(() =>
            {
                researchSelected = select;
                TimeParadoxPreview(select);
            });
            timeParadoxLevelText[i] = e.Find(p + "/techUpgradeLevelCounter")?.GetComponent<Text>();
        }
        profitParadoxObj = e.Find(path + "profitUpgradeBg");
        profitParadoxButtonImg = e.Find(path + "profitUpgradeBg/profitParadox/techUpgradeBuyButton")?.GetComponent<Image>();
        profitParadoxButton = e.Find(path + "profitUpgradeBg/profitParadox")?.GetComponent<Button>();
        profitParadoxButton?.AddListener(() =>
        {
            // The number just past the ten businesses; BuyResearch takes anything above 9 as the
            // profit paradox.
            researchSelected = 10;
            ProfitParadoxPreview();
        });
        profitParadoxLevelText = e.Find(path + "profitUpgradeBg/profitParadox/techUpgradeLevelCounter")?.GetComponent<Text>();
        researchTableObj = e.Find(path + "researchTable");
        researchTableTitleText = e.Find(path + "researchTable/titleBg/title")?.GetComponent<Text>();
        researchTableNameText = e.Find(path + "researchTable/businessTarget")?.GetComponent<Text>();
        researchTableTargetImg = e.Find(path + "researchTable/businessIcon")?.GetComponent<Image>();
        researchTableCurrentEffectText = e.Find(path + "researchTable/currentEffect")?.GetComponent<Text>();
        researchTableNextEffectText = e.Find(path + "researchTable/nextEffect")?.GetComponent<Text>();
        researchTableCostText = e.Find(path + "researchTable/buyButton/cost")?.GetComponent<Text>();
        researchTableBuyButton = e.Find(path + "researchTable/buyButton")?.GetComponent<Button>();
        researchTableBuyButton?.AddListener(BuyResearch);
        researchTableObj?.SetActive(false);
        buyAllButtonObj = e.Find(path + "buyAll");
        buyAllButton = buyAllButtonObj?.GetComponent<Button>();
        buyAllButton?.AddListener(BuyAllResearches);
        closeMenuButton = e.Find(path + "close")?.GetComponent<Button>();
        closeMenuButton?.AddListener(CloseMenu);
        atomicLabMenuObj?.SetActive(false);
    }

    public void Load()
    {
        // Has to come first: the texts, the powers and TimeParadoxPreview use the levels as they
        // stand, and the preview indexes the effect table without clamping.
        MaxLevelSecutiry();
        SetAllTimeParadoxLevelTexts();
        SetProfitParadoxLevelText();
        CalculateProfitParadoxEffect();
        CalculateProfitParadoxCost();
        ShowHideProfitParadox();
    }

    /// <summary>Saved levels above a research's last level fall to it; a damaged negative level reads as 0.</summary>
    public void MaxLevelSecutiry()
    {
        // A null or wrongly sized array is rebuilt with ten entries. The entries that exist are
        // copied, up to ten, so three saved levels keep their places and the other seven start at
        // 0.
        if (save.timeUpgradeLevel is not { Length: 10 })
        {
            var levels = new int[10];
            if (save.timeUpgradeLevel != null) Array.Copy(save.timeUpgradeLevel, levels, Math.Min(10, save.timeUpgradeLevel.Length));
            save.timeUpgradeLevel = levels;
            world.Engine.Log.Warn("atomic lab: the research levels were not ten; missing ones read as 0");
        }
        var negative = false;
        for (var r = 0; r < 10; r++)
        {
            // With three entries in business 0's row, a saved level of 7 falls to 2. This is done
            // without a log line, unlike a negative level.
            if (save.timeUpgradeLevel[r] >= Last(r)) save.timeUpgradeLevel[r] = Last(r);
            if (save.timeUpgradeLevel[r] < 0) { save.timeUpgradeLevel[r] = 0; negative = true; }
        }
        if (save.profitParadoxLevel < 0) { save.profitParadoxLevel = 0; negative = true; }
        if (negative) world.Engine.Log.Warn("atomic lab: negative research levels were set to 0");
    }

    public void OpenMenu()
    {
        // Below the required number of labs the player gets a pop-up instead, and nothing else
        // changes: neither the main screen nor the menu stack is touched.
        if (Lab.businessTotal < CharacterScript.atomicLabReqUnlock)
        {
            world.PopUpsScript.AtomicLabPopUp();
            return;
        }
        buyAllButtonObj?.SetActive(world.CityScript.save.cityMaxLevel >= CharacterScript.atomicLabBuyAllButtonReqUnlock);
        // The profit paradox's object is active once ShowHideProfitParadox has found every time
        // research at its last level, so it can be preselected here. Otherwise the table stays
        // hidden until a row is clicked.
        if (profitParadoxObj is { ActiveSelf: true })
        {
            researchSelected = 10;
            ProfitParadoxPreview();
        }
        else researchTableObj?.SetActive(false);
        // Activated before TechUpgradeButtonNotification, which skips the row sprites and the
        // buy-all button while the menu is inactive.
        atomicLabMenuObj?.SetActive(true);
        world.MainScreenScript.CloseMainScreen();
        TechUpgradeButtonNotification();
        world.NavigationControlScript.AddToMenuStack(MenuId);
    }

    public void CloseMenu()
    {
        world.MainScreenScript.OpenMainScreen();
        atomicLabMenuObj?.SetActive(false);
        // Remembers what the player could afford on leaving, so the same researches don't light
        // the main-screen button again.
        SeenOnExit();
        world.NavigationControlScript.RemoveFromMenuStack(MenuId);
    }

    public void TimeParadoxPreview(int Select)
    {
        if (Select is < 0 or > 9) return;
        researchOnPreview = Select;
        var t = world.Translations;
        Ui.SetText(researchTableTitleText, t.Translate("TIME PARADOX RESEARCH"));
        Ui.SetText(researchTableNameText, t.Translate(Business.names[Select]));
        Ui.SetImage(researchTableTargetImg, world.SpritesScript.businessSprite[Select]);
        var level = save.timeUpgradeLevel[Select];
        // The entries are totals, not steps to be multiplied together: business 3 at level 4 runs
        // at ×10, not at 2 × 3 × 6 × 10.
        Ui.SetText(researchTableCurrentEffectText, SpeedText(timeUpgradeEffect[Select][level]));
        // At the last level there is no following effect entry, and level + 1 would run past the
        // row, so both the next effect and the price show the maximum text.
        if (level < Last(Select))
        {
            Ui.SetText(researchTableNextEffectText, SpeedText(timeUpgradeEffect[Select][level + 1]));
            Ui.SetText(researchTableCostText, world.NumberFormat.MainFormat(timeUpgradeCost[Select][level]));
            if (researchTableBuyButton != null) researchTableBuyButton.Interactable = Tech >= timeUpgradeCost[Select][level];
        }
        else
        {
            var max = t.Translate("MAX_LEVEL");
            Ui.SetText(researchTableNextEffectText, max);
            Ui.SetText(researchTableCostText, max);
            if (researchTableBuyButton != null) researchTableBuyButton.Interactable = false;
        }
        researchTableObj?.SetActive(true);
    }

    /// <summary>
    /// The "0" format drops decimals, which loses nothing while the effect table holds whole
    /// numbers; a multiplier such as 2.5 would be shown rounded.
    /// </summary>
    private string SpeedText(float multiplier) =>
        world.Translations.Translate("SPEED") + "\nX " + multiplier.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Shows the cached price and effects, so they must be recalculated first after a level change.
    /// There is no last level here, hence no maximum text.
    /// </summary>
    public void ProfitParadoxPreview()
    {
        researchOnPreview = 10;
        var t = world.Translations;
        var f = world.NumberFormat;
        Ui.SetText(researchTableTitleText, t.Translate("PROFIT PARADOX RESEARCH"));
        Ui.SetText(researchTableNameText, t.Translate("ALL BUSINESSES"));
        Ui.SetImage(researchTableTargetImg, world.SpritesScript.businessSprite[10]);
        Ui.SetText(researchTableCurrentEffectText, t.Translate("ALL_PROFITS") + "\nX " + f.MainFormat(profitParadoxCurrentEffect));
        Ui.SetText(researchTableNextEffectText, t.Translate("ALL_PROFITS") + "\nX " + f.MainFormat(profitParadoxNextEffect));
        Ui.SetText(researchTableCostText, f.MainFormat(profitParadoxCost));
        if (researchTableBuyButton != null) researchTableBuyButton.Interactable = Tech >= profitParadoxCost;
        researchTableObj?.SetActive(true);
    }

    public void BuyResearch()
    {
        var c = world.CurrencyHandling;
        if (researchSelected > 9)
        {
            if (Tech >= profitParadoxCost)
            {
                // The price is taken before the level and the cached price move on; after them,
                // the player would be charged for the following level, a hundred times as much.
                c.RemoveTech(profitParadoxCost);
                save.profitParadoxLevel++;
                CalculateProfitParadoxEffect();
                CalculateProfitParadoxCost();
                SetProfitParadoxLevelText();
                ProfitParadoxPreview();
                TechUpgradeButtonNotification();
            }
        }
        else if (researchSelected >= 0)
        {
            var r = researchSelected;
            // The last level's price is a sentinel, and its button is off; the handler checks the level itself too.
            if (save.timeUpgradeLevel[r] < Last(r) && Tech >= timeUpgradeCost[r][save.timeUpgradeLevel[r]])
            {
                // The price is looked up by the current level, so it must be removed before the
                // increment.
                c.RemoveTech(timeUpgradeCost[r][save.timeUpgradeLevel[r]]);
                save.timeUpgradeLevel[r]++;
                ResearchFollows(r);
                SetTimeParadoxLevelTexts(r);
                TimeParadoxPreview(r);
                // This purchase may have been the last one missing, in which case the profit
                // paradox appears at once.
                ShowHideProfitParadox();
                TechUpgradeButtonNotification();
            }
        }
        // Runs for every press, even when nothing was bought.
        world.BusinessScript.ProfitCalculations();
        MainScreenIndicator();
    }

    /// <summary>A new cycle time changes both the money and the output per second of that business.</summary>
    private void ResearchFollows(int r)
    {
        var b = world.CharacterScript.business[r];
        b.CalculateTimeCycle();
        b.SpecialCalculation();
    }

    public void BuyAllResearches()
    {
        var c = world.CurrencyHandling;
        // Collects which researches moved, so each business is recomputed once in the second loop,
        // however many levels it gained.
        Span<bool> changed = stackalloc bool[10];
        for (var r = 0; r < 10; r++)
        {
            // Greedy in row order: a research takes all the levels it can before the next one is
            // tried. From level 0 with 1.1e11 tech, research 0 takes 2.5e9 and then 1e11, and the
            // remaining 7.5e9 passes to the later rows. Tech is read anew at each test.
            while (save.timeUpgradeLevel[r] < Last(r) && Tech >= timeUpgradeCost[r][save.timeUpgradeLevel[r]])
            {
                c.RemoveTech(timeUpgradeCost[r][save.timeUpgradeLevel[r]]);
                save.timeUpgradeLevel[r]++;
                changed[r] = true;
            }
        }
        for (var r = 0; r < 10; r++)
        {
            if (!changed[r]) continue;
            ResearchFollows(r);
            SetTimeParadoxLevelTexts(r);
        }
        ShowHideProfitParadox();
        // No test for finished researches is needed: after the loop, an unfinished one means the
        // tech is below its price, at most 2e36 in the table, while a profit paradox level costs
        // at least 1e41. Raising a research price above 1e41 would break this.
        var n = ProfitParadoxLevelsAffordable(Tech, profitParadoxCost);
        if (n > 0)
        {
            // The levels are paid as one sum. The cap at Tech keeps rounding in that sum from
            // charging more than the player has.
            c.RemoveTech(Math.Min(ProfitParadoxPriceOf(n, profitParadoxCost), Tech));
            save.profitParadoxLevel += n;
            CalculateProfitParadoxEffect();
            CalculateProfitParadoxCost();
            SetProfitParadoxLevelText();
        }
        // Redraws the page on show, since its level, price or effect may have changed.
        // TechUpgradeButtonNotification runs last and sets the table's buy button by
        // researchSelected.
        if (researchTableObj is { ActiveSelf: true })
        {
            if (researchOnPreview > 9) ProfitParadoxPreview();
            else TimeParadoxPreview(researchOnPreview);
        }
        world.BusinessScript.ProfitCalculations();
        MainScreenIndicator();
        TechUpgradeButtonNotification();
    }

    /// <summary>The sum of the next <paramref name="n"/> profit paradox prices from <paramref name="cost"/>.</summary>
    public static double ProfitParadoxPriceOf(int n, double cost) =>
        UnitPurchase.PriceOf(cost, profitParadoxCostMultiplier, n);

    /// <summary>
    /// How many profit paradox levels the tech pays for: the logarithm's count, corrected against the sum of
    /// the prices, since in doubles it can land one level off at exact sums; an exact sum buys its levels.
    /// </summary>
    public static int ProfitParadoxLevelsAffordable(double tech, double cost)
    {
        // The first level is paid as a single purchase pays it: in full.
        if (!(tech > 0) || !(cost > 0) || !(tech >= cost)) return 0;
        // With cost 1e41, one level takes 1e41, two take 1.01e43 and three take 1.0101e45, so 5e43
        // tech pays for two levels.
        var m = profitParadoxCostMultiplier;
        var estimate = UnitPurchase.CountEstimate(tech, cost, m);
        if (!double.IsFinite(estimate)) return 0;
        // Clamped before the cast, so a large estimate can't overflow the int. The bound of 1000
        // is out of practical reach: from 1e41 at ×100 a level, a double can hold the sum of about
        // 134 prices. The loops then step down while the sum isn't covered and up while one more
        // level is.
        var n = (int)Math.Clamp(Math.Truncate(estimate), 0, 1000);
        while (n > 0 && !CurrencyHandling.PaysSum(tech, ProfitParadoxPriceOf(n, cost))) n--;
        while (n < 1000 && CurrencyHandling.PaysSum(tech, ProfitParadoxPriceOf(n + 1, cost))) n++;
        return n;
    }

    public void SetTimeParadoxLevelTexts(int Research) =>
        Ui.SetText(timeParadoxLevelText[Research],
            save.timeUpgradeLevel[Research].ToString(CultureInfo.InvariantCulture) + "/" + Last(Research).ToString(CultureInfo.InvariantCulture));

    public void SetAllTimeParadoxLevelTexts()
    {
        for (var r = 0; r < 10; r++) SetTimeParadoxLevelTexts(r);
    }

    public void SetProfitParadoxLevelText() =>
        Ui.SetText(profitParadoxLevelText, save.profitParadoxLevel.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// One unfinished research is enough to hide the profit paradox, so the loop stops at the first
    /// it finds.
    /// </summary>
    public void ShowHideProfitParadox()
    {
        for (var r = 0; r < 10; r++)
        {
            if (save.timeUpgradeLevel[r] < Last(r))
            {
                profitParadoxObj?.SetActive(false);
                return;
            }
        }
        profitParadoxObj?.SetActive(true);
    }

    public void CalculateProfitParadoxEffect()
    {
        profitParadoxCurrentEffect = CurrencyHandling.Finite(profitParadoxBaseEffect * Math.Pow(profitParadoxMultiPerLevel, save.profitParadoxLevel));
        // Adding 1.0 makes the sum a double, so a level at int.MaxValue does not wrap to a
        // negative exponent.
        profitParadoxNextEffect = CurrencyHandling.Finite(profitParadoxBaseEffect * Math.Pow(profitParadoxMultiPerLevel, save.profitParadoxLevel + 1.0));
    }

    /// <summary>
    /// From level 134 the product, 1e309, exceeds what a double can hold and becomes infinite,
    /// which is why it goes through CurrencyHandling.Finite.
    /// </summary>
    public void CalculateProfitParadoxCost() =>
        profitParadoxCost = CurrencyHandling.Finite(profitParadoxBaseCost * Math.Pow(profitParadoxCostMultiplier, save.profitParadoxLevel));

    public void TechUpgradeButtonNotification()
    {
        var tech = Tech;
        // Row sprites and the buy-all button are refreshed only while the menu is active; the
        // table's buy button below is updated either way. Sprite 1 marks an affordable research, 0
        // one that is not.
        if (atomicLabMenuObj is { ActiveSelf: true })
        {
            var fat = world.SpritesScript.buttonFatSprite;
            var any = false;
            for (var r = 0; r < 10; r++)
            {
                var can = Affordable(r);
                any |= can;
                Ui.SetImage(timeParadoxButtonImg[r], fat[can ? 1 : 0]);
            }
            Ui.SetImage(profitParadoxButtonImg, fat[tech >= profitParadoxCost ? 1 : 0]);
            if (buyAllButton != null) buyAllButton.Interactable = tech >= profitParadoxCost || any;
        }
        if (researchTableBuyButton != null)
            researchTableBuyButton.Interactable = researchSelected > 9 ? tech >= profitParadoxCost
                : researchSelected >= 0 && Affordable(researchSelected);
    }

    public void MainScreenIndicator()
    {
        var lit = false;
        if (Lab != null && Lab.businessTotal >= CharacterScript.atomicLabReqUnlock)
        {
            // The profit paradox has no seen flag, so the button stays lit for as long as the tech
            // covers its price. A time research lights it only if it was not affordable at the
            // last close.
            lit = Tech >= profitParadoxCost;
            for (var r = 0; r < 10 && !lit; r++) lit = !seenOnExit[r] && Affordable(r);
        }
        Ui.SetImage(world.MainScreenScript.atomicLabMenuButtonImg, world.SpritesScript.menuButtonSprite[lit ? 1 : 0]);
    }

    public void SeenOnExit()
    {
        for (var r = 0; r < 10; r++) seenOnExit[r] = Affordable(r);
    }
}
